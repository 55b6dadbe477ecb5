using System.Numerics;

namespace BusGame.Content.Town;

/// <summary>
/// A bus stop beside a road. <see cref="BusPose"/> is where the bus stands at the kerb, facing
/// along the road; the shelter stands on the pavement behind the kerb, facing the road.
/// </summary>
public sealed record StopSite(string Name, Road Road, RoadSide Side, float Distance, Pose BusPose, Pose ShelterPose, Footprint Area);

/// <summary>A pump: where the bus stands beside it, and the pump island.</summary>
public sealed record Pump(string Name, Pose BusPose, Footprint Island);

/// <summary>A fuel station: a one-way forecourt lane off a road with its pumps.</summary>
public sealed record FuelStation(string Name, Road Lane, IReadOnlyList<Pump> Pumps, Footprint Forecourt);

/// <summary>The bus terminal: a one-way loop with departure and arrival bays around a platform.</summary>
public sealed record BusTerminal(string Name, Road Lane, IReadOnlyList<Pose> Bays, Footprint Area, Footprint Platform, Pose Gate, Pose ExitGate);

/// <summary>A sight worth stopping for: where the bus stops to look, and the landmark itself.</summary>
public sealed record Landmark(string Name, Pose ViewPose, Footprint Site, float Height);

public enum ZoneKind { Terminal, ParkingGround, Park, Plaza, FuelForecourt, StopArea, Landmark, Station, Quay }

/// <summary>An area kept free of buildings. Paved zones are driveable open ground (no kerbs inside).</summary>
public sealed record Zone(string Name, ZoneKind Kind, Footprint Area, bool Paved);

/// <summary>
/// A piece of water. Surface pieces (<see cref="Volume"/> false) are what is drawn; volume pieces
/// are what a vehicle falls into: the surface minus the bridge decks.
/// </summary>
public sealed record WaterArea(string Name, Footprint Area, bool Volume);

/// <summary>
/// Where a road crosses water: the deck's extent along the road and its footprint, and the stretch midway
/// (<see cref="GapStart"/> to <see cref="GapEnd"/> along the road, <see cref="Gap"/> on the ground) where the
/// parapet is broken away on both sides and no kerb stands, so a bus that swerves there goes into the river.
/// </summary>
public sealed record BridgeSpan(string Name, Road Road, float StartDistance, float EndDistance, Footprint Deck,
    float GapStart, float GapEnd, Footprint Gap);

public enum District { Downtown, OldTown, Residential, Harbour, Industrial, Outskirts }

/// <summary>A building: footprint, height, style (facade family for the renderer) and district.</summary>
public sealed record BuildingLot(Footprint Footprint, float Height, int Style, District District);

public enum PropKind { Tree, LampPost, Bench, Bin }

public readonly record struct Prop(PropKind Kind, Vector3 Position, float Yaw);

/// <summary>
/// A traffic lane: one direction of one road, nodes about 25 m apart. Nodes link previous/next
/// along the lane; at the lane's end <see cref="Exits"/> lists the lanes a vehicle may take through
/// the junction, straightest first.
/// </summary>
public sealed class TrafficLane
{
    internal TrafficLane(string name, Road road, bool forward, int index, float offset)
    {
        Name = name;
        Road = road;
        Forward = forward;
        Index = index;
        Offset = offset;
    }

    /// <summary>"Road.F0" / "Road.B0": forward or backward along the road, lane 0 at the kerb.</summary>
    public string Name { get; }
    public Road Road { get; }
    /// <summary>True when the lane runs the road's own direction (From to To).</summary>
    public bool Forward { get; }
    /// <summary>0 for the kerb-side lane, counting towards the centre.</summary>
    public int Index { get; }
    /// <summary>Signed offset of the lane from the centreline, + to the right of the road's direction.</summary>
    public float Offset { get; }
    public float HalfWidth => Road.LaneWidth / 2;
    /// <summary>Half the road's width, the spread a vehicle may use sideways.</summary>
    public float RoadHalfWidth => Road.HalfWidth;
    public bool AllowsTraffic => Road.AllowsTraffic;
    public bool TwoWay => !Road.OneWay;
    public Junction StartJunction => Forward ? Road.From : Road.To;
    public Junction EndJunction => Forward ? Road.To : Road.From;
    /// <summary>The stop line at the lane's end when that junction is signalised.</summary>
    public SignalApproach? EndSignal { get; internal set; }

    public IReadOnlyList<LaneNode> Nodes => nodes;
    internal readonly List<LaneNode> nodes = new();

    public IReadOnlyList<TrafficLane> Exits => exits;
    internal readonly List<TrafficLane> exits = new();

    public IReadOnlyList<TrafficLane> Entries => entries;
    internal readonly List<TrafficLane> entries = new();

    public override string ToString() => Name;
}

public sealed class LaneNode
{
    internal LaneNode(TrafficLane lane, int index, Vector3 position, Vector3 direction)
    {
        Lane = lane;
        Index = index;
        Position = position;
        Direction = direction;
    }

    public TrafficLane Lane { get; }
    public int Index { get; }
    public Vector3 Position { get; }
    /// <summary>Unit direction of travel here.</summary>
    public Vector3 Direction { get; }
    public LaneNode? Previous { get; internal set; }
    /// <summary>The next node in this lane; null at the lane's end (continue with one of the lane's exits).</summary>
    public LaneNode? Next { get; internal set; }
    /// <summary>True for a lane's last node in front of a signalised junction (vehicles wait here on red).</summary>
    public bool IsStopLine => Next is null && Lane.EndSignal is not null;
}
