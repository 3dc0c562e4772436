using System.Numerics;
using Zenta.Engine.Devices;
using Zenta.Engine.Media;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.Scene;

/// <summary>How the two eyes' pictures share one panorama image or video frame.</summary>
public enum PanoramaLayout
{
    Mono = 0,
    /// <summary>The left eye's picture on top, the right eye's below.</summary>
    OverUnder = 1,
    /// <summary>The left eye's picture on the left, the right eye's on the right.</summary>
    SideBySide = 2,
}

/// <summary>
/// An inside-out sphere around its node that shows an equirectangular picture: the current frame of
/// <see cref="video"/> when it has one, else <see cref="defaultTexture"/>. Yaw 0 (looking along the
/// node's −Z) sees the picture's centre column; turning right (+X) moves towards its right edge.
/// In the headset view each eye samples its own part of the picture (<see cref="EyeRegion"/>); a single
/// view samples the left eye's part.
/// </summary>
public sealed class PanoramaSphere : Component
{
    /// <summary>Shown when the video has no frame (or there is no video): the still panorama.</summary>
    public ITexture? defaultTexture;

    /// <summary>The video player drawing onto the sphere, if any.</summary>
    public IVideoPlayer? video;

    public PanoramaLayout layout = PanoramaLayout.Mono;

    /// <summary>Whether the sphere is drawn at all.</summary>
    public bool drawSphere = true;

    /// <summary>Multiplies the picture's colour.</summary>
    public ColorRgba tint = ColorRgba.White;

    /// <summary>The colour the sphere is drawn in while it has no picture (before a video's first frame).</summary>
    public ColorRgba emptyColor = ColorRgba.Black;

    /// <summary>Radius in scene units; well inside the camera's far plane.</summary>
    public float radius = 500;

    /// <summary>The picture the sphere shows this frame, or null (then it shows <see cref="emptyColor"/>).</summary>
    public ITexture? currentTexture =>
        video?.currentFrame is { isDestroyed: false } frame ? frame
        : defaultTexture is { isDestroyed: false } still ? still
        : null;

    /// <summary>No picture, black: the sphere waits for a video's first frame.</summary>
    public void ClearToBlack()
    {
        defaultTexture = null;
        emptyColor = ColorRgba.Black;
    }

    /// <summary>
    /// The part of the picture an eye sees, in texture coordinates (u to the right, v down, 0 … 1).
    /// A single view uses <see cref="Eye.Left"/>.
    /// </summary>
    public static (float u0, float v0, float u1, float v1) EyeRegion(PanoramaLayout layout, Eye eye) => layout switch
    {
        PanoramaLayout.OverUnder => eye == Eye.Left ? (0f, 0f, 1f, 0.5f) : (0f, 0.5f, 1f, 1f),
        PanoramaLayout.SideBySide => eye == Eye.Left ? (0f, 0f, 0.5f, 1f) : (0.5f, 0f, 1f, 1f),
        _ => (0f, 0f, 1f, 1f),
    };

    /// <summary>
    /// Where a direction in the sphere's local space lands on a full equirectangular picture
    /// (before <see cref="EyeRegion"/>): −Z is the centre (0.5, 0.5), +X is u = 0.75, up is v = 0.
    /// </summary>
    public static Vector2 DirectionToUv(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        var u = 0.5f + MathF.Atan2(d.X, -d.Z) / (2 * MathF.PI);
        var v = 0.5f - MathF.Asin(Math.Clamp(d.Y, -1, 1)) / MathF.PI;
        return new Vector2(u, v);
    }
}
