using System.Numerics;
using BusGame;
using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Physics;

namespace Game.Tests.Bus;

public class BrakeFailureTests
{
    /// <summary>Career level 9 (LevelID 8) is the brake-failure level.</summary>
    private const int Level = 8;

    /// <summary>
    /// A career level without a script of its own that the input is pointed at, so the stand-in below is the
    /// only level script about (the real brake-failure level moves the bus and runs its own cut-scene).
    /// </summary>
    private const int StandIn = 15;

    /// <summary>Stands in for the brake-failure level's script.</summary>
    private sealed class FakeLevel : Behaviour, IBrakeFailLevel
    {
        public float MaxSpeed { get; set; } = 12f;
        public float finalMaxDriveForce { get; set; } = 1500f;
        public int Completions;
        public float SpeedAtCompletion = float.NaN;
        public Engine.Kits.Vehicles.VehicleController? Vehicle;

        public void OnLevelComplete()
        {
            Completions++;
            SpeedAtCompletion = Vehicle?.SignedSpeed ?? float.NaN;
        }
    }

    /// <summary>
    /// What the brake-failure level does at its start: its script on the level object, the engine running
    /// without an engine start, the bus's driver input (steering) and physics on, the brake-failure input on.
    /// </summary>
    private static (VehicleBrakeFailInput Input, FakeLevel Level) Arm(BusRun run, SceneObject? failAnim = null)
    {
        run.MoveToOpenGround();
        StaticVariables.isEngineStarted = true;
        run.Gm.ResumeBus();
        var level = run.Gm.CurrentLevel!.Add<FakeLevel>();
        level.Vehicle = run.Vehicle;
        if (failAnim is not null) run.Gm.LevelFailAnim = failAnim;
        var input = run.Bus.Get<VehicleBrakeFailInput>()!;
        if (StaticVariables.ModeID == 0 && StaticVariables.LevelID == StandIn)
        {
            input.BrakeFailLevel = StandIn;
            input.Level08 = level;
        }
        input.Enabled = true;
        // The brake-failure level counts its knocks itself and switches the bus's own hit counting off.
        run.Bus.Get<BusTrigger>()!.Enabled = false;
        run.Rt.RunFrames(1);
        return (input, level);
    }

    [Fact]
    public void TheBusDrivesItselfThenLosesItsBrakesAndTheLevelEndsWhenItHasRolledToAStop()
    {
        using var run = new BusRun(level: StandIn);
        Assert.Equal(Level, run.Bus.Get<VehicleBrakeFailInput>()!.BrakeFailLevel);
        var (input, level) = Arm(run);

        // Forced forward at full throttle with no pedal pressed, held to the level's top speed.
        run.Rt.RunFor(6f);
        Assert.Equal(1f, run.Vehicle.Throttle);
        Assert.InRange(run.Vehicle.SignedSpeed, 8f, level.MaxSpeed + 0.2f);
        Assert.Equal(0, level.Completions);

        // The level fades the throttle out: forces cut to the level's value, the brake comes in after the wait.
        input.throttleForwardRandom = 0f;
        run.Rt.RunFrames(1);
        Assert.False(input.throttleForward);
        Assert.Equal(level.finalMaxDriveForce, run.Vehicle.MaxDriveForce);
        Assert.Equal(level.finalMaxDriveForce, run.Vehicle.MaxBrakeForce);
        run.Rt.RunFor(0.9f);
        Assert.False(input.AllowInputLerp);
        run.Rt.RunFor(0.2f);
        Assert.True(input.AllowInputLerp);
        run.Rt.RunFor(1f);
        Assert.InRange(run.Vehicle.Brake, 0.35f, 0.99f);
        // With the brakes gone the bus is still rolling a while later.
        Assert.True(run.Vehicle.SignedSpeed > 3f, $"speed {run.Vehicle.SignedSpeed}");
        Assert.Equal(0, level.Completions);

        Assert.True(run.Rt.RunUntil(() => level.Completions > 0, 60f), $"speed {run.Vehicle.SignedSpeed}");
        Assert.True(level.SpeedAtCompletion <= 0f);
        Assert.Equal(0.35f, run.Vehicle.Brake, 3);
        run.Rt.RunFor(2f);
        Assert.Equal(1, level.Completions);
    }

    [Fact]
    public void StoppingAfterACountedKnockDoesNotCompleteTheLevel()
    {
        using var run = new BusRun(level: StandIn);
        var (input, level) = Arm(run);
        run.Rt.RunFor(3f);
        StaticVariables.CurrentHits = 1;
        input.throttleForwardRandom = 0f;
        Assert.True(run.Rt.RunUntil(() => run.Vehicle.SignedSpeed <= 0f, 60f));
        run.Rt.RunFor(1f);
        Assert.Equal(0, level.Completions);
    }

    [Theory]
    [InlineData(0, 3)]  // career, another level
    [InlineData(4, 8)]  // the same level number in racing
    public void OutsideItsOwnLevelItLeavesTheBusAlone(int mode, int level)
    {
        using var run = new BusRun(mode, level);
        var (_, fake) = Arm(run);
        run.Rt.RunFor(2f);
        Assert.InRange(run.Vehicle.SignedSpeed, -0.05f, 0.05f);
        Assert.Equal(0f, run.Vehicle.Throttle);
        Assert.Equal(0, fake.Completions);
    }

    private static SceneObject Block(BusRun run, string tag, float aheadOfNose)
    {
        var bus = run.Bus.Transform;
        var half = run.Bus.Get<BoxCollider>()!.Size.Z / 2;
        var o = SceneObject.Create("Block" + tag);
        o.Tag = tag;
        o.Transform.Position = bus.Position + bus.Forward * (half + aheadOfNose + 0.5f) + new Vector3(0, 1, 0);
        o.Add<BoxCollider>().Size = new Vector3(4, 2, 1);
        return o;
    }

    [Fact]
    public void KnocksCountOnceASecondRoadNeverCountsAndTheLastAllowedKnockFailsTheLevel()
    {
        using var run = new BusRun(level: StandIn);
        var failAnim = SceneObject.Create("LevelFailAnim");
        failAnim.SetActive(false);
        var failCam = SceneObject.Create("FailCam");
        failCam.Add<SmoothFollow>();
        run.Gm.FailCam = failCam;
        StaticVariables.TotalHitsAllowed = 2;
        var (input, _) = Arm(run, failAnim);

        // Road-tagged solids are driven against without counting.
        var road = Block(run, "Road", 3f);
        run.Rt.RunFor(1.5f);
        Assert.Equal(0, StaticVariables.CurrentHits);
        Assert.Equal("Road", road.Tag);
        SceneObject.Destroy(road);

        var first = Block(run, "Hurdle", 0.3f);
        Assert.True(run.Rt.RunUntil(() => StaticVariables.CurrentHits == 1, 3f));
        Assert.Equal(SceneObject.Untagged, first.Tag);
        Assert.True(input.once);
        SceneObject.Destroy(first);

        // Within the second after a knock nothing counts.
        var second = Block(run, "Hurdle", 0.2f);
        run.Rt.RunFor(0.5f);
        Assert.Equal(1, StaticVariables.CurrentHits);
        Assert.Equal("Hurdle", second.Tag);
        SceneObject.Destroy(second);
        run.Rt.RunFor(0.6f);
        Assert.False(input.once);

        // The allowed number of knocks: the bus stops and two seconds later the fail cut-scene runs.
        Block(run, "Hurdle", 0.2f);
        Assert.True(run.Rt.RunUntil(() => StaticVariables.CurrentHits == 2, 3f));
        Assert.True(run.Body.Kinematic);
        var follow = failCam.Get<SmoothFollow>()!;
        Assert.Equal((10f, 10f, 1f, 1f), (follow.distance, follow.height, follow.heightDamping, follow.rotationDamping));
        Assert.Same(run.Bus.Get<BusComponents>()!.FailCamTarget, follow.target);
        run.Rt.RunFor(1.9f);
        Assert.False(failAnim.ActiveSelf);
        run.Rt.RunFor(0.2f);
        Assert.True(failAnim.ActiveSelf);
        Assert.False(run.Reg.UIController!.BusControls?.ActiveSelf ?? false);
    }
}
