using System.Numerics;
using BusGame.Content;
using Engine.Core;
using Engine.Kits.Waypoints;
using Engine.Navigation;
using Engine.Rendering;

namespace BusGame;

/// <summary>
/// The route guide: the way over the town's roads from the bus to <see cref="Target"/>, drawn as a line on
/// the road and on the mini-map. It sits on the bus's map marker (which follows the bus) and works the way
/// out every third frame. Off the roads (the bus on a pavement, more than 2 m from any road) it keeps
/// showing the last way it found. Level scripts aim it by writing <see cref="Target"/>.
/// </summary>
public sealed class DrawMapPath : Behaviour
{
    public const string RoadAreaName = "Walkable";
    public const float SampleDistance = 2f;

    public static DrawMapPath? _instance;

    public Transform? Target;
    /// <summary>The line painted on the road (<c>ReferenceManager.line</c>).</summary>
    public LineRenderer? line;
    /// <summary>The same way drawn on the mini-map's layer.</summary>
    public LineRenderer? MapLine;
    public NavAgent? agent;
    public NavPath path = new();
    public Vector3 hit;
    public int RoadArea;
    public Vector3[] aa = [];
    public int totalPositions;
    public bool isTaxi;
    public float waitTime = 2f;
    public float counter;

    /// <summary>The road graph the way is found on; the town's when not set.</summary>
    public NavGraph? Navigation;
    /// <summary>The bus this marker stands for; the manager's current bus when not set.</summary>
    public Transform? FollowTarget;
    public bool FollowBus = true;

    /// <summary>The way last found (the corners from the bus to the target), kept while sampling fails.</summary>
    public ReadOnlySpan<Vector3> Corners => aa.AsSpan(0, totalPositions);

    /// <summary>Frames in which a way was looked for; the autopilot reads fresh corners when this changes.</summary>
    public int Version { get; private set; }

    protected override void OnCreate()
    {
        _instance = this;
        isTaxi = false;
    }

    protected override void OnFirstFrame()
    {
        line ??= ReferenceManager.Instance?.line;
        agent ??= Get<NavAgent>();
        if (agent is not null) path = agent.Path;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    private NavGraph Graph => Navigation ??= CityBuilder.Town.Navigation;

    protected override void OnFrame()
    {
        if (FollowBus) FollowTheBus();
        counter += 1f;
        if (Target is null || counter <= waitTime) return;
        counter = 0f;
        Recompute();
    }

    private void FollowTheBus()
    {
        var bus = FollowTarget is { Owner.IsAlive: true } ? FollowTarget : ReferenceManager.Instance?.GameManager?.CurrentBus?.Transform;
        if (bus is null) return;
        var f = bus.Forward;
        var yaw = MathF.Atan2(f.X, f.Z);
        Transform.SetPositionAndRotation(bus.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }

    /// <summary>Finds the way from the guide to the target now and draws it.</summary>
    public void Recompute() => DrawFrom(Transform.Position);

    private void DrawFrom(Vector3 from)
    {
        if (Target is null) return;
        var graph = Graph;
        RoadArea = NavGraph.AreaMask(graph.AreaIndex(RoadAreaName));
        Version++;
        if (!graph.SamplePosition(from, SampleDistance, RoadArea, out hit))
        {
            Draw(Corners);
            return;
        }
        graph.CalculatePath(from, Target.Position, RoadArea, path);
        var corners = path.Corners;
        if (corners.Count > 0) Remember(corners);
        DrawList(corners);
    }

    private void Remember(IReadOnlyList<Vector3> corners)
    {
        if (aa.Length < corners.Count) aa = new Vector3[Math.Max(corners.Count, aa.Length * 2)];
        for (var i = 0; i < corners.Count; i++) aa[i] = corners[i];
        totalPositions = corners.Count;
    }

    private void DrawList(IReadOnlyList<Vector3> corners)
    {
        // The path keeps its corners in a list; the remembered copy is the same points, as a span.
        Draw(corners.Count > 0 ? Corners : ReadOnlySpan<Vector3>.Empty);
    }

    private void Draw(ReadOnlySpan<Vector3> corners)
    {
        line?.SetPositions(corners);
        MapLine?.SetPositions(corners);
    }

    /// <summary>Points the guide at itself, which collapses the line (the taxi-style open drives).</summary>
    public void ResetTarget()
    {
        Target = Transform;
        isTaxi = true;
    }

    /// <summary>Works the way out and draws it from <paramref name="start"/> at once, before the guide's own first pass.</summary>
    public void SetDestinationAtFirst(Transform start) => DrawFrom(start.Position);
}
