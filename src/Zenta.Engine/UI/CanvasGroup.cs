namespace Zenta.Engine.UI;

/// <summary>
/// Fades and gates a subtree: alphas multiply down the tree; a group that is not
/// <see cref="interactable"/> makes every control below it ignore the user; one that
/// does not <see cref="blocksRaycasts"/> lets pointers pass through its subtree.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Stops the effect of groups above this one.</summary>
    public bool ignoreParentGroups;

    /// <summary>The product of all enabled groups' alphas from <paramref name="node"/> up.</summary>
    public static float AlphaOf(Node node)
    {
        var a = 1f;
        for (var n = node; n != null; n = n.parent)
        {
            // Asked for every selectable every frame: walked without a new list per node.
            foreach (var g in n.Each<CanvasGroup>())
            {
                if (!g.enabled) continue;
                a *= Math.Clamp(g.alpha, 0, 1);
                if (g.ignoreParentGroups) return a;
            }
        }
        return a;
    }

    /// <summary>False when an enabled group at or above <paramref name="node"/> is not interactable.</summary>
    public static bool InteractableAt(Node node) => Gate(node, g => g.interactable);

    /// <summary>False when an enabled group at or above <paramref name="node"/> does not block raycasts.</summary>
    public static bool BlocksRaycastsAt(Node node) => Gate(node, g => g.blocksRaycasts);

    static bool Gate(Node node, Func<CanvasGroup, bool> open)
    {
        for (var n = node; n != null; n = n.parent)
        {
            // Asked for every selectable every frame: walked without a new list per node.
            foreach (var g in n.Each<CanvasGroup>())
            {
                if (!g.enabled) continue;
                if (!open(g)) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
