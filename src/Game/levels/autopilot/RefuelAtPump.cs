using System.Numerics;
using BusGame.Content;
using Engine.Core;
using Engine.Navigation;

namespace BusGame;

/// <summary>
/// Fuel: the bot pulls into a pump when the level sends it to one (the route guide points at a pump), or when
/// the tank would not carry the bus to where the guide leads; it then takes the pump that adds the least to the
/// way there, among those it can still reach. It passes a pump close to its way when the tank is low anyway. At
/// the pump it buys a full tank with the offer's BUY button; with too little cash it tries the free fill, and
/// when no video comes it says not now and carries on (it does not ask again until it has the cash).
/// </summary>
public sealed class RefuelAtPump : PilotSkill
{
    /// <summary>Fuel the bot wants left in the tank when it arrives where it is going.</summary>
    public float SpareFuel = 6f;
    /// <summary>Below this share of a full tank the bot takes a pump that costs it little.</summary>
    public float TopUpBelow = 0.3f;
    /// <summary>Metres a pump may add to the way to count as on the way.</summary>
    public float OnTheWay = 300f;
    /// <summary>
    /// Share the bot adds to what it reckons it will burn in the modes without a clock, where it keeps enough
    /// fuel to finish its errand and still reach a pump: waits in traffic and turns cost more than the metres.
    /// </summary>
    public float UntimedMargin = 1.25f;
    /// <summary>Most metres a pump may add to the way when the bot is short of fuel.</summary>
    public float FarthestDetour = 500f;
    /// <summary>Seconds of throttle per metre the bot counts on until it has driven far enough to know its own.</summary>
    public float PriorThrottlePerMetre = 0.06f;
    /// <summary>How close to the pump the guide's target must be for the bot to take it as "go and refuel".</summary>
    public float GuideNearPump = 30f;
    /// <summary>Slowest approach into the forecourt, metres per second.</summary>
    public float ApproachSpeed = 5f;
    /// <summary>Real seconds the bot waits for a free fill's video before it closes the offer.</summary>
    public float VideoPatience = 8f;

    /// <summary>The pump the bot is heading for, or null.</summary>
    public FuelTriggerControl? Pump { get; private set; }
    /// <summary>Metres the best pump would have added to the way when the bot last looked, for tests and logs.</summary>
    public float LastExtra { get; private set; } = float.NaN;
    /// <summary>Fills bought (or given) while this bot drove, for tests and logs.</summary>
    public int Fills { get; private set; }

    private readonly NavPath _path = new();
    private float _nextLook;
    private float _offerShownFor;
    private bool _pressedVideo, _refused, _wasFilling;
    private int _cashWhenRefused = int.MaxValue;
    private FuelTriggerControl? _lastFilled;
    // What the bot has learnt of its own driving: metres driven and fuel burnt meanwhile.
    private float _metres, _burnt, _lastFuel = float.NaN;

    public override void Reset()
    {
        Pump = null;
        _nextLook = 0f;
        _offerShownFor = 0f;
        _pressedVideo = _refused = _wasFilling = false;
        _cashWhenRefused = int.MaxValue;
        _metres = _burnt = 0f;
        _lastFuel = float.NaN;
        _lastFilled = null;
    }

    private static FuelController? Fuel => ReferenceManager.Instance?.FuelController is { IsAlive: true } f ? f : null;

    public override Transform? Goal(Autopilot pilot)
    {
        Decide(pilot);
        return Pump?.Transform;
    }

    public override float SpeedCap(Autopilot pilot)
    {
        if (Pump is null) return float.MaxValue;
        var d = Vector3.Distance(pilot.Position, Flat(Pump.Transform.Position));
        return d < 45f ? ApproachSpeed + d * 0.1f : float.MaxValue;
    }

    /// <summary>Fuel the bot expects to burn per metre: its own record once it has one, else the prior.</summary>
    public float FuelPerMetre(FuelController fuel)
    {
        const float priorMetres = 150f;
        var prior = fuel.fuelComsumptionRate * PriorThrottlePerMetre;
        return (_burnt + prior * priorMetres) / (_metres + priorMetres);
    }

    private void Learn(Autopilot pilot, FuelController fuel)
    {
        var now = fuel.currentFuelValue;
        // Only what one frame can burn: a level setting the tank low is not the bus's thirst.
        var frame = MathF.Max(pilot.Dt, pilot.Runtime?.Clock.DeltaTime ?? 0f);
        var drop = float.IsNaN(_lastFuel) ? 0f : _lastFuel - now;
        if (drop > 0f && !fuel.isFilling && drop <= fuel.fuelComsumptionRate * frame * 3f + 0.01f) _burnt += drop;
        _lastFuel = now;
        _metres += MathF.Abs(pilot.Speed) * pilot.Dt;
    }

    private void Decide(Autopilot pilot)
    {
        var fuel = Fuel;
        if (fuel is null || pilot.Runtime is null) { Pump = null; return; }
        Learn(pilot, fuel);
        if (Pump is not null && (!Pump.IsAlive || !Pump.Armed)) Pump = null;
        if (fuel.isFilling) return;
        if (Prefs.GetInt(StaticVariables.CashPrefs) > _cashWhenRefused) _cashWhenRefused = int.MaxValue;
        if (_cashWhenRefused != int.MaxValue) { Pump = null; return; }

        // The level sends the bus to a pump by aiming the route guide at it.
        var target = DrawMapPath._instance?.Target;
        if (target is not null && NearestPump(fuel, target.Position, GuideNearPump) is { } asked)
        {
            Pump = asked;
            return;
        }

        // Before the engine runs the tank may not even be set up yet (it reads empty): nothing to weigh.
        if (!StaticVariables.isEngineStarted) return;
        _nextLook -= pilot.Dt;
        if (_nextLook > 0f) return;
        _nextLook = 1f;
        if (fuel.currentFuelValue >= fuel.totalFuelCapacity - 1f) { Pump = null; return; }
        // A pump once chosen stays chosen until it has the bus: the sums wobble as the bus drives.
        if (Pump is not null) return;
        var perMetre = FuelPerMetre(fuel);
        var graph = CityBuilder.Town.Navigation;
        var area = NavGraph.AreaMask(graph.AreaIndex(DrawMapPath.RoadAreaName));
        // The way to where the guide leads (nowhere to go: the pump nearest the bus decides).
        var toGoal = target is not null && target != DrawMapPath._instance!.Transform ? PathLength(graph, area, pilot.Position, target.Position) : 0f;
        if (StaticVariables.ModeID is 2 or 3)
        {
            DecideUntimed(pilot, fuel, perMetre, graph, area);
            return;
        }
        var short_ = fuel.currentFuelValue < perMetre * toGoal + SpareFuel;
        // A pump close to the way is worth its minute while the tank is well down: the levels outrun one tank.
        var low = fuel.currentFuelValue < fuel.totalFuelCapacity * TopUpBelow;
        if (!short_ && !low) return;

        FuelTriggerControl? best = null;
        var bestExtra = float.MaxValue;
        foreach (var o in Pumps(fuel))
        {
            if (o.Get<FuelTriggerControl>() is not { Armed: true } pump) continue;
            // Not straight back into the pump it has just left, unless it must.
            if (pump == _lastFilled && !short_) continue;
            var there = PathLength(graph, area, pilot.Position, pump.Transform.Position);
            if (float.IsPositiveInfinity(there) || perMetre * there + SpareFuel > fuel.currentFuelValue) continue;
            // A bus does not turn round in the street: a pump whose way starts behind it is out of reach.
            if (StartsBehind(pilot)) continue;
            var after = target is null ? 0f : PathLength(graph, area, pump.Transform.Position, target.Position);
            if (float.IsPositiveInfinity(after)) continue;
            var extra = there + after - toGoal;
            if (extra < bestExtra) { bestExtra = extra; best = pump; }
        }
        LastExtra = bestExtra;
        // A far pump is no rescue: the detour (often a turn back the way it came) burns what is left, while the
        // goal ahead may be the end of the level.
        Pump = bestExtra <= OnTheWay || (short_ && bestExtra <= FarthestDetour) ? best : null;
    }

    /// <summary>
    /// Whether the tank must be filled before the errand: it has to carry the bus through the errand (to the goal
    /// and on, <paramref name="errandMetres"/>) and then to the pump nearest where that leaves it
    /// (<paramref name="thenToPumpMetres"/>), at the bus's own burn per metre with a margin, and a little to spare.
    /// </summary>
    public static bool MustRefuelFirst(float fuel, float perMetre, float errandMetres, float thenToPumpMetres, float margin, float spare) =>
        fuel < perMetre * margin * (errandMetres + thenToPumpMetres) + spare;

    /// <summary>
    /// No clock (the free drive, the open world): no pump is ever out of the way, but a dry tank ends the drive.
    /// The bot refuels when the tank would not carry it through what it is doing now (the coin or stop it heads
    /// for, and a route's drive to its drop) and then on to a pump; it then takes the nearest pump it can reach
    /// without turning round (going round the block counts in the way), or the nearest of all when it could not
    /// reach a pump later.
    /// </summary>
    private void DecideUntimed(Autopilot pilot, FuelController fuel, float perMetre, NavGraph graph, int area)
    {
        var guide = DrawMapPath._instance;
        // What the bot is doing: the goal another skill drives it to (a coin, a stop), else where the guide leads.
        var errand = pilot.SkillGoal is { } g && g.Owner.Get<FuelTriggerControl>() is null ? g
            : guide?.Target is { } t && t != guide.Transform ? t : null;
        var metres = 0f;
        var end = pilot.Position;
        if (errand is not null)
        {
            metres = Finite(pilot.WayLength(errand.Position));
            end = errand.Position;
            foreach (var skill in pilot.Skills)
            {
                if (skill.Beyond(pilot, errand) is not { } after) continue;
                metres += Finite(PathLength(graph, area, end, after));
                end = after;
                break;
            }
        }
        // From where the errand ends, the nearest pump (a used one will have re-armed by then).
        var thenToPump = float.PositiveInfinity;
        foreach (var o in Pumps(fuel))
            if (o.Get<FuelTriggerControl>() is { } pump)
                thenToPump = MathF.Min(thenToPump, PathLength(graph, area, end, pump.Transform.Position));
        LastErrand = metres;
        LastThenToPump = Finite(thenToPump);
        if (!MustRefuelFirst(fuel.currentFuelValue, perMetre, metres, Finite(thenToPump), UntimedMargin, SpareFuel)) return;

        FuelTriggerControl? ahead = null, any = null;
        float aheadThere = float.MaxValue, anyThere = float.MaxValue;
        foreach (var o in Pumps(fuel))
        {
            if (o.Get<FuelTriggerControl>() is not { Armed: true } pump) continue;
            // As the bot would drive there: round the block where the shortest way sets off behind.
            var way = pilot.Way(pump.Transform.Position);
            if (way.Corners.Count < 2) continue;
            var there = way.Length;
            if (there < anyThere) { anyThere = there; any = pump; }
            if (pilot.SetsOffBehind(way.Corners) || there >= aheadThere) continue;
            aheadThere = there;
            ahead = pump;
        }
        // Turning a bus round in the street is slow and may not come off: only when no pump ahead is in reach,
        // and not while the tank still has plenty for the nearest pump (the road ahead soon turns towards one).
        var reachAhead = ahead is not null && perMetre * UntimedMargin * aheadThere + SpareFuel <= fuel.currentFuelValue;
        var plenty = fuel.currentFuelValue > 2f * (perMetre * UntimedMargin * anyThere + SpareFuel);
        Pump = reachAhead ? ahead : plenty ? null : any;
        LastExtra = Pump == ahead ? aheadThere : anyThere;
    }

    /// <summary>Metres of the errand the bot last weighed its tank against (the modes without a clock), for tests and logs.</summary>
    public float LastErrand { get; private set; } = float.NaN;
    /// <summary>Metres from where that errand ends to the nearest pump, when the bot last weighed them.</summary>
    public float LastThenToPump { get; private set; } = float.NaN;

    private static float Finite(float metres) => float.IsPositiveInfinity(metres) ? 0f : metres;

    /// <summary>Whether the last path worked out leaves the bus backwards (its first clear corner behind it).</summary>
    private bool StartsBehind(Autopilot pilot)
    {
        var corners = _path.Corners;
        for (var i = 1; i < corners.Count; i++)
        {
            var d = Flat(corners[i]) - pilot.Position;
            if (d.LengthSquared() < 64f) continue;
            return Vector3.Dot(Vector3.Normalize(d), pilot.Forward) < -0.3f;
        }
        return false;
    }

    private float PathLength(NavGraph graph, int area, Vector3 from, Vector3 to)
    {
        if (!graph.CalculatePath(from, to, area, _path) || _path.Corners.Count < 2) return float.PositiveInfinity;
        return _path.Length;
    }

    private static List<SceneObject> Pumps(FuelController fuel) => fuel.GameManager?.AllFuelFillTriggers ?? ReferenceManager.Instance?.GameManager?.AllFuelFillTriggers ?? [];

    private static FuelTriggerControl? NearestPump(FuelController fuel, Vector3 near, float within)
    {
        FuelTriggerControl? best = null;
        var bestD = within * within;
        foreach (var o in Pumps(fuel))
        {
            if (o.Get<FuelTriggerControl>() is not { Armed: true } pump) continue;
            // The pump's own place, or where its buses stand.
            var d = Vector3.DistanceSquared(Flat(o.Transform.Parent?.Position ?? o.Transform.Position), Flat(near));
            if (d < bestD) { bestD = d; best = pump; }
        }
        return best;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>At the offer: buy, or try the free fill, or let it be.</summary>
    public override void PressButtons(Autopilot pilot)
    {
        // The pump took the bus (the bot does not drive while it is held there).
        if (Pump is not null && (!Pump.IsAlive || !Pump.Armed)) Pump = null;
        var fuel = Fuel;
        var filling = fuel is { isFilling: true };
        if (filling && !_wasFilling)
        {
            Fills++;
            _lastFilled = fuel!.LastPump;
        }
        _wasFilling = filling;
        var offer = fuel?.FuelFillingAskPanel;
        if (fuel is null || offer is not { ActiveInHierarchy: true })
        {
            _offerShownFor = 0f;
            _pressedVideo = _refused = false;
            return;
        }
        _offerShownFor += pilot.Dt;
        var box = offer.Transform.Find("Box");
        var buy = box?.Find("FuelFillAskPanel_Ok")?.Owner;
        var video = fuel.WatchVidRewardedBtn;
        var cash = Prefs.GetInt(StaticVariables.CashPrefs);
        if (fuel.FilledByWatchVid || cash >= fuel.FuelFillPrice)
        {
            pilot.PressWhenSeen(buy);
            return;
        }
        // Too little cash: the button says so; then the free fill; then not now.
        if (!_refused)
        {
            if (pilot.PressWhenSeen(buy)) _refused = true;
            return;
        }
        if (!_pressedVideo && video is { Interactable: true })
        {
            if (pilot.PressWhenSeen(video.Owner)) _pressedVideo = true;
            return;
        }
        if (_offerShownFor < VideoPatience) return;
        if (pilot.PressWhenSeen(fuel.FuelFillingAskPanel_CloseBtn))
        {
            _cashWhenRefused = cash;
            Pump = null;
        }
    }
}
