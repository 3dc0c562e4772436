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
