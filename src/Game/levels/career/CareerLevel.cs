using Engine.Core;

namespace BusGame;

/// <summary>Which stops a career level drives between.</summary>
public enum LevelStops
{
    /// <summary>No stops (refuelling runs, robbers).</summary>
    None,
    /// <summary>The crowd stops of the bus-stop controller.</summary>
    Crowd,
    /// <summary>The roadside pick-up and drop-off points.</summary>
    Roadside,
}

/// <summary>
/// What every career level script shares: it puts the bus at its start, places the stops, aims the route
/// guide, shows the objective, starts the countdown and ends the level through the outcome panels. Each phase
/// is a handler that runs when an event arrives (a stop finished boarding or alighting, a cut-scene ended, a
/// trigger was entered, a button was pressed) or a delayed call fires; a level adds its own handlers and
/// overrides the phases that differ.
/// </summary>
public abstract class CareerLevel : Behaviour
{
    public const string AchievementKeyPrefix = StaticVariables.AchievementPrefs;

    /// <summary>Child of a pick-up stop the route guide aims at.</summary>
    public const int PickUpGuideChild = 6;
    /// <summary>Child of a drop stop the route guide aims at.</summary>
    public const int DropGuideChild = 5;

    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;
    public GameManager? GameManager;
    public SceneObject? CurrentBus;
    public BusStopController? BusStopController;

    public int Minutes = 4;
    public int Seconds;
    public int CashReward;
    public string ObjStar_1 = "Complete the level";
    public string ObjStar_2 = "Finish within 03:00";
    public string ObjStar_3 = "Reach 70 km/h";
    public Transform? BusStartPos;
    public Transform? PickStopPos;
    public Transform? DropStopPos;
    public string LevelStartInst = "";
    public string OnPickUpCompleteInst = "";
    public string LevelCompleteInst = "";
    /// <summary>The start cut-scene; levels without one leave it empty.</summary>
    public SceneObject? LevelStartAnim;

    /// <summary>The stop family the level uses.</summary>
    protected virtual LevelStops Stops => LevelStops.Roadside;

    /// <summary>Whether the failure cut-scene leads to this level's own failure panel.</summary>
    protected virtual bool ListensToFailAnim => false;

    /// <summary>Whether the guide starts aimed at the pick-up stop.</summary>
    protected virtual bool AimsGuideAtStart => true;

    /// <summary>Whether the level runs the late set-up one second in.</summary>
    protected virtual bool HasExtraPathsStep => true;

    /// <summary>Whether a level without a start cut-scene opens its objective at once (one level waits for its boarding).</summary>
    protected virtual bool ShowsObjectiveAtStart => true;

    // ---- the stops of the level's family ----

    protected SceneObject? PickUpStop => Stops switch
    {
        LevelStops.Roadside => TukTukContorl.instance?.pickUp,
        LevelStops.Crowd => BusStopController?.PickUpStop,
        _ => null,
    };

    protected SceneObject? DropStop => Stops switch
    {
        LevelStops.Roadside => TukTukContorl.instance?.dropOff,
        LevelStops.Crowd => BusStopController?.DropStop,
        _ => null,
    };

    protected static DrawMapPath? Guide => DrawMapPath._instance;

    /// <summary>Aims the route guide at a child of a stop (nothing when the stop or the guide is missing).</summary>
    protected static void AimGuide(SceneObject? stop, int child)
    {
        var target = LevelLinks.Child(stop, child) ?? stop?.Transform;
        if (Guide is { } guide && target is not null) guide.Target = target;
    }

    // ---- at creation ----

    protected override void OnCreate()
    {
        TakeReferences();
        if (BusStartPos is not null) GameManager?.SetBusPosition(BusStartPos);
        CurrentBus?.SetActive(true);
        UIController?.AnimSkipButton?.OnClick.AddListener(OnAnimSkipPressed);
        if (ListensToFailAnim) FailAnim?.OnAnimComplete.AddListener(OnLevelFail);
        Created();
        if (LevelStartAnim is not null) LevelStartAnim.SetActive(true);
        else if (ShowsObjectiveAtStart) OnStartAnimComplete();
        StaticVariables.LevelCashReward = CashReward;
    }

    /// <summary>A level's own creation steps, after the bus is placed and before the objective.</summary>
    protected virtual void Created() { }

    protected void TakeReferences()
    {
        ReferenceManagerInstance = ReferenceManager.Instance;
        UIController = ReferenceManagerInstance?.UIController;
        GameManager = ReferenceManagerInstance?.GameManager;
        BusStopController = ReferenceManagerInstance?.BusStopController;
        CurrentBus = GameManager?.CurrentBus;
    }

    protected AnimCamContoller? FailAnim => GameManager?.LevelFailAnim?.Get<AnimCamContoller>();
    protected AnimCamContoller? CompAnim => GameManager?.LevelCompAnim?.Get<AnimCamContoller>();

    // ---- before the first frame ----

    protected override void OnFirstFrame()
    {
        if (HasExtraPathsStep) Schedule(nameof(SetExtraPathsFalse), 1f);
        PlaceStops();
        HideOtherStops();
        if (AimsGuideAtStart) AimGuide(PickUpStop, PickUpGuideChild);
        ListenToStops();
        FirstFrame();
        UIController?.SetAndStartTimer(Minutes, Seconds);
    }

    /// <summary>A level's own steps before the first frame, before the countdown starts.</summary>
    protected virtual void FirstFrame() { }

    /// <summary>The drop stop waits until the passengers are aboard, so driving through it first does nothing.</summary>
    protected void HideDropUntilPickUp() => DropStop?.SetActive(false);

    protected virtual void PlaceStops()
    {
        var pick = PickUpStop;
        var drop = DropStop;
        if (pick is not null && PickStopPos is not null) pick.Transform.SetPositionAndRotation(PickStopPos.Position, PickStopPos.Rotation);
        if (drop is not null && DropStopPos is not null) drop.Transform.SetPositionAndRotation(DropStopPos.Position, DropStopPos.Rotation);
    }

    /// <summary>The stops of the family the level does not use stay out of the way (both, in a level without stops).</summary>
    private void HideOtherStops()
    {
        if (Stops != LevelStops.Roadside && TukTukContorl.instance is { } roadside)
        {
            roadside.pickUp?.SetActive(false);
            roadside.dropOff?.SetActive(false);
        }
        if (Stops != LevelStops.Crowd && BusStopController is { } crowd)
        {
            crowd.PickUpStop?.SetActive(false);
            crowd.DropStop?.SetActive(false);
        }
    }

    protected virtual void ListenToStops()
    {
        switch (Stops)
        {
            case LevelStops.Roadside when TukTukContorl.instance is { } roadside:
                roadside.OnPickAnimCompleteEvent_tuktuk.AddListener(OnPickUpComplete);
                roadside.OnDropAnimCompleteEvent_tuktuk.AddListener(OnLevelComplete);
                break;
            case LevelStops.Crowd when BusStopController is { } crowd:
                crowd.OnPickAnimCompleteEvent.AddListener(OnPickUpComplete);
                crowd.OnDropAnimCompleteEvent.AddListener(OnLevelComplete);
                break;
        }
    }

    // ---- phases ----

    public virtual void OnStartAnimComplete()
    {
        UIController?.AnimSkipButton?.Owner.SetActive(false);
        UIController?.ShowObjectivePanel(LevelStartInst, ObjStar_1, ObjStar_2, ObjStar_3, 0.5f);
        GameManager?.ShowInterstitialAfter(1.5f);
    }

    public virtual void OnAnimSkipPressed()
    {
        if (LevelStartAnim is null) return;
        LevelStartAnim.Get<AnimCamContoller>()?.CancelAllScheduled();
        // Switching the rig off raises its completion, which the template binds to the objective.
        LevelStartAnim.SetActive(false);
    }

    public virtual void SetExtraPathsFalse()
    {
        GameManager?.FuelStationsIndicators?.SetActive(true);
    }

    public virtual void OnPickUpComplete()
    {
        var drop = DropStop;
        AimGuide(drop, DropGuideChild);
        drop?.SetActive(true);
        UIController?.ShowObjectivePanel(OnPickUpCompleteInst, 0.5f);
    }

    public virtual void OnLevelComplete()
    {
        GameManager?.StopBus();
        UIController?.ShowLevelCompletePanel(LevelCompleteInst, true);
    }

    public virtual void OnLevelFail()
    {
        GameManager?.StopBus();
        ShowFailurePanel();
    }

    /// <summary>The level's own failure panel (out of time unless a level names another).</summary>
    protected virtual void ShowFailurePanel() => UIController?.ShowFailPanel_OutOfTime();

    /// <summary>Marks achievement <paramref name="index"/> as reached in the stored progress.</summary>
    public static void MarkAchievement(int index) =>
        Prefs.SetInt(AchievementKeyPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);

    protected override void OnDestroyed()
    {
        UIController?.AnimSkipButton?.OnClick.RemoveListener(OnAnimSkipPressed);
        FailAnim?.OnAnimComplete.RemoveListener(OnLevelFail);
        if (TukTukContorl.instance is { IsAlive: true } roadside)
        {
            roadside.OnPickAnimCompleteEvent_tuktuk.RemoveListener(OnPickUpComplete);
            roadside.OnDropAnimCompleteEvent_tuktuk.RemoveListener(OnLevelComplete);
        }
        if (BusStopController is { IsAlive: true } crowd)
        {
            crowd.OnPickAnimCompleteEvent.RemoveListener(OnPickUpComplete);
            crowd.OnDropAnimCompleteEvent.RemoveListener(OnLevelComplete);
        }
    }
}
