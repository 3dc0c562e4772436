using System.Runtime.InteropServices;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// The C library's heap, where the GL driver keeps textures in main memory (llvmpipe). glibc serves a
/// large block from its own heap once a block that size was freed (its threshold rises with each free), and
/// keeps that memory when it is freed again: with a 16 MB panorama level freed and made at each stage change
/// the working set grew in 22 MB steps (391 → 479 MB over ten changes). A fixed threshold of 1 MB keeps every
/// large block mapped on its own and returned when freed (391 → 436 MB, flat after the ninth change).
/// </summary>
public static class NativeHeap
{
    private const int MmapThreshold = -3;
    private const int LargeBlockBytes = 1024 * 1024;

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    /// <summary>Call before the window makes its first textures.</summary>
    public static void ReturnLargeBlocksWhenFreed()
    {
        try
        {
            if (MallOpt(MmapThreshold, LargeBlockBytes) != 1) Log.Line("Window: the C library kept its own large-block threshold.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its heap has its own rules.
        }
    }
}
