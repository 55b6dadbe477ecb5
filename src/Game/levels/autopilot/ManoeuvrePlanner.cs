using System.Numerics;

namespace BusGame;

/// <summary>One point of a planned manoeuvre: where the bus's centre passes, its heading, the curve it is on
/// (heading change per metre of forward travel, so the steering it needs) and whether it drives forward (+1) or backward (−1).</summary>
public struct ManoeuvrePoint
{
    public float X, Z, Heading, Curvature;
    public int Direction;

    public readonly GroundPose Pose => new(X, Z, Heading);
    public readonly Vector2 Position => new(X, Z);
}

/// <summary>Where a manoeuvre must end: a pose, how closely it must be met, and which ways the bus may drive there.</summary>
public struct ManoeuvreGoal
{
    public GroundPose Pose;
    /// <summary>Metres and radians within which a searched pose counts as the goal (the curve shot meets it exactly).</summary>
    public float PositionTolerance, HeadingTolerance;
    /// <summary>Whether the last stretch may be driven forwards, backwards.</summary>
    public bool FinishForward, FinishBackward;
    /// <summary>How far along its heading the goal may slide either way (a parking space longer than the bus), metres.</summary>
    public float Along;
}

/// <summary>Where a search spread over several calls stands.</summary>
public enum PlanProgress { Searching, Found, Failed }

/// <summary>
/// Plans how a bus gets from where it stands to a goal pose between obstacles, forwards and backwards, the
/// way a driver thinks a parking manoeuvre through: a search over short arcs at a few steering settings
/// (left, half left, straight, half right, right; forward or reverse), cheapest first, guided by the length
/// of the way round the obstacles; from poses near the goal it tries to finish with one smooth curve (two
/// arcs and a straight at the bus's turning circle), which meets the goal exactly. The bus is a rectangle
/// turning about its centre, as the vehicle kit turns it.
/// </summary>
public sealed class ManoeuvrePlanner
{
    /// <summary>Half the bus's width and length, metres, and the clearance kept round it.</summary>
    public float HalfWidth = 1.25f, HalfLength = 5.5f, Margin = 0.3f;
    /// <summary>Tightest curve planned (1 / turning radius of the bus's centre), with some lock kept in hand for corrections.</summary>
    public float MaxCurvature = 0.1f;
    /// <summary>Metres per search step and the size of the cells that tell poses apart.</summary>
    public float Step = 1f, Cell = 0.5f;
    public float ReverseCost = 2f, SwitchCost = 10f, SteerCost = 0.05f, SteerChangeCost = 0.15f;
    public float HeuristicWeight = 2f;
    public int MaxExpansions = 40000;
    /// <summary>Distance from the goal within which every searched pose tries the finishing curve.</summary>
    public float ShotRange = 30f;
    public float ShotEveryPoseWithin = 12f;

    /// <summary>Least length of the way round the obstacles worked out for the search (a winding lane is long).</summary>
    public float WayLimit;

    public int Expansions { get; private set; }
    public Action<string>? Trace;
    private int _traced;

    /// <summary>Share of the full lock the plans use; the rest is kept for the driver's corrections.</summary>
    public const float LockShare = 0.88f;

    /// <summary>Sets the bus's size and its tightest curve from its wheel base and full lock.</summary>
    public void Configure(float width, float length, float wheelBase, float maxSteerDegrees)
    {
        HalfWidth = width * 0.5f;
        HalfLength = length * 0.5f;
        MaxCurvature = MathF.Tan(maxSteerDegrees * LockShare * MathF.PI / 180f) / MathF.Max(wheelBase, 0.5f);
    }

    private struct Node
    {
        public GroundPose Pose;
        public int Parent;
        public float Cost, Curvature, Length;
        public int Direction;
    }

    private readonly List<Node> _nodes = new();
    private readonly Dictionary<long, float> _best = new();
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<ManoeuvrePoint> _shot = new();
    private readonly List<ManoeuvrePoint> _scratch = new();
    private readonly List<int> _chain = new();
    private readonly float[] _kappas = new float[5];

    // Way round the obstacles from every ground cell to the goal (the search's guide).
    private float[] _way = [];
    private int _wayCols, _wayRows;
    private Vector2 _wayMin;
    private sbyte[] _wayBlocked = [];
    private const float WayCell = 1f;
    private readonly PriorityQueue<int, float> _wayOpen = new();

    private GroundMap _map = null!;
    private ManoeuvreGoal _goal;
    private readonly Func<GroundPose, bool> _fitsHere;

    public ManoeuvrePlanner() => _fitsHere = p => Fits(_map, p);

    /// <summary>
    /// Plans from <paramref name="start"/> to the goal on <paramref name="map"/>; fills <paramref name="path"/>
    /// with points about a quarter of a metre apart and returns true, or returns false when no way was found.
    /// </summary>
    public bool Plan(GroundMap map, GroundPose start, ManoeuvreGoal goal, bool allowForward, bool allowBackward, List<ManoeuvrePoint> path)
    {
        Begin(map, start, goal, allowForward, allowBackward, path);
        return Continue(int.MaxValue) == PlanProgress.Found;
    }

    private bool _allowForward, _allowBackward, _searching;
    private List<ManoeuvrePoint> _output = null!;

    /// <summary>
    /// Starts the same search as <see cref="Plan"/> without running it: <see cref="Continue"/> then does it a
    /// share at a time (a long search spread over frames finds exactly what one call would).
    /// </summary>
    public void Begin(GroundMap map, GroundPose start, ManoeuvreGoal goal, bool allowForward, bool allowBackward, List<ManoeuvrePoint> path)
    {
        _map = map;
        _goal = goal;
        _output = path;
        _allowForward = allowForward;
        _allowBackward = allowBackward;
        path.Clear();
        Expansions = 0;
        _nodes.Clear();
        _best.Clear();
        _open.Clear();
        _searching = allowForward || allowBackward;
        if (!_searching) return;
        BuildWay(goal.Pose.Position, start.Position);
        _kappas[0] = -MaxCurvature;
        _kappas[1] = -MaxCurvature * 0.5f;
        _kappas[2] = 0f;
        _kappas[3] = MaxCurvature * 0.5f;
        _kappas[4] = MaxCurvature;

        _nodes.Add(new Node { Pose = start, Parent = -1, Direction = 0 });
        _open.Enqueue(0, Heuristic(start));
    }

    /// <summary>Goes on with the search begun by <see cref="Begin"/> for at most <paramref name="expansions"/> more poses.</summary>
    public PlanProgress Continue(int expansions)
    {
        if (!_searching) return PlanProgress.Failed;
        var goal = _goal;
        var allowForward = _allowForward;
        var allowBackward = _allowBackward;
        var path = _output;
        var budget = expansions;
        while (_open.TryDequeue(out var index, out _))
        {
            var node = _nodes[index];
            if (_best.TryGetValue(Key(node.Pose, node.Direction), out var known) && known < node.Cost - 1e-3f) continue;
            if (IsGoal(node.Pose))
            {
                Emit(index, null, path);
                return Finish(PlanProgress.Found);
            }
            if (++Expansions > MaxExpansions) return Finish(PlanProgress.Failed);
            if (Trace is not null && Expansions % 2000 == 0) Trace($"{Expansions}: pose {node.Pose.X:0.0},{node.Pose.Z:0.0} h {node.Pose.Heading * 57.3f:0} g {node.Cost:0.0} h {Heuristic(node.Pose):0.0} dir {node.Direction} open {_open.Count}");
            var toGoal = Vector2.Distance(node.Pose.Position, goal.Pose.Position);
            // The finishing curve costs a walk along it: near the goal every pose tries it, further out every third.
            var tryShot = toGoal < ShotRange && (toGoal < ShotEveryPoseWithin || Expansions % 3 == 1);
            var shotOk = tryShot && TryShot(node.Pose, allowForward && goal.FinishForward, allowBackward && goal.FinishBackward);
            if (tryShot && !shotOk && Trace is not null && _traced++ < 15) Trace($"shot failed from {node.Pose.X:0.0},{node.Pose.Z:0.0} h {node.Pose.Heading * 57.3f:0} to {goal.Pose.X:0.0},{goal.Pose.Z:0.0} h {goal.Pose.Heading * 57.3f:0}");
            if (shotOk)
            {
                Emit(index, _shot, path);
                return Finish(PlanProgress.Found);
            }
            for (var dir = 1; dir >= -1; dir -= 2)
            {
                if (dir > 0 ? !allowForward : !allowBackward) continue;
                foreach (var k in _kappas)
                {
                    if (!Clear(node.Pose, dir * Step, k, out var next)) continue;
                    var cost = node.Cost + Step * (dir < 0 ? ReverseCost : 1f)
                        + MathF.Abs(k) / MaxCurvature * SteerCost * Step
                        + MathF.Abs(k - node.Curvature) / MaxCurvature * SteerChangeCost;
                    if (node.Direction != 0 && node.Direction != dir) cost += SwitchCost;
                    var key = Key(next, dir);
                    if (_best.TryGetValue(key, out var seen) && seen <= cost) continue;
                    _best[key] = cost;
                    _nodes.Add(new Node { Pose = next, Parent = index, Cost = cost, Curvature = k, Length = dir * Step, Direction = dir });
                    _open.Enqueue(_nodes.Count - 1, cost + HeuristicWeight * Heuristic(next));
                }
            }
            if (--budget <= 0) return PlanProgress.Searching;
        }
        return Finish(PlanProgress.Failed);
    }

    private PlanProgress Finish(PlanProgress result)
    {
        _searching = false;
        return result;
    }

    private bool IsGoal(GroundPose p)
    {
        if (MathF.Abs(p.HeadingTo(_goal.Pose)) > _goal.HeadingTolerance) return false;
        var local = _goal.Pose.ToLocal(p.Position);
        var slide = MathF.Max(0f, MathF.Abs(local.Y) - _goal.Along);
        return local.X * local.X + slide * slide <= _goal.PositionTolerance * _goal.PositionTolerance;
    }

    /// <summary>Whether the bus, fitted with its clearance, stands free at <paramref name="p"/>.</summary>
    public bool Fits(GroundMap map, GroundPose p) => !map.Blocked(p, HalfWidth + Margin, HalfLength + Margin);

    private bool Clear(GroundPose from, float distance, float curvature, out GroundPose end)
    {
        const float sample = 0.5f;
        var pieces = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(distance) / sample));
        end = from;
        for (var i = 1; i <= pieces; i++)
        {
            var p = from.Advance(distance * i / pieces, curvature);
            if (!Fits(_map, p)) return false;
            end = p;
        }
        return true;
    }

    private long Key(GroundPose p, int dir)
    {
        var ix = (long)MathF.Floor(p.X / Cell) & 0xFFFFF;
        var iz = (long)MathF.Floor(p.Z / Cell) & 0xFFFFF;
        var h = GroundPose.WrapAngle(p.Heading);
        var ih = (long)MathF.Floor((h + MathF.PI) / (2f * MathF.PI) * 72f) % 72;
        return (ix << 28) | (iz << 8) | (ih << 1) | (dir < 0 ? 1L : 0L);
    }

    private float Heuristic(GroundPose p)
    {
        var straight = Vector2.Distance(p.Position, _goal.Pose.Position);
        var way = WayAt(p.Position);
        // Turning round costs about a half circle of the turning radius.
        var turn = MathF.Abs(p.HeadingTo(_goal.Pose)) / MaxCurvature * 0.5f;
        return MathF.Max(MathF.Max(straight, way), turn);
    }

    // ---- the way round the obstacles ------------------------------------------------------------

    /// <summary>Cost of the way from every cell of the map to the goal for a disc the bus's width (Dijkstra on a grid).</summary>
    private void BuildWay(Vector2 goal, Vector2 start)
    {
        // Far beyond what the way from the start could need, the search never looks; those cells keep the straight distance.
        var limit = MathF.Max(MathF.Max(80f, 3f * Vector2.Distance(goal, start) + 40f), WayLimit);
        _wayMin = _map.Min;
        _wayCols = Math.Max(1, (int)MathF.Ceiling((_map.Max.X - _map.Min.X) / WayCell));
        _wayRows = Math.Max(1, (int)MathF.Ceiling((_map.Max.Y - _map.Min.Y) / WayCell));
        var n = _wayCols * _wayRows;
        if (_way.Length < n) _way = new float[n];
        Array.Fill(_way, float.PositiveInfinity, 0, n);
        var gc = Math.Clamp((int)((goal.X - _wayMin.X) / WayCell), 0, _wayCols - 1);
        var gr = Math.Clamp((int)((goal.Y - _wayMin.Y) / WayCell), 0, _wayRows - 1);
        _wayOpen.Clear();
        _way[gr * _wayCols + gc] = 0f;
        _wayOpen.Enqueue(gr * _wayCols + gc, 0f);
        if (_wayBlocked.Length < n) _wayBlocked = new sbyte[n];
        Array.Clear(_wayBlocked, 0, n);
        while (_wayOpen.TryDequeue(out var cell, out var d))
        {
            if (d > _way[cell]) continue;
            if (d > limit) break;
            int r = cell / _wayCols, c = cell % _wayCols;
            for (var dr = -1; dr <= 1; dr++)
                for (var dc = -1; dc <= 1; dc++)
                {
                    if (dr == 0 && dc == 0) continue;
                    int nr = r + dr, nc = c + dc;
                    if (nr < 0 || nc < 0 || nr >= _wayRows || nc >= _wayCols) continue;
                    var next = nr * _wayCols + nc;
                    var step = (dr != 0 && dc != 0 ? 1.4142f : 1f) * WayCell;
                    var nd = d + step;
                    if (nd >= _way[next]) continue;
                    if (WayBlocked(next, nr, nc)) continue;
                    _way[next] = nd;
                    _wayOpen.Enqueue(next, nd);
                }
        }
    }

    /// <summary>Whether a disc the bus's width cannot stand in the cell; worked out once per cell and plan.</summary>
    private bool WayBlocked(int cell, int row, int col)
    {
        var known = _wayBlocked[cell];
        if (known != 0) return known > 0;
        var centre = _wayMin + new Vector2((col + 0.5f) * WayCell, (row + 0.5f) * WayCell);
        var blocked = _map.DiscBlocked(centre, HalfWidth * 0.8f);
        _wayBlocked[cell] = blocked ? (sbyte)1 : (sbyte)-1;
        return blocked;
    }

    private float WayAt(Vector2 p)
    {
        var c = (int)((p.X - _wayMin.X) / WayCell);
        var r = (int)((p.Y - _wayMin.Y) / WayCell);
        if (c < 0 || r < 0 || c >= _wayCols || r >= _wayRows) return 0f;
        var v = _way[r * _wayCols + c];
        return float.IsPositiveInfinity(v) ? 0f : v;
    }

    // ---- finishing curve ------------------------------------------------------------------------

    /// <summary>
    /// Tries the shortest clear curve from <paramref name="from"/> to the goal (forwards, or backwards), into
    /// <see cref="_shot"/>; with room along the goal, to its middle first and then towards either end.
    /// </summary>
    private bool TryShot(GroundPose from, bool forward, bool backward)
    {
        var radius = 1f / MaxCurvature;
        var found = false;
        var bestLength = float.MaxValue;
        var steps = _goal.Along > 0.5f ? 2 : 0;
        for (var j = 0; j <= 2 * steps && !found; j++)
        {
            var slide = j == 0 ? 0f : (j % 2 == 1 ? 1f : -1f) * _goal.Along * ((j + 1) / 2) / steps;
            var g = _goal.Pose;
            var at = g.ToWorld(0f, slide);
            var target = new GroundPose(at.X, at.Y, g.Heading);
            var limit = Vector2.Distance(from.Position, at) * 2.2f + 3f * radius;
            if (forward && Dubins.Shortest(from, target, radius, _scratch, out var len, _fitsHere, limit) && len < bestLength)
            {
                bestLength = len;
                found = true;
                _shot.Clear();
                foreach (var p in _scratch) _shot.Add(p with { Direction = 1 });
            }
            // Backwards from A to B is forwards from B to A with the same headings, driven the other way round.
            if (backward && Dubins.Shortest(target, from, radius, _scratch, out len, _fitsHere, limit) && len * ReverseCost < bestLength)
            {
                found = true;
                _shot.Clear();
                for (var i = _scratch.Count - 1; i >= 0; i--) _shot.Add(_scratch[i] with { Direction = -1 });
            }
        }
        return found;
    }

    // ---- output ---------------------------------------------------------------------------------

    private void Emit(int last, List<ManoeuvrePoint>? tail, List<ManoeuvrePoint> path)
    {
        _chain.Clear();
        for (var i = last; i >= 0; i = _nodes[i].Parent) _chain.Add(i);
        _chain.Reverse();
        var first = _nodes[_chain[0]].Pose;
        var firstDir = _chain.Count > 1 ? _nodes[_chain[1]].Direction : tail is { Count: > 0 } ? tail[0].Direction : 1;
        path.Add(new ManoeuvrePoint { X = first.X, Z = first.Z, Heading = first.Heading, Direction = firstDir, Curvature = _chain.Count > 1 ? _nodes[_chain[1]].Curvature : 0f });
        for (var k = 1; k < _chain.Count; k++)
        {
            var n = _nodes[_chain[k]];
            var from = _nodes[n.Parent].Pose;
            const int pieces = 4;
            for (var i = 1; i <= pieces; i++)
            {
                var p = from.Advance(n.Length * i / pieces, n.Curvature);
                path.Add(new ManoeuvrePoint { X = p.X, Z = p.Z, Heading = p.Heading, Curvature = n.Curvature, Direction = n.Direction });
            }
        }
        if (tail is null) return;
        for (var i = 1; i < tail.Count; i++) path.Add(tail[i]);
    }
}

/// <summary>
/// The shortest forward curve between two poses made of arcs of a given radius and straights (left or
/// right arc, straight, left or right arc; or three arcs), sampled every quarter metre.
/// </summary>
public static class Dubins
{
    private enum Kind { LSL, RSR, LSR, RSL, RLR, LRL }

    private static readonly string[] WordsOf = ["LSL", "RSR", "LSR", "RSL", "RLR", "LRL"];

    private const float SampleStep = 0.25f;

    /// <summary>
    /// Fills <paramref name="path"/> with the shortest curve from <paramref name="a"/> to <paramref name="b"/>
    /// on which <paramref name="clear"/> holds at every sample; false when none does.
    /// </summary>
    public static bool Shortest(GroundPose a, GroundPose b, float radius, List<ManoeuvrePoint> path, out float length, Func<GroundPose, bool> clear, float maxLength = float.MaxValue)
    {
        length = float.MaxValue;
        Span<(float Length, int Kind, float T, float P, float Q)> options = stackalloc (float, int, float, float, float)[6];
        var count = 0;
        // In the textbook frame (X along our z, Y along our x) the heading is the same angle and a "left" turn
        // raises it, which is a right turn on our ground; only the sign of the curvature cares.
        float dx = b.Z - a.Z, dy = b.X - a.X;
        var d = MathF.Sqrt(dx * dx + dy * dy) / radius;
        var theta = Mod2Pi(MathF.Atan2(dy, dx));
        var alpha = Mod2Pi(a.Heading - theta);
        var beta = Mod2Pi(b.Heading - theta);
        for (var k = 0; k < 6; k++)
            if (Words((Kind)k, alpha, beta, d, out var t, out var p, out var q))
                options[count++] = ((t + p + q) * radius, k, t, p, q);
        // Shortest first.
        for (var i = 1; i < count; i++)
            for (var j = i; j > 0 && options[j].Length < options[j - 1].Length; j--)
                (options[j], options[j - 1]) = (options[j - 1], options[j]);
        for (var i = 0; i < count; i++)
        {
            var o = options[i];
            if (o.Length > maxLength) break;
            if (!Sample(a, b, radius, (Kind)o.Kind, o.T, o.P, o.Q, path, clear)) continue;
            length = o.Length;
            return true;
        }
        path.Clear();
        return false;
    }

    private static bool Sample(GroundPose a, GroundPose b, float radius, Kind kind, float t, float p, float q, List<ManoeuvrePoint> path, Func<GroundPose, bool> clear)
    {
        path.Clear();
        var pose = a;
        var word = WordsOf[(int)kind];
        Span<float> lengths = [t * radius, p * radius, q * radius];
        path.Add(new ManoeuvrePoint { X = a.X, Z = a.Z, Heading = a.Heading, Curvature = Curvature(word[0], radius), Direction = 1 });
        for (var s = 0; s < 3; s++)
        {
            var k = Curvature(word[s], radius);
            var len = lengths[s];
            if (len < 1e-4f) continue;
            var pieces = Math.Max(1, (int)MathF.Ceiling(len / SampleStep));
            var from = pose;
            for (var i = 1; i <= pieces; i++)
            {
                var x = from.Advance(len * i / pieces, k);
                path.Add(new ManoeuvrePoint { X = x.X, Z = x.Z, Heading = x.Heading, Curvature = k, Direction = 1 });
            }
            pose = from.Advance(len, k);
        }
        // A formula slip would show here: the curve must end on the goal.
        if (Vector2.Distance(pose.Position, b.Position) > 0.05f || MathF.Abs(pose.HeadingTo(b)) > 0.01f) return false;
        // Most curves that fail touch something near their ends: look coarsely from both ends first, then fill in.
        var n = path.Count;
        for (int lo = 0, hi = n - 1; lo <= hi; lo += 8, hi -= 8)
            if (!clear(path[lo].Pose) || !clear(path[hi].Pose)) return false;
        for (var i = 0; i < n; i++)
            if (!clear(path[i].Pose)) return false;
        return true;
    }

    private static float Curvature(char c, float radius) => c switch { 'L' => 1f / radius, 'R' => -1f / radius, _ => 0f };

    private static float Mod2Pi(float a)
    {
        var v = a % (2f * MathF.PI);
        return v < 0f ? v + 2f * MathF.PI : v;
    }

    private static bool Words(Kind kind, float alpha, float beta, float d, out float t, out float p, out float q)
    {
        t = p = q = 0f;
        float sa = MathF.Sin(alpha), sb = MathF.Sin(beta), ca = MathF.Cos(alpha), cb = MathF.Cos(beta), cab = MathF.Cos(alpha - beta);
        switch (kind)
        {
            case Kind.LSL:
            {
                var p2 = 2f + d * d - 2f * cab + 2f * d * (sa - sb);
                if (p2 < 0f) return false;
                var tmp = MathF.Atan2(cb - ca, d + sa - sb);
                t = Mod2Pi(tmp - alpha);
                p = MathF.Sqrt(p2);
                q = Mod2Pi(beta - tmp);
                return true;
            }
            case Kind.RSR:
            {
                var p2 = 2f + d * d - 2f * cab + 2f * d * (sb - sa);
                if (p2 < 0f) return false;
                var tmp = MathF.Atan2(ca - cb, d - sa + sb);
                t = Mod2Pi(alpha - tmp);
                p = MathF.Sqrt(p2);
                q = Mod2Pi(tmp - beta);
                return true;
            }
            case Kind.LSR:
            {
                var p2 = -2f + d * d + 2f * cab + 2f * d * (sa + sb);
                if (p2 < 0f) return false;
                p = MathF.Sqrt(p2);
                var tmp = MathF.Atan2(-ca - cb, d + sa + sb) - MathF.Atan2(-2f, p);
                t = Mod2Pi(tmp - alpha);
                q = Mod2Pi(tmp - Mod2Pi(beta));
                return true;
            }
            case Kind.RSL:
            {
                var p2 = -2f + d * d + 2f * cab - 2f * d * (sa + sb);
                if (p2 < 0f) return false;
                p = MathF.Sqrt(p2);
                var tmp = MathF.Atan2(ca + cb, d - sa - sb) - MathF.Atan2(2f, p);
                t = Mod2Pi(alpha - tmp);
                q = Mod2Pi(beta - tmp);
                return true;
            }
            case Kind.RLR:
            {
                var tmp = (6f - d * d + 2f * cab + 2f * d * (sa - sb)) / 8f;
                if (MathF.Abs(tmp) > 1f) return false;
                var phi = MathF.Atan2(ca - cb, d - sa + sb);
                p = Mod2Pi(2f * MathF.PI - MathF.Acos(tmp));
                t = Mod2Pi(alpha - phi + Mod2Pi(p / 2f));
                q = Mod2Pi(alpha - beta - t + Mod2Pi(p));
                return true;
            }
            default:
            {
                var tmp = (6f - d * d + 2f * cab + 2f * d * (sb - sa)) / 8f;
                if (MathF.Abs(tmp) > 1f) return false;
                var phi = MathF.Atan2(ca - cb, d + sa - sb);
                p = Mod2Pi(2f * MathF.PI - MathF.Acos(tmp));
                t = Mod2Pi(-alpha - phi + p / 2f);
                q = Mod2Pi(Mod2Pi(beta) - alpha - t + Mod2Pi(p));
                return true;
            }
        }
    }
}
