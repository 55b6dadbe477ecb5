/*
 * Exercises the weather from single effects up to whole levels: the controller's rain, storm and
 * sunny states, cut-scene delays, route-driven changes, lightning, animated lights and night
 * lamps. Most tests build a small scene through WeatherWorld, while the career-level test plays a
 * real level through LevelRun. WeatherController is the hub: the tests drive it directly or
 * through WeatherSettings and OpenWorldWeatherController, then read its objects, the scene's
 * RenderSettings and StaticVariables.isRaining. The mode in StaticVariables.ModeID decides which
 * effects apply, so it is set before the scene loads. Timing is simulated, so waits are checked by
 * running the game just short of and just past them.
 */
using System.Numerics;
using BusGame;
using BusGame.Content;
using Engine.Audio;
using Engine.Core;
using Engine.Kits.Weather;
using Engine.Rendering;
using Game.Tests.LevelScripts;

namespace Game.Tests.Fx;

/// <summary>Rain, storms and the level and open-world weather.</summary>
public class WeatherTests
{
    private const string WeatherOnly = "WeatherOnly";

    /// <summary>A scene with the registry, a main camera and the game's weather part, in the given mode.</summary>
    private static GameRuntime WeatherWorld(out WeatherController weather, int mode = 0, int seed = 1)
    {
        Hud.HudFixtures.ForgetEarlierGames();
        var rt = TestGame.Create(seed: seed);
        // The callback runs as the scene loads. The registry, the main camera and the sun are in
        // place before WeatherScenePart.Build is called, because the weather part is built around
        // that context.
        rt.Scenes.Register(9, WeatherOnly, scene =>
        {
            var ctx = new GamePlayContext { Scene = scene };
            ctx.Registry = SceneObject.Create("Registry").Add<ReferenceManager>();
            ctx.CameraObject = SceneObject.Create("MainCamera");
            ctx.MainCamera = ctx.CameraObject.Add<Camera>();
            ctx.MainCamera.IsMain = true;
            ctx.Registry.MainCamera = ctx.CameraObject;
            var sun = SceneObject.Create("Sun").Add<Light>();
            sun.Kind = LightKind.Directional;
            RenderSettings.Of(GameRuntime.Current!).Sun = sun;
            WeatherScenePart.Build(ctx);
        });
        // Set before Load, so that the scene build and the first frames already see the mode under
        // test.
        StaticVariables.ModeID = mode;
        rt.Scenes.Load(WeatherOnly);
        // Two frames let the new components start before the controller is looked up and handed to
        // the test.
        rt.RunFrames(2);
        weather = SceneObject.FindFirst<WeatherController>()!;
        return rt;
    }

    [Fact]
    public void RainAndStormSwitchTheirEffectsTheSkyAndTheRoadAndSunnyPutsEverythingBack()
    {
        using var rt = WeatherWorld(out var w);
        var settings = RenderSettings.Of(rt);
        // The sky, sun and road values are taken while it is still dry; the sunny half of the test
        // compares against them to prove that rain leaves no trace.
        var daySky = settings.Skybox;
        var sunBefore = settings.Sun!.Intensity;
        var dryRoad = TownMaterials.Road.Color;
        Assert.False(StaticVariables.isRaining);
        Assert.False(w.Weather_Rain!.ActiveSelf);

        w.SetWeatherTo_Rain();
        rt.RunFrames(1);
        Assert.True(StaticVariables.isRaining);
        Assert.True(w.Weather_Rain.ActiveSelf);
        Assert.False(w.ThunderBolts!.ActiveSelf);
        Assert.True(w.CloudySkyDome!.ActiveSelf);
        Assert.False(w.CloudySkyDomeParking!.ActiveSelf);
        Assert.True(w.SkyDomeCam!.ActiveSelf && w.ThunderCam!.ActiveSelf);
        // Clearing only depth keeps what an earlier camera has drawn, so the sky dome remains
        // visible behind the main camera's picture.
        Assert.Equal(ClearMode.DepthOnly, w.mainCamera!.ClearMode);
        Assert.Equal(w.rainAmbientSkyColor, settings.AmbientColor);
        Assert.Same(WeatherScenePart.CloudySky, settings.Skybox);
        Assert.True(settings.Sun.Intensity < sunBefore);
        Assert.True(TownMaterials.Road.Color.R < dryRoad.R);
        Assert.True(w.Rain_AS!.IsPlaying);
        Assert.Single(WeatherEffects.Of(rt).Rain);

        // Goes from rain straight to storm without a sunny step: the rain must stay on while the
        // bolts join it.
        w.SetWeatherTo_ThunderStorm();
        rt.RunFrames(1);
        Assert.True(w.Weather_Rain.ActiveSelf && w.ThunderBolts.ActiveSelf);

        // A single call has to undo both earlier changes, including the shared road material, the
        // camera's clear mode and the registered rain effect.
        w.SetWeatherTo_Sunny();
        rt.RunFrames(1);
        Assert.False(StaticVariables.isRaining);
        Assert.False(w.Weather_Rain.ActiveSelf || w.ThunderBolts.ActiveSelf || w.CloudySkyDome.ActiveSelf);
        Assert.False(w.SkyDomeCam.ActiveSelf || w.ThunderCam.ActiveSelf);
        Assert.Equal(ClearMode.Skybox, w.mainCamera.ClearMode);
        Assert.Equal(w.sunnyAmbientSkyColor, settings.AmbientColor);
        Assert.Same(daySky, settings.Skybox);
        Assert.Equal(sunBefore, settings.Sun.Intensity);
        Assert.Equal(dryRoad, TownMaterials.Road.Color);
        Assert.False(w.Rain_AS.IsPlaying);
        Assert.Empty(WeatherEffects.Of(rt).Rain);
    }

    [Fact]
    public void ParkingRainsUnderItsOwnDomeAndTheLevelsEndKeepsTheDarkHorizon()
    {
        // Mode 1 selects the parking dome; the rain test above uses mode 0 and expects the
        // opposite pair.
        using var rt = WeatherWorld(out var w, mode: 1);
        w.SetWeatherTo_ThunderStorm();
        rt.RunFrames(1);
        Assert.True(w.CloudySkyDomeParking!.ActiveSelf);
        Assert.False(w.CloudySkyDome!.ActiveSelf);

        // DisableRain is weaker than SetWeatherTo_Sunny: it stops the rain, the bolts and the two
        // extra cameras, but leaves the dome, the ambient colour and isRaining alone.
        w.DisableRain();
        rt.RunFrames(1);
        Assert.False(w.Weather_Rain!.ActiveSelf || w.ThunderBolts!.ActiveSelf);
        Assert.False(w.SkyDomeCam!.ActiveSelf || w.ThunderCam!.ActiveSelf);
        // The horizon stays as it was, and so does the flag the rest of the game reads.
        Assert.True(StaticVariables.isRaining);
        Assert.True(w.CloudySkyDomeParking.ActiveSelf);
        Assert.Equal(w.rainAmbientSkyColor, RenderSettings.Of(rt).AmbientColor);
    }

    [Fact]
    public void AStormInALevelWithAStartCutSceneDarkensAtOnceAndRainsOnlyItsWaitAfterTheSceneEnds()
    {
        using var rt = WeatherWorld(out var w);
        var rig = SceneObject.Create("LevelStartAnim");
        // The rig is off before its script is added, so the 3-second scene cannot begin until the
        // test switches it on.
        rig.SetActive(false);
        var anim = rig.Add<AnimCamContoller>();
        anim.AnimLifeTime = 3f;
        anim.FadeOutOnEnd = false;
        SceneObject.Create("Cam", rig).Add<Camera>();
        var level = SceneObject.Create("Level");
        // The 2 is the wait in seconds before rain, and passing the rig makes that wait count from
        // the end of the cut scene instead of from the level's start.
        var settings = WeatherSettings.On(level, WeatherType.ThunderStorm, 2f, rig);
        rt.RunFrames(1);
        Assert.True(settings.hasRain);
        Assert.True(StaticVariables.isRaining);
        Assert.True(w.CloudySkyDome!.ActiveSelf);
        Assert.False(w.Weather_Rain!.ActiveSelf);

        // Nothing falls while the scene waits to be played, nor while it plays.
        rt.RunFor(4f);
        Assert.False(w.Weather_Rain.ActiveSelf);
        rig.SetActive(true);
        rt.RunFor(2.9f);
        Assert.False(w.Weather_Rain.ActiveSelf);
        // The scene lasts 3 s and 2.9 s have run, so the rig must switch itself off within the
        // next second. The rain's wait starts here.
        Assert.True(rt.RunUntil(() => !rig.ActiveSelf, 1f));
        // The grey sky stays drawn between the scene and the rain: the sky-dome camera, handed back to the main
        // camera as the rig went off, is still among the cameras that draw (the window showed a black sky).
        var dome = w.SkyDomeCam!.Get<Camera>()!;
        Assert.Same(w.mainCamera!.Transform, w.SkyDomeCam.Transform.Parent);
        Assert.Contains(dome, RenderWorld.Of(rt).CamerasInDrawOrder);
        // Brackets the 2-second wait: at 1.8 s after the scene nothing falls yet, and 0.4 s later,
        // at 2.2 s, rain and bolts are both on.
        rt.RunFor(1.8f);
        Assert.False(w.Weather_Rain.ActiveSelf);
        rt.RunFor(0.4f);
        Assert.True(w.Weather_Rain.ActiveSelf);
        Assert.True(w.ThunderBolts!.ActiveSelf);
    }

    /// <summary>
    /// Mode 0 is the only mode here in which the level's weather takes effect; modes 1 and 4 ignore
    /// even rain and storms. Snow is the split case: it darkens the sky and sets isRaining, yet
    /// Weather_Rain stays off.
    /// </summary>
    [Theory]
    [InlineData(WeatherType.Rain, 0, true, false)]
    [InlineData(WeatherType.Sunny, 0, false, false)]
    [InlineData(WeatherType.Snow, 0, true, false)]
    [InlineData(WeatherType.Rain, 1, false, false)]
    [InlineData(WeatherType.ThunderStorm, 4, false, false)]
    public void LevelWeatherIsForCareerLevelsAndOnlyRainAndStormsLetSomethingFall(WeatherType type, int mode, bool darkens, bool _)
    {
        using var rt = WeatherWorld(out var w, mode);
        WeatherSettings.On(SceneObject.Create("Level"), type, 0.5f);
        // Runs a full second past the 0.5-second wait, so rain that is still off was never going
        // to start.
        rt.RunFor(1.5f);
        Assert.Equal(darkens, StaticVariables.isRaining);
        Assert.Equal(darkens, w.CloudySkyDome!.ActiveSelf);
        Assert.Equal(darkens && type != WeatherType.Snow, w.Weather_Rain!.ActiveSelf);
    }

    /// <summary>
    /// Supplies the route count by hand, from the same object that carries the
    /// OpenWorldWeatherController, so that no routes need to be driven.
    /// </summary>
    private sealed class Routes : Component, IRouteCounter
    {
        public int RouteCount { get; set; }
    }

    /// <summary>
    /// Plays 30 routes for each of 12 seeds, since both the starting weather and the gaps between
    /// changes are random. The upper bound of 4 is exclusive, so a gap is 2 or 3 routes.
    /// </summary>
    [Fact]
    public void TheOpenWorldTurnsItsWeatherEverySecondOrThirdRouteWithBothRangesTwoToFour()
    {
        var startedRainy = 0;
        for (var seed = 1; seed <= 12; seed++)
        {
            using var rt = WeatherWorld(out _, mode: 3, seed: seed);
            var o = SceneObject.Create("OpenWorld");
            var routes = o.Add<Routes>();
            var ow = o.Add<OpenWorldWeatherController>();
            // Both directions get the same range, so one gap check serves for rain to sun and sun
            // to rain. The values are set before the first frames run.
            ow.Rain_To_Sunny_Lower = ow.Sunny_To_Rain_Lower = 2;
            ow.Rain_To_Sunny_Upper = ow.Sunny_To_Rain_Upper = 4;
            rt.RunFrames(2);
            Assert.Equal(ow.rand_inStartRain == 1, StaticVariables.isRaining);
            if (StaticVariables.isRaining) startedRainy++;

            var last = 0;
            var turns = 0;
            for (var r = 1; r <= 30; r++)
            {
                var before = StaticVariables.isRaining;
                routes.RouteCount = r;
                ow.Check_and_Toggle_Weather();
                if (before == StaticVariables.isRaining) continue;
                // The gap is measured from the previous change, or from route 0 for the first one.
                Assert.InRange(r - last, 2, 3);
                last = r;
                turns++;
            }
            // Gaps of 3 throughout change the weather at 3, 6, ... 30, which is 10 times; gaps of
            // 2 give 15. Anything outside means a change was missed or doubled.
            Assert.InRange(turns, 30 / 3, 30 / 2);
            // A call without a new route changes nothing.
            var now = StaticVariables.isRaining;
            ow.Check_and_Toggle_Weather();
            Assert.Equal(now, StaticVariables.isRaining);
        }
        // Across the twelve seeds both kinds of start must occur, so neither 0 nor 12 rainy starts
        // is accepted.
        Assert.InRange(startedRainy, 1, 11);
    }

    [Fact]
    public void LightningStrikesFlashesAndThundersAfterItsDelaysAndStopsWithTheStorm()
    {
        using var rt = WeatherWorld(out var w);
        var lc = w.LightningControl!;
        var storm = lc.ThunderStorm!;
        w.SetWeatherTo_ThunderStorm();
        rt.RunFrames(1);
        Assert.Equal(0f, lc.DLight!.Intensity);
        // The first strike waits for initialThunderDelay. The next assert checks the other side,
        // that it did not come early.
        Assert.True(rt.RunUntil(() => storm.Strikes == 1, lc.initialThunderDelay + 0.1f));
        Assert.True(rt.Clock.Time >= lc.initialThunderDelay - 0.05f);
        Assert.Contains(lc.chosenAnimation, WeatherScenePart.LightningStates);
        Assert.InRange(lc.chosenVolume, lc.thunder_Volume_Lower, lc.thunder_Volume_Upper);
        Assert.InRange(lc.chosenSoundDelay, lc.Sound_Delay_Lower, lc.Sound_Delay_Upper);
        // A short step into the flash, because the light is still at 0 when the storm begins and
        // needs a moment to rise after the strike.
        rt.RunFor(0.08f);
        Assert.True(lc.DLight.Intensity > 0.5f, "the flash lights the scene");
        Assert.True(storm.BoltBrightness(rt.Clock.TimePrecise) > 0f);

        // The thunder follows the flash by the chosen delay, at the chosen volume.
        var struck = rt.Clock.Time - 0.08f;
        // A next delay above 0 also ends the wait, since it is chosen once the thunder has been
        // played.
        Assert.True(rt.RunUntil(() => lc.Thunder_AS!.OneShotCount > 0 || lc.chosenNextDelay > 0, 2f));
        Assert.InRange(rt.Clock.Time - struck, lc.chosenSoundDelay - 0.05f, lc.chosenSoundDelay + 0.05f);
        Assert.Equal(lc.chosenVolume, lc.Thunder_AS!.Volume);
        Assert.InRange(lc.chosenNextDelay, lc.ThunderDelay_Lower, lc.ThunderDelay_Upper);
        Assert.True(rt.RunUntil(() => storm.Strikes == 2, lc.ThunderDelay_Upper + 0.5f));
        // The limit is the shortest possible gap between strikes, so the flash must have died away
        // before another could begin.
        Assert.True(rt.RunUntil(() => lc.DLight_Animator!.CurrentState == LightningControl.IdleState, lc.ThunderDelay_Lower));
        Assert.Equal(0f, lc.DLight.Intensity);

        w.SetWeatherTo_Sunny();
        // Longer than the longest gap, so a storm that was still running would have struck a third
        // time.
        rt.RunFor(lc.ThunderDelay_Upper + 2f);
        Assert.Equal(2, storm.Strikes);
        Assert.Equal(0f, lc.DLight.Intensity);
    }

    /// <summary>
    /// Both lamps share a one-second curve that rises from 0 to 2 at 0.5 s and falls to 1 at its
    /// end. They differ only in what happens after that end.
    /// </summary>
    [Fact]
    public void ALightFollowsItsCurveThenLoopsFromItsDefaultOrSwitchesOff()
    {
        using var rt = WeatherWorld(out _);
        Light Lit(bool loop, bool disable)
        {
            var light = SceneObject.Create("Lamp").Add<Light>();
            light.Owner.Add<LightAnimation>(a =>
            {
                a.lightIntenseCurve = new Engine.Animation.AnimationCurve((0f, 0f), (0.5f, 2f), (1f, 1f));
                a.m_LoopAnimation = loop;
                a.disableOnAnimEnd = disable;
                a.m_DefaultIntensity = 0.25f;
            });
            return light;
        }
        var once = Lit(loop: false, disable: true);
        var looped = Lit(loop: true, disable: false);
        rt.RunFor(0.5f);
        Assert.InRange(once.Intensity, 1.8f, 2f);
        // Brings the total to 1.1 s. The single run is over and its light disabled; the looping
        // one is about 0.1 s into its second pass, where the intensity is low again.
        rt.RunFor(0.6f);
        Assert.False(once.Enabled);
        Assert.True(looped.Enabled);
        Assert.InRange(looped.Intensity, 0f, 0.6f);
    }

    [Fact]
    public void ARainyCareerLevelIsDarkFromItsStartRainsAfterItsWaitAndTheHudMutesItUnderItsPanels()
    {
        using var run = new LevelRun(level: 5);
        var w = run.Registry.WeatherController!;
        Assert.Same(w, run.Ui.Weather);
        Assert.True(StaticVariables.isRaining);
        Assert.True(w.CloudySkyDome!.ActiveSelf);
        Assert.False(w.Weather_Rain!.ActiveSelf);
        Assert.True(run.RunUntil(() => w.Weather_Rain.ActiveSelf, 10f));
        // The clock counts from the start of the run, so this pins the first rain to about 8 s
        // into the level.
        Assert.InRange(run.Rt.Clock.Time, 7.9f, 8.3f);

        run.Ui.PausePressed();
        Assert.True(w.Rain_AS!.Mute && w.Thunder_AS!.Mute);
        run.Ui.ResumePressed();
        Assert.False(w.Rain_AS.Mute || w.Thunder_AS.Mute);
        // Pausing and resuming must not leave the sky-dome camera off, or the grey sky would be
        // missing from the resumed game.
        Assert.True(w.SkyDomeCam!.Get<Camera>()!.Enabled);

        run.Ui.ShowFailPanel();
        run.RunFor(0.1f);
        Assert.False(w.Weather_Rain.ActiveSelf);
        Assert.False(w.SkyDomeCam.ActiveSelf);
        // The fail panel stops the rain and its camera, but the flag stays set, just as after
        // DisableRain.
        Assert.True(StaticVariables.isRaining);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(0, false)]
    public void AtNightAFewLampsLightTheRoadAtTheLampPostsNearestTheCamera(int mode, bool night)
    {
        using var rt = WeatherWorld(out _, mode);
        var lamps = SceneObject.FindFirst<NightLighting>()!;
        var sun = RenderSettings.Of(rt).Sun!;
        Assert.Equal(night, lamps.Lit);
        Assert.True(lamps.LampHeads.Length > 20, "the town has its lamp posts");
        if (!night)
        {
            Assert.Empty(lamps.Pool);
            Assert.Equal(1f, sun.Intensity);
            return;
        }
        // The daytime sun has intensity 1, as the other case asserts, so at night the scale itself
        // is the expected value.
        Assert.Equal(lamps.SunScale, sun.Intensity, 3);
        var cam = Camera.Main!;
        // Trying the first and the last lamp post forces the pool to move between two places, so
        // lights that stayed where they were first put would fail.
        foreach (var at in new[] { lamps.LampHeads[0], lamps.LampHeads[^1] })
        {
            cam.Transform.Position = at + new Vector3(3f, -4f, 2f);
            rt.RunFrames(1);
            var eye = cam.Transform.Position;
            var lit = lamps.Pool.Select(l => Vector3.Distance(l.Transform.Position, eye)).ToArray();
            // Works out the nearest posts independently, by sorting the distances to all the heads
            // and keeping as many as the pool has lights. Both lists are sorted before comparing,
            // so it does not matter which light stands at which post.
            var nearest = lamps.LampHeads.Select(h => Vector3.Distance(h, eye)).OrderBy(d => d).Take(lamps.Pool.Count).ToArray();
            Assert.Equal(nearest, lit.OrderBy(d => d).ToArray());
            Assert.All(lamps.Pool, l => Assert.True(l.Intensity >= 0.5f && l.Kind == LightKind.Point));
        }
    }
}
