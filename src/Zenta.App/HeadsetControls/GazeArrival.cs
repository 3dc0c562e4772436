using System.Numerics;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.HeadsetControls;

/// <summary>
/// Tells whether the gaze came to a tile on purpose. A tile that appears under a gaze at rest (the menu
/// opens, a panel or a page comes in front of the viewer) was not looked at by choice, so its ring must not
/// start by itself: the gaze counts as come once it has been off the tile while the tile was shown and is on
/// it again, or once it has moved <see cref="MoveDistance"/> canvas pixels from where it first met the tile.
/// Outside the headset (a finger in the magic window) every rest counts. Measured on the canvas's plane, so a
/// canvas that takes no pointer yet (fading in) still sees the gaze resting on the tile.
/// </summary>
public sealed class GazeArrival : Component
{
    /// <summary>How far the gaze moves on a tile it found itself on before the tile takes it (about 2° in the headset menu).</summary>
    public const float MoveDistance = 40;

    private bool arrived;
    private Vector2? metAt;

    /// <summary>True when a gaze on the tile may start its ring now.</summary>
    public bool mayStart => Sample();

    protected override void OnEnable()
    {
        arrived = false;
        metAt = null;
    }

    // Every frame, so a gaze that goes off the tile and back between two rests is seen to have left.
    protected override void Update() => Sample();

    private bool Sample()
    {
        var events = EventSystem.Of(world);
        if (!events.gazeMode) return true;
        if (events.GazePointOn(node) is not { } at || !RectTransform.Of(node).canvasRect.Contains(at))
        {
            arrived = true;
            metAt = null;
            return true;
        }
        if (arrived) return true;
        metAt ??= at;
        arrived = Vector2.Distance(at, metAt.Value) >= MoveDistance;
        return arrived;
    }
}
