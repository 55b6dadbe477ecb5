using System.Numerics;

namespace BusGame.Content.Town;

public enum RoadKind
{
    /// <summary>Ordinary two-lane town street.</summary>
    Street,
    /// <summary>Wide street, two lanes each way.</summary>
    Avenue,
    /// <summary>The ring road around the centre (two lanes each way; the racing loop).</summary>
    Ring,
    /// <summary>Wide roads of the industrial zone (trucks, tow runs).</summary>
    Industrial,
    /// <summary>The fast road on the outskirts (convoy runs).</summary>
    Highway,
    /// <summary>Lanes inside the terminal, fuel forecourts, the parking ground and the plaza; no through traffic.</summary>
    Access,
}

/// <summary>
/// One road between two junctions (or a junction and a dead end): a centreline with a width.
/// Two-way roads carry <see cref="LanesPerDirection"/> lanes each way, traffic keeping right; a
/// one-way road carries its lanes from <see cref="From"/> to <see cref="To"/> only.
/// </summary>
public sealed class Road : Polyline
{
    internal Road(string name, Street street, int index, RoadKind kind, float width, int lanesPerDirection, bool oneWay,
        Junction from, Junction to, IReadOnlyList<Vector3> points) : base(points)
    {
        Name = name;
        Street = street;
        Index = index;
        Kind = kind;
        Width = width;
        LanesPerDirection = lanesPerDirection;
        OneWay = oneWay;
        From = from;
        To = to;
    }

    /// <summary>"Street.n": the n-th piece (1-based) of its street.</summary>
    public string Name { get; }
    public Street Street { get; }
    public int Index { get; }
    public RoadKind Kind { get; }
    public float Width { get; }
    public float HalfWidth => Width / 2;
    public int LanesPerDirection { get; }
    public bool OneWay { get; }
    public Junction From { get; }
    public Junction To { get; }

    /// <summary>Public roads carry traffic; access lanes (terminal, forecourts, parking, plaza) do not.</summary>
    public bool AllowsTraffic => Kind != RoadKind.Access;

    /// <summary>Width of one lane.</summary>
    public float LaneWidth => OneWay ? Width / LanesPerDirection : HalfWidth / LanesPerDirection;

    /// <summary>Offset (+ right of the road's direction) of the kerb-side lane's centre on a side.</summary>
    public float KerbLaneOffset => HalfWidth - LaneWidth / 2;

    /// <summary>Where lanes and kerbs stop short of the end junctions (set by the network).</summary>
    public float StartSetback { get; internal set; }
    public float EndSetback { get; internal set; }

    internal float[] KerbSetback { get; } = new float[4]; // start-left, start-right, end-left, end-right

    public Junction Other(Junction end) => end == From ? To : From;

    /// <summary>The direction leaving <paramref name="end"/> along this road.</summary>
    public Vector3 DirectionFrom(Junction end) => end == From ? DirectionAt(0) : -DirectionAt(Length);

    public override string ToString() => Name;
}

/// <summary>A named street: a chain of roads, possibly closed (the ring).</summary>
public sealed class Street : Polyline
{
    internal Street(string name, RoadKind kind, bool closed, IReadOnlyList<Vector3> points) : base(points)
    {
        Name = name;
        Kind = kind;
        Closed = closed;
    }

    public string Name { get; }
    public RoadKind Kind { get; }
    public bool Closed { get; }
    public IReadOnlyList<Road> Roads => roads;
    internal readonly List<Road> roads = new();

    public override string ToString() => Name;
}

/// <summary>A stop line in front of a signalised junction and where its signal stands.</summary>
public sealed class SignalApproach
{
    internal SignalApproach(string name, Junction junction, Road road, string compass, Pose stopLine, float halfWidth, Pose signal)
    {
        Name = name;
        Junction = junction;
        Road = road;
        Compass = compass;
        StopLine = stopLine;
        StopLineHalfWidth = halfWidth;
        Signal = signal;
    }

    /// <summary>"Signal.Junction.Compass" (the compass point the traffic comes from).</summary>
    public string Name { get; }
    public Junction Junction { get; }
    public Road Road { get; }
    public string Compass { get; }
    /// <summary>Centre of the stop line across the incoming lanes, facing into the junction.</summary>
    public Pose StopLine { get; }
    /// <summary>Half the stop line's length (it covers the incoming half of the road).</summary>
    public float StopLineHalfWidth { get; }
    /// <summary>The signal post at the kerb beside the stop line, facing the approaching traffic.</summary>
    public Pose Signal { get; }
}

/// <summary>A junction, or the dead end of a road.</summary>
public sealed class Junction
{
    internal Junction(string name, Vector3 position, bool signalised)
    {
        Name = name;
        Position = position;
        Signalised = signalised;
    }

    public string Name { get; }
    public Vector3 Position { get; }
    public bool Signalised { get; }

    /// <summary>The roads meeting here.</summary>
    public IReadOnlyList<Road> Roads => roads;
    internal readonly List<Road> roads = new();

    public int Degree => roads.Count;
    public bool IsDeadEnd => roads.Count == 1;

    /// <summary>Radius of the junction's mouth: kerbs stop and buildings keep out within it.</summary>
    public float MouthRadius { get; internal set; }

    public IReadOnlyList<SignalApproach> Signals => signals;
    internal readonly List<SignalApproach> signals = new();

    public override string ToString() => Name;
}

/// <summary>A kerb line along one side of a road, between junction mouths.</summary>
public sealed record KerbLine(Road Road, RoadSide Side, IReadOnlyList<Vector3> Points);
