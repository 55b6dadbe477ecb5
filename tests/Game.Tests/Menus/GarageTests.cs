/*
 * Exercises the bus garage through its menu: buying, unlocking by advert, stepping between buses,
 * remembering the choice and orbiting the camera. StartInGarage seeds the saved preferences and
 * clicks from the main panel into the garage, and StepTo then brings the wanted bus on stage.
 * Watched adverts are simulated by MenuRewards.Grant with the advert's kind number. Results are
 * read back from Prefs, StaticVariables and Data_QZ as well as from the visible buttons and
 * labels, so saved state and display are checked together.
 */
using BusGame;
using BusGame.Content;
using Engine.Core;

namespace Game.Tests.Menus;

public class GarageTests
{
    /// <summary>
    /// Seeds run before the menu starts, since it reads them on the way up. The policy is marked as
    /// accepted so that its panel does not appear. The garage opens after a loading overlay, hence
    /// the wait with an upper limit.
    /// </summary>
    private static GameRuntime StartInGarage(Action? prepare = null)
    {
        var rt = MenuTestGame.Start(() =>
        {
            Prefs.SetInt("PrivacyPolicyAccepted", 1);
            prepare?.Invoke();
        });
        rt.Click("OnStartPlayPressed");
        Assert.True(rt.RunUntil(() => rt.IsActive("BusesPanel"), 5));
        return rt;
    }

    /// <summary>
    /// Steps with the controller's own methods until the ids match; at most one of the loops does
    /// any work. The target must be a bus the garage can reach, or the loop would not end. The
    /// extra frame lets the display catch up.
    /// </summary>
    private static void StepTo(GameRuntime rt, int bus)
    {
        var g = MenuTestGame.Garage;
        while (g.currentBusId < bus) g.NextBusPressed();
        while (g.currentBusId > bus) g.PreviousBusPressed();
        rt.RunFrames(1);
    }

    /// <summary>
    /// With price P, cash of P - 1 buys nothing and stays P - 1, exactly P leaves 0, and P + 250
    /// leaves 250.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(250, true)]
    public void BuyingNeedsTheFullPriceAndSpendsExactlyIt(int cashOverPrice, bool bought)
    {
        var price = BusCatalog.Buses[2].Price;
        using var rt = StartInGarage(() => Prefs.SetInt(StaticVariables.CashPrefs, price + cashOverPrice));
        StepTo(rt, 2);
        Assert.Equal(price.ToString(), rt.Text("PriceTxt"));
        Assert.True(rt.IsActive("BuyBtn"));
        Assert.False(rt.IsActive("SelectBtn"));
        rt.Click("BuyBus");
        rt.RunFrames(1);
        Assert.Equal(bought ? cashOverPrice : price + cashOverPrice, Prefs.GetInt(StaticVariables.CashPrefs));
        // Ownership is stored per bus, under the prefix followed by the bus index, with 1 meaning
        // owned.
        Assert.Equal(bought ? 1 : 0, Prefs.GetInt(StaticVariables.BusesPrefs + 2));
        Assert.Equal(!bought, rt.IsActive("NotEnoughCashInst"));
        Assert.Equal(bought, rt.IsActive("BusUnlockedInst"));
        Assert.Equal(!bought, rt.IsActive("BuyBtn"));
        Assert.Equal(bought, rt.IsActive("SelectBtn"));
        Assert.Equal(Prefs.GetInt(StaticVariables.CashPrefs).ToString(), rt.Text("CashText"));
    }

    /// <summary>
    /// Buses 4 and 5 belong to the same two-advert row and share the counter Data_QZ.twoads, so
    /// progress made on one can be spent on the other.
    /// </summary>
    [Fact]
    public void TwoAdvertBusesCountAcrossTheirRowAndUnlockOnTheSecond()
    {
        using var rt = StartInGarage();
        StepTo(rt, 4);
        Assert.True(rt.IsActive("watchtwovideo"));
        Assert.False(rt.IsActive("watchonevideo"));
        Assert.False(rt.IsActive("watchthreevideo"));
        rt.Click("watchtwovideo");
        Assert.Equal(13, Data_QZ.AdType);
        Assert.Equal("UnlockBus_2video_4", MaxAdsManager.Insatance!.ad_placement_name_rwd);

        // Stands in for a finished advert of kind 13, the kind the click above requested. One of
        // two leaves the count at 1 and the bus locked.
        MenuRewards.Grant(13);
        rt.RunFrames(1);
        Assert.Equal(1, Data_QZ.twoads);
        Assert.Equal("1/2", rt.Text("price"));
        Assert.Equal(0, Prefs.GetInt(StaticVariables.BusesPrefs + 4));

        // The second advert, watched on another bus of the row, opens that bus.
        StepTo(rt, 5);
        MenuRewards.Grant(13);
        rt.RunFrames(1);
        Assert.Equal(1, Prefs.GetInt(StaticVariables.BusesPrefs + 5));
        Assert.Equal(0, Prefs.GetInt(StaticVariables.BusesPrefs + 4));
        // Unlocking resets the count, so the next bus in the row starts again from "0/2".
        Assert.Equal((0, 0), (Data_QZ.twoads, Data_QZ.threeads));
        Assert.True(rt.IsActive("BusUnlockedInst"));
        Assert.True(rt.IsActive("SelectBtn"));
        Assert.Equal("0/2", rt.Text("price"));
    }

    [Theory]
    [InlineData(1, 12, 1, "watchonevideo")]
    [InlineData(7, 14, 3, "watchthreevideo")]
    public void AdvertUnlocksTakeTheirRowsNumberOfAdverts(int bus, int kind, int needed, string button)
    {
        using var rt = StartInGarage();
        StepTo(rt, bus);
        Assert.True(rt.IsActive(button));
        // Grants all but the last advert: no pass for bus 1, which needs one, and two for bus 7,
        // which must stay locked through both.
        for (var i = 1; i < needed; i++)
        {
            MenuRewards.Grant(kind);
            Assert.Equal(0, Prefs.GetInt(StaticVariables.BusesPrefs + bus));
        }
        MenuRewards.Grant(kind);
        Assert.Equal(1, Prefs.GetInt(StaticVariables.BusesPrefs + bus));
        Assert.Equal(0, Data_QZ.threeads);
    }

    [Fact]
    public void NavigationHidesTheButtonsAtTheEndsAndShowsEachBusAndItsStats()
    {
        using var rt = StartInGarage();
        var g = MenuTestGame.Garage;
        Assert.False(rt.IsActive("PreviousBusPressed"));
        // Nine steps from bus 0 reach index 9, the end of the row, where the next button
        // disappears. Each step must hide the previous model as well as show the new one.
        for (var i = 1; i <= 9; i++)
        {
            rt.Click("NextBusPressed");
            rt.RunFrames(1);
            Assert.Equal(i, StaticVariables.BusID);
            Assert.True(g.BusDetailsData[i].BusModel!.ActiveSelf);
            Assert.False(g.BusDetailsData[i - 1].BusModel!.ActiveSelf);
            Assert.Equal(BusCatalog.Buses[i].Title, rt.Text("BusTitleTxt"));
        }
        Assert.False(rt.IsActive("NextBusPressed"));
        rt.Click("PreviousBusPressed");
        Assert.True(rt.IsActive("NextBusPressed"));
        Assert.Equal(8, StaticVariables.BusID);

        // Stats: labelled at once, bars slide from the last bus's values over 0.35 s.
        var from = g.handlingSlider!.Value;
        Assert.Equal(BusSelectionController.StatLabel(BusCatalog.Buses[8].Handling), rt.Text("handlingTxt"));
        rt.RunFor(0.17f);
        var mid = g.handlingSlider.Value;
        // About halfway through the slide the value must lie strictly between the two ends. The
        // 0.001 margins rule out a bar that jumped or never moved, and they need the two ends to
        // differ.
        Assert.InRange(mid, MathF.Min(from, BusCatalog.Buses[8].Handling) + 0.001f, MathF.Max(from, BusCatalog.Buses[8].Handling) - 0.001f);
        // Brings the total to 0.42 s, past the 0.35 s slide, so the bar must have settled on the
        // catalogue value.
        rt.RunFor(0.25f);
        Assert.Equal(BusCatalog.Buses[8].Handling, g.handlingSlider.Value, 3);
    }

    /// <summary>
    /// A fraction is shown times one hundred and keeps a decimal where it has one: 0.6 reads "60%"
    /// and 0.875 reads "87.5%".
    /// </summary>
    [Theory]
    [InlineData(0.85f, "85%")]
    [InlineData(0.6f, "60%")]
    [InlineData(0.875f, "87.5%")]
    public void StatsReadAsWholePercentages(float stat, string label) => Assert.Equal(label, BusSelectionController.StatLabel(stat));

    [Fact]
    public void TheLastChoiceIsRememberedAndTheGarageOpensOnIt()
    {
        using var rt = StartInGarage(() =>
        {
            Prefs.SetInt(StaticVariables.LastSelectedBus, 4);
            // Bus 4 is also stored as owned, because it is otherwise locked behind adverts and the
            // select button would not show.
            Prefs.SetInt(StaticVariables.BusesPrefs + 4, 1);
        });
        var g = MenuTestGame.Garage;
        Assert.Equal(4, StaticVariables.BusID);
        Assert.Equal(4, g.currentBusId);
        Assert.False(g.BusDetailsData[0].BusModel!.ActiveSelf);
        Assert.True(g.BusDetailsData[4].BusModel!.ActiveSelf);
        Assert.True(rt.IsActive("SelectBtn"));

        // Bus 0 can be selected without any stored ownership. Selecting it saves the choice and
        // moves on to the modes.
        StepTo(rt, 0);
        rt.Click("SelectBtn");
        Assert.Equal(0, Prefs.GetInt(StaticVariables.LastSelectedBus));
        Assert.True(rt.IsActive("ModesPanel"));
        Assert.False(rt.IsActive("Touchpad"));
    }

    [Fact]
    public void TheGarageCameraOrbitsTheStageWhileTheGarageShows()
    {
        using var rt = StartInGarage();
        var cam = MenuTestGame.Menu.GarageCamera!.Transform;
        // The orbit's centre is the parent of the first bus's starting point, not the bus itself.
        var stage = MenuTestGame.Garage.BusDetailsData[0].BusInitialPos!.Parent!.Position;
        var before = cam.Position;
        rt.RunFor(2f);
        var after = cam.Position;
        Assert.NotEqual(before, after);
        // A turn about the stage keeps the camera's distance and height.
        Assert.Equal(Flat(before - stage).Length(), Flat(after - stage).Length(), 2);
        Assert.Equal(before.Y, after.Y, 3);
        // The menu camera rides the garage viewpoint once it has arrived.
        var main = MenuTestGame.Menu.MainMenuCamera!.Transform.Position;
        Assert.Equal(after, main);
    }

    /// <summary>
    /// Drops the height so that the length is the horizontal distance from the stage; height is
    /// compared separately.
    /// </summary>
    private static System.Numerics.Vector3 Flat(System.Numerics.Vector3 v) => v with { Y = 0 };
}
