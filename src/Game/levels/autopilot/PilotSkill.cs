using System.Numerics;
using Engine.Core;

namespace BusGame;

/// <summary>
/// One kind of task the autopilot can do on top of following the way: wait at a red light, keep under a speed
/// limit, pull into a pump, park in a bay, hold a convoy place, race a checkpoint chain. A skill reads the
/// situation from the scene the way a player reads the screen, and acts only through the bot's inputs and the
/// on-screen buttons. Each frame the bot asks its skills, in order: the first <see cref="Goal"/> decides where
/// the lane leads (else the route guide's way), the first <see cref="TakeOver"/> that returns true drives the
/// bus itself, and every <see cref="SpeedCap"/> can lower the speed the bot plans along the lane.
/// </summary>
public abstract class PilotSkill
{
    /// <summary>Where the bot should drive instead of the route guide's target, or null to leave it be.</summary>
    public virtual Transform? Goal(Autopilot pilot) => null;

    /// <summary>
    /// The corners of the way to <paramref name="goal"/> when the skill knows a better one than the shortest way
    /// over the roads (a race's circuit): filled from the bus's position onwards, true when filled.
    /// </summary>
    public virtual bool Way(Autopilot pilot, Transform goal, List<Vector3> corners) => false;

    /// <summary>
    /// Drives the bus this frame through <see cref="Autopilot.SetControls"/> (or <see cref="Autopilot.Hold"/>)
    /// and returns true, or returns false to leave it to the lane follower. Also asked when there is no lane.
    /// </summary>
    public virtual bool TakeOver(Autopilot pilot) => false;

    /// <summary>A faster cruising speed the task asks for (metres per second, on open road), or 0 to leave it.</summary>
    public virtual float Cruise(Autopilot pilot) => 0f;

    /// <summary>The fastest the bus may go now, metres per second; <see cref="float.MaxValue"/> for no limit.</summary>
    public virtual float SpeedCap(Autopilot pilot) => float.MaxValue;

    /// <summary>Presses the buttons this task needs (after the frame's update), through <see cref="Autopilot.PressWhenSeen"/>.</summary>
    public virtual void PressButtons(Autopilot pilot) { }

    /// <summary>
    /// Where the bus will have to drive on to once it has reached <paramref name="goal"/>, when the goal is only
    /// the start of the task (an open-world route's pick-up: then its drop stop), else null. The bot keeps the
    /// fuel for that too.
    /// </summary>
    public virtual Vector3? Beyond(Autopilot pilot, Transform goal) => null;

    /// <summary>Forgets what the skill knew of the last run (the bot took a new bus).</summary>
    public virtual void Reset() { }
}

/// <summary>The skills every autopilot has, in the order they are asked.</summary>
public static class PilotSkills
{
    /// <summary>A fresh set of skills; add a new kind of task here.</summary>
    public static List<PilotSkill> Standard() => new()
    {
        // The brake failure comes first: with no brakes nothing else can drive.
        new SteerWithoutBrakes(),
        // A place a script sent the bot to comes before the level's own way.
        new HeadForPlace(),
        // A race's circuit comes before every other way.
        new RaceSkill(),
        new StopAtSignal(),
        new KeepUnderLimit(),
        new KeepConvoyPlace(),
        new OutrunRobbers(),
        new ParkingSkill(),
        new ObstacleSkill(),
        new GiveWayToTraffic(),
        // A pump when the tank will not carry the bus on (before the coins and routes: a dry tank ends the drive).
        new RefuelAtPump(),
        // The free drive's coins and the open world's routes.
        new CollectCoins(),
        new ChooseRoute(),
    };
}
