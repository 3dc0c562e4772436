using Zenta.Engine.Devices;
using Zenta.Engine.Storage;
using Zenta.App.Data;
using Zenta.Engine;

namespace Zenta.App.Onboarding;

/// <summary>
/// The "Choose_Setup" screen: phone in the hand or in a headset, asked once; the answer
/// is stored and the matching main menu opens. The tutorial can be replayed from here.
/// </summary>
public sealed class ChooseSetup : Component
{
    private bool chosen;

    public void PhoneButtonOnClick() => Choose(ViewMode.MagicWindow);

    public void HeadsetButtonOnClick() => Choose(ViewMode.Cardboard);

    public void ReplayTutorialButtonOnClick() => SceneController.instance.GoToIntro();

    private void Choose(ViewMode viewMode)
    {
        // A second press while the menu fades in would only queue the same change again.
        if (chosen) return;
        chosen = true;
        StudentSettings.instance.viewMode = viewMode;
        world.Require<ISettingsStore>().SetString(SceneController.STORE_KEY_FIRST_TIME_SETUP, "");
        if (viewMode == ViewMode.Cardboard) SceneController.instance.GoToMainMenuVR(false);
        else SceneController.instance.GoToMainMenu2D(false);
    }
}
