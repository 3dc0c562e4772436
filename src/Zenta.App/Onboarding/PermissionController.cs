using Zenta.Engine.Messaging;
using Zenta.App.Data;
using Zenta.Engine.Devices;
using Zenta.Engine.Storage;
using Zenta.Engine.Logging;
using Zenta.Engine;

namespace Zenta.App.Onboarding;

/// <summary>
/// The permission to record the user's voice. On a desktop it means: a capture device
/// exists, and the user allowed recording once in the app's own prompt. An allowance is
/// stored; a refusal is not, so the next request asks again. When the prompt is
/// answered, "PERMISSION_REQUEST" tells the menus that an answer may have been given.
/// </summary>
public sealed class PermissionController : SingleInstance<PermissionController>
{
    /// <summary>The platform's name for the permission.</summary>
    public const string RECORD_AUDIO = "android.permission.RECORD_AUDIO";

    /// <summary>Settings-store key holding 1 once the user allowed recording.</summary>
    public const string STORE_KEY_RECORD_AUDIO_ALLOWED = "RECORD_AUDIO_ALLOWED";

    /// <summary>A request of the current world's app is out and its answer not yet seen.</summary>
    public static bool isWaitingPermission => instance.waitingPermission;

    private bool waitingPermission;

    public enum Prompt { None, AskToRecord, NoCaptureDevice }

    /// <summary>The prompt shown now (the screen draws it over everything but the fade).</summary>
    public Prompt prompt { get; private set; } = Prompt.None;

    /// <summary>Raised when the prompt appears or goes.</summary>
    public event Action<Prompt>? promptChanged;


    /// <summary>A microphone is there and the student allowed recording (stored in the world's settings).</summary>
    public static bool HasMicrophonePermission(World world)
    {
        var microphone = world.Require<IMicrophoneInfo>();
        return microphone.hasCaptureDevice
               && world.Require<ISettingsStore>().GetInt(STORE_KEY_RECORD_AUDIO_ALLOWED, 0) == 1;
    }

    /// <summary>Asks for the permission unless it is granted; the answer comes through the prompt.</summary>
    public void RequestMicrophonePermission()
    {
        if (HasMicrophonePermission(world)) return;
        waitingPermission = true;
        var microphone = world.Require<IMicrophoneInfo>();
        ShowPrompt(microphone.hasCaptureDevice ? Prompt.AskToRecord : Prompt.NoCaptureDevice);
    }

    /// <summary>The user's answer (for the no-device notice, its acknowledgement: false).</summary>
    public void AnswerPrompt(bool allowed)
    {
        if (prompt == Prompt.None) return;
        if (allowed && prompt == Prompt.AskToRecord) world.Require<ISettingsStore>().SetInt(STORE_KEY_RECORD_AUDIO_ALLOWED, 1);
        Log.Line(allowed ? "Recording allowed." : "Recording not allowed.");
        ShowPrompt(Prompt.None);
        OnAnswerSeen();
    }

    /// <summary>The app is back in front: like a phone's return from its own prompt.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && prompt == Prompt.None) OnAnswerSeen();
    }

    private void OnAnswerSeen()
    {
        if (!waitingPermission) return;
        waitingPermission = false;
        MessageDispatcher.Of(world).Send(new PermissionRequest());
    }

    private void ShowPrompt(Prompt next)
    {
        if (prompt == next) return;
        prompt = next;
        promptChanged?.Invoke(next);
    }
}
