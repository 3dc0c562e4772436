using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>Where the stage goes next: the scene flow's changes the stage uses.</summary>
public interface IStageNavigator
{
    void ChangeStageById(long stageId);
    void ChangeToCurrentStage();
    void GoToMainMenu2D(bool showLocal);
    void GoToMainMenuVR(bool showLocal);
}

/// <summary>The scene controller of the app in <paramref name="world"/>.</summary>
public sealed class SceneNavigator(World world) : IStageNavigator
{
    private SceneController scene => SceneController.InstanceOf(world);

    public void ChangeStageById(long stageId) => scene.ChangeStageById(stageId);
    public void ChangeToCurrentStage() => scene.ChangeToCurrentStage();
    public void GoToMainMenu2D(bool showLocal) => scene.GoToMainMenu2D(showLocal);
    public void GoToMainMenuVR(bool showLocal) => scene.GoToMainMenuVR(showLocal);
}
