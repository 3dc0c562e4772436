using Zenta.App.Data;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;
using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>
/// Decodes the pictures of stages that may come next (the following stage, a portal's targets) in the
/// background while a stage plays, so that changing to one shows its picture at once. At most
/// <see cref="capacity"/> pictures are held or decoding; asking for more forgets the oldest. A picture is
/// handed over once (<see cref="TryTake"/>) and then belongs to the stage that took it; one whose file
/// changed since it was decoded is dropped, not shown. One per world: <see cref="Of"/>.
/// </summary>
public sealed class StagePicturePreparer
{
    /// <summary>
    /// One 8192×4096 picture with its mip levels is some 175 MB before it reaches the GPU, on top of the
    /// stage's own picture (and, while stages change, the one leaving): one prepared picture at a time.
    /// </summary>
    public const int DefaultCapacity = 1;

    private readonly World world;
    private readonly List<Entry> entries = new();

    private StagePicturePreparer(World world) => this.world = world;

    public static StagePicturePreparer Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Made on first use: none yet is the usual case.
        if (world.Get<StagePicturePreparer>() is { } existing) return existing;
        var made = new StagePicturePreparer(world);
        world.SetService(made);
        return made;
    }

    public int capacity { get; set; } = DefaultCapacity;

    /// <summary>Pictures held or decoding for a stage that has not taken them yet.</summary>
    public int preparedCount => entries.Count;

    /// <summary>Of those, the ones whose decode is done.</summary>
    public int decodedCount => entries.Count(e => e.isAnswered);

    /// <summary>How many decodes were started (a picture asked for twice decodes once).</summary>
    public int decodesStarted { get; private set; }

    /// <summary>Starts decoding the picture at <paramref name="path"/> unless it is held or decoding already (main thread).</summary>
    public void Prepare(string path)
    {
        if (!File.Exists(path)) return;
        var stamp = Stamp(path);
        if (entries.Find(e => e.path == path) is { } known)
        {
            if (known.stamp == stamp) return;
            Forget(known);
        }
        while (entries.Count >= Math.Max(1, capacity)) Forget(entries[0]);
        // Only a window with a graphics device uploads textures ahead.
        var entry = new Entry(path, stamp, world.Get<ITextureUploadAhead>());
        entries.Add(entry);
        decodesStarted++;
        PanoramaCache.Of(world).Load(LocaleVisit.instance.currentLocaleId, path,
            texture => entry.Answer(texture, null),
            failure => entry.Answer(null, failure),
            entry.Preview);
    }

    /// <summary>
    /// Hands over the picture of <paramref name="path"/> if it is held (<paramref name="onReady"/> runs now)
    /// or decoding (it runs when the decode is done, on the main thread); false when it is neither. While
    /// it decodes, its preview (if one was made) goes to <paramref name="onPreview"/> first.
    /// </summary>
    public bool TryTake(string path, Action<ITexture?, Exception?> onReady, Action<ITexture>? onPreview = null)
    {
        ArgumentNullException.ThrowIfNull(onReady);
        if (entries.Find(e => e.path == path) is not { } entry) return false;
        entries.Remove(entry);
        if (File.Exists(path) && Stamp(path) != entry.stamp)
        {
            Log.Line("Prepared picture of \"" + Path.GetFileName(path) + "\" dropped: the file changed since.");
            entry.Abandon();
            return false;
        }
        entry.HandTo(onReady, onPreview);
        return true;
    }

    /// <summary>Forgets every prepared picture (the locale closed).</summary>
    public void Clear()
    {
        foreach (var entry in entries.ToList()) Forget(entry);
    }

    private void Forget(Entry entry)
    {
        entries.Remove(entry);
        entry.Abandon();
    }

    private static (long length, DateTime written) Stamp(string path)
    {
        var info = new FileInfo(path);
        return (info.Length, info.LastWriteTimeUtc);
    }

    /// <summary>One picture on its way: its answer goes to whoever took it, or is destroyed when nobody will.</summary>
    private sealed class Entry(string path, (long, DateTime) stamp, ITextureUploadAhead? uploader)
    {
        public readonly string path = path;
        public readonly (long, DateTime) stamp = stamp;
        private bool answered, abandoned;
        public bool isAnswered => answered;
        private ITexture? texture;
        private ITexture? preview;
        private Exception? failure;
        private Action<ITexture?, Exception?>? taker;
        private Action<ITexture>? previewTaker;

        /// <summary>A smaller first look that came before the whole picture: to the taker, or held (and uploaded) until taken.</summary>
        public void Preview(ITexture small)
        {
            if (abandoned || answered) small.Destroy();
            else if (previewTaker is { } take) take(small);
            else if (taker is not null) small.Destroy(); // taken without a use for it
            else
            {
                preview?.Destroy();
                preview = small;
                uploader?.UploadAhead(small);
            }
        }

        public void Answer(ITexture? decoded, Exception? failed)
        {
            answered = true;
            if (abandoned)
            {
                decoded?.Destroy();
                return;
            }
            (texture, failure) = (decoded, failed);
            // The whole picture is here: a preview nobody took is of no use any more.
            preview?.Destroy();
            preview = null;
            if (taker is { } take) Deliver(take);
            // Waiting for its stage: on its way to the GPU meanwhile, so the stage's first frame shows it.
            else if (decoded is not null) uploader?.UploadAhead(decoded);
        }

        public void HandTo(Action<ITexture?, Exception?> onReady, Action<ITexture>? onPreview)
        {
            if (answered)
            {
                Deliver(onReady);
                return;
            }
            taker = onReady;
            previewTaker = onPreview;
            if (preview is { } held)
            {
                preview = null;
                if (onPreview is not null) onPreview(held);
                else held.Destroy();
            }
        }

        public void Abandon()
        {
            abandoned = true;
            if (answered && taker is null) texture?.Destroy();
            texture = null;
            preview?.Destroy();
            preview = null;
        }

        private void Deliver(Action<ITexture?, Exception?> take)
        {
            var (t, f) = (texture, failure);
            texture = null;
            taker = null;
            previewTaker = null;
            take(t, f);
        }
    }
}
