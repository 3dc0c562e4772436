using System.Numerics;
using Zenta.App.Localisation;
using Zenta.App.Playback;
using Zenta.App.View;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Playback.Playfield;

/// <summary>
/// A short dark note in the middle of the playfield while the stage shows none of its media (its picture
/// or video is missing, does not decode, does not open or stopped): the stage itself goes on — its clock,
/// items and deck — so the user knows the empty view is not the trip.
/// </summary>
public sealed class MediaFailedNotice : Component
{
    /// <summary>The words of an undecodable picture (the other cases have theirs in <see cref="StageMediaController"/>).</summary>
    public const string TEXT = StageMediaController.PictureNotShownText;
    public const int SortingOrder = 90;
    public static readonly Vector2 Size = new(520, 56);

    private Canvas? canvas;
    private LocalisedText? message;

    public static MediaFailedNotice Build(Node screenRoot)
    {
        var root = UiKit.Box(screenRoot, "MediaFailedNotice");
        var notice = root.AddComponent<MediaFailedNotice>();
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
        notice.message = label.node.GetComponent<LocalisedText>();
        return notice;
    }

    public bool isShown => canvas?.enabled == true;

    protected override void Update()
    {
        var why = StageMediaController.instance.failureNotice;
        if (why.Length > 0 && message is not null && message.key != why) message.key = why;
        if (canvas is not null) canvas.enabled = why.Length > 0;
    }
}
