/*
 * Drives the idle-player advert and the small components that request adverts, on simulated time
 * in an AdTestGame. TouchAd counts seconds without input and puts up its panel, whose entrance
 * ends in an interstitial; the arming flag, the remote switch and the game clock decide whether it
 * counts. The call points ask for an interstitial when their object is switched on, so their tests
 * add the component to an inactive object, set it up and only then activate it. The arming flag,
 * the mode and the switches are static and are set after Ready, just before the step that depends
 * on them.
 */
using System.Numerics;
using BusGame;
using Engine.Core;
using static Game.Tests.Ads.AdTestGame;

namespace Game.Tests.Ads;

/// <summary>The idle-player advert, and the small call points scenes put on panels.</summary>
public class IdleAdvertAndCallPointTests
{
    private static SceneObject IdlePanel(AdTestGame g) => TouchAd.Instance!.showimage!;

    /// <summary>
    /// The pointer is down for one frame, so that frame's update sees it, and then released, so
    /// that the time run afterwards counts as idle again.
    /// </summary>
    private static void Touch(AdTestGame g)
    {
        g.Rt.Input.SetPointer(new Vector2(5, 5), true);
        g.Rt.RunFrames(1);
        g.Rt.Input.SetPointer(new Vector2(5, 5), false);
        g.Rt.RunFrames(1);
    }

    [Fact]
    public void ArmedTheIdlePanelComesAfterFifteenSecondsWithoutATouchAndAsksForTheIdleInterstitial()
    {
        using var g = Start().Ready();
        // Armed only after Ready, which runs at least 1.5 s of game time that would otherwise go
        // into the count.
        StaticVariables.AdCountStart = true;
        // 14.5 s stays under the limit and the further second takes the count to 15.5 s, past it.
        g.Rt.RunFor(14.5f);
        Assert.False(IdlePanel(g).ActiveSelf);
        g.Rt.RunFor(1f);
        Assert.True(IdlePanel(g).ActiveSelf);
        Assert.True(g.Find("Loading").ActiveSelf);

        // Its entrance ends with the interstitial; the idle count starts again.
        Assert.True(g.Rt.RunUntil(() => g.Screen.IsShowing, 2f));
        // The placement is checked at both ends: the name the manager was asked with, and the name
        // on the advert that reached the screen.
        Assert.Equal(ShowAd.Placement, g.Max.ad_placement_name_inter);
        Assert.Equal(ShowAd.Placement, g.Screen.Current!.Placement);
        Assert.False(g.Find("Loading").ActiveSelf);
        Assert.Equal(0f, TouchAd.Instance!.AdCount);

        // The player closes the advert with a touch, and the panel goes with it.
        g.Close();
        // Close clicks the button through the UI system without moving the pointer input, so the
        // idle panel is still up. It takes the pointer touch on the next line to send it away.
        Assert.True(IdlePanel(g).ActiveSelf);
        Touch(g);
        Assert.False(IdlePanel(g).ActiveSelf);
    }

    [Fact]
    public void ATouchJustBeforeFifteenSecondsStartsTheCountAgain()
    {
        using var g = Start().Ready();
        StaticVariables.AdCountStart = true;
        g.Rt.RunFor(14.9f);
        Touch(g);
        // Not compared with exactly zero, because the frame after the release may already have
        // added its own time.
        Assert.True(TouchAd.Instance!.AdCount < 0.1f);
        // After the touch 10 s is too short and 16 s is enough. Had the touch not reset the count,
        // it would stand near 25 s after the first wait and the panel would be up.
        g.Rt.RunFor(10f);
        Assert.False(IdlePanel(g).ActiveSelf);
        g.Rt.RunFor(6f);
        Assert.True(IdlePanel(g).ActiveSelf);

        // A held key is the player being back too.
        g.Rt.Input.SetKey(Engine.Input.Key.Up, true);
        g.Rt.RunFrames(1);
        g.Rt.Input.SetKey(Engine.Input.Key.Up, false);
        Assert.False(IdlePanel(g).ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]   // not armed in this launch
    [InlineData(true, false)]   // switched off remotely
    public void TheIdlePanelNeedsTheArmingAndTheSwitch(bool armed, bool switchOn)
    {
        using var g = Start().Ready();
        StaticVariables.AdCountStart = armed;
        firebasecall.Interactad_Status = switchOn;
        // 20 s is well past the fifteen-second limit, so only the missing condition can keep the
        // panel away.
        g.Rt.RunFor(20f);
        Assert.False(IdlePanel(g).ActiveSelf);
        Assert.False(g.Screen.IsShowing);
    }

    [Fact]
    public void PausedGameTimeDoesNotCount()
    {
        using var g = Start().Ready();
        StaticVariables.AdCountStart = true;
        g.Rt.RunFor(10f);
        g.Rt.Clock.TimeScale = 0f;
        // The count follows scaled time and is kept through the pause: 10 s, then nothing for 30
        // s, then 6 s make 16 s. Real time would have brought the panel up during the pause, and a
        // reset would leave only 6 s at the end.
        g.Rt.RunFor(30f);
        Assert.False(IdlePanel(g).ActiveSelf);
        g.Rt.Clock.TimeScale = 1f;
        g.Rt.RunFor(6f);
        Assert.True(IdlePanel(g).ActiveSelf);
    }

    [Fact]
    public void ThePickUpPointArmsTheIdleAdvertAndAsksForItsInterstitialWhenSwitchedOn()
    {
        using var g = Start().Ready();
        var point = SceneObject.Create("PickUpPoint");
        // The object is off while the component is added, so that the request comes with the
        // activation below.
        point.SetActive(false);
        point.Add<PickupAd>();
        point.SetActive(true);
        g.Rt.RunFrames(1);
        Assert.True(StaticVariables.AdCountStart);
        Assert.Equal(PickupAd.Placement, g.Max.ad_placement_name_inter);
        g.Close();

        firebasecall.OpenWorldpickup_Status = false;
        // The name from the first request would still be there, so it is cleared; it staying null
        // after the panel comes on again shows that no new request was made.
        g.Max.ad_placement_name_inter = null;
        point.SetActive(false);
        point.SetActive(true);
        g.Rt.RunFrames(1);
        Assert.Null(g.Max.ad_placement_name_inter);
    }

    /// <summary>
    /// Mode 1 alone has its own placement; 0, 2 and 5 share the other name.
    /// </summary>
    [Theory]
    [InlineData(1, "ParkingMode")]
    [InlineData(0, "AllMode")]
    [InlineData(2, "AllMode")]
    [InlineData(5, "AllMode")]
    public void TheConditionalCallPointNamesParkingOrEveryOtherMode(int mode, string placement)
    {
        using var g = Start().Ready();
        StaticVariables.ModeID = mode;
        var panel = SceneObject.Create("Panel");
        panel.SetActive(false);
        panel.Add<AdsCallerConditional>();
        panel.SetActive(true);
        g.Rt.RunFrames(1);
        Assert.Equal(placement, g.Screen.Current!.Placement);
    }

    [Fact]
    public void APanelCallPointAsksEachTimeItsPanelComesOnAndNeverWhenAnAdvertIsShowing()
    {
        using var g = Start().Ready();
        var panel = SceneObject.Create("LevelFailPanel");
        panel.SetActive(false);
        // The name is set before the panel is switched on, because the activation sends the
        // request with it.
        panel.Add<Adscaller_QZ>().Panelname = "LevelFail";
        panel.SetActive(true);
        g.Rt.RunFrames(1);
        Assert.Equal("LevelFail", g.Screen.Current!.Placement);
        g.Close();
        // Gives the next interstitial time to load, which takes 0.2 s with the fast settings;
        // without one ready, the second activation could show nothing.
        g.Rt.RunFor(0.5f);

        panel.SetActive(false);
        panel.SetActive(true);
        g.Rt.RunFrames(1);
        Assert.Equal(2, g.Screen.ShownCount);
        Assert.Equal(2, g.AdEvents().Count(e => e == AdEvent("Max", "Interstitial", "LevelFail", "Show")));
    }

    [Fact]
    public void AnAdvertLoadingPanelRemovesItselfAfterAThirdOfASecond()
    {
        using var g = Start();
        // Ready is not called, since the panel's timer needs no network. It is still there at 0.25
        // s and gone by 0.35 s, either side of a third of a second.
        var panel = SceneObject.Create("AdsLoadPanel");
        panel.Add<DestroyAdsLoadPannel>();
        g.Rt.RunFor(0.25f);
        Assert.True(panel.IsAlive);
        g.Rt.RunFor(0.1f);
        Assert.False(panel.IsAlive);
    }

    [Fact]
    public void TheInGameAdvertisingSdkGetsTheCameraAndTheUserSettings()
    {
        // The camera is built as part of the scene, so it exists when the frames run and the SDK
        // is given its camera.
        using var g = Start(extra: () => SceneObject.Create("MainCamera").Add<Engine.Rendering.Camera>());
        g.Rt.RunFrames(2);
        Assert.IsType<Engine.Rendering.Camera>(InGameAdvertising.Camera);
        Assert.Equal(21, InGameAdvertising.UserAge);
        Assert.Equal(InGameAdvertising.Gender.MALE, InGameAdvertising.UserGender);

        var other = SceneObject.Create("OtherCamera").Add<Engine.Rendering.Camera>();
        g.Rt.Scenes.FindFirst<GadsmeInit>()!.OnGamePhaseChange(other);
        Assert.Same(other, InGameAdvertising.Camera);
    }

    /// <summary>
    /// The value is not simply parsed: "2" becomes mode 3, while a missing value and the unknown
    /// "7" both fall back to mode 0.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("1", 1)]
    [InlineData("2", 3)]
    [InlineData(null, 0)]
    [InlineData("7", 0)]
    public void TheStartModeTestValueIsStoredAsAMode(string? value, int mode)
    {
        using var g = Start(analytics: false);
        // Starts from -1, which no case expects, so that a result of 0 must have been written by
        // the call.
        StaticVariables.StartModeId = -1;
        SceneObject.Create("Ids").Add<AdsIds_QZ>().OnStartModeValue(value);
        Assert.Equal(mode, StaticVariables.StartModeId);
        Assert.Equal(mode, Prefs.GetInt(AdsIds_QZ.StartModeKey));
        // The received mark is set for a missing or unknown value too, not only for a recognised
        // one.
        Assert.Equal(1, Prefs.GetInt(AdsIds_QZ.StartModeReceivedKey));
        // The log shows the value as it came, so "7" is logged as 7 although the stored mode is 0;
        // only null is written as 0.
        Assert.Contains(g.Logs, l => l.Line == "ABResult = " + (value ?? "0"));
    }
}
