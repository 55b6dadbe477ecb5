using Engine.Core;

namespace BusGame;

public enum VehicleStatus { EmptyOff = 0, EmptyOn = 1, AI = 2, Player = 3, ChasePlayer = 4 }

public enum WayMove { Center = 1, Right = 2, Left = 3 }

public enum TrafficMode { Go = 1, Wait = 2, Stop = 3 }

/// <summary>
/// A road node where traffic may appear: a point on a road's centreline (roads carrying traffic, every
/// 25 m or so), chained to its neighbours along the road. "TwoWay" marks a two-way road; the spawner puts a
/// vehicle <see cref="widthDistance"/> to the side of its heading, in the middle of that direction's half.
/// The nodes are found by the spawner's overlap search on the node layer.
/// </summary>
public sealed class Node : Component
{
    public const string TwoWay = "TwoWay";
    public const int Layer = 11;

    public Transform? previousNode;
    public Transform? nextNode;
    /// <summary>How far from the centreline a vehicle spawned here stands (the middle of one direction's half).</summary>
    public float widthDistance;
    public string mode = "";
    public TrafficMode trafficMode = TrafficMode.Go;

    /// <summary>The road this node lies on, and how far along it.</summary>
    public Content.Town.Road? Road;
    public float Distance;

    /// <summary>Set by the driver that spawned here last (bookkeeping, for logs).</summary>
    public bool isUsed;
}
