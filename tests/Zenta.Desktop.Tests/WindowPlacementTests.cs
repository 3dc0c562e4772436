using Microsoft.Xna.Framework;
using Zenta.Desktop.Windowing;

namespace Zenta.Desktop.Tests;

/// <summary>Where the window opens and how large the UI is drawn, decided from the desktop's facts.</summary>
public sealed class WindowPlacementTests
{
    private static readonly Rectangle Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1920, 1080);
    private static readonly Rectangle[] TwoMonitors = [Left, Right];
    private static readonly Point DefaultSize = new(1280, 720), Minimum = new(360, 640);

    private static Rectangle Open(SavedWindow? saved, Point? pointer, Point? size = null, Rectangle[]? monitors = null) =>
        WindowPlacement.Choose(saved, monitors ?? TwoMonitors, new Rectangle(0, 0, 3840, 1080), pointer, size ?? DefaultSize, Minimum);

    [Fact]
    public void A_first_start_opens_in_the_middle_of_the_monitor_with_the_pointer()
    {
        Assert.Equal(new Rectangle(320, 180, 1280, 720), Open(null, new Point(10, 10)));
        Assert.Equal(new Rectangle(1920 + 320, 180, 1280, 720), Open(null, new Point(3000, 500)));
        // No pointer known: the first (primary) monitor.
        Assert.Equal(new Rectangle(320, 180, 1280, 720), Open(null, null));
    }

    [Theory]
    // Last closed on the right monitor: it opens there again, wherever the pointer is.
    [InlineData(2500, 100, 800, 700, 2500, 100, 800, 700)]
    // Across the seam, mostly on the left: moved inside the left monitor.
    [InlineData(1300, 100, 1000, 700, 920, 100, 1000, 700)]
    // Across the seam, mostly on the right: moved inside the right monitor.
    [InlineData(1800, 100, 1000, 700, 1920, 100, 1000, 700)]
    // Larger than its monitor (closed on a bigger one): as large as the monitor, in it.
    [InlineData(2000, -50, 2500, 1500, 1920, 0, 1920, 1080)]
    // Smaller than the smallest layout (a damaged or older value): the minimum.
    [InlineData(100, 100, 200, 300, 100, 100, 360, 640)]
    public void The_last_place_is_kept_on_one_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var saved = new SavedWindow(new Rectangle(x, y, w, h), false, false);
        Assert.Equal(new Rectangle(ex, ey, ew, eh), Open(saved, new Point(10, 10)));
    }

    [Fact]
    public void A_place_on_a_monitor_no_longer_there_opens_on_the_pointer_s_monitor_at_the_kept_size()
    {
        var saved = new SavedWindow(new Rectangle(4000, 100, 800, 700), true, false);
        Assert.Equal(new Rectangle(560, 190, 800, 700), Open(saved, new Point(5, 5), monitors: [Left]));
    }

    [Fact]
    public void The_default_size_times_the_scale_fits_a_smaller_monitor()
    {
        // 1280×720 at scale 2 on a 1920×1080 monitor.
        Assert.Equal(new Rectangle(0, 0, 1920, 1080), Open(null, new Point(5, 5), new Point(2560, 1440)));
    }

    [Fact]
    public void A_frame_crossing_the_seam_is_found()
    {
        var frame = new WindowPlacement.Frame(1, 20, 1, 1);
        Assert.True(WindowPlacement.WithinOneMonitor(new Rectangle(100, 100, 800, 600), frame, TwoMonitors));
        Assert.False(WindowPlacement.WithinOneMonitor(new Rectangle(1500, 100, 800, 600), frame, TwoMonitors));
        // The drawing area touches the monitor's top, its title bar is above it.
        Assert.False(WindowPlacement.WithinOneMonitor(new Rectangle(100, 0, 800, 600), frame, TwoMonitors));
    }

    [Theory]
    [InlineData("10,20,800,600,0,0", true)]
    [InlineData("-1800,20,800,600,1,1", true)]
    [InlineData("10,20,0,600,0,0", false)]
    [InlineData("10,20,800", false)]
    [InlineData("a,20,800,600,0,0", false)]
    [InlineData("", false)]
    public void The_kept_place_reads_back_or_is_ignored_when_damaged(string text, bool readable)
    {
        var saved = SavedWindow.FromText(text);
        Assert.Equal(readable, saved is not null);
        if (saved is not null) Assert.Equal(text, saved.ToText());
    }

    [Theory]
    // The flag wins, then the setting, then Xft.dpi, then the monitor's density; nothing known is 1.
    [InlineData(2f, 1.5f, "Xft.dpi:\t144\n", 120f, 2f, "--scale")]
    [InlineData(null, 1.5f, "Xft.dpi:\t144\n", 120f, 1.5f, "the ui_scale setting")]
    [InlineData(null, null, "Xft.antialias:\t1\nXft.dpi:\t192\nXft.hinting:\t1\n", 120f, 2f, "Xft.dpi 192")]
    [InlineData(null, null, "Xft.dpi: 144", 0f, 1.5f, "Xft.dpi 144")]
    [InlineData(null, null, "Xft.dpi:\tlarge\n", 144f, 1.5f, "the monitor's 144 dpi")]
    [InlineData(null, null, null, 0f, 1f, "no density known")]
    // A desktop below 96 dpi still draws at the designed size; one past 4 × at 4 ×.
    [InlineData(null, null, "Xft.dpi: 72", 0f, 1f, "Xft.dpi 72")]
    [InlineData(null, null, "Xft.dpi: 480", 0f, 4f, "Xft.dpi 480")]
    public void The_scale_comes_from_the_first_that_knows(float? flag, float? setting, string? resources, float monitor, float scale, string source)
    {
        var chosen = DisplayScale.Choose(flag, setting, resources, () => monitor);
        Assert.Equal((scale, source), (chosen.scale, chosen.source));
        Assert.Equal(scale * 96, chosen.dpi);
    }

    [Theory]
    [InlineData("2", 2f)]
    [InlineData("1.25", 1.25f)]
    [InlineData("0.5", null)]
    [InlineData("5", null)]
    [InlineData("two", null)]
    public void A_scale_is_a_number_from_1_to_4(string text, float? scale)
    {
        Assert.Equal(scale, DisplayScale.Parse(text, out var error));
        Assert.Equal(scale is null, error is not null);
    }
}
