using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.View;
using Zenta.Engine.Logging;
using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>
/// Shows the stage's items at their times on the stage clock, each at most once per stage, in list
/// order (several may appear in one frame), and removes those whose lifetime ran out. A teleport shows
/// at its trigger time rounded down to the second. Questions and portals stand straight ahead on the
/// camera-facing layer; the others take their place on the panorama. While the clock stands at 0
/// (media not ready yet) nothing happens. One per playfield screen.
/// </summary>
public sealed class PlaybackItemController : SingleInstance<PlaybackItemController>
{

    public Template? playbackTagTemplate;
    public Template? playbackMCTemplate;
    public Template? playbackPortalTemplate;
    public Template? playbackVoiceQuestionTemplate;
    public Template? playbackTreasureTemplate;
    public Template? playbackTeleportTemplate;

    public Node? playbackItemParent;
    public Node? cameraForwadUIParent;

    public List<PlaybackData> playbackDataList = new();
    public readonly Dictionary<long, string> spawnedPlaybackItemIDDict = new();
    public readonly List<PlaybackItem> playbackItemList = new();
    /// <summary>Treasures found on this stage.</summary>
    public int treasureFoundCount;

    /// <summary>Raised with each item object shown (tests and the screen's own hooks).</summary>
    public event Action<Node, PlaybackData>? itemSpawned;

    protected override void Start() => playbackDataList = LocaleVisit.instance.GetPlaybackListOfCurrentStage() ?? new List<PlaybackData>();

    protected override void Update()
    {
        var t = StageMediaController.instance.GetTimeElapsed();
        if (t <= 0) return;
        // A copy: a shown item may change the stage (and the list with it) from inside the loop.
        foreach (var record in playbackDataList.ToArray())
        {
            if (isDestroyed) return;
            if (spawnedPlaybackItemIDDict.ContainsKey(record.id)) continue;
            if (t >= Threshold(record)) SpawnPlaybackItem(record);
        }
        for (var i = 0; i < playbackItemList.Count; i++)
        {
            var item = playbackItemList[i];
            if (item.isDestroyed)
            {
                playbackItemList.RemoveAt(i--);
                continue;
            }
            if (item.lifetime > -1 && t >= item.lifetime)
            {
                item.node.Destroy();
                playbackItemList.RemoveAt(i--);
            }
        }
    }

    /// <summary>The clock time at which a record shows: its trigger time, a teleport's rounded down to the second.</summary>
    public static float Threshold(PlaybackData record)
    {
        var at = (float)record.trigger_time;
        return record.kind == ItemKind.Teleport ? MathF.Floor(at) : at;
    }

    public bool IsPlaybackItemAlreadySpawned(long id) => spawnedPlaybackItemIDDict.ContainsKey(id);

    /// <summary>Items with a lifetime register here from their set-up.</summary>
    public void AddToPlaybackItemList(PlaybackItem item)
    {
        if (!playbackItemList.Contains(item)) playbackItemList.Add(item);
    }

    /// <summary>
    /// Creates the item of a record. The record counts as shown before the item is set up, so a record
    /// that cannot be set up (an unreadable payload) is logged once and never tried again.
    /// </summary>
    public Node? SpawnPlaybackItem(PlaybackData record)
    {
        spawnedPlaybackItemIDDict[record.id] = "";
        var (template, parent) = record.kind switch
        {
            ItemKind.Tag => (playbackTagTemplate, playbackItemParent),
            ItemKind.MultipleChoice => (playbackMCTemplate, cameraForwadUIParent),
            ItemKind.Portal => (playbackPortalTemplate, cameraForwadUIParent),
            ItemKind.VoiceQuestion => (playbackVoiceQuestionTemplate, playbackItemParent),
            ItemKind.Treasure => (playbackTreasureTemplate, playbackItemParent),
            ItemKind.Teleport => (playbackTeleportTemplate, playbackItemParent),
            _ => (null, null),
        };
        if (template is null)
        {
            Log.Line("Item " + record.id + " of kind " + record.kind + " is not shown: no such item here.");
            return null;
        }
        var standsAhead = record.kind is ItemKind.MultipleChoice or ItemKind.Portal;
        if (standsAhead) FaceViewer();
        var itemNode = template.Instantiate(world, parent ?? node);
        var item = itemNode.GetComponent<PlaybackItem>();
        try
        {
            if (item is null) throw new InvalidOperationException("the template makes no item");
            item.InitWithPlaybackData(record);
        }
        catch (Exception e)
        {
            // A payload from the server that cannot be read is outside input; anything else is a fault.
            if (e is UnreadablePayloadException) Log.Line("Item " + record.id + " is not shown: " + e.Message);
            else world.ReportFailure("showing item " + record.id + " (it is not shown)", e);
            itemNode.Destroy();
            return null;
        }
        if (standsAhead)
        {
            itemNode.transform.localRotation = System.Numerics.Quaternion.Identity;
            ControlToggle.instance.freezePlayBtn();
            MagicWindowController.instance.hideCardboardBtn();
        }
        else if (record.kind == ItemKind.VoiceQuestion)
        {
            ControlToggle.instance.freezePlayBtn();
        }
        if (record.should_pause_video > 0)
        {
            var stage = StageController.instance;
            if (record.kind == ItemKind.Teleport) stage.PauseStage(0, true);
            else stage.PauseStage(itemNode.instanceId, false);
        }
        if (record.kind is ItemKind.Tag or ItemKind.VoiceQuestion or ItemKind.Teleport && itemNode.children.Count > 0)
            OffscreenIndicatorController.instance.AddIndicator(itemNode.children[0], record.kind == ItemKind.VoiceQuestion);
        itemSpawned?.Invoke(itemNode, record);
        return itemNode;
    }

    /// <summary>The camera-facing layer turns to the viewer's heading, so a question opens straight ahead.</summary>
    private void FaceViewer()
    {
        if (cameraForwadUIParent is null || Zenta.Engine.Scene.Camera.GetMain(world) is not { } cam) return;
        cameraForwadUIParent.transform.rotation = AutoCenterUI.GetCameraForwardProjection(cam);
    }
}
