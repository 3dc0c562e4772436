using Zenta.App.Data;
using Zenta.Engine.Input;
using Zenta.Engine.Scene;
using Zenta.Engine;

namespace Zenta.App.View;

/// <summary>
/// Makes the gaze reticle a touch pointer in the magic window: with one finger down it sits far out
/// along the ray under the finger, so the pointer hits what lies there; otherwise it hides. In the
/// headset it always shows.
/// </summary>
public sealed class ScreenRaycastController : Component
{
    /// <summary>How far along the finger's ray the reticle is put, scene units.</summary>
    public const float POINTER_DISTANCE = 1000;

    public Reticle? grp;

    /// <summary>The camera the rays start from; the world's main camera when not set.</summary>
    public Camera? rayCamera;

    protected override void Update()
    {
        if (grp is null) return;
        if (StudentSettings.instance.viewMode == ViewMode.Cardboard)
        {
            grp.visible = true;
            return;
        }
        // A host without a pointer or keys (a headless one that drives no input) gives no input state.
        var input = world.Get<InputState>();
        if (input is { pointers.Count: 1 } && (rayCamera ?? Camera.GetMain(world)) is { } cam)
        {
            var ray = cam.ScreenPointToRay(input.pointers[0].position, input.screenSize);
            grp.transform.position = ray.GetPoint(POINTER_DISTANCE);
            grp.visible = true;
            return;
        }
        grp.visible = false;
    }
}
