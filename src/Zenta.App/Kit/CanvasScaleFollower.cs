using Zenta.App.View;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Kit;

/// <summary>Gives a screen canvas the app's canvas scale (density and window size), every frame.</summary>
public sealed class CanvasScaleFollower : Component
{
    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (node.GetComponent<Canvas>() is { } canvas) canvas.scaleFactor = ScreenController.instance.canvasScale;
    }
}
