using Zenta.Engine.Devices;
using Zenta.Engine.Storage;
using System.Numerics;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Onboarding;
using Zenta.App.View;
using Zenta.Engine.Media;
using Zenta.Engine.Scene;
using Zenta.Engine.UI;
using Zenta.Engine;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Playback;

/// <summary>
/// The voice memo of the playfield: looking up between 35° and 90° brings its icon into reach at the
/// viewer's heading; selecting it starts a memo (the stage pauses with its sound) and selecting it again
/// stores the memo under "/voiceMemos/" + locale id and lists it with the locale. Without the microphone
/// permission it is absent; while a dialog is open, or while a voice answer records, it is out of reach.
/// </summary>
public sealed class VoiceMemoController : PlaybackItem
{
    public const float LOOK_UP_MIN = 35;
    public const float LOOK_UP_MAX = 90;

    public IconShape startRecordingIcon = IconShape.Memo;
    public IconShape stopRecordingIcon = IconShape.Stop;
    public Icon? iconImage;
    public VoiceMemoPanel? voiceMemoPanel;
    public Node? parentTransform;
    public Camera? mainCamera;
    /// <summary>The controls' layer: the memo is reachable only while it takes input (no playfield dialog is open).</summary>
    public CanvasGroup? controlsGroup;
    public bool isShowingIcon;
    public DateTime recordStartTimestamp;
    public StageData? stageData;


    protected override void OnCreate()
    {
        if (!PermissionController.HasMicrophonePermission(world)) node.SetActive(false);
    }

    protected override void Start()
    {
        parentTransform ??= node;
        mainCamera ??= Camera.GetMain(world);
        ToggleIcon(false);
        stageData = LocaleVisit.instance.GetStageDataOfCurrentStage();
    }

    protected override void Update()
    {
        if (controlsGroup is { interactable: false }) return;
        if (mainCamera is null) return;
        var busy = VoiceRecording.Of(world).IsBusyFor(voiceMemoPanel ?? (object)this);
        if (!busy && IsLookingUp(mainCamera))
        {
            if (!isShowingIcon)
            {
                parentTransform!.transform.rotation = AutoCenterUI.GetCameraForwardProjection(mainCamera);
                ToggleIcon(true);
            }
            isShowingIcon = true;
        }
        else
        {
            if (isShowingIcon) ToggleIcon(false);
            isShowingIcon = false;
        }
    }

    /// <summary>The camera looks up between 35° and 90° above the horizon.</summary>
    public static bool IsLookingUp(Camera camera)
    {
        var up = MathF.Asin(Math.Clamp(camera.transform.forward.Y, -1, 1)) * 180 / MathF.PI;
        return up > LOOK_UP_MIN && up < LOOK_UP_MAX;
    }

    private void ToggleIcon(bool on) => iconButton?.node.SetActive(on);

    public override void IconButtonOnClick(VRCustomButton button)
    {
        base.IconButtonOnClick(button);
        if (voiceMemoPanel is not { } panel) return;
        if (panel.isRecording)
        {
            EndMemo(panel);
            StageController.instance.ResumeStage(node.instanceId, true);
        }
        else
        {
            recordStartTimestamp = DateTime.Now;
            panel.FadeIn();
            if (panel.StartRecording()) StageController.instance.PauseStage(node.instanceId, true);
        }
        if (iconImage is not null) iconImage.shape = panel.isRecording ? stopRecordingIcon : startRecordingIcon;
    }

    /// <summary>
    /// Stops the memo and stores it; the panel goes once it is stored. A memo that captured nothing, or whose
    /// file could not be written, is not stored and the panel stays to say so; the icon starts a new one.
    /// </summary>
    private void EndMemo(VoiceMemoPanel panel)
    {
        var take = panel.StopRecording();
        var notice = take is null ? VoiceRecording.NothingRecordedKey
            : SaveVoiceMemo(take, DateTime2String(recordStartTimestamp)) ? "" : VoiceRecording.NotSavedKey;
        panel.ShowNotice(notice);
        if (notice.Length == 0) panel.FadeOut();
    }

    /// <summary>Stores the memo under the locale of the stage it was made in; nothing is stored (no file) when it holds no sound or its file cannot be written.</summary>
    public bool SaveVoiceMemo(AudioClip clip, string timestamp)
    {
        if (stageData is null || clip.samples == 0) return false;
        var folder = "/" + Config.FOLDER_NAME_VOICE_MEMO + "/" + stageData.locale_id;
        var name = VoiceRecording.FileName(String2DateTime(timestamp));
        if (!WavWriter.Save(AppDataFolder.Of(world).root, name, clip, folder)) return false;
        var memo = new VoiceMemoData(stageData.locale_id, stageData.id, timestamp, clip.length, folder + "/" + name + ".wav");
        LocalLibrary.instance.AddMemo(memo);
        return true;
    }
}
