/*
 * Covers the people on foot: how a walker follows its waypoints, when it crosses at a light, how
 * knocked-down walkers are replaced, and where the town's walks may lead. The first three tests
 * step a running game and watch walkers frame by frame; the last two check the route data and its
 * interval arithmetic without a runtime.
 */
using System.Numerics;
using BusGame;
using BusGame.Content;
using Engine.Core;
using Game.Tests.Hud;

namespace Game.Tests.Traffic;

public class PedestrianTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// Builds a walker at 2 m/s whose waypoints are the transforms of freshly made objects, so a
    /// runtime must exist first. The arrivals list comes back empty; the caller fills it while
    /// stepping.
    /// </summary>
    private static (AIMovement Walker, List<int> Arrivals) WalkerOn(Vector3[] points, bool loop, bool pause)
    {
        var holder = SceneObject.Create("Points");
        var walker = SceneObject.Create("Walker");
        var move = walker.Add<AIMovement>();
        move.speed = 2f;
        move.Loop = loop;
        move.doPause = pause;
        move.PauseDuration = 1f;
        move.waypoints = points.Select(p =>
        {
            var o = SceneObject.Create("P", holder);
            o.Transform.Position = p;
            return o.Transform;
        }).ToArray();
        var arrivals = new List<int>();
        return (move, arrivals);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AWalkerGoesRoundItsWaypointsInOrderPausingAtEach(bool loop, bool pause)
    {
        using var rt = TestGame.Create();
        var points = new[] { new Vector3(0, 0, 4), new Vector3(4, 0, 4), new Vector3(4, 0, 0) };
        var (walker, arrivals) = WalkerOn(points, loop, pause);
        var last = -1;
        var still = 0f;
        var longestStill = 0f;
        var previous = walker.Transform.Position;
        // 1500 steps are 30 s. A lap is 4 + 4 + 5.66 m, about 6.8 s at 2 m/s, or 9.8 s with three
        // pauses, so the six arrivals checked below fit in.
        for (var f = 0; f < 1500; f++)
        {
            rt.RunFrames(1, Step);
            // A walker moves 0.04 m per step, so it cannot jump over the 0.05 m reach either side
            // of a point.
            var at = Array.FindIndex(points, p => Vector3.Distance(p, walker.Transform.Position) < 0.05f);
            // Comparing with the last point keeps a pausing walker from being counted again on
            // each step.
            if (at >= 0 && at != last) { arrivals.Add(at); last = at; }
            var moved = Vector3.Distance(previous, walker.Transform.Position);
            previous = walker.Transform.Position;
            still = moved < 1e-4f ? still + Step : 0f;
            longestStill = MathF.Max(longestStill, still);
        }
        // A looping walker goes on past six arrivals, so only the first six are compared; without
        // looping the list must hold exactly three.
        if (loop) Assert.Equal([0, 1, 2, 0, 1, 2], arrivals.Take(6));
        else Assert.Equal([0, 1, 2], arrivals);
        // It stands about PauseDuration at each point with pauses, and goes straight on without them.
        if (pause && loop) Assert.InRange(longestStill, 0.9f, 1.2f);
        if (!pause) Assert.True(longestStill < 0.1f, $"stood {longestStill} s");
    }

    [Fact]
    public void PeopleCrossAtALightOnlyOnTheCrossStreetsRedAndWithTimeToGetOver()
    {
        using var rt = HudFixtures.StartRun(mode: 2);
        rt.RunFrames(5, Step);
        var spawner = SceneObject.FindFirst<PedestrianSpawner>()!;
        Assert.Equal(PedestrianPart.DefaultCount, spawner.Walkers.Count);
        // A walk over a light, given to one walker from its start.
        var route = PedestrianRoutes.Town.First(r => r.CrossAt.Any(a => a is not null));
        var walker = spawner.Walkers[0];
        var signals = TrafficSignals.Of(rt);
        for (var k = 0; k < route.Points.Length; k++)
        {
            // The walker's existing waypoint transforms are moved rather than replaced, and
            // WaypointCount then limits the walk to the points written here. Restart comes after
            // both, so that the walker begins on the new route.
            walker.waypoints[k].Position = route.Points[k];
            walker.CrossOnRed[k] = route.CrossAt[k] is { } a ? signals.At(a) : null;
        }
        walker.WaypointCount = route.Points.Length;
        walker.Restart();
        walker.Transform.Position = route.Points[0];
        var crossings = 0;
        var waited = 0f;
        var wasCrossing = false;
        var light = walker.CrossOnRed.First(l => l is not null)!;
        rt.RunUntil(() =>
        {
            // Keep the bus next to it, so it is never sent elsewhere.
            BusGame.Automation.TrafficAutomation.PlaceBus(new BusGame.Content.Town.Pose(walker.Transform.Position + new Vector3(30, 0, 0), 0));
            if (walker.WaitingToCross) waited += Step;
            // Counts only the step on which a crossing begins, so the light is judged at the start
            // and not while the walker is already halfway over.
            if (walker.OnCrossing && !wasCrossing)
            {
                crossings++;
                Assert.True(light.isSignalRed, "started across on green");
                // The red time left must cover the whole crossing. One step of slack is allowed
                // because the timer is read after the frame has run: for an 8 s crossing, 7.98 s
                // passes.
                Assert.True(light.currentTimer >= walker.CrossingSeconds - Step);
            }
            wasCrossing = walker.OnCrossing;
            // Ending back at waypoint 0 lets the walk finish its round, so the walker should be
            // off the crossing when that is checked below.
            return crossings >= 2 && walker.currentWaypoint == 0;
        }, 400f, Step);
        Assert.True(crossings >= 2, $"crossed {crossings} times");
        Assert.True(waited > 0f, "it never had to wait for red");
        Assert.False(walker.OnCrossing);
    }

    /// <summary>
    /// Someone the bus knocks down is replaced within a moment by someone fresh on the same walk, put down where
    /// the camera does not see them appear; more knocks than there are spares are replaced too (a long free
    /// drive keeps its people), and the one knocked down still goes as before.
    /// </summary>
    [Fact]
    public void PeopleTheBusKnocksDownAreReplacedOutOfSight()
    {
        using var rt = HudFixtures.StartRun(mode: 2);
        ReferenceManager.Instance!.UIController!.ObjectivePanelOkPressed();
        ReferenceManager.Instance.EngineStarter!.OnEngineStart();
        rt.RunFrames(5, Step);
        var spawner = SceneObject.FindFirst<PedestrianSpawner>()!;
        var bus = ReferenceManager.Instance.GameManager!.CurrentBus!;
        var camera = Engine.Rendering.Camera.Main!;
        // Two more than the spares, so the last replacements cannot come from untouched spares
        // alone.
        var knocks = PedestrianPart.SpareCount + 2;
        var knocked = new List<AIMovement>();
        for (var n = 0; n < knocks; n++)
        {
            var victim = spawner.Walkers.First(w => !w.Knocked);
            // Taken before the knock, so whoever is in the list later but not in this set must be
            // the replacement.
            var before = spawner.Walkers.ToHashSet();
            // Just in front of the bus as it drives on.
            var f = bus.Transform.Forward with { Y = 0f };
            victim.Transform.Position = bus.Transform.Position with { Y = 0f } + Vector3.Normalize(f) * 8f;
            Assert.True(rt.RunUntil(() =>
            {
                // The speed is set again on each step so that nothing slows the bus; at 6 m/s it
                // covers the 8 m in about 1.3 s, inside the 2 s limit.
                bus.Get<Engine.Physics.RigidBody>()!.Velocity = Vector3.Normalize(f) * 6f;
                return victim.Knocked;
            }, 2f, Step), "the bus did not knock the walker down");
            bus.Get<Engine.Physics.RigidBody>()!.Velocity = Vector3.Zero;
            knocked.Add(victim);
            AIMovement? fresh = null;
            Assert.True(rt.RunUntil(() => (fresh = spawner.Walkers.FirstOrDefault(w => !before.Contains(w))) is not null, 2f, Step));
            Assert.DoesNotContain(victim, spawner.Walkers);
            Assert.True(fresh!.Owner.ActiveInHierarchy);
            Assert.True(fresh.WaypointCount > 0);
            // Out of sight where it appeared: beyond the people's draw distance or outside the view.
            var head = fresh.Transform.Position + new Vector3(0, 0.9f, 0);
            // In view means both near enough to be drawn and inside the camera's frustum, tested
            // as a 1.2 m sphere around the body. Failing either one counts as out of sight.
            var seen = Vector3.Distance(head, camera.Transform.Position) <= PedestrianPart.DrawDistance
                && camera.GetFrustum(rt.ScreenSize).Intersects(head, 1.2f);
            Assert.False(seen, $"a fresh walker appeared in view at {head}");
        }
        Assert.Equal(knocks, spawner.Replaced);
        // Keyed by walker, so the comparison below relies on the same people still being there
        // after six seconds; the bus has been stopped by then.
        var start = spawner.Walkers.ToDictionary(w => w, w => w.Transform.Position);
        rt.RunFor(6f, Step);
        Assert.All(knocked, k => Assert.False(k.IsAlive));
        Assert.Equal(PedestrianPart.DefaultCount, spawner.Walkers.Count);
        Assert.All(spawner.Walkers, w => Assert.True(w.IsAlive && !w.Knocked));
        // And they walk.
        Assert.True(spawner.Walkers.Count(w => Vector3.Distance(w.Transform.Position, start[w]) > 1f) > PedestrianPart.DefaultCount / 2);
    }

    [Fact]
    public void NoTownWalkPassesABridgesBrokenParapetButTheBridgeIsStillWalkedUpToIt()
    {
        var town = CityBuilder.Town;
        Assert.NotEmpty(town.Bridges);
        var walkedUp = 0;
        foreach (var br in town.Bridges)
        {
            // Sideways reach that counts as being on the bridge: half the road, the pavement line
            // and 2 m to spare. Points further out are ignored, such as walks passing beside it.
            var lane = br.Road.HalfWidth + PedestrianRoutes.PavementLine + 2f;
            foreach (var route in PedestrianRoutes.Town)
            {
                var near = false;
                for (var i = 0; i + 1 < route.Points.Length; i++)
                    // Every metre of the walk, not only its points: a walker goes straight from one to the next.
                    for (var t = 0f; t <= 1f; t += 0.05f)
                    {
                        // Samples lie a twentieth of the leg apart, so a 20 m leg is checked at
                        // each metre and a 40 m leg at every second metre.
                        var p = Vector3.Lerp(route.Points[i], route.Points[i + 1], t);
                        var (d, lateral) = br.Road.Project(p);
                        if (MathF.Abs(lateral) > lane) continue;
                        Assert.False(d > br.GapStart - 1f && d < br.GapEnd + 1f, $"a walk passes {br.Name}'s broken parapet at {p}");
                        // The assertion above has already ruled out the gap, so this marks a walk
                        // that uses the deck on either side of it.
                        near |= d > br.StartDistance && d < br.EndDistance;
                    }
                if (near) walkedUp++;
            }
        }
        Assert.True(walkedUp > 0, "nobody walks on any bridge's deck at all");
    }

    /// <summary>
    /// Gaps are flat from-to pairs. In the third row -10 to 20 covers the start and 90 to 120 the
    /// end, leaving 20 to 90; the fourth gives its gaps out of order, and in the last one gap
    /// swallows the whole stretch.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, new float[] { }, new[] { 0f, 100f })]
    [InlineData(0f, 100f, new[] { 40f, 60f }, new[] { 0f, 40f, 60f, 100f })]
    [InlineData(0f, 100f, new[] { -10f, 20f, 90f, 120f }, new[] { 20f, 90f })]
    [InlineData(0f, 100f, new[] { 60f, 70f, 10f, 20f }, new[] { 0f, 10f, 20f, 60f, 70f, 100f })]
    [InlineData(30f, 50f, new[] { 0f, 100f }, new float[] { })]
    public void AStretchLessTheGapsIsThePiecesOutsideThemInOrder(float a, float b, float[] gaps, float[] expected)
    {
        var list = new List<(float, float)>();
        for (var i = 0; i < gaps.Length; i += 2) list.Add((gaps[i], gaps[i + 1]));
        var pieces = PedestrianRoutes.Without(a, b, list).SelectMany(p => new[] { p.From, p.To }).ToArray();
        Assert.Equal(expected, pieces);
    }
}
