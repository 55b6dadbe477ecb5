using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/>, set by pressing or dragging along it.
/// Rule for code: assigning <see cref="Value"/> (or changing Min, Max or WholeNumbers) fires
/// <see cref="OnValueChanged"/> only when the stored value actually changes after clamping and rounding;
/// <see cref="SetValueWithoutNotify"/> never fires it.
/// When <see cref="FillRect"/> or <see cref="HandleRect"/> are set, the slider moves them to show the value;
/// otherwise the renderer draws a track, a fill and a knob itself.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    public GameEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }

    public Color TrackColor { get; set; } = UiPalette.Track;
    public Color FillColor { get; set; } = UiPalette.Accent;
    public Color HandleColor { get; set; } = UiPalette.ButtonLight;

    /// <summary>Whether the renderer draws the knob of the built-in look (gauges leave it off).</summary>
    public bool ShowHandle { get; set; } = true;

    public float Min
    {
        get => _min;
        set { _min = value; Set(_value, true); }
    }

    public float Max
    {
        get => _max;
        set { _max = value; Set(_value, true); }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>0..1 position of the value between Min and Max.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : GameMath.Clamp01((_value - _min) / (_max - _min));
        set => Value = _min + (_max - _min) * GameMath.Clamp01(value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = GameMath.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        var changed = v != _value;
        _value = v;
        SyncVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool IsVertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool IsReversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Moves the fill and handle rectangles to the value (anchors along the slider's axis).</summary>
    internal void SyncVisuals()
    {
        var n = NormalizedValue;
        var axis = IsVertical ? 1 : 0;
        if (FillRect is not null && FillRect.IsAlive)
        {
            var min = FillRect.AnchorMin;
            var max = FillRect.AnchorMax;
            if (IsReversed) { SetAxis(ref min, axis, 1f - n); SetAxis(ref max, axis, 1f); }
            else { SetAxis(ref min, axis, 0f); SetAxis(ref max, axis, n); }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect is not null && HandleRect.IsAlive)
        {
            var p = IsReversed ? 1f - n : n;
            var min = HandleRect.AnchorMin;
            var max = HandleRect.AnchorMax;
            SetAxis(ref min, axis, p);
            SetAxis(ref max, axis, p);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    protected override void OnCreate() => SyncVisuals();

    private void SetFromPointer(PointerEventData e)
    {
        if (!IsInteractable) return;
        var r = Owner.Get<RectTransform>();
        if (r is null) return;
        var sr = r.ScreenRect;
        float n;
        if (IsVertical) n = sr.Height <= 0 ? 0 : 1f - (e.Position.Y - sr.Y) / sr.Height; // screen y grows down
        else n = sr.Width <= 0 ? 0 : (e.Position.X - sr.X) / sr.Width;
        if (IsReversed) n = 1f - n;
        NormalizedValue = n;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        NotePress(e);
        if (!e.IsScripted) SetFromPointer(e);
    }

    public void OnPointerUp(PointerEventData e) => NoteRelease(e);
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => SetFromPointer(e);
    public void OnEndDrag(PointerEventData e) { }
}
