using System.Numerics;
using Engine.Core;
using Engine.Kits.Waypoints;
using Engine.Navigation;
using Engine.Physics;

namespace Game.Tests.Passengers;

/// <summary>The walkers' kit on its own: movers along paths, the standing motor and the navigation agent.</summary>
public class WaypointKitTests
{
    private static GameRuntime Runtime() => new(new RuntimeOptions { RethrowHookExceptions = true });

    /// <summary>An L-shaped walk: 3 m along +Z, then 4 m along +X.</summary>
    private static (SceneObject Walker, WaypointMover Mover) Walker(GameRuntime rt, float speed = 1f, MoverSpeedMeaning meaning = MoverSpeedMeaning.MetresPerSecond, bool loop = false)
    {
        rt.MakeCurrent();
        var path = WaypointPath.Create("Path", null, [new Vector3(0, 0, 3), new Vector3(4, 0, 3)]);
        var walker = SceneObject.Create("Walker");
        var mover = walker.Add<WaypointMover>();
        mover.Path = path;
        mover.SpeedValue = speed;
        mover.Meaning = meaning;
        mover.Loop = loop;
        mover.TurnSpeed = 0f;
        mover.Enabled = false;
        rt.RunFrames(1);
        return (walker, mover);
    }

    [Fact]
    public void AMoverWalksItsPathAtItsSpeedTurningAtCornersAndHearsTheEndOnce()
    {
        using var rt = Runtime();
        var (w, m) = Walker(rt, speed: 2f);
        var ends = 0;
        var reached = new List<int>();
        m.ReachedEnd.AddListener(() => ends++);
        m.ReachedWaypoint.AddListener(reached.Add);
        rt.RunFor(1f);
        Assert.Equal(Vector3.Zero, w.Transform.Position);   // disabled: stands
        m.Enabled = true;
        rt.RunFor(1f);
        Assert.Equal(new Vector3(0, 0, 2), w.Transform.Position, new Tol(1e-3f));
        Assert.Equal(0f, GameMath.Yaw(w.Transform.Forward), 1f);
        rt.RunFor(1f);
        // 3 m up, then 1 m along: the corner is passed inside a frame and the walker faces +X.
        Assert.Equal(new Vector3(1, 0, 3), w.Transform.Position, new Tol(1e-3f));
        Assert.Equal(90f, GameMath.Yaw(w.Transform.Forward), 1f);
        Assert.Equal([0], reached);
        rt.RunFor(3f);
        Assert.Equal(new Vector3(4, 0, 3), w.Transform.Position, new Tol(1e-4f));
        Assert.True(m.Finished);
        Assert.False(m.IsMoving);
        Assert.Equal(1, ends);
        Assert.Equal([0, 1], reached);
    }

    [Fact]
    public void StopHaltsInPlaceAndRestartingHeadsForTheFirstPointAgain()
    {
        using var rt = Runtime();
        var (w, m) = Walker(rt, speed: 1f);
        m.Enabled = true;
        rt.RunFor(1f);
        w.SendMessage("Stop");   // a walker that sees the bus coming
        var held = w.Transform.Position;
        rt.RunFor(1f);
        Assert.Equal(held, w.Transform.Position);
        Assert.True(m.Halted);
        // Switching the mover off and on again walks on from there.
        m.Enabled = false;
        m.Enabled = true;
        rt.RunFor(2f);
        Assert.Equal(new Vector3(0, 0, 3), w.Transform.Position, new Tol(1e-3f));
        rt.RunFor(4.2f);
        Assert.True(m.Finished);
        // Put back at its start and told to restart, it walks the whole path again (from point 0).
        w.Transform.Position = Vector3.Zero;
        m.RestartFromStart();
        rt.RunFor(1.5f);
        Assert.Equal(new Vector3(0, 0, 1.5f), w.Transform.Position, new Tol(1e-3f));
        Assert.False(m.Finished);
    }

    [Fact]
    public void ASpeedGivenAsThePathsDurationAndALoopingPath()
    {
        using var rt = Runtime();
        // The path is 7 m from its first point, plus the 3 m walk to it: as a duration of 3.5 s the speed is 2 m/s.
        var (w, m) = Walker(rt, speed: 3.5f, meaning: MoverSpeedMeaning.PathDurationSeconds, loop: true);
        Assert.Equal(4f / 3.5f, m.MetresPerSecond, 1e-4f);
        var ends = 0;
        m.ReachedEnd.AddListener(() => ends++);
        m.Enabled = true;
        rt.RunFor(30f);
        // Each lap runs the corner, the end and back to the first point again (4 m + 5 m), never finishing.
        Assert.False(m.Finished);
        Assert.InRange(ends, 3, 4);
    }

    [Fact]
    public void AStandingFigureIsNotCarriedOffByWhatItStoodOnAndGoesBackWhenItStops()
    {
        using var rt = Runtime();
        rt.MakeCurrent();
        var carrier = SceneObject.Create("Bus");
        var figure = SceneObject.Create("Figure", carrier);
        figure.Transform.LocalPosition = new Vector3(3, 0, 0);
        var motor = figure.Add<CharacterMotor>();
        motor.Enabled = false;
        rt.RunFrames(1);
        motor.Enabled = true;
        Assert.Null(figure.Transform.Parent);
        Assert.Same(carrier.Transform, motor.Home);
        carrier.Transform.Position = new Vector3(50, 0, 0);
        rt.RunFrames(3);
        Assert.Equal(new Vector3(3, 0, 0), figure.Transform.Position);
        // It walks by its own wish.
        motor.DesiredVelocity = new Vector3(0, 0, 1);
        rt.RunFor(1f);
        Assert.Equal(1f, figure.Transform.Position.Z, 0.03f);
        motor.DesiredVelocity = Vector3.Zero;
        // Switched off, it rides along again from where it now stands.
        motor.Enabled = false;
        Assert.Same(carrier.Transform, figure.Transform.Parent);
        var at = figure.Transform.Position;
        carrier.Transform.Position += new Vector3(10, 0, 0);
        Assert.Equal(at + new Vector3(10, 0, 0), figure.Transform.Position, new Tol(1e-3f));
    }

    private static NavGraph LGraph()
    {
        var g = new NavGraph();
        var a = g.AddNode(new Vector3(0, 0, 0));
        var b = g.AddNode(new Vector3(0, 0, 40));
        var c = g.AddNode(new Vector3(30, 0, 40));
        g.AddEdge(a, b, 3f);
        g.AddEdge(b, c, 3f);
        g.AddNode(new Vector3(500, 0, 500)); // an island nothing leads to
        return g;
    }

    [Fact]
    public void AnAgentDrivesItsPathRoundTheCornerAndArrivesOnce()
    {
        using var rt = Runtime();
        rt.MakeCurrent();
        rt.SetService(LGraph());
        var o = SceneObject.Create("Agent");
        var agent = o.Add<NavAgent>();
        agent.Speed = 8f;
        agent.Acceleration = 6f;
        agent.AngularSpeed = 720f;
        rt.RunFrames(1);
        var arrived = 0;
        agent.Arrived.AddListener(() => arrived++);
        Assert.True(agent.SetDestination(new Vector3(30, 0, 40)));
        Assert.Equal(70f, agent.RemainingDistance, 0.5f);
        var nearCorner = false;
        for (var i = 0; i < 60 * 20 && arrived == 0; i++)
        {
            rt.Frame(1f / 60f);
            if (Vector3.Distance(o.Transform.Position, new Vector3(0, 0, 40)) < 1f) nearCorner = true;
            Assert.True(agent.Velocity.Length() <= 8.01f);
        }
        Assert.Equal(1, arrived);
        Assert.True(nearCorner, "the agent cut the corner instead of keeping to the path");
        Assert.True(Vector3.Distance(o.Transform.Position, new Vector3(30, 0, 40)) < 0.3f);
        Assert.False(agent.HasPath);
        rt.RunFor(1f);
        Assert.Equal(1, arrived);
        // Somewhere off every road: the path ends at the nearest point it can reach, the road's end.
        Assert.True(agent.SetDestination(new Vector3(500, 0, 500)));
        Assert.Equal(NavPathStatus.Partial, agent.Path.Status);
        rt.RunFor(3f);
        Assert.Equal(2, arrived);
        Assert.InRange(Vector3.Distance(new Vector3(30, 0, 40), o.Transform.Position), 2.5f, 3.3f);
        // With no roads at all there is no path and the agent does not move.
        agent.Graph = new NavGraph();
        Assert.False(agent.SetDestination(new Vector3(0, 0, 0)));
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void AnAgentDrivesADynamicBodyByItsVelocityAndLeavesItAloneWhenStopped()
    {
        using var rt = Runtime();
        rt.MakeCurrent();
        rt.SetService(LGraph());
        var o = SceneObject.Create("Car");
        o.Add<BoxCollider>().Size = new Vector3(2, 1.5f, 4);
        var body = o.Add<RigidBody>();
        body.Mass = 1200f;
        var agent = o.Add<NavAgent>();
        agent.Speed = 10f;
        rt.RunFrames(1);
        agent.SetDestination(new Vector3(0, 0, 40));
        rt.RunFor(2f);
        Assert.True(body.Velocity.Z > 5f);
        agent.IsStopped = true;
        rt.RunFrames(1);
        Assert.Equal(0f, body.Velocity.Length(), 0.01f);
        // A knock while stopped is physics' business, not the agent's.
        body.Velocity = new Vector3(3, 0, 0);
        rt.RunFrames(1);
        Assert.True(body.Velocity.X > 2f);
    }

    private sealed class Tol(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}
