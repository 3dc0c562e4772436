using System.Runtime.CompilerServices;

namespace Zenta.Engine.Scene;

/// <summary>
/// Whether the window shows the headset's two eye views (<see cref="headsetDisplayOn"/>) or one
/// single view. One per world; the app switches it, the window reads it each frame.
/// </summary>
public sealed class DisplayMode
{
    static readonly ConditionalWeakTable<World, DisplayMode> Modes = new();

    bool _headsetDisplayOn;

    public static DisplayMode Of(World world) => Modes.GetValue(world, _ => new DisplayMode());

    public bool headsetDisplayOn
    {
        get => _headsetDisplayOn;
        set
        {
            if (_headsetDisplayOn == value) return;
            _headsetDisplayOn = value;
            headsetDisplayChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when the headset view goes on (true) or off (false).</summary>
    public event Action<bool>? headsetDisplayChanged;
}
