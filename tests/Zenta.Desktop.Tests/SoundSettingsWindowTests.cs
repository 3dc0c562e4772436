using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.View;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The volume slider and the mute of the touch menu's settings in the real window, with real clicks, drags and keys
/// (xdotool under a window manager) in each language, landscape and portrait; what they set is kept for the next start.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class SoundSettingsWindowTests(ManagedDisplay display) : IClassFixture<ManagedDisplay>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-sound-settings-").FullName;

    public void Dispose()
    {
        KeptScreenshots.CopyFrom(folder, "sound-settings-");
        Directory.Delete(folder, recursive: true);
    }

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    private static void Ok(DrivenApp app, string step) => Assert.StartsWith("ok", app.Step(step));

    private static (int volume, int muted) Stored(string data)
    {
        using var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName));
        return (store.GetInt(StoreKeys.SoundVolume, -1), store.GetInt(StoreKeys.SoundMuted, -1));
    }

    /// <summary>Where the strip stands in the settings tab: the mute button's centre, the slider's track from left to right, its row's middle, with the tab scrolled to its end.</summary>
    private static (int mute, int left, int right, int y) Strip(bool portrait) => portrait ? (112, 150, 350, 156) : (942, 980, 1180, 76);

    /// <summary>
    /// The slider's handle is at <paramref name="x"/>: the accent in its disc and in the fill before it (faded to 35 %
    /// while muted) and, short of the end, the bare track after it.
    /// </summary>
    private static void HandleAt(Picture p, int x, int y, bool muted, string what, bool atEnd = false)
    {
        // The handle is a disc standing out above the thin track: the accent (or its faded form over the card) there.
        Assert.True(p.Share(x - 2, y - 7, 4, 3, muted ? FadedOnCard : Picture.Hex(Theme.Accent), 16) > 0.8, $"{what}: the handle's disc at {x}");
        Assert.True(p.Share(x - 24, y - 1, 8, 2, muted ? Faded : Picture.Hex(Theme.Accent), 16) > 0.8, $"{what}: the fill before the handle");
        if (!atEnd) Assert.True(p.Share(x + 16, y - 1, 8, 2, Picture.Hex(Theme.Divider), 16) > 0.8, $"{what}: the bare track after the handle");
    }

    /// <summary>The accent at 35 % over the track and over the white card: a muted slider's fill and handle.</summary>
    private static readonly string Faded = Blend(Theme.Divider), FadedOnCard = Blend(Theme.Card);

    private static string Blend(Zenta.Engine.Rendering.ColorRgba under) => Picture.Hex(new Zenta.Engine.Rendering.ColorRgba(
        0.35f * Theme.Accent.r + 0.65f * under.r, 0.35f * Theme.Accent.g + 0.65f * under.g, 0.35f * Theme.Accent.b + 0.65f * under.b));

    [Theory]
    [InlineData(LocalisationService.ENGLISH, false)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE, true)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE, false)]
    public void The_slider_and_the_mute_take_real_clicks_and_drags_and_are_kept_for_the_next_start(string language, bool portrait)
    {
        var texts = LocalisationService.Load();
        string T(string key) => texts.Get(key, language);
        var data = Path.Combine(folder, "data-" + language);
        MenuStart.Prepare(data, language);
        var (mute, left, right, y) = Strip(portrait);
        int At(int percent) => left + (right - left) * percent / 100;
        string[] args = ["--offline", "--data-dir", data, "--max-fps", "60"];

        void OpenSettings(DrivenApp app)
        {
            Ok(app, "expect-screen Main_Menu 60");
            if (portrait) Ok(app, "resize 450 800");
            Ok(app, $"click-text \"{T("Settings")}\"");
            Ok(app, $"expect-text \"{T("Display Name")}\" 10");
            Ok(app, "wait-until-idle");
            Ok(app, "real-input on");
            // The sound row is under the viewing rows: the wheel scrolls the tab to its end, where the rows stand still.
            display.Xdotool("mousemove", "--window", display.AppWindow(), "200", "300", "click", "--repeat", "30", "--delay", "20", "5");
            Ok(app, "wait-frames 30");
            Ok(app, $"expect-text \"{T("Volume")}\" 10");
            Ok(app, "wait-until-idle");
        }

        using (var app = new DrivenApp(display.display, args))
        {
            OpenSettings(app);
            Ok(app, $"screenshot {Shot($"{language}-full")}");
            var window = display.AppWindow();
            // A click a quarter along the track sets 25 %; a click on the speaker mutes.
            display.Xdotool("mousemove", "--window", window, At(25).ToString(), y.ToString(), "click", "1");
            Ok(app, "expect-text 25% 5");
            Ok(app, "wait-frames 3");
            Ok(app, $"screenshot {Shot($"{language}-quarter")}");
            display.Xdotool("mousemove", "--window", window, mute.ToString(), y.ToString(), "click", "1");
            Ok(app, "wait-frames 5");
            Ok(app, $"screenshot {Shot($"{language}-muted")}");
            Ok(app, "quit");
            Assert.Equal(0, app.WaitForExit());
        }
        Assert.Equal((25, 1), Stored(data));
        HandleAt(Picture.Load(Shot($"{language}-full")), right, y, muted: false, "at the first start", atEnd: true);
        HandleAt(Picture.Load(Shot($"{language}-quarter")), At(25), y, muted: false, "after the click");
        HandleAt(Picture.Load(Shot($"{language}-muted")), At(25), y, muted: true, "muted");

        using (var app = new DrivenApp(display.display, args))
        {
            // The next start shows what was kept; dragging the handle to three quarters sets 75 % and unmutes.
            OpenSettings(app);
            Ok(app, "expect-text 25% 5");
            Ok(app, $"screenshot {Shot($"{language}-kept")}");
            var window = display.AppWindow();
            display.Xdotool("mousemove", "--window", window, At(25).ToString(), y.ToString(), "mousedown", "1");
            for (var percent = 35; percent <= 75; percent += 10)
                display.Xdotool("mousemove", "--window", window, At(percent).ToString(), y.ToString());
            display.Xdotool("mouseup", "1");
            Ok(app, "expect-text 75% 5");
            Ok(app, "wait-frames 3");
            Ok(app, $"screenshot {Shot($"{language}-dragged")}");
            // From the keyboard: Tab brings the ring to the slider (past the scroll bar, whose top leads the reading order,
            // the speaker and, in portrait, the field of view's row still in sight above), Left takes a step of 5 down each.
            display.Xdotool(["key", "--delay", "50", .. Enumerable.Repeat("Tab", portrait ? 4 : 3)]);
            Ok(app, "wait-frames 3");
            Ok(app, $"screenshot {Shot($"{language}-ring")}");
            display.Xdotool("key", "--delay", "50", "Left", "Left", "Left");
            Ok(app, "expect-text 60% 5");
            // Stored once the value has rested a moment.
            Ok(app, "wait 1");
            Ok(app, "quit");
            Assert.Equal(0, app.WaitForExit());
        }
        Assert.Equal((60, 0), Stored(data));
        HandleAt(Picture.Load(Shot($"{language}-kept")), At(25), y, muted: true, "at the next start");
        HandleAt(Picture.Load(Shot($"{language}-dragged")), At(75), y, muted: false, "after the drag");
    }
}
