using Engine.Core;
using Engine.Input;
using Engine.Kits.Vehicles;
using Engine.UI;

namespace BusGame;

public enum DriveAction { SteerLeft, SteerRight, Throttle, Brake, Handbrake, Horn, Booster, EngineStart, SeatBelt, Camera, Pause, Reverse }

/// <summary>The one table of keys and gamepad axes behind every driving action; the on-screen controls show it.</summary>
public static class ControlMap
{
    /// <summary>
    /// Held and Pressed index this table directly, so an action without a row throws
    /// KeyNotFoundException. A new DriveAction needs its row here.
    /// </summary>
    public static readonly IReadOnlyDictionary<DriveAction, Key[]> Keys = new Dictionary<DriveAction, Key[]>
    {
        [DriveAction.SteerLeft] = [Key.Left, Key.A],
        [DriveAction.SteerRight] = [Key.Right, Key.D],
        [DriveAction.Throttle] = [Key.Up, Key.W],
        [DriveAction.Brake] = [Key.Down, Key.S],
        [DriveAction.Handbrake] = [Key.Space],
        [DriveAction.Horn] = [Key.H],
        [DriveAction.Booster] = [Key.LeftShift],
        [DriveAction.EngineStart] = [Key.E],
        [DriveAction.SeatBelt] = [Key.B],
        [DriveAction.Camera] = [Key.C],
        [DriveAction.Pause] = [Key.P, Key.Escape],
        [DriveAction.Reverse] = [Key.R],
    };

    /// <summary>Gamepad axis names the window backend fills (−1..1 for steer, 0..1 for pedals).</summary>
    public const string SteerAxis = "Steer", ThrottleAxis = "Throttle", BrakeAxis = "Brake";

    public static bool Held(InputState input, DriveAction action)
    {
        foreach (var k in Keys[action]) if (input.KeyHeld(k)) return true;
        return false;
    }

    public static bool Pressed(InputState input, DriveAction action)
    {
        foreach (var k in Keys[action]) if (input.KeyPressed(k)) return true;
        return false;
    }
}

/// <summary>
/// What the driver-input component reads: the HUD's on-screen controls when they are assigned (they also
/// answer to their keys), otherwise the keyboard and gamepad directly.
/// </summary>
public sealed class DriveControls : Behaviour, IDriveInputSource
{
    public HoldButton? LeftButton;
    public HoldButton? RightButton;
    public SteeringWheel? Wheel;
    public HoldButton? ThrottlePedal;
    public HoldButton? BrakePedal;
    public HoldButton? HandbrakeButton;
    /// <summary>Units per second the keyboard steer winds on (without on-screen controls); it lets go twice as fast.</summary>
    public float KeySteerSpeed = 2f;

    private float _keySteer;

    public float Steer { get; private set; }
    public float Throttle { get; private set; }
    public float Brake { get; private set; }
    public float Handbrake { get; private set; }

    /// <summary>
    /// Tests assignment, not visibility: controls that are assigned but hidden read 0, and OnFrame
    /// still does not fall through to the keyboard branch.
    /// </summary>
    private bool HasOnScreenControls => ThrottlePedal is not null || Wheel is not null || LeftButton is not null;

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        if (HasOnScreenControls)
        {
            var wheelActive = Wheel is not null && Wheel.Owner.ActiveInHierarchy;
            Steer = wheelActive ? Wheel!.Steer : Ease(Value(RightButton) - Value(LeftButton));
            Throttle = Value(ThrottlePedal);
            Brake = Value(BrakePedal);
            Handbrake = Value(HandbrakeButton);
            return;
        }
        var target = (ControlMap.Held(input, DriveAction.SteerRight) ? 1f : 0f) - (ControlMap.Held(input, DriveAction.SteerLeft) ? 1f : 0f);
        var letGo = MathF.Abs(target) < MathF.Abs(_keySteer) || target * _keySteer < 0f;
        _keySteer = GameMath.MoveTowards(_keySteer, target, KeySteerSpeed * (letGo ? 2f : 1f) * Runtime.Clock.UnscaledDeltaTime);
        var padSteer = input.Axis(ControlMap.SteerAxis);
        Steer = MathF.Abs(padSteer) > 0.05f ? padSteer : Ease(_keySteer);
        Throttle = MathF.Max(ControlMap.Held(input, DriveAction.Throttle) ? 1f : 0f, input.Axis(ControlMap.ThrottleAxis));
        Brake = MathF.Max(ControlMap.Held(input, DriveAction.Brake) ? 1f : 0f, input.Axis(ControlMap.BrakeAxis));
        Handbrake = ControlMap.Held(input, DriveAction.Handbrake) ? 1f : 0f;
    }

    /// <summary>Steering by buttons and keys: small at first, so the start of a press trims the line and only a held one turns.</summary>
    private static float Ease(float x) => x * MathF.Abs(x);

    private static float Value(HoldButton? b) => b is not null && b.Owner.ActiveInHierarchy ? b.Value : 0f;
}
