using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.UI;

namespace BusGame.Content;

/// <summary>The build list: start-up 0, menu 1, gameplay 2, an empty slot 3, the town 4.</summary>
public static class Scenes
{
    public static void Register(GameRuntime rt)
    {
        rt.Scenes.Register(0, GameHost.SplashScene, SplashScene.Build);
        rt.Scenes.Register(1, GameHost.MenuScene, MenuScene.Build);
        rt.Scenes.Register(2, GameHost.GamePlayScene, GamePlayScene.Build);
        rt.Scenes.SetPreparer(GameHost.GamePlayScene, ParkingGuidePlans.PrepareLoad);
        rt.Scenes.Register(3, "Reserved", _ => { });
        rt.Scenes.Register(4, GameHost.CityScene, CityScene.Build);
        rt.Scenes.Register(DiagnosticsContent.TestSceneIndex, DiagnosticsContent.TestSceneName, DiagnosticsContent.TestScene);
    }
}

/// <summary>Start-up: first-run values and the long-lived services, then the menu after a delay.</summary>
public static class SplashScene
{
    public static void Build(Scene scene)
    {
        var boot = SceneObject.Create("Boot");
        boot.Add<PlayersPrefs>();
        boot.Add<SceneSwitch_QZ>(s => s.time = 3);
        boot.Add<LaunchWarmUp>();
        SceneObject.Create("NativeBridge").Add<UseOfPrefListner>();

        // Analytics first, so the ad façade finds it; the attribution wrapper after the façade.
        var analytics = SceneObject.Create("Analytics");
        analytics.Add<firebasecall>();
        analytics.Add<AnalyticsManager>();
        AdServicesBuilder.Build();
        SceneObject.Create("Attribution").Add<AdjustCustomEvent>();

        var music = SceneObject.Create("Music");
        var source = music.Add<AudioSource>();
        source.Volume = 0.75f;
        music.Add<BGMusicController>(m =>
        {
            m.BGMusicSource = source;
            m.MenuClip = GameSounds.Clip("music_menu");
            m.Gameplaysounds = [null, GameSounds.Clip("music_game1"), GameSounds.Clip("music_game2"), GameSounds.Clip("music_game3"),
                GameSounds.Clip("music_game4"), GameSounds.Clip("music_game5")];
        });
        SceneObject.Create("Fade").Add<Fade>();
        SceneObject.Create(SaveNotice.NoticeName).Add<SaveNotice>();
        ConnectivityPanel.Build();

        var canvas = UiBuilder.Canvas("SplashCanvas", 0);
        UiBuilder.Image(canvas.Owner, "Backdrop", null, new Color(0.08f, 0.11f, 0.18f), AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        UiBuilder.Label(canvas.Owner, "Title", "CITY BUS DRIVER", 64, AnchorPreset.Center, new Vector2(0, 40), new Vector2(1000, 90)).Bold = true;
        UiBuilder.Label(canvas.Owner, "Subtitle", "Loading the depot...", UiStyle.BodyFontSize, AnchorPreset.Center, new Vector2(0, -40), new Vector2(800, 40));
    }
}

public static class CityScene
{
    /// <summary>Later subsystems add their parts of the town here (traffic lights, road nodes), in order.</summary>
    public static readonly List<Action<SceneObject>> Parts = new();

    public static void Build(Scene scene)
    {
        var builds = CityBuilder.MeshBuilds;
        var city = CityBuilder.Build();
        foreach (var part in Parts) part(city);
        // The first build of the launch leaves a few hundred MB of builders behind; hand that memory back to
        // the system now, under the loading screen, rather than keep it resident for the whole run.
        if (CityBuilder.MeshBuilds != builds)
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
