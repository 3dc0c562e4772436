using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.SignalR;
using Zenta.Protocol.Live;

namespace Zenta.Server.Live;

/// <summary>
/// What the hub refuses before it changes anything: names, keys and answers that are too long or hold control
/// characters, spots off the panorama, and more messages of a kind than a person can send (a script pointing
/// a hundred times a second would flood every student's app).
/// </summary>
public static class LiveLimits
{
    /// <summary>Pointer moves a teacher may send per second (a mouse dragged across the map sends about this many).</summary>
    public const double PointsPerSecond = 20;

    /// <summary>Reports a student's app may send per second (it sends about two).</summary>
    public const double ReportsPerSecond = 10;

    public const double AnswersPerSecond = 5;

    public static HubException Refusal(string message) => new(message);

    /// <summary>The display name to show, or a refusal.</summary>
    public static string Name(string? name)
    {
        string trimmed = (name ?? "").Trim();
        if (trimmed.Length == 0)
            throw Refusal("A display name is needed to join a class.");
        if (new StringInfo(trimmed).LengthInTextElements > LiveWire.MaxNameLength || trimmed.Length > LiveWire.MaxNameLength * 4)
            throw Refusal($"A display name may have at most {LiveWire.MaxNameLength} characters.");
        if (!IsPlainText(trimmed))
            throw Refusal("A display name may not hold control characters.");
        return trimmed;
    }

    /// <summary>The key a student's app keeps for a class (16 to 64 letters, digits, "-" or "_"), or a refusal.</summary>
    public static string StudentKey(string? key)
    {
        if (key is not { Length: >= 16 and <= 64 } || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw Refusal("The app's key for the class is not one.");
        return key;
    }

    public static string AnswerText(string? text)
    {
        if (text is null || text.Length > LiveWire.MaxAnswerLength)
            throw Refusal($"An answer carried to the teacher may have at most {LiveWire.MaxAnswerLength} characters.");
        if (!IsPlainText(text.Replace('\n', ' ')))
            throw Refusal("An answer may not hold control characters.");
        return text;
    }

    public static LivePointer Spot(double yaw, double pitch)
    {
        if (!double.IsFinite(yaw) || !double.IsFinite(pitch) || yaw is < -180 or > 180 || pitch is < -90 or > 90)
            throw Refusal("A spot is a yaw from -180 to 180 degrees and a pitch from -90 to 90.");
        return new LivePointer(yaw, pitch);
    }

    public static LiveReport Report(LiveReport? report)
    {
        if (report is null || !double.IsFinite(report.Progress) || report.Progress is < 0 or > 1)
            throw Refusal("A report's progress is a fraction from 0 to 1.");
        Spot(report.GazeYaw, report.GazePitch);
        return report;
    }

    /// <summary>No control characters, no lone surrogates (which no store or page can hold).</summary>
    static bool IsPlainText(string text)
    {
        foreach (char c in text)
            if (char.IsControl(c))
                return false;
        return !HasLoneSurrogate(text);
    }

    static bool HasLoneSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                return true;
        }
        return false;
    }
}

/// <summary>
/// A token bucket: up to <c>perSecond</c> messages a second, with a burst of as many; one over is refused and
/// counts for nothing.
/// </summary>
public sealed class RateBucket
{
    readonly Lock gate = new();
    readonly double perSecond;
    double tokens;
    long last = Stopwatch.GetTimestamp();

    public RateBucket(double perSecond)
    {
        this.perSecond = perSecond;
        tokens = perSecond;
    }

    public bool TryTake()
    {
        lock (gate)
        {
            long now = Stopwatch.GetTimestamp();
            tokens = Math.Min(perSecond, tokens + Stopwatch.GetElapsedTime(last, now).TotalSeconds * perSecond);
            last = now;
            if (tokens < 1)
                return false;
            tokens -= 1;
            return true;
        }
    }
}
