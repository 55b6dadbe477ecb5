/*
 * Exercises UIAnimator and three small helper components (Btnoff, skipOff and Closebtn) without
 * the menu. A test registers a tiny scene that builds its objects switched off, loads it, then
 * activates the object and advances time to compare its state with the configured timings.
 * Building them switched off matters, because activation is what starts the behaviour and it must
 * come after the fields are set.
 */
using System.Numerics;
using BusGame;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Game.Tests.Menus;

public class PanelAnimationTests
{
    /// <summary>
    /// The panel is switched off before the animator is added, so configure fills in its fields
    /// while nothing runs and the test picks the moment of the first activation. The panel comes
    /// back still inactive.
    /// </summary>
    private static (GameRuntime Rt, SceneObject Panel, UIAnimator Anim) Fixture(Action<UIAnimator> configure)
    {
        var rt = TestGame.Create();
        rt.Scenes.Register(90, "AnimTest", _ =>
        {
            var canvas = UiBuilder.Canvas("Canvas");
            var img = UiBuilder.Image(canvas.Owner, "Panel", null, Color.White, AnchorPreset.Center, Vector2.Zero, new Vector2(100, 100));
            img.Owner.SetActive(false);
            configure(img.Owner.Add<UIAnimator>());
        });
        rt.Scenes.Load("AnimTest");
        rt.RunFrames(1);
        // The panel is off at this point, so a search without includeInactive would miss it.
        var panel = rt.Scenes.FindObject("Panel", includeInactive: true)!;
        return (rt, panel, panel.Get<UIAnimator>()!);
    }

    [Fact]
    public void SwitchingOffAndOnInOneFrameRestartsFromTheStartValues()
    {
        var (rt, panel, _) = Fixture(a => { a.MoveInX = true; a.StartX = -400; a.EndX = 40; a.time = 1f; });
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the runtime when the test ends.
        using var _rt = rt;
        panel.SetActive(true);
        rt.RunFor(0.6f);
        var rect = panel.Get<RectTransform>()!;
        // A straight line from -400 to 40 would stand at -136 after 0.6 of the second; the wide
        // range leaves room for the easing curve.
        Assert.InRange(rect.AnchoredX, -200f, 0f);
        panel.SetActive(false);
        panel.SetActive(true);
        // No frame has run since the panel came back on, so the start value has to be written
        // during activation itself, not on the next update.
        Assert.Equal(-400f, rect.AnchoredX);
        rt.RunFor(1.1f);
        Assert.Equal(40f, rect.AnchoredX, 3);
    }

    [Fact]
    public void PanelsAnimateWhileTheGameIsPaused()
    {
        var (rt, panel, _) = Fixture(a => { a.ScaleXY = true; a.StartScale = 0f; a.EndScale = 1f; a.ScaleTime = 0.5f; a.DoFade = true; a.StartAlpha = 0f; a.delay = 0.2f; });
        using var _rt = rt;
        rt.Clock.TimeScale = 0f;
        panel.SetActive(true);
        Assert.Equal(0f, panel.Transform.LocalScale.X);
        // One second covers the 0.2 s delay and the 0.5 s scale, provided both run on time that
        // ignores the zero TimeScale.
        rt.RunFor(1f);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 3);
        Assert.Equal(1f, panel.Get<Image>()!.Alpha, 3);
    }

    [Fact]
    public void ThePopGrowsToTheEndScaleAndBackToTheStart()
    {
        var (rt, panel, _) = Fixture(a => { a.ScaleXY = true; a.PopingEffect = true; a.StartScale = 0f; a.EndScale = 1f; a.ScaleTime = 0.6f; a.ScaleEase = Ease.Linear; });
        using var _rt = rt;
        panel.SetActive(true);
        // The pop splits ScaleTime in two: 0.3 s up and 0.3 s down. This stop is at the peak, and
        // the next, at 0.7 s, lies past the end.
        rt.RunFor(0.3f);
        Assert.True(panel.Transform.LocalScale.X > 0.9f);
        rt.RunFor(0.4f);
        Assert.Equal(0f, panel.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void RepeatingAndDisablingRunOnTheirTimers()
    {
        SceneObject? target = null;
        var (rt, panel, anim) = Fixture(a => { a.MoveInY = true; a.StartY = 100; a.EndY = 0; a.time = 0.2f; a.Repeating = true; a.RepeatingTime = 1f; a.DisableOnComplete = true; a.DisableAfter = 2.5f; });
        using var _rt = rt;
        target = SceneObject.Create("Target");
        // Assigned before the panel is activated, so it is in place when the 2.5 s disabling timer
        // starts.
        anim.DisableObject = target;
        panel.SetActive(true);
        var rect = panel.Get<RectTransform>()!;
        rt.RunFor(0.5f);
        Assert.Equal(0f, rect.AnchoredY, 3);
        // This brings the total to 1.05 s, just after the repeat at 1 s. The 0.2 s move from 100
        // to 0 is then a quarter done, which is why Y is above 50 again.
        rt.RunFor(0.55f);
        Assert.True(rect.AnchoredY > 50f);   // the second run has just started again from the top
        Assert.True(target.ActiveSelf);
        // Now at 2.55 s, just beyond DisableAfter.
        rt.RunFor(1.5f);
        Assert.False(target.ActiveSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(5, true)]
    public void RestartAndSkipButtonsHideWhereTheyMeanNothing(int mode, bool shown)
    {
        using var rt = TestGame.Create();
        // The mode has to be known before the button is activated, since the button decides then
        // whether to hide itself.
        StaticVariables.ModeID = mode;
        rt.Scenes.Register(91, "ButtonsTest", _ =>
        {
            var b = SceneObject.Create("Btn");
            b.SetActive(false);
            b.Add<Btnoff>();
        });
        rt.Scenes.Load("ButtonsTest");
        rt.RunFrames(1);
        var btn = rt.Scenes.FindObject("Btn", includeInactive: true)!;
        btn.SetActive(true);
        rt.RunFrames(1);
        Assert.Equal(shown, btn.ActiveSelf);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void TheSkipButtonHidesDuringATrialRun(int trial, bool shown)
    {
        using var rt = TestGame.Create();
        rt.Scenes.Register(92, "SkipTest", _ =>
        {
            var skip = SceneObject.Create("Skip");
            // The component sits on a separate host and switches another object, so the skip
            // button starts active and the host's activation decides its fate.
            var host = SceneObject.Create("Host");
            host.SetActive(false);
            host.Add<skipOff>().skipbtn = skip;
        });
        rt.Scenes.Load("SkipTest");
        rt.RunFrames(1);
        Prefs.SetInt(StaticVariables.LevelTrialAwardedPrefs, trial);
        rt.Scenes.FindObject("Host", includeInactive: true)!.SetActive(true);
        rt.RunFrames(1);
        Assert.Equal(shown, rt.Scenes.FindObject("Skip", includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void ACloseButtonAppearsAfterItsDelay()
    {
        using var rt = TestGame.Create();
        rt.Scenes.Register(93, "CloseTest", _ =>
        {
            var close = SceneObject.Create("Close");
            close.SetActive(false);
            var popup = SceneObject.Create("Popup");
            popup.SetActive(false);
            var c = popup.Add<Closebtn>();
            c.time = 0.5f;
            c.Close = close;
        });
        rt.Scenes.Load("CloseTest");
        rt.RunFrames(1);
        rt.Scenes.FindObject("Popup", includeInactive: true)!.SetActive(true);
        rt.RunFor(0.4f);
        Assert.False(rt.Scenes.FindObject("Close", includeInactive: true)!.ActiveSelf);
        // 0.4 s and then 0.6 s in total fall on either side of the 0.5 s delay.
        rt.RunFor(0.2f);
        Assert.True(rt.Scenes.FindObject("Close", includeInactive: true)!.ActiveSelf);
    }
}
