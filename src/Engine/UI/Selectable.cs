using Engine.Core;
using Engine.Input;

namespace Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tints multiplied into a selectable's target graphic for each of its states.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(1.08f, 1.08f, 1.08f),
        new Color(0.72f, 0.72f, 0.72f),
        new Color(0.55f, 0.55f, 0.55f, 0.6f));

    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Base of the controls a player can use: an interactable flag, the graphic it tints, and an optional
/// keyboard shortcut shown on the control as a small hint.
/// </summary>
public abstract class Selectable : Component
{
    private readonly List<PointerEventData> _presses = new();
    internal long HoverFrame = -1;
    internal int KeyHolds;
    internal long DrawStamp = -1;   // the layout pass that last placed it
    internal int DrawOrder;         // its place in that pass's draw order (higher is on top)

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the state; null means the first graphic on this object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Pressing this key works the control like the pointer does (press on key down, release and click on key up).</summary>
    public Key Shortcut { get; set; } = Key.None;

    /// <summary>The hint text shown on the control; null derives it from the keys, empty hides it.</summary>
    public string? KeyHint { get; set; }

    public Graphic? ResolvedTargetGraphic => TargetGraphic ?? Owner.Get<Graphic>();

    /// <summary>Interactable, and no canvas group above it has turned interaction off.</summary>
    public bool IsInteractable => Interactable && UiSystem.GroupsAllowInteraction(Owner);

    /// <summary>Held by the pointer, a key or a script.</summary>
    public virtual bool IsPressed => _presses.Count > 0 || KeyHolds > 0;

    public SelectionState State
    {
        get
        {
            if (!IsInteractable) return SelectionState.Disabled;
            if (IsPressed) return SelectionState.Pressed;
            var ui = UiSystem.Of(Runtime);
            if (ui is not null && HoverFrame == ui.Frame && ui.PointerIsMouse) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>The hint to draw, or null for none.</summary>
    public string? EffectiveKeyHint => KeyHint is null ? DefaultKeyHint : KeyHint.Length == 0 ? null : KeyHint;

    protected virtual string? DefaultKeyHint => Shortcut == Key.None ? null : KeyNames.Of(Shortcut);

    internal bool NotePress(PointerEventData e)
    {
        if (_presses.Contains(e)) return false;
        _presses.Add(e);
        return true;
    }

    internal bool NoteRelease(PointerEventData e) => _presses.Remove(e);

    internal bool HasPress(PointerEventData e) => _presses.Contains(e);

    protected bool HeldByPointer => _presses.Count > 0;

    internal PointerEventData? FirstPress => _presses.Count > 0 ? _presses[0] : null;

    protected override void OnActivated() => UiSystem.Install(Runtime).Register(this);

    protected override void OnDeactivated()
    {
        // A control that disappears mid-press will never see its release; forget the press.
        _presses.Clear();
        KeyHolds = 0;
        UiSystem.Of(Runtime)?.Unregister(this);
    }

    internal virtual void Tick(UiSystem ui, float dt) { }

    /// <summary>Whether the state tints the target graphic (areas such as scroll views and touch pads do not).</summary>
    internal virtual bool Tints => true;

    /// <summary>Shortcut keys route through the press/release path only for click-style controls.</summary>
    internal virtual bool TakesShortcutPresses => false;
}

/// <summary>
/// A push button. <see cref="OnClick"/> fires when the pointer is released over the button after being pressed on
/// it; <see cref="OnPress"/> and <see cref="OnRelease"/> fire on pointer down and up (hold controls such as the horn).
/// A release always follows a press that fired, even if the button was made non-interactable in between.
/// </summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public GameEvent OnClick { get; } = new();
    public GameEvent OnPress { get; } = new();
    public GameEvent OnRelease { get; } = new();

    internal override bool TakesShortcutPresses => true;

    /// <summary>A panel's default button shows that Enter presses it.</summary>
    protected override string? DefaultKeyHint
        => Shortcut == Key.None && Owner.Get<DefaultButton>() is { IsActiveAndEnabled: true } ? KeyNames.Of(Key.Enter) : base.DefaultKeyHint;

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        if (NotePress(e)) OnPress.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (NoteRelease(e)) OnRelease.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        OnClick.Invoke();
    }
}

/// <summary>Marks the button that Enter presses while its panel is showing; the topmost active one wins.</summary>
public sealed class DefaultButton : Component
{
}

/// <summary>An on/off switch. Clicking flips it; <see cref="OnValueChanged"/> fires only when the value changes.</summary>
public sealed class Toggle : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _isOn;

    public GameEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on; its enabled flag follows the value. Without one the renderer draws a switch.</summary>
    public Graphic? Checkmark { get; set; }

    public Color OnColor { get; set; } = UiPalette.Success;
    public Color OffColor { get; set; } = UiPalette.Track;

    internal override bool TakesShortcutPresses => true;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            SyncCheckmark();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        SyncCheckmark();
    }

    private void SyncCheckmark()
    {
        if (Checkmark is not null && Checkmark.IsAlive) Checkmark.Enabled = _isOn;
    }

    protected override void OnCreate() => SyncCheckmark();

    public void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable) NotePress(e);
    }

    public void OnPointerUp(PointerEventData e) => NoteRelease(e);

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) IsOn = !IsOn;
    }
}

/// <summary>Short labels for keys, as shown in the hints on the on-screen controls.</summary>
public static class KeyNames
{
    // Made once: hints are read every frame, and naming an enum value boxes it and builds a new string.
    private static readonly string[] Cache = BuildCache();

    private static string[] BuildCache()
    {
        var all = Enum.GetValues<Key>();
        var names = new string[all.Length];
        foreach (var k in all) names[(int)k] = Name(k);
        return names;
    }

    public static string Of(Key k) => (uint)k < (uint)Cache.Length ? Cache[(int)k] : Name(k);

    private static string Name(Key k) => k switch
    {
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.Space => "Space",
        Key.LeftShift => "Shift",
        Key.Escape => "Esc",
        Key.Enter => "Enter",
        Key.Backspace => "Bksp",
        >= Key.Num1 and <= Key.Num9 => ((int)(k - Key.Num1) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Num0 => "0",
        _ => k.ToString(),
    };
}
