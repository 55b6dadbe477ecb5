using System.Numerics;
using Engine.Core;

namespace BusGame;

/// <summary>
/// Open world: between routes the bot picks a route by driving to its pick-up stop: the stop nearest by road
/// that it can reach without turning round and arrive at in the stop's direction, a route it has not driven
/// yet in this run before one it has; once the riders are aboard it leaves the way to the
/// route guide, which leads to the drop stop. It reads the route panels as a player does: OK on the
/// route-started panel, NOT NOW on the rating prompt, CONTINUE on the route-complete panel.
/// </summary>
public sealed class ChooseRoute : PilotSkill
{
    /// <summary>The route whose stop the bot is heading for (0: none), for tests and logs.</summary>
    public int Heading { get; private set; }

    /// <summary>Routes driven in this run, in order.</summary>
    public IReadOnlyList<int> Driven => _driven;

    private readonly List<int> _driven = new();
    private OpenWorldController? _world;
    /// <summary>Metres a route already driven in this run counts as farther away.</summary>
    public float DrivenPenalty = 600f;

    // Turning a bus round in a street is slow and blocks the traffic: a stop farther on is better, even on a route driven before.
    private readonly WayCost _way = new() { TurnRoundPenalty = 1200f };
    private int _chosen;

    public override Transform? Goal(Autopilot pilot)
    {
        Heading = 0;
        if (StaticVariables.ModeID != 3) return null;
        if (_world is not { IsAlive: true }) _world = ReferenceManager.Instance?.GameManager?.CurrentLevel?.Get<OpenWorldController>();
        if (_world is null) return null;
        if (_world.RouteUnderWay)
        {
            if (_world.currentRoute is { } r && (_driven.Count == 0 || _driven[^1] != r.Route_Id)) _driven.Add(r.Route_Id);
            _chosen = 0;
            return null;
        }
        // The choice is made once per route: a bus on its way does not change its mind at every corner.
        Route? best = null;
        foreach (var route in _world.AllRoutes)
            if (route.Route_Id == _chosen && Open(route)) best = route;
        if (best is null)
        {
            var bestCost = float.MaxValue;
            foreach (var route in _world.AllRoutes)
            {
                if (!Open(route)) continue;
                var pick = OpenWorldController.StopOf(route)!.pickUp!.Transform;
                var cost = _way.Of(pilot, pick.Position, pick.Forward);
                // A route not driven yet first, the town is there to be seen; but not at the price of a turn in the street.
                if (_driven.Contains(route.Route_Id)) cost += DrivenPenalty;
                if (cost >= bestCost) continue;
                bestCost = cost;
                best = route;
            }
        }
        if (best is null) return null;
        _chosen = best.Route_Id;
        Heading = best.Route_Id;
        var target = OpenWorldController.StopOf(best)?.pickUp?.Transform;
        return target is null ? null : StopLinks.Child(target.Owner, OpenWorldController.PickUpGuideChild) ?? target;
    }

    /// <summary>A route's pick-up is only its start: the riders are then carried to its drop stop.</summary>
    public override Vector3? Beyond(Autopilot pilot, Transform goal)
    {
        if (StaticVariables.ModeID != 3 || _world is not { IsAlive: true } || _chosen == 0) return null;
        foreach (var route in _world.AllRoutes)
        {
            if (route.Route_Id != _chosen || OpenWorldController.StopOf(route) is not { pickUp: { } pick, dropOff: { } drop }) continue;
            if (goal != pick.Transform && goal != StopLinks.Child(pick, OpenWorldController.PickUpGuideChild)) return null;
            return drop.Transform.Position;
        }
        return null;
    }

    public override void PressButtons(Autopilot pilot)
    {
        if (StaticVariables.ModeID != 3) return;
        var ui = ReferenceManager.Instance?.UIController;
        if (ui is null) return;
        if (ui.Rateuspanel1 is { ActiveInHierarchy: true } rating)
        {
            // The prompt covers the summary: put it off first.
            pilot.PressWhenSeen(FindDeep(rating.Transform, "Later"));
            return;
        }
        if (ui.RouteStartedPanel is { ActiveInHierarchy: true } started) pilot.PressWhenSeen(FindDeep(started.Transform, "RouteStartedPanelOkPressed"));
        if (ui.RouteCompletedPanel is { ActiveInHierarchy: true } done) pilot.PressWhenSeen(FindDeep(done.Transform, "RouteCompletedPanelContinue"));
    }

    private static bool Open(Route route) => OpenWorldController.StopOf(route)?.pickUp is { ActiveInHierarchy: true };

    private static SceneObject? FindDeep(Transform t, string name)
    {
        if (t.Owner.Name == name) return t.Owner;
        for (var i = 0; i < t.ChildCount; i++)
            if (FindDeep(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    public override void Reset()
    {
        _world = null;
        _driven.Clear();
        Heading = 0;
        _chosen = 0;
    }
}
