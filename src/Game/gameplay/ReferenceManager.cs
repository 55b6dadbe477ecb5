using Engine.Audio;
using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Rendering;

namespace BusGame;

/// <summary>
/// The gameplay scene's registry: every script finds the scene's controllers and shared sound sources
/// here. It runs before every other behaviour of the scene, since they all read it at their creation.
/// </summary>
[RunOrder(-1000)]
public sealed class ReferenceManager : Behaviour
{
    public static ReferenceManager? Instance;

    public SceneObject? MainCamera;
    public Camera? MainCam;
    public VehicleCamera? RccCamera;
    public GameManager? GameManager;
    public UIController? UIController;
    public AudioController? AudioController;
    public EngineStarter? EngineStarter;
    public Timer? Timer;
    public FuelController? FuelController;
    public BusStopController? BusStopController;
    public TukTukContorlOp? TukTukContorlOp;
    public DistanceCounter? DistanceCounter;
    public LevelCompleteController? LevelCompleteController;
    public SpeedMeterController? SpeedMeterController;
    public CashController? CashController;
    public SettingsController? SettingsController;
    public LineRenderer? line;
    public WeatherController? WeatherController;

    public AudioSource? ReverseSound;
    public AudioSource? SeatbeltSound;
    public AudioSource? SeatbeltvoiceSound;
    public AudioSource? MaleVoice;
    public AudioSource? FemaleVoice;
    public AudioSource? HitSound;
    public AudioSource? Humanhit;
    public AudioSource? Checkpointsound;
    public AudioSource? Coinsound;
    public ParticleSystem? Boomparticle;
    public SceneObject? TrafficCars;

    public bool IsSeatbelt;
    public bool IsReverse;
    public bool IsFuelLow;
    public bool TrafficLoad;

    protected override void OnCreate()
    {
        Runtime.Clock.TimeScale = 1f;
        Instance = this;
        StaticVariables.Reset();
        TrafficLoad = false;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>The bus templates of the gameplay scene; the index is the chosen bus.</summary>
public sealed class Vehicles : Component
{
    public List<Template> BusesPrefabs = new();
}

/// <summary>The level templates of one mode; the index is the chosen level.</summary>
public sealed class Levels : Component
{
    public List<Template> LevelsPrefabs = new();
}
