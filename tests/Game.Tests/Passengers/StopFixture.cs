using System.Numerics;
using BusGame;
using BusGame.Content;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Game.Tests.Hud;

namespace Game.Tests.Passengers;

/// <summary>
/// The stops and passengers of the gameplay scene without the rest of it: the registry, a manager that builds
/// no run (kept inactive) but holds a real bus, the screen fade, and the passengers' scene part. The town's
/// places are used for positions only (no town is loaded), so runs are quick and no level script interferes.
/// </summary>
internal sealed class StopFixture : IDisposable
{
    public const string SceneName = "StopsOnly";

    public GameRuntime Rt { get; }
    public ReferenceManager Registry => ReferenceManager.Instance!;
    public GameManager Manager => Registry.GameManager!;
    public BusStopController Stops => Registry.BusStopController!;
    public TukTukContorl Roadside => TukTukContorl.instance!;
    public SceneObject Bus => Manager.CurrentBus!;
    public RigidBody Body => Bus.Get<RigidBody>()!;
    public ActivateInBusPassengers InBus => Bus.Get<ActivateInBusPassengers>()!;
    public CharacterSittingScript Seats => Bus.Get<CharacterSittingScript>()!;

    public StopFixture(int mode = 0, int level = 3, int bus = 0, int seed = 1, string? dataFolder = null, Action? beforeLoad = null)
    {
        HudFixtures.ForgetEarlierGames();
        hostessSound.hostess = null;
        TukTukContorl.instance = null;
        Rt = TestGame.Create(dataFolder, seed);
        Rt.Scenes.Register(11, SceneName, Build);
        StaticVariables.ModeID = mode;
        StaticVariables.LevelID = level;
        StaticVariables.BusID = bus;
        beforeLoad?.Invoke();
        Load();
    }

    /// <summary>(Re)loads the scene, as a restart of the run does.</summary>
    public void Load()
    {
        Rt.Scenes.Load(SceneName);
        Rt.RunFrames(2);
    }

    private static void Build(Scene scene)
    {
        var ctx = new GamePlayContext { Scene = scene };
        ctx.Registry = SceneObject.Create("Registry").Add<ReferenceManager>();
        var fade = SceneObject.Create("Fade").Add<Fade>();
        fade.Alpha = 0f;
        ctx.ManagerObject = SceneObject.Create("Manager");
        ctx.ManagerObject.SetActive(false);
        ctx.Manager = ctx.ManagerObject.Add<GameManager>();
        ctx.Registry.GameManager = ctx.Manager;
        ctx.Registry.SeatbeltSound = SceneObject.Create("SeatbeltSound").Add<AudioSource>();
        ctx.Registry.SeatbeltvoiceSound = SceneObject.Create("SeatbeltvoiceSound").Add<AudioSource>();
        var camera = SceneObject.Create("MainCamera");
        ctx.Registry.MainCamera = camera;
        ctx.Registry.MainCam = camera.Add<Engine.Rendering.Camera>();

        var holder = SceneObject.Create("BusesParent");
        var bus = SceneObject.Instantiate(BusCatalog.Template(BusCatalog.Buses[StaticVariables.BusID]), holder.Transform);
        ctx.Manager.CurrentBus = bus;
        ctx.Manager.CurrentBus_RB = bus.Get<RigidBody>();
        bus.Transform.Position = new Vector3(5000, 0, 5000);
        bus.SetActive(true);

        PassengerScenePart.Build(ctx);
    }

    /// <summary>The bus released and standing <paramref name="back"/> metres before a stop, facing along it.</summary>
    public void PlaceBefore(SceneObject stop, float back = 20f)
    {
        Manager.ResumeBus();
        var t = stop.Transform;
        Bus.Transform.SetPositionAndRotation(t.TransformPoint(new Vector3(0, 0, -back)), t.Rotation);
        Body.Velocity = Vector3.Zero;
        Rt.RunFrames(2);
    }

    /// <summary>Rolls the bus into a stop at walking pace, as a driver pulling in would.</summary>
    public void DriveInto(SceneObject stop, float back = 20f, float speed = 6f)
    {
        PlaceBefore(stop, back);
        Body.Velocity = stop.Transform.Forward * speed;
    }

    /// <summary>Runs until the condition holds; false when it never did within the time.</summary>
    public bool RunUntil(Func<bool> condition, float seconds) => Rt.RunUntil(condition, seconds);

    public static string StateOf(SceneObject? o) => o?.Get<Animator>()?.CurrentState ?? "";

    public void Dispose() => Rt.Dispose();
}
