/*
 * Tests drive a loading screen in a headless runtime and watch its progress bar, its percentage
 * label and the active scene. Fixture registers two scenes, makes the first one current and hangs
 * the loader on an inactive object, so loading begins only when a test activates that object. A
 * test therefore sets the clock or the loader's flags first, then activates, then runs frames. The
 * last test is separate: it builds its own object to time the change of loading tips against a
 * fade.
 */
using BusGame;
using Engine.Core;
using Engine.UI;

namespace Game.Tests.State;

public class LoaderTests
{
    /// <summary>
    /// The caller owns the returned runtime and must dispose it.
    /// </summary>
    private static (GameRuntime Rt, KX_Loading Loader, Image Fill, Text Label) Fixture(int loadFrames = 3, float speedFactor = 1f)
    {
        var rt = new GameRuntime(new RuntimeOptions { LoadFrames = loadFrames, RethrowHookExceptions = true });
        rt.Scenes.Register(0, "From", _ => SceneObject.Create("old"));
        rt.Scenes.Register(1, "To", _ => SceneObject.Create("new"));
        rt.Scenes.Load("From");
        rt.Frame(0);
        var o = SceneObject.Create("LoadingBG");
        // Inactive before the component is added, so a test can still pause the clock or change
        // flags before the loader wakes.
        o.SetActive(false);
        // The object has to outlive the scene switch, because the tests read the bar and the label
        // after "To" has become active.
        SceneObject.KeepAcrossScenes(o);
        var fill = o.Add<Image>();
        var label = o.Add<Text>();
        var loader = o.Add<KX_Loading>(l =>
        {
            l.sceneName = "To";
            l.m_loadingFiller = fill;
            l.m_loadingText = label;
            l.speedFactor = speedFactor;
        });
        return (rt, loader, fill, label);
    }

    [Fact]
    public void LoadsEvenWhenTheGameWasPausedAndSwitchesOnlyAfterTheBarIsFull()
    {
        var (rt, loader, fill, label) = Fixture();
        using var _ = rt;
        rt.Clock.TimeScale = 0f;
        loader.Owner.SetActive(true);
        Assert.Equal(1f, rt.Clock.TimeScale);
        var fills = new List<float>();
        // The stop condition doubles as a sampler: it records the bar on each check, the one that
        // sees the new scene included.
        var switched = rt.RunUntil(() =>
        {
            fills.Add(fill.FillAmount);
            return rt.Scenes.ActiveSceneName == "To";
        }, 30f);
        Assert.True(switched);
        Assert.Equal("100 %", label.Value);
        // The bar climbed smoothly: never backwards, never a jump of more than a few per cent a frame.
        for (var i = 1; i < fills.Count; i++)
        {
            Assert.True(fills[i] >= fills[i - 1] - 1e-6f);
            Assert.True(fills[i] - fills[i - 1] < 0.05f, $"jump at {i}: {fills[i - 1]} -> {fills[i]}");
        }
        // Steps just under 0.05 could fill the bar in little more than 20 samples, so the
        // smoothness checks alone would not prove this.
        Assert.True(fills.Count > 60, "the bar takes a visible time to fill");
    }

    [Fact]
    public void AVeryFastLoadStillShowsTheWholeBarBeforeSwitching()
    {
        var (rt, loader, fill, _) = Fixture(loadFrames: 1);
        using var __ = rt;
        loader.Owner.SetActive(true);
        rt.RunFrames(10);
        Assert.Equal("From", rt.Scenes.ActiveSceneName);
        Assert.True(fill.FillAmount < 0.5f);
        Assert.True(rt.RunUntil(() => rt.Scenes.ActiveSceneName == "To", 30f));
        Assert.Equal(1f, fill.FillAmount);
    }

    [Fact]
    public void SpeedFactorZeroNeverMovesTheBarNorSwitches()
    {
        var (rt, loader, fill, label) = Fixture(speedFactor: 0f);
        using var _ = rt;
        loader.Owner.SetActive(true);
        rt.RunFor(10f);
        Assert.Equal(0f, fill.FillAmount);
        Assert.Equal("0 %", label.Value);
        Assert.Equal("From", rt.Scenes.ActiveSceneName);
        // The load has gone as far as it can while activation is held back, so it is the unmoving
        // bar that keeps the old scene.
        Assert.Equal(0.9f, loader.asyncOperation!.Progress, 3);
    }

    [Fact]
    public void WithoutAutomaticActivationOnlyActivateNowSwitches()
    {
        var (rt, loader, fill, _) = Fixture();
        using var _ = rt;
        loader.m_autoSceneActivation = false;
        loader.Owner.SetActive(true);
        rt.RunFor(8f);
        Assert.Equal(1f, fill.FillAmount);
        Assert.Equal("From", rt.Scenes.ActiveSceneName);
        loader.sceneActivateNow();
        // The request takes effect when the next frame runs.
        rt.RunFrames(1);
        Assert.Equal("To", rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void LoadingTipsChangeHalfwayThroughTheFade()
    {
        using var rt = new GameRuntime(new RuntimeOptions { RethrowHookExceptions = true });
        var o = SceneObject.Create("tips");
        var fade = SceneObject.Create("fade", o);
        fade.SetActive(false);
        var text = o.Add<Text>();
        var bg = o.Add<Image>();
        o.Add<loadingspritechange>(t =>
        {
            t.tips = ["first", "second"];
            t.imgs = ["a", "b"];
            t.showText = text;
            t.bg = bg;
            t.fadein = fade;
        });
        // The checks fall at 2.9, 3.1, 3.6 and 4.1 s: before the fade, just after it starts, after
        // the tip has changed under it, and after it has ended.
        rt.RunFor(2.9f);
        Assert.Equal("first", text.Value);
        Assert.False(fade.ActiveSelf);
        rt.RunFor(0.2f);
        Assert.True(fade.ActiveSelf);
        rt.RunFor(0.5f);
        Assert.Equal("second", text.Value);
        // Either picture is accepted, as the test does not fix which one comes up.
        Assert.Contains(bg.Sprite, new[] { "a", "b" });
        rt.RunFor(0.5f);
        Assert.False(fade.ActiveSelf);
    }
}
