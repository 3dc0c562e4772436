using System.Runtime.InteropServices;

namespace Zenta.Desktop.Media;

/// <summary>
/// How the app's streams are named to the sound server, so the desktop's volume mixer lists them as Zenta with its icon
/// (not as "dotnet" and "VLC media player"). The OpenAL side goes through the sound library's PULSE_PROP variable, read
/// when its first connection is made: set at the very start of the run. LibVLC is told in <see cref="VlcVideoDevice"/>.
/// </summary>
public static class SoundServerNames
{
    public const string Name = "Zenta";
    public const string Icon = "zenta";
    public const string AppId = "app.zenta.Zenta";

    // .NET keeps its own copy of the environment; the native sound library reads the process's through getenv.
    [DllImport("libc", EntryPoint = "setenv", SetLastError = false)]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    /// <summary>Names the OpenAL streams, unless the user's environment already says how (PULSE_PROP set).</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_PROP"))) return;
        var value = $"application.name='{Name}' application.icon_name='{Icon}' application.id='{AppId}'";
        try
        {
            // Only the process's own environment, which the sound library reads: .NET starts the programs the app opens
            // (the browser, the mail program) from its copy, so they keep their own names in the mixer.
            SetNativeEnvironment("PULSE_PROP", value, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the C library's setenv the streams keep the sound library's own names.
        }
    }
}
