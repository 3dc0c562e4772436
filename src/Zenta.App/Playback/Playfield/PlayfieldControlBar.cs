namespace Zenta.App.Playback.Playfield;

/// <summary>
/// The magic window's touch control bar: a round toggle at the bottom right (in the overlay's style) and,
/// opened, a dark card above it with the stage's name and the time and the round stage buttons with
/// their captions: the stages, restart, pause/resume; while the stage selection shows, back and unlock all;
/// under them the app's volume and mute.
/// It lives in the magic window's overlay, so it shows exactly in the magic window.
/// </summary>
public static class PlayfieldControlBar
{
    public const float ButtonSize = 56;
    private const float Column = 100;
    /// <summary>The part of the card with the stage's name and its buttons; the sound strip runs under it.</summary>
    private const float ButtonsHeight = 158;
    private static readonly Vector2 CardSize = new(3 * Column + 16, ButtonsHeight + SoundControl.Height + Theme.Grid);

    /// <summary>Builds the bar into the overlay for the toggle; answers the bar's root, the "Toggle Group".</summary>
    public static Node Attach(Node overlay, ControlToggle toggle)
    {
        var group = UiKit.Box(overlay, ControlDeckPanel.TOGGLE_GROUP_NAME);
        group.Rect().Stretch();

        var card = UiKit.Panel(group, "ControlBar", Theme.DarkPanel, Theme.CardRadius);
        card.node.Place(UiKit.BottomRight, CardSize, new Vector2(-Theme.Space(3), -(Theme.Space(3) + ButtonSize + Theme.Space(1))));
        var cardGroup = card.node.AddComponent<CanvasGroup>();
        cardGroup.alpha = 0;
        var animator = card.node.AddComponent<UiAnimator>()
            .AddState(ControlToggle.STATE_OPEN, UiTween.Fade(cardGroup, 1, Theme.FadeDuration))
            .AddState(ControlToggle.STATE_CLOSED, UiTween.Fade(cardGroup, 0, Theme.QuickFadeDuration));

        var info = UiKit.Box(card.node, "InfoText");
        info.Rect().Stretch(Theme.Space(2), Theme.Space(1), Theme.Space(2), CardSize.Y - 44);
        var name = UiKit.Verbatim(info, "StageName", "", Theme.BodyBold, Theme.TextOnDark, TextAnchor.MiddleLeft);
        name.node.Rect().Stretch(0, 0, 56, 0);
        name.bestFit = true;
        name.minFontSize = Theme.CaptionSize;
        var time = UiKit.Verbatim(info, "Time", "", Theme.Body, Theme.TextOnDark, TextAnchor.MiddleRight);
        time.node.Place(UiKit.TopRight, new Vector2(52, 36));

        toggle.InfoText = info;
        toggle.stageNameText = name;
        toggle.timeText = time;
        toggle.BtnStage = BarButton(card.node, "BtnStage", IconShape.Stages, "Stages", 0, out _, out _);
        toggle.BtnRestart = BarButton(card.node, "BtnRestart", IconShape.Replay, "Restart", 1, out _, out _);
        toggle.BtnPlay = BarButton(card.node, "BtnPlay", IconShape.Pause, "Pause", 2, out var playIcon, out var playLabel);
        toggle.BtnPlaySprite = playIcon;
        toggle.playButtonText = playLabel;
        // The selection's two buttons have the card to themselves (no stage name and time above them).
        toggle.BtnBack = BarButton(card.node, "BtnBack", IconShape.Back, "Back", 0.5f, out _, out _, top: (ButtonsHeight - 104) / 2);
        toggle.BtnUnlock = BarButton(card.node, "BtnUnlock", IconShape.Unlock, "Unlock All", 1.5f, out _, out _, top: (ButtonsHeight - 104) / 2);
        // The app's volume and mute, under the buttons (in the stage selection too).
        var sound = UiKit.Box(card.node, "Sound");
        sound.Place(UiKit.TopLeft, new Vector2(CardSize.X - 2 * Theme.Space(2), SoundControl.Height), new Vector2(Theme.Space(2), ButtonsHeight - Theme.Space(1)));
        toggle.soundControl = SoundControl.Build(sound, onDark: true);
        toggle.animator = animator;
        toggle.barGroup = cardGroup;

        var disc = UiKit.Panel(group, "ControlToggle", Theme.DarkPanel, ButtonSize / 2);
        disc.node.Place(UiKit.BottomRight, new Vector2(ButtonSize, ButtonSize), new Vector2(-Theme.Space(3), -Theme.Space(3)));
        var button = disc.node.AddComponent<Button>();
        button.pressedColor = new ColorRgba(0.7f, 0.7f, 0.7f);
        button.onClick.AddListener(toggle.OnToggleTriggered);
        var icon = UiKit.Box(disc.node, "Icon").AddComponent<Icon>();
        icon.shape = toggle.toggleOffSprite;
        icon.color = Theme.TextOnDark;
        icon.node.Place(UiKit.Centre, new Vector2(Theme.IconSize * 1.25f, Theme.IconSize * 1.25f));
        toggle.toggleSprite = icon;
        return group;
    }

    /// <summary>A round button in column <paramref name="column"/> of the card, its caption under it.</summary>
    private static Button BarButton(Node card, string name, IconShape shape, string key, float column, out Icon icon, out LocalisedText label, float top = 46)
    {
        var slot = UiKit.Box(card, name);
        slot.Place(UiKit.TopLeft, new Vector2(Column, 104), new Vector2(8 + column * Column, top));
        var disc = UiKit.Panel(slot, "Disc", ColorRgba.Hex("#FFFFFF", 0.14f), ButtonSize / 2);
        disc.node.Place(UiKit.TopCentre, new Vector2(ButtonSize, ButtonSize));
        icon = UiKit.Box(disc.node, "Icon").AddComponent<Icon>();
        icon.shape = shape;
        icon.color = Theme.TextOnDark;
        icon.node.Place(UiKit.Centre, new Vector2(Theme.IconSize * 1.25f, Theme.IconSize * 1.25f));
        var caption = UiKit.Label(slot, "Caption", key, Theme.Caption, Theme.TextOnDark, TextAnchor.UpperCenter);
        caption.node.Place(UiKit.TopCentre, new Vector2(Column - 4, 40), new Vector2(0, ButtonSize + 4));
        caption.bestFit = true;
        caption.minFontSize = Theme.CaptionSize;
        label = caption.node.GetComponent<LocalisedText>()!;
        var button = slot.AddComponent<Button>();
        button.targetGraphic = disc;
        button.pressedColor = new ColorRgba(0.7f, 0.7f, 0.7f);
        return button;
    }
}
