using System.Numerics;
using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// What the catalogue panels add to the shared panel frame: the locale tile templates, the note with
/// a try-again button shown when a list could not be fetched, and the frame of a locale list panel.
/// </summary>
public static class VRCatalogueKit
{
    public static readonly Vector2 FailureSize = new(900, 300);
    public static readonly Vector2 RetrySize = new(360, 96);

    public static readonly Template LocaleTile = (world, parent) => VRTileKit.LocaleTile<VRLocaleTile>(parent!).node;
    public static readonly Template LocaleTileNonVR = (world, parent) => VRTileKit.LocaleTile<VRLocaleTileNonVR>(parent!).node;

    /// <summary>A frame with locale tiles: the panel takes the frame's parts, the tile templates, the reminder and a failure note.</summary>
    public static T LocaleListPanel<T>(Node parent, string name, string titleKey, VRPanelLayout layout) where T : VRLocaleListPanel, new() =>
        LocaleListPanel<T>(parent, name, titleKey, layout, out _);

    public static T LocaleListPanel<T>(Node parent, string name, string titleKey, VRPanelLayout layout, out VRPanelFrame frame)
        where T : VRLocaleListPanel, new()
    {
        frame = Frame(parent, name, titleKey, layout);
        var panel = VRPanelKit.Attach<T>(frame);
        panel.localeTileTemplate = LocaleTile;
        panel.localeTileTemplateNonVR = LocaleTileNonVR;
        panel.emptyLocaleReminder = frame.emptyResultReminder.node;
        AddFailureNotice(panel, frame);
        return panel;
    }

    /// <summary>The shared frame on a dark card, so its white title and buttons read over the light world behind the menu.</summary>
    public static VRPanelFrame Frame(Node parent, string name, string titleKey, VRPanelLayout? layout = null)
    {
        var frame = VRPanelKit.Frame(parent, name, titleKey, layout);
        var backdrop = UiKit.Panel(frame.root, "Backdrop", Theme.DarkPanel, Theme.CardRadius);
        backdrop.raycastTarget = false;
        backdrop.node.Rect().Stretch();
        foreach (var part in frame.root.children.ToList())
            if (part != backdrop.node) part.SetAsLastSibling();
        return frame;
    }

    /// <summary>
    /// Where a header button (sort, source) goes: top right, over the right end of the page area; the title
    /// moves left of it so a long title never runs under it.
    /// </summary>
    public static Vector2 HeaderButtonPlace(VRPanelFrame frame)
    {
        var margin = (VRPanelKit.PanelSize.X - frame.layout.pageSize.X) / 2;
        var size = VRLocaleHeaderKit.Size;
        var titleLeft = margin + (frame.layout.backButton ? VRPanelKit.BackButtonSize + VRPanelKit.TitleGap : 0);
        var titleWidth = VRPanelKit.PanelSize.X - margin - size.X - 24 - titleLeft;
        frame.title.node.Place(UiKit.TopLeft, new Vector2(titleWidth, VRPanelKit.TitleHeight), new Vector2(titleLeft, 20));
        frame.title.alignment = TextAnchor.MiddleLeft;
        return new Vector2(VRPanelKit.PanelSize.X - margin - size.X, 20 + (VRPanelKit.TitleHeight - size.Y) / 2);
    }

    /// <summary>The note over the page area, hidden until a request fails.</summary>
    public static void AddFailureNotice(VRLocaleListPanel panel, VRPanelFrame frame)
    {
        var notice = UiKit.Panel(frame.root, "FailureNotice", Theme.DarkPanel, Theme.CardRadius);
        var top = VRPanelKit.PageTop(frame.layout) + (frame.layout.pageSize.Y - FailureSize.Y) / 2;
        notice.node.Place(UiKit.TopCentre, FailureSize, new Vector2(0, top));
        var words = UiKit.Label(notice.node, "Message", VRLatestPanel.FAILED_TEXT, new FontSpec(VRPanelKit.TextSize), Theme.TextOnDark, TextAnchor.MiddleCenter);
        words.node.Rect().Stretch(32, 24, 32, RetrySize.Y + 40);
        var retry = VRDialogKit.TextButton(notice.node, "RetryButton", "Try Again", "",
            RetrySize, new Vector2((FailureSize.X - RetrySize.X) / 2, FailureSize.Y - RetrySize.Y - 24));
        notice.node.SetActive(false);
        panel.failureNotice = notice.node;
        panel.failureText = words.node.GetComponent<LocalisedText>();
        panel.retryButton = retry;
    }
}
