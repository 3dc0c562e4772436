using Zenta.App.Playback;
using Zenta.Engine;
using Zenta.Engine.Devices;

namespace Zenta.App.Tests.Playback;

/// <summary>The next stage's picture decodes while a stage plays; a change to it shows the picture at once.</summary>
public sealed class StagePicturePreparingTests : IDisposable
{
    private readonly PlayfieldFixture fixture = new();
    private readonly CountingDecoder decoder = new();

    /// <summary>
    /// The decoder has to be in place before a stage is entered or a picture prepared, or decodes
    /// would go unrecorded.
    /// </summary>
    public StagePicturePreparingTests() => fixture.world.SetService<ITextureDecoder>(decoder);

    public void Dispose() => fixture.Dispose();

    private StagePicturePreparer preparer => StagePicturePreparer.Of(fixture.world);

    private static byte[] Jpeg(byte red, byte green, byte blue)
    {
        // Four bytes for each of 8 × 4 pixels, 128 in all, filled with one opaque colour so that a
        // single pixel identifies the picture.
        var pixels = new byte[8 * 4 * 4];
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (red, green, blue, 255);
        return ImageCodec.Encode(new RgbaImage(8, 4, pixels), ImageFormat.Jpeg);
    }

    private static readonly byte[] Red = Jpeg(220, 20, 20), Green = Jpeg(20, 220, 20), Blue = Jpeg(20, 20, 220);

    /// <summary>An image stage whose file the decoder knows by its length (bytes after the picture's end are ignored).</summary>
    private StageSpec Stage(string name, byte[] picture)
    {
        // The padding grows with each registered file: 0 bytes for the first, 7 for the second, 14
        // for the third. Two stages with the same picture therefore still differ in length, which
        // is the decoder's key for the name.
        var padded = picture.Concat(new byte[decoder.files.Count * 7]).ToArray();
        decoder.files[padded.Length] = name;
        return new StageSpec(1, 30, name, padded);
    }

    private void WaitUntilPrepared(int count)
    {
        // A dt of 0 lets real time pass for the decode without moving the stage forward, so
        // waiting cannot finish the stage.
        if (!fixture.app.host.RunUntilReal(() => preparer.decodedCount >= count, TimeSpan.FromSeconds(20), dt: 0))
            throw new TimeoutException("The next stage's picture was never prepared.");
    }

    private (byte r, byte g, byte b) ShownColour()
    {
        var image = fixture.media.stageTexture!.ReadPixels()!;
        return (image.pixels[0], image.pixels[1], image.pixels[2]);
    }

    /// <summary>
    /// JPEG is lossy, so colours are compared by the sum of their channel differences. Red against
    /// blue gives 200 + 0 + 200 = 400, far above the limit of 40.
    /// </summary>
    private static bool Near((byte r, byte g, byte b) seen, byte[] expected) =>
        Math.Abs(seen.r - expected[0]) + Math.Abs(seen.g - expected[1]) + Math.Abs(seen.b - expected[2]) < 40;

    [Fact]
    public void The_next_stages_picture_is_prepared_while_a_stage_plays_and_shown_in_the_changes_first_frame()
    {
        fixture.Install(0, Stage("one.jpg", Red), Stage("two.jpg", Green), Stage("three.jpg", Blue));
        fixture.Enter();
        fixture.WaitUntilReady();
        Assert.True(Near(ShownColour(), [220, 20, 20]));
        WaitUntilPrepared(1);

        fixture.Enter(102);
        Assert.True(fixture.media.mediaReady, "the prepared picture shows in the first frame");
        Assert.True(Near(ShownColour(), [20, 220, 20]), $"stage 102 shows its own picture, not {ShownColour()}");
        WaitUntilPrepared(1); // now stage 103's
        Assert.Equal(["one.jpg", "two.jpg", "three.jpg"], decoder.Decoded().Select(d => d.name));

        // Back to the first stage: nothing prepared for it, it decodes as before; the menus drop what is held.
        fixture.Enter(101);
        fixture.WaitUntilReady();
        Assert.True(Near(ShownColour(), [220, 20, 20]));
        preparer.Clear();
        Assert.Equal(0, preparer.preparedCount);
        Assert.All(decoder.Decoded().Where(d => d.name == "three.jpg"), d => Assert.True(d.texture!.isDestroyed, "a forgotten picture is released"));
    }

    [Fact]
    public void A_stage_asked_for_ahead_of_its_screen_gets_its_own_picture_prepared()
    {
        // What a stage change does as its fade-out starts (the window test sees it on the GPU by the first frame).
        fixture.Install(0, Stage("one.jpg", Red), Stage("two.jpg", Green), Stage("three.jpg", Blue));
        StageMediaController.PrepareStage(fixture.world, 103); // a jump, not the stage after a shown one
        Assert.Equal(1, preparer.preparedCount);
        WaitUntilPrepared(1);
        Assert.Equal(["three.jpg"], decoder.Decoded().Select(d => d.name));
        ITexture? taken = null;
        Assert.True(preparer.TryTake(Path.Combine(fixture.app.Path("/localeFiles/" + PlayfieldFixture.LocaleId), "three.jpg"), (t, _) => taken = t));
        var pixels = taken!.ReadPixels()!.pixels;
        Assert.True(Near((pixels[0], pixels[1], pixels[2]), [20, 20, 220]), "the prepared picture is stage 103's");
    }

    [Fact]
    public void Preparing_holds_no_more_pictures_than_its_capacity_and_releases_the_ones_it_forgets()
    {
        fixture.Install(0, Enumerable.Range(0, 6).Select(i => Stage($"s{i}.jpg", i % 2 == 0 ? Red : Blue)).ToArray());
        var folder = fixture.app.Path("/localeFiles/" + PlayfieldFixture.LocaleId);
        for (var i = 0; i < 6; i++)
        {
            preparer.Prepare(Path.Combine(folder, $"s{i}.jpg"));
            Assert.InRange(preparer.preparedCount, 1, StagePicturePreparer.DefaultCapacity);
        }
        preparer.Prepare(Path.Combine(folder, "s5.jpg")); // asked twice: decoded once
        Assert.Equal(6, preparer.decodesStarted);
        var held = StagePicturePreparer.DefaultCapacity;
        if (!fixture.app.host.RunUntilReal(() => decoder.Decoded().Count == 6 && preparer.decodedCount == held, TimeSpan.FromSeconds(20), dt: 0))
            throw new TimeoutException("The decodes never finished.");
        fixture.Frame();
        Assert.Equal(6 - held, decoder.Decoded().Count(d => d.texture!.isDestroyed));
        Assert.Equal(Enumerable.Range(6 - held, held).Select(i => $"s{i}.jpg"), decoder.Decoded().Where(d => !d.texture!.isDestroyed).Select(d => d.name).Order());
    }

    [Fact]
    public void A_prepared_picture_whose_file_changed_is_dropped_and_the_new_file_shown()
    {
        fixture.Install(0, Stage("one.jpg", Red), Stage("two.jpg", Green));
        fixture.Enter();
        fixture.WaitUntilReady();
        WaitUntilPrepared(1);
        var two = Path.Combine(fixture.app.Path("/localeFiles/" + PlayfieldFixture.LocaleId), "two.jpg");
        File.WriteAllBytes(two, [.. Blue, 0, 0, 0]); // another picture (and another length) since it was prepared
        File.SetLastWriteTimeUtc(two, DateTime.UtcNow.AddMinutes(1));

        fixture.Enter(102);
        fixture.WaitUntilReady();
        Assert.True(Near(ShownColour(), [20, 20, 220]), $"the file as it is now shows, not {ShownColour()}");
        Assert.True(decoder.Decoded().First(d => d.name == "two.jpg").texture!.isDestroyed, "the stale picture is released");
    }

    /// <summary>The app's decoder, recording what it decoded (by the picture's colour) and the textures it made.</summary>
    private sealed class CountingDecoder : ITextureDecoder
    {
        private readonly List<(string name, ITexture? texture)> decoded = new();
        private readonly CpuTextureDecoder inner = new();

        /// <summary>What was decoded so far (the preparer decodes on a worker while the test reads).</summary>
        public List<(string name, ITexture? texture)> Decoded()
        {
            lock (decoded) return decoded.ToList();
        }

        public ITexture? Decode(byte[] bytes)
        {
            var texture = inner.Decode(bytes);
            // The lock keeps additions to the list whole when decodes overlap, and the name is
            // noted even if the decode gave no texture.
            lock (decoded) decoded.Add((NameOf(bytes), texture));
            return texture;
        }

        public ITexture FromPixels(RgbaImage image) => inner.FromPixels(image);

        /// <summary>
        /// A length no test registered yields a question mark instead of an exception, as can
        /// happen once a file has been rewritten during a test.
        /// </summary>
        private string NameOf(byte[] bytes) => files.TryGetValue(bytes.Length, out var name) ? name : "?";

        /// <summary>Set by the tests: which file a picture of this length came from.</summary>
        public readonly Dictionary<int, string> files = new();
    }
}
