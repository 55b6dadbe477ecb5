/*
 * Builds small physics scenes, steps them and checks which trigger and contact callbacks come out,
 * how many and in what order. A test makes its own runtime, places static boxes and moving bodies
 * with the Phys helpers, and hangs a CallbackLog on the sides it wants to hear. Logged lines read
 * as kind, colon, name of the other side, so the object names are part of the expectations.
 * Changes made between steps are followed by another rt.Steps call before the logs are read,
 * because the step is what finds pairs and raises callbacks.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class TriggerContactTests
{
    /// <summary>
    /// The zone spans x 4 to 6 and the bus covers about 20 m in the 100 steps, so the run holds the
    /// whole passage: approach, overlap and departure.
    /// </summary>
    [Fact]
    public void PassingThroughATriggerEntersAndLeavesOnceOnBothSides()
    {
        using var rt = Phys.Runtime();
        var zone = Phys.Box("zone", new Vector3(5, 1, 0), new Vector3(2, 2, 4), trigger: true).Add<CallbackLog>();
        var rb = Phys.Mover("bus", Vector3.Zero, new Vector3(10, 0, 0));
        var bus = rb.Owner.Add<CallbackLog>();
        rt.Steps(100);

        // The counts are exact and taken on both sides, so a pair reported twice, or to one side
        // only, fails here.
        Assert.Equal(1, zone.Count("enter:bus"));
        Assert.Equal(1, zone.Count("left:bus"));
        Assert.Equal(1, bus.Count("enter:zone"));
        Assert.Equal(1, bus.Count("left:zone"));
        // About (2 + 1) m of overlap at 10 m/s = 15 steps, the first of which is the enter.
        Assert.InRange(zone.Count("stay:bus"), 12, 16);
        // With one enter and one leave counted above, finding them first and last puts every stay
        // between them.
        Assert.Equal("enter:bus", zone.Lines[0]);
        Assert.Equal("left:bus", zone.Lines[^1]);
        // A trigger does not stop anything.
        Assert.True(rb.Transform.Position.X > 19f);
    }

    /// <summary>
    /// One body carries three child boxes and has no collider on its own object. The zone hears
    /// each part under the part's own name, the body's object hears all three pairs, and each part
    /// hears just its own.
    /// </summary>
    [Fact]
    public void EveryChildColliderCountsAsItsOwnPair()
    {
        using var rt = Phys.Runtime();
        var zone = Phys.Box("stop", new Vector3(10, 1, 0), new Vector3(3, 2, 6), trigger: true).Add<CallbackLog>();
        var bus = SceneObject.Create("bus");
        var rb = bus.Add<RigidBody>(r => r.Mass = 12000);
        var log = bus.Add<CallbackLog>();
        var childLogs = new List<CallbackLog>();
        for (var i = 0; i < 3; i++)
        {
            var part = SceneObject.Create("part" + i, bus);
            // The offsets are -3, 0 and 3 along z with boxes 3 m long, so the parts join into one
            // hull of 9 m.
            part.Transform.LocalPosition = new Vector3(0, 1.5f, i * 3f - 3f);
            part.Add<BoxCollider>(b => b.Size = new Vector3(2.5f, 3, 3));
            childLogs.Add(part.Add<CallbackLog>());
        }
        bus.Transform.Euler = new Vector3(0, 90, 0); // long axis along +x
        rb.Velocity = new Vector3(8, 0, 0);
        // At 8 m/s the run covers about 16 m. The rear part starts at x = -3 and ends near 13,
        // past the zone's centre at 10, so all three parts have entered by then.
        rt.Steps(100);

        Assert.Equal(3, zone.Count("enter:part0") + zone.Count("enter:part1") + zone.Count("enter:part2"));
        Assert.Equal(1, zone.Count("enter:part1"));
        Assert.Equal(3, log.Count("enter:stop"));
        Assert.All(childLogs, c => Assert.Equal(1, c.Count("enter:stop")));
        // The parts have no body of their own, so each collider must resolve to the one on the
        // parent object.
        Assert.All(rb.Owner.Transform.Children.Select(c => c.Owner.Get<BoxCollider>()!), c => Assert.Same(rb, c.AttachedBody));
    }

    [Fact]
    public void BodiesComingToRestOnTheGroundTouchItsSurfaceOnceEach()
    {
        using var rt = Phys.Runtime();
        var ground = SceneObject.Create("road");
        ground.Tag = "Road";
        var surface = ground.Add<GroundSurface>();
        var groundLog = ground.Add<CallbackLog>();
        var parked = Phys.Mover("parked", new Vector3(10, 0, 0), Vector3.Zero);
        // Set before the first step, so no step sees this body as dynamic and it has not landed
        // when the logs are first read.
        parked.Kinematic = true;
        var log = parked.Owner.Add<CallbackLog>();
        var moving = Phys.Mover("moving", Vector3.Zero, new Vector3(3, 0, 0));
        var movingLog = moving.Owner.Add<CallbackLog>();
        rt.Steps(5);

        // A body joining the world dynamic lands once; a kinematic one does not until it is freed.
        Assert.Equal(1, movingLog.Count("contact:road"));
        Assert.Equal(0, log.Count("contact:road"));
        Assert.Equal(1, groundLog.Count("contact:moving"));
        Assert.Same(surface, rt.Physics.Ground);
        var c = movingLog.Contacts.Single(k => k.Other == surface);
        Assert.Equal("Road", c.OtherObject.Tag);
        // The body slides at 3 m/s, yet landing is reported with a speed of 0: it is not an
        // impact.
        Assert.Equal(0f, c.RelativeSpeed);

        parked.Kinematic = false;
        rt.Steps(5);
        Assert.Equal(1, log.Count("contact:road"));
        // The second body's landing must not make the first one land again.
        Assert.Equal(1, movingLog.Count("contact:road"));

        // The surface pushes nothing and rays still meet the ground plane itself.
        Assert.True(moving.Transform.Position.X > 0.25f);
        Assert.True(rt.Physics.Raycast(new Vector3(-5, 3, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.True(hit.IsGround);

        // Without a surface nothing is raised.
        ground.SetActive(false);
        // Going kinematic and back is what raised the landing above. With the surface inactive the
        // same change leaves the count at 1.
        parked.Kinematic = true;
        parked.Kinematic = false;
        rt.Steps(3);
        Assert.Equal(1, log.Count("contact:road"));
        Assert.Null(rt.Physics.Ground);
    }

    /// <summary>
    /// The wall's near face is at x = 10 - 0.5 = 9.5. The bus reaches it in under 2 s of the 3 s
    /// run and then rests against it, which must not raise further contacts.
    /// </summary>
    [Fact]
    public void HittingAWallReportsTheSpeedOfImpactAndStops()
    {
        using var rt = Phys.Runtime();
        var wall = Phys.Box("wall", new Vector3(10, 1, 0), new Vector3(1, 2, 10)).Add<CallbackLog>();
        var rb = Phys.Mover("bus", Vector3.Zero, new Vector3(5, 0, 0));
        var bus = rb.Owner.Add<CallbackLog>();
        rt.Steps(150);

        var c = Assert.Single(bus.Contacts);
        Assert.Equal("wall", c.Other.Name);
        Assert.Same(wall.Owner, c.OtherObject);
        // The bus is at rest by now, so this speed has to be the one it arrived with, not the one
        // left after the stop.
        Assert.Equal(5f, c.RelativeSpeed, 1);
        Assert.Equal(5f, c.RelativeVelocity.X, 1);
        var point = Assert.Single(c.Points);
        Assert.Equal(9.5f, point.Point.X, 1);
        // Seen from the bus, the normal points away from the wall and back at the bus, along -x.
        Assert.Equal(-1f, point.Normal.X, 2);
        var other = Assert.Single(wall.Contacts);
        Assert.Equal("bus", other.Other.Name);
        // The wall gets the same positive speed, since it is a magnitude and does not depend on
        // the side.
        Assert.Equal(5f, other.RelativeSpeed, 1);
        // The bus reaches 0.5 m ahead of its centre, so it rests near 9.5 - 0.5 = 9.0, with 0.01 m
        // of penetration allowed.
        Assert.InRange(rb.Transform.Position.X, 8.9f, 9.01f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void DisablingAColliderMidOverlapGivesNoLeaveAndReEnablingEntersAgain()
    {
        using var rt = Phys.Runtime();
        var zoneObj = Phys.Box("zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6), trigger: true);
        var zone = zoneObj.Add<CallbackLog>();
        var rb = Phys.Mover("bus", Vector3.Zero, Vector3.Zero);
        var bus = rb.Owner.Add<CallbackLog>();
        rt.Steps(3);
        Assert.Equal(1, zone.Count("enter:bus"));

        // Switching the collider off drops the pair silently: neither side hears a leave, and the
        // statistics no longer count it.
        zoneObj.Get<BoxCollider>()!.Enabled = false;
        rt.Steps(3);
        Assert.Equal(0, zone.Count("left:bus") + bus.Count("left:zone"));
        Assert.Equal(0, rt.Physics.Stats.TriggerPairs);

        zoneObj.Get<BoxCollider>()!.Enabled = true;
        rt.Steps(2);
        // Counts run from the start of the test, so 2 means the first enter plus one for the
        // collider coming back.
        Assert.Equal(2, zone.Count("enter:bus"));
        Assert.Equal(2, bus.Count("enter:zone"));

        // Deactivating the moving side behaves the same.
        rb.Owner.SetActive(false);
        rt.Steps(2);
        rb.Owner.SetActive(true);
        rt.Steps(2);
        Assert.Equal(3, zone.Count("enter:bus"));
        Assert.Equal(0, zone.Count("left:bus"));
    }

    [Fact]
    public void KinematicBodyMovedByItsPoseRaisesTriggers()
    {
        using var rt = Phys.Runtime();
        var zone = Phys.Box("pump", new Vector3(5, 1, 0), new Vector3(2, 2, 2), trigger: true).Add<CallbackLog>();
        var rb = Phys.Mover("bus", Vector3.Zero, Vector3.Zero);
        // From here the body is moved by writing its position, with no velocity involved, and
        // triggers must still follow.
        rb.Kinematic = true;
        rt.Steps(5);
        Assert.Empty(zone.Lines);
        rb.Transform.Position = new Vector3(5, 0, 0);
        rt.Steps(1);
        // The whole list is compared, so the step that raises the enter may log nothing else.
        Assert.Equal(new[] { "enter:bus" }, zone.Lines);
        rb.Transform.Position = new Vector3(30, 0, 0);
        rt.Steps(1);
        Assert.Equal(new[] { "enter:bus", "left:bus" }, zone.Lines);
    }

    /// <summary>
    /// The car never moves, so each callback here must come from a change to a static collider or
    /// to the car's own collider kind.
    /// </summary>
    [Fact]
    public void AMoverStandingStillHearsStaticCollidersThatMoveChangeSizeOrKindAroundIt()
    {
        using var rt = Phys.Runtime();
        var car = SceneObject.Create("car");
        car.Add<RigidBody>(r => r.Kinematic = true);
        var carBox = car.Add<BoxCollider>(b => { b.Size = new Vector3(2, 2, 4); b.Center = new Vector3(0, 1, 0); });
        var zoneObject = Phys.Box("zone", new Vector3(30, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var zone = zoneObject.Add<CallbackLog>();
        // The wall spans z 1.8 to 2.8 and the car reaches z = 2, so they overlap by 0.2 m from the
        // start. Both are solid, so no trigger callback is due yet.
        var wall = Phys.Box("wall", new Vector3(0, 1, 2.3f), new Vector3(6, 2, 1));
        var log = car.Add<CallbackLog>();
        rt.Steps(3);
        Assert.Empty(zone.Lines);

        // The car stands still throughout; everything round it changes.
        zoneObject.Transform.Position = new Vector3(1.5f, 1, 0);
        // The zone now spans x 0.5 to 2.5, while the car's side is at x = 1.
        rt.Steps(1);
        Assert.Equal(new[] { "enter:car" }, zone.Lines);
        // Shrunk to 0.5 m the zone spans x 1.25 to 1.75 and is clear of the car, though its centre
        // has not moved.
        zoneObject.Get<BoxCollider>()!.Size = new Vector3(0.5f, 2, 0.5f);
        rt.Steps(1);
        Assert.Equal("left:car", zone.Lines[^1]);
        zoneObject.Get<BoxCollider>()!.Size = new Vector3(2, 2, 2);
        rt.Steps(1);
        Assert.Equal("enter:car", zone.Lines[^1]);
        // Turning solid while overlapping gives a leave, unlike disabling the collider, which
        // gives none.
        zoneObject.Get<BoxCollider>()!.IsTrigger = false;
        rt.Steps(1);
        Assert.Equal("left:car", zone.Lines[^1]);
        Assert.DoesNotContain("enter:wall", log.Lines);

        // Turned into a trigger itself, the car overlaps the wall and the (now solid) zone.
        carBox.IsTrigger = true;
        rt.Steps(1);
        Assert.Contains("enter:wall", log.Lines);
        Assert.Contains("enter:zone", log.Lines);
        // A wall switched off and on again next to it is a new enter.
        wall.SetActive(false);
        rt.Steps(1);
        wall.SetActive(true);
        rt.Steps(1);
        Assert.Equal(2, log.Count("enter:wall"));
    }

    [Fact]
    public void StaticPairsAndPairsOnOneBodyNeverTrigger()
    {
        using var rt = Phys.Runtime();
        var zone = Phys.Box("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true).Add<CallbackLog>();
        // The post stands inside the zone, but both are static, so the zone's log must stay empty.
        Phys.Box("post", new Vector3(0, 1, 0), new Vector3(1, 2, 1));
        var bus = SceneObject.Create("bus");
        bus.Add<RigidBody>();
        bus.Add<BoxCollider>(b => b.Size = new Vector3(2, 2, 2));
        var sensor = SceneObject.Create("sensor", bus).Add<SphereCollider>(s => { s.Radius = 2; s.IsTrigger = true; });
        var sensorLog = sensor.Owner.Add<CallbackLog>();
        bus.Transform.Position = new Vector3(20, 0, 0);
        rt.Steps(3);
        Assert.Empty(zone.Lines);
        // The sensor on the bus sees the zone and the post, never its own bus.
        bus.Transform.Position = new Vector3(1, 0, 0);
        // At x = 1 the sensor reaches from -1 to 3 and covers the post, which spans -0.5 to 0.5.
        rt.Steps(1);
        Assert.Contains("enter:post", sensorLog.Lines);
        Assert.Contains("enter:zone", sensorLog.Lines);
        Assert.DoesNotContain("enter:bus", sensorLog.Lines);
    }

    [Fact]
    public void ACallbackMayDeactivateTheOtherSide()
    {
        using var rt = Phys.Runtime();
        var zone = Phys.Box("zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6), trigger: true).Add<CallbackLog>();
        var a = Phys.Mover("a", new Vector3(-1, 0, 0), Vector3.Zero);
        var b = Phys.Mover("b", new Vector3(1, 0, 0), Vector3.Zero);
        var logB = b.Owner.Add<CallbackLog>();
        // The zone's first enter (from "a", lower id) switches "b" off before b's pair is delivered.
        zone.OnEnter = other => { if (other.Name == "a") b.Owner.SetActive(false); };
        rt.Steps(3);
        Assert.Equal(1, zone.Count("enter:a"));
        Assert.Equal(0, zone.Count("enter:b"));
        // The cancelled pair is silent on both sides: b's own log has no enter either.
        Assert.Empty(logB.Lines);
        b.Owner.SetActive(true);
        // The callback acts on "a" alone, and "a" is already inside and does not enter again, so
        // this time b's enter is delivered.
        rt.Steps(1);
        Assert.Equal(1, zone.Count("enter:b"));
    }

    /// <summary>
    /// The bus's box spans y 0.3 to 2.9, the road 0 to 0.1 and the kerb 0 to 0.2. With heights
    /// compared, nothing touches and the bus drives on past x = 5. With heights ignored, it enters
    /// the road trigger once and stops at the kerb.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void HeightKeepsLowAndHighThingsApart(bool separate, bool blocked)
    {
        using var rt = Phys.Runtime();
        rt.Physics.SeparateByHeight = separate;
        // A flat road trigger under the bus's collider, then a kerb lower than the collider's bottom.
        var road = Phys.Box("road", new Vector3(0, 0.05f, 0), new Vector3(4, 0.1f, 10), trigger: true).Add<CallbackLog>();
        Phys.Box("kerb", new Vector3(5, 0.1f, 0), new Vector3(0.5f, 0.2f, 10));
        var bus = SceneObject.Create("bus");
        var rb = bus.Add<RigidBody>();
        bus.Add<BoxCollider>(b => { b.Center = new Vector3(0, 1.6f, 0); b.Size = new Vector3(2, 2.6f, 2); });
        rb.Velocity = new Vector3(6, 0, 0);
        rt.Steps(100);
        Assert.Equal(blocked, bus.Transform.Position.X < 5f);
        Assert.Equal(separate ? 0 : 1, road.Count("enter:bus"));
    }
}
