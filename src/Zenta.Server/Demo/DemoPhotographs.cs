using SkiaSharp;
using Zenta.Server.Intake;

namespace Zenta.Server.Demo;

/// <summary>
/// Something a photograph shows, where an item points at it (pos_x, pos_y in the items' convention), shown from
/// <c>At</c> seconds: early, before the stage's question or pausing tag holds its clock.
/// </summary>
public sealed record PhotoSpot(double PosX, double PosY, string Title, string Content, double At);

/// <summary>
/// A real 360° photograph a demo stage is made of (assets/demo-panoramas, embedded): NASA's, in the public domain,
/// with a transparent sky that the seed paints through the same conversion as a teacher's transparent photo.
/// </summary>
public sealed record DemoPhotograph(string Resource, string Credit, Sky Sky, PhotoSpot[] Spots)
{
    /// <summary>Apollo 17's panorama of its landing site (2048×1024, greyscale).</summary>
    public static readonly DemoPhotograph Moon = new("moon-apollo17.png", "NASA", new Sky("#000000", "#000000", "the black sky of the Moon"),
    [
        new(-0.204, -0.367, "A shadow", "The photographer's own shadow: the Sun is behind the camera, and the dust shines back around it.", 1),
        new(0.369, 0.0, "An astronaut", "An Apollo 17 astronaut at work far away. With no air, far things look as sharp as near ones.", 2),
        new(-0.624, -0.23, "A boulder", "A boulder on the valley floor, thrown out by an impact long ago.", 2.5),
    ]);

    /// <summary>The rover Spirit's "Husband Hill Summit" panorama (2048×1024).</summary>
    public static readonly DemoPhotograph Mars = new("mars-spirit-husband-hill.png", "NASA/JPL-Caltech/Cornell",
        new Sky("#B9875A", "#EBD5B8", "a butterscotch Martian sky"),
    [
        new(-0.107, -0.607, "The rover's deck", "Spirit's deck of solar panels: sunlight is all the power the rover has.", 1),
        new(-0.582, -0.428, "The camera mast", "The mast holds the panoramic camera that took this photograph, a little at a time.", 1.5),
        new(0.275, -0.377, "Rocks", "Dark rocks on the summit of Husband Hill, in Gusev Crater.", 2),
    ]);

    /// <summary>
    /// Writes the photograph into <paramref name="folder"/> as {stem}.jpg, <paramref name="width"/> wide, its sky painted;
    /// answers the file's name.
    /// </summary>
    public string Write(string folder, string stem, int width)
    {
        string png = Path.Combine(folder, stem + ".source.png");
        using (var resource = typeof(DemoPhotograph).Assembly.GetManifestResourceStream("demo-panoramas/" + Resource)
            ?? throw new InvalidOperationException($"The demo photograph {Resource} is not built into the server."))
        using (var original = SKBitmap.Decode(resource))
        {
            // A small seed (the tests') takes a small copy; the sky stays transparent for the painting.
            using var sized = original.Width == width ? original.Copy() : original.Resize(new SKImageInfo(width, width / 2, SKColorType.Rgba8888, SKAlphaType.Unpremul),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
            using var file = File.Create(png);
            sized.Encode(file, SKEncodedImageFormat.Png, 100);
        }
        var painted = PictureConversion.Prepare(png, "PNG", Resource, Path.Combine(folder, stem), forStage: true, Sky);
        File.Delete(png);
        return Path.GetFileName(painted.Path);
    }
}
