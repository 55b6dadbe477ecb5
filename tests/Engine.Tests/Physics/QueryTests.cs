/*
 * Checks raycasts, sphere overlaps and sphere casts against boxes, a sphere and the ground plane.
 * The queries run straight after the scene is built, without a step, so colliders must be visible
 * to them as soon as they exist. Expected distances follow from the box faces, which lie half a
 * size from the centre. Layer masks are bit sets: layer n answers to 1 << n.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class QueryTests
{
    private const int Props = 3, Walls = 4;

    [Theory]
    [InlineData(~0, "near", 4.5f)]
    [InlineData(1 << Walls, "far", 9.5f)]
    [InlineData(1 << Props, "near", 4.5f)]
    [InlineData(1 << 7, null, 0f)]
    public void RayHitsTheNearestColliderInTheMask(int mask, string? expected, float distance)
    {
        using var rt = Phys.Runtime();
        // The near faces are at 5 - 0.5 = 4.5 and 10 - 0.5 = 9.5. The ghost's face at 1.5 is
        // closer than both, so it would win if triggers counted by default.
        Phys.Box("near", new Vector3(5, 1, 0), Vector3.One, layer: Props);
        Phys.Box("far", new Vector3(10, 1, 0), Vector3.One, layer: Walls);
        Phys.Box("ghost", new Vector3(2, 1, 0), Vector3.One, trigger: true, layer: Props);
        var found = rt.Physics.Raycast(new Vector3(0, 1, 0), new Vector3(1, 0, 0), 50f, out var hit, mask);
        Assert.Equal(expected is not null, found);
        // The row for layer 7 ends here, as there is no hit to inspect.
        if (expected is null) return;
        Assert.Equal(expected, hit.Collider!.Name);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(new Vector3(distance, 1, 0), hit.Point);
        Assert.Equal(-1f, hit.Normal.X, 4);
        // Triggers only when asked.
        Assert.True(rt.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, 50f, out var t, ~0, hitTriggers: true));
        Assert.Equal("ghost", t.Collider!.Name);
    }

    [Fact]
    public void DownwardRaysFindTopsAndTheGround()
    {
        using var rt = Phys.Runtime();
        // Centre 0.25 plus half of 0.5 puts the top at 0.5. The yaw of 30 degrees leaves (2, 2)
        // well inside the 10 m square.
        var road = Phys.Box("road", new Vector3(0, 0.25f, 0), new Vector3(10, 0.5f, 10), layer: 8);
        road.Transform.Euler = new Vector3(0, 30, 0);
        // Despite its name this is a box; it is disabled so that the ray at x = 20 has something
        // to ignore.
        Phys.Box("sphere", new Vector3(20, 0, 0), Vector3.One).Get<BoxCollider>()!.Enabled = false;
        SceneObject.Create("ball").Add<SphereCollider>(s => s.Radius = 1).Transform.Position = new Vector3(30, 3, 0);

        Assert.True(rt.Physics.Raycast(new Vector3(2, 10, 2), Vector3.UnitY * -1, 100, out var hit));
        Assert.Same(road, hit.Object);
        Assert.Equal(0.5f, hit.Point.Y, 4);
        Assert.Equal(1f, hit.Normal.Y, 4);
        // Beside the road, and through a disabled collider, the ray reaches the ground plane.
        Assert.True(rt.Physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, 100, out hit));
        Assert.True(hit.IsGround);
        Assert.Equal(new Vector3(20, 0, 0), hit.Point);
        Assert.True(rt.Physics.Raycast(new Vector3(30, 10, 0), -Vector3.UnitY, 100, out hit));
        Assert.Equal(4f, hit.Point.Y, 4);
        // Masked off: the road is skipped; out of reach: nothing.
        Assert.True(rt.Physics.Raycast(new Vector3(2, 10, 2), -Vector3.UnitY, 100, out hit, ~(1 << 8)));
        Assert.True(hit.IsGround);
        // The ground is 10 m below the start, beyond the reach of 5.
        Assert.False(rt.Physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, 5, out _));
        // This ray starts inside the road, 0.3 being under its top, and the mask lacks layer 0.
        // Neither is reported: a box does not count from within, and the ground answers to the bit
        // of layer 0.
        Assert.False(rt.Physics.Raycast(new Vector3(2, 0.3f, 2), -Vector3.UnitY, 100, out _, ~(1 << 0)));
    }

    [Fact]
    public void OverlapSphereFindsTriggersAndHonoursTheMask()
    {
        using var rt = Phys.Runtime();
        Phys.Box("node", new Vector3(3, 0, 0), Vector3.One, trigger: true, layer: 9);
        Phys.Box("car", new Vector3(0, 0, 3), Vector3.One, layer: 10);
        Phys.Box("far", new Vector3(30, 0, 0), Vector3.One, layer: 9);
        var names = () => rt.Physics.OverlapSphere(Vector3.Zero, 3f).Select(c => c.Name).ToArray();
        // Both boxes have their nearest face 2.5 m away, so distance cannot order them; the
        // expected order is that of creation. The radius of 2.4 below just misses them.
        Assert.Equal(new[] { "node", "car" }, names());
        Assert.Equal(new[] { "node" }, rt.Physics.OverlapSphere(Vector3.Zero, 3f, 1 << 9).Select(c => c.Name));
        Assert.Equal(new[] { "car" }, rt.Physics.OverlapSphere(Vector3.Zero, 3f, ~0, includeTriggers: false).Select(c => c.Name));
        var into = new List<Collider>();
        Assert.Equal(0, rt.Physics.OverlapSphere(Vector3.Zero, 2.4f, into));
        Assert.Equal(1, rt.Physics.OverlapSphere(new Vector3(30, 0, 0), 0.1f, into));
    }

    [Fact]
    public void SphereCastFindsWhatLiesAlongTheSweepNearestFirst()
    {
        using var rt = Phys.Runtime();
        Phys.Box("bus", new Vector3(0, 1, 8), new Vector3(2, 2, 2)).Tag = "Player";
        Phys.Box("post", new Vector3(0.4f, 1, 4), new Vector3(0.2f, 2, 0.2f));
        Phys.Box("aside", new Vector3(5, 1, 4), new Vector3(1, 2, 1));
        var hits = rt.Physics.SphereCastAll(new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, 10f);
        // The bus was created first, so this order can only come from sorting by distance.
        Assert.Equal(new[] { "post", "bus" }, hits.Select(h => h.Collider!.Name));
        // The post's near edge is at x = 0.3, z = 3.9. A sphere of radius 0.5 touches it when its
        // centre is sqrt(0.25 - 0.09) = 0.4 short of that, at 3.5, which is also why a sweep of 3
        // finds nothing.
        Assert.Equal(3.9f - MathF.Sqrt(0.25f - 0.3f * 0.3f), hits[0].Distance, 2);
        Assert.Equal(6.5f, hits[1].Distance, 2);
        Assert.Equal("Player", hits[1].Collider!.Tag);
        Assert.Empty(rt.Physics.SphereCastAll(new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, 3f));
    }
}
