using System.Runtime.InteropServices;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Rendering;

/// <summary>What the OpenGL context the window draws with can take, asked of the driver once the window exists.</summary>
public static class GpuLimits
{
    private const int GL_MAX_TEXTURE_SIZE = 0x0D33;

    /// <summary>A side every OpenGL 3 driver takes, used when the driver cannot be asked.</summary>
    public const int Fallback = 8192;

    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern void GetIntegerv(int name, out int value);

    private const int GL_EXTENSIONS = 0x1F03;
    private const int GL_NUM_EXTENSIONS = 0x821D;

    [DllImport("libGL.so.1", EntryPoint = "glGetStringi")]
    private static extern IntPtr GetStringi(int name, int index);

    /// <summary>
    /// Whether the current context samples S3TC DXT1 textures (llvmpipe does, as nearly every desktop GPU);
    /// the GPU-ready panoramas are made and used only then.
    /// </summary>
    public static bool SamplesDxt1()
    {
        try
        {
            GetIntegerv(GL_NUM_EXTENSIONS, out var count);
            for (var i = 0; i < count; i++)
                if (Marshal.PtrToStringAnsi(GetStringi(GL_EXTENSIONS, i)) is "GL_EXT_texture_compression_s3tc" or "GL_EXT_texture_compression_dxt1")
                    return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Line($"Window: the driver cannot be asked for its texture formats ({e.Message}); pictures are decoded each time.");
        }
        return false;
    }

    /// <summary>The largest texture side of the current context (llvmpipe: 16384).</summary>
    public static int MaxTextureSize()
    {
        try
        {
            GetIntegerv(GL_MAX_TEXTURE_SIZE, out var size);
            if (size > 0) return size;
            Log.Line($"Window: the driver reported a largest texture of {size}; using {Fallback}.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Line($"Window: the driver cannot be asked for its largest texture ({e.Message}); using {Fallback}.");
        }
        return Fallback;
    }
}
