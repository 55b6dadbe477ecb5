using System.Numerics;
using BusGame.Content;
using Engine.Core;
using Engine.Navigation;

namespace BusGame;

/// <summary>
/// Free drive: the bot heads for a coin it can see on the streets, the nearest one by road (one whose way
/// starts behind the bus costs a turn), drives through it and picks the next. A coin it has chased for too
/// long without getting it is given up on for the rest of the drive.
/// </summary>
public sealed class CollectCoins : PilotSkill
{
    /// <summary>Metres a coin whose way starts behind the bus counts as farther away (a bus turns round slowly).</summary>
    public float BehindPenalty = 250f;
    /// <summary>How many of the nearest coins (in a straight line) are weighed by their way over the roads.</summary>
    public int Candidates = 10;
    /// <summary>Seconds of chasing one coin before giving up on it.</summary>
    public float GiveUpAfter = 75f;

    /// <summary>The coin being driven to (or null), for tests and logs.</summary>
    public SceneObject? Chasing { get; private set; }

    private CoinsInstantiater? _set;
    private float _chased;
    private readonly HashSet<SceneObject> _givenUp = new();
    private readonly List<(float Straight, SceneObject Coin)> _near = new();
    private readonly NavPath _path = new();

    public override Transform? Goal(Autopilot pilot)
    {
        if (StaticVariables.ModeID != 2) return null;
        if (_set is not { IsAlive: true }) _set = ReferenceManager.Instance?.GameManager?.CurrentLevel?.GetInChildren<CoinsInstantiater>(includeInactive: true);
        if (_set is null) return null;
        if (Chasing is { } coin && (!coin.IsAlive || !coin.ActiveInHierarchy)) Chasing = null;
        if (Chasing is not null)
        {
            _chased += pilot.Dt;
            if (_chased > GiveUpAfter)
            {
                _givenUp.Add(Chasing);
                Chasing = null;
            }
        }
        if (Chasing is null)
        {
            Chasing = Nearest(pilot, _set);
            _chased = 0f;
        }
        return Chasing?.Transform;
    }

    private SceneObject? Nearest(Autopilot pilot, CoinsInstantiater set)
    {
        _near.Clear();
        foreach (var at in set.AllPositions)
        {
            if (at is not { Owner.IsAlive: true } || at.ChildCount == 0) continue;
            var coin = at.GetChild(0).Owner;
            if (!coin.ActiveInHierarchy || _givenUp.Contains(coin)) continue;
            var to = coin.Transform.Position - pilot.Position;
            to.Y = 0f;
            _near.Add((to.Length(), coin));
        }
        _near.Sort((a, b) => a.Straight.CompareTo(b.Straight));
        var graph = CityBuilder.Town.Navigation;
        var area = NavGraph.AreaMask(graph.AreaIndex(DrawMapPath.RoadAreaName));
        SceneObject? best = null;
        var bestCost = float.MaxValue;
        for (var i = 0; i < _near.Count && i < Candidates; i++)
        {
            var coin = _near[i].Coin;
            var cost = _near[i].Straight;
            if (graph.CalculatePath(pilot.Position, coin.Transform.Position, area, _path) && _path.Corners.Count >= 2)
            {
                var corners = _path.Corners;
                cost = 0f;
                for (var k = 1; k < corners.Count; k++) cost += Vector3.Distance(corners[k - 1], corners[k]);
                var first = corners[1] - corners[0];
                first.Y = 0f;
                if (first.LengthSquared() > 1e-4f && Vector3.Dot(Vector3.Normalize(first), pilot.Forward) < -0.2f) cost += BehindPenalty;
            }
            if (cost >= bestCost) continue;
            bestCost = cost;
            best = coin;
        }
        return best;
    }

    public override void Reset()
    {
        _set = null;
        Chasing = null;
        _chased = 0f;
        _givenUp.Clear();
    }
}
