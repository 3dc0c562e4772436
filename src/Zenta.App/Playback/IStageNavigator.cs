using Zenta.Engine.Logging;

namespace Zenta.App.Playback;

/// <summary>Where the stage goes next: the scene flow's changes the stage uses.</summary>
public interface IStageNavigator
{
    void ChangeStageById(long stageId);
    void ChangeToCurrentStage();
    void GoToMainMenu2D(bool showLocal);
    void GoToMainMenuVR(bool showLocal);
}

/// <summary>The running app's scene controller.</summary>
public sealed class SceneNavigator : IStageNavigator
{
    public static readonly SceneNavigator Instance = new();

    private static SceneController scene => SceneController.instance;

    public void ChangeStageById(long stageId) => scene.ChangeStageById(stageId);
    public void ChangeToCurrentStage() => scene.ChangeToCurrentStage();
    public void GoToMainMenu2D(bool showLocal) => scene.GoToMainMenu2D(showLocal);
    public void GoToMainMenuVR(bool showLocal) => scene.GoToMainMenuVR(showLocal);
}
