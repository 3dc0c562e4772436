using System.Numerics;

namespace Zenta.Engine;

/// <summary>
/// Position, rotation and scale of a <see cref="Node"/>, relative to its parent.
/// System.Numerics conventions: row vectors (a point maps as <c>Vector3.Transform(p, M)</c>, so a
/// child's world matrix is <c>local × parentWorld</c>); right-handed, forward is −Z, up is +Y.
/// World values are computed on demand from the local fields, so setting a field never goes stale.
/// </summary>
public sealed class Transform
{
    public Vector3 localPosition;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;

    internal Transform(Node node) => this.node = node;

    public Node node { get; }

    Transform? parentTransform => node.parent?.transform;

    /// <summary>Scale, then rotation, then translation, each relative to the parent.</summary>
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = localMatrix;
            for (var p = node.parent; p != null; p = p.parent) m *= p.transform.localMatrix;
            return m;
        }
    }

    /// <summary>Inverse of <see cref="localToWorldMatrix"/>; identity when the matrix cannot be inverted (a zero scale).</summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>World position. Setting it moves the node so it lands there under its current parent.</summary>
    public Vector3 position
    {
        get => parentTransform is { } p ? Vector3.Transform(localPosition, p.localToWorldMatrix) : localPosition;
        set
        {
            if (parentTransform is not { } p) { localPosition = value; return; }
            // A parent scaled to zero has no inverse: no local position reaches the target, so stay put.
            if (Matrix4x4.Invert(p.localToWorldMatrix, out var inv)) localPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation (parent's rotation applied after the local one).</summary>
    public Quaternion rotation
    {
        get
        {
            var q = localRotation;
            for (var p = node.parent; p != null; p = p.parent) q = p.transform.localRotation * q;
            return q;
        }
        set
        {
            localRotation = parentTransform is { } p
                ? Quaternion.Normalize(Quaternion.Inverse(p.rotation) * value)
                : value;
        }
    }

    /// <summary>World direction the node looks along (local −Z).</summary>
    public Vector3 forward => Vector3.Transform(-Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>Local point → world point.</summary>
    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, localToWorldMatrix);

    /// <summary>World point → local point.</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, worldToLocalMatrix);
}
