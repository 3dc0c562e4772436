/*
 * Shows the password form and handles its post, for the teacher that TeacherAccess finds in the
 * request. Change works in a fixed order: form token, signed-in account, throttle, current
 * password, then the rules for the new one, and only after these does it store the password and
 * renew the session. Each failure after the throttle shows the form again with its message and
 * status 400. The return address travels along in a hidden field, so the teacher ends up where
 * they were heading.
 */
using Zenta.Server.Accounts;
using static Zenta.Server.Pages.PageTheme;

namespace Zenta.Server.Pages;

/// <summary>
/// GET/POST /teacher/password: a signed-in teacher replaces their password (a one-time password must be
/// replaced before anything else). The current password is asked again, and wrong ones count against the
/// sign-in throttle, so a browser left open is no way to guess it. Other sessions of the account end.
/// </summary>
public static class PasswordPage
{
    public static IResult Show(HttpContext http)
    {
        // The "!" relies on TeacherAccess.Refusal giving an answer whenever Current finds no
        // teacher.
        if (TeacherAccess.Current(http) is not { } teacher)
            return TeacherAccess.Refusal(http)!;
        return Form(http, teacher, TeacherAccess.LocalReturn(http.Request.Query["return"]), null, StatusCodes.Status200OK);
    }

    public static async Task<IResult> Change(HttpContext http, TeacherAccounts accounts, SignInThrottle throttle, ILogger logger)
    {
        if (await Forms.ReadAsync(http) is not { } form)
            return Forms.Refused();
        if (TeacherAccess.Current(http) is not { } teacher)
            return TeacherAccess.Refusal(http)!;
        string current = form["current"].ToString(), wanted = form["new"].ToString(), again = form["again"].ToString();
        // The hidden field comes back from the browser and may have been altered, so it goes
        // through LocalReturn again before the redirect uses it.
        string back = TeacherAccess.LocalReturn(form["return"]);
        var address = http.Connection.RemoteIpAddress;
        // Asked before the password is compared, so that during a wait even the right password
        // gets no different answer.
        if (throttle.Wait(teacher.Name, address) is { } wait)
            return SignInPage.TooMany(http, logger, teacher.Name, wait, back);
        if (!TeacherAccounts.IsPassword(teacher, current))
        {
            // Only a wrong current password counts as a failure; a rejected new password below
            // does not.
            throttle.Failed(teacher.Name, address);
            logger.LogWarning("Password change of account {Id} refused from {Address}: the current password was wrong", teacher.Id, address);
            return Form(http, teacher, back, "The current password is wrong.", StatusCodes.Status400BadRequest);
        }
        // The first problem found is the only one shown: a new password that equals the current
        // one but was repeated differently gets the message about the repetition.
        string? problem = TeacherAccounts.PasswordProblem(wanted)
            ?? (wanted != again ? "The new password and its repetition differ." : null)
            ?? (wanted == current ? "The new password must differ from the current one." : null);
        if (problem is not null)
            return Form(http, teacher, back, problem, StatusCodes.Status400BadRequest);

        var changed = accounts.SetPassword(teacher, wanted, mustChange: false);
        await TeacherAccess.SignInAsync(http, changed); // this session goes on with the new stamp; the others end
        logger.LogInformation("Teacher {Name} (account {Id}) changed their password", LogName.Of(teacher.Name), teacher.Id);
        return Results.Redirect(back);
    }

    static IResult Form(HttpContext http, TeacherAccount teacher, string back, string? error, int status)
    {
        string intro = teacher.MustChangePassword
            ? "<p class=\"notice\" role=\"status\">Your password was given to you by someone else: choose your own before you go on.</p>"
            : "";
        // The hidden name field is there for password managers, which need a user name to file the
        // new password under; Change takes the account from the session and does not read it. The
        // passwords typed are not put back into the form after an error.
        string body = $"""
            <form class="card fields" method="post" action="{TeacherAccess.PasswordPath}">
            <h2>Change your password</h2>
            {intro}
            {(error is null ? "" : $"<p class=\"notice error\" role=\"alert\">{Html(error)}</p>")}
            <input type="text" name="name" autocomplete="username" value="{Html(teacher.Name)}" hidden>
            <label>Current password<input type="password" name="current" autocomplete="current-password" required autofocus></label>
            <label>New password (at least {TeacherAccounts.MinPasswordLength} characters)<input type="password" name="new" autocomplete="new-password" required minlength="{TeacherAccounts.MinPasswordLength}" maxlength="{TeacherAccounts.MaxPasswordLength}"></label>
            <label>New password again<input type="password" name="again" autocomplete="new-password" required></label>
            <input type="hidden" name="return" value="{Html(back)}">
            {Forms.Token(http)}
            <button type="submit">Change password</button>
            </form>
            """;
        return Forms.Send(Page("Your password", teacher.Name, body, account: Forms.AccountBar(http, teacher)), status);
    }
}
