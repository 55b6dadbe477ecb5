/*
 * Runs the whole game with simulated keys and button clicks to check what starting the bus's
 * engine changes: driver input, body, smoke, sounds, camera distance, speedometer, seat belt
 * reminder and horn. ReadyToStart closes the objective panel so that the engine key is heeded, and
 * Tap then presses that key; some tests call OnEngineStart directly to get past the key. HeldKeys
 * links test and runtime: a test replaces its array, and the change counts from the next polled
 * frame. StaticVariables are static and so outlive a run, which is why each test builds its own
 * run and reads them only after that.
 */
using System.Numerics;
using BusGame;
using BusGame.Content;
using Engine.Core;
using Engine.Input;
using Engine.Kits.Vehicles;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Bus;

public class EngineStartTests
{
    /// <summary>Keys held down by the test, the rest up.</summary>
    internal sealed class HeldKeys : IInputSource
    {
        /// <summary>
        /// Replaced as a whole by the tests, never edited in place; it takes effect at the next
        /// Poll, so a frame must run after a change.
        /// </summary>
        public Key[] Keys = [];
        public void Poll(InputState state)
        {
            // Writes up for each key first and down for the held ones after, so a key dropped from
            // the array is reported up at the next poll.
            foreach (var k in Enum.GetValues<Key>()) state.SetKey(k, false);
            foreach (var k in Keys) state.SetKey(k, true);
        }
    }

    /// <summary>A run with the objective panel closed: the engine controls show, the engine is off.</summary>
    internal static (BusRun Run, HeldKeys Keys) ReadyToStart(Action? beforeLoad = null)
    {
        var run = new BusRun(beforeLoad: beforeLoad);
        var keys = new HeldKeys();
        // Installed once the run is loaded, so the test's keys play no part in the loading frames.
        run.Rt.InputSource = keys;
        var ui = run.Reg.UIController!;
        // The panel is not assumed to be open straight after loading: frames run until it is
        // active, and the test fails here if that takes more than 3 seconds.
        Assert.True(run.Rt.RunUntil(() => ui.ObjectivePanel is { ActiveInHierarchy: true }, 3f));
        UiSystem.Of(run.Rt)!.Click(ui.ObjectivePanelOKBtn!);
        run.Rt.RunFrames(2);
        return (run, keys);
    }

    /// <summary>
    /// Takes two frames: one polled with the key added to those already held, one with it removed,
    /// so the game sees both the press and the release. Other held keys stay down throughout. A key
    /// that was already held ends up released, since the filter drops each copy of it.
    /// </summary>
    internal static void Tap(BusRun run, HeldKeys keys, Key key)
    {
        keys.Keys = [.. keys.Keys, key];
        run.Rt.RunFrames(1);
        keys.Keys = [.. keys.Keys.Where(k => k != key)];
        run.Rt.RunFrames(1);
    }

    [Fact]
    public void TheBusCannotDriveUntilTheEngineIsStartedAndTheStartRunsInFull()
    {
        var (run, keys) = ReadyToStart();
        using var _ = run;
        var starter = run.Reg.EngineStarter!;
        var ui = run.Reg.UIController!;
        var events = 0;
        starter.OnEngineStartEvent.AddListener(() => events++);
        var smoke = run.Bus.Get<BusComponents>()!.StartSmokeParticles!;
        Assert.True(ui.EngineButton!.ActiveInHierarchy);
        Assert.False(smoke.ActiveSelf);
        var settled = starter.ActualDist;
        // Half the length, 5.5 m, plus the 7.5 m gives 13 m.
        Assert.Equal(13f, settled);   // bus 0 is 11 m long: 7.5 m behind its tail
        Assert.Equal(settled + DrivingAidsPart.DistOffset, run.Reg.RccCamera!.Distance);

        // Throttle held with the engine off: nothing moves.
        var start = run.Bus.Transform.Position;
        keys.Keys = [Key.Up];
        run.Rt.RunFor(2f);
        Assert.True(Vector3.Distance(start, run.Bus.Transform.Position) < 0.05f);
        Assert.False(run.Input.Enabled);
        // Forces do not move a kinematic body, so the bus stays put until the start releases it.
        Assert.True(run.Body.Kinematic);

        // Up is still in the array and Tap leaves it there, so the throttle is down during the
        // camera move too, and the distance checked at the end includes that stretch.
        Tap(run, keys, Key.E);
        Assert.True(StaticVariables.isEngineStarted);
        Assert.True(run.Input.Enabled);
        Assert.True(run.Bus.Get<EngineAudio>()!.Enabled);
        Assert.False(run.Body.Kinematic);
        Assert.True(smoke.ActiveInHierarchy);
        Assert.True(run.Gm.Get<Engine.Audio.AudioSource>()!.OneShotCount > 0);
        Assert.False(ui.EngineButton.ActiveSelf);
        Assert.True(ui.BusControls!.ActiveInHierarchy);
        Assert.Equal(1, events);

        // The camera comes in by the offset over two seconds, then settles and the speedometer shows.
        run.Rt.RunFor(1f);
        // About one of the two seconds has passed, so part of the offset must be left; a camera
        // that had settled at once would fail here.
        Assert.InRange(run.Reg.RccCamera.Distance, settled + 1.3f, settled + 1.7f);
        Assert.False(ui.SpeedMeterPanel!.ActiveSelf);
        // Brings the total to a little over 2.1 s, just past the end of the move.
        run.Rt.RunFor(1.1f);
        Assert.False(starter.AllowDistanceLerp);
        Assert.Equal(settled, run.Reg.RccCamera.Distance);
        Assert.True(ui.SpeedMeterPanel.ActiveSelf);

        // Now the throttle drives it, seat belt or not.
        keys.Keys = [Key.Up];
        run.Rt.RunFor(2f);
        Assert.False(run.Reg.IsSeatbelt);
        Assert.True(Vector3.Distance(start, run.Bus.Transform.Position) > 3f);
    }

    [Fact]
    public void StartingAgainRepeatsTheSoundSmokeAndEventAndTheCameraSettlesAtOnce()
    {
        var (run, keys) = ReadyToStart();
        using var _ = run;
        var starter = run.Reg.EngineStarter!;
        var events = 0;
        starter.OnEngineStartEvent.AddListener(() => events++);
        var smoke = run.Bus.Get<BusComponents>()!.StartSmokeParticles!.Get<ParticleSystem>()!;
        Tap(run, keys, Key.E);
        run.Rt.RunFor(3f);
        // Counted after the first start has run its course, so that any rise from here on belongs
        // to the second start.
        var puffs = smoke.PlayCount;
        var shots = run.Gm.Get<Engine.Audio.AudioSource>()!.OneShotCount;

        // Moves the camera well off its settled distance, so that finding it back after a single
        // frame proves the second start sets the distance without the two-second glide.
        run.Reg.RccCamera!.Distance = 20f;
        starter.OnEngineStart();
        Assert.Equal(2, events);
        Assert.Equal(puffs + 1, smoke.PlayCount);
        Assert.True(run.Gm.Get<Engine.Audio.AudioSource>()!.OneShotCount > shots);
        run.Rt.RunFrames(1);
        Assert.Equal(starter.ActualDist, run.Reg.RccCamera.Distance);
    }

    [Fact]
    public void TheEngineKeyIsIgnoredWhileTheEngineControlsAreHiddenOrThePauseIsOpen()
    {
        // Built without ReadyToStart, because that would close the objective panel this test needs
        // open.
        using var run = new BusRun();
        var keys = new HeldKeys();
        run.Rt.InputSource = keys;
        var ui = run.Reg.UIController!;
        // The objective panel is up and the engine controls hidden.
        Assert.True(run.Rt.RunUntil(() => ui.ObjectivePanel is { ActiveInHierarchy: true }, 3f));
        Tap(run, keys, Key.E);
        Assert.False(StaticVariables.isEngineStarted);

        // Closing the panel brings up the controls that make the key work in the other tests, so
        // only the pause can block the next press.
        UiSystem.Of(run.Rt)!.Click(ui.ObjectivePanelOKBtn!);
        run.Rt.RunFrames(2);
        ui.PausePressed();
        run.Rt.RunFrames(1);
        Tap(run, keys, Key.E);
        Assert.False(StaticVariables.isEngineStarted);
        Assert.False(run.Input.Enabled);
    }

    [Fact]
    public void OutsideALevelTheStartLeavesTheBodyKinematic()
    {
        using var run = new BusRun();
        StaticVariables.NotLevel = true;
        // Called directly because the objective panel is still to be closed in this run and the
        // key would be ignored.
        run.Reg.EngineStarter!.OnEngineStart();
        Assert.True(run.Body.Kinematic);
        // The start still enables the input; only the release of the body depends on NotLevel.
        Assert.True(run.Input.Enabled);
    }

    [Fact]
    public void TheSeatBeltReminderRepeatsEvery25SecondsUntilTheBeltIsFastened()
    {
        var (run, keys) = ReadyToStart();
        using var _ = run;
        var voice = run.Reg.SeatbeltvoiceSound!;
        Tap(run, keys, Key.E);
        Assert.True(voice.IsPlaying);
        // Starting twice still gives one reminder every 25 s.
        run.Reg.EngineStarter!.OnEngineStart();
        // Both starts happen within a few frames, so the checks fall at about 24.4 s, just before
        // the repeat, at 25.1 s, just after it, and at 28.1 s, when the voice has ended.
        run.Rt.RunFor(24.4f);
        Assert.False(voice.IsPlaying);
        run.Rt.RunFor(0.7f);
        Assert.True(voice.IsPlaying);
        run.Rt.RunFor(3f);
        Assert.False(voice.IsPlaying);

        UiSystem.Of(run.Rt)!.Click(run.Reg.UIController!.Seatbeltbtn!);
        Assert.True(run.Reg.IsSeatbelt);
        run.Rt.RunFor(30f);
        Assert.False(voice.IsPlaying);
        // The silence above would also hold if a reminder had come and ended within the 30 s, so
        // the schedule itself is checked, by method name.
        Assert.False(run.Reg.EngineStarter.IsScheduled(nameof(EngineStarter.SeatbeltVoiceover)));
    }

    [Fact]
    public void TheHornSoundsWhileItsButtonIsHeld()
    {
        var (run, keys) = ReadyToStart();
        using var _ = run;
        Tap(run, keys, Key.E);
        var ui = run.Reg.UIController!;
        var horn = run.Reg.EngineStarter!.HornSFX!;
        Assert.Same(run.Bus.Get<BusAttributes>()!.Horn, horn);
        var input = UiSystem.Of(run.Rt)!;
        // Press holds the button until Release, so the horn has to last over the frame between
        // them.
        input.Press(ui.HornButton!);
        run.Rt.RunFrames(1);
        Assert.True(horn.IsPlaying);
        Assert.False(horn.Mute);
        input.Release(ui.HornButton!);
        run.Rt.RunFrames(1);
        Assert.False(horn.IsPlaying);
        // Letting go must both stop the source and mute it, the reverse of the two checks made
        // while the button is held.
        Assert.True(horn.Mute);
    }
}

/// <summary>
/// Checks the looping engine sound in a full run, borrowing the start-up steps from
/// EngineStartTests.
/// </summary>
public class EngineNoteTests
{
    [Fact]
    public void TheEngineLoopRunsWithTheEngineAndItsPitchFollowsTheRevs()
    {
        var (run, keys) = EngineStartTests.ReadyToStart();
        using var _ = run;
        // The sound is looked up by the child's name, so renaming that object breaks this test
        // before it reaches a check.
        var loop = run.Bus.Transform.Find("EngineSound")!.Owner.Get<Engine.Audio.AudioSource>()!;
        var revs = run.Bus.Get<EngineAudio>()!;
        Assert.False(loop.IsPlaying);

        EngineStartTests.Tap(run, keys, Key.E);
        run.Rt.RunFor(1f);
        Assert.True(loop.IsPlaying);
        var idle = loop.Pitch;
        // The expected pitch is worked out from the revs at this moment, not from a fixed number,
        // so the check holds at whatever revs the bus idles; it compares three decimals.
        Assert.Equal(EngineRevs.PitchFor(revs.Rpm01, 0.65f, 1.9f), idle, 3);

        keys.Keys = [Key.Up];
        run.Rt.RunFor(3f);
        Assert.True(loop.Pitch > idle + 0.2f, $"idle {idle}, driving {loop.Pitch}");

        // The pause silences the engine; resuming brings it back.
        run.Reg.UIController!.PausePressed();
        run.Rt.RunFrames(2);
        Assert.False(loop.IsPlaying);
        run.Reg.UIController.ResumePressed();
        run.Rt.RunFrames(2);
        Assert.True(loop.IsPlaying);
    }
}
