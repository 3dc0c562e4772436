using System.Net;
using System.Text.RegularExpressions;

namespace Zenta.Tests.Shared;

/// <summary>
/// A teacher's browser over plain HTTP: keeps its cookies, follows no redirect by itself, and sends the
/// sign-in and other forms with the token the page carried, as a browser does.
/// Shared by the server's, the app's and the window's tests (linked into each project).
/// </summary>
public sealed partial class TeacherBrowser : IDisposable
{
    public CookieContainer Cookies { get; }
    public HttpClient Http { get; }

    /// <summary>A browser of its own, or one with the cookies of another (the same browser at another address of the site).</summary>
    public TeacherBrowser(Uri baseAddress, CookieContainer? cookies = null)
    {
        Cookies = cookies ?? new CookieContainer();
        Http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false })
        {
            BaseAddress = baseAddress,
            Timeout = TimeSpan.FromSeconds(60),
        };
    }

    /// <summary>Signs in; a one-time password is replaced by <paramref name="newPassword"/> on the page that asks for it.</summary>
    public static async Task<TeacherBrowser> SignInAsync(Uri baseAddress, string name, string password, string? newPassword = null)
    {
        var browser = new TeacherBrowser(baseAddress);
        using var response = await browser.SignInOnceAsync(name, password);
        if (response.StatusCode != HttpStatusCode.Redirect)
            throw new InvalidOperationException($"Sign-in as {name} answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        string next = response.Headers.Location!.OriginalString;
        if (next.StartsWith("/teacher/password", StringComparison.Ordinal))
        {
            if (newPassword is null)
                throw new InvalidOperationException($"{name} has a one-time password, and no new one was given.");
            using var changed = await browser.PostFormAsync("teacher/password", "teacher/password",
                ("current", password), ("new", newPassword), ("again", newPassword));
            if (changed.StatusCode != HttpStatusCode.Redirect)
                throw new InvalidOperationException($"Changing the password of {name} answered {(int)changed.StatusCode}");
        }
        return browser;
    }

    /// <summary>One try at the sign-in form; the answer is the caller's to read.</summary>
    public Task<HttpResponseMessage> SignInOnceAsync(string name, string password) =>
        PostFormAsync("teacher/sign-in", "teacher/sign-in", ("name", name), ("password", password));

    /// <summary>Opens the page with the form, then posts the form with the page's token and these fields.</summary>
    public async Task<HttpResponseMessage> PostFormAsync(string page, string action, params (string Name, string Value)[] fields)
    {
        string html = await Http.GetStringAsync(page);
        string token = FormToken(html) ?? throw new InvalidOperationException($"{page} has no form token");
        return await Http.PostAsync(action, new FormUrlEncodedContent(
            fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).Append(new("form_token", token))));
    }

    public static string? FormToken(string html) =>
        TokenPattern().Match(html) is { Success: true } match ? WebUtility.HtmlDecode(match.Groups[1].Value) : null;

    [GeneratedRegex("name=\"form_token\" value=\"([^\"]+)\"")]
    private static partial Regex TokenPattern();

    public void Dispose() => Http.Dispose();
}
