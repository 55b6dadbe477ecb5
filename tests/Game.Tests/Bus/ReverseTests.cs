/*
 * Checks when holding the brake pedal turns into reversing and what comes with it. Started gives
 * each test a bus at rest on open ground with its engine running, together with the pedal, which
 * the test presses through the UI while simulated time runs. IsReverse on the ReferenceManager is
 * the state under test; the lamps, the beeper and the switch between the two visual effect
 * components are expected to follow it.
 */
using BusGame;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Bus;

public class ReverseTests
{
    /// <summary>
    /// The caller owns the returned run and must dispose it.
    /// </summary>
    private static (BusRun Run, HoldButton Pedal) Started()
    {
        var (run, keys) = EngineStartTests.ReadyToStart();
        EngineStartTests.Tap(run, keys, Key.E);
        run.MoveToOpenGround();
        return (run, run.Reg.UIController!.BrakePedal!);
    }

    /// <summary>
    /// Both effect components call their lamp array BrakeLights; the component it is read from
    /// decides which lamps these are.
    /// </summary>
    private static Light[] ReverseLamps(BusRun run) => run.Bus.Get<VehicleVisualEffects1>()!.BrakeLights;
    private static Light[] BrakeLamps(BusRun run) => run.Bus.Get<VehicleVisualEffects>()!.BrakeLights;

    [Fact]
    public void HoldingTheBrakeAtRestReversesWithReverseLampsAndTheBeeperAndLettingGoEndsIt()
    {
        var (run, pedal) = Started();
        using var _ = run;
        var beeper = run.Reg.ReverseSound!;
        Assert.All(ReverseLamps(run), l => Assert.False(l.Owner.ActiveSelf));

        UiSystem.Of(run.Rt)!.Press(pedal);
        run.Rt.RunFor(0.1f);
        Assert.True(run.Reg.IsReverse);
        Assert.False(run.Bus.Get<VehicleVisualEffects>()!.Enabled);
        Assert.True(run.Bus.Get<VehicleVisualEffects1>()!.Enabled);
        Assert.All(ReverseLamps(run), l => Assert.True(l.Owner.ActiveSelf));
        // The beeper starts 0.3 s after the bus goes into reverse.
        Assert.False(beeper.IsSounding);
        // Reaches 0.4 s since the press, past the beeper's delay.
        run.Rt.RunFor(0.3f);
        Assert.True(beeper.IsSounding);
        run.Rt.RunFor(1f);
        Assert.True(run.Vehicle.SignedSpeed < -0.5f, $"speed {run.Vehicle.SignedSpeed}");
        Assert.All(ReverseLamps(run), l => Assert.True(l.Intensity > 0.95f));
        // The brake lamps stay dark although the pedal is down, as their component is disabled in
        // reverse.
        Assert.All(BrakeLamps(run), l => Assert.Equal(0f, l.Intensity));

        UiSystem.Of(run.Rt)!.Release(pedal);
        run.Rt.RunFrames(1);
        Assert.False(run.Reg.IsReverse);
        Assert.False(beeper.IsPlaying);
        Assert.True(run.Bus.Get<VehicleVisualEffects>()!.Enabled);
        Assert.All(ReverseLamps(run), l => Assert.False(l.Owner.ActiveSelf));
    }

    [Fact]
    public void BrakingWhileRollingLightsTheBrakeLampsAndOnlyAtRestTurnsIntoReverse()
    {
        var (run, pedal) = Started();
        using var _ = run;
        run.SetSpeed(8f);
        UiSystem.Of(run.Rt)!.Press(pedal);
        run.Rt.RunFor(0.3f);
        Assert.True(run.Vehicle.SignedSpeed > 1f);
        Assert.False(run.Reg.IsReverse);
        Assert.All(BrakeLamps(run), l => Assert.True(l.Intensity > 0.9f));
        // The pedal is still held from above; the same press that slowed the bus must go on to put
        // it into reverse.
        Assert.True(run.Rt.RunUntil(() => run.Reg.IsReverse, 5f));
        Assert.True(run.Vehicle.SignedSpeed <= 0.1f);
    }

    [Fact]
    public void ALightBrakeCreepsBackWithoutTheReverseState()
    {
        var (run, pedal) = Started();
        using var _ = run;
        // The second argument presses the pedal only part of the way. The bus still rolls
        // backwards, so backward speed alone must not set the reverse state.
        UiSystem.Of(run.Rt)!.Press(pedal, 0.3f);
        run.Rt.RunFor(1.5f);
        Assert.True(run.Vehicle.SignedSpeed < -0.2f, $"speed {run.Vehicle.SignedSpeed}");
        Assert.False(run.Reg.IsReverse);
        Assert.False(run.Reg.ReverseSound!.IsSounding);
    }

    [Fact]
    public void StoppingTheBusWhileReversingEndsTheReverseState()
    {
        var (run, pedal) = Started();
        using var _ = run;
        UiSystem.Of(run.Rt)!.Press(pedal);
        // Long enough for the beeper to have started, and the pedal is never released, so the end
        // of both must come from StopBus.
        run.Rt.RunFor(0.6f);
        Assert.True(run.Reg.IsReverse);
        run.Gm.StopBus();
        run.Rt.RunFrames(1);
        Assert.False(run.Reg.IsReverse);
        Assert.False(run.Reg.ReverseSound!.IsSounding);
    }
}
