using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Zenta.Desktop.Media;

/// <summary>
/// LibVLCSharp asks for "libvlc" and "libvlccore", which the loader finds only as the unversioned
/// libvlc.so that Debian ships with libvlc-dev. An installed app depends on the run-time packages
/// alone (libvlc5, libvlccore9), so the versioned names are tried when the plain ones are missing.
/// </summary>
static class VlcLibraryName
{
    static readonly Dictionary<string, string[]> Versioned = new()
    {
        ["libvlc"] = ["libvlc.so.5"],
        ["libvlccore"] = ["libvlccore.so.9"],
    };

    static int installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1 || !OperatingSystem.IsLinux()) return;
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
        }
        catch (InvalidOperationException)
        {
            // The library set a resolver of its own: its way of finding LibVLC stands.
        }
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (NativeLibrary.TryLoad(name, assembly, searchPath, out var handle)) return handle;
        if (Versioned.TryGetValue(name, out var names))
            foreach (var versioned in names)
                if (NativeLibrary.TryLoad(versioned, out handle)) return handle;
        return IntPtr.Zero;
    }
}
