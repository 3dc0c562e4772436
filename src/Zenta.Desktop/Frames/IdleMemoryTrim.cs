using System.Diagnostics;
using System.Runtime;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Frames;

/// <summary>
/// Hands memory the app no longer uses back to the system once the app is quiet. Decoded covers and
/// pictures pass through the runtime's large-object heap on their way to the GPU: after a screen of them
/// the heap held four 32 MB regions of which a few megabytes were alive, and the runtime kept them all
/// committed. When little has been allocated for a while, no frame was drawn meanwhile and the heap holds far
/// more than it needs, one compacting collection in aggressive mode returns the rest: nothing moves on the
/// screen then, so its pause goes unseen (a playing video, which allocates little, draws every frame and is
/// never paused for it). It runs again only after as much has been allocated once more.
/// </summary>
public sealed class IdleMemoryTrim : FramePart
{
    /// <summary>How long the app must have been quiet (allocating little) before memory is trimmed.</summary>
    public static readonly TimeSpan QuietFor = TimeSpan.FromSeconds(2);

    /// <summary>Allocating less than this a second counts as quiet (an idle screen allocates a few KB a frame).</summary>
    public const long QuietBytesPerSecond = 4L << 20;

    /// <summary>Committed memory beyond the live heap worth a collection; below it the runtime's own reserve stays.</summary>
    public const long WorthTrimmingBytes = 32L << 20;

    private readonly Func<TimeSpan> now;
    private readonly Func<long> allocatedBytes;
    private readonly Func<long> spareBytes;
    private readonly Action trim;
    private TimeSpan windowStart;
    private long allocatedAtWindowStart;
    private long allocatedAtLastTrim;
    private bool drewSinceWindowStart;

    /// <param name="now">The clock (a stopwatch's by default).</param>
    /// <param name="allocatedBytes">Bytes allocated so far by the process (the runtime's count by default).</param>
    /// <param name="spareBytes">Committed bytes beyond the live heap (the runtime's by default).</param>
    /// <param name="trim">The trimming (a compacting collection in aggressive mode by default).</param>
    public IdleMemoryTrim(Func<TimeSpan>? now = null, Func<long>? allocatedBytes = null, Func<long>? spareBytes = null, Action? trim = null)
    {
        var watch = Stopwatch.StartNew();
        this.now = now ?? (() => watch.Elapsed);
        this.allocatedBytes = allocatedBytes ?? (() => GC.GetTotalAllocatedBytes());
        this.spareBytes = spareBytes ?? RuntimeSpareBytes;
        this.trim = trim ?? TrimRuntimeHeap;
        windowStart = this.now();
        allocatedAtWindowStart = this.allocatedBytes();
    }

    /// <summary>How many times memory was trimmed.</summary>
    public int trims { get; private set; }

    public override void FrameStarts()
    {
        var at = now();
        var elapsed = at - windowStart;
        if (elapsed < QuietFor) return;
        var allocated = allocatedBytes();
        var quiet = !drewSinceWindowStart && allocated - allocatedAtWindowStart < QuietBytesPerSecond * elapsed.TotalSeconds;
        windowStart = at;
        allocatedAtWindowStart = allocated;
        drewSinceWindowStart = false;
        // Once trimmed, only as much allocated again can have left as much behind.
        if (!quiet || allocated - allocatedAtLastTrim < WorthTrimmingBytes) return;
        if (spareBytes() < WorthTrimmingBytes) return;
        trim();
        trims++;
        allocatedAtLastTrim = allocatedBytes();
    }

    public override void AfterDraw() => drewSinceWindowStart = true;

    private static long RuntimeSpareBytes()
    {
        var info = GC.GetGCMemoryInfo();
        return info.TotalCommittedBytes - (info.HeapSizeBytes - info.FragmentedBytes);
    }

    private static void TrimRuntimeHeap()
    {
        var before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        var watch = Stopwatch.StartNew();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        Log.Line($"Memory: the app was quiet; the runtime's heap went from {before >> 20} to {after >> 20} MB committed in {watch.Elapsed.TotalMilliseconds:0} ms.");
    }
}
