using System.Collections;
using Zenta.App.Data;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;
using Zenta.Engine.Storage;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>A picture loaded for a card or a preview, with the dominant colour of its bottom third.</summary>
public sealed record CachedPicture(ITexture texture, (float r, float g, float b) bottomColour);

/// <summary>
/// Covers and stage previews: fetched from the upload folder once, kept in "/cacheFiles/" and from
/// then on read from there. Reading, decoding and writing run off the main thread; every path built
/// from a server's text stays inside its cache folder. Previews are kept per locale, so two locales'
/// "stage1.jpg" never stand in for each other. Everything it uses (data folder, HTTP, decoder, the
/// covers fetched ahead) comes from the world it is given.
/// </summary>
public static class CoverCache
{
    /// <summary>"/cacheFiles/" + id + "/thumbnail/" + the file name of the server path; null when it would leave the folder.</summary>
    public static string? CoverPath(World world, long localeId, string? serverPath) =>
        FileIn(world, "/" + Config.FOLDER_NAME_CACHE + "/" + localeId + "/thumbnail", serverPath);

    /// <summary>"/cacheFiles/preview/" + id + "/" + the file name of the server path; null when it would leave the folder.</summary>
    public static string? PreviewPath(World world, long localeId, string? serverPath) =>
        FileIn(world, "/" + Config.FOLDER_NAME_CACHE + "/preview/" + localeId, serverPath);

    private static string? FileIn(World world, string folder, string? serverPath)
    {
        var name = LastSegment(serverPath);
        if (name.Length == 0) return null;
        return ContainedPath.Resolve(AppDataFolder.Of(world).CachePath(folder), name);
    }

    public static string LastSegment(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        var cut = path.Split('?', '#')[0];
        var slash = cut.LastIndexOf('/');
        return slash < 0 ? cut : cut[(slash + 1)..];
    }

    /// <summary>
    /// A routine that ends with the picture (or with nothing: no file offline, a failed download, no
    /// picture in the bytes). A cover fetched ahead (<see cref="CoverPrefetch"/>) is taken from memory;
    /// else the cached file is used when present, or, online, it is fetched and kept.
    /// </summary>
    public static IEnumerator Load(World world, string? cachePath, string? serverPath, Action<CachedPicture> onLoaded,
        Func<RgbaImage, RgbaImage>? shape = null)
    {
        if (cachePath is null) yield break;
        // A cover on its way keeps the app busy (a script's wait-until-idle waits for it); a card that goes stops its routine and ends this.
        using var loading = WorldActivity.Of(world).Begin("loading a cover");
        var ahead = world.Require<CoverPrefetch>();
        if (shape is null && ahead.Peek(cachePath) is not null)
        {
            while (ahead.Peek(cachePath) is { done: false }) yield return null;
            if (ahead.Take(cachePath) is { picture: { } fetched })
            {
                Deliver(world, fetched, onLoaded);
                yield break;
            }
        }
        var steps = LoadPicture(world, cachePath, serverPath, picture => Deliver(world, picture, onLoaded), null, shape);
        while (steps.MoveNext()) yield return steps.Current;
    }

    /// <summary>
    /// The loading itself: <paramref name="onPicture"/> gets the picture (its owner now), <paramref name="onDone"/>
    /// runs at the end either way.
    /// </summary>
    public static IEnumerator LoadPicture(World world, string cachePath, string? serverPath, Action<CachedPicture> onPicture, Action? onDone,
        Func<RgbaImage, RgbaImage>? shape = null)
    {
        var decoder = world.Require<ITextureDecoder>();
        try
        {
            if (!File.Exists(cachePath))
            {
                if (!world.Require<IReachability>().isReachable || string.IsNullOrEmpty(serverPath)) yield break;
                byte[]? fetched = null;
                var done = false;
                var http = world.Require<IHttpTransactions>();
                http.Get(Config.FILE_BASE_URL + serverPath.TrimStart('/'),
                    (bytes, _) => { fetched = bytes; done = true; },
                    (error, _) => { Log.Line("Error: " + error + " (" + serverPath + ")"); done = true; },
                    _ => { Log.Line("Timed out: " + serverPath); done = true; },
                    Config.HTTP_TIMEOUT);
                yield return new WaitUntil(() => done);
                if (fetched is null) yield break;
                var keep = world.mainThread.StartInBackground(() => Keep(decoder, fetched, cachePath, shape));
                yield return new WaitUntil(() => keep.isDone);
                if (Answer(world, keep, cachePath) is { } kept) onPicture(kept);
                yield break;
            }
            var read = world.mainThread.StartInBackground(() => Decode(decoder, File.ReadAllBytes(cachePath), shape));
            yield return new WaitUntil(() => read.isDone);
            if (Answer(world, read, cachePath) is { } picture) onPicture(picture);
        }
        finally
        {
            onDone?.Invoke();
        }
    }

    /// <summary>The picture, or null: a file that cannot be read is logged, any other failure is reported.</summary>
    private static CachedPicture? Answer(World world, BackgroundWork<CachedPicture?> work, string cachePath)
    {
        switch (work.failure)
        {
            case null:
                return work.value;
            case IOException or UnauthorizedAccessException:
                Log.Line("Cover " + cachePath + " could not be read: " + work.failure.Message);
                return null;
            default:
                world.ReportFailure("loading the cover " + cachePath, work.failure);
                return null;
        }
    }

    private static void Deliver(World world, CachedPicture picture, Action<CachedPicture> onLoaded)
    {
        world.Require<ResourceController>().loadedTexture.Add(picture.texture);
        onLoaded(picture);
    }

    /// <summary>Only bytes that are a picture are kept, through a temporary file so a crash never leaves half a file.</summary>
    private static CachedPicture? Keep(ITextureDecoder decoder, byte[] bytes, string cachePath, Func<RgbaImage, RgbaImage>? shape)
    {
        var picture = Decode(decoder, bytes, shape);
        if (picture is null) return null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(cachePath)!);
            var temporary = cachePath + ".part";
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, cachePath, overwrite: true);
        }
        catch (IOException e)
        {
            Log.Line("Could not cache " + cachePath + ": " + e.Message);
        }
        return picture;
    }

    /// <summary>Decodes (and, for previews, cuts) the picture; a cut picture replaces the decoded one.</summary>
    private static CachedPicture? Decode(ITextureDecoder decoder, byte[] bytes, Func<RgbaImage, RgbaImage>? shape)
    {
        var texture = decoder.Decode(bytes);
        if (texture is null) return null;
        var pixels = texture.ReadPixels();
        if (shape is not null && pixels is not null)
        {
            texture.Destroy();
            pixels = shape(pixels);
            texture = decoder.FromPixels(pixels);
        }
        return new CachedPicture(texture, BottomThirdColour(pixels));
    }

    /// <summary>The dominant colour of the picture's bottom third, white ignored; white when there is none.</summary>
    public static (float r, float g, float b) BottomThirdColour(RgbaImage? image)
    {
        if (image is null || image.height < 3) return (1, 1, 1);
        var rows = image.height / 3;
        var strip = new byte[image.width * rows * 4];
        Array.Copy(image.pixels, (image.height - rows) * image.width * 4, strip, 0, strip.Length);
        if (DominantColour.Of(new RgbaImage(image.width, rows, strip), 80) is not { } c) return (1, 1, 1);
        return (c.r / 255f, c.g / 255f, c.b / 255f);
    }
}
