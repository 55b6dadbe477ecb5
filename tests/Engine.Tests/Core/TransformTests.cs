/*
 * Tests Transform rotations in degrees, poses of parents and children, reparenting and its effect
 * on the active state. Poses are compared through Near, because trigonometry in floats leaves
 * small errors.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void YawNinetyFacesPlusXAndEulerRoundTrips()
    {
        using var rt = Rt.New();
        var o = SceneObject.Create("o");
        o.Transform.LocalEuler = new Vector3(0, 90, 0);
        // An unrotated object faces +Z, and a yaw of 90 turns that to +X.
        Near(Vector3.UnitX, o.Transform.Forward);
        o.Transform.LocalEuler = new Vector3(10.465f, 54.8f, 0);
        Near(new Vector3(10.465f, 54.8f, 0), o.Transform.LocalEuler);
        o.Transform.LocalEuler = new Vector3(0, 270, 0);
        // The angle must read back as 270, not as the equal rotation -90.
        Near(new Vector3(0, 270, 0), o.Transform.LocalEuler);
    }

    [Fact]
    public void ChildWorldPoseFollowsParentAndReparentingKeepsWorldPose()
    {
        using var rt = Rt.New();
        var parent = SceneObject.Create("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalEuler = new Vector3(0, 90, 0);
        var child = SceneObject.Create("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        // The parent's yaw turns the local offset of 2 along Z into 2 along world X, so 10 + 2 =
        // 12.
        Near(new Vector3(12, 0, 0), child.Transform.Position);

        var other = SceneObject.Create("q");
        other.Transform.Position = new Vector3(-5, 1, 3);
        // The new parent is not rotated, so keeping the world pose means a local position of (17,
        // -1, -3).
        child.Transform.SetParent(other.Transform);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        child.Transform.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // No scene was loaded, so ActiveScene may be null and the detached object is then looked
        // for among the persistent roots.
        Assert.Contains(child, rt.Scenes.ActiveScene?.Roots ?? rt.Scenes.PersistentScene.Roots);
    }

    [Fact]
    public void ParentingUnderAnInactiveParentDeactivates()
    {
        using var rt = Rt.New();
        var hidden = SceneObject.Create("hidden");
        hidden.SetActive(false);
        var o = SceneObject.Create("o");
        o.Transform.SetParent(hidden.Transform);
        Assert.False(o.ActiveInHierarchy);
        // The object's own flag stayed on, so leaving the hidden parent is enough to make it
        // active again.
        o.Transform.SetParent(null);
        Assert.True(o.ActiveInHierarchy);
    }

    [Fact]
    public void LookAtAndRotateAround()
    {
        using var rt = Rt.New();
        var o = SceneObject.Create("o");
        o.Transform.LookAt(new Vector3(0, 0, -10));
        Near(-Vector3.UnitZ, o.Transform.Forward);
        o.Transform.Position = new Vector3(1, 0, 0);
        o.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        // The same sense of turn that takes +Z to +X takes +X to -Z.
        Near(new Vector3(0, 0, -1), o.Transform.Position);
    }
}
