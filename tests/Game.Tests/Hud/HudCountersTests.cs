/*
 * Checks what the HUD's counters show after the game's static values change. Each test builds the
 * HUD alone with HudFixtures.HudOnly, writes the counts into StaticVariables, calls the matching
 * update method on the UIController and reads the text, fill or panel back. The update methods
 * take their counts from those statics, apart from the speedometer, which is handed a speed. The
 * statics outlive a single test, so the order of writing them and then updating matters.
 */
using System.Numerics;
using BusGame;
using Engine.Core;

namespace Game.Tests.Hud;

public class HudCountersTests
{
    /// <summary>
    /// Each hit is worth ten percent: 3 hits give the text "30 %" and a fill of 0.3. Zero is padded
    /// to two digits.
    /// </summary>
    [Theory]
    [InlineData(0, "00 %", 0f)]
    [InlineData(3, "30 %", 0.3f)]
    [InlineData(10, "100 %", 1f)]
    public void TheDamageCounterShowsTenPercentAHit(int hits, string text, float fill)
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        StaticVariables.CurrentHits = hits;
        ui.UpdateDamageCounter();
        Assert.Equal(text, ui.DamageTxt!.Value);
        Assert.Equal(fill, ui.DamageImg!.FillAmount, 4);
        Assert.True(ui.DamagePanel!.ActiveSelf);
    }

    /// <summary>
    /// Mode 0 shows the count and the total, mode 2 the count alone. A null text means the update
    /// must leave the counter as it was.
    /// </summary>
    [Theory]
    [InlineData(0, "03 / 12")]
    [InlineData(2, "03")]
    [InlineData(1, null)]
    [InlineData(3, null)]
    [InlineData(4, null)]
    [InlineData(5, null)]
    public void TheCoinsCounterCountsOnlyInCareerAndFreeDrive(int mode, string? text)
    {
        using var rt = HudFixtures.HudOnly(out var ui, mode: mode);
        // Read before the update, so the null cases have the untouched text to compare with.
        var before = ui.CoinCounterTxt!.Value;
        StaticVariables.CurrentCoins = 3;
        StaticVariables.TotalCoins = 12;
        ui.UpdateCoinsCounter();
        Assert.Equal(text ?? before, ui.CoinCounterTxt.Value);
    }

    [Fact]
    public void HitAndCheckpointCountersShowCountAndAllowance()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        StaticVariables.CurrentHits = 2;
        StaticVariables.TotalHitsAllowed = 5;
        ui.UpdateHitCounter();
        Assert.Equal("02 / 05", ui.HitCounterTxt!.Value);
        StaticVariables.currentCheckPoints = 11;
        StaticVariables.totalCheckPoints = 12;
        ui.UpdateCheckPointCounter();
        Assert.Equal("11 / 12", ui.CheckPointTxt!.Value);
        Assert.True(ui.HitCounterPanel!.ActiveSelf && ui.CheckPointPanel!.ActiveSelf);
    }

    [Fact]
    public void EachUpdateReplaysTheCounterPopEvenWhilePaused()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        var panel = ui.HitCounterPanel!;
        ui.UpdateHitCounter();
        // No frame has run since the update, so the pop must enlarge the panel within the call
        // itself.
        Assert.True(panel.Transform.LocalScale.X > 1.1f);
        // With game time stopped, the pop can only end if it runs on unscaled time.
        rt.Clock.TimeScale = 0f;
        rt.RunFor(0.6f);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 3);
        ui.UpdateHitCounter();
        Assert.True(panel.Transform.LocalScale.X > 1.1f, "a second update pops again");
        rt.RunFor(0.6f);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
    }

    /// <summary>
    /// Counters change in the middle of a drive: once shown, an update (the digits and the pop it replays)
    /// allocates nothing and still shows the right text.
    /// </summary>
    [Fact]
    public void CounterUpdatesAllocateNothingOnceShown()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        StaticVariables.TotalHitsAllowed = 5;
        StaticVariables.TotalCoins = 12;
        StaticVariables.totalCheckPoints = 12;
        // Speeds are in metres per second. The two updates pass 80 and 110, and 110 × 3.6 gives
        // the expected 396.
        var speed = 50f;
        (string Name, Action Update, Func<string> Shown, string Expected)[] updates =
        [
            ("hits", () => { StaticVariables.CurrentHits++; ui.UpdateHitCounter(); }, () => ui.HitCounterTxt!.Value, "02 / 05"),
            ("damage", ui.UpdateDamageCounter, () => ui.DamageTxt!.Value, "20 %"),
            ("career coins", () => { StaticVariables.CurrentCoins++; ui.UpdateCoinsCounter(); }, () => ui.CoinCounterTxt!.Value, "02 / 12"),
            ("checkpoints", () => { StaticVariables.currentCheckPoints += 5; ui.UpdateCheckPointCounter(); }, () => ui.CheckPointTxt!.Value, "10 / 12"),
            ("free-drive coins", () => { StaticVariables.ModeID = 2; StaticVariables.CurrentCoins += 200; ui.UpdateCoinsCounter(); }, () => ui.CoinCounterTxt!.Value, "402"),
            ("speed", () => ui.UpdateSpeedMeter(speed += 30f), () => ui.SpeedMeterTxt!.Value, "396"),
        ];
        var failures = new List<string>();
        // The order of the rows matters: damage reads the 2 hits left by the first row, and the
        // free-drive row adds 200 twice to the 2 career coins, giving 402.
        foreach (var (name, update, shown, expected) in updates)
        {
            // The first call may allocate while things are set up; only the second one is
            // measured.
            update();
            rt.RunFrames(3);
            var before = GC.GetAllocatedBytesForCurrentThread();
            update();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            rt.RunFrames(3);
            // Failures are gathered so that one run reports every counter that allocates or shows
            // a wrong text.
            if (allocated != 0) failures.Add($"{name}: {allocated} bytes");
            if (shown() != expected) failures.Add($"{name}: \"{shown()}\", not \"{expected}\"");
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    [Fact]
    public void TheSpeedometerShowsWholeKilometresPerHour()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        ui.UpdateSpeedMeter(10f);
        Assert.Equal("36", ui.SpeedMeterTxt!.Value);
        // 13.88 × 3.6 is 49.97, so "49" proves the fraction is cut off and not rounded.
        ui.UpdateSpeedMeter(13.88f);
        Assert.Equal("49", ui.SpeedMeterTxt.Value);
        ui.UpdateSpeedMeter(0f);
        Assert.Equal("0", ui.SpeedMeterTxt.Value);
    }

    [Fact]
    public void ParkingTitleShowsTheLevelAndLeavesByItself()
    {
        // Levels count from zero, so level 8 is titled "LEVEL 09".
        using var rt = HudFixtures.HudOnly(out var ui, mode: 1, level: 8);
        ui.ShowParkingLevelTitlePanel();
        Assert.Equal("LEVEL 09", ui.ParkingLevelTitleText!.Value);
        Assert.True(ui.ParkingLevelTitlePanel!.ActiveSelf);
        // Nothing hides the panel from outside; it must go by itself within this time.
        rt.RunFor(3.2f);
        Assert.False(ui.ParkingLevelTitlePanel.ActiveSelf);
    }
}
