using System.Text.Json.Nodes;

namespace Zenta.App.Data;

/// <summary>How long the app waits for the network, and how long it pauses before trying again.</summary>
public sealed partial record AppSettings
{
    /// <summary>A command or page request without a reply after this many seconds has timed out.</summary>
    public int requestTimeoutSeconds { get; init; } = 10;

    /// <summary>A file transfer that receives nothing for this long fails (and is tried again).</summary>
    public TimeSpan downloadStallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A file transfer that receives less than this many bytes a second on average over a
    /// <see cref="downloadRateWindow"/> fails like a stalled one (a drip keeps restarting the stall timer).
    /// 0 checks no rate.
    /// </summary>
    public long downloadMinimumBytesPerSecond { get; init; } = 1024;

    /// <summary>The span the minimum rate is measured over.</summary>
    public TimeSpan downloadRateWindow { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Seconds to pause before the second, third, ... try of a failed file; the last one repeats.</summary>
    public IReadOnlyList<float> downloadRetryPauses { get; init; } = [1f, 3f, 6f];

    /// <summary>Seconds to pause before the second, third, ... try of a failed submission step; the last one repeats.</summary>
    public IReadOnlyList<float> submissionRetryPauses { get; init; } = [2f, 5f, 10f];

    /// <summary>A live class whose connection has been away this long offers to go on alone (it keeps trying meanwhile).</summary>
    public TimeSpan liveClassAloneOffer { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The pause after <paramref name="failedAttempts"/> failed tries (1 or more), from a list of pauses.</summary>
    public static float RetryPause(IReadOnlyList<float> pauses, int failedAttempts) =>
        pauses.Count == 0 ? 0 : pauses[Math.Clamp(failedAttempts - 1, 0, pauses.Count - 1)];

    /// <summary>
    /// These settings with the timing members of a settings file: "request_timeout_seconds",
    /// "download_stall_timeout_seconds", "live_class_alone_offer_seconds", "download_rate_window_seconds" (positive numbers),
    /// "download_min_bytes_per_second" (0 or more), "download_retry_pauses" and
    /// "submission_retry_pauses" (arrays of seconds, none negative). Each one optional.
    /// </summary>
    private AppSettings WithTimingFrom(JsonObject json, string path)
    {
        double? Seconds(string name)
        {
            var node = json[name];
            if (node is null) return null;
            if (node is JsonValue value && value.TryGetValue<double>(out var seconds) && seconds > 0) return seconds;
            throw new InvalidDataException($"Settings file {path}: \"{name}\" must be a positive number of seconds, not {node.ToJsonString()}.");
        }
        long? Rate(string name)
        {
            var node = json[name];
            if (node is null) return null;
            if (node is JsonValue value && value.TryGetValue<double>(out var rate) && rate >= 0 && rate <= long.MaxValue) return (long)rate;
            throw new InvalidDataException($"Settings file {path}: \"{name}\" must be a number of bytes a second (0 or more), not {node.ToJsonString()}.");
        }
        IReadOnlyList<float>? Pauses(string name)
        {
            var node = json[name];
            if (node is null) return null;
            if (node is JsonArray array)
            {
                var pauses = new List<float>();
                foreach (var element in array)
                {
                    if (element is not JsonValue value || !value.TryGetValue<double>(out var seconds) || seconds < 0) break;
                    pauses.Add((float)seconds);
                }
                if (pauses.Count == array.Count) return pauses.AsReadOnly();
            }
            throw new InvalidDataException($"Settings file {path}: \"{name}\" must be a list of seconds such as [1, 3, 6], not {node.ToJsonString()}.");
        }
        return this with
        {
            requestTimeoutSeconds = Seconds("request_timeout_seconds") is { } timeout ? (int)Math.Ceiling(timeout) : requestTimeoutSeconds,
            downloadStallTimeout = Seconds("download_stall_timeout_seconds") is { } stall ? TimeSpan.FromSeconds(stall) : downloadStallTimeout,
            downloadMinimumBytesPerSecond = Rate("download_min_bytes_per_second") ?? downloadMinimumBytesPerSecond,
            downloadRateWindow = Seconds("download_rate_window_seconds") is { } window ? TimeSpan.FromSeconds(window) : downloadRateWindow,
            downloadRetryPauses = Pauses("download_retry_pauses") ?? downloadRetryPauses,
            submissionRetryPauses = Pauses("submission_retry_pauses") ?? submissionRetryPauses,
            liveClassAloneOffer = Seconds("live_class_alone_offer_seconds") is { } alone ? TimeSpan.FromSeconds(alone) : liveClassAloneOffer,
        };
    }
}
