namespace Zenta.Engine;

/// <summary>
/// "Something on the screen changed": the window draws a frame only when the drawing it would make differs from
/// the last one, or when this flag was raised since. Raise it for a change the drawing itself does not show —
/// a picture whose pixels were refilled in place, a device's state the window draws from — and keep raising it
/// every frame for as long as something moves that way. Any thread may raise it; the window takes it once a frame.
/// </summary>
public sealed class RedrawRequests
{
    private int raised;

    /// <summary>The next frame is drawn, whatever else says.</summary>
    public void Request() => Volatile.Write(ref raised, 1);

    /// <summary>Whether a frame was asked for since the last call (and lowers the flag).</summary>
    public bool Take() => Interlocked.Exchange(ref raised, 0) != 0;
}
