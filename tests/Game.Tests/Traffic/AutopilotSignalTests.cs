/*
 * Drives the bot up to a test signal and checks that it stops close to the line on red and crosses
 * on green. The run is started in mode 2, the signal is armed with the bus before its line, and a
 * goal beyond the junction gives the bot a reason to cross. The condition passed to RunUntil also
 * does the checking, as it is evaluated while the game runs.
 */
using System.Numerics;
using BusGame;
using BusGame.Automation;
using BusGame.Content;
using Engine.Core;
using Engine.Kits.Vehicles;
using Game.Tests.Hud;

namespace Game.Tests.Traffic;

public class AutopilotSignalTests
{
    private const float Step = 0.02f;

    [Fact]
    public void TheBotWaitsAtAnArmedRedLightAndGoesOnGreen()
    {
        using var rt = HudFixtures.StartRun(mode: 2);
        Autopilot.Set(rt, true);
        var registry = ReferenceManager.Instance!;
        Assert.True(rt.RunUntil(() => StaticVariables.isEngineStarted && registry.UIController!.BusControls!.ActiveInHierarchy, 10f, Step));
        var traffic = registry.GameManager!.traffic;
        // With other traffic off, a stop can be put down to the signal and not to a vehicle ahead.
        traffic?.SetActive(false);

        var light = TrafficAutomation.SignalTest(TrafficAutomation.TestSignal)!;
        Assert.NotNull(light);
        Assert.True(light.TryGetStopLine(out var line, out var through, out _));
        // Wait for red to begin, with the bus put back before the line.
        Assert.True(rt.RunUntil(() => light.isSignalRed && light.Aspect == SignalAspect.Red && light.currentTimer > 8f, 40f, Step));
        TrafficAutomation.SignalTest(TrafficAutomation.TestSignal);
        Assert.True(light.Armed);

        // The way leads straight over the junction.
        var goal = SceneObject.Create("Goal");
        goal.Transform.Position = line + through * 90f;
        DrawMapPath._instance!.Target = goal.Transform;

        var bus = registry.GameManager!.CurrentBus!;
        var vehicle = bus.Get<VehicleController>()!;
        var half = bus.Get<Engine.Physics.BoxCollider>()!.Size.Z / 2;
        // Signed distance of the bus's front from the line, negative before it: a centre 10 m
        // short with a half length of 6 gives -4.
        float Nose() => Vector3.Dot(bus.Transform.Position with { Y = 0 } - line, through) + half;
        var stoppedOnRed = false;
        var greenAt = -1f;
        Assert.True(rt.RunUntil(() =>
        {
            if (!light.Go)
            {
                Assert.True(Nose() < 0.5f, $"the bus's nose is {Nose():0.0} m over the line on {light.Aspect}");
                if (MathF.Abs(vehicle.SignedSpeed) < 0.2f && Nose() > -8f) stoppedOnRed = true;
            }
            else if (greenAt < 0f) greenAt = rt.Clock.Time;
            return Nose() > 20f;
        }, 45f, Step), "the bus never went on over the junction");
        Assert.True(stoppedOnRed, "the bus did not come to rest close to the line");
        Assert.True(greenAt > 0f);
        // One more second lets a late penalty for the crossing show itself.
        rt.RunFor(1f, Step);
        Assert.False(registry.UIController!.RevivePanel!.ActiveSelf);
        Assert.False(StaticVariables.LevelFailed);
    }
}
