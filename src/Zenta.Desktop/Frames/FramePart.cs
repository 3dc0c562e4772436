using Zenta.Engine.Input;

namespace Zenta.Desktop.Frames;

/// <summary>
/// A piece of the window's frame that is not the world's or the drawing's own: driving a script, preparing
/// glyphs, keeping frame statistics, pacing the loop. The window calls its parts at fixed points of every
/// frame, in the order of its list (<see cref="FrameParts"/>); a part overrides the points it works at.
/// </summary>
public abstract class FramePart
{
    /// <summary>The frame begins: before its input is read.</summary>
    public virtual void FrameStarts() { }

    /// <summary>The frame's input is in (the devices', or none while a script drives); the world has not run yet.</summary>
    public virtual void BeforeWorld(InputState input) { }

    /// <summary>The world ran its frame.</summary>
    public virtual void AfterWorld() { }

    /// <summary>The frame is about to be drawn.</summary>
    public virtual void BeforeDraw() { }

    /// <summary>The frame is drawn into the back buffer, not yet presented (a screenshot reads it now).</summary>
    public virtual void AfterDraw() { }

    /// <summary>The frame is on screen.</summary>
    public virtual void AfterPresent() { }

    /// <summary>The window closes.</summary>
    public virtual void Exiting() { }
}

/// <summary>The window's parts in the order they run at each point of the frame.</summary>
public sealed class FrameParts
{
    private readonly List<FramePart> parts = new();

    public void Add(FramePart part) => parts.Add(part);

    public void FrameStarts()
    {
        foreach (var p in parts) p.FrameStarts();
    }

    public void BeforeWorld(InputState input)
    {
        foreach (var p in parts) p.BeforeWorld(input);
    }

    public void AfterWorld()
    {
        foreach (var p in parts) p.AfterWorld();
    }

    public void BeforeDraw()
    {
        foreach (var p in parts) p.BeforeDraw();
    }

    public void AfterDraw()
    {
        foreach (var p in parts) p.AfterDraw();
    }

    public void AfterPresent()
    {
        foreach (var p in parts) p.AfterPresent();
    }

    public void Exiting()
    {
        foreach (var p in parts) p.Exiting();
    }
}
