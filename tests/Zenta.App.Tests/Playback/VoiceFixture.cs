using System.Numerics;
using Zenta.App.Onboarding;
using Zenta.App.Playback;
using Zenta.App.Screens;
using Zenta.Engine;
using Zenta.Engine.Media;
using static Zenta.App.Tests.Playback.ItemFixture;

namespace Zenta.App.Tests.Playback;

/// <summary>
/// A playfield with a voice question at 1 s, the voice memo, and a microphone that hears a 440 Hz tone
/// (or none); recording is allowed unless the test says otherwise.
/// </summary>
public sealed class VoiceFixture : IDisposable
{
    public const long QuestionId = 40;
    public readonly ItemFixture s;
    public readonly VoiceMemoController memo;

    public VoiceFixture(bool microphone = true, bool allowed = true)
    {
        s = new ItemFixture(Record(QuestionId, PlaybackItemController.PLAYBACK_ITEM_KIND_VOICE_QUESTION, 1, pause: 1, content: "What do you hear?"));
        var world = s.f.world;
        world.SetService<IMicrophoneInfo>(new HeadlessMicrophoneInfo(microphone));
        world.SetService<IMicrophone>(microphone ? new WavFileMicrophone(world.clock, Tone(30)) : new AbsentMicrophone());
        s.f.app.store.SetInt(PermissionController.STORE_KEY_RECORD_AUDIO_ALLOWED, allowed ? 1 : 0);
        s.f.gameData.localeEnterTime = "2026-12-23 10:00:00";
        memo = PlayfieldVoice.VoiceMemo(s.f.stage!.camera.node.parent!.parent!, s.f.stage);
        s.f.Frame();
    }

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
