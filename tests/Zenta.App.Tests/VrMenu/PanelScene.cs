using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Kit;
using Zenta.App.Menu.Headset;
using Zenta.App.Tests.VrControls;
using Zenta.Engine.Media;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Tests.VrMenu;

/// <summary>
/// The VR menu's locale panel and voice memo panel in a headless world, with the dialog layer and the
/// menu's controller, which opens one from the other. Stored locales and memos are made by the test.
/// </summary>
public sealed class PanelScene : IDisposable
{
    public readonly VrScene scene;
    public readonly VRDialogController dialogs;
    public readonly VRMainMenuController shell;
    public readonly VRLocalePanel localePanel;
    public readonly VRVoiceMemoPanel memoPanel;

    public PanelScene(ViewMode viewMode = ViewMode.Cardboard, bool withNet = false)
    {
        scene = new VrScene(viewMode, withNet);
        dialogs = VRDialogKit.Build(scene.panel);
        var menu = scene.world.CreateNode("Menu");
        shell = menu.AddComponent<VRMainMenuController>();
        dialogs.menuInputChanged += shell.ToggleCanvasRaycast;
        localePanel = VRLocalePanel.Build(Area("LocaleArea"));
        memoPanel = VRVoiceMemoPanel.Build(Area("MemoArea"));
        shell.localePanelController = localePanel;
        shell.voiceMemoPanelController = memoPanel;
        scene.Frame();
    }

    private Node Area(string name)
    {
        var area = scene.world.CreateNode(name, scene.panel);
        area.Place(UiKit.TopLeft, VRPanelKit.PanelSize);
        return area;
    }

    public World world => scene.world;
    public LocalLibrary library => scene.app.library;

    /// <summary>An installed locale with stages 11, 12 and 13 named "Gate", "Hall" and "Roof".</summary>
    public LocaleData StoreLocale(long id)
    {
        var locale = new LocaleData(id, "Harbour walk")
        {
            school_name = "Bay School",
            date_update = "2026-12-01 09:00:00",
            stage_list = [new StageData(11, id) { stage_name = "Gate" }, new StageData(12, id) { stage_name = "Hall" }, new StageData(13, id) { stage_name = "Roof" }],
        };
        LocalLibrary.instance.Install(locale);
        return locale;
    }

    /// <summary>A memo as recorded: its WAV of <paramref name="seconds"/> under "/voiceMemos/" and its record in the locale's list.</summary>
    public VoiceMemoData RecordMemo(long localeId, long stageId, string timestamp, float seconds, bool withFile = true)
    {
        var name = timestamp.Replace(' ', '_').Replace(':', '-');
        var folder = "/voiceMemos/" + localeId;
        if (withFile)
        {
            var clip = AudioClip.Create(name, (int)(seconds * 22050), 1, 22050);
            Assert.True(WavWriter.Save(AppHost.dataFolder, name, clip, folder));
        }
        var memo = new VoiceMemoData(localeId, stageId, timestamp, seconds, folder + "/" + name + ".wav");
        LocalLibrary.instance.AddMemo(memo);
        return memo;
    }

    public void Dispose() => scene.Dispose();
}
