/*
 * Serves the administrators' account page and handles the four forms on it. Each form post passes
 * through one shared wrapper, which checks the token and then the administrator before it runs the
 * form's action. An action looks up its account, changes the store, logs the ids and answers in
 * one of three ways: a redirect back to the page, the page again with an error, or a page showing
 * a new password. No state is kept here between requests; the page is built afresh from the stores
 * each time.
 */
using System.Globalization;
using System.Text;
using Zenta.Server.Accounts;
using Zenta.Server.Storage;
using static Zenta.Server.Pages.PageTheme;

namespace Zenta.Server.Pages;

/// <summary>
/// GET /teacher/admin and its forms, for administrators: the accounts with their schools; add a teacher or
/// an administrator, set a teacher's schools, give a new one-time password, remove an account. A one-time
/// password is shown once, on the page that answers the form, and never stored but as its hash.
/// </summary>
public static class AdminPage
{
    public const string AddPath = TeacherAccess.AdminPath + "/add";
    public const string SchoolsPath = TeacherAccess.AdminPath + "/schools";
    public const string PasswordPath = TeacherAccess.AdminPath + "/password";
    public const string RemovePath = TeacherAccess.AdminPath + "/remove";

    public static void MapAdminRoutes(this WebApplication app, ServerContext context, ILogger logger)
    {
        // AdminRefusal gives null when the visitor may proceed, and only then is the page built.
        // The "done" query is how a redirect after a form tells this page which notice to show.
        app.MapGet(TeacherAccess.AdminPath, (HttpContext http) =>
            TeacherAccess.AdminRefusal(http) ?? Show(http, context, http.Request.Query["done"].ToString(), null, StatusCodes.Status200OK));
        Map(app, AddPath, context, logger, Add);
        Map(app, SchoolsPath, context, logger, SetSchools);
        Map(app, PasswordPath, context, logger, NewPassword);
        Map(app, RemovePath, context, logger, Remove);
    }

    /// <summary>
    /// An action runs only after Map's checks, so it can take the form's token as verified and
    /// admin as the signed-in administrator. It still has to validate the fields itself.
    /// </summary>
    delegate IResult FormAction(HttpContext http, IFormCollection form, TeacherAccount admin, ServerContext context, ILogger logger);

    /// <summary>Every form here: its token checked first, then that an administrator sent it.</summary>
    static void Map(WebApplication app, string path, ServerContext context, ILogger logger, FormAction action)
    {
        // Declared as Delegate to bind to the MapPost overload that writes the returned IResult as
        // the response; a plain RequestDelegate would ignore a result.
        Delegate handler = async (HttpContext http) =>
        {
            // No form means the request is refused before anything is looked up or changed.
            if (await Forms.ReadAsync(http) is not { } form)
                return Forms.Refused();
            if (TeacherAccess.AdminRefusal(http) is { } refusal)
                return refusal;
            // The null-forgiving mark rests on AdminRefusal having returned null just above; keep
            // that order.
            return action(http, form, TeacherAccess.Current(http)!, context, logger);
        };
        app.MapPost(path, handler);
    }

    /// <summary>
    /// Checks everything before it creates anything, so a refused form leaves no account behind. On
    /// success the answer is the password page itself, not a redirect.
    /// </summary>
    static IResult Add(HttpContext http, IFormCollection form, TeacherAccount admin, ServerContext context, ILogger logger)
    {
        // Trimmed before the checks, so that " Ann " and "Ann" are compared and stored as the same
        // name. A missing field becomes an empty text and goes to NameProblem like any other.
        string name = form["name"].ToString().Trim();
        bool isAdmin = form["admin"] == "1";
        // Ticked schools are ignored for an administrator, who sees every school anyway.
        var schools = isAdmin ? [] : Schools(form, context.Store);
        if (TeacherAccounts.NameProblem(name) is { } problem)
            return Show(http, context, "", problem, StatusCodes.Status400BadRequest);
        if (context.Accounts.FindTeacher(name) is not null)
            return Show(http, context, "", $"There is an account \"{name}\" already.", StatusCodes.Status400BadRequest);
        // The plain password exists only in this request: it goes to Add and onto the answer page.
        // Keep it out of the log line below.
        string password = TeacherAccounts.NewOneTimePassword();
        var account = new TeacherAccounts(context.Accounts).Add(name, password, isAdmin, schools);
        logger.LogInformation("Administrator account {Admin} added the {Role} account {Id}", admin.Id, isAdmin ? "administrator" : "teacher", account.Id);
        return OneTime(http, admin, account, password, $"The account \"{account.Name}\" is made.");
    }

    static IResult SetSchools(HttpContext http, IFormCollection form, TeacherAccount admin, ServerContext context, ILogger logger)
    {
        if (Account(form, context) is not { } account)
            return Gone(http, context);
        // Browsers send only ticked boxes, so the list is the full new choice, not a change to the
        // old one; a form without ticks passes an empty list.
        context.Accounts.SetSchools(account.Id, Schools(form, context.Store));
        logger.LogInformation("Administrator account {Admin} set the schools of account {Id}", admin.Id, account.Id);
        // Redirecting means that reloading the page does not send the form again. Show turns
        // "schools" into the notice.
        return Results.Redirect(TeacherAccess.AdminPath + "?done=schools");
    }

    static IResult NewPassword(HttpContext http, IFormCollection form, TeacherAccount admin, ServerContext context, ILogger logger)
    {
        if (Account(form, context) is not { } account)
            return Gone(http, context);
        // The page offers no such button on one's own row, but a post can still carry that id, so
        // it is checked here as well.
        if (account.Id == admin.Id)
            return Show(http, context, "", "Change your own password on the page \"Change password\".", StatusCodes.Status400BadRequest);
        string password = TeacherAccounts.NewOneTimePassword();
        // With mustChange set, the account is marked as still holding a one-time password, which
        // the accounts table shows as a hint.
        var changed = new TeacherAccounts(context.Accounts).SetPassword(account, password, mustChange: true);
        logger.LogInformation("Administrator account {Admin} gave account {Id} a new one-time password", admin.Id, account.Id);
        // Uses the account returned by SetPassword, and renders directly because a redirect would
        // lose the password or put it in an address.
        return OneTime(http, admin, changed, password, $"\"{account.Name}\" has a new one-time password; their sessions are signed out.");
    }

    static IResult Remove(HttpContext http, IFormCollection form, TeacherAccount admin, ServerContext context, ILogger logger)
    {
        if (Account(form, context) is not { } account)
            return Gone(http, context);
        // Keeps administrators from removing themselves, so the one who is acting still has an
        // account afterwards.
        if (account.Id == admin.Id)
            return Show(http, context, "", "You cannot remove your own account.", StatusCodes.Status400BadRequest);
        context.Accounts.RemoveTeacher(account.Id);
        logger.LogInformation("Administrator account {Admin} removed account {Id}", admin.Id, account.Id);
        return Results.Redirect(TeacherAccess.AdminPath + "?done=removed");
    }

    /// <summary>
    /// Null covers both an unreadable id and an account that is gone; callers answer both with
    /// Gone. NumberStyles.None accepts digits only: "12" is read, while "-3", " 12" and an empty
    /// field are not.
    /// </summary>
    static TeacherAccount? Account(IFormCollection form, ServerContext context) =>
        long.TryParse(form["id"], NumberStyles.None, CultureInfo.InvariantCulture, out long id) ? context.Accounts.GetTeacher(id) : null;

    /// <summary>The schools ticked in the form that exist.</summary>
    static List<long> Schools(IFormCollection form, ICatalogueStore store)
    {
        var known = store.GetSchools().Select(s => s.id).ToHashSet();
        // Unreadable values become 0 and then, like any other id, stay only if a school has it.
        // With schools 1 and 2, the values "2", "2", "x", "9" give just 2.
        return form["school"].Select(v => long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long id) ? id : 0)
            .Where(known.Contains).Distinct().ToList();
    }

    /// <summary>
    /// Also reached when another administrator removed the account while this page was open; the
    /// answer is the current list with the error above it.
    /// </summary>
    static IResult Gone(HttpContext http, ServerContext context) =>
        Show(http, context, "", "That account does not exist (any more).", StatusCodes.Status404NotFound);

    /// <summary>
    /// Shared by adding an account and renewing a password. The caller must already have stored the
    /// password, since this only displays it; leaving the page loses the plain text.
    /// </summary>
    static IResult OneTime(HttpContext http, TeacherAccount admin, TeacherAccount account, string password, string what)
    {
        string body = $"""
            <div class="card">
            <h2>{Html(what)}</h2>
            <p>Give this one-time password to {Html(account.Name)} in person. It is shown only now; at the first sign-in it is replaced by a password of their own.</p>
            <p class="secret">{Html(password)}</p>
            <p><a class="button" href="{TeacherAccess.AdminPath}">Back to the accounts</a></p>
            </div>
            """;
        return Forms.Send(Page("Teachers' accounts", "A one-time password", body, account: Forms.AccountBar(http, admin)));
    }

    /// <summary>
    /// Builds the whole page for the GET and for each refused form. Callers pass either a done word
    /// or an error, with the matching status. Call it only after AdminRefusal has let the request
    /// through, because it relies on a current account.
    /// </summary>
    static IResult Show(HttpContext http, ServerContext context, string done, string? error, int status)
    {
        var admin = TeacherAccess.Current(http)!;
        var schools = context.Store.GetSchools();
        var teachers = context.Accounts.ListTeachers();
        var body = new StringBuilder();
        // Only known words produce a notice; the query's own text never reaches the page.
        string? notice = done switch { "schools" => "The schools are saved.", "removed" => "The account is removed.", _ => null };
        if (notice is not null)
            body.Append($"<p class=\"notice\" role=\"status\">{Html(notice)}</p>");
        if (error is not null)
            body.Append($"<p class=\"notice error\" role=\"alert\">{Html(error)}</p>");

        body.Append($"<form class=\"card fields\" method=\"post\" action=\"{AddPath}\"><h2>Add an account</h2>")
            .Append($"<label>Name<input name=\"name\" required maxlength=\"{TeacherAccounts.MaxNameLength}\" autocomplete=\"off\"></label>")
            .Append("<fieldset><legend>Schools whose submissions the teacher sees</legend>");
        foreach (var school in schools)
            body.Append(SchoolBox(school, false));
        if (schools.Count == 0)
            body.Append("<p class=\"hint\">No schools yet: they come with the first published ZENTA of a school.</p>");
        // Each form carries its own token field, because Map refuses a post that Forms.ReadAsync
        // does not accept.
        body.Append("</fieldset><label class=\"check\"><input type=\"checkbox\" name=\"admin\" value=\"1\"> Administrator (sees every school and manages the accounts)</label>")
            .Append(Forms.Token(http)).Append("<button type=\"submit\">Add and show a one-time password</button></form>");

        body.Append("<section class=\"card\"><h2>Accounts</h2><table class=\"accounts\"><thead><tr><th>Name</th><th>Schools</th><th>Actions</th></tr></thead><tbody>");
        foreach (var t in teachers)
        {
            string id = t.Id.ToString(CultureInfo.InvariantCulture);
            body.Append("<tr><td data-label=\"Name\"><b>").Append(Text(t.Name)).Append("</b>")
                .Append(t.IsAdmin ? " <span class=\"hint\">administrator</span>" : "")
                .Append(t.MustChangePassword ? "<div class=\"hint\">has not replaced the one-time password yet</div>" : "")
                .Append("</td><td data-label=\"Schools\">");
            // Administrators get no school form, matching Add, which stores no schools for them.
            if (t.IsAdmin)
                body.Append("<span class=\"hint\">every school</span>");
            else
            {
                body.Append($"<form class=\"fields\" method=\"post\" action=\"{SchoolsPath}\"><fieldset><legend class=\"visually-hidden\">Schools of {Html(t.Name)}</legend>");
                // Lists every school and ticks those the teacher has, so saving without a change
                // sends the same set again.
                foreach (var school in schools)
                    body.Append(SchoolBox(school, t.SchoolIds.Contains(school.id)));
                body.Append($"</fieldset><input type=\"hidden\" name=\"id\" value=\"{id}\">{Forms.Token(http)}")
                    .Append($"<button type=\"submit\" class=\"secondary\">Save the schools of {Html(t.Name)}</button></form>");
            }
            body.Append("</td><td data-label=\"Actions\"><div class=\"row-actions\">");
            // One's own row gets no buttons, in step with the checks in NewPassword and Remove.
            if (t.Id != admin.Id)
                body.Append($"<form method=\"post\" action=\"{PasswordPath}\"><input type=\"hidden\" name=\"id\" value=\"{id}\">{Forms.Token(http)}")
                    .Append($"<button type=\"submit\" class=\"secondary\">New one-time password<span class=\"visually-hidden\"> for {Html(t.Name)}</span></button></form>")
                    .Append($"<form method=\"post\" action=\"{RemovePath}\"><input type=\"hidden\" name=\"id\" value=\"{id}\">{Forms.Token(http)}")
                    .Append($"<button type=\"submit\" class=\"danger\">Remove<span class=\"visually-hidden\"> {Html(t.Name)}</span></button></form>");
            else
                body.Append("<span class=\"hint\">your account</span>");
            body.Append("</div></td></tr>");
        }
        body.Append("</tbody></table></section>");
        string subtitle = $"{teachers.Count} account{(teachers.Count == 1 ? "" : "s")}";
        return Forms.Send(Page("Teachers' accounts", subtitle, body.ToString(), account: Forms.AccountBar(http, admin)), status);
    }

    /// <summary>
    /// The value is written as invariant digits, the form that Schools reads back.
    /// </summary>
    static string SchoolBox(SchoolRecord school, bool ticked) =>
        $"<label class=\"check\"><input type=\"checkbox\" name=\"school\" value=\"{school.id.ToString(CultureInfo.InvariantCulture)}\"{(ticked ? " checked" : "")}> {Text(school.name)}</label>";
}
