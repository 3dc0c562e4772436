using Zenta.Engine.Devices;
using Zenta.Engine.Storage;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.Engine.Logging;
using Zenta.Engine.Media;
using Zenta.Engine.UI;
using Zenta.Engine;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Playback;

/// <summary>
/// A voice question: it opens by itself where it stands on the panorama, plays its own spoken question
/// when it has one, and keeps the student's recorded answer as a WAV file under "/recordingFiles/" with an
/// answer that points at it. Closed unsettled it keeps a reminder dot and an arrow, and its icon opens it
/// again with the take kept; answered, it gives the play button back and goes 5 s after the close.
/// </summary>
public sealed class VoiceQuestionController : PlaybackItem
{
    public const float REMOVE_DELAY = 5;
    public const string RECORDING_FOLDER = "/" + Config.FOLDER_NAME_RECORDING;

    public Text? descriptionText;
    public Template? voiceQuestionPanelTemplate;
    public Node? noticeDot;
    public VoiceQuestionPanel? voiceQuestionPanel;
    public string filename = "";
    public long fileId;


    public override void InitWithPlaybackData(PlaybackData data)
    {
        base.InitWithPlaybackData(data);
        SetCaption(descriptionText, data.content);
        if (descriptionText is not null) AdjustTextboxSize(descriptionText, false);
        if (voiceQuestionPanelTemplate is not null)
            voiceQuestionPanel = ItemPanels.Create<VoiceQuestionPanel>(this, voiceQuestionPanelTemplate, ItemPanels.QUESTION_SORTING_ORDER);
        if (worldSpaceCanvas is not null) worldSpaceCanvas.sortingOrder = ItemPanels.QUESTION_SORTING_ORDER;
        if (ItemPayload.Parse(data.payload) is { } payload && payload.ContainsKey("file_id"))
        {
            fileId = JsonToLong(payload["file_id"]);
            if (fileId > 0 && LocaleVisit.instance.GetFileDataByFileId(fileId) is { } file) filename = file.filename ?? "";
        }
        ToggleIconButton(false);
        if (voiceQuestionPanel is not { } panel) return;
        ShowMarker(false);
        panel.SetDescription(data.content ?? "");
        panel.closeButtonOnClickAction = PanelOnClose;
        panel.saveAction = SaveVoiceAnswer;
        var path = filename == "" ? "" : ItemPayload.LocaleFilePath(LocaleVisit.instance, filename);
        panel.ToggleAudioPlaybackControl(path != "" && File.Exists(path));
        if (path != "") StartRoutine(panel.LoadAudioClip(path, autoPlay: true));
        panel.FadeIn();
    }

    /// <summary>Stores the take as the answer; false (nothing stored, no file) when it holds no sound or its file could not be written.</summary>
    public bool SaveVoiceAnswer(AudioClip clip)
    {
        if (clip.samples == 0) return false;
        var path = SaveRecordingToDisk(clip);
        if (path == "") return false;
        LocaleVisit.instance.AddAnswer(new AnswerData(-1, LocaleVisit.instance.currentLocaleId, LocaleVisit.instance.currentStageId, playbackData?.id ?? 0,
            "", DateTime2String(DateTime.Now), LocaleVisit.instance.localeEnterTime, -1, path));
        // Kept under the locale at once (it is the same list, so the visit's later answers join it): the
        // recording is on disk now, and its answer must not wait for the end of the visit to reach the store.
        LocaleVisit.instance.SaveCurrentAnswerList(LocaleVisit.instance.currentLocaleId);
        LocalLibrary.instance.MarkStudentDataChanged();
        Log.Line("Voice answer to question " + (playbackData?.id ?? 0) + " stored as " + path + ".");
        return true;
    }

    /// <summary>The recording's path relative to the data folder, or "" when it could not be written.</summary>
    public string SaveRecordingToDisk(AudioClip clip)
    {
        var name = VoiceRecording.FileName(DateTime.Now);
        return WavWriter.Save(AppDataFolder.Of(world).root, name, clip, RECORDING_FOLDER) ? RECORDING_FOLDER + "/" + name + ".wav" : "";
    }

    public override void PanelOnClose()
    {
        if (voiceQuestionPanel?.GetIsAnswered() == true)
        {
            if (ItemPanels.InMagicWindow(world)) ControlToggle.instance.unfreezePlayBtn();
            DestroyLater(REMOVE_DELAY);
            return;
        }
        if (node.children.Count > 0) OffscreenIndicatorController.instance.AddIndicator(node.children[0], true);
        ShowMarker(true);
        noticeDot?.SetActive(true);
        ToggleIconButton(true);
    }

    public override void IconButtonOnClick(VRCustomButton button)
    {
        base.IconButtonOnClick(button);
        ToggleIconButton(false);
        ShowMarker(false);
        voiceQuestionPanel?.FadeIn();
    }
}
