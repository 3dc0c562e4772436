using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>One line of a checklist: its numbered title (the list is confirmed as a whole, lines are not ticked).</summary>
public sealed class VRChecklistItem : Component
{
    public Text? itemTitle;
    public Button? button;
}

/// <summary>A numbered list to confirm (left) or dismiss (right) as a whole.</summary>
public sealed class VRChecklistDialog : VRClosingDialog
{
    public Node? checklistParent;
    /// <summary>Makes one line under the given parent.</summary>
    public Func<Node, VRChecklistItem>? checklistItemTemplate;
    public readonly List<VRChecklistItem> items = new();

    /// <summary>Replaces the lines shown before with "1. …", "2. …".</summary>
    public void SetItems(string[] itemTitleArray)
    {
        foreach (var item in items) item.node.Destroy();
        items.Clear();
        if (checklistParent is null || checklistItemTemplate is null) return;
        for (var i = 0; i < itemTitleArray.Length; i++)
        {
            var item = checklistItemTemplate(checklistParent);
            if (item.itemTitle is not null) item.itemTitle.text = (i + 1) + ". " + itemTitleArray[i];
            items.Add(item);
        }
    }
}
