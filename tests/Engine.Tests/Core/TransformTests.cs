/*
 * Checks transform arithmetic: Euler angles to directions and back, world poses through parents,
 * reparenting, and rotation about a point. Each test builds a small hierarchy in its own runtime,
 * changes local or world values and compares what it reads back with hand-worked numbers, through
 * Near because the results carry float rounding.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so one tolerance covers all three components; for Euler angles it is
    /// in degrees.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void YawNinetyFacesPlusXAndEulerRoundTrips()
    {
        using var rt = Rt.New();
        var o = SceneObject.Create("o");
        o.Transform.LocalEuler = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, o.Transform.Forward);
        o.Transform.LocalEuler = new Vector3(10.465f, 54.8f, 0);
        Near(new Vector3(10.465f, 54.8f, 0), o.Transform.LocalEuler);
        // Must read back as 270: an equal turn given as -90 would be 360 away by Near's measure
        // and fail.
        o.Transform.LocalEuler = new Vector3(0, 270, 0);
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
        // The parent's yaw of 90 turns the child's local +Z into world +X, so 2 ahead of x = 10 is
        // 12.
        Near(new Vector3(12, 0, 0), child.Transform.Position);

        var other = SceneObject.Create("q");
        other.Transform.Position = new Vector3(-5, 1, 3);
        // The world pose is kept by default, so the local position is recomputed: (12, 0, 0) less
        // (-5, 1, 3) gives (17, -1, -3).
        child.Transform.SetParent(other.Transform);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        child.Transform.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // No scene has been loaded here, so the fallback to the persistent scene's roots covers a
        // missing active scene.
        Assert.Contains(child, rt.Scenes.ActiveScene?.Roots ?? rt.Scenes.PersistentScene.Roots);
    }

    [Fact]
    public void ChangesPiledUpBeforeAnyReadAllReachTheLimbsBelow()
    {
        using var rt = Rt.New();
        var hips = SceneObject.Create("hips").Transform;
        var leg = SceneObject.Create("leg", hips.Owner).Transform;
        var shin = SceneObject.Create("shin", leg.Owner).Transform;
        shin.LocalPosition = new Vector3(0, -1, 0);
        var seen = (shin.Version, leg.Version);
        // This read brings the world pose up to date, so the changes below start from a settled
        // state and a stale result would show.
        Near(new Vector3(0, -1, 0), shin.Position);

        // The leg, then the hips and the leg again, with nothing read in between (an animator's pass).
        leg.LocalEuler = new Vector3(90, 0, 0);
        hips.LocalPosition = new Vector3(0, 5, 0);
        leg.LocalPosition = new Vector3(1, 0, 0);
        hips.LocalEuler = new Vector3(0, 90, 0);
        Assert.NotEqual(seen, (shin.Version, leg.Version));
        // Worked out from the hips and the leg's local values only, so a stale world pose in leg
        // or shin cannot slip into the expected value.
        var expected = hips.TransformPoint(leg.LocalPosition + Vector3.Transform(new Vector3(0, -1, 0), leg.LocalRotation));
        Near(expected, shin.Position);
        // The leg's offset (1, 0, 0), yawed by 90, becomes (0, 0, -1); the hips add 5 in height.
        Near(new Vector3(0, 5, -1), leg.Position);

        // Read, then changed from the top once more: the limbs below hear it.
        seen = (shin.Version, leg.Version);
        hips.LocalPosition = new Vector3(0, 6, 0);
        Assert.NotEqual(seen.Item1, shin.Version);
        Near(expected + Vector3.UnitY, shin.Position);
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
        // Its own flag was never switched off, so leaving the hidden parent is enough to make it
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
        Near(new Vector3(0, 0, -1), o.Transform.Position);
    }
}
