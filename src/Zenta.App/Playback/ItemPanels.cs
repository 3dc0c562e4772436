using System.Numerics;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>Where the items' panels go and the lifetimes the items share.</summary>
public static class ItemPanels
{
    /// <summary>
    /// A panel hangs this far from the viewer along its item's direction: nearer than the item's icon
    /// (5), so what is drawn on top is also what a pointer reaches first.
    /// </summary>
    public const float PANEL_DISTANCE = 4;
    public const int TAG_SORTING_ORDER = 10;
    public const int QUESTION_SORTING_ORDER = 20;

    /// <summary>Creates a panel from its template as a child of the item, in front of its marker, facing the viewer.</summary>
    public static T Create<T>(PlaybackItem item, Template template, int sortingOrder) where T : PlaybackPanel
    {
        var panelNode = template.Instantiate(item.world, item.node);
        panelNode.transform.localPosition = new Vector3(0, 0, -PANEL_DISTANCE);
        panelNode.transform.localRotation = Quaternion.Identity;
        if (panelNode.GetComponent<Canvas>() is { } canvas) canvas.sortingOrder = sortingOrder;
        return panelNode.GetComponent<T>() ?? throw new InvalidOperationException("The panel template makes no " + typeof(T).Name + ".");
    }

    /// <summary>
    /// Creates the panel of the current view mode: the touch variant in the magic window when the item has
    /// a template for it, else the gaze variant (none without a template). The other stays null.
    /// </summary>
    public static (TGaze? gaze, TTouch? touch) CreateForViewMode<TGaze, TTouch>(PlaybackItem item, Template? gaze, Template? touch, int sortingOrder)
        where TGaze : PlaybackPanel where TTouch : PlaybackPanel
    {
        if (InMagicWindow(item.world) && touch is not null) return (null, Create<TTouch>(item, touch, sortingOrder));
        return (gaze is null ? null : Create<TGaze>(item, gaze, sortingOrder), null);
    }

    /// <summary>
    /// The item stays <c>countdown_limit</c> seconds of stage clock after it shows and registers for expiry.
    /// A limit below 0 (the server's -1) means "for the rest of the stage"; so does 0, which would take the
    /// item away in the frame it shows, before anyone could see it.
    /// </summary>
    public static void SetLifetime(this PlaybackItem item, PlaybackData data)
    {
        var now = StageMediaController.InstanceOf(item.world).GetTimeElapsed();
        item.lifetime = data.countdown_limit <= 0 ? -1 : now + (float)data.countdown_limit;
        PlaybackItemController.InstanceOf(item.world).AddToPlaybackItemList(item);
    }

    /// <summary>The magic window shows the touch variant of a panel; the headset the gaze variant.</summary>
    public static bool InMagicWindow(World world) => StudentSettings.InstanceOf(world).viewMode == ViewMode.MagicWindow;
}
