using System.Numerics;
using Zenta.App.Playback;
using Zenta.App.View;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Playback.Playfield;

/// <summary>
/// A short dark note in the middle of the playfield while the stage's picture could not be shown (a
/// file cut short, not a picture, or too large): the stage itself goes on — its clock,
/// items and deck — so the user knows the empty view is not the trip.
/// </summary>
public sealed class PictureFailedNotice : Component
{
    public const string TEXT = "This picture could not be shown.";
    public const int SortingOrder = 90;
    public static readonly Vector2 Size = new(420, 56);

    private Canvas? canvas;

    public static PictureFailedNotice Build(Node screenRoot)
    {
        var root = UiKit.Box(screenRoot, "PictureFailedNotice");
        var notice = root.AddComponent<PictureFailedNotice>();
        notice.canvas = UiKit.ScreenCanvas(root, SortingOrder);
        notice.canvas.overrideSorting = true;
        notice.canvas.enabled = false;
        var note = UiKit.Panel(root, "Note", Theme.DarkPanel, Theme.CardRadius);
        note.raycastTarget = false; // the stage below stays in reach
        note.node.Place(UiKit.Centre, Size);
        var column = note.node.AddComponent<ReadingColumn>();
        column.maxWidth = Size.X;
        column.margin = Theme.Space(2);
        var label = UiKit.Label(note.node, "Message", TEXT, Theme.Body, Theme.TextOnDark, TextAnchor.MiddleCenter);
        label.node.Rect().Stretch(Theme.CardPadding, Theme.Space(1), Theme.CardPadding, Theme.Space(1));
        return notice;
    }

    public bool isShown => canvas?.enabled == true;

    protected override void Update()
    {
        if (canvas is not null) canvas.enabled = StageMediaController.instance.pictureFailed == true;
    }
}
