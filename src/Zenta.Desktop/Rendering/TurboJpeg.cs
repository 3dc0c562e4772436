using System.Runtime.InteropServices;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// libjpeg-turbo's TurboJPEG API (Debian's libturbojpeg0, version 2 of the API): JPEG straight into a
/// caller's RGBA buffer, scaled by eighths while decoding where asked. Absent on a machine without the
/// library; <see cref="available"/> says so once and callers fall back to another decoder.
/// </summary>
internal static class TurboJpeg
{
    private const string Library = "libturbojpeg.so.0";
    private const int PixelFormatRgba = 7;
    /// <summary>Stop at a warning too (a truncated file is only a warning to libjpeg, which fills the rest with grey).</summary>
    private const int FlagStopOnWarning = 8192;

    private static readonly Lazy<bool> Loaded = new(() => NativeLibrary.TryLoad(Library, typeof(TurboJpeg).Assembly, null, out _));

    public static bool available => Loaded.Value;

    [DllImport(Library, EntryPoint = "tjInitDecompress")]
    private static extern IntPtr InitDecompress();

    [DllImport(Library, EntryPoint = "tjDestroy")]
    private static extern int Destroy(IntPtr handle);

    [DllImport(Library, EntryPoint = "tjDecompressHeader3")]
    private static extern int DecompressHeader(IntPtr handle, byte[] jpeg, nuint size, out int width, out int height, out int subsampling, out int colorspace);

    [DllImport(Library, EntryPoint = "tjDecompress2")]
    private static extern int Decompress(IntPtr handle, byte[] jpeg, nuint size, [In, Out] byte[] destination, int width, int pitch, int height, int pixelFormat, int flags);

    [DllImport(Library, EntryPoint = "tjGetErrorStr2")]
    private static extern IntPtr ErrorText(IntPtr handle);

    /// <summary>The size the decoder gives for a side scaled by <paramref name="eighths"/>/8 (it rounds up).</summary>
    public static int Scaled(int side, int eighths) => (side * eighths + 7) / 8;

    /// <summary>The picture's size from its header, or null when libjpeg cannot read one.</summary>
    public static (int width, int height)? Header(byte[] jpeg)
    {
        var handle = InitDecompress();
        if (handle == IntPtr.Zero) return null;
        try
        {
            return DecompressHeader(handle, jpeg, (nuint)jpeg.Length, out var w, out var h, out _, out _) == 0 ? (w, h) : null;
        }
        finally
        {
            Destroy(handle);
        }
    }

    /// <summary>
    /// Decodes at the largest scale whose size fits <paramref name="width"/>×<paramref name="height"/>
    /// (which must be one the decoder gives: <see cref="Scaled"/>) into a new RGBA array; null with the
    /// reason when the file is damaged or cut short.
    /// </summary>
    public static RgbaImageOrError Decode(byte[] jpeg, int width, int height)
    {
        var handle = InitDecompress();
        if (handle == IntPtr.Zero) return new(null, "the decoder could not start");
        try
        {
            var pixels = GC.AllocateUninitializedArray<byte>(checked(width * height * 4));
            // Blittable arrays are pinned for the call, not copied: the pixels land in this array directly.
            if (Decompress(handle, jpeg, (nuint)jpeg.Length, pixels, width, width * 4, height, PixelFormatRgba, FlagStopOnWarning) != 0)
                return new(null, Marshal.PtrToStringUTF8(ErrorText(handle)) ?? "unknown error");
            return new(new Engine.Devices.RgbaImage(width, height, pixels), null);
        }
        finally
        {
            Destroy(handle);
        }
    }

    public readonly record struct RgbaImageOrError(Engine.Devices.RgbaImage? image, string? error);
}
