using System.Numerics;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>
/// The base of every item placed in the panorama: its own world canvas, an optional icon button
/// (pressed by tap or by resting the gaze on it), its record and its lifetime on the stage clock.
/// The item turns to its place: yaw 180·pos_x degrees (positive to the right), pitch 90·pos_y degrees
/// (positive above the horizon); its content lies along its forward axis.
/// </summary>
public class PlaybackItem : Component
{
    public Canvas? worldSpaceCanvas;
    public VRConfirmButton? iconButton;
    /// <summary>The caption's box, a larger target that stands for the icon (tapping or gazing at it is the same).</summary>
    public VRConfirmButton? captionButton;
    public UiAnimator? animator;
    public PlaybackData? playbackData;
    /// <summary>Stage-clock second at which the scheduler removes the item; -1 or below: never.</summary>
    public float lifetime = -1;

    protected sealed override void Awake()
    {
        animator ??= node.GetComponent<UiAnimator>();
        if (iconButton is not null) iconButton.buttonOnClickAction = IconButtonOnClick;
        OnCreate();
        if (captionButton is not null && iconButton is not null)
        {
            captionButton.linkedButton = iconButton;
            captionButton.buttonHighlighted = () => iconButton.buttonHighlighted?.Invoke();
        }
    }

    /// <summary>The creation step of an item kind (after the base's).</summary>
    protected virtual void OnCreate() { }

    protected override void OnDestroy()
    {
        // Quiet: torn down with its screen, the arrows may already be gone.
        if (node.children.Count > 0) OffscreenIndicatorController.instanceOrNull?.RemoveIndicator(node.children[0]);
        // An item that goes while it holds the stage paused lets go, or the stage would stay paused for good.
        ReleaseStage();
    }

    /// <summary>Lets go of the stage if this item holds it paused (its identity is in the pause list).</summary>
    protected void ReleaseStage()
    {
        // Quiet: an item torn down with its screen finds the stage gone, and nothing is left to resume.
        if (StageController.instanceOrNull is { } stage && stage.pauseRequestList.Contains(node.instanceId)) stage.ResumeStage(node.instanceId, true);
    }

    /// <summary>Every item kind calls this first: the record, and the item's place on the sphere.</summary>
    public virtual void InitWithPlaybackData(PlaybackData data)
    {
        playbackData = data;
        // Named by the record, so logs and automation can tell one item from another.
        var id = " " + data.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        node.name += id;
        if (iconButton is not null) iconButton.node.name += id;
        if (captionButton is not null) captionButton.node.name += id;
        var media = StageMediaController.instance;
        UpdateRotation(media.playbackItemPosXMultiplier * (float)data.pos_x, media.playbackItemPosYMultiplier * (float)data.pos_y);
    }

    /// <summary>The base answer to a press: the icon's press feedback.</summary>
    public virtual void IconButtonOnClick(VRCustomButton button) => iconButton?.Pressed();

    /// <summary>The item's panel closed: the icon takes input again.</summary>
    public virtual void PanelOnClose() => ToggleIconButton(true);

    /// <summary>Yaw 180·x degrees about the vertical axis and pitch 90·y degrees up, without roll.</summary>
    public void UpdateRotation(float x, float y) => transform.localRotation = RotationFor(x, y);

    public static Quaternion RotationFor(float x, float y)
    {
        // Our forward is −Z and a positive turn about +Y goes to the left, hence the signs.
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -x * MathF.PI);
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, y * MathF.PI / 2);
        return yaw * pitch;
    }

    public void ToggleIconButton(bool active)
    {
        iconButton?.ToggleButton(active);
        captionButton?.ToggleButton(active);
    }

    /// <summary>
    /// Fits a caption: a label's box wraps it at 732 once it is wider than 696; every other caption is cut
    /// into two lines once it is wider than 360 (<see cref="CaptionFitting.TwoLines"/>).
    /// </summary>
    public void AdjustTextboxSize(Text textbox, bool fitVertically)
    {
        if (string.IsNullOrEmpty(textbox.text)) return;
        var w = textbox.preferredWidth;
        if (fitVertically)
        {
            if (w <= CaptionFitting.WRAP_TEXT_WIDTH || textbox.node.parent is not { } box) return;
            if (box.GetComponent<ContentSizeFitter>() is { } fitter) fitter.horizontalFit = FitMode.Unconstrained;
            var rect = RectTransform.Of(box);
            rect.SetSize(new Vector2(CaptionFitting.WRAP_BOX_WIDTH, rect.sizeDelta.Y));
            return;
        }
        textbox.text = CaptionFitting.TwoLines(textbox.text, w);
    }

    /// <summary>Shows or hides the item's marker (its icon and caption): a question's stays out of sight behind its open panel.</summary>
    protected void ShowMarker(bool shown)
    {
        if (node.children.Count > 0) node.children[0].SetActive(shown);
    }

    /// <summary>Shows a caption's text; its box (the text's parent) only when there is text.</summary>
    protected static void SetCaption(Text? caption, string? content)
    {
        if (caption is null) return;
        caption.text = content ?? "";
        caption.node.parent?.SetActive(caption.text.Length > 0);
    }

    /// <summary>Destroys this item after <paramref name="seconds"/> (a panel's fade and the feedback stay visible meanwhile).</summary>
    protected void DestroyLater(float seconds) => StartRoutine(DestroyAfter(seconds));

    private System.Collections.IEnumerator DestroyAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        node.Destroy();
    }
}
