using System.Numerics;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.Scene;

/// <summary>
/// The gaze pointer: a small ring drawn at <see cref="distance"/> along <see cref="PointerRay"/> —
/// in the headset view that is the centre of each eye (the reticle's node sits at the head); in the
/// single view a touch moves the node to the world point under the finger. The pointer that hit-tests along the gaze sets
/// <see cref="distance"/> to the hit's distance, or <see cref="maxDistance"/> when nothing is hit.
/// </summary>
public sealed class Reticle : Component
{
    public bool visible = true;

    /// <summary>How full the gaze-confirm ring is, 0 … 1 (0 draws none).</summary>
    public float fillAmount;

    /// <summary>Distance from the head to what the gaze rests on, scene units.</summary>
    public float distance = 20;

    /// <summary>Farthest distance the pointer reaches; a distance below it means the gaze rests on an object.</summary>
    public float maxDistance = 20;

    /// <summary>How quickly the ring grows and changes colour when the gaze lands, per second.</summary>
    public float growthSpeed = 8;

    /// <summary>Angular size of the ring: its diameter at distance 1, scene units (the ring keeps its apparent size).</summary>
    public float scale = 0.02f;

    public ColorRgba color = ColorRgba.White;

    /// <summary>True when the pointer rests on an object.</summary>
    public bool isOnObject => distance < maxDistance;

    /// <summary>
    /// The pointer's ray: from the camera through the reticle when something moved the reticle away
    /// from the head (a touch in the single view), else the gaze straight ahead.
    /// </summary>
    public ViewRay PointerRay(Camera camera)
    {
        var from = camera.transform.position;
        var offset = transform.position - from;
        return offset.LengthSquared() > 1e-6f ? new ViewRay(from, Vector3.Normalize(offset)) : camera.gazeRay;
    }

    public void SetFill(float amount) => fillAmount = Math.Clamp(float.IsFinite(amount) ? amount : 0, 0, 1);
}
