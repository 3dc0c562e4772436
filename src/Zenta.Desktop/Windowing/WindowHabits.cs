using Microsoft.Xna.Framework;
using Zenta.Engine.Logging;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Windowing;

/// <summary>
/// What a desktop user expects of the window: it opens where and as it was left (size, place, maximised, full
/// screen), on one monitor, never smaller than the smallest layout; F11 and the window manager's own full
/// screen are one state (F11 asks the manager, as its key would, so either one knows what the other did).
/// Without a window manager F11 falls back to SDL's full screen and the states are SDL's.
/// </summary>
public sealed class WindowHabits : IDisposable
{
    private readonly XConnection x;
    private readonly ISettingsStore? store;
    private IntPtr handle;
    private nint xWindow;
    private bool managed;
    private Rectangle normalBounds;
    /// <summary>Whether <see cref="normalBounds"/> is the drawing area's place (read from SDL) or still the frame's corner chosen at the start.</summary>
    private bool normalBoundsOfDrawingArea;
    private WindowPlacement.Frame normalFrame;
    private bool fullScreen;
    private bool maximised;
    private bool checkedSeam;
    private bool userPlaceKept;
    private bool openMaximised;
    private int maximiseTriesLeft;
    private int stateFramesLeft;
    private int fullScreenTriesLeft;
    private int frame;

    public WindowHabits(XConnection x, ISettingsStore? store)
    {
        this.x = x;
        this.store = store;
    }

    /// <summary>The place chosen at the start (the drawing area's, in screen pixels).</summary>
    public Rectangle opening { get; private set; }

    /// <summary>
    /// Chooses where the window opens and its smallest size (<paramref name="defaultSize"/> and
    /// <paramref name="minimumSize"/> in pixels, the scale applied). The caller sizes the drawing area to
    /// <see cref="opening"/>'s size, then calls <see cref="Open"/>.
    /// </summary>
    public Rectangle Choose(IntPtr sdlWindow, Point defaultSize, Point minimumSize, Rectangle screen)
    {
        handle = sdlWindow;
        xWindow = XConnection.XWindowOf(sdlWindow);
        managed = x.hasWindowManager && xWindow != 0;
        var saved = SavedWindow.FromText(store?.GetString(SavedWindow.StoreKey));
        var monitors = x.Monitors();
        var pointer = x.Pointer();
        opening = WindowPlacement.Choose(saved, monitors, screen, pointer, defaultSize, minimumSize);
        // Until the window shows, its place is its frame's corner (the drawing area's once the manager framed it).
        normalBounds = opening;
        var monitor = WindowPlacement.MonitorOf(opening, monitors.Count > 0 ? monitors : [screen]) ?? screen;
        SdlWindow.SetMinimumSize(handle, Math.Min(minimumSize.X, monitor.Width), Math.Min(minimumSize.Y, monitor.Height));
        Log.Line($"Window: opens at {opening.Width}×{opening.Height}+{opening.X}+{opening.Y} on the monitor {monitor.Width}×{monitor.Height}+{monitor.X}+{monitor.Y}" +
                 $" of {Math.Max(1, monitors.Count)}" + (saved is null ? "" : $", as last closed{(saved.maximised ? ", maximised" : "")}{(saved.fullScreen ? ", full screen" : "")}"));
        openMaximised = saved is { maximised: true };
        if (saved is { fullScreen: true } && managed) fullScreenTriesLeft = 20;
        opensInSdlFullScreen = saved is { fullScreen: true } && !managed;
        return opening;
    }

    /// <summary>
    /// Puts the window at its place (after its drawing area took the chosen size), maximised if it was: asked of the
    /// manager once it framed the window at that place, so it gives back that size and place when it is no longer.
    /// </summary>
    public void Open()
    {
        SdlWindow.SetPosition(handle, opening.X, opening.Y);
        if (openMaximised && !managed) SdlWindow.Maximise(handle);
        else if (openMaximised) maximiseTriesLeft = 20;
    }

    /// <summary>Whether the window is in full screen now (the window manager's state, or SDL's without one).</summary>
    public bool isFullScreen => fullScreen;

    /// <summary>Left in full screen where no window manager runs: the window switches SDL's full screen on as it opens.</summary>
    public bool opensInSdlFullScreen { get; private set; }

    /// <summary>
    /// F11: asks the window manager for the other full-screen state. False without a window manager: then the
    /// caller switches SDL's own full screen.
    /// </summary>
    public bool ToggleFullScreen()
    {
        if (!managed) return false;
        fullScreen = x.StateOf(xWindow).fullScreen;
        fullScreenTriesLeft = 0;
        x.RequestFullScreen(xWindow, !fullScreen);
        Log.Line(fullScreen ? "Window: leaves full screen." : "Window: full screen.");
        stateFramesLeft = 30;
        return true;
    }

    /// <summary>From now on the size and place to keep are the ones the user left before (a script resizes the window for its test).</summary>
    public void KeepUserPlace() => userPlaceKept = true;

    /// <summary>The drawing area changed size: the window manager's states are read again over the next frames.</summary>
    public void SizeChanged() => stateFramesLeft = 30;

    /// <summary>Each frame: follows the states and the size and place to go back to, and finishes the opening.</summary>
    public void AfterFrame(bool sdlFullScreen)
    {
        if (handle == IntPtr.Zero) return;
        frame++;
        var flags = SdlWindow.GetFlags(handle);
        // The states it was left in, asked for once the manager took the window in (a request before that is
        // lost); waited for over at most 20 looks a quarter of a second apart.
        if ((fullScreenTriesLeft > 0 || maximiseTriesLeft > 0) && frame % 15 == 1)
        {
            fullScreenTriesLeft = Math.Max(0, fullScreenTriesLeft - 1);
            maximiseTriesLeft = Math.Max(0, maximiseTriesLeft - 1);
            if (x.IsManaged(xWindow))
            {
                if (maximiseTriesLeft > 0) x.RequestMaximised(xWindow);
                if (fullScreenTriesLeft > 0) x.RequestFullScreen(xWindow, true);
                fullScreenTriesLeft = maximiseTriesLeft = 0;
            }
        }
        if (stateFramesLeft > 0 || frame % 60 == 0)
        {
            if (stateFramesLeft > 0) stateFramesLeft--;
            fullScreen = managed ? x.StateOf(xWindow).fullScreen : sdlFullScreen;
        }
        maximised = (flags & SdlWindow.Maximised) != 0;
        if (!checkedSeam && frame > 10 && (flags & SdlWindow.Shown) != 0) KeepOnOneMonitor();
        FollowNormalPlace(flags);
    }

    /// <summary>The size and place to go back to: the window's own while it is neither maximised, full screen nor minimised.</summary>
    private void FollowNormalPlace(uint flags)
    {
        if (userPlaceKept || fullScreen || maximised || (flags & SdlWindow.Minimised) != 0) return;
        SdlWindow.GetPosition(handle, out var px, out var py);
        SdlWindow.GetSize(handle, out var w, out var h);
        if (w <= 0 || h <= 0) return;
        normalBounds = new Rectangle(px, py, w, h);
        // The frame as it is round a normal window (maximised and full screen ones have less of it, or none).
        normalFrame = Borders();
        normalBoundsOfDrawingArea = true;
    }

    /// <summary>Once the manager framed the window: its frame too stays on the monitor (moved inside it when not).</summary>
    private void KeepOnOneMonitor()
    {
        checkedSeam = true;
        if (fullScreen || maximised || fullScreenTriesLeft > 0 || maximiseTriesLeft > 0) return;
        var frameSize = Borders();
        var monitors = x.Monitors();
        SdlWindow.GetPosition(handle, out var px, out var py);
        SdlWindow.GetSize(handle, out var w, out var h);
        var now = new Rectangle(px, py, w, h);
        if (monitors.Count == 0 || WindowPlacement.WithinOneMonitor(now, frameSize, monitors)) return;
        var moved = WindowPlacement.Choose(new SavedWindow(now, false, false), monitors, now, null, now.Size, now.Size, frameSize);
        Log.Line($"Window: its frame crossed a monitor's edge; moved to +{moved.X}+{moved.Y}.");
        SdlWindow.SetPosition(handle, moved.X, moved.Y);
        if (userPlaceKept) return;
        normalBounds = moved;
        normalFrame = frameSize;
        normalBoundsOfDrawingArea = true;
    }

    /// <summary>The window manager's frame round the window; none without one.</summary>
    private WindowPlacement.Frame Borders() =>
        SdlWindow.GetBordersSize(handle, out var top, out var left, out var bottom, out var right) == 0
            ? new WindowPlacement.Frame(left, top, right, bottom)
            : default;

    /// <summary>Keeps the window's place for the next start (through the settings store, with the app's other settings).</summary>
    public void Save()
    {
        if (store is null || handle == IntPtr.Zero) return;
        if (managed) fullScreen = x.StateOf(xWindow).fullScreen;
        // A move, resize or maximising since the last frame counts too.
        var flags = SdlWindow.GetFlags(handle);
        maximised = (flags & SdlWindow.Maximised) != 0;
        FollowNormalPlace(flags);
        // Kept as the frame's corner (where SDL puts a window before the manager frames it) with the drawing area's size.
        var frameSize = normalBoundsOfDrawingArea ? normalFrame : default;
        var saved = new SavedWindow(normalBounds with { X = normalBounds.X - frameSize.left, Y = normalBounds.Y - frameSize.top }, maximised, fullScreen);
        try
        {
            store.SetString(SavedWindow.StoreKey, saved.ToText());
            Log.Line($"Window: its place is kept ({saved.ToText()}).");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            Log.Line($"Window: its place could not be kept: {e.Message}");
        }
    }

    public void Dispose() => x.Dispose();
}
