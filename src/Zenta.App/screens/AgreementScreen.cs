using Zenta.App.Onboarding;
using Zenta.Engine;

namespace Zenta.App.Screens;

/// <summary>The "Agreement" screen: the agreement's text in a scroll view and the agree button.</summary>
public static class AgreementScreen
{
    public static void Build(World world, Node root)
    {
        root.AddComponent<AgreementController>();
    }
}
