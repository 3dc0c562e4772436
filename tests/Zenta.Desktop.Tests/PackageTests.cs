/*
 * Builds the two Debian packages, inspects them, installs them on the machine, uses them and
 * purges them again in one long test. Build runs the packaging scripts, and Checked and Run start
 * each outside tool and collect its output. While the packages are installed,
 * OpensALinkFromXdgOpen starts the app under a private home, gets a link from the server's own
 * command and opens it with xdg-open. The purge sits in a finally block, and the file list
 * gathered during the install is what the last checks compare the disk with.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Zenta.App.Localisation;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The two Debian packages as a family or a school's IT person gets them: built by their scripts,
/// checked by lintian, appstreamcli, desktop-file-validate and systemd-analyze, installed on this
/// machine with apt-get (the tests run as root, as CI does), used from their installed paths — a
/// teacher's zenta:// link opened by xdg-open reaches the installed app — and purged without a file left.
/// </summary>
[Collection(PackageCollection.Name)]
public sealed class PackageTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-packages-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Both_packages_build_pass_their_checks_install_open_a_link_and_purge_cleanly()
    {
        // The user's name is tried first; id -u is run only when it is not root, and accepts
        // another account with the number 0.
        Assert.True(Environment.UserName == "root" || Run("id", ["-u"]).output.Trim() == "0",
            "installing the packages needs root (CI runs as root)");
        var packages = Path.Combine(folder, "dist");
        // Both packages land in one folder. The underscore in the prefix keeps them apart: zenta_
        // does not match a file that begins with zenta-server_.
        var app = Build("package-app.sh", packages, "zenta_");
        var serverPackage = Build("package-server.sh", packages, "zenta-server_");
        foreach (var deb in new[] { app, serverPackage })
        {
            // The exit code is dropped and only lines beginning with "E: " fail the test, so
            // warnings are let through.
            var (_, lint) = Run("lintian", ["--no-tag-display-limit", deb]);
            Assert.DoesNotContain(lint.Split('\n'), l => l.StartsWith("E: ", StringComparison.Ordinal));
        }
        // Unpacked into the test's folder, not installed, so faulty metadata stops the test before
        // the machine is changed.
        var unpacked = Path.Combine(folder, "unpacked");
        Assert.Equal(0, Run("dpkg-deb", ["-x", app, unpacked]).code);
        Checked("appstreamcli", "validate", "--no-net", Path.Combine(unpacked, "usr/share/metainfo/app.zenta.Zenta.metainfo.xml"));
        Checked("desktop-file-validate", Path.Combine(unpacked, "usr/share/applications/zenta.desktop"));

        // Declared outside the try block because it is needed after the purge.
        var installed = new List<string>();
        try
        {
            Checked("apt-get", "install", "-y", "-q", "--no-install-recommends", "-o", "DPkg::Lock::Timeout=300", app, serverPackage);
            // dpkg-query lists directories as well. File.Exists drops them, since shared ones such
            // as /usr/bin rightly stay after a purge.
            foreach (var package in new[] { "zenta", "zenta-server" })
                installed.AddRange(Run("dpkg-query", ["-L", package]).output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                    .Where(File.Exists));
            Assert.Contains("/usr/bin/zenta", installed);
            Assert.Contains("/usr/lib/zenta-server/Zenta.Server", installed);

            Assert.Contains("Usage: Zenta.Desktop", Checked("/usr/bin/zenta", "--help"));
            var serverHelp = Checked("/usr/bin/zenta-server", "--help");
            Assert.Contains("backup FILE", serverHelp);
            Assert.Contains("teacher add", serverHelp);
            // getent exits with 0 only if the account exists.
            Assert.Equal(0, Run("getent", ["passwd", "zenta"]).code);
            Checked("systemd-analyze", "verify", "--man=no", "/lib/systemd/system/zenta-server.service");

            OpensALinkFromXdgOpen();
        }
        finally
        {
            // Runs after a failed check too. Run does not throw on a nonzero exit, as Checked
            // would, so an earlier failure is not replaced by one from the purge.
            Run("apt-get", ["purge", "-y", "-q", "-o", "DPkg::Lock::Timeout=300", "zenta", "zenta-server"]);
        }
        // Without this an empty list would satisfy the next check without proving anything.
        Assert.NotEmpty(installed);
        Assert.DoesNotContain(installed, File.Exists);
        Assert.False(Directory.Exists("/usr/lib/zenta") || Directory.Exists("/usr/lib/zenta-server"));
    }

    /// <summary>
    /// The installed app runs for a user of its own (their XDG folders); xdg-open with a teacher's link finds
    /// the installed desktop entry, whose start hands the link to the running app, which offers the download.
    /// </summary>
    private void OpensALinkFromXdgOpen()
    {
        var home = Path.Combine(folder, "home");
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = Path.Combine(home, ".local/share"),
            ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"),
            ["DISPLAY"] = display.display,
            ["ALSOFT_DRIVERS"] = "null",
        };
        // No --data-dir is passed to the app below, so this path has to agree with XDG_DATA_HOME
        // above, plus the zenta folder.
        MenuStart.Prepare(Path.Combine(home, ".local/share/zenta"), LocalisationService.ENGLISH);
        var script = Path.Combine(folder, "link.script");
        var shot = Path.Combine(folder, "package-link.png");
        // The third step waits for the OK button of the download offer, which appears only once
        // the link has arrived from outside.
        File.WriteAllLines(script, ["expect-screen Main_Menu 60", "wait-until-idle", "expect-text OK 60", "screenshot " + shot, "quit"]);
        var start = new ProcessStartInfo("/usr/bin/zenta") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--server", server.url, "--script", script, "--max-fps", "60" })
            start.ArgumentList.Add(a);
        Prepare(start, environment);
        var output = new StringBuilder();
        using var menuShown = new ManualResetEventSlim();
        using var running = new Process { StartInfo = start };
        // Output and error lines arrive on other threads, so both handlers lock the builder. A
        // null line marks the end of the stream.
        running.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            // Step 2 is wait-until-idle, so its ok line means that the menu is up and at rest and
            // the link can be sent.
            if (e.Data.StartsWith("ok 2 ", StringComparison.Ordinal)) menuShown.Set();
        };
        running.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        running.Start();
        running.BeginOutputReadLine();
        running.BeginErrorReadLine();
        try
        {
            Assert.True(menuShown.Wait(TimeSpan.FromSeconds(120)), "the installed app's menu: " + output);
            // The same environment as the running app's, so that the start made by xdg-open shares
            // its home and display.
            var (opened, said) = Run("xdg-open", [ServerLink(FirstLocaleId())], environment);
            Assert.True(opened == 0, "xdg-open: " + said);
            Assert.True(running.WaitForExit(TimeSpan.FromSeconds(120)), "the app offered the link's download: " + output);
            // The wait with a time limit can return before the last output lines are delivered;
            // the one without arguments waits for them as well.
            running.WaitForExit();
            Assert.True(running.ExitCode == 0, $"exit code {running.ExitCode}: {output}");
        }
        finally
        {
            // Reached with a live process when a check above failed. It must be gone before the
            // caller purges the package.
            if (!running.HasExited) running.Kill(entireProcessTree: true);
        }
        KeptScreenshots.CopyFrom(folder, "package-");
        Assert.True(Picture.Load(shot).DarkPixels(0, 0, 1280, 720) > 500, "the download's confirmation");
    }

    private static void Prepare(ProcessStartInfo start, IReadOnlyDictionary<string, string> environment)
    {
        foreach (var (name, value) in environment) start.Environment[name] = value;
        // A desktop session of the machine's own would choose its own handler.
        start.Environment.Remove("XDG_CURRENT_DESKTOP");
        // With the variable unset, the XDG default applies, which includes /usr/share, where the
        // package puts its desktop entry.
        start.Environment.Remove("XDG_DATA_DIRS");
    }

    private string Build(string script, string output, string prefix)
    {
        Checked(Path.Combine(Repo(), "scripts", script), output);
        // Single throws when the script left no matching package or more than one.
        return Directory.GetFiles(output, prefix + "*_amd64.deb").Single();
    }

    /// <summary>
    /// Asks the server for a list of one, from offset 0, and takes that entry's id. Going through
    /// ToString lets the id be a JSON number or a string.
    /// </summary>
    private long FirstLocaleId()
    {
        using var client = new HttpClient();
        var reply = client.PostAsync(server.url + "/api_v2/", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["cmd"] = "get_locale_list",
            ["json"] = "{\"filter\":{\"keyword\":\"\",\"kla\":\"\",\"school_id\":\"\",\"is_ready\":\"1\"},\"order_by\":null,\"offset\":0,\"count\":1,\"app_identifier\":\"\"}",
        })).Result.Content.ReadAsStringAsync().Result;
        return long.Parse(JsonNode.Parse(reply)!["result"]![0]!["id"]!.ToString(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs the server program's link command on the data folder of the running server, so the link
    /// belongs to its catalogue. The link is taken from the last printed line; anything before it
    /// is ignored.
    /// </summary>
    private string ServerLink(long id)
    {
        var (code, output) = Run("dotnet", [ReferenceServer.ServerDll(), "link", id.ToString(CultureInfo.InvariantCulture), "--DataDir", server.dataDir]);
        Assert.True(code == 0, output);
        return output.Trim().Split('\n')[^1].Trim();
    }

    private static string Repo()
    {
        // Climbs from the test's build folder to the first one holding Zenta.slnx, so the tests
        // have to be run from inside the repository.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "Zenta.slnx"))) dir = dir.Parent;
        return dir.FullName;
    }

    /// <summary>Runs a program that must succeed; gives what it printed.</summary>
    private static string Checked(string program, params string[] args)
    {
        var (code, output) = Run(program, args);
        Assert.True(code == 0, $"{program} {string.Join(' ', args)} exited {code}:\n{output}");
        return output;
    }

    private static (int code, string output) Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        // Keeps package configuration from stopping to ask questions that nobody would answer.
        start.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        if (environment is not null) Prepare(start, environment);
        using var process = Process.Start(start)!;
        // Read in the background while standard output is read to its end. Reading one after the
        // other could hang both sides once the unread pipe is full.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // Error text follows all of the standard output, not interleaved with it.
        return (process.ExitCode, output + errors.Result);
    }
}

/// <summary>The package tests change what is installed on the machine: one at a time (beside the window tests, which run their own builds).</summary>
[CollectionDefinition(Name)]
public sealed class PackageCollection
{
    /// <summary>
    /// xUnit matches the test class to this definition by the string, so both refer to the one
    /// constant.
    /// </summary>
    public const string Name = "installed packages";
}
