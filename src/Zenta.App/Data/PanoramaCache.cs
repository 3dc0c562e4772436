using Zenta.App.Data;
using System.Globalization;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;
using Zenta.Engine.Storage;
using Zenta.Engine;

namespace Zenta.App.Data;

/// <summary>
/// The GPU-ready panoramas of installed locales, one file a picture under
/// "/cacheFiles/" + locale id + "/panorama/" + picture file name + ".gpu": made in the background, one at a
/// time, after a locale is installed and whenever a stage finds its picture's file absent, damaged or made
/// from an older picture; read instead of decoding the picture when present and valid. Where the window
/// offers no <see cref="GpuReadyPictures"/> (the GPU samples no DXT1) nothing is made and every picture is
/// decoded. One per world: <see cref="Of"/>; main thread, apart from what it runs in the background.
/// </summary>
public sealed class PanoramaCache
{
    public const string FOLDER_NAME_PANORAMA = "panorama";
    public const string FILE_EXTENSION = ".gpu";

    private readonly World world;
    private readonly Queue<(long localeId, string source)> queue = new();
    private readonly HashSet<string> queued = new(StringComparer.Ordinal);
    /// <summary>Pictures that cannot be kept so (see-through, not decodable), with the length they had: not tried again.</summary>
    private readonly Dictionary<string, long> unsuitable = new(StringComparer.Ordinal);
    private readonly Dictionary<long, (int done, int total)> progressByLocale = new();
    private string? making;

    private PanoramaCache(World world) => this.world = world;

    public static PanoramaCache Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Made on first use: none yet is the usual case.
        if (world.Get<PanoramaCache>() is { } existing) return existing;
        var made = new PanoramaCache(world);
        world.SetService(made);
        return made;
    }

    // Only a host that keeps GPU-ready pictures gives this; without it nothing is made.
    private GpuReadyPictures? pictures => world.Get<GpuReadyPictures>();

    /// <summary>Whether GPU-ready files are made and used here at all.</summary>
    public bool enabled => pictures is not null;

    /// <summary>How many files were written so far (made or remade).</summary>
    public int filesMade { get; private set; }

    /// <summary>Whether a file is being made or waits to be.</summary>
    public bool busy => making is not null || queue.Count > 0;

    /// <summary>The locale's pictures checked or made so far out of those asked for; (0, 0) when none were.</summary>
    public (int done, int total) ProgressOf(long localeId) => progressByLocale.GetValueOrDefault(localeId);

    /// <summary>Raised on the main thread after each picture of a locale is checked or made: locale id, done, total.</summary>
    public event Action<long, int, int>? progressed;

    /// <summary>Where the GPU-ready form of the picture file <paramref name="sourcePath"/> of a locale is kept.</summary>
    public string ReadyPathOf(long localeId, string sourcePath) =>
        AppDataFolder.Of(world).CachePath("/" + Config.FOLDER_NAME_CACHE + "/" + localeId.ToString(CultureInfo.InvariantCulture) + "/" + FOLDER_NAME_PANORAMA + "/" +
                         Path.GetFileName(sourcePath) + FILE_EXTENSION);

    /// <summary>The folder of a locale's GPU-ready files (removed with the locale).</summary>
    public string FolderOf(long localeId) =>
        AppDataFolder.Of(world).CachePath("/" + Config.FOLDER_NAME_CACHE + "/" + localeId.ToString(CultureInfo.InvariantCulture) + "/" + FOLDER_NAME_PANORAMA);

    /// <summary>Checks, and makes where needed, the GPU-ready file of every still-image stage of an installed locale.</summary>
    public void MakeLocale(long localeId)
    {
        if (!enabled || LocalLibrary.instance.GetStageListByLocaleId(localeId) is not { } stages) return;
        var folder = AppDataFolder.Of(world).Path("/" + Config.FOLDER_NAME_LOCALE + "/" + localeId.ToString(CultureInfo.InvariantCulture));
        var sources = stages.Where(s => s.kind == 1 && s.movie_list is { Count: > 0 } && !string.IsNullOrEmpty(s.movie_list[0].filename))
            .Select(s => ContainedPath.Resolve(folder, s.movie_list![0].filename))
            .OfType<string>().Distinct(StringComparer.Ordinal).ToList();
        foreach (var source in sources) Enqueue(localeId, source);
    }

    /// <summary>Makes (again) the GPU-ready file of one picture, e.g. one a stage found absent or not valid.</summary>
    public void MakeFile(long localeId, string sourcePath)
    {
        if (enabled) Enqueue(localeId, sourcePath);
    }

    private void Enqueue(long localeId, string source)
    {
        if (!queued.Add(source)) return;
        queue.Enqueue((localeId, source));
        var (done, total) = ProgressOf(localeId);
        progressByLocale[localeId] = (done, total + 1);
        Next();
    }

    /// <summary>Starts the next file when none is being made: one at a time, so the playing stage keeps most of the machine.</summary>
    private void Next()
    {
        if (making is not null || queue.Count == 0 || pictures is not { } maker) return;
        var (localeId, source) = queue.Dequeue();
        making = source;
        var ready = ReadyPathOf(localeId, source);
        var skip = unsuitable.TryGetValue(source, out var length) && File.Exists(source) && new FileInfo(source).Length == length;
        world.mainThread.RunInBackground(() => skip ? "skipped" : MakeIfNeeded(maker, source, ready),
            outcome => Finished(localeId, source, outcome, null),
            failure => Finished(localeId, source, "failed", failure));
    }

    private static string MakeIfNeeded(GpuReadyPictures maker, string source, string ready)
    {
        if (!File.Exists(source)) return "no picture";
        var (problem, _) = maker.Check(source, ready);
        if (problem == GpuReadyFile.Problem.None) return "valid";
        var (made, why) = maker.Make(source, ready);
        return made ? "made" : "unsuitable: " + why;
    }

    private void Finished(long localeId, string source, string outcome, Exception? failure)
    {
        making = null;
        queued.Remove(source);
        var name = Path.GetFileName(source);
        if (outcome == "made" && LocalLibrary.instance.GetLocalLocaleDataByLocaleId(localeId) is null)
        {
            // The locale was removed while its picture was being made: the file would only take room.
            DataPaths.DeleteFolderIfExists(FolderOf(localeId));
        }
        else if (outcome == "made")
        {
            filesMade++;
            Log.Line("GPU-ready picture of \"" + name + "\" made.");
        }
        else if (outcome.StartsWith("unsuitable", StringComparison.Ordinal))
        {
            Log.Line("No GPU-ready picture of \"" + name + "\": " + outcome["unsuitable: ".Length..] + "; it is decoded each time.");
            if (File.Exists(source)) unsuitable[source] = new FileInfo(source).Length;
        }
        else if (failure is not null)
            Log.Line("GPU-ready picture of \"" + name + "\" could not be made: " + failure.Message);
        var (done, total) = ProgressOf(localeId);
        progressByLocale[localeId] = (done + 1, total);
        if (done + 1 == total) Log.Line($"GPU-ready pictures of locale {localeId}: {total} checked.");
        progressed?.Invoke(localeId, done + 1, total);
        Next();
    }

    /// <summary>
    /// The picture of <paramref name="sourcePath"/> for a stage of <paramref name="localeId"/>: read from its
    /// GPU-ready file when that is valid, else decoded from the file — and then its GPU-ready file is made
    /// again in the background. Decoding a large picture, a smaller preview goes to <paramref name="preview"/>
    /// first when one is asked for. Both run on the main thread, the preview before <paramref name="done"/>.
    /// </summary>
    public void Load(long localeId, string sourcePath, Action<ITexture?> done, Action<Exception> failed, Action<ITexture>? preview = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        var decoder = world.Require<ITextureDecoder>();
        var maker = pictures;
        var ready = ReadyPathOf(localeId, sourcePath);
        var beingMade = queued.Contains(sourcePath);
        var mainThread = world.mainThread;
        ITexture? Decode()
        {
            var bytes = File.ReadAllBytes(sourcePath);
            // The preview first: it shows while the whole picture decodes.
            if (preview is not null && decoder.DecodePreview(bytes) is { } small) mainThread.Post(() => preview(small));
            return decoder.Decode(bytes);
        }
        mainThread.RunInBackground(() =>
            {
                // A file being made is not waited for: the picture decodes as before.
                if (maker is not null && !beingMade)
                {
                    var (texture, problem, _) = maker.Load(sourcePath, ready);
                    if (texture is not null) return (texture, remake: false, fromReadyFile: true);
                    return (Decode(), remake: problem != GpuReadyFile.Problem.None, fromReadyFile: false);
                }
                return (Decode(), remake: false, fromReadyFile: false);
            },
            result =>
            {
                if (result.remake) MakeFile(localeId, sourcePath);
                if (result.fromReadyFile) loadedFromReadyFiles++;
                done(result.Item1);
            },
            failed);
    }

    /// <summary>How many pictures were read from their GPU-ready files rather than decoded.</summary>
    public int loadedFromReadyFiles { get; private set; }
}
