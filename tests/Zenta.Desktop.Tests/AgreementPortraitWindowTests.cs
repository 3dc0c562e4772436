using Zenta.App.Localisation;
using Zenta.App.Onboarding;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The agreement in a portrait window (450×800) in each language, with a server that does not answer:
/// the header clears the language chooser and the failure message wraps inside its card. And Escape,
/// the back key, in the real window: on the intro it goes on, on the setup choice it does nothing.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots for a look.
/// </summary>
public sealed class AgreementPortraitWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-portrait-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataDir => Path.Combine(folder, "data");

    [Theory]
    [InlineData(LocalisationService.ENGLISH)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE)]
    public void In_a_portrait_window_nothing_of_the_agreement_runs_over_its_neighbours(string language)
    {
        StoredLanguage.Set(DataDir, language);
        var texts = LocalisationService.Load();
        var shot = Path.Combine(folder, $"agreement-portrait-{language}.png");
        Run($"""
             expect-screen Agreement 30
             resize 450 800
             expect-text {texts.Get(AgreementController.FAILED_TEXT, language)} 30
             wait-until-idle
             screenshot {shot}
             quit
             """, "--server", "http://127.0.0.1:9");

        var p = Picture.Load(shot);
        Assert.Equal((450, 800), (p.width, p.height));
        // Beside the card (24 px margins) there is only the backdrop: the message wrapped inside. The connection notice
        // stands over the bottom of the window (from y 660) while the server does not answer: above it, the margins.
        Assert.Equal(0, p.DarkPixels(0, 150, 22, 500, level: 160));
        Assert.Equal(0, p.DarkPixels(428, 150, 22, 500, level: 160));
        Assert.True(p.DarkPixels(40, 340, 370, 70, level: 160) > 200, "the failure message inside the card");
        // The title sits in its own band under the chooser, not behind it.
        Assert.True(p.DarkPixels(60, 84, 330, 36) > 150, "the title under the language chooser");
    }

    [Fact]
    public void Escape_leaves_the_intro_and_does_nothing_on_the_setup_choice()
    {
        Run("""
            expect-screen Intro 30
            wait-until-idle
            key Escape
            expect-screen Choose_Setup 10
            wait-until-idle
            key Escape
            wait-frames 30
            expect-screen Choose_Setup
            wait-until-idle
            quit
            """, "--offline");
    }

    private void Run(string script, params string[] extra)
    {
        var path = Path.Combine(folder, "steps.script");
        File.WriteAllText(path, script + "\n");
        string[] args = ["--data-dir", DataDir, "--script", path, "--max-fps", "60", "--fixed-step", .. extra];
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(), args, display.display, TimeSpan.FromSeconds(120));
        KeptScreenshots.CopyFrom(folder);
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, $"exit code {result.exitCode}:\n{result.output}");
    }
}
