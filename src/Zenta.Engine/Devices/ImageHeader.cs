/*
 * Tells PNG from JPEG by the leading bytes, then finds the picture's size. A PNG keeps it at fixed
 * offsets, while for a JPEG TryReadJpegSize walks the marker segments up to the first frame
 * header. The out values count only when the result is true, as a failed read can leave some of
 * them set.
 */
namespace Zenta.Engine.Devices;

/// <summary>Reads the format and size of a JPEG or PNG from its first bytes, without decoding pixels.</summary>
public static class ImageHeader
{
    public static bool TryRead(ReadOnlySpan<byte> bytes, out ImageFormat format, out int width, out int height)
    {
        format = default;
        width = height = 0;
        if (bytes.Length >= 24 && bytes[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            format = ImageFormat.Png;
            width = BigEndian32(bytes[16..]);
            height = BigEndian32(bytes[20..]);
            return width > 0 && height > 0;
        }
        if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8)
        {
            format = ImageFormat.Jpeg;
            return TryReadJpegSize(bytes, out width, out height);
        }
        return false;
    }

    /// <summary>
    /// A top byte of 0x80 or more sets the sign bit, so such a size comes out negative and fails
    /// the caller's test.
    /// </summary>
    private static int BigEndian32(ReadOnlySpan<byte> b) => (b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3];

    private static bool TryReadJpegSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        var i = 2;
        while (i + 9 < bytes.Length)
        {
            if (bytes[i] != 0xFF) return false;
            var marker = bytes[i + 1];
            // Extra 0xFF bytes may pad the space before a marker, so move on by one.
            if (marker == 0xFF) { i++; continue; }
            var length = (bytes[i + 2] << 8) | bytes[i + 3];
            // Start-of-frame markers carry the size; 0xC4, 0xC8 and 0xCC are tables, not frames.
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                height = (bytes[i + 5] << 8) | bytes[i + 6];
                width = (bytes[i + 7] << 8) | bytes[i + 8];
                return width > 0 && height > 0;
            }
            if (length < 2) return false;
            // The length includes its own two bytes but not the marker's two: a length of 16 at i
            // = 2 leads to i = 20.
            i += 2 + length;
        }
        return false;
    }
}
