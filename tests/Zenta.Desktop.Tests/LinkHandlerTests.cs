/*
 * Checks how a zenta link reaches the app: through the installed desktop entry, over the socket of
 * the app that holds the data folder, and as a command line argument. ClaimOrHandOver is the
 * centre: the first caller on a folder gets an object to serve links with, and a later one hands
 * its link over and gets null. External programs run with the desktop's folders redirected into a
 * temporary one, so an install leaves the user's own entries alone. One test clones the repository
 * and goes the whole way from the entry to the running app.
 */
using System.Diagnostics;
using Zenta.Desktop.Links;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>The desktop's side of teachers' links: the URL handler's entry and one app per user and data folder.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LinkHandlerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-links-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Climbs from the test's binaries to the folder holding the solution file, so the tests must
    /// run from inside the checkout.
    /// </summary>
    private static string Repo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "Zenta.slnx"))) dir = dir.Parent;
        return dir.FullName;
    }

    /// <summary>
    /// Home, data and config folders all point into the test's own, so the install script and
    /// xdg-mime in separate calls see the same state.
    /// </summary>
    private (int code, string output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = folder;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        // Without it xdg-mime does not follow the settings of the desktop the tests happen to run
        // on.
        start.Environment.Remove("XDG_CURRENT_DESKTOP");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    [Fact]
    public void The_installed_entry_is_valid_and_is_the_handler_of_zenta_links()
    {
        var (code, output) = Run(Path.Combine(Repo(), "scripts", "install-desktop-entry.sh"));
        Assert.True(code == 0, output);
        var entry = Path.Combine(folder, "data", "applications", "zenta.desktop");
        var (valid, problems) = Run("desktop-file-validate", entry);
        // The validator can print warnings and still exit with 0, so its output must be empty too.
        Assert.True(valid == 0 && problems.Trim().Length == 0, problems);
        var text = File.ReadAllText(entry);
        Assert.Contains("MimeType=x-scheme-handler/zenta;", text);
        Assert.Contains("%u", text);
        // Single fails on a missing or doubled line, and [5..] cuts off the five characters of
        // "Icon=".
        var icon = text.Split('\n').Single(l => l.StartsWith("Icon=", StringComparison.Ordinal))[5..];
        Assert.True(File.Exists(icon), icon);
        Assert.Equal("zenta.desktop", Run("xdg-mime", "query", "default", "x-scheme-handler/zenta").output.Trim());
    }

    /// <summary>
    /// The second name is 97 characters long; with the temporary folder before it and a socket name
    /// after it, the path passes the roughly 108 bytes Linux allows for a socket. Both cases must
    /// behave the same.
    /// </summary>
    [Theory]
    [InlineData("app")]
    [InlineData("a-data-folder-whose-path-is-far-too-long-for-a-unix-socket-to-be-bound-inside-it/and-deeper-still")]
    public void A_second_claim_hands_its_link_to_the_first_over_an_owner_only_socket(string dataFolder)
    {
        var data = Path.Combine(folder, dataFolder);
        using var first = SingleAppSocket.ClaimOrHandOver(data, null);
        Assert.NotNull(first);
        // Asked for instead of built from the folder, as the socket cannot lie inside the long
        // one.
        var socket = SingleAppSocket.SocketPathFor(data);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(socket));
        // The link arrives through a callback, so the test waits for it on a blocking queue, for
        // at most 10 seconds.
        var received = new System.Collections.Concurrent.BlockingCollection<string>();
        first.Serve(received.Add);

        Assert.Null(SingleAppSocket.ClaimOrHandOver(data, "zenta://download?a=b"));
        Assert.True(received.TryTake(out var link, TimeSpan.FromSeconds(10)));
        Assert.Equal("zenta://download?a=b", link);
        // Another data folder is another app.
        using var other = SingleAppSocket.ClaimOrHandOver(Path.Combine(folder, "other"), null);
        Assert.NotNull(other);

        // Once the first has gone (even without cleaning up), the next start becomes the app.
        first.Dispose();
        // The claim must be free again after Dispose. The using above disposes the first a second
        // time at the end, so Dispose has to bear being called twice.
        using var next = SingleAppSocket.ClaimOrHandOver(data, null);
        Assert.NotNull(next);
    }

    /// <summary>
    /// The clone holds only what is committed: local changes not yet committed are not tested here.
    /// </summary>
    [Fact]
    public void On_a_fresh_clone_the_desktop_entry_opens_a_link_through_run_sh()
    {
        var clone = Path.Combine(folder, "clone");
        var (cloned, cloneOutput) = Run("git", "clone", "-q", Repo(), clone);
        Assert.True(cloned == 0, cloneOutput);
        var (installed, installOutput) = Run(Path.Combine(clone, "scripts", "install-desktop-entry.sh"));
        Assert.True(installed == 0, installOutput);
        var exec = File.ReadAllLines(Path.Combine(folder, "data", "applications", "zenta.desktop")).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal));
        // The entry must have the form Exec="path" %u. A line of any other shape gives no path,
        // and the check below fails showing the line.
        var program = System.Text.RegularExpressions.Regex.Match(exec, "^Exec=\"([^\"]+)\" %u$").Groups[1].Value;
        Assert.True(File.Exists(program), exec);

        // The app this start finds on its data folder takes the link: the start built the app (a fresh clone has
        // none), found a server answering and ran the app with the link, which handed it over.
        using var first = SingleAppSocket.ClaimOrHandOver(Path.Combine(folder, "data", "zenta"), null)!;
        var received = new System.Collections.Concurrent.BlockingCollection<string>();
        first.Serve(received.Add);
        using var server = new AnsweringServer();
        const string link = "zenta://download?74683a58=1a1c3a1a3e37703f";
        // The eight minutes cover a full build, as the clone has no binaries.
        var (code, output) = RunWithRealHome(TimeSpan.FromMinutes(8), program, link, ("ZENTA_SERVER", server.url));
        Assert.True(code == 0, output);
        Assert.True(received.TryTake(out var handed, TimeSpan.FromSeconds(10)), output);
        Assert.Equal(link, handed);
        Assert.Contains("The link went to the running Zenta.", output);
    }

    /// <summary>
    /// Like <see cref="Run"/>, but the build tools keep the real home's caches (packages come from them, not from
    /// a registry): only the desktop's folders are the test's own.
    /// </summary>
    private (int code, string output) RunWithRealHome(TimeSpan timeout, string program, string arg, params (string name, string value)[] environment)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(arg);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        // Makes npm work from its cache, which is found because HOME is left alone here.
        start.Environment["npm_config_offline"] = "true";
        // Set last, so a caller's value wins over those above.
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var process = new Process { StartInfo = start };
        var output = new System.Text.StringBuilder();
        // The two streams are read by separate callbacks that may run at once, hence the lock on
        // the shared builder. A null line only marks the end of a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            // The script starts further processes, which would live on if it alone were killed.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            // The -1 fails the caller's check for 0, which then prints what had been written so
            // far.
            lock (output) return (-1, "timed out: " + output);
        }
        // The wait with a limit can return before the last lines are delivered; this one also
        // waits for both streams to end, so the output is complete.
        process.WaitForExit();
        lock (output) return (process.ExitCode, output.ToString());
    }

    /// <summary>Answers every request with 200: scripts/run.sh then takes it for a running server and starts none.</summary>
    private sealed class AnsweringServer : IDisposable
    {
        private readonly System.Net.HttpListener listener = new();
        public readonly string url;

        public AnsweringServer()
        {
            // HttpListener needs a definite port, so a probe on port 0 lets the system choose a
            // free one and is closed before the listener takes it.
            using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
            {
                probe.Start();
                url = $"http://127.0.0.1:{((System.Net.IPEndPoint)probe.LocalEndpoint).Port}";
            }
            // A prefix must end with a slash, while the url is handed out without one.
            listener.Prefixes.Add(url + "/");
            listener.Start();
            // Answers one request after another in the background until Close makes the pending
            // wait throw, which ends the loop.
            _ = Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    try
                    {
                        var context = await listener.GetContextAsync();
                        context.Response.StatusCode = 200;
                        context.Response.Close();
                    }
                    catch (Exception e) when (e is System.Net.HttpListenerException or ObjectDisposedException or InvalidOperationException)
                    {
                        return;
                    }
                }
            });
        }

        public void Dispose() => listener.Close();
    }

    /// <summary>
    /// The links come to 9017 and 57 characters, the 17 of the prefix included. In the second case
    /// the first app holds the folder but never calls Serve, so nobody reads the short link.
    /// </summary>
    [Theory]
    [InlineData(9000, true)] // longer than a hand-over line
    [InlineData(40, false)] // the running app does not answer
    public void A_second_start_the_running_app_cannot_take_refuses_to_run_on_its_data_folder(int linkLength, bool answering)
    {
        var data = Path.Combine(folder, "app");
        using var first = SingleAppSocket.ClaimOrHandOver(data, null)!;
        var received = new System.Collections.Concurrent.BlockingCollection<string>();
        if (answering) first.Serve(received.Add);
        var link = "zenta://download?" + new string('a', linkLength);
        var (code, output) = Run("dotnet", ChildProcess.DesktopAssembly(), "--data-dir", data, "--offline", link);
        Assert.True(code == Automation.ScriptExitCodes.AlreadyRunning, output);
        Assert.Contains("Zenta is already running with the data folder", output);
        // Nothing but the first app's lock (and socket) in the folder: the second start wrote no log, opened no store.
        Assert.All(Directory.EnumerateFileSystemEntries(data), f => Assert.Contains(Path.GetFileName(f), new[] { "zenta.lock", "zenta.sock" }));
        // The long link must not arrive in part either.
        Assert.Empty(received);
    }

    /// <summary>
    /// The scheme may be given with or without "://", its case does not matter, and it must begin
    /// the argument: the web address that merely contains it is not taken.
    /// </summary>
    [Theory]
    [InlineData("zenta://download?x=1", "zenta", "zenta://download?x=1")]
    [InlineData("ZENTA://download?x=1", "zenta://", "ZENTA://download?x=1")]
    [InlineData("--max-fps", "zenta", null)]
    [InlineData("http://example.org/zenta://", "zenta", null)]
    public void The_link_argument_is_the_one_of_the_apps_scheme(string arg, string scheme, string? link)
    {
        var args = new List<string> { "--data-dir", "d", arg };
        Assert.Equal(link, LinkArgument.Take(args, scheme));
        // Take removes the link it finds, so three arguments become two; with no link the list
        // keeps all three.
        Assert.Equal(link is null ? 3 : 2, args.Count);
    }
}
