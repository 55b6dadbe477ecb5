using BusGame;
using BusGame.Automation;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.UI;
using Keys = Game.Tests.Bus.EngineStartTests.HeldKeys;

namespace Game.Tests.Bus;

/// <summary>The tank: what burns it, the gauge, the empty tank, and the pumps' offer, fills and counts.</summary>
public class FuelTests
{
    /// <summary>A career run on level <paramref name="level"/> with the objective closed and the engine running.</summary>
    private static (BusRun Run, Keys Keys, FuelController Fuel) Running(int mode = 0, int level = 0, int bus = 0, bool engine = true)
    {
        var (run, keys) = EngineStartTests.ReadyToStart(beforeLoad: () =>
        {
            StaticVariables.ModeID = mode;
            StaticVariables.LevelID = level;
            StaticVariables.BusID = bus;
        });
        if (engine) EngineStartTests.Tap(run, keys, Key.E);
        Assert.Equal(engine, StaticVariables.isEngineStarted);
        run.Rt.RunFor(0.5f);
        return (run, keys, run.Reg.FuelController!);
    }

    private static void Hold(BusRun run, Keys keys, float seconds, params Key[] held)
    {
        keys.Keys = held;
        run.Rt.RunFor(seconds);
        keys.Keys = [];
        run.Rt.RunFrames(2);
    }

    /// <summary>The advert a button asked for is watched through (headless runs show none).</summary>
    private static void AdvertWatched(BusRun run)
    {
        Data_QZ.RewardRequested();
        MaxAdsManager.Insatance!.isRewardClaim = true;
        run.Rt.RunFrames(3);
    }

    [Theory]
    [InlineData(3, 0, 0.75f)]
    [InlineData(3, 7, 0.75f)]
    [InlineData(0, 0, 1.5f)]   // career level 1
    [InlineData(0, 1, 1.25f)]
    [InlineData(0, 2, 0.65f)]  // the refuelling level, whatever the scene says
    [InlineData(0, 9, 1.5f)]
    [InlineData(4, 1, 1.25f)]
    [InlineData(4, 2, 0.65f)]
    [InlineData(4, 4, 1.5f)]
    [InlineData(1, 2, null)]   // parking, free drive and obstacle keep the scene's rate
    [InlineData(2, 0, null)]
    [InlineData(5, 1, null)]
    public void TheRateFollowsTheModeAndLevel(int mode, int level, float? rate)
    {
        Assert.Equal(rate, FuelController.TableRate(mode, level));
        if (rate is null) Assert.Null(FuelController.RateFor(mode, level));
        else Assert.Equal(rate.Value * FuelController.RouteLengthScale, FuelController.RateFor(mode, level)!.Value, 5);
    }

    [Fact]
    public void FuelBurnsOnlyWhileTheEngineRunsAndTheDriverGivesThrottle()
    {
        var (run, keys, fuel) = Running(engine: false);
        using var _ = run;
        run.MoveToOpenGround();
        Assert.Equal(100f, fuel.currentFuelValue);
        var rate = 1.5f * FuelController.RouteLengthScale;
        Assert.Equal(rate, fuel.fuelComsumptionRate, 5);
        // Throttle with the engine off, then idling with it running: nothing burns.
        Hold(run, keys, 3f, Key.Up);
        Assert.Equal(100f, fuel.currentFuelValue);
        EngineStartTests.Tap(run, keys, Key.E);
        Assert.True(StaticVariables.isEngineStarted);
        run.Rt.RunFor(5f);
        Assert.Equal(100f, fuel.currentFuelValue);
        Assert.Equal("100%", fuel.FuelValueTxt!.Value);

        // Ten seconds of full throttle burn ten times the rate; braking, reversing and coasting burn nothing.
        Hold(run, keys, 10f, Key.Up);
        Assert.InRange(fuel.currentFuelValue, 100f - 10f * rate - 0.1f, 100f - 10f * rate + 0.1f);
        Assert.Equal(FuelController.GaugeText(fuel.currentFuelValue), fuel.FuelValueTxt.Value);
        var before = fuel.currentFuelValue;
        Hold(run, keys, 6f, Key.Down);
        run.Rt.RunFor(3f);
        Assert.Equal(before, fuel.currentFuelValue);
        Assert.True(run.Vehicle.SignedSpeed < 0.5f);

        // Paused, nothing burns however long the key is held.
        StaticVariables.Paused = true;
        run.Rt.Clock.TimeScale = 0f;
        Hold(run, keys, 3f, Key.Up);
        run.Rt.Clock.TimeScale = 1f;
        StaticVariables.Paused = false;
        Assert.Equal(before, fuel.currentFuelValue);
    }

    [Fact]
    public void InFreeDriveTheSceneRateBurnsAThirdOfTheCareers()
    {
        var (run, keys, fuel) = Running(mode: 2, level: 0);
        using var _ = run;
        run.MoveToOpenGround();
        Assert.Equal(0.5f, fuel.fuelComsumptionRate);
        Hold(run, keys, 20f, Key.Up);
        Assert.InRange(fuel.currentFuelValue, 89.9f, 90.1f);
    }

    [Fact]
    public void AFullTankHeldAtFullThrottleRunsDryAtItsRateAndTheContinueFillsItTo100()
    {
        var (run, keys, fuel) = Running();
        using var _ = run;
        run.MoveToOpenGround();
        var ui = run.Reg.UIController!;
        ui.SpeedStarEarnedPanel!.SetActive(true);
        // A full tank lasts 100 / rate seconds of throttle: about 167 s at the career's rate.
        var dry = 100f / fuel.fuelComsumptionRate;
        Hold(run, keys, 90f / fuel.fuelComsumptionRate, Key.Up);
        // Past the warning (20): the warning shows and the speed star's panel makes room for it.
        Assert.True(fuel.currentFuelValue is > 0f and < 20f);
        Assert.True(fuel.LowFuelWarningPanel!.ActiveSelf);
        Assert.False(ui.SpeedStarEarnedPanel.ActiveSelf);
        Hold(run, keys, fuel.currentFuelValue / fuel.fuelComsumptionRate - 1f, Key.Up);
        Assert.True(fuel.currentFuelValue > 0f, $"dry a second early with {fuel.currentFuelValue}");
        Assert.False(ui.NewFuelPanel!.ActiveSelf);
        keys.Keys = [Key.Up];
        Assert.True(run.Rt.RunUntil(() => fuel.isEmpty, 1.5f), $"still not dry half a second after {dry:0} s");
        keys.Keys = [];

        // Empty: the bus is stopped and out of the driver's hands, then the continue offer opens.
        Assert.True(fuel.isEmpty);
        Assert.Equal(FuelController.EmptyText, fuel.FuelValueTxt!.Value);
        Assert.True(run.Body.Kinematic);
        Assert.False(run.Input.Enabled);
        Assert.True(StaticVariables.LevelFailed);
        Assert.True(run.Rt.RunUntil(() => ui.NewFuelPanel.ActiveSelf, 1f));
        Assert.Equal(100f, fuel.currentFuelValue);
        Assert.False(fuel.isEmpty);
        Assert.False(fuel.LowFuelWarningPanel.ActiveSelf);

        // The continue advert watched: the run goes on with a full tank, and the tank can run dry again.
        ui.Continue();
        Assert.Equal(18, Data_QZ.AdType);
        AdvertWatched(run);
        Assert.False(ui.NewFuelPanel.ActiveSelf);
        Assert.False(StaticVariables.LevelFailed);
        Assert.False(run.Body.Kinematic);
        Assert.True(run.Input.Enabled);
        Assert.Equal("100%", fuel.FuelValueTxt.Value);
        fuel.SetFuelValueTo(0.2f);
        keys.Keys = [Key.Up];
        Assert.True(run.Rt.RunUntil(() => fuel.isEmpty, 1f), "the second tank did not run dry");
        keys.Keys = [];
        // The warning was spent on the first tank.
        Assert.False(fuel.LowFuelWarningPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(100f, "100%")]
    [InlineData(37f, "37%")]
    [InlineData(36.01f, "37%")]
    [InlineData(0.2f, "1%")]
    [InlineData(0f, "0%")]
    public void TheGaugeRoundsUpWithTheSignStraightAfter(float value, string text) =>
        Assert.Equal(text, FuelController.GaugeText(value));

    [Theory]
    [InlineData(100f, 0)]
    [InlineData(50.1f, 0)]
    [InlineData(50f, 2)]    // exactly 50 falls through to red
    [InlineData(49.9f, 1)]
    [InlineData(25.1f, 1)]
    [InlineData(25f, 2)]
    [InlineData(3f, 2)]
    public void TheGaugeColourBands(float value, int band)
    {
        var fuel = new FuelController();
        var expected = band switch { 0 => fuel.FuelFillcolor_Normal, 1 => fuel.FuelFillcolor_Below50, _ => fuel.FuelFillcolor_Below25 };
        Assert.Equal(expected, fuel.GaugeColor(value));
    }

    /// <summary>The bus driven into the first pump's volume from its run-up; the offer opens.</summary>
    private static FuelTriggerControl DriveIntoPump(BusRun run, Keys keys, FuelController fuel)
    {
        var pump = FuelAutomation.BusToPump()!;
        Assert.NotNull(pump);
        run.Rt.RunFrames(2);
        keys.Keys = [Key.Up];
        Assert.True(run.Rt.RunUntil(() => fuel.FuelFillingAskPanel!.ActiveSelf, 8f), "the pump did not take the bus");
        keys.Keys = [];
        return pump;
    }

    [Fact]
    public void APumpParksTheBusAndAPaidFillChargesTheCashAndFillsTheTank()
    {
        var (run, keys, fuel) = Running(bus: 4);
        using var _ = run;
        Prefs.SetInt(StaticVariables.CashPrefs, 1000);
        Prefs.SetInt(StaticVariables.TotalFuelTanksFilled, 2);
        fuel.SetFuelValueTo(30f);
        var done = 0;
        fuel.OnFuelFillingComplete.AddListener(() => done++);
        var pump = DriveIntoPump(run, keys, fuel);
        var arrived = fuel.currentFuelValue;
        // Set down at the pump first, held a couple of steps later (a hop of a held bus reads as speed).
        run.Rt.RunFrames(3);
        Assert.True(run.Body.Velocity.Length() < 0.01f);
        Assert.InRange(arrived, 20f, 29.5f);

        // Parked at this bus's pose, held, the pump quiet until the bus has left.
        var pose = pump.BusParkPos!.GetChild(4);
        Assert.True(System.Numerics.Vector3.Distance(pose.Position, run.Bus.Transform.Position) < 0.01f);
        Assert.True(run.Body.Kinematic);
        Assert.False(pump.Armed);
        Assert.False(run.Reg.UIController!.BusControls!.ActiveInHierarchy);
        Assert.Equal(FuelController.GaugeText(arrived), fuel.FuelfillingValueTxtAsk!.Value);
        Assert.Equal("A full tank costs 150.", fuel.FuelAskInsTxt!.Value);

        UiSystem.Of(run.Rt)!.Click(fuel.FuelFillingAskPanel!.Transform.Find("Box")!.Find("FuelFillAskPanel_Ok")!.Owner);
        run.Rt.RunFrames(1);
        Assert.False(fuel.FuelFillingAskPanel.ActiveSelf);
        Assert.Equal(850, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.True(fuel.FuelFillingPanel!.ActiveSelf);
        Assert.True(fuel.FuelTankOpening!.ActiveSelf);
        // The fill starts a second later and takes three, the tank rising with it; nothing burns meanwhile.
        run.Rt.RunFor(2.5f);
        Assert.True(fuel.isFilling);
        Assert.InRange(fuel.currentFuelValue, arrived + 0.3f * (100f - arrived), arrived + 0.7f * (100f - arrived));
        Assert.InRange(fuel.FuelFillingImg!.FillAmount, 0.3f, 0.7f);
        Assert.Equal(0, done);
        Assert.True(run.Rt.RunUntil(() => done == 1, 3f));

        Assert.Equal(100f, fuel.currentFuelValue);
        Assert.Equal("100%", fuel.FuelValueTxt!.Value);
        Assert.Equal(fuel.FuelFillcolor_Normal, fuel.FillImg!.Color);
        Assert.False(run.Body.Kinematic);
        Assert.False(fuel.FuelFillingPanel.ActiveSelf);
        Assert.False(fuel.FuelTankOpening.ActiveSelf);
        Assert.Equal(850, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.Equal(3, Prefs.GetInt(StaticVariables.TotalFuelTanksFilled));
        Assert.Equal(1, Prefs.GetInt("AchievementPrefs1"));
        Assert.Equal(0, Prefs.GetInt("AchievementPrefs7"));

        // Driven well clear, the pump takes a bus again.
        FuelAutomation.BusToPump(index: 1);
        run.Rt.RunFrames(3);
        Assert.True(pump.Armed);
    }

    [Fact]
    public void TooLittleCashIsRefusedWithNothingSpentAndCancellingStillReleasesTheBus()
    {
        var (run, keys, fuel) = Running();
        using var _ = run;
        Prefs.SetInt(StaticVariables.CashPrefs, 149);
        fuel.SetFuelValueTo(40f);
        var done = 0;
        fuel.OnFuelFillingComplete.AddListener(() => done++);
        DriveIntoPump(run, keys, fuel);
        var arrived = fuel.currentFuelValue;

        fuel.FuelFillAskPanel_Ok();
        Assert.True(fuel.FuelFillingAskPanel!.ActiveSelf);
        Assert.True(fuel.NotEnoughCashPanel!.ActiveSelf);
        Assert.Equal(149, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.False(fuel.FuelFillingPanel!.ActiveSelf);
        Assert.True(fuel.WatchVidRewardedBtn!.Interactable);
        run.Rt.RunFor(4f);
        Assert.Equal(arrived, fuel.currentFuelValue);

        fuel.FuelFillAskPanel_Cancle();
        Assert.Equal(1, done);
        Assert.False(fuel.FuelFillingAskPanel.ActiveSelf);
        Assert.False(run.Body.Kinematic);
        Assert.True(run.Input.Enabled);
        Assert.True(run.Reg.UIController!.BusControls!.ActiveInHierarchy);
        Assert.Equal(arrived, fuel.currentFuelValue);
        Assert.Equal(149, Prefs.GetInt(StaticVariables.CashPrefs));
    }

    [Fact]
    public void FreeFillsByAdvertCostNothingAndTheSecondRetiresTheButton()
    {
        var (run, keys, fuel) = Running();
        using var _ = run;
        Prefs.SetInt(StaticVariables.CashPrefs, 20);
        Prefs.SetInt(StaticVariables.TotalFuelTanksFilled, 24);
        fuel.SetFuelValueTo(10f);
        DriveIntoPump(run, keys, fuel);

        // The offer's free-fill button asks for reward kind 3; the advert is watched.
        UiSystem.Of(run.Rt)!.Click(fuel.WatchVidRewardedBtn!.Owner);
        Assert.Equal(3, Data_QZ.AdType);
        AdvertWatched(run);
        Assert.False(fuel.FuelFillingAskPanel!.ActiveSelf);
        Assert.True(run.Rt.RunUntil(() => !run.Body.Kinematic, 6f));
        Assert.Equal(100f, fuel.currentFuelValue);
        Assert.Equal(20, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.Equal(25, Prefs.GetInt(StaticVariables.TotalFuelTanksFilled));
        Assert.Equal(1, Prefs.GetInt("AchievementPrefs7"));
        Assert.True(fuel.WatchVidRewardedBtn.Interactable);

        // A second free fill in the run: the button goes dull until it is re-enabled.
        fuel.SetFuelValueTo(50f);
        fuel.AskToTrigger_FuelFilling();
        fuel.AwardFreeFuelFilling();
        Assert.Equal(2, fuel.AwardCounter);
        Assert.False(fuel.WatchVidRewardedBtn.Interactable);
        Assert.False(fuel.WatchVidShine!.Enabled);
        Assert.False(fuel.WatchVidAnimator!.Enabled);
        Assert.True(run.Rt.RunUntil(() => !run.Body.Kinematic, 6f));
        Assert.Equal(20, Prefs.GetInt(StaticVariables.CashPrefs));
        fuel.ReactivateRewardBtn();
        Assert.True(fuel.WatchVidRewardedBtn.Interactable);
    }

    [Fact]
    public void TheLowFuelVideoTakesTheBusToAPumpWithTheFillAlreadyFree()
    {
        var (run, keys, fuel) = Running();
        using var _ = run;
        Prefs.SetInt(StaticVariables.CashPrefs, 0);
        fuel.SetFuelValueTo(19f);
        Hold(run, keys, 0.2f, Key.Up);
        Assert.True(fuel.LowFuelWarningPanel!.ActiveInHierarchy);

        UiSystem.Of(run.Rt)!.Click(fuel.LowFuelWarningPanel.Transform.Find("ShowRewardedAd17")!.Owner);
        Assert.Equal(17, Data_QZ.AdType);
        AdvertWatched(run);
        Assert.True(fuel.FuelFillingAskPanel!.ActiveSelf);
        Assert.True(run.Reg.IsFuelLow);
        Assert.True(run.Body.Kinematic);
        Assert.False(fuel.LowFuelWarningPanel.ActiveSelf);
        var pump = run.Gm.AllFuelFillTriggers.Select(t => t.Get<FuelTriggerControl>()!).MinBy(p => System.Numerics.Vector3.Distance(p.Transform.Position, run.Bus.Transform.Position))!;
        Assert.True(System.Numerics.Vector3.Distance(pump.BusParkPos!.GetChild(0).Position, run.Bus.Transform.Position) < 0.01f);

        fuel.FuelFillAskPanel_Ok();
        Assert.True(run.Rt.RunUntil(() => !run.Body.Kinematic, 6f));
        Assert.Equal(100f, fuel.currentFuelValue);
        Assert.Equal(0, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.False(run.Reg.IsFuelLow);
    }
}
