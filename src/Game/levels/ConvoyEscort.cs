using System.Numerics;
using Engine.Core;
using Engine.Kits.Waypoints;

namespace BusGame;

/// <summary>
/// A bus of an escort convoy on its waypoint line. Once released it drives at its cruising speed, easing off to
/// stop short of the stop line of a light that is not green (when it still can stop there) and to keep its
/// distance to the escort ahead, so the convoy waits at a red light as a queue and nothing behind it is made to
/// run into a bus that stopped dead.
/// </summary>
public sealed class ConvoyEscort : Behaviour
{
    /// <summary>Metres from the bus's middle to the stop line where it comes to rest for a light (half a bus plus a margin).</summary>
    public const float HoldAt = 7f;
    /// <summary>How far ahead lights are looked at.</summary>
    public const float LookAhead = 45f;
    /// <summary>Braking it plans with, and the hardest it will brake for a light, metres per second squared.</summary>
    public const float Deceleration = 2.5f, HardBraking = 4f, Acceleration = 1.6f;

    public WaypointMover? Mover;
    /// <summary>The escort ahead in the convoy (null for the leader).</summary>
    public Transform? Ahead;
    /// <summary>Closest the escort comes to the one ahead, middle to middle.</summary>
    public float Gap = 19f;
    /// <summary>Closest the escort comes to the player's bus standing in its lane ahead, middle to middle.</summary>
    public float PlayerGap = 17f;
    public float CruiseSpeed = 8.5f;
    public readonly List<EscortLight> Lights = new();
    /// <summary>Set when the convoy moves off; until then the escort stands.</summary>
    public bool Released;

    /// <summary>The speed it drives at now, metres per second.</summary>
    public float Speed { get; private set; }

    protected override void OnCreate() => Mover ??= Get<WaypointMover>();

    protected override void OnFrame()
    {
        if (Mover is not { } mover) return;
        if (!Released)
        {
            Speed = 0f;
            if (mover.Enabled) mover.Enabled = false;
            return;
        }
        if (!mover.Enabled) mover.Enabled = true;
        var target = TargetSpeed();
        var dt = Runtime.Clock.DeltaTime;
        Speed = target < Speed ? MathF.Max(target, Speed - HardBraking * dt) : MathF.Min(target, Speed + Acceleration * dt);
        mover.Meaning = MoverSpeedMeaning.MetresPerSecond;
        mover.SpeedValue = Speed;
    }

    /// <summary>The speed the light ahead and the escort ahead allow.</summary>
    public float TargetSpeed()
    {
        var at = Transform.Position;
        var target = CruiseSpeed;
        if (Ahead is { } ahead && ahead.Owner.ActiveInHierarchy)
        {
            var room = Vector3.Distance(ahead.Position with { Y = 0 }, at with { Y = 0 }) - Gap;
            target = MathF.Min(target, MathF.Sqrt(2f * Deceleration * MathF.Max(0f, room)));
        }
        // A bus that dropped out of its place in front of an escort is not shoved along: the escort waits behind it.
        if (ReferenceManager.Instance?.GameManager?.CurrentBus is { ActiveInHierarchy: true } bus)
        {
            var to = bus.Transform.Position - at;
            to.Y = 0f;
            var forward = Transform.Forward;
            var along = Vector3.Dot(to, forward);
            if (along > 0f && MathF.Abs(Vector3.Dot(to, new Vector3(forward.Z, 0, -forward.X))) < 3.5f)
                target = MathF.Min(target, MathF.Sqrt(2f * Deceleration * MathF.Max(0f, along - PlayerGap)));
        }
        foreach (var l in Lights)
        {
            if (l.Light is not { IsAlive: true } light || !light.Owner.ActiveInHierarchy || light.Go) continue;
            var to = l.Line - at;
            to.Y = 0f;
            var along = Vector3.Dot(to, l.Forward);
            if (along < HoldAt - 0.5f || along > LookAhead) continue;
            if (MathF.Abs(Vector3.Dot(to, new Vector3(l.Forward.Z, 0, -l.Forward.X))) > 10f) continue;
            var room = MathF.Max(0f, along - HoldAt);
            // Too close to stop without a jolt when it changed: it goes on through.
            if (Speed * Speed / (2f * HardBraking) > room + 0.5f) continue;
            target = MathF.Min(target, MathF.Sqrt(2f * Deceleration * room));
        }
        return target < 0.3f ? 0f : target;
    }
}

/// <summary>A light an escort obeys: where its stop line crosses the lane and which way traffic crosses it.</summary>
public readonly record struct EscortLight(TrafficLightControl? Light, Vector3 Line, Vector3 Forward);
