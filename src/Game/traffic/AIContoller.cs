using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// The town's traffic: the vehicle templates of the pool, how many vehicles are on the road, the bus they
/// watch, and what the drivers share: who is on which lane and which junction, and what else moves on the
/// roads that they must not drive into (the bus, patrol and enemy cars).
/// </summary>
public sealed class AIContoller : Behaviour, ITrafficSpawner
{
    public static AIContoller? Instance;

    public int maxVehicles = 10;
    public List<Template> vehiclesPrefabs = new();
    public int currentVehicles;
    public Transform? player;

    /// <summary>Seconds a vehicle may stand still before it is taken off the road (a jam that will not clear).</summary>
    public float StuckSeconds = 40f;

    public TrafficGraph Graph { get; private set; } = null!;

    private List<AIVehicle>[] _onPath = [];
    private List<AIVehicle>[] _inJunction = [];
    private readonly List<AIVehicle> _active = new();
    private readonly List<Transform> _obstacles = new();
    private readonly List<Vector3> _obstacleSizes = new();

    /// <summary>Vehicles on the road now, in no order.</summary>
    public IReadOnlyList<AIVehicle> Active => _active;

    Transform? ITrafficSpawner.Player => player;

    int ITrafficSpawner.LiveVehicles
    {
        get => currentVehicles;
        set => currentVehicles = value;
    }

    protected override void OnCreate()
    {
        Instance = this;
        DestroyGameObject.Spawner = this;
        Graph = TrafficGraph.Town;
        _onPath = new List<AIVehicle>[Graph.Paths.Count];
        for (var i = 0; i < _onPath.Length; i++) _onPath[i] = new List<AIVehicle>(8);
        _inJunction = new List<AIVehicle>[Graph.Junctions.Count];
        for (var i = 0; i < _inJunction.Length; i++) _inJunction[i] = new List<AIVehicle>(8);
    }

    protected override void OnFirstFrame() => TrackBus();

    protected override void OnFrame()
    {
        TrackBus();
        var speed = BusBody is { } body ? body.Velocity.Length() : 0f;
        BusSpeed = speed;
        BusStillSeconds = speed < 0.5f ? BusStillSeconds + Runtime.Clock.DeltaTime : 0f;
        BusThrottle = _busVehicle is { IsAlive: true } vehicle ? vehicle.Throttle : 0f;
    }

    /// <summary>The bus's throttle now, −1..1 (negative in reverse): a driver sees a bus pressing to move.</summary>
    public float BusThrottle { get; private set; }

    /// <summary>Times a car backed away from the bus pressing against it (for tests and the soak's report).</summary>
    public int BusGiveWays { get; internal set; }

    /// <summary>Times a car set out to go round the standing bus (for tests and the soak's report).</summary>
    public int BusPasses { get; internal set; }

    /// <summary>The bus's speed, and how long it has stood still (a parked bus is driven round, not waited for).</summary>
    public float BusSpeed { get; private set; }
    public float BusStillSeconds { get; private set; }
    public Transform? Bus => _bus;
    public Vector3 BusSize { get; private set; } = new(2.5f, 3f, 12f);
    private RigidBody? BusBody;
    private Engine.Kits.Vehicles.VehicleController? _busVehicle;

    private Transform? _bus;

    /// <summary>The bus is the first thing traffic keeps clear of; a new bus (a restart) takes its place.</summary>
    private void TrackBus()
    {
        var bus = ReferenceManager.Instance?.GameManager?.CurrentBus;
        if (bus is null || bus.Transform == _bus) return;
        if (_bus is not null) RemoveObstacle(_bus);
        _bus = bus.Transform;
        player = _bus;
        var box = bus.Get<BoxCollider>();
        BusSize = box is null ? new Vector3(2.5f, 3f, 12f) : box.Size;
        BusBody = bus.Get<RigidBody>();
        _busVehicle = bus.Get<Engine.Kits.Vehicles.VehicleController>();
        BusStillSeconds = 0f;
        AddObstacle(_bus, BusSize);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        if (DestroyGameObject.Spawner == this) DestroyGameObject.Spawner = null;
    }

    // ---- what drivers share ---------------------------------------------------------------------

    public List<AIVehicle> OnPath(TrafficPath path) => _onPath[path.Id];

    public List<AIVehicle> InJunction(int junction) => _inJunction[junction];

    internal void Enter(AIVehicle v, TrafficPath path)
    {
        _onPath[path.Id].Add(v);
        if (path.JunctionIndex >= 0) _inJunction[path.JunctionIndex].Add(v);
    }

    internal void Leave(AIVehicle v, TrafficPath path)
    {
        _onPath[path.Id].Remove(v);
        if (path.JunctionIndex >= 0) _inJunction[path.JunctionIndex].Remove(v);
    }

    private long _claims;

    /// <summary>The next number in the order junction claims are served.</summary>
    internal long NextClaim() => ++_claims;

    internal void Register(AIVehicle v)
    {
        if (!_active.Contains(v)) _active.Add(v);
    }

    internal void Unregister(AIVehicle v) => _active.Remove(v);

    /// <summary>Something besides traffic that drivers keep clear of: its transform and its size (width, height, length).</summary>
    public void AddObstacle(Transform t, Vector3 size)
    {
        if (_obstacles.Contains(t)) return;
        _obstacles.Add(t);
        _obstacleSizes.Add(size);
    }

    public void RemoveObstacle(Transform t)
    {
        var i = _obstacles.IndexOf(t);
        if (i < 0) return;
        _obstacles.RemoveAt(i);
        _obstacleSizes.RemoveAt(i);
    }

    public int ObstacleCount => _obstacles.Count;

    private readonly List<AIMovement> _crossing = new(16);

    /// <summary>People on a crossing now (in the road): the bus's autopilot waits for them too.</summary>
    public IReadOnlyList<AIMovement> Crossing => _crossing;

    internal void StartCrossing(AIMovement walker)
    {
        AddObstacle(walker.Transform, walker.Size);
        if (!_crossing.Contains(walker)) _crossing.Add(walker);
    }

    internal void EndCrossing(AIMovement walker)
    {
        RemoveObstacle(walker.Transform);
        _crossing.Remove(walker);
    }

    /// <summary>
    /// Whether a traffic vehicle stands in the stretch <paramref name="length"/> metres long ahead of a car's
    /// front (a car driving its own route holds back rather than drive into it).
    /// </summary>
    public bool TrafficAhead(Vector3 position, Vector3 forward, Vector3 size, float length)
    {
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-8f) return false;
        forward = Vector3.Normalize(forward);
        var centre = position with { Y = 0f } + forward * ((size.Z + length) * 0.5f);
        var stretch = new GroundBox(centre, forward, size.X * 0.5f, length * 0.5f);
        for (var i = 0; i < _active.Count; i++)
        {
            var v = _active[i];
            var box = GroundBox.Of(v.Transform.Position, v.Forward, new Vector3(v.Width, 0f, v.Length));
            if (stretch.Overlaps(box)) return true;
        }
        return false;
    }

    /// <summary>Whether obstacle <paramref name="i"/> is someone on a crossing (kept clear of on the way, not a reason to stay out of a junction).</summary>
    public bool IsWalker(int i) => _crossing.Count > 0 && _obstacles[i].Owner.Get<AIMovement>() is not null;

    /// <summary>Obstacle <paramref name="i"/>, or null once it is gone or switched off.</summary>
    public Transform? Obstacle(int i, out Vector3 size)
    {
        size = _obstacleSizes[i];
        var t = _obstacles[i];
        return t.Owner.IsAlive && t.Owner.ActiveInHierarchy ? t : null;
    }
}
