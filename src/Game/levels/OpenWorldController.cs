using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>The open world's weather companion: it may change the weather whenever a route is completed.</summary>
public interface IOpenWorldWeather
{
    void Check_and_Toggle_Weather();
}

/// <summary>
/// The open world: the bus starts at one of the template's start poses with every route's pick-up stop
/// open. Stopping at any of them starts that route: its riders board, the other routes' stops close, the
/// route-started panel names it and the guide leads to its drop stop. When the riders have got off there the
/// route-complete panel pays the route reward, every stop opens again and, ten seconds on, the route's own
/// stop is set up with new riders for another time. It goes on until the player leaves (or fails the way any
/// drive can); there is no time limit. Between routes the guide leads to the nearest open stop.
/// </summary>
public sealed class OpenWorldController : Behaviour, IOpenWorldController, IOpenWorldRoute, IRouteCounter
{
    /// <summary>Child of a pick-up point and of a drop-off point the guide leads to.</summary>
    public const int PickUpGuideChild = 6, DropGuideChild = 5;

    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;
    public GameManager? GameManager;
    public BusStopController? BusStopController;
    public TukTukContorlOp? TukTukContorlOp;
    public AudioController? AudioController;
    public IOpenWorldWeather? OpenWorldWeatherController;
    public SceneObject? CurrentBus;

    public int currentRoute_Id { get; set; }
    public Route? currentRoute;
    /// <summary>Every route of the town, in route-number order: route n at index n − 1.</summary>
    public Route[] AllRoutes = [];

    public string ObjStar_1 = "";
    public string ObjStar_2 = "";
    public string ObjStar_3 = "";
    public string LevelStartInst = "";
    public Transform? BusStartPos;
    public SceneObject? LevelStartAnim;

    public SceneObject? DropPoint { get; private set; }
    public SceneObject? PickPoint;
    public int rand_PosIndex;
    public int currentTotalRoutes;

    /// <summary>Routes driven in this run, for the weather that turns every few of them.</summary>
    public int RouteCount => currentTotalRoutes;

    /// <summary>Seconds between looks for the nearest open stop while no route is under way.</summary>
    public float GuideRefresh = 1f;

    int IOpenWorldRoute.currentRoute => currentRoute?.Route_Id ?? 0;

    /// <summary>A route is under way: its riders are aboard and its drop stop waits.</summary>
    public bool RouteUnderWay => DropPoint is { IsAlive: true, ActiveSelf: true };

    private TukTukContorl? _roadside;
    private TukTukContorl? _listenedStop;
    private float _guideTimer;

    protected override void OnCreate()
    {
        if (!Prefs.HasKey(StaticVariables.TotalRoutesOWPrefs)) Prefs.SetInt(StaticVariables.TotalRoutesOWPrefs, 0);
        ReferenceManagerInstance = ReferenceManager.Instance;
        UIController = ReferenceManagerInstance?.UIController;
        GameManager = ReferenceManagerInstance?.GameManager;
        BusStopController = ReferenceManagerInstance?.BusStopController;
        TukTukContorlOp = ReferenceManagerInstance?.TukTukContorlOp;
        AudioController = ReferenceManagerInstance?.AudioController;
        CurrentBus = GameManager?.CurrentBus;

        BusStartPos = EndlessModes.ChooseStart(BusStartPos, Runtime.Random, out rand_PosIndex);
        if (BusStartPos is not null) GameManager?.SetBusPosition(BusStartPos);
        CurrentBus?.SetActive(true);

        GameManager?.FuelStationsIndicators?.SetActive(true);
        UIController?.AnimSkipButton?.OnClick.AddListener(OnAnimSkipPressed);
        EndlessModes.FailAnim(GameManager)?.OnAnimComplete.AddListener(OnLevelFail);
        UIController?.TimerPanel?.SetActive(false);
        OpenWorldWeatherController = Get<IOpenWorldWeather>();
        currentTotalRoutes = 0;
    }

    protected override void OnFirstFrame()
    {
        _roadside = TukTukContorl.instance;
        if (_roadside is not null)
        {
            _roadside.pickUp?.SetActive(false);
            _roadside.dropOff?.SetActive(false);
            _roadside.OnPickAnimCompleteEvent_tuktuk.AddListener(OnPickRoute);
            _roadside.OnDropAnimCompleteEvent_tuktuk.AddListener(OnCompleteRoute);
        }
        // The career's crowd stops have no route: boarding there would start none.
        BusStopController?.PickUpStop?.SetActive(false);
        BusStopController?.DropStop?.SetActive(false);
        OnStartAnimComplete();
    }

    public void OnStartAnimComplete()
    {
        EndlessModes.ShowObjective(UIController, LevelStartInst, ObjStar_1, ObjStar_2, ObjStar_3);
    }

    public void OnAnimSkipPressed() => EndlessModes.SkipStartAnim(LevelStartAnim);

    public void OnLevelFail() => EndlessModes.PoliceStop(GameManager, UIController);

    // ---- choosing and driving a route -----------------------------------------------------------

    /// <summary>The riders are aboard at a stop: that stop's route is the one now driven.</summary>
    public void OnPickRoute()
    {
        StaticVariables.CurrentRouteCounter += 1;
        currentRoute = GetCurrentRoute();
        if (currentRoute is null)
        {
            // Boarding named no route of this town: nothing to drive to, every stop stays open.
            Log.Warn($"Open world: passengers boarded for route {currentRoute_Id}, which is not a route of this town.");
            StaticVariables.CurrentRouteCounter -= 1;
            return;
        }
        SetAllRouteStops_Inactive();
        StaticVariables.TotalRoutesOpenWorld = Prefs.GetInt(StaticVariables.TotalRoutesOWPrefs) + 1;
        if (UIController?.CurrentRouteValueText is { } number) number.Value = StaticVariables.ToDualDigit(StaticVariables.TotalRoutesOpenWorld);
        if (UIController?.RouteNameText is { } name) name.Value = currentRoute.Route_Name;
        if (Body is { } body) body.Drag = 0f;
        AnalyticsHooks.SendOpenWorldRouteStartEvent(GlobalConstant.OpenWorldMode, StaticVariables.TotalRoutesOpenWorld);
        wait();
    }

    public void wait()
    {
        UIController?.ShowRouteStartedPanel();
        var stop = StopOf(currentRoute);
        DropPoint = stop?.dropOff;
        DropPoint?.SetActive(true);
        PickPoint = stop?.pickUp;
        if (stop is not null && stop != _listenedStop)
        {
            _listenedStop?.OnDropAnimCompleteEvent_tuktuk.RemoveListener(OnCompleteRoute);
            stop.OnDropAnimCompleteEvent_tuktuk.AddListener(OnCompleteRoute);
            _listenedStop = stop;
        }
        AimGuide(DropPoint, DropGuideChild);
        Schedule(nameof(Disactive), 5f);
    }

    /// <summary>The route's pick-up stop closes a little after its riders are aboard.</summary>
    public void Disactive() => PickPoint?.SetActive(false);

    /// <summary>The riders have got off at the route's drop stop.</summary>
    public void OnCompleteRoute()
    {
        // Alighting is told by the point registry and by the route's own stop: one completion per route.
        if (!RouteUnderWay) return;
        SetAllRouteStops_Active();
        currentTotalRoutes += 1;
        DropPoint!.SetActive(false);
        UIController?.ShowRouteCompletedPanel();
        if (Body is { } body)
        {
            body.Kinematic = false;
            body.Drag = 0f;
        }
        OpenWorldWeatherController?.Check_and_Toggle_Weather();
        AnalyticsHooks.SendOpenWorldRouteCompleteEvent(GlobalConstant.OpenWorldMode, StaticVariables.TotalRoutesOpenWorld);
        // The guide turns to the nearest open stop at once.
        _guideTimer = 0f;
        Schedule(nameof(End), 10f);
    }

    /// <summary>Sets the route's stops up again for another time: its riders back at the kerb, its volumes armed.</summary>
    public void End()
    {
        // The pick-up point was closed after boarding; it opens again with the rest.
        PickPoint?.SetActive(true);
        var riders = StopLinks.Child(PickPoint, 0)?.Owner.Get<PassengerSitScriptOp>();
        if (riders is not null && PickPoint is not null)
        {
            PutBack(riders.Passenger, Content.RoadsidePoints.HolderSpot);
            PutBack(riders.Passenger1, Content.RoadsidePoints.HolderSpot1);
            riders.isSit = false;
            riders.isSit1 = false;
            riders.issitting = false;
            riders.Enabled = true;
            riders.newpassanger();
        }
        if (StopLinks.Child(PickPoint, 0)?.Owner.Get<BoxCollider>() is { } pickBox) pickBox.Enabled = true;
        var drop = StopLinks.Child(DropPoint, 0)?.Owner;
        if (drop?.Get<BoxCollider>() is { } dropBox) dropBox.Enabled = true;
        drop?.Get<newdrop>()?.drop?.SetActive(true);
        drop?.Get<DropoffPas>()?.Arrow?.SetActive(true);
        StopTrigger(currentRoute)?.Passengers?.SetActive(true);
    }

    private void PutBack(SceneObject? holder, Vector3 spot)
    {
        if (holder is null || PickPoint is null) return;
        holder.Transform.SetParent(PickPoint.Transform, keepWorldPose: false);
        holder.Transform.SetLocalPose(spot, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Content.RoadsidePoints.HolderYaw * GameMath.Deg2Rad));
    }

    /// <summary>The first route whose number is <see cref="currentRoute_Id"/>, or null.</summary>
    public Route? GetCurrentRoute()
    {
        foreach (var r in AllRoutes)
            if (r.Route_Id == currentRoute_Id) return r;
        return null;
    }

    public void SetAllRouteStops_Inactive()
    {
        foreach (var r in AllRoutes)
            if (r != currentRoute) r.BusStops?.SetActive(false);
    }

    public void SetAllRouteStops_Active()
    {
        foreach (var r in AllRoutes) r.BusStops?.SetActive(true);
    }

    /// <summary>The stop controller of a route (on the first child of its stops).</summary>
    public static TukTukContorl? StopOf(Route? route) => StopLinks.Child(route?.BusStops, 0)?.Owner.Get<TukTukContorl>();

    public static OpenWorldStopTrigger? StopTrigger(Route? route) => StopLinks.Child(route?.BusStops, 0)?.Owner.Get<OpenWorldStopTrigger>();

    // ---- the guide between routes ---------------------------------------------------------------

    protected override void OnFrame()
    {
        if (RouteUnderWay || Guide is not { } guide) return;
        _guideTimer -= Runtime.Clock.DeltaTime;
        if (_guideTimer > 0f) return;
        _guideTimer = GuideRefresh;
        var nearest = NearestOpenStop(CurrentBus?.Transform.Position ?? Vector3.Zero);
        var target = StopLinks.Child(nearest?.pickUp, PickUpGuideChild);
        if (target is not null && guide.Target != target) guide.Target = target;
    }

    /// <summary>The stop controller of the nearest route whose pick-up is open (straight-line distance).</summary>
    public TukTukContorl? NearestOpenStop(Vector3 from)
    {
        TukTukContorl? best = null;
        var bestDistance = float.MaxValue;
        foreach (var r in AllRoutes)
        {
            var stop = StopOf(r);
            if (stop?.pickUp is not { ActiveInHierarchy: true } pick) continue;
            var d = Vector3.DistanceSquared(pick.Transform.Position, from);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = stop;
        }
        return best;
    }

    private static DrawMapPath? Guide => DrawMapPath._instance;

    private static void AimGuide(SceneObject? stop, int child)
    {
        var target = StopLinks.Child(stop, child) ?? stop?.Transform;
        if (Guide is { } guide && target is not null) guide.Target = target;
    }

    private RigidBody? Body => GameManager?.CurrentBus_RB is { IsAlive: true } rb ? rb : CurrentBus?.Get<RigidBody>();

    protected override void OnDestroyed()
    {
        UIController?.AnimSkipButton?.OnClick.RemoveListener(OnAnimSkipPressed);
        EndlessModes.FailAnim(GameManager)?.OnAnimComplete.RemoveListener(OnLevelFail);
        if (_roadside is { IsAlive: true } roadside)
        {
            roadside.OnPickAnimCompleteEvent_tuktuk.RemoveListener(OnPickRoute);
            roadside.OnDropAnimCompleteEvent_tuktuk.RemoveListener(OnCompleteRoute);
        }
        _listenedStop?.OnDropAnimCompleteEvent_tuktuk.RemoveListener(OnCompleteRoute);
    }
}

/// <summary>
/// The volume round an open-world pick-up stop: the stop's boarding trigger (and its marker) is armed only
/// while the bus is inside it, so buses driving past the other side of town cannot board anywhere else.
/// </summary>
public sealed class OpenWorldStopTrigger : Behaviour
{
    /// <summary>The stop's boarding trigger; its child 0 is the marker on the road.</summary>
    public SceneObject? PickTrigger;
    /// <summary>The people waiting at the stop.</summary>
    public SceneObject? Passengers;

    /// <summary>How many of the bus's colliders are inside (a bus can carry more than one).</summary>
    private int _busInside;

    protected override void OnFirstFrame() => DisableThePickUp();

    protected override void OnDeactivated()
    {
        _busInside = 0;
        DisableThePickUp();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!StopLinks.IsPlayer(other)) return;
        _busInside++;
        EnableThePickUp();
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (!StopLinks.IsPlayer(other)) return;
        _busInside = Math.Max(0, _busInside - 1);
        if (_busInside == 0) DisableThePickUp();
    }

    public void EnableThePickUp()
    {
        if (PickTrigger is null) return;
        PickTrigger.SetActive(true);
        // The marker shows only while the stop can still be boarded.
        if (PickTrigger.Get<Collider>() is not { Enabled: false }) StopLinks.Child(PickTrigger, 0)?.Owner.SetActive(true);
    }

    public void DisableThePickUp() => PickTrigger?.SetActive(false);
}
