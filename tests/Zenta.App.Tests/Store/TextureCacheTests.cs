/*
 * Follows a picture from file to texture to release, and checks the colour and crop helpers on a
 * tiny known image. GetTextureOffline runs as a routine: it decodes the file, hands the texture to
 * a callback, and ResourceController lists it until the screen changes. Since decoding takes real
 * time, tests run frames until a result shows, then a few more to catch late callbacks.
 * GatedDecoder holds a load open so that its owner can be destroyed in the middle of it.
 */
using Zenta.App.Data;
using Zenta.App.Tests.Support;
using Zenta.Engine;
using Zenta.Engine.Devices;

namespace Zenta.App.Tests.Store;

/// <summary>Loading pictures from files, caching them, and releasing them with their screen.</summary>
public sealed class TextureCacheTests
{
    /// <summary>A 4×2 picture: left half teal, right half white.</summary>
    private static RgbaImage TealAndWhite()
    {
        var pixels = new byte[4 * 2 * 4];
        for (var y = 0; y < 2; y++)
        for (var x = 0; x < 4; x++)
        {
            // Rows follow each other with four bytes a pixel: x = 2, y = 1 starts at (1 * 4 + 2) *
            // 4 = 24.
            var i = (y * 4 + x) * 4;
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = x < 2 ? ((byte)14, (byte)124, (byte)134, (byte)255) : ((byte)255, (byte)255, (byte)255, (byte)255);
        }
        return new RgbaImage(4, 2, pixels);
    }

    /// <summary>
    /// The names cover an upper-case extension and the longer JPEG one, both of which have to be
    /// accepted for writing and for loading.
    /// </summary>
    [Theory]
    [InlineData("cover.PNG")]
    [InlineData("cover.jpeg")]
    public void A_cached_picture_loads_back_offline_and_is_released_when_its_screen_unloads(string name)
    {
        using var app = new AppTestHost(online: false).StartApp();
        app.world.screens.Register("A", (_, _) => { });
        app.world.screens.Register("B", (_, _) => { });
        // Screen A has to be current before the load, so that going to B later unloads the screen
        // the picture was loaded under.
        app.world.screens.LoadScreen("A");
        app.host.RunFrame();

        var path = app.Path("/cacheFiles/42/thumbnail/" + name);
        CacheController.instance!.saveTexture(new CpuTexture(TealAndWhite()), path);
        Assert.True(File.Exists(path));

        ITexture? loaded = null;
        app.library.StartRoutine(Utility.GetTextureOffline(app.world, path, t => loaded = t));
        Assert.True(app.host.RunUntilReal(() => loaded is not null, TimeSpan.FromSeconds(10)));
        // Size alone is compared, because JPEG does not keep pixel values exactly.
        Assert.Equal((4, 2), (loaded!.width, loaded.height));
        Assert.Contains(loaded, ResourceController.instance!.loadedTexture);

        app.world.screens.LoadScreen("B");
        // This frame lets the screen change take effect; afterwards the texture must be both
        // destroyed and off the list.
        app.host.RunFrame();
        Assert.True(loaded.isDestroyed);
        Assert.Empty(ResourceController.instance.loadedTexture);
    }

    /// <summary>Decodes to a 1×1 picture once let go, or throws; remembers what it made.</summary>
    private sealed class GatedDecoder(bool throws) : ITextureDecoder
    {
        public readonly ManualResetEventSlim gate = new(false);
        public readonly List<ITexture> made = new();

        public ITexture? Decode(byte[] bytes)
        {
            // The wait is bounded, so a test that fails before opening the gate does not leave the
            // decoding thread stuck.
            gate.Wait(TimeSpan.FromSeconds(10));
            if (throws) throw new NotSupportedException("decoder broke");
            var texture = new CpuTexture(new RgbaImage(1, 1, new byte[4]));
            lock (made) made.Add(texture);
            return texture;
        }

        public ITexture FromPixels(RgbaImage image) => new CpuTexture(image);
    }

    /// <summary>
    /// Gives the routine an owner of its own, so destroying that node ends the asker while the
    /// app-wide node lives on.
    /// </summary>
    private sealed class Owner : Component;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_always_ends_a_throwing_decoder_is_reported_and_a_picture_nobody_waits_for_is_released(bool throws)
    {
        using var app = new AppTestHost(online: false).StartApp();
        // Has to be announced beforehand: disposing the host fails the test on any failure it was
        // not told to expect.
        if (throws) app.host.ExpectFailure("decoder broke");
        var decoder = new GatedDecoder(throws);
        app.world.SetService<ITextureDecoder>(decoder);
        var path = app.Path("/cacheFiles/cover.png");
        Fixtures.WriteFile(path, "any bytes: the decoder decides");
        var owner = app.world.CreateNode("Owner").AddComponent<Owner>();
        var calls = 0;
        owner.StartRoutine(Utility.GetTextureOffline(app.world, path, _ => calls++));
        app.host.RunFrame();
        owner.node.Destroy(); // the screen that asked went away before the picture came

        // Opened only after the owner is gone, so the picture, or the exception, always arrives
        // with nobody waiting.
        decoder.gate.Set();
        // The list pattern holds for exactly one texture that is already destroyed; in the
        // throwing case a reported error marks the end instead.
        bool Answered() => throws ? app.host.errors.Count > 0 : decoder.made is [{ isDestroyed: true }];
        Assert.True(app.host.RunUntilReal(Answered, TimeSpan.FromSeconds(10)));
        app.host.RunFrames(2);
        Assert.Equal(0, calls);
        // The load must also clear its busy mark although its owner never saw it finish.
        Assert.Null(WorldActivity.Of(app.world).busyWith);
        Assert.Empty(ResourceController.instance!.loadedTexture);
    }

    [Fact]
    public void Missing_or_broken_files_never_call_back_and_other_extensions_are_not_written()
    {
        using var app = new AppTestHost(online: false).StartApp();
        var broken = app.Path("/cacheFiles/broken.jpg");
        Fixtures.WriteFile(broken, "\xFF\xD8 not really a jpeg");
        var calls = 0;
        app.library.StartRoutine(Utility.GetTextureOffline(app.world, app.Path("/cacheFiles/none.jpg"), _ => calls++));
        app.library.StartRoutine(Utility.GetTextureOffline(app.world, broken, _ => calls++));
        // Neither load calls back, so the world no longer being busy serves as the sign that both
        // have ended.
        Assert.True(app.host.RunUntilReal(() => WorldActivity.Of(app.world).busyWith is null, TimeSpan.FromSeconds(10)));
        app.host.RunFrames(5);
        Assert.Equal(0, calls);
        Assert.Null(Utility.GetTextureByFilePath(app.world.Require<ITextureDecoder>(), app.Path("/nothing.png")));

        CacheController.instance!.saveTexture(new CpuTexture(TealAndWhite()), app.Path("/cacheFiles/cover.gif"));
        Assert.False(File.Exists(app.Path("/cacheFiles/cover.gif")));
        // The .png extension is one that gets written, so here the null texture alone accounts for
        // the missing file.
        CacheController.instance.saveTexture(null, app.Path("/cacheFiles/null.png"));
        Assert.False(File.Exists(app.Path("/cacheFiles/null.png")));
    }

    [Fact]
    public void Dominant_colour_ignores_white_and_the_centre_crop_is_the_middle_half()
    {
        using var app = new AppTestHost(online: false).StartApp();
        var picture = new CpuTexture(TealAndWhite());
        // Teal and white cover four pixels each. A plain average would give a red of about 135, so
        // a result of 14 shows that white was left out.
        var (r, g, b) = Utility.GetDominantColor(picture, 1);
        Assert.Equal((14, 124, 134), ((int)MathF.Round(r * 255), (int)MathF.Round(g * 255), (int)MathF.Round(b * 255)));
        Assert.Equal((1f, 1f, 1f), Utility.GetDominantColor(null, 1));

        var crop = Utility.centerCrop(app.world.Require<ITextureDecoder>(), picture)!.ReadPixels()!;
        // Half of 4×2 is 2×1, starting at column (4 - 2) / 2 = 1, which takes one teal and one
        // white pixel.
        Assert.Equal((2, 1), (crop.width, crop.height));
        Assert.Equal(new byte[] { 14, 124, 134, 255, 255, 255, 255, 255 }, crop.pixels); // columns 1 and 2 of row 0
        // Comes to 0.1495 + 0.14675 = 0.29625, compared to five decimals; blue is 0, so its weight
        // plays no part.
        Assert.Equal(0.299f * 0.5f + 0.587f * 0.25f, Utility.CalculateColorLuminance(0.5f, 0.25f, 0f), 5);
    }
}
