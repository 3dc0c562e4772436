using System.Runtime.CompilerServices;

namespace Zenta.Engine.Scene;

/// <summary>
/// Whether the window shows the headset's two eye views (<see cref="headsetDisplayOn"/>) or one
/// single view. One per world; the app switches it, the window reads it each frame.
/// </summary>
public sealed class DisplayMode
{
    static readonly ConditionalWeakTable<World, DisplayMode> Modes = new();

    bool headsetOn;

    public static DisplayMode Of(World world) => Modes.GetValue(world, _ => new DisplayMode());

    public bool headsetDisplayOn
    {
        get => headsetOn;
        set
        {
            if (headsetOn == value) return;
            headsetOn = value;
            headsetDisplayChanged?.Invoke(value);
        }
    }

    private bool closePressed;

    /// <summary>The headset's own close button was pressed (by the window that draws it): the app takes it as the back key.</summary>
    public void ReportClosePressed() => closePressed = true;

    /// <summary>Whether the close button was pressed since the last call; clears it.</summary>
    public bool TakeClosePressed()
    {
        var pressed = closePressed;
        closePressed = false;
        return pressed;
    }

    /// <summary>Raised when the headset view goes on (true) or off (false).</summary>
    public event Action<bool>? headsetDisplayChanged;
}
