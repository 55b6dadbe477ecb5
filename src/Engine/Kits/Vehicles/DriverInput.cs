using Engine.Core;

namespace Engine.Kits.Vehicles;

/// <summary>Where the driver's controls come from: the on-screen controls, the keyboard, a script.</summary>
public interface IDriveInputSource
{
    /// <summary>−1..1.</summary>
    float Steer { get; }
    /// <summary>0..1 (a pedal); negative values pass through as reverse.</summary>
    float Throttle { get; }
    /// <summary>0..1.</summary>
    float Brake { get; }
    /// <summary>0..1.</summary>
    float Handbrake { get; }
}

/// <summary>A source whose values code sets directly (tests, automation, the brake-failure layer).</summary>
public sealed class DriveInputState : IDriveInputSource
{
    public float Steer { get; set; }
    public float Throttle { get; set; }
    public float Brake { get; set; }
    public float Handbrake { get; set; }
}

/// <summary>
/// Feeds the driver's controls into the <see cref="VehicleController"/> each physics step, before the
/// vehicle integrates. Holding the brake at rest reverses: when brake &gt; 0.1 and the signed speed is
/// at most 0.1 m/s, throttle becomes −brake and brake 0, and <see cref="ReverseEngaged"/> fires that step
/// with the brake value; <see cref="ReverseReleased"/> fires once when that stops.
/// </summary>
[RunOrder(-10)]
public class DriverInput : Behaviour
{
    private VehicleController? _vehicle;

    public IDriveInputSource? Source { get; set; }

    /// <summary>The vehicle driven; found on this object or above it when not set.</summary>
    public VehicleController? Vehicle
    {
        get => _vehicle is { IsAlive: true } ? _vehicle : _vehicle = GetInParent<VehicleController>();
        set => _vehicle = value;
    }

    /// <summary>
    /// Replaces the throttle for the next step only (the booster sets it every step it runs).
    /// While it is set the reverse rule is not applied.
    /// </summary>
    public float? TargetThrottle { get; set; }

    public float BrakeToReverse { get; set; } = 0.1f;
    public float ReverseBelowSpeed { get; set; } = 0.1f;

    /// <summary>The reverse rule applied on the last step.</summary>
    public bool IsReversing { get; private set; }

    public GameEvent<float> ReverseEngaged { get; } = new();
    public GameEvent ReverseReleased { get; } = new();

    /// <summary>Zeroes steer, throttle, brake and handbrake on the vehicle, and any throttle override.</summary>
    public void ResetInputs()
    {
        TargetThrottle = null;
        var v = Vehicle;
        if (v is null) return;
        v.Steer = 0f;
        v.Throttle = 0f;
        v.Brake = 0f;
        v.Handbrake = 0f;
    }

    protected override void OnPhysicsStep()
    {
        var v = Vehicle;
        if (v is null) return;
        float steer = 0f, throttle = 0f, brake = 0f, handbrake = 0f;
        if (Source is { } src)
        {
            steer = src.Steer;
            throttle = src.Throttle;
            brake = src.Brake;
            handbrake = src.Handbrake;
        }

        var reversing = false;
        if (TargetThrottle is { } target)
        {
            throttle = target;
            TargetThrottle = null;
        }
        else if (brake > BrakeToReverse && v.SignedSpeed <= ReverseBelowSpeed)
        {
            throttle = -brake;
            reversing = true;
        }

        v.Steer = steer;
        v.Throttle = throttle;
        v.Brake = reversing ? 0f : brake;
        v.Handbrake = handbrake;

        var was = IsReversing;
        IsReversing = reversing;
        if (reversing) ReverseEngaged.Invoke(brake);
        else if (was) ReverseReleased.Invoke();
    }

    protected override void OnDeactivated()
    {
        if (!IsReversing) return;
        IsReversing = false;
        ReverseReleased.Invoke();
    }
}
