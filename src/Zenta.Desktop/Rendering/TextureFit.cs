namespace Zenta.Desktop.Rendering;

/// <summary>Sizes that fit the GPU's largest texture side, keeping a picture's proportions.</summary>
public static class TextureFit
{
    /// <summary>The size to upload a <paramref name="width"/>×<paramref name="height"/> picture at: itself when it fits, else scaled down.</summary>
    public static (int width, int height) Fit(int width, int height, int maxSide)
    {
        if (maxSide <= 0) throw new ArgumentOutOfRangeException(nameof(maxSide));
        if (width <= maxSide && height <= maxSide) return (width, height);
        var scale = (double)maxSide / Math.Max(width, height);
        return (Math.Clamp((int)Math.Floor(width * scale), 1, maxSide), Math.Clamp((int)Math.Floor(height * scale), 1, maxSide));
    }
}
