using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.View;

/// <summary>
/// The full-screen fade image: a canvas above everything that shows the screen controller's
/// fade colour and, while it is visible or fading, takes every pointer.
/// </summary>
public sealed class FadeOverlay : Component
{
    public Image? image;
    public Canvas? canvas;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (image is null || canvas is null) return;
        var screen = ScreenController.instance;
        image.color = screen.fadeColor;
        canvas.enabled = screen.fadeCatchesInput;
    }
}
