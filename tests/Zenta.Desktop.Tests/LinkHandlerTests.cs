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

    private static string Repo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "Zenta.slnx"))) dir = dir.Parent;
        return dir.FullName;
    }

    private (int code, string output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = folder;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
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
        Assert.True(valid == 0 && problems.Trim().Length == 0, problems);
        var text = File.ReadAllText(entry);
        Assert.Contains("MimeType=x-scheme-handler/zenta;", text);
        Assert.Contains("%u", text);
        var icon = text.Split('\n').Single(l => l.StartsWith("Icon=", StringComparison.Ordinal))[5..];
        Assert.True(File.Exists(icon), icon);
        Assert.Equal("zenta.desktop", Run("xdg-mime", "query", "default", "x-scheme-handler/zenta").output.Trim());
    }

    [Theory]
    [InlineData("app")]
    [InlineData("a-data-folder-whose-path-is-far-too-long-for-a-unix-socket-to-be-bound-inside-it/and-deeper-still")]
    public void A_second_claim_hands_its_link_to_the_first_over_an_owner_only_socket(string dataFolder)
    {
        var data = Path.Combine(folder, dataFolder);
        using var first = SingleAppSocket.ClaimOrHandOver(data, null);
        Assert.NotNull(first);
        var socket = SingleAppSocket.SocketPathFor(data);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(socket));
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
        using var next = SingleAppSocket.ClaimOrHandOver(data, null);
        Assert.NotNull(next);
    }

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
        Assert.Empty(received);
    }

    [Theory]
    [InlineData("zenta://download?x=1", "zenta", "zenta://download?x=1")]
    [InlineData("ZENTA://download?x=1", "zenta://", "ZENTA://download?x=1")]
    [InlineData("--max-fps", "zenta", null)]
    [InlineData("http://example.org/zenta://", "zenta", null)]
    public void The_link_argument_is_the_one_of_the_apps_scheme(string arg, string scheme, string? link)
    {
        var args = new List<string> { "--data-dir", "d", arg };
        Assert.Equal(link, LinkArgument.Take(args, scheme));
        Assert.Equal(link is null ? 3 : 2, args.Count);
    }
}
