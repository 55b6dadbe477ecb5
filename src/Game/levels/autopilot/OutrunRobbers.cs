using System.Numerics;
using Engine.Core;

namespace BusGame;

/// <summary>
/// Robbers: while the damage counter shows and the robbers' cars are close behind, the bot puts its foot
/// down on the open road, keeping its slowing for bends and stops, to stay ahead of them to the destination.
/// </summary>
public sealed class OutrunRobbers : PilotSkill
{
    /// <summary>How near a robber's car has to be for the bot to hurry, metres, and the share of top speed it cruises at then.</summary>
    public float Near = 140f, TopShare = 0.88f;

    private SceneObject? _level;
    private readonly List<EnemyTrafficCarScript> _robbers = new();

    public override float Cruise(Autopilot pilot)
    {
        var ui = ReferenceManager.Instance?.UIController;
        if (ui?.DamagePanel is not { ActiveInHierarchy: true } || pilot.Vehicle is not { } vehicle) return 0f;
        var level = ReferenceManager.Instance?.GameManager?.CurrentLevel;
        if (level != _level)
        {
            _level = level;
            _robbers.Clear();
            if (level is not null) _robbers.AddRange(level.GetAllInChildren<EnemyTrafficCarScript>(includeInactive: true));
        }
        foreach (var robber in _robbers)
        {
            if (robber is not { IsAlive: true } || !robber.Owner.ActiveInHierarchy) continue;
            if (Vector3.DistanceSquared(robber.Transform.Position, pilot.Position) < Near * Near) return vehicle.MaxSpeed * TopShare;
        }
        return 0f;
    }

    public override void Reset()
    {
        _level = null;
        _robbers.Clear();
    }
}
