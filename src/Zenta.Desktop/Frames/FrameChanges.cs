using System.Numerics;
using Zenta.Desktop.Scene;
using Zenta.Engine.Devices;
using Zenta.Engine.Rendering;
using Zenta.Engine.Scene;

namespace Zenta.Desktop.Frames;

/// <summary>
/// Whether a frame would draw anything other than the last drawn one: its canvases' draw lists (every
/// command, a changing picture's version with it), the views (the window's size, the camera's turn and
/// lens), and the scene drawn outside the canvases (the panorama, the reticle, the headset's close button,
/// the capture hint). Comparing what is drawn, not who changed it, means no change goes unseen, whichever
/// screen, timer or message made it.
/// </summary>
public sealed class FrameChanges
{
    private IReadOnlyList<CanvasFrame>? lastFrames;
    private EyeView[]? lastViews;
    private SceneLook lastScene;
    private readonly List<int> lastVersions = new();
    private readonly List<int> versions = new();

    /// <summary>
    /// True when this frame differs from the last one given to <see cref="Drawn"/> (or none was drawn yet).
    /// </summary>
    public bool Differs(IReadOnlyList<CanvasFrame> frames, EyeView[] views, in SceneLook scene)
    {
        versions.Clear();
        var same = lastFrames is not null && lastViews is not null && scene == lastScene && SameViews(views, lastViews)
                   && SameFrames(frames, lastFrames, versions) && versions.SequenceEqual(lastVersions);
        return !same;
    }

    /// <summary>This frame is drawn: later frames are compared with it.</summary>
    public void Drawn(IReadOnlyList<CanvasFrame> frames, EyeView[] views, in SceneLook scene)
    {
        lastFrames = frames;
        lastViews = views;
        lastScene = scene;
        lastVersions.Clear();
        CollectVersions(frames, lastVersions);
    }

    private static bool SameViews(EyeView[] a, EyeView[] b)
    {
        if (a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    /// <summary>Compares the frames command by command; fills <paramref name="seen"/> with the changing pictures' versions in order.</summary>
    private static bool SameFrames(IReadOnlyList<CanvasFrame> a, IReadOnlyList<CanvasFrame> b, List<int> seen)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
        {
            var (x, y) = (a[i], b[i]);
            if (x.space != y.space || x.sortingOrder != y.sortingOrder || x.pixelSize != y.pixelSize || x.worldMatrix != y.worldMatrix) return false;
            var (items, before) = (x.drawList.items, y.drawList.items);
            if (items.Count != before.Count) return false;
            for (var k = 0; k < items.Count; k++)
            {
                if (!SameCommand(items[k], before[k])) return false;
                if (items[k] is DrawImage { texture: IChangingTexture changing }) seen.Add(changing.version);
            }
        }
        return true;
    }

    private static bool SameCommand(DrawCommand a, DrawCommand b) => (a, b) switch
    {
        // A polygon's points are an array: the same shape is a new array every frame.
        (FillPolygon p, FillPolygon q) => p.color == q.color && p.points.AsSpan().SequenceEqual(q.points),
        _ => a.Equals(b),
    };

    private static void CollectVersions(IReadOnlyList<CanvasFrame> frames, List<int> into)
    {
        foreach (var f in frames)
            foreach (var c in f.drawList.items)
                if (c is DrawImage { texture: IChangingTexture changing }) into.Add(changing.version);
    }
}

/// <summary>What the window draws outside the canvases, as one comparable value.</summary>
public readonly record struct SceneLook(
    int width, int height, bool headset,
    PanoramaLook sphere, ReticleLook reticle,
    float closeFill, Vector3 closeDirection, bool captureHint)
{
    public static SceneLook Of(int width, int height, bool headset, PanoramaSphere? sphere, Reticle? reticle, HeadsetCloseButton close, bool captureHint) =>
        new(width, height, headset, PanoramaLook.Of(sphere), ReticleLook.Of(reticle),
            headset ? close.fill : 0, headset ? close.direction : default, captureHint);
}

/// <summary>The panorama as it is drawn: its picture (and a video frame's version), layout, colours, size and place.</summary>
public readonly record struct PanoramaLook(bool drawn, ITexture? picture, int version, PanoramaLayout layout, ColorRgba tint, ColorRgba empty, float radius, Matrix4x4 place)
{
    public static PanoramaLook Of(PanoramaSphere? sphere)
    {
        if (sphere is not { drawSphere: true }) return default;
        var picture = sphere.currentTexture;
        return new(true, picture, picture is IChangingTexture changing ? changing.version : 0, sphere.layout, sphere.tint, sphere.emptyColor,
            sphere.radius, sphere.transform.localToWorldMatrix);
    }
}

/// <summary>The gaze reticle as it is drawn: where, how large, how full, what colour.</summary>
public readonly record struct ReticleLook(bool drawn, Vector3 position, float distance, float fill, float scale, Vector3 localScale, ColorRgba color)
{
    public static ReticleLook Of(Reticle? reticle) =>
        reticle is not { visible: true, isActiveAndEnabled: true } ? default
            : new(true, reticle.transform.position, reticle.distance, reticle.fillAmount, reticle.scale, reticle.transform.localScale, reticle.color);
}
