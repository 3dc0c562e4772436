using Zenta.Engine;
using Zenta.Engine.Input;

namespace Zenta.Desktop.Tests.Probe;

/// <summary>
/// The test assembly run as a program: "--render-probe --script FILE" opens the
/// real window with <see cref="ProbeScene"/> as its only drawing and plays the
/// script (screenshots, look, quit). It prints what the tests also check: uploads.
/// </summary>
public static class ProbeProgram
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--sound-probe") return SoundProbe.Run();
        if (args.Length == 0 || args[0] != "--render-probe")
        {
            Console.Error.WriteLine("Run the tests with dotnet test; as a program this only takes --render-probe --script FILE, or --sound-probe.");
            return 2;
        }
        var options = WindowOptions.Parse(args[1..]);
        var world = new World();
        using var window = new ZentaWindow(world, options,
            w => ProbeScene.Build(w.Require<InputState>().screenSize), _ => { });
        window.Run();
        Console.WriteLine($"uploads={window.textureCache.uploads} refreshes={window.textureCache.refreshes} frames={window.frameStats.frames} fps={window.frameStats.averageFps:0}");
        return window.exitCode;
    }
}
