/*
 * Checks the booster button: how it opens, what a press costs and does to the bus, and how it
 * turns into an advert button when the stock runs out. Started stores the stock before the scene
 * opens, starts the engine and moves the bus to open ground. Presses go through the UI system, and
 * frames are then run so that the effects can show. The stock lives in Prefs under "BossterCount",
 * so the tests read it there and not from the component.
 */
using BusGame;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.Bus;

public class BoosterTests
{
    /// <summary>A run with the engine started and the given booster stock stored before the scene opened.</summary>
    private static (BusRun Run, Boosterbnt Booster, Button Button) Started(int stock)
    {
        var (run, keys) = EngineStartTests.ReadyToStart(() => Prefs.SetInt("BossterCount", stock));
        EngineStartTests.Tap(run, keys, Key.E);
        run.MoveToOpenGround();
        var button = run.Reg.UIController!.BoosterButton!;
        return (run, button.Owner.Get<Boosterbnt>()!, button);
    }

    /// <summary>
    /// The button's two looks are told apart by sprite name alone.
    /// </summary>
    private static string? Face(Boosterbnt b) => b.ButtonImage!.Sprite;

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]  // one left still opens as the advert button
    [InlineData(2, true)]
    [InlineData(5, true)]
    public void TheButtonOpensWithTheStoredStockOrAsTheAdvertButton(int stock, bool showsStock)
    {
        var (run, booster, _) = Started(stock);
        using var _ = run;
        // The limit differs between opening and playing. A stored stock of 1 opens as the advert
        // button, yet a stock that falls to 1 during the run can still be spent, as the
        // out-of-stock test shows.
        Assert.Equal(!showsStock, booster.IsRewarded);
        Assert.Equal(showsStock ? "icon_booster" : "icon_video", Face(booster));
        Assert.Equal(showsStock, booster.textcount!.Owner.ActiveSelf);
        if (showsStock) Assert.Equal(stock.ToString(), booster.textcount.Value);
    }

    [Fact]
    public void EachPressSpendsOneBoosterAndPushesTheBusWithAWiderViewUntilReleased()
    {
        var (run, booster, button) = Started(3);
        using var _ = run;
        var ui = UiSystem.Of(run.Rt)!;
        var cam = run.Reg.MainCam!;
        Assert.Equal(60f, cam.FieldOfView);

        ui.Press(button);
        run.Rt.RunFrames(1);
        Assert.Equal(2, Prefs.GetInt("BossterCount"));
        Assert.Equal("2", booster.textcount!.Value);
        Assert.True(booster.IsBooster);
        Assert.True(booster.Nos!.IsPlaying);
        run.Rt.RunFor(1f);
        // Full throttle alone would give this bus under 2.5 m/s after a second; the push adds 6 m/s².
        Assert.True(run.Vehicle.SignedSpeed > 6f, $"speed {run.Vehicle.SignedSpeed}");
        Assert.Equal(75f, cam.FieldOfView);
        Assert.True(booster.Windparticles!.ActiveSelf);

        ui.Release(button);
        run.Rt.RunFrames(1);
        Assert.False(booster.IsBooster);
        Assert.False(booster.Nos.IsPlaying);
        Assert.False(booster.Windparticles.ActiveSelf);
        Assert.False(booster.IsRewarded);
        // The view comes back at the rate it widened.
        Assert.InRange(cam.FieldOfView, 70f, 75f);
        // One frame and 0.6 s must be enough to undo the 15 degrees of widening, from 75 back to
        // 60.
        run.Rt.RunFor(0.6f);
        Assert.Equal(60f, cam.FieldOfView);
        var coasting = run.Vehicle.SignedSpeed;
        run.Rt.RunFor(0.5f);
        Assert.True(run.Vehicle.SignedSpeed < coasting);
    }

    [Fact]
    public void PressingAgainSoonAfterALetGoBoostsForAsLongAsItIsHeld()
    {
        var (run, booster, button) = Started(3);
        using var _ = run;
        var ui = UiSystem.Of(run.Rt)!;
        // A short press, a gap of half a second, then a long hold: nothing left over from the
        // first press may cut the second one short.
        ui.Press(button);
        run.Rt.RunFor(0.3f);
        ui.Release(button);
        run.Rt.RunFor(0.5f);
        ui.Press(button);
        run.Rt.RunFor(2.5f);
        Assert.True(booster.IsBooster);
        // Two presses take the stock from 3 to 1. Holding for 2.5 s costs no more than a tap.
        Assert.Equal(1, Prefs.GetInt("BossterCount"));
        ui.Release(button);
    }

    [Fact]
    public void OutOfStockTheButtonAsksForAnAdvertWhoseGrantSetsTheStockToThree()
    {
        var (run, booster, button) = Started(2);
        using var _ = run;
        var ui = UiSystem.Of(run.Rt)!;
        // Spends 2, then 1, and leaves 0. The pause after each release lets the previous boost end
        // before the next press.
        for (var i = 0; i < 2; i++)
        {
            ui.Press(button);
            run.Rt.RunFrames(2);
            ui.Release(button);
            run.Rt.RunFor(2f);
        }
        Assert.Equal(0, Prefs.GetInt("BossterCount"));
        Assert.True(booster.IsRewarded);
        Assert.Equal("icon_video", Face(booster));
        Assert.False(booster.textcount!.Owner.ActiveSelf);

        // The advert is asked for with the booster's reward kind; the bus's controls are held meanwhile.
        Data_QZ.AdType = 0;
        ui.Press(button);
        run.Rt.RunFrames(1);
        Assert.Equal(16, Data_QZ.AdType);
        Assert.Equal("Booster_btn_", MaxAdsManager.Insatance!.LastRewardedPlacement);
        Assert.False(run.Input.Enabled);
        Assert.False(booster.IsBooster);
        Assert.Equal(0, Prefs.GetInt("BossterCount"));
        ui.Release(button);

        // No advert could be shown, so no grant comes: the controls come back and nothing is given.
        run.Rt.RunFor(0.6f);
        Assert.True(run.Input.Enabled);
        Assert.Equal(0, Prefs.GetInt("BossterCount"));
        Assert.True(booster.IsRewarded);

        // Watched: three boosters and the normal face.
        ui.Press(button);
        run.Rt.RunFrames(1);
        // Calls the grant directly, as a watched advert would. It sets the stock, changes the face
        // and gives the controls back at once.
        booster.BoosterUnlock();
        Assert.Equal(3, Prefs.GetInt("BossterCount"));
        Assert.Equal("3", booster.textcount.Value);
        Assert.True(booster.textcount.Owner.ActiveSelf);
        Assert.Equal("icon_booster", Face(booster));
        Assert.True(run.Input.Enabled);
        ui.Release(button);
        // Runs past the 0.6 s in which the controls came back without an advert, to show that they
        // stay on after the grant.
        run.Rt.RunFor(1f);
        Assert.True(run.Input.Enabled);
    }

    [Fact]
    public void TheAdvertSetsTheStockToThreeWhateverWasLeft()
    {
        // A stock of 1 opens as the advert button, so the press spends nothing.
        var (run, booster, button) = Started(1);
        using var _ = run;
        var ui = UiSystem.Of(run.Rt)!;
        ui.Press(button);
        run.Rt.RunFrames(1);
        Assert.Equal(1, Prefs.GetInt("BossterCount"));
        Assert.False(booster.IsBooster);
        booster.BoosterUnlock();
        // The grant sets the stock and does not add to it: 1 becomes 3, not 4.
        Assert.Equal(3, Prefs.GetInt("BossterCount"));
    }
}
