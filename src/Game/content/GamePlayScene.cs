/*
 * Assembles the gameplay scene in a fixed order, passing one GamePlayContext along so that later
 * steps can use what earlier ones made. Build creates the registry first, then the start cover,
 * light and camera, then the manager with its sounds, buses, levels and parking ground. The
 * hooked-in Parts run after that, and a minimal HUD is built if none of them supplied one. The
 * manager and UI controller are linked to the registry at the very end. Skies holds the two sky
 * materials handed to the manager.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Kits.PostProcessing;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>What the gameplay scene's builders share while they put the scene together.</summary>
public sealed class GamePlayContext
{
    public required Scene Scene { get; init; }
    /// <summary>
    /// The null! initialisers silence the compiler without supplying a value: these properties stay
    /// null until the step that fills them has run, so a builder may read just what earlier steps
    /// have set.
    /// </summary>
    public ReferenceManager Registry { get; set; } = null!;
    public GameManager Manager { get; set; } = null!;
    public SceneObject ManagerObject { get; set; } = null!;
    public UIController Ui { get; set; } = null!;
    /// <summary>
    /// Build tests this for null after the parts have run. A part that sets it must set Ui as well,
    /// since the fallback that would fill both is then skipped.
    /// </summary>
    public SceneObject HudObject { get; set; } = null!;
    public DriveControls Controls { get; set; } = null!;
    public SceneObject CameraObject { get; set; } = null!;
    public Camera MainCamera { get; set; } = null!;
    public Engine.Rendering.Light Sun { get; set; } = null!;
}

/// <summary>
/// The gameplay scene: the registry (built first), camera rig, manager with the bus and level lists, HUD,
/// stops and the shared effect objects. Each subsystem adds its part through its own builder.
/// </summary>
public static class GamePlayScene
{
    /// <summary>Builders of later subsystems hook in here (HUD, stops, outcome panels...), in order.</summary>
    public static readonly List<Action<GamePlayContext>> Parts = new();

    public static void Build(Scene scene)
    {
        var ctx = new GamePlayContext { Scene = scene };
        var registryObject = SceneObject.Create("Registry");
        // Must precede BuildCamera and the sound setup, which write into the registry.
        ctx.Registry = registryObject.Add<ReferenceManager>();

        // The loading screen stays on until the run's first complete frame.
        LoadingScreen.BuildStartCover();
        BuildLighting(ctx);
        BuildCamera(ctx);

        ctx.ManagerObject = SceneObject.Create("Manager");
        ctx.Manager = ctx.ManagerObject.Add<GameManager>();
        ctx.Controls = ctx.ManagerObject.Add<DriveControls>();
        ctx.Manager.DriveControls = ctx.Controls;
        var audio = SceneObject.Create("Audio");
        var ac = audio.Add<AudioController>();
        ac.ASourceSFX = audio.Add<AudioSource>();
        ac.ClickAS = audio.Add<AudioSource>();
        ac.Click_AudioClip = GameSounds.Clip("click");
        ac.ObstacleHitSFX = GameSounds.Clip("hit");
        ac.CheckPointPick_SFX = GameSounds.Clip("checkpoint");
        ac.CrowdCheer_SFX = GameSounds.Clip("cheer");
        ctx.Registry.AudioController = ac;

        // Shared sound sources the bus, stops and checkpoints play.
        var sounds = SceneObject.Create("Sounds");
        // Makes a named child of Sounds with its own source, so that one sound can be played or
        // stopped without cutting off another, even where two use the same clip.
        AudioSource Source(string name, string clip, bool loop = false)
        {
            var o = SceneObject.Create(name, sounds);
            var s = o.Add<AudioSource>();
            s.Clip = GameSounds.Clip(clip);
            s.Loop = loop;
            return s;
        }
        // The looping one of the set: once started it goes on until something stops it.
        ctx.Registry.ReverseSound = Source("ReverseSound", "reverse_beep", loop: true);
        ctx.Registry.SeatbeltSound = Source("SeatbeltSound", "seatbelt");
        ctx.Registry.SeatbeltvoiceSound = Source("SeatbeltvoiceSound", "announcer");
        ctx.Registry.MaleVoice = Source("MaleVoice", "hit");
        ctx.Registry.FemaleVoice = Source("FemaleVoice", "hit");
        ctx.Registry.HitSound = Source("HitSound", "hit");
        ctx.Registry.Humanhit = Source("Humanhit", "hit");
        ctx.Registry.Checkpointsound = Source("Checkpointsound", "checkpoint");
        ctx.Registry.Coinsound = Source("Coinsound", "coin");

        var buses = SceneObject.Create("BusesParent");
        var list = buses.Add<Vehicles>();
        // Templates are added in catalogue order, so an index into this list matches the same
        // index in BusCatalog.Buses.
        foreach (var b in BusCatalog.Buses) list.BusesPrefabs.Add(BusCatalog.Template(b));
        ctx.Manager.BusesParent = buses;

        // Writes the level holders and prefabs onto ctx.Manager, which therefore has to exist
        // already.
        LevelCatalog.Build(ctx);
        // The ground comes back inactive and stays out of the scene until it is switched on.
        ctx.Manager.ParkingEnv = ParkingGround.Build();

        var trafficCars = SceneObject.Create("TrafficCars");
        ctx.Registry.TrafficCars = trafficCars;
        ctx.Manager.materials = [Content.TownMaterials.Road, Content.TownMaterials.Buildings];
        ctx.Manager.textures = [.. Content.TownMaterials.DressingTextures];
        // Order matters to code that picks by index: 0 is day, 1 is night.
        ctx.Manager.skyboxes = [Skies.Day, Skies.Night];

        // Parts see a filled context, but the registry's GameManager and UIController are not
        // linked yet, so a part should take the manager from ctx. The list is static and outlives
        // a build: a builder added twice runs twice. Adding to it from inside a part would make
        // this loop throw.
        foreach (var part in Parts) part(ctx);
        if (ctx.HudObject is null) BuildMinimalHud(ctx);
        // Linked after the parts because ctx.Ui is known only once a part or the fallback has set
        // it.
        ctx.Registry.GameManager = ctx.Manager;
        ctx.Registry.UIController = ctx.Ui;
        ctx.Manager.UIController = ctx.Ui;
    }

    private static void BuildLighting(GamePlayContext ctx)
    {
        var sun = SceneObject.Create("Sun");
        // Pitched 50 degrees and turned 35, so shadows and shading fall at a slant instead of
        // straight down.
        sun.Transform.LocalEuler = new Vector3(50, 35, 0);
        ctx.Sun = sun.Add<Engine.Rendering.Light>();
        ctx.Sun.Kind = LightKind.Directional;
        ctx.Sun.Intensity = 1f;
        ctx.Sun.Color = new Color(1f, 0.96f, 0.88f);
        // Daylight balanced so sunlit tops of pale paving stay below white.
        var settings = RenderSettings.Of(GameRuntime.Current!);
        settings.Sun = ctx.Sun;
        settings.AmbientColor = new Color(0.4f, 0.43f, 0.48f);
        // This scene-wide strength is set apart from the light's own Intensity of 1; check both
        // when changing the brightness.
        settings.SunIntensity = 0.78f;
    }

    private static void BuildCamera(GamePlayContext ctx)
    {
        var camObject = SceneObject.Create("MainCamera");
        camObject.Transform.Position = new Vector3(0, 8, -12);
        var cam = camObject.Add<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 60f;
        cam.FarClip = GameManager.FarClipCity;
        camObject.Add<AudioListener>();
        var follow = camObject.Add<SmoothFollow>();
        follow.distance = 13f;
        follow.height = 5.5f;
        follow.heightDamping = 2.5f;
        follow.rotationDamping = 3f;
        // Sits on the same object as SmoothFollow, so both components have the one camera
        // transform to work on.
        var rcc = camObject.Add<VehicleCamera>();
        var fx = camObject.Add<PostEffects>();
        // Attached but switched off, so the effects have to be enabled before they show.
        fx.Enabled = false;
        ctx.CameraObject = camObject;
        ctx.MainCamera = cam;
        // The registry keeps the camera's object and its Camera component separately; both must
        // refer to the same camera if it is ever replaced.
        ctx.Registry.MainCamera = camObject;
        ctx.Registry.MainCam = cam;
        ctx.Registry.RccCamera = rcc;
    }

    /// <summary>Until the full HUD exists: a canvas with the loading screen, so restart and home still work.</summary>
    private static void BuildMinimalHud(GamePlayContext ctx)
    {
        var canvas = Engine.UI.UiBuilder.Canvas("HUD", 10);
        ctx.HudObject = canvas.Owner;
        ctx.Ui = canvas.Owner.Add<UIController>();
        // The loader is given the gameplay scene's own name, so by default it loads this scene
        // again.
        ctx.Ui.LoadingBG = LoadingScreen.Build(canvas.Owner, GameHost.GamePlayScene);
    }
}

/// <summary>Sky materials: day for most modes, night for racing.</summary>
public static class Skies
{
    /// <summary>
    /// Shared instances, made once for the program: changing a colour on one changes it for
    /// whatever uses that sky.
    /// </summary>
    public static readonly Material Day = Sky("DaySky", new Color(0.27f, 0.52f, 0.88f), new Color(0.8f, 0.88f, 0.95f), new Color(0.45f, 0.47f, 0.44f));
    public static readonly Material Night = Sky("NightSky", new Color(0.02f, 0.03f, 0.1f), new Color(0.12f, 0.14f, 0.26f), new Color(0.05f, 0.05f, 0.07f));

    /// <summary>
    /// Fills the three colours of a skybox material, which is chosen by shader name; a misspelt
    /// name would still compile.
    /// </summary>
    private static Material Sky(string name, Color top, Color horizon, Color bottom)
    {
        var m = new Material(name) { Shader = "Skybox" };
        m.SetColor(Material.SkyTopColor, top);
        m.SetColor(Material.SkyHorizonColor, horizon);
        m.SetColor(Material.SkyBottomColor, bottom);
        return m;
    }
}
