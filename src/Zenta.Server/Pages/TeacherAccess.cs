using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Zenta.Server.Pages;

/// <summary>
/// Who may see the teacher page: students' answers and voices are not for everyone on
/// the network. With no <c>TeacherPassword</c> set, only this machine may (the default
/// set-up listens on loopback anyway); with one set, anyone who gives it (HTTP Basic,
/// user "teacher") may, from anywhere. A request that came through a proxy (it carries
/// X-Forwarded-For, Forwarded or X-Real-IP) is not from this machine even when the proxy runs
/// here and connects over loopback: a balancer in front must not open the page to everyone.
/// </summary>
public static class TeacherAccess
{
    public const string User = "teacher";

    public enum Verdict { Allowed, NeedsPassword, OnlyThisMachine }

    static readonly string[] ProxyHeaders = ["X-Forwarded-For", "Forwarded", "X-Real-IP"];

    public static Verdict Check(IPAddress? remote, string? authorization, string password, bool viaProxy = false)
    {
        if (password.Length == 0)
            return remote is not null && IPAddress.IsLoopback(remote) && !viaProxy ? Verdict.Allowed : Verdict.OnlyThisMachine;
        if (authorization is null || !authorization.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
            return Verdict.NeedsPassword;
        string given;
        try
        {
            given = Encoding.UTF8.GetString(Convert.FromBase64String(authorization["Basic ".Length..].Trim()));
        }
        catch (FormatException)
        {
            return Verdict.NeedsPassword;
        }
        var expected = Encoding.UTF8.GetBytes(User + ":" + password);
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), expected) ? Verdict.Allowed : Verdict.NeedsPassword;
    }

    /// <summary>The refusal to send, or null when the request may see the page.</summary>
    public static IResult? Refusal(HttpContext http, string password) =>
        Check(http.Connection.RemoteIpAddress, http.Request.Headers.Authorization.FirstOrDefault(), password,
                ProxyHeaders.Any(h => http.Request.Headers.ContainsKey(h))) switch
        {
            Verdict.Allowed => null,
            Verdict.NeedsPassword => new Challenge(),
            _ => Results.Text("The teacher page is open to this machine only. Set TeacherPassword to open it to the network.",
                "text/plain; charset=utf-8", statusCode: StatusCodes.Status403Forbidden),
        };

    private sealed class Challenge : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = StatusCodes.Status401Unauthorized;
            http.Response.Headers.WWWAuthenticate = "Basic realm=\"Zenta teacher page\", charset=\"UTF-8\"";
            return http.Response.WriteAsync("The teacher page needs its password.");
        }
    }
}
