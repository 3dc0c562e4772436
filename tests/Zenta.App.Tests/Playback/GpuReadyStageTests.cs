using Zenta.App.Data;
using Zenta.Engine;
using Zenta.Engine.Devices;
using Zenta.Engine.Messaging;

namespace Zenta.App.Tests.Playback;

/// <summary>
/// After a locale is installed its panoramas are made GPU-ready in the background; a stage shows its
/// picture from that file while it is valid, and a damaged or stale one is not shown but made again.
/// </summary>
public sealed class GpuReadyStageTests : IDisposable
{
    private readonly PlayfieldFixture fixture = new();

    private readonly GpuReadyPictures pictures = GpuReadyPictures.Headless();

    public GpuReadyStageTests() => fixture.world.SetService(pictures);

    public void Dispose() => fixture.Dispose();

    private PanoramaCache cache => PanoramaCache.Of(fixture.world);

    /// <summary>A photo-like picture with its own colours, so each stage's can be told apart.</summary>
    private static RgbaImage Picture(int seed, int w = 64, int h = 32)
    {
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 4;
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) =
                ((byte)(seed * 70 % 200 + x * 64 / w), (byte)(40 + y * 96 / h), (byte)(220 - seed * 50 % 180 - x * 64 / w), 255);
        }
        return new RgbaImage(w, h, pixels);
    }

    private static byte[] Jpeg(int seed, int w = 64, int h = 32) => ImageCodec.Encode(Picture(seed, w, h), ImageFormat.Jpeg, 95);

    private string Source(string name) => Path.Combine(fixture.app.Path("/localeFiles/" + PlayfieldFixture.LocaleId), name);

    private string Ready(string source) => cache.ReadyPathOf(PlayfieldFixture.LocaleId, source);

    private void WaitUntilMade()
    {
        fixture.Frame(); // the message's listener runs in a frame
        if (!fixture.app.host.RunUntilReal(() => !cache.busy, TimeSpan.FromSeconds(20), dt: 0))
            throw new TimeoutException("The GPU-ready pictures were never made.");
    }

    /// <summary>The shown picture's difference from the file's own pixels: mean over the colour channels.</summary>
    private double ShownDifferenceFrom(string file)
    {
        var expected = ImageCodec.Decode(File.ReadAllBytes(Source(file)))!;
        var shown = fixture.media.stageTexture!.ReadPixels()!;
        Assert.Equal((expected.width, expected.height), (shown.width, shown.height));
        long sum = 0;
        for (var i = 0; i < shown.pixels.Length; i += 4)
            for (var c = 0; c < 3; c++) sum += Math.Abs(shown.pixels[i + c] - expected.pixels[i + c]);
        return (double)sum / (shown.width * shown.height * 3);
    }

    private void InstallAndMake(int width = 64, int height = 32)
    {
        fixture.Install(0, new StageSpec(1, 30, "one.jpg", Jpeg(1, width, height)), new StageSpec(1, 30, "two.jpg", Jpeg(2, width, height)),
            StageSpec.Video(30, 30), new StageSpec(1, 30, "one.jpg", null));
        AppHost.messages.Send(new DownloadFinish(PlayfieldFixture.LocaleId));
        WaitUntilMade();
    }

    [Fact]
    public void An_installed_locales_pictures_are_made_gpu_ready_and_each_stage_shows_its_own_from_there()
    {
        InstallAndMake();
        Assert.Equal(2, cache.filesMade); // each picture once, the video none
        Assert.Equal((2, 2), cache.ProgressOf(PlayfieldFixture.LocaleId));
        Assert.True(File.Exists(Ready(Source("one.jpg"))) && File.Exists(Ready(Source("two.jpg"))));

        fixture.Enter();
        fixture.WaitUntilReady();
        Assert.IsType<CompressedTexture>(fixture.media.stageTexture);
        Assert.True(ShownDifferenceFrom("one.jpg") < 4, "stage 101 shows its own picture");
        // The next stage's picture is prepared from its GPU-ready file too, and is that stage's.
        if (!fixture.app.host.RunUntilReal(() => Zenta.App.Playback.StagePicturePreparer.Of(fixture.world).decodedCount == 1, TimeSpan.FromSeconds(20), dt: 0))
            throw new TimeoutException("The next stage was never prepared.");
        fixture.Enter(102);
        Assert.True(fixture.media.mediaReady, "the prepared picture shows in the change's first frame");
        Assert.IsType<CompressedTexture>(fixture.media.stageTexture);
        Assert.True(ShownDifferenceFrom("two.jpg") < 4, "stage 102 shows its own picture");
        Assert.Equal(2, cache.loadedFromReadyFiles);

        // Asked again (an update installs the same files): checked, nothing made twice.
        AppHost.messages.Send(new DownloadFinish(PlayfieldFixture.LocaleId));
        WaitUntilMade();
        Assert.Equal(2, cache.filesMade);
    }

    public static TheoryData<string> Damages => ["cut short", "a block changed", "another picture since", "removed"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_stale_gpu_ready_file_is_not_shown_and_is_made_again(string damage)
    {
        InstallAndMake();
        var source = Source("one.jpg");
        var ready = Ready(source);
        var bytes = File.ReadAllBytes(ready);
        switch (damage)
        {
            case "cut short": File.WriteAllBytes(ready, bytes[..(bytes.Length / 2)]); break;
            case "a block changed":
                bytes[^3] ^= 0x10;
                File.WriteAllBytes(ready, bytes);
                break;
            case "another picture since": File.WriteAllBytes(source, Jpeg(3)); break;
            case "removed": File.Delete(ready); break;
        }

        fixture.Enter();
        fixture.WaitUntilReady();
        Assert.IsNotType<CompressedTexture>(fixture.media.stageTexture); // decoded from the picture file instead
        Assert.True(ShownDifferenceFrom("one.jpg") < 1, "the picture file as it is now shows");
        WaitUntilMade();
        Assert.Equal(3, cache.filesMade);
        Assert.Equal(GpuReadyFile.Problem.None, GpuReadyPictures.Headless().Check(source, ready).problem);

        fixture.Enter(104); // the same picture again: from the new file
        fixture.WaitUntilReady();
        Assert.IsType<CompressedTexture>(fixture.media.stageTexture);
        Assert.True(ShownDifferenceFrom("one.jpg") < 4);
    }

    [Fact]
    public void Over_many_stage_changes_at_most_the_shown_and_the_prepared_picture_are_held()
    {
        InstallAndMake(1024, 512); // levels large enough to be lent again
        var seen = new List<ITexture>();
        var madeBefore = pictures.buffers.madeCount;
        for (var change = 0; change < 12; change++)
        {
            ResourceController.InstanceOf(fixture.world)!.UnloadTexture(); // as every screen change does
            fixture.Enter(change % 2 == 0 ? 101 : 102);
            fixture.WaitUntilReady();
            seen.Add(fixture.media.stageTexture!);
            Assert.InRange(seen.Count(t => !t.isDestroyed), 1, 1 + Zenta.App.Playback.StagePicturePreparer.DefaultCapacity);
            Assert.InRange(pictures.buffers.keptBytes, 0, 2 * ((CompressedTexture)seen[^1]).bytes);
        }
        // The arrays of released pictures are lent to the next ones: new ones only for the first shown and the
        // first prepared picture (of a 1024×512 picture two levels are large enough to be lent).
        Assert.InRange(pictures.buffers.madeCount - madeBefore, 2, 2 * 2);
        Assert.All(seen, t => Assert.IsType<CompressedTexture>(t));
        Assert.Equal(12, seen.Distinct().Count());
    }

    [Fact]
    public void Removing_the_locale_removes_its_gpu_ready_pictures()
    {
        InstallAndMake();
        LocalLibrary.instance.RemoveLocaleData(PlayfieldFixture.LocaleId);
        Assert.False(Directory.Exists(cache.FolderOf(PlayfieldFixture.LocaleId)));
    }
}
