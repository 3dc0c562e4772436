using System.Runtime.InteropServices;
using Zenta.Engine.Logging;
using Zenta.Engine.Rendering;

namespace Zenta.Desktop.Input;

/// <summary>
/// The system's input method (fcitx5, ibus) for the window: on while a text field takes typed text, off otherwise
/// (letters are then plain keys, and an input method does not catch them on their way), with its candidate list put
/// beside the field's caret. SDL (the window's library) starts text input for every window it makes; this turns it
/// off at once and then follows the fields' focus.
/// </summary>
public sealed class TextEntryWindow
{
    private const string Sdl = "libSDL2-2.0.so.0";

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect
    {
        public int x, y, w, h;
    }

    [DllImport(Sdl, EntryPoint = "SDL_StartTextInput")]
    private static extern void StartTextInput();

    [DllImport(Sdl, EntryPoint = "SDL_StopTextInput")]
    private static extern void StopTextInput();

    [DllImport(Sdl, EntryPoint = "SDL_SetTextInputRect")]
    private static extern void SetTextInputRect(ref SdlRect rect);

    private bool? on;
    private SdlRect shownAt;
    private bool working = true;

    /// <summary>Whether text input is on (null before the first frame).</summary>
    public bool? active => on;

    /// <summary>
    /// Turns text input on while <paramref name="caret"/> is given and off while it is null; returns true when it was
    /// turned off (the input method then drops what it was composing).
    /// </summary>
    public bool Follow(RectF? caret)
    {
        if (!working) return false;
        try
        {
            var stopped = false;
            if (caret is null)
            {
                if (on != false)
                {
                    StopTextInput();
                    stopped = on == true;
                    on = false;
                }
                return stopped;
            }
            if (on != true)
            {
                StartTextInput();
                on = true;
                shownAt = default;
            }
            var c = caret.Value;
            // A field in the scene has no place in the window: the input method keeps its own.
            if (c.width <= 0 && c.height <= 0) return false;
            var rect = new SdlRect { x = (int)MathF.Round(c.x), y = (int)MathF.Round(c.y), w = Math.Max(1, (int)MathF.Round(c.width)), h = Math.Max(1, (int)MathF.Round(c.height)) };
            if (rect.x != shownAt.x || rect.y != shownAt.y || rect.w != shownAt.w || rect.h != shownAt.h)
            {
                SetTextInputRect(ref rect);
                shownAt = rect;
            }
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            working = false;
            Log.Line($"Input: the input method cannot be followed ({e.Message}); text input stays as the window started it.");
            return false;
        }
    }
}
