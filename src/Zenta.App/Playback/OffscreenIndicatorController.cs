using System.Collections;
using System.Numerics;
using Zenta.Engine.Scene;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>
/// Arrows at the edge of the view, on a circle of 200 around its centre, pointing at items the viewer
/// has not looked at yet. Once a target has been in view its arrow fades out and goes for good;
/// targets whose identity is in <see cref="ignoreDistanceList"/> (voice questions) get their arrow back
/// whenever they leave the view. A target is in view when it lies less than 2.5 to either side of the
/// view's axis and in front.
/// </summary>
public sealed class OffscreenIndicatorController : SingleInstance<OffscreenIndicatorController>
{
    public const float RADIUS = 200;
    public const float IN_VIEW_HALF_SIZE = 2.5f;
    public const float REMOVE_DELAY = 5;

    public Template? indicatorTemplate;
    /// <summary>The main camera, taken when the screen starts (or set by the screen).</summary>
    public Node? origin;
    public readonly Dictionary<Node, Node> indicatorDict = new();
    public readonly List<int> ignoreDistanceList = new();

    protected override void Start() => origin ??= Camera.GetMain(world)?.node;

    protected override void LateUpdate()
    {
        if (origin is null || origin.isDestroyed) return;
        List<Node>? seen = null;
        foreach (var (target, arrow) in indicatorDict)
        {
            if (target.isDestroyed || arrow.isDestroyed) continue;
            var v = InCameraFrame(origin, target.transform.position);
            var d = new Vector2(v.X, v.Y);
            d = d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) * RADIUS : new Vector2(0, RADIUS);
            var angle = (MathF.Atan2(d.Y, d.X) - MathF.PI / 2) * 57.29578f;
            if (arrow.GetComponent<OffscreenArrow>() is { } shape)
            {
                shape.position = d;
                shape.angleDegrees = angle;
            }
            var inView = MathF.Abs(v.X) < IN_VIEW_HALF_SIZE && MathF.Abs(v.Y) < IN_VIEW_HALF_SIZE && v.Z > 0;
            var animator = arrow.GetComponent<UiAnimator>();
            if (ignoreDistanceList.Contains(target.instanceId))
            {
                var state = inView ? "Fade Out" : "Fade In";
                if (animator is not null && animator.currentState != state) animator.SetTrigger(state);
            }
            else if (inView)
            {
                (seen ??= new()).Add(target);
            }
        }
        if (seen is null) return;
        foreach (var target in seen)
        {
            var arrow = indicatorDict[target];
            indicatorDict.Remove(target);
            arrow.GetComponent<UiAnimator>()?.SetTrigger("Fade Out");
            StartRoutine(DestroyLater(arrow));
        }
    }

    /// <summary>A point in the camera's own frame: x right, y up, z forward.</summary>
    public static Vector3 InCameraFrame(Node camera, Vector3 worldPoint)
    {
        var local = Vector3.Transform(worldPoint - camera.transform.position, Quaternion.Inverse(camera.transform.rotation));
        return new Vector3(local.X, local.Y, -local.Z);
    }

    public void AddIndicator(Node target, bool ignoreDistance)
    {
        if (indicatorDict.ContainsKey(target) || indicatorTemplate is null) return;
        var arrow = indicatorTemplate.Instantiate(world, node);
        arrow.name += target.name;
        arrow.transform.localPosition = Vector3.Zero;
        arrow.transform.localScale = Vector3.One;
        indicatorDict[target] = arrow;
        if (ignoreDistance) ignoreDistanceList.Add(target.instanceId);
    }

    public void RemoveIndicator(Node target)
    {
        if (!indicatorDict.Remove(target, out var arrow)) return;
        arrow.Destroy();
        ignoreDistanceList.Remove(target.instanceId);
    }

    /// <summary>The arrow of a target, while it is tracked.</summary>
    public Node? ArrowOf(Node target) => indicatorDict.GetValueOrDefault(target);

    private static IEnumerator DestroyLater(Node arrow)
    {
        yield return new WaitForSeconds(REMOVE_DELAY);
        arrow.Destroy();
    }
}

/// <summary>An arrow drawn pointing up when its angle is 0, turned by <see cref="angleDegrees"/> (counter-clockwise), at <see cref="position"/> from the centre (y up).</summary>
public sealed class OffscreenArrow : Graphic
{
    public Vector2 position;
    public float angleDegrees;
    /// <summary>Length of the arrow, layout units.</summary>
    public float size = 44;

    public OffscreenArrow() => raycastTarget = false;

    public override void Draw(UiDrawContext context)
    {
        var area = context.ToCanvas(rectTransform.rect);
        var unit = context.scale.X;
        var centre = new Vector2(area.x + area.width / 2 + position.X * unit, area.y + area.height / 2 - position.Y * unit);
        var a = angleDegrees * MathF.PI / 180;
        // Canvas y runs down: an angle counter-clockwise on the screen turns the other way here.
        Vector2 Turn(float x, float y) => centre + new Vector2(x * MathF.Cos(a) + y * MathF.Sin(a), -x * MathF.Sin(a) + y * MathF.Cos(a)) * unit;
        var s = size / 2;
        var ink = context.Fade(tintedColor);
        var shadow = context.Fade(Zenta.App.View.Theme.DarkPanel);
        context.Add(new Zenta.Engine.Rendering.FillPolygon([Turn(0, -s * 1.25f), Turn(s * 1.05f, s * 0.85f), Turn(-s * 1.05f, s * 0.85f)], shadow));
        context.Add(new Zenta.Engine.Rendering.FillPolygon([Turn(0, -s), Turn(s * 0.8f, s * 0.6f), Turn(-s * 0.8f, s * 0.6f)], ink));
    }
}
