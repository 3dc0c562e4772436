/*
 * Ties the screen names held by SceneController to the methods that build their node trees;
 * AppBootstrap.Start runs this before it adds SceneController, so the names are registered by
 * then.
 */
using Zenta.App.Menu.Headset;
using Zenta.App.Menu.Touch;
using Zenta.App.Onboarding;
using Zenta.App.Playback.Playfield;
using Zenta.Engine;

namespace Zenta.App;

/// <summary>The six screens, each a builder of its node tree.</summary>
public static class AppScreens
{
    public static void RegisterAll(World world)
    {
        Register(world, SceneController.SCENE_AGREEMENT, AgreementScreen.Build);
        Register(world, SceneController.SCENE_INTRO, IntroScreen.Build);
        Register(world, SceneController.SCENE_CHOOSE_SETUP, ChooseSetupScreen.Build);
        Register(world, SceneController.SCENE_MAIN_MENU, Menu.Touch.MainMenuScreen.Build);
        Register(world, SceneController.SCENE_MAIN_MENU_VR, Menu.Headset.VRMainMenuScreen.Build);
        Register(world, SceneController.SCENE_PLAYFIELD, PlayfieldScreen.Build);
    }

    private static void Register(World world, string name, Action<World, Node> build)
    {
        // A name already registered keeps its builder, so a repeated call on the same world adds
        // nothing.
        if (!world.screens.IsRegistered(name)) world.screens.Register(name, build);
    }
}
