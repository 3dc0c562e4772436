using LibVLCSharp.Shared;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Media;

/// <summary>
/// LibVLC's own messages, in the app's log instead of on standard error: warnings and errors only,
/// without the noise of every video start. The decoder first offers the GPU's picture formats
/// (VA-API, VDPAU); the memory output cannot take them, so each offer fails with a cascade of
/// converter errors ("failed to create video output") before the decoder falls back to the CPU's
/// I420, which plays. Those lines say nothing about the video and are dropped.
/// </summary>
public static class VlcLog
{
    private static readonly string[] Noise =
    [
        "Failed to create video converter",
        "Too high level of recursion",
        "Failed to adapt decoder format to display",
        "video output creation failed",
        "failed to create video output",
        // The decoder's half-started frames while the GPU formats are refused.
        "get_buffer() failed",
        "thread_get_buffer() failed",
        "decode_slice_header error",
        "no frame!",
    ];

    public static void Attach(LibVLC libVlc) => libVlc.Log += (_, e) =>
    {
        if (Line(e.Level, e.Module, e.Message) is { } line) Log.Line(line);
    };

    /// <summary>The app's log line for a LibVLC message, or null when it is below a warning or known noise.</summary>
    public static string? Line(LogLevel level, string? module, string? message)
    {
        if (level < LogLevel.Warning || string.IsNullOrWhiteSpace(message)) return null;
        foreach (var noise in Noise)
            if (message.Contains(noise, StringComparison.Ordinal)) return null;
        var kind = level == LogLevel.Error ? "error" : "warning";
        return $"Video: LibVLC {kind} ({module}): {message.TrimEnd()}";
    }
}
