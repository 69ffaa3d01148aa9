/*
 * Checks how a transform combines its local pose with its parent's, and what changing the parent
 * does to position, rotation and activity. Poses are set through properties and read back at once,
 * with no Scene.Step in between, so results must be current after each assignment.
 */
using Torvex.Platform;

namespace Torvex.Tests.Platform;

public class TransformTests
{
    /// <summary>
    /// Compares by straight-line distance with an absolute tolerance, since rotated positions pick
    /// up float rounding error.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float eps = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPose_ComposesParentRotationScaleAndPosition()
    {
        using var scene = new Scene();
        var parent = scene.CreateObject("p");
        parent.Transform.Position = new Vec3(10, 0, 0);
        parent.Transform.Rotation = Rotation.AngleAxis(90, Vec3.UnitY);
        parent.Transform.LocalScale = new Vec3(2, 2, 2);
        var child = scene.CreateObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vec3(0, 0, 1);
        // 90 degrees about +y takes +z to +x; the parent's scale doubles the offset.
        Near(new Vec3(12, 0, 0), child.Transform.Position);
        Near(new Vec3(2, 2, 2), child.Transform.LossyScale);
        Near(Vec3.UnitX, child.Transform.Forward);

        parent.Transform.Position = new Vec3(0, 5, 0);
        // Nothing was set on the child: its offset of (2, 0, 0) from the parent stays, so it lands
        // at (0, 5, 0) plus that offset.
        Near(new Vec3(2, 5, 0), child.Transform.Position);
    }

    [Fact]
    public void Reparenting_KeepsTheWorldPose_UnlessToldOtherwise()
    {
        using var scene = new Scene();
        var a = scene.CreateObject("a");
        a.Transform.Position = new Vec3(1, 2, 3);
        a.Transform.Rotation = Rotation.AngleAxis(30, Vec3.UnitX);
        var b = scene.CreateObject("b");
        b.Transform.Position = new Vec3(-4, 0, 0);
        b.Transform.Rotation = Rotation.AngleAxis(45, Vec3.UnitY);
        // The scale differs between axes, so keeping the world position takes more than
        // subtracting positions and undoing the rotation.
        b.Transform.LocalScale = new Vec3(2, 1, 1);
        var child = scene.CreateObject("c", a.Transform);
        child.Transform.LocalPosition = new Vec3(0, 1, 0);
        var before = child.Transform.Position;
        var beforeRot = child.Transform.Rotation;

        child.Transform.SetParent(b.Transform);
        Near(before, child.Transform.Position);
        // A quaternion and its negative stand for the same rotation, so the sign of the dot
        // product is dropped and a size close to 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(beforeRot, child.Transform.Rotation)) > 0.9999f);
        // The scene's root list follows the parent: a child leaves it when it is given one and
        // returns when the parent is set to null.
        Assert.DoesNotContain(child, scene.Roots);

        child.Transform.SetParent(null);
        Near(before, child.Transform.Position);
        Assert.Contains(child, scene.Roots);

        child.Transform.SetParent(b.Transform, worldPositionStays: false);
        // The local position is read after the call, so this checks that local and world positions
        // agree under the new parent.
        Near(b.Transform.TransformPoint(child.Transform.LocalPosition), child.Transform.Position);
    }

    [Fact]
    public void RotateAround_TurnsPositionAndRotationAboutAWorldPoint()
    {
        using var scene = new Scene();
        var o = scene.CreateObject("o");
        o.Transform.Position = new Vec3(1, 0, 2);
        // The offset from the pivot is (0, 0, 2). A quarter turn about +y makes it (2, 0, 0), and
        // adding the pivot gives (3, 0, 0).
        o.Transform.RotateAround(new Vec3(1, 0, 0), Vec3.UnitY, 90);
        Near(new Vec3(3, 0, 0), o.Transform.Position);
        Near(Vec3.UnitX, o.Transform.Forward);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParent_DeactivatesInHierarchy()
    {
        using var scene = new Scene();
        var hidden = scene.CreateObject("hidden");
        hidden.SetActive(false);
        var o = scene.CreateObject("o");
        // The object's own switch is never touched, which is why it becomes active again as soon
        // as it is detached.
        o.Transform.SetParent(hidden.Transform);
        Assert.False(o.ActiveInHierarchy);
        o.Transform.SetParent(null);
        Assert.True(o.ActiveInHierarchy);
    }

    [Fact]
    public void ParentingUnderOwnDescendant_IsRefused()
    {
        using var scene = new Scene();
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b", a.Transform);
        // Accepting this would close a loop, with each object the ancestor of the other.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
