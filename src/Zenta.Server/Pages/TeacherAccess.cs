using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Zenta.Server.Accounts;
using Zenta.Server.Storage;

namespace Zenta.Server.Pages;

/// <summary>
/// Who may see the teacher site: a teacher signed in with their own account (a cookie), for the schools
/// the account has, or an administrator, for everything. An endpoint that shows students' data asks first:
/// <code>
/// if (TeacherAccess.Refusal(http) is { } refusal) return refusal;          // anyone signed in
/// if (TeacherAccess.Refusal(http, submission.school_id) is { } no) ...      // one who may see that school
/// if (TeacherAccess.AdminRefusal(http) is { } notAdmin) ...                 // administrators only
/// var teacher = TeacherAccess.Current(http)!;                               // then: teacher.MaySee(id), teacher.VisibleSchools
/// </code>
/// A refusal sends a browser that is not signed in to the sign-in page (and back afterwards), a teacher who
/// still has a one-time password to the page that replaces it, and anyone else a 403. The account is read
/// afresh on every request, so a removed account or a changed password ends its sessions at once.
/// </summary>
public static class TeacherAccess
{
    public const string SignInPath = ServerApp.TeacherPath + "sign-in";
    public const string SignOutPath = ServerApp.TeacherPath + "sign-out";
    public const string PasswordPath = ServerApp.TeacherPath + "password";
    public const string AdminPath = ServerApp.TeacherPath + "admin";
    public const string CookieName = "zenta_teacher";
    const string StampClaim = "zenta_stamp";
    static readonly object AccountKey = new();

    /// <summary>Cookie sign-in, form protection and the sign-in throttle, with their keys in the database.</summary>
    public static void AddTeacherSignIn(this IServiceCollection services, ServerContext context)
    {
        var dataProtection = services.AddDataProtection().SetApplicationName("Zenta.Server");
        var sql = context.Store as SqlCatalogueStore;
        if (sql is not null)
            services.Configure<KeyManagementOptions>(o => o.XmlRepository = new SqlKeyRepository(sql));
        services.AddSingleton(new TeacherAccounts(context.Accounts));
        services.AddSingleton<SignInThrottle>();
        services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(o =>
        {
            o.Cookie.Name = CookieName;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest; // Secure whenever the page came over HTTPS
            o.ExpireTimeSpan = TimeSpan.FromHours(8);
            o.SlidingExpiration = true;
            o.LoginPath = SignInPath;
            if (sql is not null)
                o.SessionStore = new SqlSessionStore(sql); // the cookie holds a session key; signing out ends the session here
            o.Events.OnValidatePrincipal = async validating =>
            {
                var account = long.TryParse(validating.Principal?.FindFirstValue(ClaimTypes.NameIdentifier), out long id)
                    ? context.Accounts.GetTeacher(id) : null;
                if (account is null || account.Stamp != validating.Principal?.FindFirstValue(StampClaim))
                {
                    validating.RejectPrincipal();
                    await validating.HttpContext.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
                    return;
                }
                validating.HttpContext.Items[AccountKey] = account;
            };
        });
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "zenta_form";
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.FormFieldName = Forms.TokenField;
            o.HeaderName = Forms.TokenHeader; // scripts' requests without a form (uploads) carry it here
        });
    }

    /// <summary>The signed-in teacher's account as it is now in the database, or null.</summary>
    public static TeacherAccount? Current(HttpContext http) => http.Items[AccountKey] as TeacherAccount;

    /// <summary>Null when a signed-in teacher who has chosen their own password is asking; else the answer to send.</summary>
    public static IResult? Refusal(HttpContext http)
    {
        if (Current(http) is not { } teacher)
            return HttpMethods.IsGet(http.Request.Method) || HttpMethods.IsHead(http.Request.Method)
                ? Results.Redirect(SignInPath + "?return=" + Uri.EscapeDataString(http.Request.Path + http.Request.QueryString))
                : Results.Text("Sign in first.", "text/plain; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
        if (teacher.MustChangePassword)
            return Results.Redirect(PasswordPath);
        return null;
    }

    /// <summary>As <see cref="Refusal(HttpContext)"/>, and 403 unless the teacher may see that school's data.</summary>
    public static IResult? Refusal(HttpContext http, long schoolId) =>
        Refusal(http) ?? (Current(http)!.MaySee(schoolId) ? null : Forbidden());

    /// <summary>As <see cref="Refusal(HttpContext)"/>, and 403 unless the teacher is an administrator.</summary>
    public static IResult? AdminRefusal(HttpContext http) =>
        Refusal(http) ?? (Current(http)!.IsAdmin ? null : Forbidden());

    public static IResult Forbidden() =>
        Results.Text("This account may not see this.", "text/plain; charset=utf-8", statusCode: StatusCodes.Status403Forbidden);

    /// <summary>Signs the account in on this browser (a new session cookie).</summary>
    public static Task SignInAsync(HttpContext http, TeacherAccount account)
    {
        var identity = new ClaimsIdentity(
            [new Claim(ClaimTypes.NameIdentifier, account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)),
             new Claim(ClaimTypes.Name, account.Name), new Claim(StampClaim, account.Stamp)],
            CookieAuthenticationDefaults.AuthenticationScheme);
        http.Items[AccountKey] = account;
        return http.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
    }

    public static Task SignOutAsync(HttpContext http)
    {
        http.Items.Remove(AccountKey);
        return http.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
    }

    /// <summary>Where to go after signing in: a path of this site only, never another site.</summary>
    public static string LocalReturn(string? wanted) =>
        wanted is { Length: > 0 and < 2000 } path && path.StartsWith(ServerApp.TeacherPath, StringComparison.Ordinal)
            && path.All(c => c is > ' ' and <= '~') // an encoded path: nothing that cannot stand in a Location header
            && !path.Contains('\\') && !path.StartsWith(SignInPath, StringComparison.Ordinal)
            ? path : ServerApp.TeacherPath;
}
