/*
 * Tests the cut-scene controller and the camera shots against a HUD world that has a main camera
 * in its registry. World builds that scene and MakeRig an inactive rig whose completions are
 * counted and timed; activating the rig's object starts a showing, and deactivating it ends one.
 * While a showing lasts, the main camera and its listener are off and the border is on, and the
 * end must put them back. Completion comes at a different moment depending on the fade and
 * self-disable settings, but once for each showing that ends.
 */
using System.Numerics;
using BusGame;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Game.Tests.LevelScripts;

namespace Game.Tests.Fx;

/// <summary>The cut-scene rig: when its completion fires, what it does to the main camera and the border, and its shots.</summary>
public class CutSceneTests
{
    /// <summary>
    /// Records the completions of one controller: how many there were, and at what clock time each
    /// came.
    /// </summary>
    private sealed class Rig
    {
        public required AnimCamContoller Controller;
        public required Camera Camera;
        public int Completions;
        public readonly List<double> At = new();
    }

    private static Rig MakeRig(GameRuntime rt, float life, bool disable, bool fade)
    {
        var o = SceneObject.Create("CutScene");
        // The object stays inactive until the test switches it on, so the controller's settings
        // are in place before its showing begins.
        o.SetActive(false);
        var c = o.Add<AnimCamContoller>();
        c.AnimLifeTime = life;
        c.DisableAfterLifeTime = disable;
        c.FadeOutOnEnd = fade;
        var cam = SceneObject.Create("CutSceneCam", o).Add<Camera>();
        var rig = new Rig { Controller = c, Camera = cam };
        c.OnAnimComplete.AddListener(() =>
        {
            rig.Completions++;
            rig.At.Add(rt.Clock.TimePrecise);
        });
        return rig;
    }

    /// <summary>The HUD world with a main camera in the registry, as the gameplay scene has.</summary>
    private static GameRuntime World(out UIController ui, out Camera main, int mode = 0)
    {
        var rt = LevelFixture.WithHud(out ui, mode);
        var camObject = SceneObject.Create("MainCamera");
        main = camObject.Add<Camera>();
        main.IsMain = true;
        camObject.Add<AudioListener>();
        ReferenceManager.Instance!.MainCamera = camObject;
        ReferenceManager.Instance.MainCam = main;
        rt.RunFrames(2);
        return rt;
    }

    /// <summary>
    /// With a life of 4 s, completion is due at 3.5 s. The reads at 3.45 s and 3.55 s bracket it,
    /// and the one at 4.05 s comes just after the rig has switched itself off.
    /// </summary>
    [Fact]
    public void WithFadeOutItCompletesHalfASecondBeforeTheEndFadesAndSwitchesOffAtTheEndWithoutASecondCompletion()
    {
        using var rt = World(out var ui, out var main);
        var rig = MakeRig(rt, 4f, disable: true, fade: true);
        var start = rt.Clock.TimePrecise;
        rig.Controller.Owner.SetActive(true);
        Assert.False(main.Enabled);
        Assert.False(main.Get<AudioListener>()!.Enabled);
        Assert.True(ui.CutSceneBorder!.ActiveSelf);

        rt.RunFor(3.45f);
        Assert.Equal(0, rig.Completions);
        rt.RunFor(0.1f);
        Assert.Equal(1, rig.Completions);
        Assert.InRange(rig.At[0] - start, 3.49, 3.52);
        // Completion and fade begin together while the rig is still active, so the screen is
        // already fading when the cut-scene camera goes.
        Assert.True(Fade.Instance!.IsSequenceRunning("FadeInandOut"));
        Assert.True(rig.Controller.Owner.ActiveSelf);

        rt.RunFor(0.5f);
        Assert.False(rig.Controller.Owner.ActiveSelf);
        // Switching off completes a showing only if it has not completed yet; here the fade came
        // first, so the count stays at 1.
        Assert.Equal(1, rig.Completions);
        Assert.True(main.Enabled);
        Assert.True(main.Get<AudioListener>()!.Enabled);
        Assert.False(ui.CutSceneBorder.ActiveSelf);
    }

    [Fact]
    public void WhileTheBorderShowsTheDrivingReadOutsAreFadedAndLetClicksThroughThenComeBackAsTheyWere()
    {
        using var rt = World(out var ui, out _);
        var readOuts = new[] { ui.TimerPanel!, ui.SpeedMeterPanel!, Game.Tests.Hud.HudFixtures.Find(rt, "PausePressed"), Game.Tests.Hud.HudFixtures.Find(rt, "Counters") };
        // One panel is off from the start, to show that hiding works through the canvas group and
        // leaves ActiveSelf alone. Were the panels switched off and on instead, this one would
        // come back showing.
        ui.SpeedMeterPanel!.SetActive(false);
        var active = readOuts.Select(o => o.ActiveSelf).ToArray();
        var rig = MakeRig(rt, 2f, disable: true, fade: false);
        rig.Controller.Owner.SetActive(true);
        rt.RunFrames(1);
        // The zero alpha hides the panel, but an invisible group could still catch clicks, so its
        // raycast blocking has to be off as well.
        foreach (var o in readOuts)
        {
            var g = o.Get<Engine.UI.CanvasGroup>();
            Assert.NotNull(g);
            Assert.Equal((0f, false), (g!.Alpha, g.BlocksRaycasts));
        }
        // Whether a panel is on stays the level's business.
        Assert.Equal(active, readOuts.Select(o => o.ActiveSelf));

        rt.RunFor(2.2f);
        Assert.False(ui.CutSceneBorder!.ActiveSelf);
        foreach (var o in readOuts) Assert.Equal((1f, true, true), (o.Get<Engine.UI.CanvasGroup>()!.Alpha, o.Get<Engine.UI.CanvasGroup>()!.BlocksRaycasts, o.Get<Engine.UI.CanvasGroup>()!.Interactable));
        Assert.Equal(active, readOuts.Select(o => o.ActiveSelf));
    }

    /// <summary>
    /// Without the fade nothing completes half a second early: a 2 s rig is still at 0 after 1.9 s
    /// and completes at about 2 s, as it is switched off.
    /// </summary>
    [Fact]
    public void WithoutFadeOutItCompletesWhenItSwitchesItselfOffAtTheEnd()
    {
        using var rt = World(out _, out _);
        var rig = MakeRig(rt, 2f, disable: true, fade: false);
        var start = rt.Clock.TimePrecise;
        rig.Controller.Owner.SetActive(true);
        rt.RunFor(1.9f);
        Assert.Equal(0, rig.Completions);
        rt.RunFor(0.2f);
        Assert.Equal(1, rig.Completions);
        Assert.InRange(rig.At[0] - start, 1.99, 2.02);
        Assert.False(rig.Controller.Owner.ActiveSelf);
    }

    /// <summary>
    /// Run with and without the fade, because the early switch-off must also cancel the completion
    /// that the fade would bring at 3.5 s.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SwitchedOffEarlyItCompletesOnceThenAndNeverLater(bool fade)
    {
        using var rt = World(out var ui, out var main);
        var rig = MakeRig(rt, 4f, disable: true, fade: fade);
        rig.Controller.Owner.SetActive(true);
        rt.RunFor(1f);
        rig.Controller.Owner.SetActive(false);
        // The count is read with no frame in between, so completion comes within the SetActive
        // call itself.
        Assert.Equal(1, rig.Completions);
        Assert.True(main.Enabled);
        Assert.False(ui.CutSceneBorder!.ActiveSelf);

        // Runs well past the 4 s life, when a timer left over from the first showing would have
        // fired.
        rt.RunFor(5f);
        Assert.Equal(1, rig.Completions);

        // Each showing completes once.
        rig.Controller.Owner.SetActive(true);
        // 4.2 s covers both ends, 3.5 s with the fade and 4 s without, so the total is 2 in either
        // row.
        rt.RunFor(4.2f);
        Assert.Equal(2, rig.Completions);
    }

    [Fact]
    public void ARigThatIsNotSwitchedOffByItselfWaitsForWhoeverStartedIt()
    {
        using var rt = World(out _, out var main);
        var rig = MakeRig(rt, 1f, disable: false, fade: false);
        rig.Controller.Owner.SetActive(true);
        // Three times the rig's life passes with no completion and the main camera still off; only
        // the switch-off below ends the showing.
        rt.RunFor(3f);
        Assert.Equal(0, rig.Completions);
        Assert.False(main.Enabled);
        rig.Controller.Owner.SetActive(false);
        Assert.Equal(1, rig.Completions);
    }

    /// <summary>
    /// The camera starts at 900 m in both rows, so 350 shows that the limit was applied and 900
    /// that parking left it alone.
    /// </summary>
    [Theory]
    [InlineData(0, 350f)]
    [InlineData(1, 900f)]
    public void TheCutSceneCameraDrawsTo350mExceptInParking(int mode, float expectedFar)
    {
        using var rt = World(out _, out _, mode);
        StaticVariables.ModeID = mode;
        var rig = MakeRig(rt, 3f, disable: true, fade: true);
        rig.Camera.FarClip = 900f;
        rig.Controller.Owner.SetActive(true);
        rt.RunFor(0.1f);
        Assert.Same(rig.Camera, rig.Controller.AnimCam);
        Assert.Equal(expectedFar, rig.Camera.FarClip);
        Assert.False(rig.Camera.AllowHdr);
        Assert.NotNull(rig.Camera.Get<Engine.Kits.PostProcessing.PostEffects>());
    }

    [Fact]
    public void ShotsMoveTheCameraRoundTheFocusInItsOwnFrameAndShowTheSkipButton()
    {
        using var rt = World(out var ui, out _);
        var focus = SceneObject.Create("Focus").Transform;
        // A quarter turn about y takes the focus's forward from +z to +x. The glide's start offset
        // (0, 5, -10) thus becomes (-10, 5, 0) in the world, which from (100, 0, 50) gives (90, 5,
        // 50); its end offset gives (110, 5, 50).
        focus.SetPositionAndRotation(new Vector3(100, 0, 50), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        var rigObject = SceneObject.Create("Shots");
        rigObject.SetActive(false);
        var cam = rigObject.Add<Camera>();
        var shots = rigObject.Add<CutSceneShots>();
        // Makes the shots use the focus given here, as this world has no need of a bus.
        shots.FocusOnBus = false;
        shots.Focus = focus;
        shots.ShowSkipButton = true;
        shots.Shots.Add(CutShot.Glide(1f, new Vector3(0, 5, -10), new Vector3(0, 5, 10), Vector3.Zero));
        shots.Shots.Add(CutShot.Orbit(1f, 90f, 180f, 10f, 3f, fov: 40f));

        rigObject.SetActive(true);
        Assert.True(ui.AnimSkipButton!.Owner.ActiveSelf);
        // Focus faces +x, so "behind" it is -x.
        AssertNear(new Vector3(90, 5, 50), rigObject.Transform.Position);
        rt.RunFor(1f);
        AssertNear(new Vector3(110, 5, 50), rigObject.Transform.Position);
        rt.RunFor(1f);
        // Shots are counted from 0. Both 1 s shots are over by now, and the last one holds its
        // final position rather than starting again.
        Assert.Equal(1, shots.CurrentShot);
        Assert.Equal(40f, cam.FieldOfView);
        // The orbit ends 180° round from ahead: behind the focus, looking at it.
        AssertNear(new Vector3(90, 3, 50), rigObject.Transform.Position);
        // 0.9 allows about 25 degrees off +x, which leaves room for the camera to look down from
        // its height of 3 m.
        Assert.True(Vector3.Dot(rigObject.Transform.Forward, Vector3.UnitX) > 0.9f);

        rigObject.SetActive(false);
        Assert.False(ui.AnimSkipButton.Owner.ActiveSelf);
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the three axes together and not
    /// each one separately.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.3f)
    {
        var d = Vector3.Distance(expected, actual);
        Assert.True(d <= tolerance, $"expected {expected}, got {actual}");
    }
}
