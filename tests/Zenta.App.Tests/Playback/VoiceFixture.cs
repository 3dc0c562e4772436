using Zenta.App.Data;
using System.Numerics;
using Zenta.App.Data.Records;
using Zenta.App.Onboarding;
using Zenta.App.Playback.Playfield;
using Zenta.App.Playback;
using Zenta.Engine.Media;
using Zenta.Engine;
using static Zenta.App.Tests.Playback.ItemFixture;

namespace Zenta.App.Tests.Playback;

/// <summary>
/// A playfield with a voice question at 1 s, the voice memo, and a microphone that hears a 440 Hz tone
/// (or none, or one that records but never delivers a sample); recording is allowed unless the test says otherwise.
/// </summary>
public sealed class VoiceFixture : IDisposable
{
    public const long QuestionId = 40;
    public readonly ItemFixture s;
    public readonly VoiceMemoController memo;

    public VoiceFixture(bool microphone = true, bool allowed = true, bool deliversNothing = false, bool spokenQuestion = false)
    {
        s = new ItemFixture(Record(QuestionId, ItemKind.VoiceQuestion, 1, spokenQuestion ? "{\"file_id\":8}" : null,
            pause: 1, content: "What do you hear?"));
        var world = s.f.world;
        if (spokenQuestion)
        {
            // The question's own sound: 3 s, one of the locale's files.
            File.WriteAllBytes(Path.Combine(s.f.app.Path("/localeFiles/" + PlayfieldFixture.LocaleId), "question.wav"), WavWriter.Encode(Tone(3, 220)));
            LocalLibrary.instance.RecordFiles([new Zenta.App.Data.Records.FileData(8, 0, PlayfieldFixture.LocaleId) { filename = "question.wav" }]);
        }
        world.SetService<IMicrophoneInfo>(new HeadlessMicrophoneInfo(microphone));
        world.SetService<IMicrophone>(!microphone ? new AbsentMicrophone() : deliversNothing ? new SilentMicrophone() : ToneMicrophone());
        s.f.app.store.SetInt(PermissionController.STORE_KEY_RECORD_AUDIO_ALLOWED, allowed ? 1 : 0);
        LocaleVisit.instance.localeEnterTime = "2026-12-23 10:00:00";
        memo = PlayfieldVoice.VoiceMemo(s.f.stage!.camera.node.parent!.parent!, s.f.stage);
        s.f.Frame();
    }

    /// <summary>A microphone that hears a 440 Hz tone for 30 s from the start of each recording.</summary>
    public IMicrophone ToneMicrophone() => new WavFileMicrophone(s.f.world.clock, Tone(30));

    public static AudioClip Tone(float seconds, float hz = 440) =>
        new("tone", 1, 22050, Enumerable.Range(0, (int)(seconds * 22050)).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * hz * i / 22050)).ToArray());

    public VoiceQuestionController Question()
    {
        s.RunTo(1.5f);
        return s.Item<VoiceQuestionController>(QuestionId);
    }

    /// <summary>The viewer looks <paramref name="upDegrees"/> above the horizon, turned <paramref name="yawDegrees"/> to the left.</summary>
    public void Look(float yawDegrees, float upDegrees)
    {
        s.f.input.attitude = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, upDegrees * MathF.PI / 180);
        s.f.Frame();
        s.f.Frame();
    }

    public void Dispose() => s.Dispose();
}

/// <summary>A capture device that opens and records but whose samples never arrive (a muted or stalled input).</summary>
public sealed class SilentMicrophone : IMicrophone
{
    public bool hasCaptureDevice => true;
    public bool isRecording { get; private set; }
    public int position => 0;
    public int frequency { get; private set; }

    public bool Start(int lengthSec, int frequency)
    {
        this.frequency = frequency;
        isRecording = true;
        return true;
    }

    public void End() => isRecording = false;
    public float[] CopySamples(int count) => [];
}
