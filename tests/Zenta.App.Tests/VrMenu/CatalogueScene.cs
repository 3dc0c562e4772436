using Zenta.App.Data;
using Zenta.App.HeadsetControls;
using Zenta.App.Menu.Headset;
using Zenta.App.Net;
using Zenta.App.Tests.Support;
using Zenta.App.Tests.VrControls;
using Zenta.Engine;

namespace Zenta.App.Tests.VrMenu;

/// <summary>
/// A headless app with the catalogue's sync (recorded HTTP) and one panel-sized world canvas 2.5 m
/// ahead, in the headset's gaze; the menu's controller over the panels built on it.
/// </summary>
public sealed class CatalogueScene : IDisposable
{
    public readonly VrScene scene;
    public readonly VRMainMenuController menu;

    public CatalogueScene(ViewMode viewMode = ViewMode.Cardboard, bool online = true)
    {
        scene = new VrScene(viewMode, withNet: true, pixelSize: VRPanelKit.PanelSize, online: online);
        menu = world.CreateNode("Menu").AddComponent<VRMainMenuController>();
        Frame();
    }

    public AppTestHost app => scene.app;
    public World world => scene.world;
    public Node canvas => scene.panel;
    public LocalLibrary library => app.library;
    public RecordingHttp http => app.http;

    /// <summary>Builds a panel on the canvas and lets it run its first frame.</summary>
    public T Build<T>(Func<Node, T> build) where T : VRPanelController
    {
        var panel = build(canvas);
        Frame();
        return panel;
    }

    public void Frame() => scene.Frame();

    public void Frames(int n) => scene.Frames(n);

    public void RunFor(float seconds) => Frames((int)MathF.Ceiling(seconds / VrScene.Dt));

    /// <summary>Rests the gaze on a button until it confirms (a tile's confirm button: until its tile is clicked).</summary>
    public bool Gaze(VRCustomButton button) => scene.Gaze(button);

    /// <summary>The requests of a command not answered yet, oldest first.</summary>
    public List<RecordingHttp.Post> Asked(string cmd, HashSet<RecordingHttp.Post> answered) =>
        http.posts.Where(p => p.Field("cmd") == cmd && !answered.Contains(p)).ToList();

    /// <summary>
    /// Answers the newest open request for the latest list (a panel's own, else the start-up one) with locales
    /// 1..<paramref name="count"/> of <paramref name="total"/>; every open one counts as answered from now on.
    /// </summary>
    public void AnswerLatest(HashSet<RecordingHttp.Post> answered, int count, int total)
    {
        var open = Asked(APIController.GET_LOCALE_LIST, answered);
        answered.UnionWith(open);
        open[^1].Answer(Reply(APIController.GET_LOCALE_LIST, 1, count, total));
    }

    /// <summary>A catalogue reply with the locales first..first+count−1 of a list of <paramref name="total"/>.</summary>
    public static string Reply(string cmd, int first, int count, int total) => Menu.MenuApp.CatalogueReply(cmd, first, count, total);

    /// <summary>The locale ids shown on a page, slot by slot (null for an empty slot).</summary>
    public static List<long?> IdsOn(VRTileGrid? page) =>
        page is null ? [] : page.tileArray.Select(slot => VRLocaleListPanel.TileIn(slot.node)?.localeData?.id).ToList();

    public void Dispose() => scene.Dispose();
}
