/*
 * Signs teachers in and out and draws the sign-in form. SignIn checks the form token, then the
 * throttle, then the name and password, and records a failure with the throttle before it shows
 * the form again; a success starts the session and redirects. The return address is passed through
 * LocalReturn each time it arrives, from the query or from the form. TooMany also serves the
 * password page, which shares the same throttle.
 */
using System.Globalization;
using Zenta.Server.Accounts;
using static Zenta.Server.Pages.PageTheme;

namespace Zenta.Server.Pages;

/// <summary>
/// GET/POST /teacher/sign-in and POST /teacher/sign-out. A failed sign-in says only that the name or the
/// password is wrong, never which; failures are counted per name and per address (<see cref="SignInThrottle"/>)
/// and logged without the password.
/// </summary>
public static class SignInPage
{
    public static IResult Show(HttpContext http)
    {
        string back = TeacherAccess.LocalReturn(http.Request.Query["return"]);
        // Someone already signed in has no use for the form and goes straight on.
        if (TeacherAccess.Current(http) is not null)
            return Results.Redirect(back);
        // The key alone is enough, since SignOut redirects here with "?signed-out" and no value.
        string? notice = http.Request.Query.ContainsKey("signed-out") ? "You are signed out." : null;
        return Form(http, back, "", notice, error: null, StatusCodes.Status200OK);
    }

    public static async Task<IResult> SignIn(HttpContext http, TeacherAccounts accounts, SignInThrottle throttle, ILogger logger)
    {
        if (await Forms.ReadAsync(http) is not { } form)
            return Forms.Refused();
        string name = form["name"].ToString(), password = form["password"].ToString();
        string back = TeacherAccess.LocalReturn(form["return"]);
        var address = http.Connection.RemoteIpAddress;
        // Comes before Verify, so a name or address that must wait gets no password checked.
        if (throttle.Wait(name, address) is { } wait)
            return TooMany(http, logger, name, wait, back);

        if (accounts.Verify(name, password) is not { } account)
        {
            throttle.Failed(name, address);
            logger.LogWarning("Sign-in failed for the name {Name} from {Address}", LogName.Of(name), address);
            return Form(http, back, name, null, "The name or the password is wrong.", StatusCodes.Status401Unauthorized);
        }
        await TeacherAccess.SignInAsync(http, account);
        logger.LogInformation("Teacher {Name} (account {Id}) signed in from {Address}", LogName.Of(account.Name), account.Id, address);
        // With a one-time password the teacher goes to the password page first, which reads the
        // return address from its query. Escaping keeps that address one value:
        // "/teacher/?a=1&b=2" would otherwise lose "&b=2" to a parameter of its own.
        return Results.Redirect(account.MustChangePassword ? TeacherAccess.PasswordPath + "?return=" + Uri.EscapeDataString(back) : back);
    }

    public static async Task<IResult> SignOut(HttpContext http, ILogger logger)
    {
        // Signing out needs a valid token too, or another site could end a teacher's session.
        if (await Forms.ReadAsync(http) is null)
            return Forms.Refused();
        // Read before the session ends, because the log line needs the account. With nobody signed
        // in, the sign-out still runs and only the log line is left out.
        if (TeacherAccess.Current(http) is { } teacher)
            logger.LogInformation("Teacher {Name} (account {Id}) signed out", LogName.Of(teacher.Name), teacher.Id);
        await TeacherAccess.SignOutAsync(http);
        return Results.Redirect(TeacherAccess.SignInPath + "?signed-out");
    }

    /// <summary>429 with Retry-After: too many failures of this name or from this address in the last minute.</summary>
    internal static IResult TooMany(HttpContext http, ILogger logger, string name, TimeSpan wait, string back)
    {
        // Rounded up so that nobody is told to come back too early: 12.3 s becomes 13, and a
        // remainder of 0.2 s becomes 1. The header, the log and the message all use this number.
        int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        logger.LogWarning("Sign-in for the name {Name} from {Address} held back {Seconds} s after too many failures",
            LogName.Of(name), http.Connection.RemoteIpAddress, seconds);
        // The name is kept in the form, and a teacher held back while changing their password sees
        // this sign-in form as well.
        return Form(http, back, name, null, $"Too many failed sign-ins. Wait {seconds} seconds, then try again.",
            StatusCodes.Status429TooManyRequests);
    }

    /// <summary>
    /// The cursor starts in the name field when the name is empty, otherwise in the password field,
    /// which is always sent empty.
    /// </summary>
    static IResult Form(HttpContext http, string back, string name, string? notice, string? error, int status)
    {
        string body = $"""
            <form class="card fields" method="post" action="{TeacherAccess.SignInPath}">
            <h2>Sign in</h2>
            {(notice is null ? "" : $"<p class=\"notice\" role=\"status\">{Html(notice)}</p>")}
            {(error is null ? "" : $"<p class=\"notice error\" role=\"alert\">{Html(error)}</p>")}
            <label>Name<input name="name" autocomplete="username" required maxlength="{TeacherAccounts.MaxNameLength}" value="{Html(name)}"{(name.Length == 0 ? " autofocus" : "")}></label>
            <label>Password<input type="password" name="password" autocomplete="current-password" required{(name.Length > 0 ? " autofocus" : "")}></label>
            <input type="hidden" name="return" value="{Html(back)}">
            {Forms.Token(http)}
            <button type="submit">Sign in</button>
            <p class="hint">Teachers get their account from the school's administrator.</p>
            </form>
            """;
        return Forms.Send(Page("Zenta teacher site", "Students' answers and recordings, for their teachers.", body), status);
    }
}
