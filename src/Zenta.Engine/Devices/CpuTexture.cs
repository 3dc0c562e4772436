namespace Zenta.Engine.Devices;

/// <summary>A texture whose pixels live in main memory: the headless form, and what copies and crops are made of.</summary>
public sealed class CpuTexture(RgbaImage image) : ITexture
{
    private RgbaImage? image = image;

    public int width { get; } = image.width;
    public int height { get; } = image.height;
    public bool isDestroyed => image is null;

    public void Destroy() => image = null;

    public RgbaImage? ReadPixels() => image is null ? null : new RgbaImage(width, height, (byte[])image.pixels.Clone());
}

/// <summary>Decodes JPEG and PNG into <see cref="CpuTexture"/>s on the CPU.</summary>
public sealed class CpuTextureDecoder : ITextureDecoder
{
    public ITexture? Decode(byte[] bytes) => ImageCodec.Decode(bytes) is { } image ? new CpuTexture(image) : null;

    public ITexture FromPixels(RgbaImage image) => new CpuTexture(image);

    /// <summary>Decoded whole, then halved until it fits (the managed decoder cannot decode smaller).</summary>
    public ITexture? DecodePreview(byte[] bytes)
    {
        if (ImageCodec.Decode(bytes) is not { } image || (image.width <= ITextureDecoder.PreviewSide && image.height <= ITextureDecoder.PreviewSide)) return null;
        while (image.width > ITextureDecoder.PreviewSide || image.height > ITextureDecoder.PreviewSide) image = MipLevels.Half(image);
        return new CpuTexture(image);
    }
}
