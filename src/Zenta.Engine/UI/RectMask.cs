namespace Zenta.Engine.UI;

/// <summary>Clips the node's children (drawing and pointer hits) to its rectangle; a scroll view's viewport has one.</summary>
public sealed class RectMask : Component
{
}

/// <summary>A component that draws on top of its node's children (an input field's caret and selection).</summary>
public interface IDrawOverlay
{
    void DrawOverlay(UiDrawContext context);
}
