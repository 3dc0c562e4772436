namespace Zenta.Desktop.Tests.Support;

/// <summary>
/// ZENTA_TEST_SCREENSHOTS=DIR keeps a window test's screenshots for a person to look at: every PNG in the
/// test's folder is copied there, its name led by a prefix where two tests would otherwise use the same names.
/// </summary>
public static class KeptScreenshots
{
    public static void CopyFrom(string folder, string prefix = "")
    {
        if (Environment.GetEnvironmentVariable("ZENTA_TEST_SCREENSHOTS") is not { Length: > 0 } keep) return;
        Directory.CreateDirectory(keep);
        foreach (var png in Directory.GetFiles(folder, "*.png"))
            File.Copy(png, Path.Combine(keep, prefix + Path.GetFileName(png)), overwrite: true);
    }
}
