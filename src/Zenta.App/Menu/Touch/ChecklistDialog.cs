using System.Globalization;
using Zenta.App.Localisation;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>A dialog with a list of items the user ticks (the school's pushed downloads).</summary>
public sealed class ChecklistDialog : Dialog
{
    public const string BACKGROUND_NAME = "BG Image";

    /// <summary>Builds one item's node tree under the given parent.</summary>
    public Func<Node, ChecklistItem>? itemTemplate;
    public Node? checklistParent;
    public Button? selectButton;
    public Text? selectText;
    public readonly List<ChecklistItem> itemList = new();
    /// <summary>The next press of the select button ticks all (true) or unticks all (false).</summary>
    public bool isSelectAll = true;

    protected override void Start()
    {
        base.Start();
        selectButton?.onClick.AddListener(SelectButtonOnClick);
    }

    public void ClearChecklistItem()
    {
        if (checklistParent is not null)
            foreach (var child in checklistParent.children.ToList())
                if (child.name != BACKGROUND_NAME) child.Destroy();
        itemList.Clear();
    }

    public void AddChecklistItemArray(string[] itemTitleArray)
    {
        for (var i = 0; i < itemTitleArray.Length; i++) AddChecklistItem(i, itemTitleArray[i]);
    }

    public void AddChecklistItem(int index, string itemTitle)
    {
        if (checklistParent is null || itemTemplate is null) return;
        var item = itemTemplate(checklistParent);
        itemList.Add(item);
        if (item.indexText is not null) item.indexText.text = (index + 1).ToString(CultureInfo.InvariantCulture) + ". ";
        if (item.itemTitle is not null) item.itemTitle.text = itemTitle;
        item.button?.onClick.AddListener(() => itemList.Find(i => ReferenceEquals(i, item))?.ToggleCheckbox());
    }

    public bool[] GetItemListResult() => itemList.Select(i => i.IsChecked()).ToArray();

    public void SelectButtonOnClick()
    {
        var target = isSelectAll;
        foreach (var item in itemList)
            if (item.IsChecked() != target) item.ToggleCheckbox();
        isSelectAll = !isSelectAll;
        // Whole captions rather than "Select " + "None": a sentence glued from parts reads wrongly in Chinese.
        if (selectText is not null) selectText.text = Texts.Get(world, target ? "Select None" : "Select All");
    }
}

/// <summary>One tickable line of a checklist.</summary>
public sealed class ChecklistItem : Component
{
    public const string TOGGLE = "Toggle";

    public Button? button;
    public Text? itemTitle, indexText;
    public UiAnimator? checkboxAnimator;
    public bool isChecked;

    public void ToggleCheckbox()
    {
        isChecked = !isChecked;
        checkboxAnimator?.SetBool(TOGGLE, isChecked);
    }

    public bool IsChecked() => isChecked;
}
