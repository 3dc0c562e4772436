using System.Buffers.Binary;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Zenta.Desktop.Fonts;

/// <summary>
/// Loads faces so that one size means the same em square in each. The rasterizer sizes a face by
/// its line box (ascent + descent), and the Chinese faces have a much taller line box than the
/// Latin one: at the same size their characters came out a fifth smaller than the Latin letters
/// beside them. Every face after the first is scaled to the first face's em.
/// </summary>
public sealed class EmSizedFontLoader : IFontLoader
{
    private readonly StbTrueTypeSharpLoader inner = new(new StbTrueTypeSharpSettings());
    private float? referenceLineBox;

    public IFontSource Load(byte[] data)
    {
        var lineBox = LineBoxPerEm(data);
        referenceLineBox ??= lineBox;
        var source = inner.Load(data);
        var scale = lineBox is { } own && referenceLineBox is { } first ? own / first : 1f;
        return MathF.Abs(scale - 1) < 0.01f ? source : new Scaled(source, scale);
    }

    /// <summary>(ascent − descent) ÷ units per em from the face's hhea and head tables; null when they cannot be read.</summary>
    public static float? LineBoxPerEm(ReadOnlySpan<byte> face)
    {
        if (face.Length < 12) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(face[4..]);
        int? head = null, hhea = null;
        for (var i = 0; i < tables && 12 + 16 * (i + 1) <= face.Length; i++)
        {
            var entry = face.Slice(12 + 16 * i, 16);
            var offset = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(entry[8..]), int.MaxValue);
            var tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
            if (tag == "head") head = offset;
            else if (tag == "hhea") hhea = offset;
        }
        if (head is not { } h || hhea is not { } a || h + 20 > face.Length || a + 8 > face.Length) return null;
        var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(face[(h + 18)..]);
        var ascent = BinaryPrimitives.ReadInt16BigEndian(face[(a + 4)..]);
        var descent = BinaryPrimitives.ReadInt16BigEndian(face[(a + 6)..]);
        return unitsPerEm == 0 || ascent - descent <= 0 ? null : (ascent - descent) / (float)unitsPerEm;
    }

    /// <summary>A face whose glyphs are drawn and measured at <c>scale</c> times every size asked of it.</summary>
    private sealed class Scaled(IFontSource inner, float scale) : IFontSource
    {
        public int? GetGlyphId(int codepoint) => inner.GetGlyphId(codepoint);

        // The line keeps the size asked for (and with it the baseline of the text around): only the glyphs grow.
        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
            inner.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1) =>
            inner.GetGlyphMetrics(glyphId, fontSize * scale, out advance, out x0, out y0, out x1, out y1);

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
            inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize * scale);

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
            inner.RasterizeGlyphBitmap(glyphId, fontSize * scale, buffer, startIndex, outWidth, outHeight, outStride);

        public void Dispose() => inner.Dispose();
    }
}
