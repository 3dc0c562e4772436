using Zenta.App.Onboarding;
using Zenta.Engine;

namespace Zenta.App.Screens;

/// <summary>The "Choose_Setup" screen: phone or headset, and the tutorial replay.</summary>
public static class ChooseSetupScreen
{
    public static void Build(World world, Node root)
    {
        root.AddComponent<ChooseSetup>();
    }
}
