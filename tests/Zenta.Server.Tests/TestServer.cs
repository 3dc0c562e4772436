using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zenta.Server.Demo;

namespace Zenta.Server.Tests;

/// <summary>
/// A real server on a free loopback port, with its own temporary data folder, and with a database of its own
/// in the tests' PostgreSQL when ZENTA_TEST_DATABASE=postgres.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public ServerContext Context { get; }
    public WebApplication App { get; }
    public HttpClient Http { get; }
    public Uri BaseAddress { get; }
    public string DataDir => Context.Settings.DataDir;
    /// <summary>What the server logged.</summary>
    public ConcurrentQueue<string> Log { get; }

    TestServer(ServerContext context, WebApplication app, Uri baseAddress, ConcurrentQueue<string> log)
    {
        Log = log;
        Context = context;
        App = app;
        BaseAddress = baseAddress;
        // Paths such as "teacher/" are resolved against this address, so callers pass them without
        // a leading slash.
        Http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    public static async Task<TestServer> StartAsync(bool seed, Action<ServerSettings>? configure = null)
    {
        // Port 0 lets the system choose a free port, and the GUID gives each server its own
        // folder, so servers can run side by side.
        var settings = new ServerSettings
        {
            Address = "http://127.0.0.1:0",
            DataDir = Path.Combine(Path.GetTempPath(), "zenta-server-test-" + Guid.NewGuid().ToString("N")),
            SeedProfile = "small",
        };
        // Shared is touched only when PostgreSQL is chosen, since its first use starts a cluster.
        if (TestPostgres.Chosen)
            settings.Database = TestPostgres.Shared.NewDatabase();
        // Runs after the defaults and before the context is created, so a test can override any
        // setting, the database included.
        configure?.Invoke(settings);
        var context = ServerContext.Create(settings);
        if (seed)
            DemoSeeder.Seed(context, _ => { });
        // Created after seeding, so the queue holds what is logged from building the app onwards.
        var log = new ConcurrentQueue<string>();
        var app = ServerApp.Build(context, logging => logging.AddProvider(new ListLoggerProvider(log)));
        await app.StartAsync();
        // The port is known only once the server has started; before that the address still says
        // 0.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestServer(context, app, new Uri(address.TrimEnd('/') + "/"), log);
    }

    /// <summary>Posts a command the way the app does: a URL-encoded form with "cmd" and "json" (and a submission's token).</summary>
    public Task<(HttpStatusCode Status, JsonElement Body)> Api(string cmd, string json, string? token = null) => ApiCalls.Api(Http, cmd, json, token);

    /// <summary>A command that must succeed; answers the reply.</summary>
    public Task<JsonElement> Ok(string cmd, string json, string? token = null) => ApiCalls.Ok(Http, cmd, json, token);

    /// <summary>
    /// A browser signed in to a new account with its own password (no one-time password to replace): an
    /// administrator's, or a teacher's of the schools with these keys.
    /// </summary>
    public async Task<TeacherBrowser> SignInAsync(string name, bool admin, params string[] schoolKeys)
    {
        string password = "password of " + name;
        var schools = schoolKeys.Select(k => Context.Store.FindSchoolByKey(k)!.id).ToList();
        new Accounts.TeacherAccounts(Context.Accounts).Add(name, password, admin, schools, mustChangePassword: false);
        var browser = await TeacherBrowser.SignInAsync(BaseAddress, name, password);
        browsers.Add(browser);
        return browser;
    }

    /// <summary>An administrator's browser, signed in (made at the first call).</summary>
    public async Task<HttpClient> AdminAsync()
    {
        await adminLock.WaitAsync();
        try
        {
            return (admin ??= await SignInAsync("admin", admin: true)).Http;
        }
        finally
        {
            adminLock.Release();
        }
    }

    /// <summary>
    /// Signs this server's own client (<see cref="Http"/>, which keeps cookies and follows redirects) in as an
    /// administrator, for tests that read the teacher site through it.
    /// </summary>
    public async Task SignInHttpAsync()
    {
        const string name = "site admin", password = "the site admin's own password";
        new Accounts.TeacherAccounts(Context.Accounts).Add(name, password, isAdmin: true, [], mustChangePassword: false);
        string token = TeacherBrowser.FormToken(await Http.GetStringAsync("teacher/sign-in"))!;
        using var signedIn = await Http.PostAsync("teacher/sign-in",
            new FormUrlEncodedContent([new("name", name), new("password", password), new("form_token", token)]));
        Assert.Equal("/teacher/", signedIn.RequestMessage!.RequestUri!.AbsolutePath);
    }

    readonly List<TeacherBrowser> browsers = [];
    readonly SemaphoreSlim adminLock = new(1, 1);
    TeacherBrowser? admin;

    public async ValueTask DisposeAsync()
    {
        foreach (var browser in browsers)
            browser.Dispose();
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        (Context.Store as IDisposable)?.Dispose();
        if (Context.Settings.UsesPostgres && TestPostgres.Chosen)
            TestPostgres.Shared.DropDatabase(Context.Settings.Database);
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    sealed class ListLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        /// <summary>
        /// Loggers of all categories write to the same queue, and the category name is not kept.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => new ListLogger(lines);
        public void Dispose() { }
    }

    sealed class ListLogger(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception));
    }
}

/// <summary>Commands over any client of a server, in-process or a process of its own.</summary>
public static class ApiCalls
{
    public static async Task<(HttpStatusCode Status, JsonElement Body)> Api(HttpClient http, string cmd, string json, string? token = null)
    {
        List<KeyValuePair<string, string>> fields = [new("cmd", cmd), new("json", json)];
        if (token is not null)
            fields.Add(new("submission_token", token));
        using var form = new FormUrlEncodedContent(fields);
        using var response = await http.PostAsync("api_v2/", form);
        string text = await response.Content.ReadAsStringAsync();
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.MediaType ?? "");
        return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    public static async Task<JsonElement> Ok(HttpClient http, string cmd, string json, string? token = null)
    {
        var (status, body) = await Api(http, cmd, json, token);
        Assert.True(status == HttpStatusCode.OK, $"{cmd} answered {(int)status}: {body}");
        Assert.Equal(cmd, body.GetProperty("cmd").GetString());
        return body;
    }
}

/// <summary>One seeded server shared by the tests that only read the catalogue or add their own records.</summary>
public sealed class SeededServerFixture : IAsyncLifetime
{
    public TestServer Server { get; private set; } = null!;
    public async Task InitializeAsync() => Server = await TestServer.StartAsync(seed: true);
    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>
/// Classes join by naming this collection. They share the one server and xUnit does not run them in
/// parallel with each other, but records one class adds stay visible to the next.
/// </summary>
[CollectionDefinition("seeded server")]
public sealed class SeededServerCollection : ICollectionFixture<SeededServerFixture>;
