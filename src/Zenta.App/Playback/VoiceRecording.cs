using System.Globalization;
using Zenta.App.Data;
using Zenta.App.Onboarding;
using Zenta.Engine.Media;
using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>
/// What the two recorders (voice answers and voice memos) share: the microphone, the one recording that
/// may run at a time, and the names of their files. A recorder asks <see cref="TryStart"/> for the
/// microphone; while another recorder holds it the answer is <see cref="StartResult.Busy"/>, so a memo
/// can never end a voice answer's take (and read its microphone position at the trim), nor the other way round.
/// </summary>
public sealed class VoiceRecording
{
    public enum StartResult { Started, Busy, NoMicrophone, NoPermission }

    private readonly World world;
    private object? owner;

    private VoiceRecording(World world) => this.world = world;

    public static VoiceRecording Of(World world)
    {
        // Made on first use: none yet is the usual case.
        if (world.Get<VoiceRecording>() is { } kept) return kept;
        var made = new VoiceRecording(world);
        world.SetService(made);
        return made;
    }

    // No microphone is a real case (none plugged in, or a headless host): recording says so.
    public IMicrophone microphone => world.Get<IMicrophone>() ?? Absent;
    private static readonly AbsentMicrophone Absent = new();

    /// <summary>The recorder holding the microphone, or null.</summary>
    public object? recordingOwner => owner;

    public bool IsBusyFor(object recorder) => owner is not null && !ReferenceEquals(owner, recorder);

    /// <summary>Whether <paramref name="recorder"/> could start a recording now (Started), or why not; nothing starts.</summary>
    public StartResult Check(object recorder)
    {
        if (IsBusyFor(recorder)) return StartResult.Busy;
        if (!microphone.hasCaptureDevice) return StartResult.NoMicrophone;
        if (!PermissionController.HasMicrophonePermission(world)) return StartResult.NoPermission;
        return StartResult.Started;
    }

    /// <summary>Starts a recording of 600 s at 22050 Hz for <paramref name="recorder"/> unless another recorder holds the microphone.</summary>
    public StartResult TryStart(object recorder)
    {
        if (Check(recorder) is var check and not StartResult.Started) return check;
        if (!microphone.Start(Config.RECORDING_MAX_DURATION, Config.RECORDING_SAMPLING_RATE)) return StartResult.NoMicrophone;
        owner = recorder;
        return StartResult.Started;
    }

    /// <summary>The words a recorder shows when its take held no sound at all.</summary>
    public const string NothingRecordedKey = "Nothing was recorded. Try again.";

    /// <summary>The words a recorder shows when its take's file could not be written.</summary>
    public const string NotSavedKey = "The recording could not be saved. Try again.";

    /// <summary>
    /// Ends <paramref name="recorder"/>'s recording and keeps exactly what was captured; null when nothing
    /// was (the device delivered no samples, or the take was stopped before the first arrived): a take
    /// without sound is no take, and a recorder neither keeps nor stores it.
    /// </summary>
    public AudioClip? StopAndTrim(object recorder, string name)
    {
        if (!ReferenceEquals(owner, recorder)) throw new InvalidOperationException("This recorder holds no recording.");
        owner = null;
        var take = Recording.StopAndTrim(microphone, name);
        return take.samples > 0 ? take : null;
    }

    /// <summary>Seconds captured by <paramref name="recorder"/>'s running recording (0 when it holds none).</summary>
    public float SecondsRecorded(object recorder) =>
        ReferenceEquals(owner, recorder) ? microphone.position / (float)Math.Max(1, microphone.frequency) : 0;

    /// <summary>Recording is refused until the student allows it in this app's own prompt ("Allow Microphone").</summary>
    public const string NotAllowedKey = "Microphone not allowed. Choose “Allow Microphone” to allow recording in this app.";

    /// <summary>The words a recorder shows when its recording could not start.</summary>
    public static string ReasonKey(StartResult result) => result switch
    {
        StartResult.Busy => "Another recording is running.",
        StartResult.NoPermission => NotAllowedKey,
        _ => "No microphone found",
    };

    /// <summary>
    /// A file name for a recording made at <paramref name="time"/>: the time by the second with "-" between
    /// its parts (no ":" or space, so it is valid on every common file system) and a random tail, so two
    /// recordings saved in the same second never share a file.
    /// </summary>
    public static string FileName(DateTime time) =>
        time.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) + "_" + Guid.NewGuid().ToString("N")[..8];
}
