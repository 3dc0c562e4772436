using Microsoft.Xna.Framework;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;

namespace Zenta.Desktop.Rendering;

/// <summary>System.Numerics values as MonoGame's (both are row-vector, so the layout carries over as it is).</summary>
internal static class Xna
{
    public static Vector3 Vector(NVector3 v) => new(v.X, v.Y, v.Z);

    public static Matrix Matrix(NMatrix m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);
}
