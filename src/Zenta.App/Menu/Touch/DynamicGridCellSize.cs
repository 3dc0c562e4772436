using System.Numerics;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// Picks a grid's column count and cell size from its width: one column per
/// <see cref="columnWidth"/> units (at least 1, at most <see cref="minGridCol"/>), cells filling
/// the row at the current aspect ratio. Reports each new arrangement to its listener.
/// </summary>
public sealed class DynamicGridCellSize : Component
{
    /// <summary>The largest column count.</summary>
    public const int minGridCol = 3;

    public Action<int, float, float>? gridColumnChangeDelegate;
    public RectTransform? gridContainer;
    public GridLayoutGroup? gridLayoutGroup;
    public float gridContainerWidth;
    /// <summary>Width : height of a card, 5 : 3.</summary>
    public float defaultCellAspectRatio = 1.6666666f;
    public float currentCellAspectRatio = 1.6666666f;
    /// <summary>Units of width each column needs.</summary>
    public float columnWidth = 750;

    public int columns { get; private set; } = 1;

    protected override void Awake()
    {
        gridContainer = RectTransform.Of(node);
        gridLayoutGroup = node.GetComponent<GridLayoutGroup>();
    }

    protected override void LateUpdate()
    {
        if (gridContainer is null) return;
        if (gridContainer.rect.width != gridContainerWidth) CalculateGridCellSize(currentCellAspectRatio);
    }

    /// <summary>Columns and cell size for a container of this width (the rule itself, for the layout and its tests).</summary>
    public static (int columns, float cellWidth, float cellHeight) Arrange(float width, float spacing, float aspectRatio, float columnWidth)
    {
        var columns = Math.Clamp((int)width / (int)columnWidth, 1, minGridCol);
        var cellWidth = (int)(width - spacing * (columns - 1)) / columns;
        return (columns, cellWidth, cellWidth / aspectRatio);
    }

    public void CalculateGridCellSize(float aspectRatio)
    {
        if (aspectRatio <= 0) aspectRatio = defaultCellAspectRatio;
        currentCellAspectRatio = aspectRatio;
        if (gridContainer is null || gridContainer.rect.width <= 0) return;
        var available = float.MaxValue;
        if (node.parent is { } parent)
        {
            available = RectTransform.Of(parent).rect.width;
            if (parent.GetComponent<LayoutGroup>() is { } group) available -= group.padding.horizontal;
        }
        gridContainerWidth = MathF.Min(gridContainer.rect.width, available);
        var spacing = gridLayoutGroup?.spacing.X ?? 0;
        var (count, cellWidth, cellHeight) = Arrange(gridContainerWidth, spacing, aspectRatio, columnWidth);
        columns = count;
        if (gridLayoutGroup is not null)
        {
            gridLayoutGroup.cellSize = new Vector2(cellWidth, cellHeight);
            gridLayoutGroup.constraint = GridConstraint.FixedColumnCount;
            gridLayoutGroup.constraintCount = count;
        }
        gridColumnChangeDelegate?.Invoke(count, cellWidth, cellHeight);
    }
}

/// <summary>Reports when the canvas it sits on changes size (a resize or a turn of the window).</summary>
public sealed class DetectCanvasDimensionChange : Component
{
    public Action? canvasDimensionChangeDelegate;
    public RectF currentRect;

    protected override void LateUpdate() => Report(RectTransform.Of(node).rect);

    /// <summary>Runs the callback when the rectangle differs from the last one seen.</summary>
    public void Report(RectF rect)
    {
        if (rect == currentRect) return;
        currentRect = rect;
        canvasDimensionChangeDelegate?.Invoke();
    }
}

/// <summary>A button with a primary and a secondary caption (fact rows, source switch, actions).</summary>
public class CustomButton : Component
{
    public UiAnimator? animator;
    public Button? primaryButton, secondaryButton;
    public Text? primaryText, secondaryText;
}
