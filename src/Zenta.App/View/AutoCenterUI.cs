using System.Numerics;
using Zenta.Engine.Scene;
using Zenta.Engine;

namespace Zenta.App.View;

/// <summary>
/// Keeps a layer of the interface in front of the viewer: once it falls more than 60 degrees behind the
/// viewer's heading it follows that heading for about a second and glides after it; small head
/// movements leave it where it is. The playfield switches it on and off by enabling the component.
/// </summary>
public sealed class AutoCenterUI : Component
{
    public const float FOLLOW_ANGLE = 60;

    public Node? canvasParent;
    public Camera? mainCamera;
    public Quaternion? desiredDirection;
    public float followTimer = -1;

    protected override void Update()
    {
        var cam = mainCamera ?? Camera.GetMain(world);
        if (canvasParent is null || cam is null) return;
        var dt = clock.deltaTime;
        var heading = GetCameraForwardProjection(cam);
        var parent = canvasParent.transform;
        if (Angle(parent.rotation, heading) > FOLLOW_ANGLE)
        {
            desiredDirection = heading;
            followTimer = 1 - dt;
        }
        else if (followTimer > 0)
        {
            desiredDirection = heading;
            followTimer -= dt;
        }
        if (desiredDirection is { } desired)
            parent.rotation = Quaternion.Slerp(parent.rotation, desired, Math.Clamp(dt, 0, 1));
    }

    public Quaternion GetCameraForwardProjection() =>
        GetCameraForwardProjection(mainCamera ?? Camera.GetMain(world) ?? throw new InvalidOperationException("No camera."));

    /// <summary>The camera's heading alone: its forward direction laid flat, as a turn about world up.</summary>
    public static Quaternion GetCameraForwardProjection(Camera cam)
    {
        var f = cam.transform.forward;
        // Looking straight up or down, the top of the view says where the viewer faces.
        if (MathF.Abs(f.X) + MathF.Abs(f.Z) < 1e-4f) f = f.Y > 0 ? -cam.transform.up : cam.transform.up;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-f.X, -f.Z));
    }

    /// <summary>The angle between two rotations, degrees.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1);
        return 2 * MathF.Acos(dot) * 180 / MathF.PI;
    }
}
