using System.Numerics;

namespace Engine.Navigation;

public readonly record struct NavNode(Vector3 Position, int Area);

/// <summary>
/// A straight corridor between two nodes. <see cref="HalfWidth"/> is how far either side of the
/// centreline still counts as on the graph (half the road for a street). A one-way edge
/// (<see cref="Bidirectional"/> false) is only travelled from <see cref="A"/> to <see cref="B"/>.
/// </summary>
public readonly record struct NavEdge(int A, int B, float HalfWidth, bool Bidirectional, int Area);

/// <summary>A point on an edge: the edge, the parameter along it (0 at A, 1 at B) and the point itself.</summary>
public readonly record struct NavLocation(int Edge, float T, Vector3 Point, float Distance);

/// <summary>
/// Navigation over a graph of corridors: nodes joined by straight edges with a half-width. It plays
/// the part a navigation mesh plays elsewhere: sampling a position near the walkable area and
/// computing corner paths between two positions, filtered by area masks.
/// Queries reuse internal scratch buffers, so one graph must not be queried from two threads at once.
/// </summary>
public sealed class NavGraph
{
    public const int AllAreas = -1;
    public const int MaxAreas = 32;

    private readonly List<string> areaNames = new() { "Walkable" };
    private readonly List<NavNode> nodes = new();
    private readonly List<NavEdge> edges = new();

    // Adjacency in compressed rows: the out-going (neighbour, edge) pairs of node n are
    // adjacency[adjacencyStart[n] .. adjacencyStart[n + 1]). Rebuilt after any structural change.
    private int[] adjacencyStart = Array.Empty<int>();
    private int[] adjacencyNode = Array.Empty<int>();
    private int[] adjacencyEdge = Array.Empty<int>();
    private bool adjacencyDirty = true;

    // Search scratch, sized to the graph; a generation stamp avoids clearing them per query.
    private float[] cost = Array.Empty<float>();
    private int[] parent = Array.Empty<int>();
    private int[] seenStamp = Array.Empty<int>();
    private int[] closedStamp = Array.Empty<int>();
    private int[] route = Array.Empty<int>();
    private int[] heapNode = Array.Empty<int>();
    private float[] heapKey = Array.Empty<float>();
    private int heapCount;
    private int stamp;

    public int NodeCount => nodes.Count;
    public int EdgeCount => edges.Count;
    public IReadOnlyList<string> AreaNames => areaNames;

    public NavNode GetNode(int index) => nodes[index];
    public NavEdge GetEdge(int index) => edges[index];

    /// <summary>Index of the named area, or -1 when no area has that name. "Walkable" is area 0.</summary>
    public int AreaIndex(string name) => areaNames.IndexOf(name);

    /// <summary>Index of the named area, defining it when it is new.</summary>
    public int AddArea(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int index = areaNames.IndexOf(name);
        if (index >= 0) return index;
        if (areaNames.Count >= MaxAreas) throw new InvalidOperationException($"A graph holds at most {MaxAreas} areas.");
        areaNames.Add(name);
        return areaNames.Count - 1;
    }

    /// <summary>The mask bit of an area index (for the areaMask parameters).</summary>
    public static int AreaMask(int area) => area is >= 0 and < MaxAreas ? 1 << area : 0;

    public int AddNode(Vector3 position, int area = 0)
    {
        CheckArea(area);
        nodes.Add(new NavNode(position, area));
        adjacencyDirty = true;
        gridDirty = true;
        return nodes.Count - 1;
    }

    /// <summary>
    /// Joins two nodes. The edge's area is <paramref name="area"/>, or node <paramref name="a"/>'s
    /// area when it is negative.
    /// </summary>
    public int AddEdge(int a, int b, float halfWidth, bool bidirectional = true, int area = -1)
    {
        if ((uint)a >= (uint)nodes.Count) throw new ArgumentOutOfRangeException(nameof(a));
        if ((uint)b >= (uint)nodes.Count) throw new ArgumentOutOfRangeException(nameof(b));
        if (a == b) throw new ArgumentException("An edge needs two different nodes.", nameof(b));
        if (!(halfWidth >= 0) || float.IsInfinity(halfWidth)) throw new ArgumentOutOfRangeException(nameof(halfWidth));
        if (area < 0) area = nodes[a].Area;
        CheckArea(area);
        edges.Add(new NavEdge(a, b, halfWidth, bidirectional, area));
        adjacencyDirty = true;
        gridDirty = true;
        return edges.Count - 1;
    }

    private void CheckArea(int area)
    {
        if ((uint)area >= (uint)areaNames.Count) throw new ArgumentOutOfRangeException(nameof(area), "Unknown area; define it with AddArea first.");
    }

    /// <summary>
    /// The nearest point of any corridor in the mask: a position inside a corridor is its own answer
    /// (at the corridor's height), one outside is moved onto the corridor's edge. False when no
    /// corridor lies within <paramref name="maxDistance"/>.
    /// </summary>
    public bool SamplePosition(Vector3 near, float maxDistance, int areaMask, out Vector3 point)
    {
        if (FindNearest(near, areaMask, out var location) && location.Distance <= maxDistance)
        {
            point = location.Point;
            return true;
        }
        point = near;
        return false;
    }

    /// <summary>The nearest corridor point to <paramref name="position"/> over every edge in the mask.</summary>
    public bool FindNearest(Vector3 position, int areaMask, out NavLocation location)
    {
        EnsureGrid();
        location = default;
        if (edges.Count == 0) return false;
        // Rings of grid cells round the position, until no edge left outside them could be as near as the best
        // found (with room to spare for the near-tie rule below); the edges are weighed in index order, as a
        // scan of them all would, so the answer is the same.
        var cx = GridCol(position.X);
        var cz = GridRow(position.Z);
        for (var ring = 0; ; ring++)
        {
            int c0 = cx - ring, c1 = cx + ring, r0 = cz - ring, r1 = cz + ring;
            var everything = c0 <= 0 && r0 <= 0 && c1 >= gridCols - 1 && r1 >= gridRows - 1;
            var found = NearestAmong(position, areaMask, Math.Max(c0, 0), Math.Min(c1, gridCols - 1), Math.Max(r0, 0), Math.Min(r1, gridRows - 1), out location);
            if (everything) return found;
            // Everything outside the searched square is at least this far away on the ground.
            var reach = MathF.Min(
                MathF.Min(position.X - (gridMin.X + c0 * GridCell), gridMin.X + (c1 + 1) * GridCell - position.X),
                MathF.Min(position.Z - (gridMin.Y + r0 * GridCell), gridMin.Y + (r1 + 1) * GridCell - position.Z));
            if (found && location.Distance + 0.5f < reach) return true;
        }
    }

    private bool NearestAmong(Vector3 position, int areaMask, int c0, int c1, int r0, int r1, out NavLocation location)
    {
        location = default;
        var count = 0;
        if (++edgeStamp == int.MaxValue)
        {
            Array.Clear(edgeSeen);
            edgeStamp = 1;
        }
        for (var r = r0; r <= r1; r++)
            for (var c = c0; c <= c1; c++)
            {
                var cell = r * gridCols + c;
                for (var k = gridStart[cell]; k < gridStart[cell + 1]; k++)
                {
                    var e = gridEdges[k];
                    if (edgeSeen[e] == edgeStamp) continue;
                    edgeSeen[e] = edgeStamp;
                    candidates[count++] = e;
                }
            }
        Array.Sort(candidates, 0, count);
        int best = -1;
        float bestDistance = float.PositiveInfinity, bestCentre = float.PositiveInfinity, bestT = 0;
        Vector3 bestPoint = default;
        for (var i = 0; i < count; i++)
        {
            var e = candidates[i];
            var edge = edges[e];
            if ((AreaMask(edge.Area) & areaMask) == 0) continue;
            var a = nodes[edge.A].Position;
            var b = nodes[edge.B].Position;
            float t = ProjectHorizontal(position, a, b);
            var centre = Vector3.Lerp(a, b, t);
            float dx = position.X - centre.X, dz = position.Z - centre.Z;
            float lateral = MathF.Sqrt(dx * dx + dz * dz);
            Vector3 onCorridor = lateral <= edge.HalfWidth
                ? new Vector3(position.X, centre.Y, position.Z)
                : new Vector3(centre.X + dx / lateral * edge.HalfWidth, centre.Y, centre.Z + dz / lateral * edge.HalfWidth);
            float distance = Vector3.Distance(position, onCorridor);
            // Inside two corridors at once (a junction) the nearer centreline wins.
            if (distance < bestDistance - 1e-4f || (distance <= bestDistance + 1e-4f && lateral < bestCentre))
            {
                best = e;
                bestDistance = distance;
                bestCentre = lateral;
                bestT = t;
                bestPoint = onCorridor;
            }
        }
        if (best < 0) return false;
        location = new NavLocation(best, bestT, bestPoint, bestDistance);
        return true;
    }

    // ---- the edges by ground cell, for nearest-corridor questions -------------------------------

    private const float GridCell = 25f;
    private bool gridDirty = true;
    private Vector2 gridMin;
    private int gridCols, gridRows;
    private int[] gridStart = Array.Empty<int>();
    private int[] gridEdges = Array.Empty<int>();
    private int[] edgeSeen = Array.Empty<int>();
    private int[] candidates = Array.Empty<int>();
    private int edgeStamp;

    private int GridCol(float x) => Math.Clamp((int)MathF.Floor((x - gridMin.X) / GridCell), 0, gridCols - 1);
    private int GridRow(float z) => Math.Clamp((int)MathF.Floor((z - gridMin.Y) / GridCell), 0, gridRows - 1);

    private void EnsureGrid()
    {
        if (!gridDirty) return;
        gridDirty = false;
        if (edges.Count == 0) { gridCols = gridRows = 0; return; }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var e = 0; e < edges.Count; e++)
        {
            var (lo, hi) = CorridorBounds(edges[e]);
            min = Vector2.Min(min, lo);
            max = Vector2.Max(max, hi);
        }
        gridMin = min;
        gridCols = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / GridCell) + 1);
        gridRows = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / GridCell) + 1);
        var counts = new int[gridCols * gridRows + 1];
        for (var pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                // Counts to starts; the second pass fills each cell's edges in index order.
                for (int i = 0, sum = 0; i < counts.Length; i++) { var n = counts[i]; counts[i] = sum; sum += n; }
                gridStart = (int[])counts.Clone();
                gridEdges = new int[counts[^1]];
            }
            for (var e = 0; e < edges.Count; e++)
            {
                var (lo, hi) = CorridorBounds(edges[e]);
                for (var r = GridRow(lo.Y); r <= GridRow(hi.Y); r++)
                    for (var c = GridCol(lo.X); c <= GridCol(hi.X); c++)
                    {
                        var cell = r * gridCols + c;
                        if (pass == 0) counts[cell]++;
                        else gridEdges[counts[cell]++] = e;
                    }
            }
        }
        edgeSeen = new int[edges.Count];
        candidates = new int[edges.Count];
        edgeStamp = 0;
    }

    private (Vector2 Min, Vector2 Max) CorridorBounds(NavEdge edge)
    {
        var a = nodes[edge.A].Position;
        var b = nodes[edge.B].Position;
        var w = new Vector2(edge.HalfWidth);
        return (Vector2.Min(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) - w, Vector2.Max(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) + w);
    }

    private static float ProjectHorizontal(Vector3 p, Vector3 a, Vector3 b)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float lengthSquared = abx * abx + abz * abz;
        if (lengthSquared <= 1e-12f) return 0;
        float t = ((p.X - a.X) * abx + (p.Z - a.Z) * abz) / lengthSquared;
        return Math.Clamp(t, 0f, 1f);
    }

    /// <summary>
    /// Shortest path (A*) from the corridor point nearest <paramref name="from"/> to the one nearest
    /// <paramref name="to"/>, respecting one-way edges and the area mask. The corners are the start
    /// point, every node passed and the end point. The status is Partial when <paramref name="to"/>
    /// itself lies off every corridor. Returns false, with the path cleared and Invalid, when the end
    /// cannot be reached.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!FindNearest(from, areaMask, out var start) || !FindNearest(to, areaMask, out var end)) return false;

        var corners = path.Buffer;
        var status = end.Distance > 0.01f ? NavPathStatus.Partial : NavPathStatus.Complete;
        var startEdge = edges[start.Edge];
        var endEdge = edges[end.Edge];

        // Along one straight edge the straight line is already the shortest way.
        if (start.Edge == end.Edge && (startEdge.Bidirectional || end.T >= start.T))
        {
            corners.Add(start.Point);
            corners.Add(end.Point);
            path.Status = status;
            return true;
        }

        EnsureAdjacency();
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seenStamp);
            Array.Clear(closedStamp);
            stamp = 1;
        }
        heapCount = 0;

        var endCentre = Vector3.Lerp(nodes[endEdge.A].Position, nodes[endEdge.B].Position, end.T);
        float startLength = EdgeLength(startEdge), endLength = EdgeLength(endEdge);

        Seed(startEdge.B, (1 - start.T) * startLength, endCentre);
        if (startEdge.Bidirectional) Seed(startEdge.A, start.T * startLength, endCentre);
        return Search(start, end, areaMask, endCentre, endLength, -1, -1, default, -1, false, path, status);
    }

    /// <summary>
    /// The shortest path that sets off the way <paramref name="heading"/> points along the corridor at
    /// <paramref name="from"/> and never turns straight back along it: the way for a vehicle that cannot turn
    /// round where it stands, and goes round the block instead. A start within a few metres of a node sets off
    /// from that node by any corridor that does not lead back against the heading. False when there is no such
    /// path (a dead end ahead, a one-way corridor against the heading).
    /// </summary>
    public bool CalculatePathAhead(Vector3 from, Vector3 heading, Vector3 to, int areaMask, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!FindNearest(from, areaMask, out var start) || !FindNearest(to, areaMask, out var end)) return false;
        var status = end.Distance > 0.01f ? NavPathStatus.Partial : NavPathStatus.Complete;
        var startEdge = edges[start.Edge];
        var endEdge = edges[end.Edge];
        var a = nodes[startEdge.A].Position;
        var b = nodes[startEdge.B].Position;
        float startLength = EdgeLength(startEdge), endLength = EdgeLength(endEdge);
        var flat = new Vector3(heading.X, 0f, heading.Z);
        if (flat.LengthSquared() < 1e-8f) return false;
        flat = Vector3.Normalize(flat);

        EnsureAdjacency();
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seenStamp);
            Array.Clear(closedStamp);
            stamp = 1;
        }
        heapCount = 0;
        var endCentre = Vector3.Lerp(nodes[endEdge.A].Position, nodes[endEdge.B].Position, end.T);

        // At a junction already: off along any corridor but the ones leading back.
        const float atNode = 8f;
        float toA = start.T * startLength, toB = (1 - start.T) * startLength;
        if (toA < atNode || toB < atNode)
        {
            var node = toA < toB ? startEdge.A : startEdge.B;
            Seed(node, MathF.Min(toA, toB), endCentre);
            // The junction itself is no corner of the way: the vehicle is in it, and may be past its middle.
            return Search(start, end, areaMask, endCentre, endLength, node, -1, flat, -1, true, path, status);
        }

        var towardsB = (b.X - a.X) * flat.X + (b.Z - a.Z) * flat.Z >= 0f;
        if (!towardsB && !startEdge.Bidirectional) return false;
        int ahead = towardsB ? startEdge.B : startEdge.A, behind = towardsB ? startEdge.A : startEdge.B;
        if (start.Edge == end.Edge)
        {
            // Further along the same corridor: straight on.
            if (towardsB ? end.T >= start.T : end.T <= start.T)
            {
                path.Buffer.Add(start.Point);
                path.Buffer.Add(end.Point);
                path.Status = status;
                return true;
            }
        }
        Seed(ahead, towardsB ? toB : toA, endCentre);
        // A goal behind on the bus's own corridor is come at from its far end, round the block.
        return Search(start, end, areaMask, endCentre, endLength, ahead, start.Edge, default, start.Edge == end.Edge ? behind : -1, false, path, status);
    }

    /// <summary>
    /// The A* from the seeded nodes to the end point. From <paramref name="banNode"/> the search does not take
    /// <paramref name="banEdge"/>, nor (when <paramref name="banHeading"/> is set) a corridor leading against it;
    /// with <paramref name="endFrom"/> set the end is reached only from that node; <paramref name="skipSeed"/> leaves
    /// the seeded node out of the corners.
    /// </summary>
    private bool Search(NavLocation start, NavLocation end, int areaMask, Vector3 endCentre, float endLength,
        int banNode, int banEdge, Vector3 banHeading, int endFrom, bool skipSeed, NavPath path, NavPathStatus status)
    {
        var endEdge = edges[end.Edge];
        var corners = path.Buffer;
        float bestGoal = float.PositiveInfinity;
        int goalNode = -1;
        while (heapCount > 0)
        {
            float key = heapKey[0];
            int node = PopHeap();
            if (key >= bestGoal) break;
            if (closedStamp[node] == stamp) continue;
            closedStamp[node] = stamp;
            float g = cost[node];

            // The end point is reached from A of its edge always, from B only against a two-way edge.
            if (node == endEdge.A && (endFrom < 0 || endFrom == node) && !Banned(node, end.Edge, endEdge.B, banNode, banEdge, banHeading)
                && g + end.T * endLength < bestGoal)
            {
                bestGoal = g + end.T * endLength;
                goalNode = node;
            }
            if (node == endEdge.B && endEdge.Bidirectional && (endFrom < 0 || endFrom == node) && !Banned(node, end.Edge, endEdge.A, banNode, banEdge, banHeading)
                && g + (1 - end.T) * endLength < bestGoal)
            {
                bestGoal = g + (1 - end.T) * endLength;
                goalNode = node;
            }

            for (int i = adjacencyStart[node]; i < adjacencyStart[node + 1]; i++)
            {
                var edge = edges[adjacencyEdge[i]];
                if ((AreaMask(edge.Area) & areaMask) == 0) continue;
                int next = adjacencyNode[i];
                if (Banned(node, adjacencyEdge[i], next, banNode, banEdge, banHeading)) continue;
                if (closedStamp[next] == stamp) continue;
                float candidate = g + Vector3.Distance(nodes[node].Position, nodes[next].Position);
                if (seenStamp[next] == stamp && candidate >= cost[next]) continue;
                seenStamp[next] = stamp;
                cost[next] = candidate;
                parent[next] = node;
                PushHeap(next, candidate + Vector3.Distance(nodes[next].Position, endCentre));
            }
        }

        if (goalNode < 0) return false;

        int count = 0;
        for (int n = goalNode; n >= 0; n = parent[n]) route[count++] = n;
        // A start or end point that sits on a node is that node, not a second corner.
        corners.Add(start.Point);
        for (int i = count - 1; i >= 0; i--)
            if (!(skipSeed && i == count - 1)) AddCorner(corners, nodes[route[i]].Position);
        AddCorner(corners, end.Point);
        if (corners.Count == 1) corners.Add(end.Point);
        path.Status = status;
        return true;
    }

    /// <summary>Whether leaving <paramref name="node"/> by <paramref name="edge"/> towards <paramref name="next"/> is the turn back a search rules out.</summary>
    private bool Banned(int node, int edge, int next, int banNode, int banEdge, Vector3 banHeading)
    {
        if (node != banNode) return false;
        if (edge == banEdge) return true;
        if (banHeading == default) return false;
        var d = nodes[next].Position - nodes[node].Position;
        var len = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        return len > 1e-4f && (d.X * banHeading.X + d.Z * banHeading.Z) / len < -0.5f;
    }

    private static void AddCorner(List<Vector3> corners, Vector3 point)
    {
        if (Vector3.DistanceSquared(corners[^1], point) > 1e-8f) corners.Add(point);
    }

    private float EdgeLength(NavEdge edge) => Vector3.Distance(nodes[edge.A].Position, nodes[edge.B].Position);

    private void Seed(int node, float g, Vector3 goal)
    {
        if (seenStamp[node] == stamp && g >= cost[node]) return;
        seenStamp[node] = stamp;
        cost[node] = g;
        parent[node] = -1;
        PushHeap(node, g + Vector3.Distance(nodes[node].Position, goal));
    }

    private void EnsureAdjacency()
    {
        if (!adjacencyDirty) return;
        int n = nodes.Count;
        adjacencyStart = new int[n + 1];
        foreach (var edge in edges)
        {
            adjacencyStart[edge.A + 1]++;
            if (edge.Bidirectional) adjacencyStart[edge.B + 1]++;
        }
        for (int i = 0; i < n; i++) adjacencyStart[i + 1] += adjacencyStart[i];
        int total = adjacencyStart[n];
        adjacencyNode = new int[total];
        adjacencyEdge = new int[total];
        var fill = new int[n];
        for (int e = 0; e < edges.Count; e++)
        {
            var edge = edges[e];
            int slot = adjacencyStart[edge.A] + fill[edge.A]++;
            adjacencyNode[slot] = edge.B;
            adjacencyEdge[slot] = e;
            if (!edge.Bidirectional) continue;
            slot = adjacencyStart[edge.B] + fill[edge.B]++;
            adjacencyNode[slot] = edge.A;
            adjacencyEdge[slot] = e;
        }

        cost = new float[n];
        parent = new int[n];
        seenStamp = new int[n];
        closedStamp = new int[n];
        route = new int[n];
        // Every relaxation pushes at most once, plus the two seeds.
        heapNode = new int[total + 2];
        heapKey = new float[total + 2];
        stamp = 0;
        adjacencyDirty = false;
    }

    private void PushHeap(int node, float key)
    {
        int i = heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (heapKey[up] <= key) break;
            heapNode[i] = heapNode[up];
            heapKey[i] = heapKey[up];
            i = up;
        }
        heapNode[i] = node;
        heapKey[i] = key;
    }

    private int PopHeap()
    {
        int top = heapNode[0];
        int lastNode = heapNode[--heapCount];
        float lastKey = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && heapKey[child + 1] < heapKey[child]) child++;
            if (heapKey[child] >= lastKey) break;
            heapNode[i] = heapNode[child];
            heapKey[i] = heapKey[child];
            i = child;
        }
        heapNode[i] = lastNode;
        heapKey[i] = lastKey;
        return top;
    }
}
