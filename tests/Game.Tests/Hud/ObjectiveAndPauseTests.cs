/*
 * Checks the objective panel and the pause flow of the UIController, mostly on the bare HUD from
 * HudFixtures.HudOnly and, where music, timer, bus and clock matter, in a whole run from StartRun.
 * The usual path is ShowObjectivePanel, some frames for the panel to come up, OK, then pause and
 * resume. Flags in StaticVariables such as isEngineStarted and StartSeqId steer what OK does, so a
 * test sets them after building the HUD and before pressing.
 */
using BusGame;
using Engine.Core;
using Engine.Input;
using Engine.Kits.Vehicles;
using Engine.UI;

namespace Game.Tests.Hud;

public class ObjectiveAndPauseTests
{
    /// <summary>
    /// Modes 0, 1, 4 and 5 show the zero-based level plus one in two digits, so level 4 reads LEVEL
    /// 05. Modes 2 and 3 show a fixed text and ignore the level.
    /// </summary>
    [Theory]
    [InlineData(0, 4, "LEVEL 05")]
    [InlineData(1, 0, "LEVEL 01")]
    [InlineData(2, 7, "Free Mode")]
    [InlineData(3, 7, "OPEN WORLD")]
    [InlineData(4, 11, "LEVEL 12")]
    [InlineData(5, 19, "LEVEL 20")]
    public void TheObjectivePanelOpensAfterItsDelayWithTheModesLabel(int mode, int level, string label)
    {
        using var rt = HudFixtures.HudOnly(out var ui, mode, level);
        // Switched on first, so the checks below prove that ShowObjectivePanel hides both sets
        // itself, at once and not after the delay.
        ui.SetControls(true);
        ui.ShowObjectivePanel("Pick up the passengers.", "One", "Two", "Three", 0.5f);
        Assert.False(ui.BusControls!.ActiveSelf);
        Assert.False(ui.EngineControls!.ActiveSelf);
        Assert.Equal(label, ui.ObjPanelLvlNoText!.Value);
        Assert.Equal("Pick up the passengers.", ui.ObjectiveText!.Value);
        Assert.Equal("Three", ui.ObjStar_3_Text!.Value);
        // 0.45 s falls short of the 0.5 s delay and the next 0.1 s passes it, so the panel must
        // open between the two checks.
        rt.RunFor(0.45f);
        Assert.False(ui.ObjectivePanel!.ActiveSelf);
        rt.RunFor(0.1f);
        Assert.True(ui.ObjectivePanel.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OkShowsTheFullControlsOnlyOnceTheEngineRuns(bool engineRunning)
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        StaticVariables.isEngineStarted = engineRunning;
        ui.ShowObjectivePanel("Go", 0f);
        // Even with a delay of zero, a frame is run so that the panel is up before its button is
        // clicked.
        rt.RunFrames(1);
        Assert.True(HudFixtures.Click(rt, ui.ObjectivePanelOKBtn!));
        Assert.False(ui.ObjectivePanel!.ActiveSelf);
        Assert.True(ui.EngineControls!.ActiveSelf);
        Assert.Equal(engineRunning, ui.BusControls!.ActiveSelf);
    }

    /// <summary>
    /// A start needs both mode 0 and StartSeqId 1; the second and third cases each break one of the
    /// two conditions.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 0)]
    [InlineData(0, 0, 0)]
    public void TheFirstOkStartsTheEngineForLevelsThatAskForIt(int mode, int startSeq, int starts)
    {
        using var rt = HudFixtures.HudOnly(out var ui, mode);
        var count = 0;
        ReferenceManager.Instance!.EngineStarter!.OnEngineStartEvent.AddListener(() => count++);
        StaticVariables.StartSeqId = startSeq;
        ui.ObjectivePanelOkPressed();
        // The second press must not fire the event again, so the count stays at 1 in the first
        // case.
        ui.ObjectivePanelOkPressed();
        Assert.Equal(starts, count);
        Assert.Equal(starts == 1, StaticVariables.isEngineStarted);
    }

    [Fact]
    public void OnlyTheFirstOkOfARunFadesTheMusic()
    {
        using var rt = HudFixtures.StartRun();
        var ui = ReferenceManager.Instance!.UIController!;
        var music = BGMusicController.Instance!.BGMusicSource!;
        Assert.True(rt.RunUntil(() => ui.ObjectivePanel!.ActiveSelf, 3f));
        // A known volume above zero, so that silence 0.6 s later can only come from the fade.
        music.Volume = 0.25f;
        HudFixtures.Click(rt, ui.ObjectivePanelOKBtn!);
        Assert.True(ui.once);
        rt.RunFor(0.6f);
        Assert.Equal(0f, music.Volume, 3);

        // Raised again by hand: a second fade would bring it to zero within the same 0.6 s, as the
        // first did.
        music.Volume = 0.4f;
        ui.ShowObjectivePanel("Again", 0f);
        rt.RunFrames(2);
        HudFixtures.Click(rt, ui.ObjectivePanelOKBtn!);
        rt.RunFor(0.6f);
        Assert.Equal(0.4f, music.Volume, 3);
    }

    [Fact]
    public void PauseFreezesTheRunAndResumeRestoresIt()
    {
        using var rt = HudFixtures.StartRun();
        var ui = ReferenceManager.Instance!.UIController!;
        var reg = ReferenceManager.Instance;
        Assert.True(rt.RunUntil(() => ui.ObjectivePanel!.ActiveSelf, 3f));
        HudFixtures.Click(rt, ui.ObjectivePanelOKBtn!);
        ui.SetAndStartTimer(5, 0);
        rt.RunFor(1f);
        var timer = reg.Timer!;
        Assert.True(timer.ActivateTimer);
        // Readings taken just before the pause. With the time scale at zero, two seconds of frames
        // must leave both exactly equal, hence no tolerance below.
        var left = timer.m_leftTime;
        var gameTime = rt.Clock.Time;
        var busAudio = reg.GameManager!.CurrentBus!.Get<EngineAudio>()!;

        HudFixtures.Click(rt, ui.PauseButton!);
        Assert.Equal(0f, rt.Clock.TimeScale);
        Assert.True(StaticVariables.Paused);
        Assert.True(ui.PausePanel!.ActiveSelf);
        Assert.False(ui.BusControls!.ActiveSelf);
        Assert.False(ui.DynamicCanvas!.Get<Canvas>()!.Enabled);
        Assert.False(ui.MapCanvas!.Get<Canvas>()!.Enabled);
        Assert.False(reg.MainCam!.Enabled);
        Assert.False(busAudio.Enabled);
        rt.RunFor(2f);
        Assert.Equal(left, timer.m_leftTime);
        Assert.Equal(gameTime, rt.Clock.Time);

        HudFixtures.Click(rt, HudFixtures.Find(rt, "ResumePressed"));
        Assert.Equal(1f, rt.Clock.TimeScale);
        Assert.False(StaticVariables.Paused);
        Assert.False(ui.PausePanel.ActiveSelf);
        Assert.True(ui.BusControls.ActiveSelf);
        Assert.True(ui.DynamicCanvas.Get<Canvas>()!.Enabled && ui.MapCanvas.Get<Canvas>()!.Enabled);
        Assert.True(reg.MainCam.Enabled);
        Assert.True(busAudio.Enabled);
        rt.RunFor(1f);
        // One second of play must take more than 0.9 s off the countdown; the slack allows for
        // frame steps.
        Assert.True(timer.m_leftTime < left - 0.9f);
    }

    /// <summary>
    /// Resume does not put the controls back as they stood. OK with the engine off leaves the bus
    /// controls hidden, yet resume switches both sets on.
    /// </summary>
    [Fact]
    public void ResumeAfterAPauseBeforeTheEngineStartedShowsTheFullDrivingControls()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        StaticVariables.isEngineStarted = false;
        ui.ObjectivePanelOkPressed();
        Assert.False(ui.BusControls!.ActiveSelf);
        ui.PausePressed();
        ui.ResumePressed();
        Assert.True(ui.BusControls.ActiveSelf);
        Assert.True(ui.EngineControls!.ActiveSelf);
    }

    [Fact]
    public void PAndEscapePauseAndResumeFromTheKeyboardButNotBehindAnOutcomePanel()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        var keys = new HeldKeys();
        rt.InputSource = keys;
        // One frame with the key down and one with it up, so that the next tap counts as a new
        // press.
        void Tap(Key k) { keys.Keys = [k]; rt.RunFrames(1); keys.Keys = []; rt.RunFrames(1); }

        Tap(Key.P);
        Assert.True(ui.PausePanel!.ActiveSelf);
        Tap(Key.Escape);
        Assert.False(ui.PausePanel.ActiveSelf);
        Assert.Equal(1f, rt.Clock.TimeScale);

        ui.ShowFailPanel();
        Tap(Key.P);
        Assert.False(ui.PausePanel.ActiveSelf);
    }
}
