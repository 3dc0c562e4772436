using System.Numerics;
using System.Runtime.InteropServices;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Scene;

/// <summary>
/// The pointer held by the window for mouse-look (SDL's relative mouse mode): hidden, kept inside,
/// reporting only movement.
/// </summary>
public sealed class MouseCapture
{
    private const string Sdl = "libSDL2-2.0.so.0";

    [DllImport(Sdl, EntryPoint = "SDL_SetRelativeMouseMode")]
    private static extern int SetRelativeMouseMode(int enabled);

    [DllImport(Sdl, EntryPoint = "SDL_GetRelativeMouseState")]
    private static extern uint GetRelativeMouseState(out int x, out int y);

    private bool failed;

    public bool captured { get; private set; }

    public void Set(bool capture)
    {
        if (capture == captured || failed) return;
        try
        {
            if (SetRelativeMouseMode(capture ? 1 : 0) != 0 && capture)
            {
                Log.Line("Window: the pointer cannot be captured here; mouse-look is off (arrow keys still turn the view).");
                failed = true;
                return;
            }
            captured = capture;
            if (capture) Log.Line($"Window: the pointer is held for mouse-look; {ViewDriver.CaptureKey} lets it go (and holds it again).");
            // Forget the movement made before the capture.
            GetRelativeMouseState(out _, out _);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Line($"Window: SDL cannot capture the pointer ({e.Message}); mouse-look is off.");
            failed = true;
        }
    }

    /// <summary>The mouse's movement since the last call, pixels (zero while not captured).</summary>
    public Vector2 TakeMovement()
    {
        if (!captured) return Vector2.Zero;
        GetRelativeMouseState(out var x, out var y);
        return new Vector2(x, y);
    }
}
