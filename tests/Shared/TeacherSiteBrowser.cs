using System.Text.Json;
using Microsoft.Playwright;

namespace Zenta.Tests.Shared;

/// <summary>
/// Debian's chromium driven over the DevTools protocol (Playwright with its executable path set), with
/// axe-core from the npm lock in browser/ for the accessibility checks. Pages keep their security policy:
/// axe is evaluated from outside the page, never inserted as a script.
/// </summary>
sealed class TeacherSiteBrowser : IAsyncDisposable
{
    readonly IPlaywright playwright;
    readonly IBrowser browser;
    /// <summary>What the pages reported as errors: a script or style refused by the policy shows up here.</summary>
    public List<string> Errors { get; } = [];

    TeacherSiteBrowser(IPlaywright playwright, IBrowser browser)
    {
        this.playwright = playwright;
        this.browser = browser;
    }

    public static async Task<TeacherSiteBrowser> LaunchAsync()
    {
        var playwright = await Playwright.CreateAsync();
        var browser = await playwright.Chromium.LaunchAsync(new()
        {
            ExecutablePath = HeadlessChromium.Executable,
            Headless = true,
            // Nothing but loopback: no background traffic to the closed network; sound plays without a click.
            // A fake microphone, granted without asking, for prompts recorded in the page.
            Args = ["--disable-gpu", "--disable-background-networking", "--disable-component-update", "--disable-sync",
                    "--autoplay-policy=no-user-gesture-required", "--use-fake-ui-for-media-stream", "--use-fake-device-for-media-stream"],
        });
        return new TeacherSiteBrowser(playwright, browser);
    }

    /// <summary>A fresh browser profile (no cookies) with a window of that size; touch: a tablet's touch screen.</summary>
    public async Task<IPage> NewPageAsync(int width, int height = 900, bool touch = false)
    {
        var context = await browser.NewContextAsync(new() { ViewportSize = new() { Width = width, Height = height }, HasTouch = touch });
        var page = await context.NewPageAsync();
        page.Console += (_, message) =>
        {
            if (message.Type is "error" or "warning")
                Errors.Add($"{page.Url}: {message.Text}");
        };
        page.PageError += (_, error) => Errors.Add($"{page.Url}: {error}");
        return page;
    }

    static readonly Lazy<string> AxeSource = new(() =>
    {
        string path = Path.Combine(RepositoryRoot(), "tests", "Zenta.Server.Tests", "browser", "node_modules", "axe-core", "axe.min.js");
        Assert.True(File.Exists(path), $"{path} is missing: scripts/setup.sh installs it (npm ci in tests/Zenta.Server.Tests/browser)");
        return File.ReadAllText(path);
    });

    public sealed record Violation(string Id, string Impact, string Help, IReadOnlyList<string> Targets)
    {
        public override string ToString() => $"{Impact} {Id}: {Help} ({string.Join(", ", Targets.Take(5))}{(Targets.Count > 5 ? ", …" : "")})";
    }

    /// <summary>axe-core's WCAG 2.1 A/AA rules and best practices on the page as it is now.</summary>
    public static async Task<List<Violation>> AxeAsync(IPage page)
    {
        await page.EvaluateAsync(AxeSource.Value);
        var result = await page.EvaluateAsync<JsonElement>("""
            async () => {
              const r = await axe.run(document, { runOnly: { type: 'tag', values: ['wcag2a', 'wcag2aa', 'wcag21a', 'wcag21aa', 'best-practice'] } });
              return r.violations.map(v => ({ id: v.id, impact: v.impact || '', help: v.help, targets: v.nodes.map(n => n.target.join(' ')) }));
            }
            """);
        return result.EnumerateArray().Select(v => new Violation(
            v.GetProperty("id").GetString()!, v.GetProperty("impact").GetString()!, v.GetProperty("help").GetString()!,
            v.GetProperty("targets").EnumerateArray().Select(t => t.GetString()!).ToList())).ToList();
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zenta.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("the repository root (Zenta.slnx) is not above " + AppContext.BaseDirectory);
    }

    public async ValueTask DisposeAsync()
    {
        await browser.DisposeAsync();
        playwright.Dispose();
    }
}
