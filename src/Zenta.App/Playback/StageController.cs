using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.View;
using Zenta.Engine.Logging;
using Zenta.Engine.Scene;
using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>
/// Owns the stage being played: which stage, the pause bookkeeping every item shares, unlocking,
/// finishing and leaving. One per playfield screen. Items pause and resume the stage only through
/// <see cref="PauseStage"/> and <see cref="ResumeStage"/>; an item that holds the stage paused is
/// remembered by its identifier until it lets go, so a control-deck resume cannot restart the stage
/// under an open question.
/// </summary>
public sealed class StageController : SingleInstance<StageController>, IStageQuitter
{
    public StageData? currentStageData;
    public bool isStagePaused;
    public bool isAudioPaused;
    public readonly List<int> pauseRequestList = new();

    public IPlayfieldDialogs dialogs = NoPlayfieldDialogs.Instance;
    private IStageNavigator? navigatorGiven;

    /// <summary>Where the stage goes next: the scene flow of this world, unless a test gives its own.</summary>
    public IStageNavigator navigator
    {
        get => navigatorGiven ??= new SceneNavigator(world);
        set => navigatorGiven = value;
    }

    /// <summary>Raised after every pause and resume: the control deck refreshes its pause button.</summary>
    public event Action? pauseStateChanged;


    /// <summary>The stage starts once every component of the playfield exists.</summary>
    protected override void Start() => BeginStage();

    public void BeginStage()
    {
        ApplyFieldOfView();
        currentStageData = LocaleVisit.instance.GetStageDataOfCurrentStage();
        if (currentStageData is null)
        {
            Log.Line("No stage " + LocaleVisit.instance.currentStageId + " in locale " + LocaleVisit.instance.currentLocaleId + ": nothing to play.");
            return;
        }
        if (!LocalLibrary.instance.IsStageUnlocked(currentStageData.id))
        {
            LocalLibrary.instance.UnlockStage(currentStageData.id);
            LocalLibrary.instance.MarkStudentDataChanged();
        }
        var locale = LocalLibrary.instance.GetLocalLocaleDataByLocaleId(LocaleVisit.instance.currentLocaleId);
        if (locale?.is_manual_play == 1 && currentStageData.id == LocaleVisit.instance.GetEntryStageId())
        {
            dialogs.ShowStageStartPanel();
            StartStage(true);
        }
        else
        {
            StartStage(false);
        }
    }

    /// <summary>The main camera sees the stored field of view, in the single view and in both eyes.</summary>
    private void ApplyFieldOfView()
    {
        if (Camera.GetMain(world) is not { } cam) return;
        var fov = StudentSettings.instance.fieldOfView;
        cam.fieldOfView = ScreenController.instance.currentOrientationFOVAdjustment * fov;
        StereoFov.StereoFovPercent(cam, fov * 100f / 60f);
    }

    public void StartStage(bool manualPlay)
    {
        isStagePaused = isAudioPaused = manualPlay;
        if (currentStageData is not null) StageMediaController.instance.PlayMedia(currentStageData, manualPlay);
    }

    /// <summary>Halts the stage; a non-zero identifier is remembered until it resumes.</summary>
    public void PauseStage(int requestPauseObjectId, bool pauseAudio)
    {
        isStagePaused = true;
        isAudioPaused = pauseAudio;
        if (pauseAudio) AudioController.instance.PauseAudio();
        StageMediaController.instance.PauseMedia();
        if (requestPauseObjectId != 0 && !pauseRequestList.Contains(requestPauseObjectId)) pauseRequestList.Add(requestPauseObjectId);
        pauseStateChanged?.Invoke();
    }

    /// <summary>Releases the identifier; the stage resumes only when no identifier is left.</summary>
    public void ResumeStage(int requestResumeObjectId, bool resumeAudio)
    {
        pauseRequestList.Remove(requestResumeObjectId);
        if (pauseRequestList.Count > 0) return;
        isStagePaused = false;
        isAudioPaused = false;
        if (resumeAudio) AudioController.instance.ResumeAudio();
        StageMediaController.instance.ResumeMedia();
        pauseStateChanged?.Invoke();
    }

    /// <summary>The next stage of the locale, or the end panel after the last one.</summary>
    public void FinishStage()
    {
        var next = LocaleVisit.instance.GetNextStageId(LocaleVisit.instance.currentStageId);
        if (next < 0) dialogs.ShowStageEndPanel();
        else navigator.ChangeStageById(next);
    }

    /// <summary>Keeps the answers under the locale and leaves for the main menu of the view mode, on its downloaded locales.</summary>
    public void QuitStage()
    {
        LocaleVisit.instance.SaveCurrentAnswerList(currentStageData?.locale_id ?? LocaleVisit.instance.currentLocaleId);
        if (StudentSettings.instance.viewMode == ViewMode.Cardboard) navigator.GoToMainMenuVR(true);
        else navigator.GoToMainMenu2D(true);
    }

    public void RestartStage() => navigator.ChangeToCurrentStage();

    public bool GetIsStagePaused() => isStagePaused;
    public bool GetIsAudioPaused() => isAudioPaused;
    public bool CanPauseStage() => pauseRequestList.Count == 0;
}
