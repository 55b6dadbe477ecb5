using BusGame;
using BusGame.Content;
using Engine.Audio;
using Engine.Core;
using Engine.UI;

namespace Game.Tests.Hud;

/// <summary>Ways into a running HUD: a whole gameplay run, or the HUD alone in a small scene.</summary>
internal static class HudFixtures
{
    /// <summary>Starts the game and opens a gameplay run of that mode and level, as the menu would.</summary>
    public static GameRuntime StartRun(int mode = 0, int level = 0, Action? beforeLoad = null, string? dataFolder = null)
    {
        ForgetEarlierGames();
        var rt = TestGame.Create(dataFolder);
        TestGame.ConsentToAdverts();
        GameHost.Boot(rt);
        rt.RunFrames(2);
        StaticVariables.ModeID = mode;
        StaticVariables.LevelID = level;
        StaticVariables.BusID = 0;
        beforeLoad?.Invoke();
        rt.Scenes.Load(GameHost.GamePlayScene);
        rt.RunFrames(3);
        return rt;
    }

    public const string HudOnlyScene = "HudOnly";

    /// <summary>
    /// The HUD built alone, with the registry, an audio controller and a manager that builds no run (it is
    /// kept inactive): fast, and every panel, counter and control of the real HUD is there.
    /// </summary>
    public static GameRuntime HudOnly(out UIController ui, int mode = 0, int level = 0, Action? beforeLoad = null, string? dataFolder = null)
    {
        ForgetEarlierGames();
        var rt = TestGame.Create(dataFolder);
        TestGame.ConsentToAdverts();
        rt.Scenes.Register(9, HudOnlyScene, BuildHudOnly);
        StaticVariables.ModeID = mode;
        StaticVariables.LevelID = level;
        beforeLoad?.Invoke();
        rt.Scenes.Load(HudOnlyScene);
        rt.RunFrames(2);
        ui = ReferenceManager.Instance!.UIController!;
        return rt;
    }

    private static void BuildHudOnly(Scene scene)
    {
        var ctx = new GamePlayContext { Scene = scene };
        ctx.Registry = SceneObject.Create("Registry").Add<ReferenceManager>();
        var ads = SceneObject.Create("AdServices");
        ads.Add<MaxAdsManager>();
        ads.Add<RewardedAdsController>();
        ctx.ManagerObject = SceneObject.Create("Manager");
        ctx.ManagerObject.SetActive(false);
        ctx.Manager = ctx.ManagerObject.Add<GameManager>();
        ctx.Manager.LevelsParent = LevelList("LevelsParent", LevelCatalog.CareerCount);
        ctx.Manager.ParkingLevelsParent = LevelList("ParkingLevelsParent", LevelCatalog.ParkingCount);
        ctx.Manager.RacingLevelsParent = LevelList("RacingLevelsParent", LevelCatalog.RacingCount);
        ctx.Registry.GameManager = ctx.Manager;
        ctx.Registry.EngineStarter = ctx.ManagerObject.Add<EngineStarter>();
        ctx.Controls = SceneObject.Create("Controls").Add<DriveControls>();
        var audio = SceneObject.Create("Audio");
        var ac = audio.Add<AudioController>();
        ac.ASourceSFX = audio.Add<AudioSource>();
        ac.ClickAS = audio.Add<AudioSource>();
        ac.CrowdCheer_SFX = GameSounds.Clip("cheer");
        ac.Click_AudioClip = GameSounds.Clip("click");
        ctx.Registry.AudioController = ac;
        var seat = SceneObject.Create("SeatbeltSound").Add<AudioSource>();
        ctx.Registry.SeatbeltSound = seat;
        ctx.Registry.SeatbeltvoiceSound = SceneObject.Create("SeatbeltvoiceSound").Add<AudioSource>();
        HudBuilder.Build(ctx);
        ctx.Registry.UIController = ctx.Ui;
    }

    private static SceneObject LevelList(string name, int count)
    {
        var o = SceneObject.Create(name);
        var levels = o.Add<Levels>();
        for (var i = 0; i < count; i++) levels.LevelsPrefabs.Add(new Template("Level" + i, p => SceneObject.Create("Level", p)));
        return o;
    }

    /// <summary>Statics an earlier game in this process may have left pointing at its own objects.</summary>
    public static void ForgetEarlierGames()
    {
        MaxAdsManager.Insatance = null;
        RewardedAdsController.Instance = null;
        BGMusicController.Instance = null;
        Fade.Instance = null;
        ReferenceManager.Instance = null;
        KX_Loading.instance = null;
        CashController.Instance = null;
    }

    /// <summary>An object by name (the first one) or by a '/'-path from a scene root.</summary>
    public static SceneObject Find(GameRuntime rt, string name)
    {
        var found = name.Contains('/') ? rt.Scenes.FindObject(name, includeInactive: true)
            : rt.Scenes.FindAllNamed(name, activeOnly: false) is { Count: > 0 } all ? all[0] : null;
        return found ?? throw new InvalidOperationException($"no object '{name}'");
    }

    public static bool Click(GameRuntime rt, SceneObject o) => UiSystem.Of(rt)!.Click(o);

    public static bool Click(GameRuntime rt, Component c) => Click(rt, c.Owner);
}
