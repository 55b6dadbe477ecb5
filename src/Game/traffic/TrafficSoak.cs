using System.Globalization;
using System.Numerics;
using BusGame.Content;
using Engine.Core;

namespace BusGame.Automation;

/// <summary>What a long drive with traffic showed.</summary>
public sealed record TrafficSoakReport(
    float Seconds, int MaxActive, int MaxVehicles, float LongestStop, float WorstOffRoad, int InBuildings,
    int Overlaps, int UncheckedEntries, int Spawns, float BusDistance, int Failures, string Holding, int Passes = 0, int StandingBusTouches = 0, int GiveWays = 0)
{
    /// <summary>Stops longer than this count as a vehicle stuck for good.</summary>
    public const float StopLimit = 60f;

    public bool Passed => MaxActive <= MaxVehicles && LongestStop < StopLimit && InBuildings == 0 && WorstOffRoad < 1.5f;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Seconds:0} s: at most {MaxActive} of {MaxVehicles} vehicles on the road, {Spawns} spawns; longest stop {LongestStop:0.0} s; "
        + $"worst distance off its lane {WorstOffRoad:0.00} m; {InBuildings} in buildings; {Overlaps} vehicle overlaps; {UncheckedEntries} junction entries without a clear way; bus drove {BusDistance / 1000f:0.0} km, "
        + $"{Failures} failure panels; {Passes} times round the standing bus, {StandingBusTouches} touches of it, {GiveWays} times out of its way; {Holding}");
}

/// <summary>
/// Sends the autopilot round the town in a free drive: it heads for one bus stop after another, a new one
/// when it gets there or after three minutes (its way may have been blocked).
/// </summary>
public sealed class TownRoamer : IEngineSystem
{
    private readonly Vector3[] _places;
    private readonly Random _random;
    private SceneObject? _goal;
    private float _goalTime;

    public TownRoamer(int seed)
    {
        _places = CityBuilder.Town.Stops.Select(s => s.BusPose.Position).ToArray();
        _random = new Random(seed);
    }

    public void EndFrame(GameRuntime rt)
    {
        var bus = ReferenceManager.Instance?.GameManager?.CurrentBus;
        if (bus is null || DrawMapPath._instance is not { } guide) return;
        if (_goal is null || !_goal.IsAlive) _goal = SceneObject.Create("RoamGoal");
        _goalTime -= rt.Clock.DeltaTime;
        if (_goalTime > 0f && guide.Target == _goal.Transform && Vector3.Distance(_goal.Transform.Position, bus.Transform.Position) >= 20f) return;
        _goal.Transform.Position = _places[_random.Next(_places.Length)];
        guide.Target = _goal.Transform;
        _goalTime = 180f;
    }
}

/// <summary>
/// A long free drive with the autopilot roaming the town (it heads for one town place after another), traffic
/// checked as it goes: how many vehicles are out, how long any stands still, that every one stays on its lane
/// and out of the buildings. Every few minutes the bus stands a while where it is (the bot lets go), as at a
/// stop: traffic must get round it or wait, never drive into it.
/// </summary>
public static class TrafficSoak
{
    public const float Step = 0.02f;

    /// <summary>Seconds between the bus's stands, and how long each lasts.</summary>
    public const float StandEvery = 90f, StandFor = 20f;

    public static TrafficSoakReport Run(float seconds, int seed = 1, Action<string>? progress = null)
    {
        using var rt = GameHost.Create(new GameOptions { Seed = seed });
        GameHost.Boot(rt);
        rt.RunFrames(2);
        StaticVariables.ModeID = 2;
        StaticVariables.LevelID = 0;
        StaticVariables.BusID = 0;
        Autopilot.Set(rt, true);
        rt.Scenes.Load(GameHost.GamePlayScene);
        rt.RunFrames(3, Step);
        return Watch(rt, seconds, seed, progress);
    }

    /// <summary>Drives the running game for <paramref name="seconds"/> of game time, checking traffic every few frames.</summary>
    public static TrafficSoakReport Watch(GameRuntime rt, float seconds, int seed, Action<string>? progress = null)
    {
        var town = CityBuilder.Town;
        var roamer = new TownRoamer(seed);
        rt.AddSystem(roamer);
        int maxActive = 0, inBuildings = 0, overlaps = 0, spawns = 0, failures = 0;
        float longestStop = 0f, worstOff = 0f, busDistance = 0f;
        var lastBus = Vector3.Zero;
        var holding = new Dictionary<string, int>();
        var seenActive = new HashSet<AIVehicle>();
        var start = rt.Clock.Time;
        var nextReport = 60f;
        var uncheckedEntries = 0;
        AIVehicle.UnreservedEntry = (_, _) => uncheckedEntries++;
        var touches = 0;
        var botOn = true;
        while (rt.Clock.Time - start < seconds)
        {
            rt.RunFrames(5, Step);
            var t = rt.Clock.Time - start;
            var stand = t > StandEvery && t % StandEvery < StandFor;
            if (stand == botOn)
            {
                botOn = !stand;
                Autopilot.Set(rt, botOn);
            }
            var bus = ReferenceManager.Instance?.GameManager?.CurrentBus;
            var ui = ReferenceManager.Instance?.UIController;
            if (ui?.FailPanel is { ActiveSelf: true } || ui?.RevivePanel is { ActiveSelf: true })
            {
                // Whatever ended the run, the town goes on: drive again from where the bus is.
                failures++;
                ui.FailPanel?.SetActive(false);
                ui.RevivePanel?.SetActive(false);
                StaticVariables.LevelFailed = false;
                ReferenceManager.Instance?.GameManager?.ResumeBus();
                ui.SetControls(true);
            }
            if (bus is not null)
            {
                var p = bus.Transform.Position;
                if (lastBus != Vector3.Zero) busDistance += Vector3.Distance(p, lastBus);
                lastBus = p;
            }

            var traffic = AIContoller.Instance;
            if (traffic is null) continue;
            var active = traffic.Active;
            maxActive = Math.Max(maxActive, Math.Max(active.Count, traffic.currentVehicles));
            for (var i = 0; i < active.Count; i++)
            {
                var v = active[i];
                if (seenActive.Add(v)) spawns++;
                longestStop = MathF.Max(longestStop, v.StoppedSeconds);
                if (v.Path is { } path)
                {
                    path.Project(v.Transform.Position, out var off);
                    // Out of the lane on purpose (round the standing bus, or by the kerb to let it by) is not off it.
                    worstOff = MathF.Max(worstOff, off - MathF.Abs(v.Offset));
                }
                if (bus is not null && AIContoller.Instance is { BusStillSeconds: > 1f } t2
                    && Footprint(v).Overlaps(GroundBox.Of(bus.Transform.Position, bus.Transform.Forward, t2.BusSize))) touches++;
                var h = v.Holding.Length == 0 ? "free" : v.Holding;
                holding[h] = holding.GetValueOrDefault(h) + 1;
            }
            seenActive.RemoveWhere(v => !v.Owner.ActiveSelf);
            if (((int)((rt.Clock.Time - start) / Step)) % 50 < 5)
            {
                foreach (var v in active)
                {
                    var at = v.Transform.Position;
                    foreach (var b in town.Buildings)
                        if (b.Footprint.Contains(at)) { inBuildings++; break; }
                }
                for (var i = 0; i < active.Count; i++)
                    for (var j = i + 1; j < active.Count; j++)
                        if (Overlap(active[i], active[j])) overlaps++;
            }
            if (progress is not null && rt.Clock.Time - start >= nextReport)
            {
                nextReport += 60f;
                progress($"{rt.Clock.Time - start:0} s: {active.Count} vehicles, longest stop {longestStop:0.0} s, bus {busDistance / 1000f:0.0} km, autopilot {Autopilot.Of(rt).State}");
            }
        }
        AIVehicle.UnreservedEntry = null;
        if (!botOn) Autopilot.Set(rt, true);
        var total = holding.Values.Sum();
        var holdingText = string.Join(", ", holding.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {100f * kv.Value / Math.Max(1, total):0}%"));
        return new TrafficSoakReport(rt.Clock.Time - start, maxActive, AIContoller.Instance?.maxVehicles ?? 0, longestStop, worstOff,
            inBuildings, overlaps, uncheckedEntries, spawns, busDistance, failures, "time spent: " + holdingText,
            AIContoller.Instance?.BusPasses ?? 0, touches, AIContoller.Instance?.BusGiveWays ?? 0);
    }

    /// <summary>Whether two vehicles' footprints overlap (a crash the drivers should never let happen).</summary>
    public static bool Overlap(AIVehicle a, AIVehicle b) => Footprint(a).Overlaps(Footprint(b));

    private static GroundBox Footprint(AIVehicle v) => GroundBox.Of(v.Transform.Position, v.Forward, new Vector3(v.Width, 0f, v.Length));
}
