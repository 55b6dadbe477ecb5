/*
 * Drives the tow levels by calling OnTrigger_BusTow directly, then waits for AllowTireRotation,
 * which marks the end of the hitch cut-scene. One test then lets the autopilot pull the tow and
 * checks joint, wheels and model at each step; the other follows a tow to completion and another
 * into water. State read before the hitch, such as the broken-down model's index, is compared with
 * what the level reports afterwards.
 */
using System.Numerics;
using BusGame;
using BusGame.Content;
using Engine.Core;
using Engine.Physics;

namespace Game.Tests.LevelScripts;

/// <summary>The breakdown runs: the hitch hands over the broken-down model, the tow follows the bus, and its wheels turn only while the bus moves.</summary>
public class TowLevelTests
{
    /// <summary>
    /// Returns the ObjectIndex of the active child, or -1 when no child is active. A second active
    /// child fails the test, because found no longer holds -1 by then: two models showing at once
    /// is an error, not a choice.
    /// </summary>
    private static int ActiveModel(SceneObject parent)
    {
        var found = -1;
        for (var i = 0; i < parent.Transform.ChildCount; i++)
        {
            var child = parent.Transform.GetChild(i).Owner;
            if (!child.ActiveSelf) continue;
            Assert.Equal(-1, found);
            found = ObjectIndex.Of(child);
        }
        return found;
    }

    /// <summary>
    /// Each row gives level index, player's bus and random seed. The seed is fixed so that a row
    /// repeats the same draw of broken-down model.
    /// </summary>
    [Theory]
    [InlineData(12, 0, 1)]
    [InlineData(12, 4, 2)]
    [InlineData(14, 3, 3)]
    [InlineData(14, 0, 4)]
    public void TheHitchTowsTheBrokenDownModelBehindTheBus(int index, int bus, int seed)
    {
        using var run = new LevelRun(level: index, bus: bus, seed: seed, bot: true);
        var level = run.Manager.CurrentLevel!.Get<TowLevel>()!;
        // Taken before the hitch, from the child that RandomEx.rand selects, so the checks after
        // the cut-scene have an independent value to compare with.
        var broken = ObjectIndex.Of(level.RandomEx!.Transform.GetChild(level.RandomEx.rand).Owner);
        Assert.NotEqual(bus, broken);
        Assert.False(level.TowedBus!.ActiveSelf);
        Assert.False(level.AllowTireRotation);

        level.OnTrigger_BusTow();
        // The player's bus is hidden while the cut-scene object plays, and has to be active again
        // once tire rotation is allowed.
        Assert.False(run.Bus.ActiveSelf);
        Assert.True(level.BusTowAnim!.ActiveSelf);
        Assert.True(run.RunUntil(() => level.AllowTireRotation, 10f), "the hitch cut-scene never ended");
        Assert.True(run.Bus.ActiveSelf);
        Assert.False(level.FaultyBus!.ActiveSelf);
        // The towed model is the broken-down one, never the bus's own.
        Assert.Equal(broken, level.currentTowBusIndex);
        Assert.Equal(broken, ActiveModel(level.TowedBusMeshParent!));
        Assert.NotEmpty(level.AllAITires);
        Assert.Null(level.TowedBus.Transform.Parent);
        Assert.Equal(run.Registry.FuelController!.totalFuelCapacity, run.Registry.FuelController.currentFuelValue, 1f);
        Assert.False(level.PathToPickUp!.ActiveSelf);
        Assert.True(level.PathToDrop!.ActiveSelf);

        // The bot drives on: the tow stays on its bar behind the bus, and its wheels turn exactly while the bus moves.
        var joint = level.TowedBus.Get<TowJoint>()!;
        var busBody = run.Bus.Get<RigidBody>()!;
        var start = level.TowedBus.Transform.Position;
        var hitch = run.Bus.Get<BusComponents>()!.TowAnchor_Z;
        bool sawSpinning = false, sawStanding = false;
        // 1500 steps of 0.02 s make 30 s of driving. Stepping singly lets the wheel flags be
        // compared with the bus speed of that same step, so even a brief mismatch fails.
        for (var i = 0; i < 1500; i++)
        {
            run.RunFor(LevelRun.Step);
            var moving = busBody.Velocity.Length() > TowLevel.WheelSpinSpeed;
            Assert.All(level.AllAITires, t => Assert.Equal(moving, t.Enabled));
            if (moving) sawSpinning = true; else sawStanding = true;
            // Both ends of the bar are taken to world space: the bus's hitch offset along its own
            // z axis, and the joint's anchor on the towed bus. Only X and Z are compared, so a
            // height difference does not count against the 0.5 limit.
            var pin = run.Bus.Transform.TransformPoint(new Vector3(0, 0, hitch));
            var towPin = level.TowedBus.Transform.TransformPoint(joint.Anchor);
            Assert.True(Vector2.Distance(new(pin.X, pin.Z), new(towPin.X, towPin.Z)) < 0.5f, $"the tow came off its bar at step {i}: {pin} vs {towPin}");
        }
        Assert.True(joint.IsConnected);
        // Both states must have occurred, or the wheel check in the loop would have proved only
        // one half of its rule.
        Assert.True(sawSpinning && sawStanding);
        Assert.True(Vector3.Distance(start, level.TowedBus.Transform.Position) > 50f, "the towed bus was not pulled along");
    }

    [Fact]
    public void TheFirstTowMarksItsAchievementAndTheWaterEndsATow()
    {
        // Each run sits in its own using block, so the first is disposed before the second resets
        // and reuses the static game state.
        using (var run = new LevelRun(level: 12))
        {
            var level = run.Manager.CurrentLevel!.Get<Level12>()!;
            level.OnTrigger_BusTow();
            Assert.True(run.RunUntil(() => level.AllowTireRotation, 10f));
            Assert.True(level.Finish!.ActiveSelf);
            level.OnLevelComplete();
            Assert.True(run.RunUntil(() => run.Completed, 5f));
            Assert.Equal(1, Prefs.GetInt(StaticVariables.AchievementPrefs + Level12.TowAchievement));
        }
        using (var run = new LevelRun(level: 14, bot: true))
        {
            var level = run.Manager.CurrentLevel!.Get<Level14>()!;
            Assert.Equal(3, StaticVariables.totalCheckPoints);
            Assert.True(run.Ui.CheckPointPanel!.ActiveSelf);
            level.OnTrigger_BusTow();
            Assert.True(run.RunUntil(() => level.AllowTireRotation, 10f));
            Assert.True(level.AfterPickUpCheckPoinInd!.ActiveSelf);
            // Water across the road ahead, as the river is beside the bridge: the tow drives into it.
            LevelKit.Volume("River", SceneObject.Create("Water"), run.Bus.Transform.Position + run.Bus.Transform.Forward * 40f, new Vector3(40, 2, 4), BusTrigger.WaterTag);
            Assert.True(run.RunUntil(() => run.Failed, 30f), "the tow never reached the water");
            Assert.Equal(FailReasons.Water, run.Ui.FailReasonTxt!.Value);
            Assert.False(run.Completed);
        }
    }
}
