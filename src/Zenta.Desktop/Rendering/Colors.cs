using Microsoft.Xna.Framework;
using Zenta.Engine.Rendering;

namespace Zenta.Desktop.Rendering;

public static class Colors
{
    /// <summary>A straight-alpha colour as the premultiplied colour the drawing blends with.</summary>
    public static Color Premultiplied(ColorRgba c, float coverage = 1f)
    {
        var a = Math.Clamp(c.a * coverage, 0, 1);
        return new Color(Math.Clamp(c.r, 0, 1) * a, Math.Clamp(c.g, 0, 1) * a, Math.Clamp(c.b, 0, 1) * a, a);
    }
}
