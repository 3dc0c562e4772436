namespace Zenta.Desktop.Rendering;

/// <summary>
/// What the panorama is drawn with, chosen for the renderer and the window. A GPU samples DXT1 in hardware and
/// blends two mip levels for free: the compressed picture goes up whole and is sampled trilinearly on a fine
/// sphere. A software renderer (llvmpipe, softpipe, SwiftShader) pays on the processor for every texel: for it
/// the GPU-ready picture goes up decoded to plain RGBA from the level a window of this size can show at most
/// (a 1280-wide window needs about 5000 texels round the horizon: the 4096-wide level, not the 8192 one), each
/// pixel samples one level (no blend between two), and the sphere has a quarter of the triangles. Measured on
/// llvmpipe at 1280×720 (bench-view): CPU a frame on a still stage 23.5 ms against 11.5 ms.
/// </summary>
public sealed record PanoramaDetail(bool software, int slices, int stacks)
{
    public static readonly PanoramaDetail Gpu = new(false, 96, 48);
    public static readonly PanoramaDetail Software = new(true, 48, 24);

    /// <summary>ZENTA_PANORAMA_DETAIL=gpu or software: draw as for that kind of renderer, whatever this one is (for comparing the two).</summary>
    public const string Variable = "ZENTA_PANORAMA_DETAIL";

    /// <summary>The renderer's name as the driver gives it (GL_RENDERER), e.g. "llvmpipe (LLVM 15.0.6, 256 bits)".</summary>
    public static PanoramaDetail For(string renderer) => Environment.GetEnvironmentVariable(Variable) switch
    {
        "gpu" => Gpu,
        "software" => Software,
        _ => ByName(renderer),
    };

    private static PanoramaDetail ByName(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
            ? Software
            : Gpu;

    /// <summary>The view's vertical field of view the levels are chosen for (the magic window's and each eye's).</summary>
    public const float VerticalFieldOfViewDegrees = 60;

    /// <summary>
    /// The widest level worth having for a window <paramref name="windowWidth"/> × <paramref name="windowHeight"/>:
    /// of <paramref name="levelWidths"/> (largest first), the index of the smallest that is at least two thirds of
    /// the texels the view spreads over its pixels round the horizon — the level a one-level sampler picks there.
    /// </summary>
    public static int FirstLevel(IReadOnlyList<int> levelWidths, int windowWidth, int windowHeight, bool headset)
    {
        var viewWidth = headset ? Math.Max(windowWidth / 2, 1) : Math.Max(windowWidth, 1);
        var aspect = viewWidth / (float)Math.Max(windowHeight, 1);
        var halfTan = MathF.Tan(VerticalFieldOfViewDegrees * MathF.PI / 360) * aspect;
        var horizontalDegrees = 2 * MathF.Atan(halfTan) * 180 / MathF.PI;
        var needed = viewWidth * 360 / horizontalDegrees * 2 / 3;
        var first = 0;
        for (var i = 1; i < levelWidths.Count && levelWidths[i] >= needed; i++) first = i;
        return first;
    }
}
