using Engine.Core;

namespace BusGame;

/// <summary>
/// What the endless modes ask of the weather: a rainy horizon and a thunderstorm for the free drive. The
/// weather controller implements it when it is part of the scene (it registers on <see cref="UIController.Weather"/>);
/// until then both modes run in fair weather.
/// </summary>
public interface IModeWeather
{
    void SetHorizonToRain();
    void SetWeatherTo_ThunderStorm();
}

/// <summary>
/// The free drive: the bus starts at one of the template's start poses, the town's coins wait along the
/// streets (the coin set places them), and the player drives where they like. There is no time limit and no
/// goal to finish; the run ends when the player leaves through the pause panel, or fails the way every
/// drive can (the police stop after the failure scene, the river, an empty tank).
/// </summary>
public sealed class FreeModeControl : Behaviour
{
    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;
    public GameManager? GameManager;
    public BusStopController? BusStopController;
    public AudioController? AudioController;
    public IModeWeather? WeatherController;
    public SceneObject? CurrentBus;

    public float initialWaitBeforeRain = 20f;
    public string ifRainStartInst = "";
    public string ObjStar_1 = "";
    public string ObjStar_2 = "";
    public string ObjStar_3 = "";
    public string LevelStartInst = "";
    /// <summary>Parent of the start poses; replaced at creation by the chosen one.</summary>
    public Transform? BusStartPos;
    public SceneObject? LevelStartAnim;

    public int rand_PosIndex;
    public int randRain;

    protected override void OnCreate()
    {
        ReferenceManagerInstance = ReferenceManager.Instance;
        UIController = ReferenceManagerInstance?.UIController;
        GameManager = ReferenceManagerInstance?.GameManager;
        BusStopController = ReferenceManagerInstance?.BusStopController;
        AudioController = ReferenceManagerInstance?.AudioController;
        WeatherController = UIController?.Weather as IModeWeather;
        CurrentBus = GameManager?.CurrentBus;

        BusStartPos = EndlessModes.ChooseStart(BusStartPos, Runtime.Random, out rand_PosIndex);
        if (BusStartPos is not null) GameManager?.SetBusPosition(BusStartPos);
        CurrentBus?.SetActive(true);
        GameManager?.FuelStationsIndicators?.SetActive(true);
        UIController?.AnimSkipButton?.OnClick.AddListener(OnAnimSkipPressed);
        EndlessModes.FailAnim(GameManager)?.OnAnimComplete.AddListener(OnLevelFail);
        UIController?.TimerPanel?.SetActive(false);
        // The coin counter shows the coins of this drive.
        UIController?.CoinsCounterPanel?.SetActive(true);
        UIController?.UpdateCoinsCounter();
    }

    protected override void OnFirstFrame()
    {
        BusStopController?.PickUpStop?.SetActive(false);
        BusStopController?.DropStop?.SetActive(false);
        randRain = Runtime.Random.Range(0, 2);
        // The drive starts in rain only where there is weather to make it.
        if (randRain == 1 && WeatherController is { } weather)
        {
            LevelStartInst = ifRainStartInst + LevelStartInst;
            weather.SetHorizonToRain();
            Schedule(nameof(ActivateWeatherChange), initialWaitBeforeRain);
        }
        OnStartAnimComplete();
    }

    public void TriggerWeatherChange() => WeatherController?.SetWeatherTo_ThunderStorm();

    public void ActivateWeatherChange() => TriggerWeatherChange();

    public void ActivateStartingUI()
    {
        UIController?.AnimSkipButton?.Owner.SetActive(false);
        UIController?.ObjectivePanelOkPressed();
    }

    public void OnStartAnimComplete()
    {
        EndlessModes.ShowObjective(UIController, LevelStartInst, ObjStar_1, ObjStar_2, ObjStar_3);
        GameManager?.ShowInterstitialAfter(1.5f);
    }

    public void OnAnimSkipPressed() => EndlessModes.SkipStartAnim(LevelStartAnim);

    public void OnLevelFail() => EndlessModes.PoliceStop(GameManager, UIController);

    protected override void OnDestroyed()
    {
        UIController?.AnimSkipButton?.OnClick.RemoveListener(OnAnimSkipPressed);
        EndlessModes.FailAnim(GameManager)?.OnAnimComplete.RemoveListener(OnLevelFail);
    }
}

/// <summary>What the free drive and the open world share.</summary>
internal static class EndlessModes
{
    /// <summary>
    /// One of the children of <paramref name="starts"/>, drawn uniformly (the parent itself when it has none,
    /// so a template without start poses still starts somewhere).
    /// </summary>
    public static Transform? ChooseStart(Transform? starts, Rng random, out int index)
    {
        index = 0;
        if (starts is null || starts.ChildCount == 0) return starts;
        index = random.Range(0, starts.ChildCount);
        return starts.GetChild(index);
    }

    public static AnimCamContoller? FailAnim(GameManager? gm) => gm?.LevelFailAnim?.Get<AnimCamContoller>();

    /// <summary>The start objective, with the skip button gone.</summary>
    public static void ShowObjective(UIController? ui, string text, string star1, string star2, string star3)
    {
        ui?.AnimSkipButton?.Owner.SetActive(false);
        ui?.ShowObjectivePanel(text, star1, star2, star3, 0.5f);
    }

    /// <summary>Ends a start cut-scene the player skipped.</summary>
    public static void SkipStartAnim(SceneObject? rig)
    {
        if (rig is null) return;
        rig.Get<AnimCamContoller>()?.CancelAllScheduled();
        rig.SetActive(false);
    }

    /// <summary>The failure scene has played: the bus stops and the police-alert panel shows.</summary>
    public static void PoliceStop(GameManager? gm, UIController? ui)
    {
        gm?.StopBus();
        ui?.ShowFailPanel_PoliceAlert();
    }
}
