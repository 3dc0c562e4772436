using Zenta.App.Data;
using Zenta.App.Playback;
using Zenta.Engine;
using Zenta.Engine.Devices;

namespace Zenta.App.Tests.Playback;

/// <summary>A cold stage shows a smaller preview of its picture first; the whole picture takes its place once, and a prepared stage needs none.</summary>
public sealed class StagePreviewTests : IDisposable
{
    private readonly PlayfieldFixture fixture = new();
    private readonly GatedDecoder decoder = new();

    public StagePreviewTests() => fixture.world.SetService<ITextureDecoder>(decoder);

    public void Dispose()
    {
        decoder.gate.Set();
        fixture.Dispose();
    }

    /// <summary>A panorama wider than a preview may be (4096 across), of one colour with a little shading.</summary>
    private static byte[] Wide(byte r, byte g, byte b)
    {
        var (w, h) = (4096, 32);
        var pixels = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
            (pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]) = ((byte)(r - i % w / 256), g, b, 255);
        return ImageCodec.Encode(new RgbaImage(w, h, pixels), ImageFormat.Jpeg);
    }

    private void RunUntil(Func<bool> condition, string what)
    {
        if (!fixture.app.host.RunUntilReal(condition, TimeSpan.FromSeconds(20), dt: 0.05f)) throw new TimeoutException(what);
    }

    private (byte r, byte g, byte b) Shown()
    {
        var p = fixture.media.stageTexture!.ReadPixels()!.pixels;
        return (p[0], p[1], p[2]);
    }

    [Fact]
    public void A_cold_stage_runs_on_its_preview_until_the_whole_picture_takes_its_place_once()
    {
        fixture.Install(0, new StageSpec(1, 30, "red.jpg", Wide(220, 30, 30)), new StageSpec(1, 30, "blue.jpg", Wide(60, 30, 220)));
        fixture.Enter();
        RunUntil(() => fixture.media.mediaReady, "the preview never showed");
        var media = fixture.media;
        Assert.True(media.showingPreview);
        var preview = media.stageTexture!;
        Assert.Equal((2048, 16), (preview.width, preview.height));
        Assert.True(Shown().r > 180 && Shown().b < 80, $"the preview is the stage's own picture, not {Shown()}");
        Assert.False(media.mediaLoading, "no loading sign over the preview");
        fixture.Run(0.5f, 0.05f);
        Assert.InRange(media.GetTimeElapsed(), 0.4f, 0.6f); // the stage runs on its preview

        decoder.gate.Set(); // the whole picture decodes now
        RunUntil(() => media.pictureSwaps == 1, "the whole picture never took the preview's place");
        Assert.False(media.showingPreview);
        Assert.Equal((4096, 32), (media.stageTexture!.width, media.stageTexture.height));
        Assert.True(preview.isDestroyed, "the preview is released once replaced");
        Assert.Equal([media.stageTexture], ResourceController.InstanceOf(fixture.world)!.loadedTexture);
        var clock = media.GetTimeElapsed();
        Assert.True(clock > 0.5f, "the clock went on through the swap");
        fixture.Run(1, 0.05f);
        Assert.Equal(1, media.pictureSwaps);
        Assert.InRange(media.GetTimeElapsed() - clock, 0.95f, 1.05f);

        // The next stage was prepared whole meanwhile: it shows at once, with no preview and no swap.
        RunUntil(() => StagePicturePreparer.Of(fixture.world).decodedCount == 1, "the next stage was never prepared");
        fixture.Enter(102);
        Assert.True(fixture.media.mediaReady);
        Assert.False(fixture.media.showingPreview);
        Assert.Equal(4096, fixture.media.stageTexture!.width);
        Assert.True(Shown().b > 180 && Shown().r < 100, $"stage 102 shows its own picture, not {Shown()}");
        fixture.Run(0.5f, 0.05f);
        Assert.Equal(0, fixture.media.pictureSwaps);
    }

    /// <summary>The headless decoder whose whole-picture decodes wait for the test; previews do not.</summary>
    private sealed class GatedDecoder : ITextureDecoder
    {
        public readonly ManualResetEventSlim gate = new();
        private readonly CpuTextureDecoder inner = new();

        public ITexture? Decode(byte[] bytes)
        {
            gate.Wait(TimeSpan.FromSeconds(20));
            return inner.Decode(bytes);
        }

        public ITexture FromPixels(RgbaImage image) => inner.FromPixels(image);

        public ITexture? DecodePreview(byte[] bytes) => inner.DecodePreview(bytes);
    }
}
