using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// One pointer interaction, from press to release. The same object is passed to every handler of that
/// interaction, so handlers can compare positions with <see cref="PressPosition"/>.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(UiSystem ui, Vector2 position, bool scripted)
    {
        Ui = ui;
        Position = position;
        PressPosition = position;
        IsScripted = scripted;
    }

    public UiSystem Ui { get; }

    /// <summary>Window pixels, y down.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this interaction, in window pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Mouse-wheel movement for scroll events (positive = away from the user).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer when this event was sent.</summary>
    public SceneObject? Hit { get; internal set; }

    /// <summary>The object that took the press (its down or click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that takes drags for this interaction.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>True for presses made by code or the automation script instead of the pointer.</summary>
    public bool IsScripted { get; }

    /// <summary>For scripted holds: the value to hold a control at (a steering wheel's steer, a pedal's depth).</summary>
    public float ScriptValue { get; internal set; } = 1f;

    internal SceneObject? ClickCandidate;
    internal bool EligibleForClick = true;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>A click: the pointer was released over the same click handler it was pressed on, without a drag taking over.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

public interface IDragHandler { void OnDrag(PointerEventData e); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

public interface IScrollHandler { void OnScroll(PointerEventData e); }
