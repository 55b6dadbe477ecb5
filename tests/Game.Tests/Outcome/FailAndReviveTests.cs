/*
 * Checks how a run is lost and how it can be saved: the fail panel and its reasons, the skip
 * button, the fuel offer, the revive countdown and the level timer. Most tests load just the HUD
 * through HudFixtures.HudOnly and call UIController directly, while ContinueDone needs a full run
 * because it restores the bus and the camera. Fail, revive and fuel panels asked for with a reason
 * open half a second after the call, so the tests run the clock past that point before reading
 * them. Advert buttons are judged by the kind and placement they record in shared state, since no
 * reward arrives.
 */
using BusGame;
using Engine.Core;
using Engine.Kits.Vehicles;
using Engine.Physics;
using Engine.UI;
using Game.Tests.Hud;

namespace Game.Tests.Outcome;

public class FailAndReviveTests
{
    // What each fail entry point says under the panel's title.
    private static readonly Dictionary<string, string> Known = new()
    {
        [nameof(UIController.ShowFailPanel_BusDamaged)] = FailReasons.BusDamaged,
        [nameof(UIController.ShowFailPanel_RaceLost)] = FailReasons.RaceLost,
        [nameof(UIController.ShowFailPanel_SignalBreak)] = FailReasons.SignalBreak,
        [nameof(UIController.ShowFailPanel_OutOfFuel)] = FailReasons.OutOfFuel,
        [nameof(UIController.ShowFailPanel_OutOfTime)] = FailReasons.OutOfTime,
        [nameof(UIController.ShowFailPanel_HurdleHit)] = FailReasons.HurdleHit,
        [nameof(UIController.ShowFailPanel_PoliceAlert)] = FailReasons.PoliceAlert,
        [nameof(UIController.ShowFailPanel_LeftConvoy)] = FailReasons.LeftConvoy,
        [nameof(UIController.ShowFailPanel_CheckPointMissed)] = FailReasons.CheckPointMissed,
        [nameof(UIController.ShowFailPanel_OverSpeed)] = FailReasons.OverSpeed,
        [nameof(UIController.ShowFailPanel_Water)] = FailReasons.Water,
    };

    /// <summary>Every fail entry point the HUD has (the fuel one opens its offer instead), new ones included.</summary>
    public static TheoryData<string> FailEntries => new(typeof(UIController).GetMethods()
        .Where(m => m.Name.StartsWith("ShowFailPanel_", StringComparison.Ordinal) && m.GetParameters().Length == 0
            && m.Name != nameof(UIController.ShowFailPanel_OutOfFuelNew))
        .Select(m => m.Name).Order());

    /// <summary>
    /// The entries are found by reflection, so a new parameterless ShowFailPanel_ method is tested
    /// without being added here.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailEntries))]
    public void EveryFailEntryTurnsTheControlsOffAndShowsTheFailPanelWithItsReasonHalfASecondLater(string entry)
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        // The controls are switched on first, so finding them off proves that the fail call did
        // it.
        ui.SetControls(true);
        typeof(UIController).GetMethod(entry)!.Invoke(ui, null);
        Assert.True(StaticVariables.LevelFailed);
        Assert.False(ui.BusControls!.ActiveSelf);
        // The checks at 0.45 s and 0.55 s bracket the half-second delay.
        rt.RunFor(0.45f);
        Assert.False(ui.FailPanel!.ActiveSelf);
        rt.RunFor(0.1f);
        Assert.True(ui.FailPanel.ActiveSelf);
        Assert.False(ui.DynamicCanvas!.Get<Canvas>()!.Enabled);
        Assert.False(ui.MapCanvas!.Get<Canvas>()!.Enabled);
        Assert.False(ui.NewFuelPanel!.ActiveSelf);
        // Every way to lose says why; the known ones in their own words.
        var said = ui.FailReasonTxt!.Value;
        Assert.NotEqual(FailReasons.Unknown, said);
        Assert.False(string.IsNullOrWhiteSpace(said));
        // An entry missing from the table still has to give a reason that is neither blank nor the
        // unknown one. Those listed must match word for word.
        if (Known.TryGetValue(entry, out var expected)) Assert.Equal(expected, said);
    }

    [Fact]
    public void EachReasonIsItsOwnAndAPanelOpenedWithoutOneSaysTheRunIsOver()
    {
        // Two entries sharing one wording would make the distinct count smaller than the table.
        Assert.Equal(Known.Count, Known.Values.Distinct().Count());
        using var rt = HudFixtures.HudOnly(out var ui);
        // Called directly, the panel opens with no delay and no reason set, so it falls back to
        // the unknown text.
        ui.ShowFailPanel();
        Assert.Equal(FailReasons.Unknown, ui.FailReasonTxt!.Value);
        // Closed again so that the second reason is read from a fresh opening, which takes the
        // half-second route.
        ui.FailPanel!.SetActive(false);
        ui.ShowFailPanelFor("The passengers got off.");
        rt.RunFor(0.55f);
        Assert.Equal("The passengers got off.", ui.FailReasonTxt.Value);
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]   // a level played once through an advert
    [InlineData(2, 0, false)]   // free drive has no level to skip
    [InlineData(3, 0, false)]
    public void TheSkipButtonShowsOnlyWhereALevelCanBeSkippedAndAsksForKindTwo(int mode, int trial, bool shown)
    {
        // The trial mark is stored before the scene loads, so it is in place when the HUD starts.
        using var rt = HudFixtures.HudOnly(out var ui, mode, beforeLoad: () => Prefs.SetInt(StaticVariables.LevelTrialAwardedPrefs, trial));
        ui.ShowFailPanel();
        rt.RunFrames(1);
        var skip = HudFixtures.Find(rt, "ShowRewardedAd2");
        Assert.Equal(shown, skip.ActiveInHierarchy);
        // A hidden button cannot be pressed, so the advert checks apply to the first row alone.
        if (!shown) return;
        Assert.True(HudFixtures.Click(rt, skip));
        Assert.Equal(2, Data_QZ.AdType);
        Assert.Equal("Revive_", MaxAdsManager.Insatance!.LastRewardedPlacement);
    }

    /// <summary>
    /// Counts the HUD's requests instead of filling a tank, which lets the test see that the offer
    /// asks exactly once.
    /// </summary>
    private sealed class FakeFuel : IHudFuel
    {
        public int Fills;
        public void NewFuelFilling() => Fills++;
    }

    [Fact]
    public void RunningOutOfFuelOffersToContinueAndNoThanksFails()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        var fuel = new FakeFuel();
        // Must be set before the fail call, since the HUD asks for the filling while it opens the
        // offer.
        ui.Fuel = fuel;
        ui.ShowFailPanel_OutOfFuelNew();
        Assert.True(StaticVariables.LevelFailed);
        rt.RunFor(0.55f);
        Assert.True(ui.NewFuelPanel!.ActiveSelf);
        Assert.False(ui.FailPanel!.ActiveSelf);
        Assert.Equal(1, fuel.Fills);

        // Pressing Continue asks for an advert of kind 18. The offer stays open until a reward
        // comes, so the player can still decline.
        Assert.True(HudFixtures.Click(rt, HudFixtures.Find(rt, "Continue")));
        Assert.Equal(18, Data_QZ.AdType);
        Assert.Equal("FuelFill", MaxAdsManager.Insatance!.LastRewardedPlacement);
        Assert.True(ui.NewFuelPanel.ActiveSelf, "no advert network: nothing granted, the offer stays");

        // Declining closes the offer and brings up the ordinary fail panel, which must still name
        // the fuel as the reason.
        Assert.True(HudFixtures.Click(rt, HudFixtures.Find(rt, "nothanks")));
        Assert.False(ui.NewFuelPanel.ActiveSelf);
        Assert.True(ui.FailPanel.ActiveSelf);
        Assert.Equal(FailReasons.OutOfFuel, ui.FailReasonTxt!.Value);
    }

    [Fact]
    public void ContinueDoneRestoresTheRun()
    {
        // A full run is needed because the bus's body, input and sound and the main camera are
        // checked.
        using var rt = HudFixtures.StartRun();
        var reg = ReferenceManager.Instance!;
        var ui = reg.UIController!;
        var gm = reg.GameManager!;
        rt.RunFor(1f);
        // Stopping the bus and opening the offer brings about the state that ContinueDone has to
        // undo: bus held, camera off, level marked as failed.
        gm.StopBus();
        ui.ShowFailPanel_OutOfFuelNew();
        rt.RunFor(0.6f);
        Assert.True(ui.NewFuelPanel!.ActiveSelf);
        Assert.False(reg.MainCam!.Enabled);
        // Time is frozen by hand so that the restored scale of 1 is proved to come from
        // ContinueDone.
        rt.Clock.TimeScale = 0f;

        // No frame runs after this call, so the whole restoration has to be finished when it
        // returns.
        ui.ContinueDone();
        Assert.Equal(1f, rt.Clock.TimeScale);
        Assert.False(StaticVariables.LevelFailed);
        Assert.False(StaticVariables.Paused);
        Assert.False(ui.NewFuelPanel.ActiveSelf);
        Assert.True(ui.BusControls!.ActiveSelf && ui.EngineControls!.ActiveSelf);
        Assert.True(ui.DynamicCanvas!.Get<Canvas>()!.Enabled && ui.MapCanvas!.Get<Canvas>()!.Enabled);
        Assert.True(reg.MainCam.Enabled);
        var bus = gm.CurrentBus!;
        // The bus must be back under physics with its input and engine sound on, or the player
        // would return to a bus that cannot be driven.
        Assert.False(bus.Get<RigidBody>()!.Kinematic);
        Assert.True(bus.Get<DriverInput>()!.Enabled);
        Assert.True(bus.Get<EngineAudio>()!.Enabled);
    }

    [Fact]
    public void TheRevivePanelCountsDownFromFiveAndTellsTheLevelOnce()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        var revive = ui.RevivePanel!.Get<ReviveTimer>()!;
        var fired = 0;
        var firedAt = -1.0;
        // Keeps the number of completions and the time of the latest, so both a repeat and a wrong
        // moment are caught.
        revive.OnTimerComplete.AddListener(() => { fired++; firedAt = rt.Clock.Time; });
        ui.SetControls(true);
        ui.ShowRevivePanel_SignalBreak();
        Assert.False(ui.BusControls!.ActiveSelf);
        rt.RunFor(0.55f);
        Assert.True(ui.RevivePanel.ActiveSelf);
        Assert.False(ui.DynamicCanvas!.Get<Canvas>()!.Enabled);
        var opened = rt.Clock.Time;

        var shown = new List<string>();
        // Runs well beyond the 5.5 s completion so that a second firing would be counted.
        for (var i = 0; i < 7 * 60; i++)
        {
            // Adds the text when it differs from the last one seen, which turns hundreds of frames
            // into the sequence of numbers shown. The empty list is tested first because it has no
            // last entry.
            if (shown.Count == 0 || shown[^1] != revive.Timer_Txt!.Value) shown.Add(revive.Timer_Txt!.Value);
            rt.RunFrames(1);
        }
        Assert.Equal(["5", "4", "3", "2", "1", "0"], shown);
        Assert.Equal(1, fired);
        // Completion comes about half a second after the nominal five. The range also absorbs the
        // 0.05 s or so between the panel's opening and the reading of the start time.
        Assert.InRange(firedAt - opened, 5.4, 5.6);
    }

    [Fact]
    public void StoppingTheReviveTimerHoldsItAndReopeningStartsAgain()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        var revive = ui.RevivePanel!.Get<ReviveTimer>()!;
        var fired = 0;
        revive.OnTimerComplete.AddListener(() => fired++);
        ui.ShowRevivePanel();
        rt.RunFor(2f);
        // Asking for the advert must stop the countdown, or the level could fail while the player
        // is watching.
        Assert.True(HudFixtures.Click(rt, HudFixtures.Find(rt, "ShowRewardedAd4")));
        Assert.Equal(4, Data_QZ.AdType);
        var held = revive.m_leftTime;
        // Two seconds have already run, so five more would have finished a timer that was still
        // going.
        rt.RunFor(5f);
        Assert.Equal(held, revive.m_leftTime);
        Assert.Equal(0, fired);

        // Switching the panel off and on starts the count again from 5, not from the held value.
        ui.RevivePanel.SetActive(false);
        ui.RevivePanel.SetActive(true);
        Assert.Equal(5f, revive.m_leftTime);
        Assert.Equal("5", revive.Timer_Txt!.Value);
        // Six seconds cover the full 5.5 s countdown, and the total of 1 shows that the held one
        // never completed.
        rt.RunFor(6f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void DecliningTheReviveFailsTheLevel()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        ui.ShowRevivePanel();
        rt.RunFrames(1);
        Assert.True(HudFixtures.Click(rt, HudFixtures.Find(rt, "ShowFailPanel_SignalBreak")));
        // The countdown has to be off once the player declines, or its completion would follow on
        // top of the failure.
        Assert.False(ui.RevivePanel!.Get<ReviveTimer>()!.ActivateTimer);
        rt.RunFor(0.6f);
        Assert.True(ui.FailPanel!.ActiveSelf);
    }

    [Fact]
    public void TheTimerRunningOutFailsTheRunOnce()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        var timer = ReferenceManager.Instance!.Timer!;
        var completions = 0;
        timer.OnTimerComplete.AddListener(() => completions++);
        ui.SetControls(true);
        ui.SetAndStartTimer(0, 2);
        // A timer set to 2 s completes about half a second later, between the checks at 2.45 s and
        // 2.55 s.
        rt.RunFor(2.45f);
        Assert.Equal(0, completions);
        Assert.False(StaticVariables.LevelFailed);
        rt.RunFor(0.1f);
        Assert.Equal("00:00", timer.Timer_Txt!.Value);
        Assert.Equal(1, completions);
        // The scene binds the time-out to the manager's time-out fail.
        Assert.True(StaticVariables.LevelFailed);
        Assert.False(ui.BusControls!.ActiveSelf);
        rt.RunFor(0.6f);
        Assert.True(ui.FailPanel!.ActiveSelf);
        // Two more seconds show that a finished timer does not complete again.
        rt.RunFor(2f);
        Assert.Equal(1, completions);
    }
}
