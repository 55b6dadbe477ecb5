using Engine.Core;

namespace Engine.Kits.Vehicles;

/// <summary>
/// What the engine sounds like right now, for the audio backend to read: <see cref="Rpm01"/> climbs
/// through a few gears with speed and jumps a little with the throttle, settles to idle when coasting
/// and falls to 0 with the engine off. It eases towards its target rather than jumping.
/// </summary>
public class EngineAudio : Behaviour
{
    private VehicleController? _vehicle;

    public VehicleController? Vehicle
    {
        get => _vehicle is { IsAlive: true } ? _vehicle : _vehicle = GetInParent<VehicleController>();
        set => _vehicle = value;
    }

    public float IdleRpm01 { get; set; } = 0.18f;
    public int Gears { get; set; } = 4;
    /// <summary>How quickly the revs follow, per second.</summary>
    public float Response { get; set; } = 5f;

    public float Rpm01 { get; private set; }
    /// <summary>Throttle share 0..1, for a louder note under load.</summary>
    public float Load01 { get; private set; }

    /// <summary>Where the revs are heading for the vehicle's state now.</summary>
    public float TargetRpm01()
    {
        var v = Vehicle;
        if (v is null || !v.EngineOn) return 0f;
        var load = MathF.Abs(v.Throttle);
        var share = v.MaxSpeed > 0f ? GameMath.Clamp01(MathF.Abs(v.SignedSpeed) / v.MaxSpeed) : 0f;
        var gears = Math.Max(1, Gears);
        // Within a gear the revs rise with speed; each change drops them back part of the way.
        var inGear = share >= 1f ? 1f : share * gears - MathF.Floor(share * gears);
        var gearRpm = share <= 0f ? 0f : 0.35f + 0.65f * inGear;
        var rpm = IdleRpm01 + (1f - IdleRpm01) * (0.75f * gearRpm * GameMath.Clamp01(share * gears) + 0.25f * load);
        return GameMath.Clamp01(rpm);
    }

    protected override void OnFrame()
    {
        var dt = Runtime.Clock.DeltaTime;
        var target = TargetRpm01();
        var v = Vehicle;
        Load01 = v is { EngineOn: true } ? MathF.Abs(v.Throttle) : 0f;
        var k = 1f - MathF.Exp(-Response * dt);
        Rpm01 = GameMath.Clamp01(Rpm01 + (target - Rpm01) * k);
    }
}
