using Zenta.Engine.Messaging;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.Localisation;
using Zenta.Engine.UI;

using Zenta.App.Settings;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// The header button of a VR result list that steps through the sort orders: most downloaded, created
/// latest, updated latest, and round again. Its face is the order's name followed by " Normal" or
/// " Highlighted"; its label names the order.
/// </summary>
public sealed class VRLocaleSortButton : VRConfirmButton
{
    public int sortOrder;
    public UiAnimator? localeSortAnimator;
    public Action? localeSortOnClickAction;
    /// <summary>The label naming the order (optional).</summary>
    public Text? label;

    protected override void OnCreate()
    {
        base.OnCreate();
        buttonOnClickAction = SortButtonOnClick;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetFace(" Normal");
    }

    /// <summary>The builder gives the face and label after creating the button: show them at the first frame.</summary>
    protected override void Start() => SetFace(" Normal");

    public void SortButtonOnClick(VRCustomButton button)
    {
        sortOrder = (sortOrder + 1) % 3;
        SetFace(" Highlighted");
        localeSortOnClickAction?.Invoke();
    }

    public int GetSortOrder() => sortOrder;

    public static string GetSortOrderString(int order) => order switch
    {
        0 => "Most Downloaded",
        1 => "Created Latest",
        2 => "Updated Latest",
        _ => "",
    };

    public override void Highlighted()
    {
        base.Highlighted();
        SetFace(" Highlighted");
    }

    public override void Normal()
    {
        base.Normal();
        SetFace(" Normal");
    }

    private void SetFace(string suffix)
    {
        var name = GetSortOrderString(sortOrder);
        localeSortAnimator?.SetTrigger(name + suffix);
        ShowKey(label, name);
    }

    /// <summary>Shows a key's wording on a label, following a later change of language when the label is localised.</summary>
    internal static void ShowKey(Text? label, string key)
    {
        if (label is null) return;
        if (label.node.GetComponent<LocalisedText>() is { } localised) localised.key = key;
        else label.text = key.Length == 0 ? "" : Texts.Get(label.world, key);
    }
}

/// <summary>
/// The header button of a VR list that switches between the public catalogue and the school's. On the
/// public catalogue without a school it asks for a school key first, and once a valid key has bound a
/// school it switches by itself; a key entered elsewhere does not switch it. Its face is "Public" or
/// "Private" followed by " Normal" or " Highlighted"; its label says whose catalogue is shown.
/// </summary>
public sealed class VRLocaleSourceButton : VRConfirmButton
{
    public UiAnimator? localeSourceAnimator;
    public Action? localeSourceOnClickAction;
    /// <summary>A school key was just entered through this button.</summary>
    public bool isSchoolKeyUpadted;
    public Text? label;

    protected override void OnCreate()
    {
        base.OnCreate();
        buttonOnClickAction = SourceButtonOnClick;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        MessageDispatcher.Of(world).AddListener<LocalSchoolDataUpdated>(OnSchoolDataUpdated);
        SetFace(" Normal");
    }

    protected override void Start() => SetFace(" Normal");

    protected override void OnDisable()
    {
        base.OnDisable();
        MessageDispatcher.Of(world).RemoveListener<LocalSchoolDataUpdated>(OnSchoolDataUpdated);
    }

    public void SourceButtonOnClick(VRCustomButton button)
    {
        if (Catalogue.instance.source == LocaleSource.Public && StudentSettings.instance.school is null)
        {
            VRDialogController.instance.ShowInputDialog(Texts.Get(world, "Enter school key"), "", SchoolKeyUpdateClicked, null);
            return;
        }
        Catalogue.instance.source = Catalogue.instance.source == LocaleSource.Public
            ? LocaleSource.Private
            : LocaleSource.Public;
        SetFace(" Highlighted");
        localeSourceOnClickAction?.Invoke();
    }

    public void SchoolKeyUpdateClicked()
    {
        isSchoolKeyUpadted = true;
        CatalogueRequests.AskForSchool(world, VRDialogController.instance.GetInputFieldText() ?? "");
    }

    public void OnSchoolDataUpdated(LocalSchoolDataUpdated message)
    {
        if (isSchoolKeyUpadted && !message.Found)
        {
            isSchoolKeyUpadted = false;
            var (title, text) = SettingsModel.SchoolKeyNotFound(world);
            VRDialogController.instance.ShowAlertDialog(title, text, null);
            return;
        }
        if (isSchoolKeyUpadted && StudentSettings.instance.school is not null && Catalogue.instance.source == LocaleSource.Public)
        {
            SourceButtonOnClick(this);
            SetFace(" Normal");
        }
        isSchoolKeyUpadted = false;
    }

    public override void Highlighted()
    {
        base.Highlighted();
        SetFace(" Highlighted");
    }

    public override void Normal()
    {
        base.Normal();
        SetFace(" Normal");
    }

    private bool isPublic => Catalogue.InstanceOf(world).source == LocaleSource.Public;

    private void SetFace(string suffix)
    {
        localeSourceAnimator?.SetTrigger((isPublic ? "Public" : "Private") + suffix);
        VRLocaleSortButton.ShowKey(label, isPublic ? "From Everyone" : "From Your School");
    }
}

/// <summary>
/// Builds the two header buttons of the VR lists: a rounded pill with its label and the gaze ring behind
/// it, whose face states (a name followed by " Normal" or " Highlighted") tint the pill. The caller sets
/// the click action (<c>localeSortOnClickAction</c>, <c>localeSourceOnClickAction</c>).
/// </summary>
public static class VRLocaleHeaderKit
{
    public static readonly System.Numerics.Vector2 Size = new(360, 88);

    public static VRLocaleSortButton SortButton(Zenta.Engine.Node parent, System.Numerics.Vector2 at) =>
        Pill<VRLocaleSortButton>(parent, "LocaleSortButton", at, ["Most Downloaded", "Created Latest", "Updated Latest"],
            (b, animator, label) => (b.localeSortAnimator, b.label) = (animator, label));

    public static VRLocaleSourceButton SourceButton(Zenta.Engine.Node parent, System.Numerics.Vector2 at) =>
        Pill<VRLocaleSourceButton>(parent, "LocaleSourceButton", at, ["Public", "Private"],
            (b, animator, label) => (b.localeSourceAnimator, b.label) = (animator, label));

    private static T Pill<T>(Zenta.Engine.Node parent, string name, System.Numerics.Vector2 at, string[] faces,
        Action<T, UiAnimator, Text> take) where T : VRConfirmButton, new()
    {
        var back = UiKit.Panel(parent, name, View.Theme.DarkPanel, Size.Y / 2);
        back.outlineColor = View.Theme.TextOnDark;
        back.outlineThickness = 3;
        back.node.Place(UiKit.TopLeft, Size, at);
        var ring = UiKit.Panel(back.node, "Ring", View.Theme.Accent, Size.Y / 4);
        ring.raycastTarget = false;
        ring.node.Place(UiKit.Centre, new System.Numerics.Vector2(Size.Y / 2, Size.Y / 2));
        // The ring starts empty: a button made on an active node has woken before it was given its ring.
        ring.rectTransform.localScale = System.Numerics.Vector2.Zero;
        var label = UiKit.Label(back.node, "Label", "", new Zenta.Engine.Rendering.FontSpec(34), View.Theme.TextOnDark, TextAnchor.MiddleCenter);
        label.raycastTarget = false;
        label.node.Rect().Stretch(24, 0, 24, 0);
        label.bestFit = true;
        label.minFontSize = 24;
        back.node.AddComponent<Button>();
        var animator = back.node.AddComponent<UiAnimator>();
        foreach (var face in faces)
        {
            animator.AddState(face + " Normal", UiTween.Colour(back, View.Theme.DarkPanel, View.Theme.QuickFadeDuration));
            animator.AddState(face + " Highlighted", UiTween.Colour(back, View.Theme.Accent.WithAlpha(0.85f), View.Theme.QuickFadeDuration));
        }
        var button = back.node.AddComponent<T>();
        button.progressImage = ring;
        take(button, animator, label);
        return button;
    }
}
