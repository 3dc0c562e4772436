using System.Numerics;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.Screens.Kit;
using Zenta.App.Tests.Support;
using Zenta.App.View;
using Zenta.App.VrControls;
using Zenta.App.VrMenu;
using Zenta.Engine;
using Zenta.Engine.Input;
using Zenta.Engine.UI;

namespace Zenta.App.Tests.VrMenu;

/// <summary>
/// A headless app with the catalogue's sync (recorded HTTP) and one panel-sized world canvas 2.5 m
/// ahead, in the headset's gaze; the menu's controller over the panels built on it.
/// </summary>
public sealed class CatalogueScene : IDisposable
{
    public const float Dt = 0.05f;
    public readonly AppTestHost app;
    public readonly InputState input = new();
    public readonly Node canvas;
    public readonly VRMainMenuController menu;
    private Vector2? gazeAt;

    public CatalogueScene(int viewMode = GameData.VR_CARDBOARD, bool online = true)
    {
        app = new AppTestHost(online: online);
        app.world.SetService(input);
        app.StartApp(withNet: true);
        app.gameData.SetViewMode(viewMode);
        var rig = world.CreateNode("Rig");
        rig.AddComponent<AudioController>();
        rig.AddComponent<GyroController>();
        canvas = world.CreateNode("Canvas");
        canvas.transform.localPosition = new Vector3(0, 0, -2.5f);
        var c = canvas.AddComponent<Canvas>();
        c.renderMode = RenderMode.WorldSpace;
        c.pixelSize = VRPanelKit.PanelSize;
        c.metresPerPixel = 0.001f;
        RectTransform.Of(canvas);
        var events = EventSystem.Of(world);
        events.gazeMode = viewMode == GameData.VR_CARDBOARD;
        events.gazeRay = () => gazeAt is { } p ? RayTo(p) : (Vector3.Zero, Vector3.UnitY);
        events.worldRay = pointer => RayTo(pointer.position);
        menu = world.CreateNode("Menu").AddComponent<VRMainMenuController>();
        Frame();
    }

    public World world => app.world;
    public GameData gameData => app.gameData;
    public RecordingHttp http => app.http;

    private static (Vector3, Vector3) RayTo(Vector2 pixel) =>
        (Vector3.Zero, Vector3.Normalize(new Vector3((pixel.X - VRPanelKit.PanelSize.X / 2) / 1000, (VRPanelKit.PanelSize.Y / 2 - pixel.Y) / 1000, -2.5f)));

    /// <summary>Builds a panel on the canvas and lets it run its first frame.</summary>
    public T Build<T>(Func<Node, T> build) where T : VRPanelController
    {
        var panel = build(canvas);
        Frame();
        return panel;
    }

    public void Frame()
    {
        app.host.RunFrame(Dt);
        input.EndFrame();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    public void RunFor(float seconds) => Frames((int)MathF.Ceiling(seconds / Dt));

    /// <summary>Rests the gaze on a button until it confirms; false when it never does.</summary>
    public bool Gaze(VRCustomButton button)
    {
        Frame();
        var r = RectTransform.Of(button.node).canvasRect;
        gazeAt = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        // A tile's confirm button clicks the tile it is linked to.
        var clicked = button is VRConfirmButton { linkedButton: { } linked } ? linked : button;
        var confirmed = false;
        var before = clicked.buttonOnClickAction;
        clicked.buttonOnClickAction = b => { confirmed = true; before?.Invoke(b); };
        for (var i = 0; i < 40 && !confirmed; i++) Frame();
        clicked.buttonOnClickAction = before;
        gazeAt = null;
        Frame();
        return confirmed;
    }

    /// <summary>The requests of a command not answered yet, oldest first.</summary>
    public List<RecordingHttp.Post> Asked(string cmd, HashSet<RecordingHttp.Post> answered) =>
        http.posts.Where(p => p.Field("cmd") == cmd && !answered.Contains(p)).ToList();

    /// <summary>A catalogue reply with the locales first..first+count−1 of a list of <paramref name="total"/>.</summary>
    public static string Reply(string cmd, int first, int count, int total) => Menu.MenuApp.CatalogueReply(cmd, first, count, total);

    /// <summary>Answers every open start-up catalogue request with an empty list, so a test starts from a known store.</summary>
    public void AnswerStartWithNothing(HashSet<RecordingHttp.Post> answered)
    {
        foreach (var cmd in new[] { APIController.GET_GOOD_LOCALE_LIST, APIController.GET_LOCALE_LIST })
            foreach (var post in Asked(cmd, answered))
            {
                post.Answer(Reply(cmd, 1, 0, 0));
                answered.Add(post);
            }
        Frame();
    }

    /// <summary>The locale ids shown on a page, slot by slot (null for an empty slot).</summary>
    public static List<long?> IdsOn(VRTileGrid? page) =>
        page is null ? [] : page.tileArray.Select(slot => VRLocaleListPanel.TileIn(slot.node)?.localeData?.id).ToList();

    public void Dispose() => app.Dispose();
}
