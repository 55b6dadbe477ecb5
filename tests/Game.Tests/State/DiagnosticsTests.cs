/*
 * Drives the game's diagnostic tools headlessly: the frame-count overlay that F3 toggles, and the
 * scene for trying out the pause, game-over and success panels. Each test starts its own runtime,
 * from a run or from the menu, and steps it by frames, because key presses, slider values and
 * scene loads are checked only after further frames have run. The overlay is then judged by what
 * it changed elsewhere: the sun, the water material, a mirror and the objects a tap reaches.
 */
using BusGame;
using BusGame.Content;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Tests.Hud;
using Game.Tests.Menus;

namespace Game.Tests.State;

public class DiagnosticsTests
{
    /// <summary>A stand-in for the water's mirror, to see what the overlay does to one.</summary>
    private sealed class FakeMirror : Behaviour, IMirrorReflectionTuning
    {
        public float alpha { get; set; } = 1f;
    }

    /// <summary>
    /// Holds F3 for one frame and releases it for the next, so a second call counts as a new press;
    /// the first call in a test shows the overlay and the second hides it.
    /// </summary>
    private static void PressF3(GameRuntime rt)
    {
        var keys = new HeldKeys(Key.F3);
        rt.InputSource = keys;
        rt.RunFrames(1);
        keys.Keys = [];
        rt.RunFrames(1);
        rt.InputSource = null;
    }

    [Fact]
    public void TheOverlayIsOffInARunUntilF3AndThenCountsFramesAndAppliesItsSliders()
    {
        using var rt = HudFixtures.StartRun();
        var overlay = rt.Find("FrameCount");
        Assert.False(overlay.ActiveInHierarchy);
        var sun = RenderSettings.Of(rt).Sun!;

        PressF3(rt);
        Assert.True(overlay.ActiveInHierarchy);
        var fc = overlay.Get<FrameCount>()!;
        Assert.Same(sun, fc.directLight);
        // The town's river carries the mirror, so its switch shows.
        Assert.Same(SceneObject.FindFirst<BusGame.MirrorReflection>(), fc.mirrorReflection);
        Assert.True(fc.MirrorRow!.ActiveSelf);

        // Sixty frames a second of real play: the count says 60 once a second.
        rt.RunFor(2.05f);
        // The 2.05 seconds leave a little over two whole one-second counts, so a full second has
        // been counted whatever the moment F3 was pressed.
        Assert.Equal(60f, fc.frameCount, 0);
        Assert.Equal("frame:60", fc.FrameTxt!.Value);

        // Slider values reach the sun and the water only once frames run. The reflection intensity
        // checked below belongs to a slider this test leaves alone.
        fc.LightRed!.Value = 0.2f;
        fc.ShoreLine!.Value = 3f;
        rt.RunFrames(2);
        Assert.Equal(0.2f, sun.Color.R, 3);
        Assert.Equal(3f, TownMaterials.Water.GetFloat("_ShoreLineIntensity"), 3);
        Assert.Equal(0.3f, TownMaterials.Water.GetFloat("_ReflectionIntensity"), 3);

        PressF3(rt);
        Assert.False(overlay.ActiveInHierarchy);
    }

    [Fact]
    public void TheOverlaySitsOverThePausePanelWithoutTakingItsButtonsAway()
    {
        using var rt = HudFixtures.StartRun();
        PressF3(rt);
        ReferenceManager.Instance!.UIController!.PausePanel!.SetActive(true);
        rt.RunFrames(2);
        var ui = Engine.UI.UiSystem.Install(rt);
        var home = rt.Find("HUD/PausePanel/Box/Home");
        var centre = home.Get<Engine.UI.RectTransform>()!.ScreenRect.Center;
        Assert.True(rt.Find("FrameCount").Get<Engine.UI.RectTransform>()!.ScreenRect.Contains(centre), "the overlay no longer covers the Home button; the test needs another button");
        // A tap there reaches the pause panel's Home button, not the overlay's backdrop.
        Assert.Same(home, ui.RaycastObject(centre)?.GetInParent<Engine.UI.Button>()?.Owner);
        // The overlay's own sliders must still take taps, so letting taps through to the panel
        // cannot be done by making the whole overlay ignore them.
        var bar = rt.Find("FrameCount").GetAllInChildren<Engine.UI.Slider>()[0];
        Assert.Same(bar.Owner, ui.RaycastObject(bar.Owner.Get<Engine.UI.RectTransform>()!.ScreenRect.Center)?.GetInParent<Engine.UI.Slider>()?.Owner);
    }

    [Fact]
    public void WithAMirrorInTheSceneItsSwitchAndTransparencyFollowTheOverlay()
    {
        using var rt = MenuTestGame.Start();
        rt.Scenes.Load(DiagnosticsContent.TestSceneName);
        rt.RunFrames(2);
        // The mirror is in the scene a frame before the overlay first opens, ready to be found.
        var mirror = SceneObject.Create("Water").Add<FakeMirror>();
        rt.RunFrames(1);
        PressF3(rt);
        var fc = rt.Find("FrameCount").Get<FrameCount>()!;
        Assert.Same(mirror, fc.mirrorReflection);
        Assert.True(fc.MirrorRow!.ActiveSelf);
        Assert.True(fc.MirrorToggle!.IsOn);
        Assert.True(fc.ReflectionRow!.ActiveSelf);
        Assert.Equal(fc.alpha, mirror.alpha);

        // Both changes land in the same frame: the mirror gets the new alpha although the toggle
        // disables it, and the row that only matters with a mirror on is hidden.
        fc.Alpha!.Value = 0.4f;
        fc.MirrorToggle.IsOn = false;
        rt.RunFrames(1);
        Assert.Equal(0.4f, mirror.alpha, 3);
        Assert.False(mirror.Enabled);
        Assert.False(fc.ReflectionRow.ActiveSelf);
    }

    [Fact]
    public void ThePanelTestSceneOpensEachPanelOverTheGameAndGoesBackOrToTheMenu()
    {
        using var rt = MenuTestGame.Start();
        rt.Scenes.Load(DiagnosticsContent.TestSceneName);
        rt.RunFrames(2);
        var test = rt.Find("TestCanvas").Get<GamePlayTest_QZ>()!;
        // Going back closes the panel and shows the game again, so each round starts from the
        // state the last one began with.
        foreach (var (button, panel) in new[] { ("btnPause", test.pasuePannel!), ("btnGameOver", test.gameOverPannel!), ("btnGameSuccess", test.gameSuccessPannel!) })
        {
            rt.Click(button);
            Assert.True(panel.ActiveSelf);
            Assert.False(test.gameOn!.ActiveSelf);
            test.btnBack();
            Assert.False(panel.ActiveSelf);
            Assert.True(test.gameOn.ActiveSelf);
        }
        // Leaving from an open panel closes it and shows the loading panel at once; the menu scene
        // itself is checked a few frames later.
        test.btnGameOver();
        test.btnBackMainMenu();
        Assert.False(test.gameOverPannel!.ActiveSelf);
        Assert.True(test.lodingPannel!.ActiveSelf);
        rt.RunFrames(3);
        Assert.Equal(GameHost.MenuScene, rt.Scenes.ActiveSceneName);
    }
}
