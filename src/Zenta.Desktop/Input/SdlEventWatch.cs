using System.Runtime.InteropServices;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Input;

/// <summary>
/// A callback on SDL's event queue (SDL_AddEventWatch): it sees every event as SDL queues it, on the thread
/// that queues it. The callback is kept alive while SDL holds it; without SDL (or an SDL without watches)
/// nothing is attached and <see cref="attached"/> says so.
/// </summary>
public sealed class SdlEventWatch : IDisposable
{
    private const string Sdl = "libSDL2-2.0.so.0";

    /// <summary>(user data, the SDL_Event): returns 1. Nothing may throw from it into SDL's C code.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int Callback(IntPtr userData, IntPtr sdlEvent);

    [DllImport(Sdl, EntryPoint = "SDL_AddEventWatch")]
    private static extern void AddEventWatch(Callback filter, IntPtr userData);

    [DllImport(Sdl, EntryPoint = "SDL_DelEventWatch")]
    private static extern void DelEventWatch(Callback filter, IntPtr userData);

    private readonly Callback callback;

    /// <param name="withoutSdl">What the log says when there is no watch to attach (what the window does instead).</param>
    public SdlEventWatch(Callback callback, string withoutSdl)
    {
        this.callback = callback;
        try
        {
            AddEventWatch(callback, IntPtr.Zero);
            attached = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Line($"{withoutSdl} (no SDL event watch: {e.Message})");
        }
    }

    public bool attached { get; private set; }

    public void Dispose()
    {
        if (!attached) return;
        attached = false;
        try
        {
            DelEventWatch(callback, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
}
