using Zenta.App;
using Zenta.Engine;

namespace Zenta.Desktop.Scene;

/// <summary>
/// The development flag "--open-vr-menu": once the app's first screen has loaded (the first-start rules
/// have run), the headset menu opens in the stored view mode — in the magic window as one view whose
/// tiles are touched, which the app's own ways into that menu (all in the headset) never show.
/// </summary>
public static class OpenVRMenuFlag
{
    public const string Flag = "--open-vr-menu";

    /// <summary>Whether the flag was given, and the other flags left as they were.</summary>
    public static (bool open, List<string> rest) Take(IReadOnlyList<string> args) =>
        (args.Contains(Flag), args.Where(a => a != Flag).ToList());

    public static void OpenAfterFirstScreen(World world)
    {
        void Loaded(string _)
        {
            world.screens.screenLoaded -= Loaded;
            world.mainThread.Post(() => SceneController.InstanceOf(world).GoToMainMenuVR(false));
        }
        world.screens.screenLoaded += Loaded;
    }
}
