using System.Numerics;
using BusGame;
using BusGame.Automation;
using BusGame.Content;
using BusGame.Content.Town;
using Engine.Physics;

namespace Game.Tests.LevelScripts;

/// <summary>
/// The bridges' broken parapet midway over the river: a bus that leaves the deck there goes into the water, fails
/// the run and sinks; anywhere else along the deck the parapet holds it.
/// </summary>
public class BridgeGapTests
{
    private const int RiverCrossing = 5;

    [Theory]
    // bridge, side (+1 right of the road's direction), offset along the road from the gap's middle, goes in
    [InlineData(0, 1f, 0f, true)]
    [InlineData(0, -1f, 0f, true)]
    [InlineData(1, 1f, 0f, true)]
    [InlineData(1, -1f, 0f, true)]
    [InlineData(0, 1f, 17f, false)]
    [InlineData(1, -1f, -17f, false)]
    public void Only_the_broken_stretch_of_parapet_lets_a_bus_into_the_river(int bridgeIndex, float side, float along, bool goesIn)
    {
        using var run = new LevelRun(level: RiverCrossing, bot: true);
        var body = run.Bus.Get<RigidBody>()!;
        Assert.True(run.RunUntil(() => !body.Kinematic, 30f), "the bus never started");
        Autopilot.Set(run.Rt, false);

        var bridge = CityBuilder.Town.Bridges[bridgeIndex];
        var d = (bridge.GapStart + bridge.GapEnd) / 2 + along;
        // Just inside its own lane's edge, heading square at the side, rolling at a swerve's speed.
        var outward = bridge.Road.RightAt(d) * side;
        var start = bridge.Road.PointAt(d) + outward * (bridge.Road.HalfWidth - 4f);
        TrafficAutomation.PlaceBus(Pose.Facing(start, outward));
        body.Velocity = outward * 9f;

        Assert.Equal(goesIn, run.RunUntil(() => StaticVariables.LevelFailed, 3f));
        var reached = Vector3.Dot(run.Bus.Transform.Position - bridge.Road.PointAt(d), outward);
        if (!goesIn)
        {
            // Stopped by the rail: the bus's side never passed the deck's edge.
            Assert.True(reached < bridge.Deck.HalfSize.X, $"the bus went through the parapet to {reached:0.0} m");
            return;
        }
        Assert.True(run.RunUntil(() => run.Failed, 2f));
        Assert.Equal(FailReasons.Water, run.Ui.FailReasonTxt!.Value);
        // It drops below the surface rather than riding on over the water.
        var model = run.Bus.Transform.Find("Model")!;
        run.RunFor(1.5f);
        Assert.True(model.LocalPosition.Y < -2f, $"the bus floats at {model.LocalPosition.Y:0.00} m");
        Assert.True(body.Velocity.Length() < 4f, $"the bus glides on over the water at {body.Velocity.Length():0.0} m/s");
    }
}
