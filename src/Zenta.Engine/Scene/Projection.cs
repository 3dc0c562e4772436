using System.Numerics;

namespace Zenta.Engine.Scene;

/// <summary>
/// Perspective projections in the OpenGL convention: column vectors (clip = P · eye-space point),
/// the eye looks down −Z, depth maps to −1 … 1. Stored in a <see cref="Matrix4x4"/> so that
/// <c>M{r+1}{c+1}</c> is the entry in row r, column c (from 0): <c>M11</c> is m00, <c>M34</c> is m23,
/// <c>M43</c> is m32 (−1). This is the transpose of what System.Numerics' own builders give;
/// <see cref="ToNumerics"/> turns such a matrix into the row-vector, 0 … 1 depth form a renderer
/// multiplies with.
/// </summary>
public static class Projection
{
    public const float DegreesPerRadian = 57.29578f;

    /// <summary>A symmetric perspective projection with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float zNear, float zFar)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees / DegreesPerRadian / 2);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (zFar + zNear) / (zNear - zFar),
            M34 = 2 * zFar * zNear / (zNear - zFar),
            M43 = -1,
        };
        return m;
    }

    /// <summary>
    /// Field of view (degrees), aspect and clip planes of a perspective matrix of this convention.
    /// The planes come back from m22 and m23 alone: c = (m22 − 1) ÷ (m22 + 1) is far ÷ near.
    /// </summary>
    public static (float fov, float aspect, float zNear, float zFar) Parameters(Matrix4x4 m)
    {
        var aspect = m.M22 / m.M11;
        var c = (m.M33 - 1) / (m.M33 + 1);
        var zNear = m.M34 * (1 - c) / (2 * c);
        var zFar = c * zNear;
        var fov = 2 * MathF.Atan(1 / m.M22) * DegreesPerRadian;
        return (fov, aspect, zNear, zFar);
    }

    /// <summary>
    /// The same projection for a System.Numerics (row-vector) pipeline whose depth runs 0 … 1, as
    /// <see cref="Matrix4x4.CreatePerspectiveFieldOfView"/> builds it: depth' = (depth + w) ÷ 2, then transposed.
    /// Works for off-axis eye matrices too.
    /// </summary>
    public static Matrix4x4 ToNumerics(Matrix4x4 gl)
    {
        var d = gl;
        d.M31 = (gl.M31 + gl.M41) / 2;
        d.M32 = (gl.M32 + gl.M42) / 2;
        d.M33 = (gl.M33 + gl.M43) / 2;
        d.M34 = (gl.M34 + gl.M44) / 2;
        return Matrix4x4.Transpose(d);
    }
}
