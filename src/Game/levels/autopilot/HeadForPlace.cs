using Engine.Core;

namespace BusGame;

/// <summary>
/// A place the bot was sent to instead of where the route guide points (a script's <c>bot goto</c>): it takes
/// the shortest way there over the town's roads and stops at it, as a player taking their own way would. The
/// level's own triggers (stops, posts, checkpoints) still act on the bus along the way.
/// </summary>
public sealed class HeadForPlace : PilotSkill
{
    /// <summary>Where to drive, or null to follow the route guide.</summary>
    public Transform? Place;

    public override Transform? Goal(Autopilot pilot) => Place is { Owner.IsAlive: true } place ? place : null;

    public override void Reset() => Place = null;

    public static HeadForPlace? Of(Autopilot pilot)
    {
        foreach (var skill in pilot.Skills)
            if (skill is HeadForPlace head) return head;
        return null;
    }
}
