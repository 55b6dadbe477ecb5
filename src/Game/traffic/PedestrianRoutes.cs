using System.Numerics;
using BusGame.Content;
using BusGame.Content.Town;
using Engine.Core;

namespace BusGame;

/// <summary>One walk along the pavements: its points there and back, and where a point lies across a road at a light.</summary>
public sealed record PedestrianRoute(Vector3[] Points, SignalApproach?[] CrossAt, Vector3 Middle);

/// <summary>
/// The town's walks, made once from the road network: along each pavement of each street from corner to
/// corner and back, and where a corner is at a signalised junction, on over the crossing to the next stretch
/// of the same street and back again, waiting for the cross street's red each time.
/// </summary>
public static class PedestrianRoutes
{
    /// <summary>From the kerb to the walking line, clear of the lamps and the trees.</summary>
    public const float PavementLine = 4.1f;
    /// <summary>How far from the kerb people wait and cross at a corner.</summary>
    public const float CrossingLine = 3.2f;
    public const float Spacing = 12f;
    /// <summary>Most points a route has (walkers keep this many).</summary>
    public const int MaxPoints = 48;
    /// <summary>Longest stretch of pavement one walk covers, metres.</summary>
    public const float MaxStretch = 150f;

    private static readonly Lazy<IReadOnlyList<PedestrianRoute>> TownRoutes = new(() => Build(CityBuilder.Town));

    public static IReadOnlyList<PedestrianRoute> Town => TownRoutes.Value;

    public static IReadOnlyList<PedestrianRoute> Build(RoadNetwork town)
    {
        var routes = new List<PedestrianRoute>();
        foreach (var road in town.Roads)
        {
            if (!road.AllowsTraffic || road.Kind == RoadKind.Highway) continue;
            var gaps = BrokenParapets(town, road);
            foreach (var side in new[] { RoadSide.Right, RoadSide.Left })
            {
                // Long roads in stretches of a block or so; the last one ends at the far corner.
                var from = road.StartSetback + 2f;
                var to = road.Length - road.EndSetback - 2f;
                var stretches = Math.Max(1, (int)MathF.Ceiling((to - from) / MaxStretch));
                for (var s = 0; s < stretches; s++)
                {
                    var a = from + (to - from) * s / stretches;
                    var b = from + (to - from) * (s + 1) / stretches;
                    // Nobody walks past a bridge's broken parapet: the walk stops short of it on either side.
                    foreach (var (p, q) in Without(a, b, gaps))
                        if (Route(road, side, p, q, atCorner: s == stretches - 1 && q >= b) is { } route) routes.Add(route);
                }
            }
        }
        return routes;
    }

    /// <summary>Metres kept clear of a broken parapet's ends (the cones and fallen blocks stand there).</summary>
    public const float GapClearance = 5f;

    /// <summary>The stretches of the road, as distances along it, where a bridge's parapet is down, widened by the clearance.</summary>
    private static List<(float From, float To)> BrokenParapets(RoadNetwork town, Road road)
    {
        var gaps = new List<(float, float)>();
        foreach (var br in town.Bridges)
            if (br.Road == road && br.GapEnd > br.GapStart) gaps.Add((br.GapStart - GapClearance, br.GapEnd + GapClearance));
        return gaps;
    }

    /// <summary>The parts of [a, b] outside every gap, in order.</summary>
    internal static IEnumerable<(float From, float To)> Without(float a, float b, List<(float From, float To)> gaps)
    {
        var start = a;
        foreach (var (g0, g1) in gaps.OrderBy(g => g.From))
        {
            if (g1 <= start || g0 >= b) continue;
            if (g0 > start) yield return (start, g0);
            start = MathF.Max(start, g1);
        }
        if (b > start) yield return (start, b);
    }

    private static PedestrianRoute? Route(Road road, RoadSide side, float from, float to, bool atCorner)
    {
        var points = new List<Vector3>();
        var cross = new List<SignalApproach?>();
        Pavement(road, side, from, to, points, cross);
        if (points.Count < 2) return null;
        // On over the light at the far corner, when the street goes on beyond it.
        if (atCorner && road.To.Signalised && Continuation(road) is { } next && CrossStreetLight(road.To, road) is { } approach)
        {
            points.Add(road.PoseAtDistance(road.Length - road.EndSetback + 1f, side, road.HalfWidth + CrossingLine).Position);
            cross.Add(null);
            points.Add(next.PoseAtDistance(next.StartSetback - 1f, side, next.HalfWidth + CrossingLine).Position);
            cross.Add(approach);
            Pavement(next, side, next.StartSetback + 2f, MathF.Min(next.Length - next.EndSetback - 2f, next.StartSetback + 40f), points, cross);
        }
        if (points.Count * 2 - 2 > MaxPoints) return null;
        // There and back: the way back crosses where the way out did, at the same light.
        var n = points.Count;
        for (var i = n - 2; i >= 0; i--)
        {
            points.Add(points[i]);
            // Walking back to point i crosses the road when walking out to point i + 1 did.
            cross.Add(cross[i + 1]);
        }
        return new PedestrianRoute(points.Select(p => p with { Y = 0f }).ToArray(), cross.ToArray(), points[n / 2] with { Y = 0f });
    }

    private static void Pavement(Road road, RoadSide side, float from, float to, List<Vector3> points, List<SignalApproach?> cross)
    {
        if (to - from < 4f) return;
        var steps = Math.Max(1, (int)MathF.Ceiling((to - from) / Spacing));
        for (var i = 0; i <= steps; i++)
        {
            var d = from + (to - from) * i / steps;
            points.Add(road.PoseAtDistance(d, side, road.HalfWidth + PavementLine).Position);
            cross.Add(null);
        }
    }

    /// <summary>The next stretch of the same street beyond the road's far end, running the same way.</summary>
    private static Road? Continuation(Road road)
    {
        foreach (var r in road.To.Roads)
            if (r != road && r.Street == road.Street && r.From == road.To) return r;
        return null;
    }

    /// <summary>An approach of the junction on a street other than the road's: its red lets people cross that street.</summary>
    private static SignalApproach? CrossStreetLight(Junction junction, Road road)
    {
        foreach (var a in junction.Signals)
            if (a.Road.Street != road.Street) return a;
        return null;
    }
}

/// <summary>
/// Keeps the pavements round the bus peopled: walkers are made once, each given a town walk near the bus;
/// one that ends up far from the bus is given another walk nearer, out of the way of the others. One the bus
/// knocks down is replaced by a spare, put down out of the camera's sight.
/// </summary>
public sealed class PedestrianSpawner : Behaviour
{
    public List<AIMovement> Walkers = new();
    /// <summary>Walkers not yet out (inactive), for those knocked down; <see cref="MakeSpare"/> makes more.</summary>
    public List<AIMovement> Spares = new();
    public Func<AIMovement>? MakeSpare;
    /// <summary>People the bus knocked down who were replaced, for tests and logs.</summary>
    public int Replaced { get; private set; }
    public float NearRadius = 35f;
    public float FarRadius = 130f;
    public float ClearDistance = 170f;
    /// <summary>Seconds between checks for far walkers.</summary>
    public float CheckEvery = 1f;

    private float _timer;
    private TrafficSignals? _signals;
    private readonly List<int> _candidates = new();

    protected override void OnFirstFrame()
    {
        _signals = TrafficSignals.Of(Runtime);
        foreach (var w in Walkers) Assign(w, spread: true);
    }

    protected override void OnFrame()
    {
        _timer -= Runtime.Clock.DeltaTime;
        if (_timer > 0f) return;
        _timer = CheckEvery;
        var bus = ReferenceManager.Instance?.GameManager?.CurrentBus;
        if (bus is null) return;
        var centre = bus.Transform.Position with { Y = 0f };
        for (var i = Walkers.Count - 1; i >= 0; i--)
        {
            var w = Walkers[i];
            if (w is null || !w.IsAlive) { Walkers.RemoveAt(i); continue; }
            if (w.Knocked) { Replace(i); continue; }
            if (w.WaypointCount <= 0) Assign(w, spread: true);
            else if (Vector3.DistanceSquared(w.Transform.Position with { Y = 0f }, centre) > ClearDistance * ClearDistance) Assign(w, spread: false);
        }
    }

    /// <summary>
    /// A fresh walker in place of knocked-down walker <paramref name="i"/> (who lies where it fell until it
    /// goes), on the same waypoints, starting where the camera does not see it appear.
    /// </summary>
    private void Replace(int i)
    {
        var gone = Walkers[i];
        AIMovement? fresh = null;
        while (Spares.Count > 0 && fresh is null)
        {
            fresh = Spares[^1];
            Spares.RemoveAt(Spares.Count - 1);
            if (!fresh.IsAlive) fresh = null;
        }
        fresh ??= MakeSpare?.Invoke();
        if (fresh is null) return;
        fresh.waypoints = gone.waypoints;
        fresh.CrossOnRed = gone.CrossOnRed;
        // The one knocked down keeps nothing of the route: it is no longer anyone's.
        gone.waypoints = [];
        gone.CrossOnRed = [];
        gone.WaypointCount = 0;
        Walkers[i] = fresh;
        fresh.Owner.SetActive(true);
        Assign(fresh, spread: false, unseen: true);
        Replaced++;
    }

    /// <summary>Tries for a start the main camera cannot see (beyond the people's draw distance or outside its view).</summary>
    public int UnseenTries = 12;

    private static bool Seen(Engine.Rendering.Camera? camera, Vector3 point, Vector2 screen)
    {
        if (camera is null) return false;
        var p = point with { Y = point.Y + 0.9f };
        if (Vector3.DistanceSquared(p, camera.Transform.Position) > Content.PedestrianPart.DrawDistance * Content.PedestrianPart.DrawDistance) return false;
        return camera.GetFrustum(screen).Intersects(p, 1.2f);
    }

    /// <summary>Gives a walker a walk whose middle lies in the ring round the bus, starting at a random point of it.</summary>
    public void Assign(AIMovement walker, bool spread) => Assign(walker, spread, unseen: false);

    private void Assign(AIMovement walker, bool spread, bool unseen)
    {
        var routes = PedestrianRoutes.Town;
        var bus = ReferenceManager.Instance?.GameManager?.CurrentBus;
        var centre = (bus?.Transform.Position ?? Transform.Position) with { Y = 0f };
        _candidates.Clear();
        var near = spread ? 0f : NearRadius;
        for (var i = 0; i < routes.Count; i++)
        {
            var d = Vector3.Distance(routes[i].Middle, centre);
            if (d >= near && d <= FarRadius) _candidates.Add(i);
        }
        if (_candidates.Count == 0) return;
        var camera = unseen ? Engine.Rendering.Camera.Main : null;
        var screen = Runtime.ScreenSize;
        PedestrianRoute route;
        int start;
        var tries = 0;
        do
        {
            route = routes[_candidates[Runtime.Random.Range(0, _candidates.Count)]];
            start = Runtime.Random.Range(0, Math.Min(route.Points.Length, walker.waypoints.Length));
            // Never put down in the road: a walker starts at a pavement point, not on a crossing.
            while (start > 0 && route.CrossAt[start] is not null) start--;
        }
        while (++tries < UnseenTries && Seen(camera, route.Points[start], screen));
        var n = Math.Min(route.Points.Length, walker.waypoints.Length);
        for (var k = 0; k < n; k++)
        {
            walker.waypoints[k].Position = route.Points[k];
            walker.CrossOnRed[k] = route.CrossAt[k] is { } a ? _signals?.At(a) : null;
        }
        walker.WaypointCount = n;
        walker.Restart();
        walker.currentWaypoint = (start + 1) % n;
        walker.Transform.Position = route.Points[start];
    }
}
