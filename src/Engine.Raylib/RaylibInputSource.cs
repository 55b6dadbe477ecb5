using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Feeds the window's keyboard, mouse and first gamepad into the engine's input each frame. The gamepad
/// writes the axes "Steer" (left stick, −1..1), "Throttle" and "Brake" (right and left triggers, 0..1) and
/// mirrors the driving keys on its buttons.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    public const string SteerAxis = "Steer";
    public const string ThrottleAxis = "Throttle";
    public const string BrakeAxis = "Brake";

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Space, KeyboardKey.Space), (Key.E, KeyboardKey.E), (Key.H, KeyboardKey.H), (Key.B, KeyboardKey.B),
        (Key.C, KeyboardKey.C), (Key.P, KeyboardKey.P), (Key.R, KeyboardKey.R), (Key.M, KeyboardKey.M), (Key.N, KeyboardKey.N),
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.LeftShift, KeyboardKey.LeftShift),
        (Key.F3, KeyboardKey.F3), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12), (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
        (Key.Num1, KeyboardKey.One), (Key.Num2, KeyboardKey.Two), (Key.Num3, KeyboardKey.Three), (Key.Num4, KeyboardKey.Four),
        (Key.Num5, KeyboardKey.Five), (Key.Num6, KeyboardKey.Six), (Key.Num7, KeyboardKey.Seven), (Key.Num8, KeyboardKey.Eight),
        (Key.Num9, KeyboardKey.Nine), (Key.Num0, KeyboardKey.Zero),
    ];

    // Face buttons by position: bottom confirms, right handbrakes, left horns, top switches camera.
    private static readonly (GamepadButton Button, Key Key)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, Key.Enter), (GamepadButton.RightFaceRight, Key.Space),
        (GamepadButton.RightFaceLeft, Key.H), (GamepadButton.RightFaceUp, Key.C),
        (GamepadButton.LeftTrigger1, Key.B), (GamepadButton.RightTrigger1, Key.LeftShift),
        (GamepadButton.MiddleRight, Key.P), (GamepadButton.MiddleLeft, Key.E),
        (GamepadButton.LeftFaceUp, Key.Up), (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left), (GamepadButton.LeftFaceRight, Key.Right),
    ];

    private readonly bool[] _padKeys = new bool[Enum.GetValues<Key>().Length];
    // Some pads report an untouched trigger as 0 rather than −1 until first pressed; a trigger counts only
    // once it has been seen at rest, so an idle pad never brakes.
    private bool _leftTriggerSeen, _rightTriggerSeen;

    /// <summary>Stick travel ignored around the centre.</summary>
    public float DeadZone { get; set; } = 0.15f;
    public int Gamepad { get; set; }

    /// <summary>When false (a script drives the game), the window's devices are ignored.</summary>
    public bool Enabled { get; set; } = true;

    public void Poll(InputState state)
    {
        if (!Enabled) return;
        Array.Clear(_padKeys);
        float steer = 0f, throttle = 0f, brake = 0f;
        if (Raylib.IsGamepadAvailable(Gamepad))
        {
            foreach (var (button, key) in PadButtons)
                if (Raylib.IsGamepadButtonDown(Gamepad, button)) _padKeys[(int)key] = true;
            steer = ApplyDeadZone(Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX));
            var lt = Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftTrigger);
            var rt = Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightTrigger);
            if (lt < -0.5f) _leftTriggerSeen = true;
            if (rt < -0.5f) _rightTriggerSeen = true;
            if (_rightTriggerSeen) throttle = Math.Clamp((rt + 1f) * 0.5f, 0f, 1f);
            if (_leftTriggerSeen) brake = Math.Clamp((lt + 1f) * 0.5f, 0f, 1f);
        }
        foreach (var (key, rl) in Keys)
            state.SetKey(key, Raylib.IsKeyDown(rl) || _padKeys[(int)key]);
        state.Axes[SteerAxis] = steer;
        state.Axes[ThrottleAxis] = throttle;
        state.Axes[BrakeAxis] = brake;

        state.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        state.Scroll = Raylib.GetMouseWheelMove();
    }

    private float ApplyDeadZone(float v)
    {
        var a = MathF.Abs(v);
        if (a <= DeadZone) return 0f;
        return MathF.Sign(v) * Math.Clamp((a - DeadZone) / (1f - DeadZone), 0f, 1f);
    }

    /// <summary>The mouse position in window pixels (y down).</summary>
    public static Vector2 MousePosition => Raylib.GetMousePosition();
}
