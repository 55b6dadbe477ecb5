using System.Numerics;
using Engine.Core;

namespace BusGame;

/// <summary>
/// Coins (the free drive, a career coin run): the bot heads for a coin it can see on the streets, the nearest one by road (one whose way
/// starts behind the bus costs a turn), drives through it and picks the next. A coin it has chased for too
/// long without getting it is given up on for the rest of the drive.
/// </summary>
public sealed class CollectCoins : PilotSkill
{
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
    private readonly WayCost _way = new();

    public override Transform? Goal(Autopilot pilot)
    {
        // The free drive, and a career level won by collecting coins.
        if (StaticVariables.ModeID != 2 && ReferenceManager.Instance?.GameManager?.CurrentLevel?.Get<ICoinRunLevel>() is null) return null;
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
        SceneObject? best = null;
        var bestCost = float.MaxValue;
        for (var i = 0; i < _near.Count && i < Candidates; i++)
        {
            var coin = _near[i].Coin;
            var cost = _way.Of(pilot, coin.Transform.Position);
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
        _near.Clear();
    }
}
