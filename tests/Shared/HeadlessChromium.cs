/*
 * Runs chromium as a child process once per screenshot and turns a bad exit or a missing image
 * into a failed assertion. ScreenshotAsync supplies the screenshot switch, RunAsync waits for the
 * process to exit, and only then is the PNG looked for on disk. TeacherSiteBrowser takes its
 * browser path from here too.
 */
using System.Diagnostics;

namespace Zenta.Tests.Shared;

/// <summary>Debian's chromium without a display, for screenshots of pages.</summary>
static class HeadlessChromium
{
    /// <summary>
    /// Looked up on each access: the first path that exists wins, and with neither the getter
    /// throws.
    /// </summary>
    public static string Executable =>
        new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists)
        ?? throw new InvalidOperationException("chromium is missing: scripts/setup.sh installs it.");

    public static async Task ScreenshotAsync(string url, int width, int height, string pngPath)
    {
        await RunAsync(url, width, height, $"--screenshot={pngPath}");
        Assert.True(File.Exists(pngPath), $"chromium wrote no screenshot of {url}");
    }

    static async Task RunAsync(string url, int width, int height, string action)
    {
        string profile = Directory.CreateTempSubdirectory("zenta-chromium-").FullName;
        try
        {
            var start = new ProcessStartInfo(Executable)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                // A root user (CI) needs --no-sandbox; the profile folder keeps parallel runs apart.
                ArgumentList =
                {
                    "--headless", "--no-sandbox", "--disable-gpu", "--hide-scrollbars", "--no-first-run",
                    "--user-data-dir=" + profile, $"--window-size={width},{height}", "--virtual-time-budget=3000",
                    action, url,
                },
            };
            using var process = Process.Start(start)!;
            // Both pipes are read while chromium runs, since a full one would block it before it
            // could exit.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(timeout.Token);
            Assert.True(process.ExitCode == 0, $"chromium exited with {process.ExitCode}: {await errors}");
            await output;
        }
        finally
        {
            // Reached after a failure as well; an IOException is swallowed so that it cannot
            // replace the run's own error.
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }
}
