using System.Numerics;
using Zenta.Engine.Input;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;

namespace Zenta.Engine.Tests.UI;

/// <summary>A world with one 800×600 screen canvas, input by hand, and the deterministic font measurer.</summary>
sealed class UiScene
{
    public readonly World world = new();
    public readonly InputState input = new() { screenSize = new Vector2(800, 600) };
    public readonly Node root;
    public readonly Canvas canvas;

    public UiScene(float scaleFactor = 1)
    {
        world.SetService(input);
        root = world.CreateNode("Canvas");
        canvas = root.AddComponent<Canvas>();
        canvas.scaleFactor = scaleFactor;
        RectTransform.Of(root);
    }

    public EventSystem events => EventSystem.Of(world);

    /// <summary>A node under <paramref name="parent"/> (the canvas by default) with a rect transform placed by <paramref name="place"/>.</summary>
    public Node Add(string name, Node? parent = null, Action<RectTransform>? place = null)
    {
        var n = world.CreateNode(name, parent ?? root);
        var rt = RectTransform.Of(n);
        place?.Invoke(rt);
        return n;
    }

    /// <summary>A node at a fixed rectangle of its parent (from the parent's top-left corner).</summary>
    public Node At(string name, float x, float y, float w, float h, Node? parent = null) =>
        Add(name, parent, rt => rt.Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y)));

    public void Frame(float dt = 1 / 60f)
    {
        world.RunFrame(dt);
        input.EndFrame();
    }

    public void Frames(int count, float dt = 1 / 60f)
    {
        for (var i = 0; i < count; i++) Frame(dt);
    }

    public void Down(Vector2 p, int id = 0)
    {
        input.pointers.RemoveAll(x => x.id == id);
        input.pointers.Add(new Pointer(id, p, Vector2.Zero, PointerPhase.Began));
        Frame();
    }

    public void MoveTo(Vector2 p, int id = 0)
    {
        var i = input.pointers.FindIndex(x => x.id == id);
        var old = input.pointers[i];
        input.pointers[i] = new Pointer(id, p, p - old.position, PointerPhase.Moved);
        Frame();
    }

    public void Up(Vector2 p, int id = 0)
    {
        var i = input.pointers.FindIndex(x => x.id == id);
        var old = input.pointers[i];
        input.pointers[i] = new Pointer(id, p, p - old.position, PointerPhase.Ended);
        Frame();
    }

    public void Click(Vector2 p, int id = 0)
    {
        Down(p, id);
        Up(p, id);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/>, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Down(from);
        for (var s = 1; s <= steps; s++) MoveTo(Vector2.Lerp(from, to, s / (float)steps));
        if (release) Up(to);
    }

    public IReadOnlyList<CanvasFrame> Draw() => UiFrameBuilder.Build(world);
}
