/*
 * Assembles the web application from a ServerContext without starting it. Build first configures
 * logging, Kestrel and the services, then builds the app, and only then adds middleware and
 * routes, which need the logger and the Commands object made from it. Middleware runs in the order
 * it is added, ahead of the endpoint that the request matched. Handlers take the shared settings,
 * store and media from the one context captured in their lambdas.
 */
using Zenta.Server.Wording;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Zenta.Server.Accounts;
using Zenta.Server.Api;
using Zenta.Server.Authoring;
using Zenta.Server.Files;
using Zenta.Server.Live;
using Zenta.Server.Pages;

namespace Zenta.Server;

/// <summary>The HTTP side: Kestrel on the configured address and the server's paths.</summary>
public static class ServerApp
{
    public const string ApiPath = "/api_v2/";
    public const string UploadsPath = "/~lmvr/uploads/";
    public const string UploadPath = "/api_v2/upload.php";
    public const string AgreementPath = "/agreement/lmvr_current_version.html";
    public const string TeacherPath = "/teacher/";

    public static WebApplication Build(ServerContext context, Action<ILoggingBuilder>? logging = null)
    {
        // Args is empty so that the host does not read the process's flags for itself; the
        // listening address comes from the context's settings through UseUrls.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = context.Settings.DataDir,
            Args = [],
        });
        builder.Logging.ClearProviders();
        // A caller's logging replaces the console and both filters rather than adding to them.
        if (logging is null)
            builder.Logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
            }).AddFilter("Microsoft.AspNetCore", LogLevel.Warning)
                // The cookie keys live in the database, unencrypted there like the data they guard; no warning about it at each start.
                .AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
        else
            logging(builder.Logging);
        builder.WebHost.UseUrls(context.Settings.Address);
        // Null when no certificate file is set; one that cannot be used throws here, before
        // anything listens.
        var certificate = ServerCertificate.Load(context.Settings);
        // The slim builder leaves HTTPS out unless asked; it is wanted only with a certificate of the operator's.
        if (certificate is not null)
            builder.WebHost.UseKestrelHttpsConfiguration();
        // The limit never falls below 1 MiB: the default of 8 MiB stands, while a MaxRequestBytes
        // of 65536 still gives 1048576.
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The endpoints set their own, larger limits; everything else stays small.
            k.Limits.MaxRequestBodySize = Math.Max(context.Settings.MaxRequestBytes, 1024 * 1024);
            k.AddServerHeader = false;
            if (certificate is not null)
                k.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
        });
        builder.Services.AddSingleton(context);
        builder.Services.AddTeacherSignIn(context); // cookie sign-in and the antiforgery of every form
        builder.Services.AddLive(context.Settings);
        // Hosted services start with the host, so neither runs during Build.
        builder.Services.AddHostedService<SubmissionRetention>();
        builder.Services.AddHostedService<Files.OrphanSweep>();

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zenta.Server");
        var commands = new Commands(context, logger);
        // Runs before the app is returned, so an adopted account exists by the time the first
        // sign-in can arrive.
        TeacherPasswordAdoption.Run(context, logger);

        // Comes first so that everything after it sees the client address and scheme the proxy
        // forwarded; with no options the headers are left unread.
        if (ProxyTrust.Options(context.Settings.KnownProxies) is { } forwarded)
            app.UseForwardedHeaders(forwarded);
        // Fills in the request's user from the cookie, so it has to precede the handlers that ask
        // TeacherAccess.
        app.UseAuthentication();

        app.UseSiteHeaders();
        app.UseNulRefusal();
        app.UseRequestLanguage();
        app.MapPost(ApiPath, (HttpContext http) => ApiEndpoint.Handle(http, commands, context.Settings, logger));
        app.MapPost(UploadPath, (HttpContext http) => UploadEndpoint.Handle(http, context, logger));
        // The double-star parameter takes the rest of the path, slashes included: "a/b.jpg" after
        // the prefix arrives whole. HEAD is named because MapGet would answer GET alone.
        app.MapMethods(UploadsPath + "{**path}", ["GET", "HEAD"], (HttpContext http, string? path) => UploadsEndpoint.Handle(http, path, context.Media));
        app.MapGet(AgreementPath, (HttpContext http) => AgreementPage.Handle(http, context.Settings));
        // Refusal returns null when the request may go on, so the page is built only then.
        app.MapGet(TeacherPath, (HttpContext http) =>
            TeacherAccess.Refusal(http) ?? TeacherPage.Handle(http, context.Store, context.Media));
        // A submission that is null is still put to the access check, under school id -1.
        app.MapSubmissionRoutes(context, logger, (http, submission) => TeacherAccess.Refusal(http, submission?.school_id ?? -1));
        app.MapGet(PageTheme.StylesheetPath, PageTheme.Stylesheet);
        // Both branches are tasks that write the response themselves, so the refusal is executed
        // here instead of being returned as a result.
        app.MapGet(TeacherCsv.Path, (HttpContext http) =>
            TeacherAccess.Refusal(http) is { } refusal
                ? refusal.ExecuteAsync(http)
                : TeacherCsv.Handle(http, context.Store, context.Media));
        app.MapGet(TeacherAccess.SignInPath, SignInPage.Show);
        app.MapPost(TeacherAccess.SignInPath, (HttpContext http, TeacherAccounts accounts, SignInThrottle throttle) =>
            SignInPage.SignIn(http, accounts, throttle, logger));
        // A lambda with one HttpContext that returns a task also fits RequestDelegate, and that
        // overload of MapPost discards the task's value.
        Delegate signOut = (HttpContext http) => SignInPage.SignOut(http, logger); // a delegate, so that its IResult is sent
        app.MapPost(TeacherAccess.SignOutPath, signOut);
        app.MapGet(TeacherAccess.PasswordPath, PasswordPage.Show);
        app.MapPost(TeacherAccess.PasswordPath, (HttpContext http, TeacherAccounts accounts, SignInThrottle throttle) =>
            PasswordPage.Change(http, accounts, throttle, logger));
        app.MapGet(HealthEndpoint.Path, () => HealthEndpoint.Handle(context, logger));
        app.MapAdminRoutes(context, logger);
        app.MapTusRoutes(context, logger);
        app.MapLive(context, logger);
        app.MapTripRoutes(context, logger);
        app.MapGet("/", () => Results.Redirect(TeacherPath));
        return app;
    }
}
