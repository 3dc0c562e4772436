namespace Zenta.Engine.Tests.Core;

public static class TestExtensions
{
    /// <summary>What the log holds, leaving it empty for the next step of the test.</summary>
    public static string[] Take(this List<string> log)
    {
        var taken = log.ToArray();
        log.Clear();
        return taken;
    }

    public static void RunFrames(this World world, int n, float dt = 0.1f)
    {
        for (var i = 0; i < n; i++) world.RunFrame(dt);
    }
}
