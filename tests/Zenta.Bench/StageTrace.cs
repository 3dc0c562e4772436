namespace Zenta.Bench;

/// <summary>
/// The app's own log of a few stage loads (four unless told) of an installed 8192×4096 panorama (its GPU-ready picture made by
/// a first start): to see where a stage's time goes. Set ZENTA_NO_GPU_READY=1 for the decoded path.
/// </summary>
public static class StageTrace
{
    public static int Run(string desktopDll, int stages = 4)
    {
        var work = Directory.CreateTempSubdirectory("zenta-trace-").FullName;
        try
        {
            var jpeg = Path.Combine(work, "pano.jpg");
            File.WriteAllBytes(jpeg, ViewBench.Panorama(8192, 4096));
            var data = Path.Combine(work, "data");
            ViewBench.Install(data, 0, jpeg, stages: stages, duration: 1);
            if (Environment.GetEnvironmentVariable(Zenta.Desktop.ZentaWindow.NoGpuReadyVariable) != "1")
                ViewBench.RunApp(desktopDll, data, work, "expect-screen Playfield 60\nwait 120\nquit\n", stopAt: "GPU-ready pictures of locale ");
            foreach (var line in ViewBench.RunApp(desktopDll, data, work, "expect-screen Playfield 60\nwait 600\nquit\n", stopAt: $"View: picture {stages} ",
                         atStop: pid =>
                         {
                             Console.WriteLine(MemoryMap.Line(pid));
                             if (Environment.GetEnvironmentVariable("ZENTA_TRACE_SMAPS") is { Length: > 0 } copy) File.Copy($"/proc/{pid}/smaps", copy, overwrite: true);
                         }))
                Console.WriteLine(line);
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
