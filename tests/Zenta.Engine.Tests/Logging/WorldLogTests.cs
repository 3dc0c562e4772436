/*
 * Runs two worlds, then two buffer lenders, next to each other and checks that neither sees what
 * belongs to the other. A log line is routed by the world current in the execution context that
 * writes it, so the first test switches worlds, lets one flow into a task and cuts the flow for
 * another. The static event receives the line written without a world.
 */
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;

namespace Zenta.Engine.Tests.Logging;

/// <summary>Two apps side by side share the process, never their log listeners nor their lent picture arrays.</summary>
public class WorldLogTests
{
    [Fact]
    public async Task Lines_reach_the_listeners_of_the_world_they_were_logged_in_and_of_no_other()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var heardA = new List<string>();
        var heardB = new List<string>();
        var heardOutside = new List<string>();
        // Lines may be written from a pool thread, so each handler locks its list.
        void OnA(string line) { lock (heardA) heardA.Add(line); }
        void OnB(string line) { lock (heardB) heardB.Add(line); }
        // The static event is shared by the process; the prefix keeps unrelated lines out of the
        // exact comparison below.
        void OnOutside(string line) { if (line.StartsWith("outside-", StringComparison.Ordinal)) lock (heardOutside) heardOutside.Add(line); }
        Log.Of(a.world).lineWritten += OnA;
        Log.Of(b.world).lineWritten += OnB;
        Log.lineWritten += OnOutside;
        try
        {
            a.world.MakeCurrent();
            Log.Line("in a");
            await Task.Run(() => Log.Line("a's background work")); // the world flows into the task
            b.world.MakeCurrent();
            Log.Line("in b");
            Task outside;
            // The suppression has to be undone on the thread that began it, so its block ends
            // before the await.
            using (ExecutionContext.SuppressFlow()) outside = Task.Run(() => Log.Line("outside-1")); // no world flows in
            await outside;
        }
        finally
        {
            Log.Of(a.world).lineWritten -= OnA;
            Log.Of(b.world).lineWritten -= OnB;
            Log.lineWritten -= OnOutside;
        }
        Assert.Equal(["in a", "a's background work"], heardA);
        Assert.Equal(["in b"], heardB);
        Assert.Equal(["outside-1"], heardOutside);
    }

    [Fact]
    public void Each_lender_counts_and_keeps_only_its_own_arrays()
    {
        var one = new BlockBuffers();
        var other = new BlockBuffers();
        var array = one.Rent(256 * 1024);
        one.Return(array);
        Assert.Equal(1, one.madeCount);
        Assert.Equal(256 * 1024, one.keptBytes);
        Assert.Equal(0, other.madeCount);
        Assert.Equal(0, other.keptBytes);
        // The other lender has to make an array of its own, while the first hands its returned one
        // out again.
        Assert.NotSame(array, other.Rent(256 * 1024));
        Assert.Same(array, one.Rent(256 * 1024));
    }
}
