/*
 * Checks the level timer in its two directions: counting down in a level, and counting up in free
 * drive, where it also asks for an advert once in each minute. SetAndStartTimer sets the start
 * value, a short wait follows, and from then on m_leftTime moves with scaled time, so pausing
 * holds both the reading and a pending advert.
 */
using BusGame;
using Engine.Core;
using Game.Tests.Hud;

namespace Game.Tests.Outcome;

public class TimerTests
{
    [Fact]
    public void TheLevelTimerCountsDownAfterItsWaitAndStopsWhilePaused()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        var timer = ReferenceManager.Instance!.Timer!;
        ui.SetAndStartTimer(1, 5);
        rt.RunFrames(1);
        Assert.True(ui.TimerPanel!.ActiveSelf);
        // The total is minutes times 60 plus seconds: 1 * 60 + 5 = 65.
        Assert.Equal(65f, StaticVariables.initialTotalLevelTime);
        Assert.Equal("01:05", timer.Timer_Txt!.Value);
        // Still inside the start wait, so the reading must be exactly 65. After the next 0.9 s
        // less than a second has been counted off, yet 01:04 is shown, so a part second is not
        // rounded up.
        rt.RunFor(0.45f);
        Assert.Equal(65f, timer.m_leftTime);
        rt.RunFor(0.9f);
        Assert.Equal("01:04", timer.Timer_Txt.Value);
        Assert.Equal(1, timer.GetLeftMinutes());
        Assert.Equal(4, timer.GetLeftSeconds());
        rt.Clock.TimeScale = 0f;
        var left = timer.m_leftTime;
        rt.RunFor(3f);
        Assert.Equal(left, timer.m_leftTime);
    }

    [Fact]
    public void TenMinutesOrMoreReadAsTwoDigits()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        ui.SetAndStartTimer(12, 0);
        rt.RunFrames(1);
        Assert.Equal("12:00", ReferenceManager.Instance!.Timer!.Timer_Txt!.Value);
    }

    /// <summary>Runs free drive and returns the timer readings (elapsed seconds) at which an interstitial was requested.</summary>
    private static List<float> FreeDriveAdverts(GameRuntime rt, BusGame.Timer timer, float untilElapsed, Action<float>? atFrame = null)
    {
        var ads = MaxAdsManager.Insatance!;
        var at = new List<float>();
        // In free drive m_leftTime rises, so it serves as elapsed time here. The timer must be
        // running and unpaused, or this loop would not end.
        while (timer.m_leftTime < untilElapsed)
        {
            rt.RunFrames(1);
            atFrame?.Invoke(timer.m_leftTime);
            if (ads.LastInterstitialPlacement is { } p)
            {
                Assert.Equal("CoinsMode", p);
                at.Add(timer.m_leftTime);
                // Clearing the name after noting it lets the next request be seen as new;
                // otherwise the same one would be added on each later frame.
                ads.ad_placement_name_inter = null;
            }
        }
        return at;
    }

    [Fact]
    public void FreeDriveCountsUpFromZeroAndAsksForAnAdvertAtEveryMinuteMarkPlusFiftyFive()
    {
        using var rt = HudFixtures.HudOnly(out var ui, mode: 2);
        var timer = ReferenceManager.Instance!.Timer!;
        var completions = 0;
        timer.OnTimerComplete.AddListener(() => completions++);
        ui.SetAndStartTimer(0, 0);
        // The paused second must add nothing. The 1.6 s that follow, less the start wait, leave a
        // reading of 00:01.
        rt.Clock.TimeScale = 0f;
        rt.RunFor(1f);
        rt.Clock.TimeScale = 1f;
        rt.RunFor(1.6f);
        Assert.Equal("00:01", timer.Timer_Txt!.Value);

        var adLoadingSeen = false;
        var at = FreeDriveAdverts(rt, timer, 180f, _ => adLoadingSeen |= timer.AdLoading!.ActiveSelf);
        Assert.True(adLoadingSeen);
        Assert.Equal(3, at.Count);
        // The request comes about 2.6 to 2.75 s after each mark: near 57.7, 117.7 and 177.7 s.
        for (var i = 0; i < 3; i++) Assert.InRange(at[i], 60f * i + 55f + 2.6f, 60f * i + 55f + 2.75f);
        rt.RunFor(0.6f);
        Assert.False(timer.AdLoading!.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(StaticVariables.MountainPrefs));
        Assert.False(timer.Adwait);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void APauseDelaysTheFreeDriveAdvert()
    {
        using var rt = HudFixtures.HudOnly(out var ui, mode: 2);
        var timer = ReferenceManager.Instance!.Timer!;
        // Starting at 50 s puts the first mark only five seconds away.
        ui.SetAndStartTimer(0, 50);
        rt.RunFor(0.5f);
        // Reach the 55-second mark, then pause before the advert is asked for.
        Assert.True(rt.RunUntil(() => timer.Adwait, 10f));
        var realAtMark = rt.Clock.RealTimeSinceStart;
        ui.PausePressed();
        rt.RunFor(10f);
        Assert.Null(MaxAdsManager.Insatance!.LastInterstitialPlacement);
        ui.ResumePressed();
        Assert.True(rt.RunUntil(() => MaxAdsManager.Insatance.LastInterstitialPlacement is not null, 4f));
        var waited = rt.Clock.RealTimeSinceStart - realAtMark;
        // Real time covers the 10 s pause plus the usual delay of about 2.6 s; without the pause
        // holding the delay, the advert would already have come during it.
        Assert.InRange(waited, 12.5, 12.8);
    }
}
