/*
 * Drives the teacher sign-in over plain HTTP against a server started for the test, then looks
 * behind the pages into the account store, the session store and the log. The HTTP tests add
 * teachers straight through TeacherAccounts, fetch a page for its form token and post with the
 * same TeacherBrowser, since a token from another browser is refused. Redirects are not followed,
 * so a test reads the Location itself. The throttle counts failures per address and per account on
 * one server, so the number and order of failed posts within a test matter.
 */
using System.Net;
using System.Text.RegularExpressions;
using Zenta.Server.Accounts;

namespace Zenta.Server.Tests;

/// <summary>Signing in and out, one-time passwords, forms that need their token, and the throttle of failed sign-ins.</summary>
public class AccountTests
{
    /// <summary>
    /// Builds the post by hand, so that a test can put proxy headers on a single request. The token
    /// must come from the browser that sends it. No return field is sent.
    /// </summary>
    static HttpRequestMessage SignInRequest(string token, string name, string password, params (string Header, string Value)[] headers)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "teacher/sign-in")
        {
            Content = new FormUrlEncodedContent([new("name", name), new("password", password), new("form_token", token)]),
        };
        // Added without validation, so HttpClient passes the value on as given instead of parsing
        // it first.
        foreach (var (header, value) in headers)
            request.Headers.TryAddWithoutValidation(header, value);
        return request;
    }

    /// <summary>
    /// Reads the token out of a page fetched by this very browser, as the server ties the two
    /// together. One token serves for many posts: the throttle tests fetch it once before their
    /// loops.
    /// </summary>
    static async Task<string> TokenOf(TeacherBrowser browser, string page = "teacher/sign-in") =>
        TeacherBrowser.FormToken(await browser.Http.GetStringAsync(page))!;

    [Fact]
    public async Task A_teacher_signs_in_into_the_page_asked_for_and_out_again()
    {
        // Without seed data the account added next is the only one the test relies on.
        await using var server = await TestServer.StartAsync(seed: false);
        new TeacherAccounts(server.Context.Accounts).Add("Ms Wong", "her own password", isAdmin: true, [], mustChangePassword: false);
        using var browser = new TeacherBrowser(server.BaseAddress);

        using var away = await browser.Http.GetAsync("teacher/?student=amy");
        Assert.Equal(HttpStatusCode.Redirect, away.StatusCode);
        string signInPage = away.Headers.Location!.OriginalString;
        // The address asked for travels whole, query included, as one escaped value:
        // "/teacher/?student=amy" becomes "%2Fteacher%2F%3Fstudent%3Damy". Unescaped, its own "?"
        // and "=" would mix with those of the sign-in address.
        Assert.Equal("/teacher/sign-in?return=" + Uri.EscapeDataString("/teacher/?student=amy"), signInPage);

        string form = await browser.Http.GetStringAsync(signInPage.TrimStart('/'));
        Assert.Contains("value=\"/teacher/?student=amy\"", form);
        // The name is typed in lower case although the account is "Ms Wong", so this also shows
        // that case does not matter at sign-in. The return address now goes as a form field, taken
        // over from the page's hidden value.
        using var signedIn = await browser.Http.PostAsync("teacher/sign-in", new FormUrlEncodedContent(
            [new("name", "ms wong"), new("password", "her own password"), new("return", "/teacher/?student=amy"),
             new("form_token", TeacherBrowser.FormToken(form)!)]));
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        Assert.Equal("/teacher/?student=amy", signedIn.Headers.Location!.OriginalString);
        // Assert.Single returns the one match and fails on none or on two, so a cookie set twice
        // would show here.
        string cookie = Assert.Single(signedIn.Headers.GetValues("Set-Cookie"), c => c.StartsWith("zenta_teacher=", StringComparison.Ordinal));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("secure", cookie, StringComparison.OrdinalIgnoreCase); // plain HTTP here

        // Kept for later: the sign-out form further down takes its token from this page.
        string page = await browser.Http.GetStringAsync("teacher/");
        Assert.Contains("Signed in as <b>Ms Wong</b>", page);
        Assert.Contains(server.Log, line => line.Contains("signed in from 127.0.0.1", StringComparison.Ordinal));

        // Elsewhere than this site a return address is not followed.
        using var elsewhere = await browser.Http.GetAsync("teacher/sign-in?return=" + Uri.EscapeDataString("//evil.example/"));
        // This browser is signed in already, so the sign-in page redirects at once. An address
        // starting with "//" names another host to a browser, although it begins with a slash like
        // a local path; the start page is used in its place.
        Assert.Equal("/teacher/", elsewhere.Headers.Location!.OriginalString);

        // The cookie holds only a session key: a copy of it is worth what the session is.
        string copied = browser.Cookies.GetCookieHeader(server.BaseAddress);
        // Sends the copied cookie from a client of its own. Cookie handling is off so that the
        // header written here is what goes out, and redirects are off so that an ended session
        // shows as a redirect, not as the sign-in page's 200.
        async Task<HttpStatusCode> WithCopy()
        {
            using var other = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
            using var request = new HttpRequestMessage(HttpMethod.Get, "teacher/");
            request.Headers.Add("Cookie", copied);
            using var response = await other.SendAsync(request);
            return response.StatusCode;
        }
        // The copy must work before signing out, or its refusal afterwards would prove nothing
        // about the session.
        Assert.Equal(HttpStatusCode.OK, await WithCopy());

        using var signedOut = await browser.Http.PostAsync("teacher/sign-out",
            new FormUrlEncodedContent([new("form_token", TeacherBrowser.FormToken(page)!)]));
        Assert.Equal(HttpStatusCode.Redirect, signedOut.StatusCode);
        Assert.Contains("You are signed out.", await browser.Http.GetStringAsync(signedOut.Headers.Location!.OriginalString.TrimStart('/')));
        using var after = await browser.Http.GetAsync("teacher/");
        Assert.Equal(HttpStatusCode.Redirect, after.StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, await WithCopy()); // signing out ended the session itself, not only this browser's cookie
        // Looks into the store itself: the teacher's session is gone from it, not merely turned
        // away by the pages.
        Assert.Equal(0, new Storage.SqlSessionStore((Storage.SqlCatalogueStore)server.Context.Store).Count(server.Context.Accounts.FindTeacher("ms wong")!.Id));
    }

    [Fact]
    public async Task Forms_without_this_browsers_token_are_refused()
    {
        await using var server = await TestServer.StartAsync(seed: false);
        var signedIn = await server.SignInAsync("head", admin: true);
        using var other = new TeacherBrowser(server.BaseAddress);
        string othersToken = await TokenOf(other);

        // Apart from the token the fields are right, so the token alone can be the reason for a
        // refusal. With three forms and three bad tokens this makes nine posts.
        foreach (var (path, fields) in new (string, (string, string)[])[]
        {
            ("teacher/sign-in", [("name", "head"), ("password", "password of head")]),
            ("teacher/sign-out", []),
            ("teacher/password", [("current", "password of head"), ("new", "a new password"), ("again", "a new password")]),
        })
        {
            // Null leaves the field out altogether; the second token is a real one, but issued to
            // the other browser; the third was never issued.
            foreach (string? token in new[] { null, othersToken, "made-up" })
            {
                var form = fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).ToList();
                if (token is not null)
                    form.Add(new("form_token", token));
                using var response = await signedIn.Http.PostAsync(path, new FormUrlEncodedContent(form));
                // Assert.True instead of Assert.Equal, so that a failure names the form and the
                // token that got through.
                Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{path} with token {token ?? "none"}: {(int)response.StatusCode}");
            }
        }
        // Nothing happened: still signed in, with the same password.
        using var page = await signedIn.Http.GetAsync("teacher/");
        // Had one of the sign-out posts worked, this would be a redirect to the sign-in page.
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // Verify gives null for a wrong password, so a result here means that the password form
        // changed nothing.
        Assert.NotNull(new TeacherAccounts(server.Context.Accounts).Verify("head", "password of head"));
    }

    [Fact]
    public async Task A_one_time_password_is_replaced_before_anything_else_and_ends_the_other_sessions()
    {
        await using var server = await TestServer.StartAsync(seed: false);
        var accounts = new TeacherAccounts(server.Context.Accounts);
        accounts.Add("amy", "given-1234-abcd", isAdmin: false, [], mustChangePassword: true);
        using var first = new TeacherBrowser(server.BaseAddress);
        using var signedIn = await first.SignInOnceAsync("amy", "given-1234-abcd");
        Assert.Equal("/teacher/password?return=%2Fteacher%2F", signedIn.Headers.Location!.OriginalString);
        using var page = await first.Http.GetAsync("teacher/");
        // Until the password is replaced, asking for another page leads back to the password form.
        Assert.Equal("/teacher/password", page.Headers.Location!.OriginalString);
        Assert.Contains("choose your own before you go on", await first.Http.GetStringAsync("teacher/password"));
        // The second session has to be opened now, while the given password still works; the test
        // later checks that the change ends it.
        using var second = new TeacherBrowser(server.BaseAddress);
        (await second.SignInOnceAsync("amy", "given-1234-abcd")).Dispose();

        // Each row breaks a different rule: a wrong current password, a new one of 5 characters
        // where 10 are needed, a repetition that differs in its last letter, and the given
        // password chosen again.
        foreach (var (current, wanted, again, problem) in new[]
        {
            ("wrong one", "my own password", "my own password", "The current password is wrong."),
            ("given-1234-abcd", "short", "short", "at least 10 characters"),
            ("given-1234-abcd", "my own password", "my own passwort", "differ"),
            ("given-1234-abcd", "given-1234-abcd", "given-1234-abcd", "must differ from the current one"),
        })
        {
            // PostFormAsync takes the token from the page named first and posts to the path named
            // second; here both are the password form.
            using var refused = await first.PostFormAsync("teacher/password", "teacher/password", ("current", current), ("new", wanted), ("again", again));
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            Assert.Contains(problem, await refused.Content.ReadAsStringAsync());
        }
        // The given password is still accepted as the current one, so the four refusals above left
        // the account unchanged.
        using var changed = await first.PostFormAsync("teacher/password", "teacher/password",
            ("current", "given-1234-abcd"), ("new", "my own password"), ("again", "my own password"));
        Assert.Equal(HttpStatusCode.Redirect, changed.StatusCode);
        using var now = await first.Http.GetAsync("teacher/");
        Assert.Equal(HttpStatusCode.OK, now.StatusCode); // this session goes on
        using var other = await second.Http.GetAsync("teacher/");
        Assert.StartsWith("/teacher/sign-in", other.Headers.Location!.OriginalString); // the other one ended

        Assert.Null(accounts.Verify("amy", "given-1234-abcd"));
        // Found as "AMY" though added as "amy": the store's lookup ignores case as well.
        var stored = server.Context.Accounts.FindTeacher("AMY")!;
        Assert.False(stored.MustChangePassword);
        Assert.DoesNotContain("my own password", stored.PasswordHash);
        Assert.StartsWith("AQAAAA", stored.PasswordHash); // ASP.NET Core Identity's version-3 hash
        // Covers the refused attempts too, as the log has gathered lines since the server started.
        // The start "given-1234" is enough to catch a shortened copy.
        Assert.DoesNotContain(server.Log, line => line.Contains("my own password") || line.Contains("given-1234"));
    }

    /// <summary>
    /// Both kinds of failure must look alike, or the page would reveal which names have an account.
    /// The same failures then fill the count for this address.
    /// </summary>
    [Fact]
    public async Task A_wrong_password_and_an_unknown_name_read_the_same_and_the_eleventh_failure_in_a_minute_waits()
    {
        await using var server = await TestServer.StartAsync(seed: false);
        new TeacherAccounts(server.Context.Accounts).Add("amy", "amy's right password", isAdmin: false, [], mustChangePassword: false);
        using var browser = new TeacherBrowser(server.BaseAddress);
        string token = await TokenOf(browser);

        var bodies = new List<string>();
        // Odd tries use the unknown name and even ones "amy", so with a limit of ten each name
        // fails only five times. It is the count of the address, not of the account, that reaches
        // the limit.
        for (int i = 1; i <= SignInThrottle.FailuresPerMinute; i++)
        {
            using var failed = await browser.Http.SendAsync(SignInRequest(token, i % 2 == 0 ? "amy" : "nobody", "guess " + i));
            Assert.Equal(HttpStatusCode.Unauthorized, failed.StatusCode);
            string body = await failed.Content.ReadAsStringAsync();
            Assert.Contains("The name or the password is wrong.", body);
            // Empties the value attributes before comparing, as what they hold, such as the form
            // token, may differ between replies. What remains has to be identical.
            bodies.Add(Regex.Replace(body, "value=\"[^\"]*\"", "value=\"\""));
        }
        Assert.Single(bodies.Distinct()); // the page never tells which of the two was wrong

        // The eleventh try from this address is held back, even with the right password.
        using var held = await browser.Http.SendAsync(SignInRequest(token, "amy", "amy's right password"));
        Assert.Equal((HttpStatusCode)429, held.StatusCode);
        // Delta is set only when Retry-After is given in seconds, not as a date. The range follows
        // from the one-minute window, and zero would send the browser straight back.
        Assert.InRange(held.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        Assert.Contains("Too many failed sign-ins", await held.Content.ReadAsStringAsync());

        // Exactly the limit: the try held back is not logged as one more failed sign-in but has a
        // line of its own.
        Assert.Equal(SignInThrottle.FailuresPerMinute, server.Log.Count(l => l.StartsWith("Sign-in failed for the name", StringComparison.Ordinal)));
        Assert.Contains(server.Log, l => l.Contains("held back", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Log, l => l.Contains("guess ") || l.Contains("right password"));
    }

    [Fact]
    public async Task Failures_count_per_account_and_per_address_behind_a_named_proxy()
    {
        // The test's client connects over loopback, so naming both loopback addresses makes it the
        // proxy whose X-Forwarded-For is believed. The tests can then pose as many addresses.
        await using var server = await TestServer.StartAsync(seed: false, s => s.KnownProxies = "127.0.0.1; ::1");
        new TeacherAccounts(server.Context.Accounts).Add("amy", "amy's right password", isAdmin: false, [], mustChangePassword: false);
        using var browser = new TeacherBrowser(server.BaseAddress);
        string token = await TokenOf(browser);
        (string, string) From(string address) => ("X-Forwarded-For", address);

        // One account, tried from ten addresses: the eleventh address waits too.
        for (int i = 1; i <= SignInThrottle.FailuresPerMinute; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await browser.Http.SendAsync(SignInRequest(token, "amy", "guess", From($"203.0.113.{i}")))).StatusCode);
        // The password is right and this address has not failed before, so only the account's
        // count can hold the try back.
        Assert.Equal((HttpStatusCode)429, (await browser.Http.SendAsync(SignInRequest(token, "amy", "amy's right password", From("203.0.113.99")))).StatusCode);

        // One address, trying ten names: the eleventh name waits too; another address is not held back.
        for (int i = 1; i <= SignInThrottle.FailuresPerMinute; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await browser.Http.SendAsync(SignInRequest(token, $"name {i}", "guess", From("198.51.100.7")))).StatusCode);
        // "someone" has not failed before, so here it is the address that is full. The failures
        // for amy above came from other addresses and do not count towards it.
        Assert.Equal((HttpStatusCode)429, (await browser.Http.SendAsync(SignInRequest(token, "someone", "guess", From("198.51.100.7")))).StatusCode);
        // The same name from a neighbouring address gets the ordinary refusal, so being held back
        // did not spread to the name.
        Assert.Equal(HttpStatusCode.Unauthorized, (await browser.Http.SendAsync(SignInRequest(token, "someone", "guess", From("198.51.100.8")))).StatusCode);
        Assert.Contains(server.Log, l => l.Contains("from 198.51.100.7", StringComparison.Ordinal));
    }

    /// <summary>
    /// A proxy may be named by address or as a network with a prefix length. The request is the
    /// same for all rows; only the setting decides whether its headers count.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("10.9.9.9", false)] // a proxy is named, but not this one
    [InlineData("127.0.0.1;::1", true)]
    [InlineData("127.0.0.0/8;::1/128", true)]
    public async Task Forwarded_headers_are_believed_only_from_a_named_proxy(string knownProxies, bool believed)
    {
        await using var server = await TestServer.StartAsync(seed: false, s => s.KnownProxies = knownProxies);
        new TeacherAccounts(server.Context.Accounts).Add("amy", "amy's right password", isAdmin: false, [], mustChangePassword: false);
        using var browser = new TeacherBrowser(server.BaseAddress);
        string token = await TokenOf(browser);

        // Claims another address and HTTPS at once, though the connection itself is plain HTTP
        // from loopback.
        using var signedIn = await browser.Http.SendAsync(SignInRequest(token, "amy", "amy's right password",
            ("X-Forwarded-For", "203.0.113.50"), ("X-Forwarded-Proto", "https")));
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        string cookie = Assert.Single(signedIn.Headers.GetValues("Set-Cookie"), c => c.StartsWith("zenta_teacher=", StringComparison.Ordinal));
        // The cookie is marked secure exactly when the claimed HTTPS is believed; the cookie is
        // the message if the two disagree.
        Assert.True(believed == cookie.Contains("secure", StringComparison.OrdinalIgnoreCase), cookie);
        Assert.Equal(believed, signedIn.Headers.Contains("Strict-Transport-Security"));
        // The log must name the address that the server acts on: the claimed one behind a named
        // proxy, otherwise that of the connection.
        Assert.Contains(server.Log, l => l.Contains($"signed in from {(believed ? "203.0.113.50" : "127.0.0.1")}", StringComparison.Ordinal));

        // Only without a believed proxy: behind one, these tries would count under ten different
        // addresses and names, one failure each, and the last would not be held back.
        if (!believed)
        {
            // A header alone gives no other address: failures with made-up addresses all count against this one.
            using var stranger = new TeacherBrowser(server.BaseAddress);
            // A new browser needs its own token; the one fetched above belongs to the first
            // browser.
            token = await TokenOf(stranger);
            for (int i = 1; i <= SignInThrottle.FailuresPerMinute; i++)
                (await stranger.Http.SendAsync(SignInRequest(token, $"name {i}", "guess", ("X-Forwarded-For", $"203.0.113.{i}")))).Dispose();
            // Neither this name nor this claimed address was used in the loop, so the 429 can only
            // come from the count for the real address.
            using var held = await stranger.Http.SendAsync(SignInRequest(token, "another", "guess", ("X-Forwarded-For", "192.0.2.1")));
            Assert.Equal((HttpStatusCode)429, held.StatusCode);
        }
    }

    [Fact]
    public async Task Names_and_return_addresses_no_store_or_header_can_hold_are_refused_as_wrong()
    {
        await using var server = await TestServer.StartAsync(seed: false);
        using var browser = new TeacherBrowser(server.BaseAddress);
        string token = await TokenOf(browser);
        // Two rows hold half of a surrogate pair, which is no valid text; the others try a line
        // break and sheer length. All posts share one address, so the failures must stay below
        // FailuresPerMinute, or the throttle would answer 429 here and to the sign-ins below.
        foreach (var (name, status) in new[]
        {
            ("amy\0", HttpStatusCode.BadRequest), // a form with a NUL cannot be read at all
            ("\ud83d", HttpStatusCode.Unauthorized), ("a\udc00b", HttpStatusCode.Unauthorized),
            ("amy\r\nforged line", HttpStatusCode.Unauthorized), (new string('x', 100_000), HttpStatusCode.Unauthorized),
        })
        {
            using var response = await browser.Http.SendAsync(SignInRequest(token, name, "x"));
            // Only the first 10 characters go into the message, because one of the names is
            // 100,000 long; Min keeps the slice within the short ones.
            Assert.True(response.StatusCode == status, $"{name[..Math.Min(10, name.Length)]}: {(int)response.StatusCode}");
        }
        // A name with a line break must not be able to start a log line of its own.
        Assert.DoesNotContain(server.Log, l => l.Contains('\n') || l.Contains('\0'));
        Assert.Throws<InvalidOperationException>(() => new TeacherAccounts(server.Context.Accounts).Add("half \ud83d", "a password", false, []));

        new TeacherAccounts(server.Context.Accounts).Add("amy", "amy's right password", isAdmin: false, [], mustChangePassword: false);
        // In turn: a line break that could begin a second header, a letter outside ASCII, another
        // site with a matching path, and a backslash, which browsers read as a slash.
        foreach (string back in new[] { "/teacher/\r\nSet-Cookie: x=1", "/teacher/ü", "https://evil.example/teacher/", "/teacher/\\evil" })
        {
            // A fresh browser for each address, as one already signed in would be redirected from
            // the sign-in page and get no form.
            using var fresh = new TeacherBrowser(server.BaseAddress);
            string html = await fresh.Http.GetStringAsync("teacher/sign-in");
            using var signedIn = await fresh.Http.PostAsync("teacher/sign-in", new FormUrlEncodedContent(
                [new("name", "amy"), new("password", "amy's right password"), new("return", back), new("form_token", TeacherBrowser.FormToken(html)!)]));
            // A bad return address does not spoil the sign-in; it is merely replaced by the start
            // page.
            Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
            Assert.Equal("/teacher/", signedIn.Headers.Location!.OriginalString);
        }
    }

    /// <summary>
    /// There is no assertion because Validate reports a bad setting by throwing; returning is the
    /// success. An empty setting names no proxy and is valid.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.1")]
    [InlineData("10.0.0.0/8;fd00::/8")]
    [InlineData("")]
    public void Known_proxies_are_addresses_or_networks(string setting) =>
        new ServerSettings { KnownProxies = setting }.Validate();

    /// <summary>
    /// A host name is not an address, and an IPv4 prefix has at most 32 bits. The message must
    /// quote the setting, so that whoever starts the server can find it.
    /// </summary>
    [Theory]
    [InlineData("proxy.example")]
    [InlineData("10.0.0.0/99")]
    public void Anything_else_is_refused_at_start(string setting) =>
        Assert.Contains(setting, Assert.Throws<InvalidOperationException>(() => new ServerSettings { KnownProxies = setting }.Validate()).Message);

    [Fact]
    public async Task A_teacher_password_left_in_the_settings_becomes_once_the_one_time_password_of_the_administrator_teacher()
    {
        // The setting is taken up while the server starts, so the account exists before the first
        // request.
        await using var server = await TestServer.StartAsync(seed: false, s => s.TeacherPassword = "the old shared secret");
        string note = Assert.Single(server.Log, l => l.Contains("TeacherPassword", StringComparison.Ordinal));
        Assert.Contains("one-time password of the administrator \"teacher\"", note);
        Assert.DoesNotContain(server.Log, l => l.Contains("the old shared secret"));

        // Signs in with the old secret and replaces it in the same call, since a one-time password
        // opens no other page.
        var browser = await TeacherBrowser.SignInAsync(server.BaseAddress, "teacher", "the old shared secret", "a password of my own");
        using var page = await browser.Http.GetAsync("teacher/");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.True(server.Context.Accounts.FindTeacher("teacher")!.IsAdmin);

        // At the next start the setting is only reported: the password chosen since stays.
        TeacherPasswordAdoption.Run(server.Context, new ListLogger(server.Log));
        Assert.Contains(server.Log, l => l.Contains("no longer used (it was made the password", StringComparison.Ordinal));
        Assert.NotNull(new TeacherAccounts(server.Context.Accounts).Verify("teacher", "a password of my own"));
        // The second run has added no further account.
        Assert.Single(server.Context.Accounts.ListTeachers());
        browser.Dispose();
    }

    /// <summary>
    /// Appends to the server's own log queue, so the assertions find the lines of the second run
    /// beside those of the start.
    /// </summary>
    sealed class ListLogger(System.Collections.Concurrent.ConcurrentQueue<string> lines) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;
        /// <summary>
        /// Keeps only the formatted text, whatever the level; an exception appears only if the
        /// formatter writes it out.
        /// </summary>
        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state,
            Exception? exception, Func<TState, Exception?, string> formatter) => lines.Enqueue(formatter(state, exception));
    }
}
