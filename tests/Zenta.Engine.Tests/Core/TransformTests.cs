/*
 * Checks how transforms turn local position, rotation and scale into world values through a chain
 * of parents. Each test builds nodes in a World, sets local or world values and compares results
 * with vectors worked out by hand. xUnit makes a new instance of the class for each test, so the
 * world field starts empty in every one. No frame is run, so a value must be right as soon as it
 * is read after a set or a move.
 */
using System.Numerics;

namespace Zenta.Engine.Tests.Core;

public class TransformTests
{
    const float Quarter = MathF.PI / 2;
    readonly World world = new();

    /// <summary>
    /// Compares by distance, because quarter turns built from a float π/2 leave tiny remainders
    /// where the exact answer is 0.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, float, Vector3> ForwardCases => new()
    {
        { Vector3.UnitY, 0, -Vector3.UnitZ },
        { Vector3.UnitY, Quarter, -Vector3.UnitX },   // turning left
        { Vector3.UnitY, -Quarter, Vector3.UnitX },   // turning right
        { Vector3.UnitX, Quarter, Vector3.UnitY },    // looking up
    };

    [Theory]
    [MemberData(nameof(ForwardCases))]
    public void Forward_is_minus_Z_turned_by_the_rotation(Vector3 axis, float angle, Vector3 expected)
    {
        var node = world.CreateNode("n");
        node.transform.localRotation = Quaternion.CreateFromAxisAngle(axis, angle);
        Near(expected, node.transform.forward);
    }

    [Fact]
    public void A_child_composes_scale_rotation_and_translation_of_its_parent()
    {
        var parent = world.CreateNode("parent");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Quarter);
        parent.transform.localScale = new Vector3(2);
        var child = world.CreateNode("child", parent);
        // The offset is scaled, then turned, then moved: (0, 1, −1) doubles to (0, 2, −2), the
        // quarter turn makes it (−2, 2, 0), and adding (10, 0, 0) gives (8, 2, 0).
        child.transform.localPosition = new Vector3(0, 1, -1);

        // One unit forward of a parent that faces −X, doubled: 2 to the left; up doubled.
        Near(new Vector3(8, 2, 0), child.transform.position);
        Near(new Vector3(8, 2, 0), Vector3.Transform(Vector3.Zero, child.transform.localToWorldMatrix));
        Near(-Vector3.UnitX, child.transform.forward);
        Near(new Vector3(0, 1, -1), parent.transform.InverseTransformPoint(child.transform.position));

        var grandchild = world.CreateNode("grandchild", child);
        grandchild.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Quarter);
        Near(Vector3.UnitZ, grandchild.transform.forward); // two quarter turns left face +Z
    }

    [Fact]
    public void Setting_world_position_and_rotation_under_a_parent_lands_there()
    {
        var parent = world.CreateNode("parent");
        parent.transform.localPosition = new Vector3(5, -3, 2);
        parent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.7f);
        parent.transform.localScale = new Vector3(2, 3, 0.5f);
        var child = world.CreateNode("child", parent);
        var target = new Vector3(1, 2, 3);
        var look = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f);

        child.transform.position = target;
        // The parent is turned and unevenly scaled, so both setters must undo its pose to find the
        // local values. The scale must not skew the forward direction.
        child.transform.rotation = look;

        Near(target, child.transform.position);
        Near(Vector3.Transform(-Vector3.UnitZ, look), child.transform.forward);
    }

    [Fact]
    public void Reparenting_keeps_the_local_pose_unless_asked_to_keep_the_world_pose()
    {
        var moved = world.CreateNode("moved");
        moved.transform.localPosition = new Vector3(1, 0, 0);
        var holder = world.CreateNode("holder");
        holder.transform.localPosition = new Vector3(0, 10, 0);
        holder.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Quarter);

        moved.SetParent(holder);
        Near(new Vector3(1, 0, 0), moved.transform.localPosition);
        // The holder's quarter turn takes (1, 0, 0) to (0, 0, −1), and its height adds 10.
        Near(new Vector3(0, 10, -1), moved.transform.position);

        moved.SetParent(null, keepWorldPose: true);
        Near(new Vector3(0, 10, -1), moved.transform.position);
        moved.SetParent(holder, keepWorldPose: true);
        Near(new Vector3(0, 10, -1), moved.transform.position);
        // Keeping the world pose rewrites the local one, so going out to the root and back ends at
        // the local position it began with.
        Near(new Vector3(1, 0, 0), moved.transform.localPosition);
    }
}
