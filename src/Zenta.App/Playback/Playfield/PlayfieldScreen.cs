namespace Zenta.App.Playback.Playfield;

/// <summary>
/// The "Playfield" screen: the stage's 3-D part (camera rig, panorama sphere, reticle, the stage
/// controllers), the item layer with its off-screen arrows, the dialogs, the headset's control deck and the magic window's touch control bar, the spinner while the stage's picture loads and, in the magic window, the overlay with the close and headset buttons. The back
/// key leaves for the menu on the downloaded locales (the scene controller's rule).
/// </summary>
public static class PlayfieldScreen
{
    public static void Build(World world, Node root) => Attach(world, root);

    /// <summary>Builds the screen under <paramref name="root"/>; answers its stage, whose clock starts in the next frame.</summary>
    public static PlayfieldStage Attach(World world, Node root)
    {
        var stage = PlayfieldStage.Attach(root);
        var items = PlayfieldItems.Attach(root, stage);
        var controls = world.CreateNode("PlayfieldControls", root);
        var memo = PlayfieldVoice.VoiceMemo(controls, stage);
        var dialogs = PlayfieldDialogs.Attach(root, stage, items, controls);
        memo.controlsGroup = dialogs.controlDeckCanvasGroup;
        PlayfieldDeck.Attach(controls, stage);
        StageLoadingIndicator.Attach(root, stage.media);
        var magicWindow = MagicWindowOverlay.Build(root);
        if (magicWindow.overlay is { } overlay && items.node.GetComponent<ControlToggle>() is { } toggle)
            dialogs.stageStartPanel!.toggleGroup = PlayfieldControlBar.Attach(overlay, toggle);
        MediaFailedNotice.Build(root);
        LiveGuideFollower.Attach(root, items.playbackItemParent!);
        LiveClassBanner.Attach(stage.camera.node);
        return stage;
    }
}
