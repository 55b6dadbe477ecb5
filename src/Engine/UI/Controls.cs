using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// A control held down rather than clicked: pedals and the left/right steering buttons. <see cref="Value"/> is 1
/// while it is held by the pointer, one of its <see cref="Keys"/>, a gamepad axis or a script, 0 otherwise
/// (ramped when <see cref="RiseSpeed"/>/<see cref="FallSpeed"/> are set). It lets go when it is deactivated,
/// so a pedal hidden mid-press never stays down.
/// </summary>
public sealed class HoldButton : Selectable, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private float _value;
    private bool _held;
    private int _pointerHolds;
    private bool _scriptHeld;
    private float _scriptValue;

    public GameEvent OnPress { get; } = new();
    public GameEvent OnRelease { get; } = new();

    /// <summary>Keys that hold this control (for example Up and W for the throttle).</summary>
    public Key[] Keys { get; set; } = [];

    /// <summary>A gamepad axis read as 0..1 after multiplying by <see cref="AxisSign"/>; null for none.</summary>
    public string? Axis { get; set; }

    public float AxisSign { get; set; } = 1f;

    /// <summary>Units per second towards 1 while held; 0 jumps at once.</summary>
    public float RiseSpeed { get; set; }

    /// <summary>Units per second towards 0 once let go; 0 jumps at once.</summary>
    public float FallSpeed { get; set; }

    /// <summary>0..1, how far the control is held.</summary>
    public float Value => _value;

    public bool IsHeld => _held;
    public override bool IsPressed => _held;

    protected override string? DefaultKeyHint => Keys.Length == 0 ? base.DefaultKeyHint : KeyNames.Of(Keys[0]);

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable || !NotePress(e)) return;
        if (e.IsScripted) { _scriptHeld = true; _scriptValue = GameMath.Clamp01(e.ScriptValue); }
        else _pointerHolds++;
        Update(0f);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!NoteRelease(e)) return;
        if (e.IsScripted) _scriptHeld = false;
        else _pointerHolds = Math.Max(0, _pointerHolds - 1);
        Update(0f);
    }

    // Claiming drags keeps a finger sliding on a pedal from scrolling whatever is behind it.
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) { }

    internal override void Tick(UiSystem ui, float dt) => Update(dt);

    private void Update(float dt)
    {
        var target = 0f;
        if (IsInteractable)
        {
            if (_pointerHolds > 0) target = 1f;
            if (_scriptHeld) target = MathF.Max(target, _scriptValue);
            var input = Runtime.Input;
            foreach (var k in Keys)
                if (input.KeyHeld(k)) { target = 1f; break; }
            if (Axis is not null) target = MathF.Max(target, GameMath.Clamp01(input.Axis(Axis) * AxisSign));
        }
        if (target > _value) _value = RiseSpeed > 0 ? MathF.Min(target, _value + RiseSpeed * dt) : target;
        else if (target < _value) _value = FallSpeed > 0 ? MathF.Max(target, _value - FallSpeed * dt) : target;
        SetHeld(target > 0f);
    }

    private void SetHeld(bool held)
    {
        if (held == _held) return;
        _held = held;
        if (held) OnPress.Invoke(); else OnRelease.Invoke();
    }

    protected override void OnDeactivated()
    {
        _scriptHeld = false;
        _pointerHolds = 0;
        _value = 0f;
        base.OnDeactivated();
        SetHeld(false);
    }
}

/// <summary>
/// The on-screen steering wheel: dragged round its centre with the pointer, it turns up to
/// <see cref="MaxAngle"/> degrees each way and gives <see cref="Steer"/> in −1..1 (positive = right, clockwise
/// on screen). Let go, it springs back to straight at <see cref="ReturnSpeed"/>. The left/right keys and the
/// "Steer" gamepad axis drive it too, so the drawn wheel always shows the steering in use.
/// </summary>
public sealed class SteeringWheel : Selectable, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private float _angle;
    private float? _lastPointerAngle;
    private int _pointerHolds;
    private bool _scriptHeld;
    private float _scriptSteer;

    public float MaxAngle { get; set; } = 180f;

    internal override bool Tints => false;

    /// <summary>Degrees per second back towards straight once released.</summary>
    public float ReturnSpeed { get; set; } = 540f;

    /// <summary>Steer units per second while a steering key is held.</summary>
    public float KeySteerSpeed { get; set; } = 3f;

    public Key[] LeftKeys { get; set; } = [Key.Left, Key.A];
    public Key[] RightKeys { get; set; } = [Key.Right, Key.D];
    public string? Axis { get; set; } = "Steer";

    /// <summary>Colour of the drawn wheel.</summary>
    public Color WheelColor { get; set; } = UiPalette.ButtonLight;

    /// <summary>Current turn in degrees, clockwise positive.</summary>
    public float Angle => _angle;

    public float Steer => MaxAngle <= 0 ? 0f : GameMath.Clamp(_angle / MaxAngle, -1f, 1f);

    public override bool IsPressed => _pointerHolds > 0 || _scriptHeld;

    protected override string? DefaultKeyHint =>
        LeftKeys.Length > 0 && RightKeys.Length > 0 ? $"{KeyNames.Of(LeftKeys[0])} {KeyNames.Of(RightKeys[0])}" : null;

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable || !NotePress(e)) return;
        if (e.IsScripted)
        {
            _scriptHeld = true;
            _scriptSteer = GameMath.Clamp(e.ScriptValue, -1f, 1f);
            _angle = _scriptSteer * MaxAngle;
        }
        else
        {
            _pointerHolds++;
            _lastPointerAngle = PointerAngle(e.Position);
        }
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!NoteRelease(e)) return;
        if (e.IsScripted) _scriptHeld = false;
        else
        {
            _pointerHolds = Math.Max(0, _pointerHolds - 1);
            if (_pointerHolds == 0) _lastPointerAngle = null;
        }
    }

    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) { }

    /// <summary>Angle of a screen point round the wheel's centre (degrees, clockwise from the right), or null too near the hub.</summary>
    private float? PointerAngle(Vector2 p)
    {
        var r = Owner.Get<RectTransform>();
        if (r is null) return null;
        var sr = r.ScreenRect;
        var d = p - sr.Center;
        var radius = MathF.Min(sr.Width, sr.Height) * 0.5f;
        if (d.Length() < radius * 0.12f) return null;
        return MathF.Atan2(d.Y, d.X) * GameMath.Rad2Deg;
    }

    internal override void Tick(UiSystem ui, float dt)
    {
        if (!IsInteractable)
        {
            SpringBack(dt);
            return;
        }
        if (_pointerHolds > 0)
        {
            var a = PointerAngle(ui.PointerPosition);
            if (a is not null)
            {
                if (_lastPointerAngle is not null)
                    _angle = GameMath.Clamp(_angle + GameMath.DeltaAngle(_lastPointerAngle.Value, a.Value), -MaxAngle, MaxAngle);
                _lastPointerAngle = a;
            }
            return;
        }
        if (_scriptHeld)
        {
            _angle = _scriptSteer * MaxAngle;
            return;
        }
        var input = Runtime.Input;
        var left = AnyHeld(input, LeftKeys);
        var right = AnyHeld(input, RightKeys);
        if (left != right)
        {
            var dir = right ? 1f : -1f;
            // Steering back through the centre is quicker than turning further out.
            var speed = KeySteerSpeed * MaxAngle * (MathF.Sign(_angle) == -dir ? 2f : 1f);
            _angle = GameMath.Clamp(_angle + dir * speed * dt, -MaxAngle, MaxAngle);
            return;
        }
        var axis = Axis is null ? 0f : input.Axis(Axis);
        if (MathF.Abs(axis) > 0.05f)
        {
            _angle = GameMath.Clamp(axis, -1f, 1f) * MaxAngle;
            return;
        }
        SpringBack(dt);
    }

    private void SpringBack(float dt) => _angle = GameMath.MoveTowards(_angle, 0f, ReturnSpeed * dt);

    private static bool AnyHeld(InputState input, Key[] keys)
    {
        foreach (var k in keys)
            if (input.KeyHeld(k)) return true;
        return false;
    }

    protected override void OnDeactivated()
    {
        _pointerHolds = 0;
        _scriptHeld = false;
        _lastPointerAngle = null;
        _angle = 0f;
        base.OnDeactivated();
    }
}

/// <summary>
/// A swipe area: while the pointer is held on it, <see cref="Horizontal"/> and <see cref="Vertical"/> give the
/// pointer's movement this frame in canvas units times <see cref="Sensitivity"/> (right and up positive);
/// they are 0 when the pointer is still or released. Invisible by itself, but it takes the pointer.
/// </summary>
public sealed class TouchPad : Selectable, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2? _last;
    private int _holds;

    public float Sensitivity { get; set; } = 0.1f;

    internal override bool Tints => false;

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    public override bool IsPressed => _holds > 0;

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable || !NotePress(e)) return;
        _holds++;
        _last = e.Position;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!NoteRelease(e)) return;
        _holds = Math.Max(0, _holds - 1);
        if (_holds == 0) { _last = null; Horizontal = 0; Vertical = 0; }
    }

    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) { }

    internal override void Tick(UiSystem ui, float dt)
    {
        if (_holds == 0 || _last is null || !IsInteractable)
        {
            Horizontal = 0;
            Vertical = 0;
            return;
        }
        var p = ui.PointerPosition;
        var d = p - _last.Value;
        _last = p;
        var r = Owner.Get<RectTransform>();
        var units = r is null ? d : r.ScreenDeltaToAnchored(d); // screen y down becomes canvas y up
        Horizontal = units.X * Sensitivity;
        Vertical = units.Y * Sensitivity;
    }

    protected override void OnDeactivated()
    {
        _holds = 0;
        _last = null;
        Horizontal = 0;
        Vertical = 0;
        base.OnDeactivated();
    }
}
