/*
 * Turns a requested pointer shape into an SDL cursor, made on first use and kept for reuse, and
 * calls SDL only when the shape changes; after a missing library or entry point, later requests do
 * nothing.
 */
using System.Runtime.InteropServices;
using Zenta.Engine.Input;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Input;

/// <summary>The window's mouse pointer in the system's own shapes (SDL system cursors): arrow, I-beam, hand.</summary>
public sealed class SystemCursors
{
    private const string Sdl = "libSDL2-2.0.so.0";
    private const int Arrow = 0, IBeam = 1, Hand = 11; // SDL_SystemCursor

    [DllImport(Sdl, EntryPoint = "SDL_CreateSystemCursor")]
    private static extern IntPtr CreateSystemCursor(int id);

    [DllImport(Sdl, EntryPoint = "SDL_SetCursor")]
    private static extern void SetCursor(IntPtr cursor);

    private readonly Dictionary<PointerShape, IntPtr> made = new();
    /// <summary>
    /// Null until the first Show, so even a first request for the arrow reaches SDL.
    /// </summary>
    private PointerShape? shown;
    private bool failed;

    /// <summary>Shows <paramref name="shape"/> if it is not shown already.</summary>
    public void Show(PointerShape shape)
    {
        if (failed || shape == shown) return;
        try
        {
            if (!made.TryGetValue(shape, out var cursor))
                made[shape] = cursor = CreateSystemCursor(shape switch { PointerShape.Text => IBeam, PointerShape.Hand => Hand, _ => Arrow });
            // SDL gives zero for a cursor it cannot make: the pointer then stays as it was, yet
            // the shape counts as shown, so repeats return early.
            if (cursor != IntPtr.Zero) SetCursor(cursor);
            shown = shape;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failed = true;
            Log.Line($"Window: SDL cannot change the pointer's shape ({e.Message}).");
        }
    }
}
