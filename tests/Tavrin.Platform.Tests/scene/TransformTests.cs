/*
 * Checks how a transform's world pose is worked out from its parents, and what changing parents or
 * switching them off does to children. Each scene test opens a TestGame first, then builds a small
 * hierarchy and compares world values through Near(), which allows for float error. The last test
 * needs no scene and checks that Euler angles and quaternions convert back and forth.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since rotations leave tiny float errors that exact equality would
    /// reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_follows_the_parent_chain()
    {
        using var game = new TestGame();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // Local offset (0, 0, -1) is scaled to (0, 0, -2), turned to (-2, 0, 0) and added to (10,
        // 0, 0), which gives (8, 0, 0).
        child.Transform.LocalPosition = new Vector3(0, 0, -1);

        // Yaw 90° turns the parent's -Z toward -X; the parent's scale doubles the offset.
        Near(new Vector3(8, 0, 0), child.Transform.Position);
        // Forward is a direction, so the parent's scale of 2 does not lengthen it.
        Near(new Vector3(-1, 0, 0), child.Transform.Forward);
        // An object's own position is the zero point of its local space, so the sum is just the
        // added vector.
        Near(new Vector3(0, 0, -1), child.Transform.InverseTransformPoint(child.Transform.Position) + new Vector3(0, 0, -1));

        // Only the parent moves; the child's world position must follow without being set again.
        parent.Transform.Position += new Vector3(0, 5, 0);
        Near(new Vector3(8, 5, 0), child.Transform.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_values_as_asked()
    {
        using var game = new TestGame();
        var a = new SceneObject("A");
        a.Transform.Position = new Vector3(1, 2, 3);
        a.Transform.Rotation = MathUtil.Euler(0, 45, 0);
        var b = new SceneObject("B");
        b.Transform.Position = new Vector3(5, 0, 0);

        var kept = new SceneObject("Kept");
        kept.Transform.Position = new Vector3(0, 1, 0);
        // The parent is moved and turned by 45 degrees, so keeping the world pose means new local
        // values must be computed for the child.
        kept.Transform.SetParent(a.Transform, keepWorldPose: true);
        Near(new Vector3(0, 1, 0), kept.Transform.Position);
        Assert.True(MathUtil.Angle(Quaternion.Identity, kept.Transform.Rotation) < 0.01f);

        var reset = new SceneObject("Reset");
        reset.Transform.LocalPosition = new Vector3(0, 1, 0);
        // The local (0, 1, 0) stays as it is and now counts from b at (5, 0, 0), so the object
        // jumps to (5, 1, 0).
        reset.Transform.SetParent(b.Transform, keepWorldPose: false);
        Near(new Vector3(5, 1, 0), reset.Transform.Position);

        reset.Transform.SetParent(null, keepWorldPose: true);
        Near(new Vector3(5, 1, 0), reset.Transform.Position);
        // Kept is already a child of a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(kept.Transform));
    }

    [Fact]
    public void Deactivating_a_parent_hides_its_children_from_find()
    {
        using var game = new TestGame();
        var parent = new SceneObject("P");
        var child = new SceneObject("Kid");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // The child's own flag stays set. Its effective state also depends on the parent, which is
        // why detaching it below is enough to make it active again.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("Kid"));
        child.Transform.SetParent(null);
        Assert.True(child.ActiveInHierarchy);
        Assert.Same(child, SceneObject.Find("Kid"));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, -120, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, -60)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Compares the rotations and not the angles, because different angle triples can describe
        // the same rotation.
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        Assert.True(MathUtil.Angle(q, back) < 0.01f);
    }
}
