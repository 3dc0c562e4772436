/*
 * Builds, in code, the voice question's marker and panel and the voice memo's icon and panel, then
 * hands the parts to the controllers and panels that drive them. VoiceQuestion passes
 * QuestionPanel on as a template, so that panel is built only when the template is called, while
 * VoiceMemo builds its icon and panel together. Both keep their own node inactive until the
 * controller's fields are filled. PlayfieldScreen calls VoiceMemo before the dialogs exist, so it
 * sets the memo's controlsGroup afterwards.
 */
using static Zenta.App.Playback.Playfield.PlayfieldItemKit;

namespace Zenta.App.Playback.Playfield;

/// <summary>
/// The voice question's item and panel (the question, the player of its own sound, the recorder's
/// controls of each state and the line that says why a step did not happen), and the voice memo:
/// its icon high above the horizon and its panel at the top of the view.
/// </summary>
public static class PlayfieldVoice
{
    private static readonly Vector2 PanelSize = new(1040, 720);
    /// <summary>
    /// Measured from the panel's top. The question's back ends at 400 (its bottom inset is 720 -
    /// 400 = 320), so the recorder row starts 30 below it; move the two together.
    /// </summary>
    private const float RecorderTop = 430;
    private const float ButtonSize = 120;

    public static Node VoiceQuestion(World world, Node? parent)
    {
        var node = world.CreateNode("VoiceQuestion", parent);
        node.SetActive(false);
        var marker = Marker(node, IconShape.Memo);
        var item = node.AddComponent<VoiceQuestionController>();
        item.worldSpaceCanvas = marker.canvas;
        item.iconButton = marker.icon;
        item.descriptionText = marker.caption;
        var dot = UiKit.Panel(marker.icon.node, "NoticeDot", Theme.Warm, 14);
        dot.raycastTarget = false;
        dot.node.Place(UiKit.TopRight, new Vector2(28, 28), new Vector2(4, -4));
        dot.node.SetActive(false);
        item.noticeDot = dot.node;
        // The method itself is handed over, not a finished panel: calling it builds one under the
        // parent it is given.
        item.voiceQuestionPanelTemplate = QuestionPanel;
        node.SetActive(true);
        return node;
    }

    /// <summary>
    /// Builds the controls of all recorder states at once, though several share a place: Record,
    /// both Stop buttons and Listen all sit in the middle of the row. Choosing which set is visible
    /// is left to VoiceQuestionPanel, so a new control needs a field there as well as a slot here.
    /// </summary>
    private static Node QuestionPanel(World world, Node? parent)
    {
        var (node, close) = Panel(world, parent, "VoiceQuestionPanel", PanelSize);
        var back = UiKit.Panel(node, "QuestionBack", ColorRgba.Transparent, Theme.CardRadius);
        back.raycastTarget = false;
        // Insets run left, top, right, bottom, which leaves a back 888 wide (1040 - 32 - 120) and
        // 376 high (720 - 24 - 320).
        back.node.Rect().Stretch(32, 24, 120, PanelSize.Y - 400);
        var question = Words(back.node, "Question", 44, Theme.TextOnDark, TextAnchor.MiddleLeft, bold: true);
        // The bottom inset of 190 keeps the text in the back's upper 186, clear of the sound
        // player that starts at 200.
        question.node.Rect().Stretch(16, 0, 16, 190);
        question.bestFit = true;
        question.minFontSize = TextSize;

        // The question's own sound: play/pause, replay, seek bar and time.
        var player = UiKit.Box(back.node, "QuestionSound");
        // Fills the back exactly in width (8 + 880 = 888) and ends at 350 of its 376.
        player.Place(UiKit.TopLeft, new Vector2(880, 150), new Vector2(8, 200));
        var sound = SoundControlsOn(player, 104, new Vector2(8, 20), 84, new Vector2(140, 30), new Vector2(260, 56), new Vector2(260, 90));

        var panel = node.AddComponent<VoiceQuestionPanel>();
        panel.closeButton = close;
        panel.descriptionText = question;
        panel.descriptionBGImage = back;
        panel.audioPlaybackControl = player;
        panel.playButton = sound.play;
        panel.playButtonIcon = sound.playIcon;
        panel.replayButton = sound.replay;
        panel.playbackTimeSlider = sound.seek;
        panel.playbackTimeText = sound.time;

        // The recorder: each state's controls on one row.
        panel.recordButton = RecorderButton(node, "Record", IconShape.Memo, "Record", 0, 1);
        panel.stopRecordButton = RecorderButton(node, "StopRecord", IconShape.Stop, "Stop", 0, 1);
        panel.recordTimeText = RecorderTime(panel.stopRecordButton.node, "RecordTime");
        panel.playbackRecordButton = RecorderButton(node, "StopReplay", IconShape.Stop, "Stop", 0, 1);
        panel.recordPlaybackTimeText = RecorderTime(panel.playbackRecordButton.node, "ReplayTime");
        panel.deleteRecordButton = RecorderButton(node, "Delete", IconShape.Trash, "Delete", 0, 3);
        panel.replayRecordButton = RecorderButton(node, "Listen", IconShape.Play, "Listen", 1, 3);
        panel.saveRecordButton = RecorderButton(node, "Save", IconShape.Tick, "Save", 2, 3);
        panel.confirmButton = RecorderButton(node, "ConfirmDelete", IconShape.Trash, "Delete this recording?", 0, 2);
        panel.cancelButton = RecorderButton(node, "CancelDelete", IconShape.Back, "Keep", 1, 2);
        panel.confirmButton.node.GetComponent<Image>()!.color = Theme.Destructive;
        // Beside Record while the question cannot record: this app's allowance, and the way on without an answer.
        panel.allowMicrophoneButton = RecorderButton(node, "AllowMicrophone", IconShape.Memo, "Allow Microphone", 0, 3);
        // The outer two of three slots, 300 either side of the centre, leave the middle free for
        // Record, which is placed as one of one.
        panel.skipButton = RecorderButton(node, "Skip", IconShape.Forward, "Skip", 2, 3);

        var notice = UiKit.Label(node, "RecordNotice", "", new FontSpec(32), Theme.Warm, TextAnchor.MiddleCenter);
        // Spans 648 to 704 on the 720 panel, just under the button labels, which end at 634.
        notice.node.Place(UiKit.BottomCentre, new Vector2(960, 56), new Vector2(0, -16));
        notice.bestFit = true;
        notice.minFontSize = 24;
        // The panel gets the LocalisedText rather than the Text, so a notice goes through
        // localisation like the other labels.
        panel.recordNoticeText = notice.node.GetComponent<LocalisedText>();
        // Activated last, when the panel component has all its parts.
        node.SetActive(true);
        return node;
    }

    /// <summary>A recorder button, the <paramref name="index"/>th of <paramref name="count"/> on the row, with its label under it.</summary>
    private static VRConfirmButton RecorderButton(Node panel, string name, IconShape shape, string labelKey, int index, int count)
    {
        const float slot = 300;
        // Centres the row on the panel: three buttons land at -300, 0 and 300, two at -150 and
        // 150, one at 0. Dividing by 2f matters, since whole-number division would put a pair at 0
        // and 300.
        var x = (index - (count - 1) / 2f) * slot;
        var button = IconButton(panel, name, shape, ButtonSize, out _);
        button.node.Place(UiKit.TopCentre, new Vector2(ButtonSize, ButtonSize), new Vector2(x, RecorderTop));
        var label = UiKit.Label(button.node, "Label", labelKey, new FontSpec(30), Theme.TextOnDark, TextAnchor.UpperCenter);
        // The offset moves the label's bottom edge 84 below the button's, so its 80 height begins
        // 4 under the button. Its width is 20 less than the slot, which keeps neighbouring labels
        // apart.
        label.node.Place(UiKit.BottomCentre, new Vector2(slot - 20, 80), new Vector2(0, 84));
        label.bestFit = true;
        label.minFontSize = 24;
        return button;
    }

    /// <summary>The running time beside a stop button.</summary>
    private static Text RecorderTime(Node button, string name)
    {
        // Hung from the button's parent, not the button, so its place is measured from the panel's
        // centre as the button's is.
        var time = Words(button.parent!, name, 44, Theme.TextOnDark, TextAnchor.MiddleLeft, bold: true);
        // The centre lies at 60 + 170 = 230, so the 300 wide text starts at 80, 20 to the right of
        // the button's edge. This holds only for a button in the middle of the row.
        time.node.Place(UiKit.TopCentre, new Vector2(300, ButtonSize), new Vector2(ButtonSize / 2 + 170, RecorderTop));
        return time;
    }

    /// <summary>
    /// The voice memo: its icon 60° above the horizon at 12 m (the item turns to the viewer's heading when
    /// the icon comes), its panel 2 m before the eyes at the top of the view.
    /// </summary>
    public static VoiceMemoController VoiceMemo(Node root, PlayfieldStage stage)
    {
        var world = root.world;
        var node = world.CreateNode("VoiceMemo", root);
        node.SetActive(false);
        var up = world.CreateNode("Up", node);
        // RotationFor takes the elevation as a fraction of 90°, hence 60 / 90.
        up.transform.localRotation = PlaybackItem.RotationFor(0, 60f / 90f);
        var content = world.CreateNode("Content", up);
        // Forward is -Z. Because Content hangs under the tilted Up node, this offset swings
        // upwards with it: at 12 m the icon ends about 10.4 m up and 6 m out.
        content.transform.localPosition = new Vector3(0, 0, -ITEM_DISTANCE);
        var canvas = WorldCanvas(content, new Vector2(240, 240), ITEM_DISTANCE);
        var icon = IconButton(content, "MemoIcon", IconShape.Memo, 160, out var glyph);
        icon.node.Place(UiKit.Centre, new Vector2(160, 160));

        // A child of the camera, so the panel moves with the head, while the icon hangs under the
        // controls' root and stays where it is when the head turns.
        var panelNode = world.CreateNode("VoiceMemoPanel", stage.camera.node);
        panelNode.transform.localPosition = new Vector3(0, 0.45f, -2);
        WorldCanvas(panelNode, new Vector2(560, 150), 2);
        var group = panelNode.AddComponent<CanvasGroup>();
        group.alpha = 0;
        // The two animator states below change only the alpha, so the pointer still passes through
        // the panel when it is faded in.
        group.blocksRaycasts = false;
        panelNode.AddComponent<UiAnimator>()
            .AddState("Fade In", UiTween.Fade(group, 1, Theme.FadeDuration))
            .AddState("Fade Out", UiTween.Fade(group, 0, Theme.QuickFadeDuration));
        UiKit.Panel(panelNode, "Back", Theme.DarkPanel, 24).node.Rect().Stretch();
        var dot = UiKit.Panel(panelNode, "RecordingDot", Theme.Destructive, 16);
        dot.node.Place(UiKit.TopLeft, new Vector2(32, 32), new Vector2(32, 30));
        var label = UiKit.Label(panelNode, "Title", "Voice Memo", new FontSpec(30), Theme.TextOnDark, TextAnchor.MiddleLeft);
        label.node.Place(UiKit.TopLeft, new Vector2(300, 40), new Vector2(80, 26));
        var duration = Words(panelNode, "Duration", 56, Theme.TextOnDark, TextAnchor.MiddleRight, bold: true);
        duration.node.Place(UiKit.TopRight, new Vector2(200, 70), new Vector2(-32, 16));
        var notice = UiKit.Label(panelNode, "Notice", "", new FontSpec(26), Theme.Warm, TextAnchor.MiddleLeft);
        notice.node.Place(UiKit.TopLeft, new Vector2(500, 44), new Vector2(32, 96));
        notice.bestFit = true;
        notice.minFontSize = 20;
        var panel = panelNode.AddComponent<VoiceMemoPanel>();
        panel.durationText = duration;
        panel.noticeText = notice.node.GetComponent<LocalisedText>();

        var memo = node.AddComponent<VoiceMemoController>();
        memo.worldSpaceCanvas = canvas;
        memo.iconButton = icon;
        memo.iconImage = glyph;
        memo.voiceMemoPanel = panel;
        memo.mainCamera = stage.camera;
        node.SetActive(true);
        return memo;
    }
}
