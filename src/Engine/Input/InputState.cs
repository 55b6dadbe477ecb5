using System.Numerics;

namespace Engine.Input;

/// <summary>Keys the game and its on-screen controls know about; backends map their own codes onto these.</summary>
public enum Key
{
    None, Up, Down, Left, Right, W, A, S, D, Space, E, H, B, C, P, R, M, N, Escape, Enter, LeftShift, F11, F12, Tab, Backspace,
    Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9, Num0,
    F3,
}

public enum PointerPhase { None, Began, Moved, Stationary, Ended }

/// <summary>
/// One frame of input: keys held and their edges, the pointer (mouse or first touch) and gamepad axes.
/// Sources write it at the start of a frame; the game and UI read it.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _prev = new bool[Enum.GetValues<Key>().Length];

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float Scroll { get; set; }

    /// <summary>Gamepad or other analogue axes by name ("Steer", "Throttle", "Brake"), −1..1.</summary>
    public Dictionary<string, float> Axes { get; } = new();

    private bool _pointerWasDown;
    private Vector2 _lastPointer;
    private bool _hasPointer;

    public bool KeyHeld(Key k) => _held[(int)k];
    public bool KeyPressed(Key k) => _held[(int)k] && !_prev[(int)k];
    public bool KeyReleased(Key k) => !_held[(int)k] && _prev[(int)k];

    public float Axis(string name) => Axes.TryGetValue(name, out var v) ? v : 0f;

    public int TouchCount => PointerDown || PointerReleased ? 1 : 0;

    public PointerPhase PointerPhase =>
        PointerPressed ? PointerPhase.Began :
        PointerReleased ? PointerPhase.Ended :
        PointerDown ? (PointerDelta.LengthSquared() > 0 ? PointerPhase.Moved : PointerPhase.Stationary) : PointerPhase.None;

    /// <summary>Starts a new frame: remembers last frame's keys so edges can be told.</summary>
    public void BeginFrame()
    {
        Array.Copy(_held, _prev, _held.Length);
        _pointerWasDown = PointerDown;
        PointerPressed = false;
        PointerReleased = false;
        PointerDelta = Vector2.Zero;
        Scroll = 0;
    }

    public void SetKey(Key k, bool down) => _held[(int)k] = down;

    /// <summary>
    /// Takes this frame's press of <paramref name="k"/>: whoever reads it later in the frame sees no press, so
    /// a key that closed an advert or a panel does not also act on what is under it. The key still counts as held.
    /// </summary>
    public void Consume(Key k)
    {
        if (_held[(int)k]) _prev[(int)k] = true;
    }

    public void SetPointer(Vector2 position, bool down)
    {
        PointerDelta = _hasPointer ? position - _lastPointer : Vector2.Zero;
        _lastPointer = position;
        _hasPointer = true;
        PointerPosition = position;
        PointerDown = down;
        PointerPressed = down && !_pointerWasDown;
        PointerReleased = !down && _pointerWasDown;
    }

    /// <summary>Any key or pointer activity this frame (the idle advert watcher resets on it).</summary>
    public bool AnyActivity
    {
        get
        {
            if (PointerDown || PointerReleased) return true;
            for (var i = 1; i < _held.Length; i++) if (_held[i]) return true;
            return false;
        }
    }
}

/// <summary>Fills the input state each frame: the window, a gamepad, or an automation script.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
