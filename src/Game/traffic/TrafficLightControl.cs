using System.Globalization;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame;

public enum SignalType { Once = 0, Continues = 1 }

/// <summary>What a light tells the traffic in front of it.</summary>
public enum SignalAspect { Red, Amber, Green }

/// <summary>
/// A traffic light: red, amber and green lamps, a countdown over it and a stop-line volume across the road
/// that is armed while the light is red. A one-shot light counts down once from red to green when the level
/// starts it; a cycling light alternates red and green phases by itself, each <see cref="timerValue"/> long
/// plus a second of "GO" or "XX" between them, with amber for the last 1.25 s of both.
/// </summary>
public sealed class TrafficLightControl : Behaviour
{
    public const float AmberSeconds = 1.25f, EndOfPhase = 0.1f, PauseBetweenPhases = 1f;
    public const string GoText = "GO", StopText = "XX";
    /// <summary>Stored once the first-time notice has been shown.</summary>
    public const string InitialSignalWarnKey = "InitialSignalWarn";

    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;
    public GameManager? GameManager;

    public SignalType signalType = SignalType.Continues;
    public float timerValue = 10f;
    public Text3D? Timer_TxtMesh;
    public SceneObject? SignalBreakTrigger;
    public SceneObject? RedSignal;
    public SceneObject? YellowSignal;
    public SceneObject? GreenSignal;
    public GameEvent OnTimerComplete { get; } = new();

    public bool ST_Once;
    public bool ActivateTimer;
    public float currentTimer;
    public bool once;
    public bool isSignalRed;

    /// <summary>Where the light stands in the town (its stop line), for the traffic that obeys it; null for a light of its own.</summary>
    public Content.Town.SignalApproach? Approach;

    /// <summary>Keeps a cycling light red until its junction starts it (the cross street's lights run half a cycle behind).</summary>
    public bool HoldStart;

    // Whole-second texts made once, so the countdown allocates nothing while it runs.
    private static readonly string[] Seconds = Enumerable.Range(0, 121).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private int _shownSecond = int.MinValue;
    // Made with the light, so its first change of phase mid-drive makes nothing new.
    private Action? _resetTimer;

    /// <summary>The lamp that shows now.</summary>
    public SignalAspect Aspect => YellowSignal is { ActiveSelf: true } ? SignalAspect.Amber
        : GreenSignal is { ActiveSelf: true } ? SignalAspect.Green : SignalAspect.Red;

    /// <summary>Whether traffic may cross the stop line now: green only (red and amber both mean stop).</summary>
    public bool Go => Aspect == SignalAspect.Green;

    /// <summary>Seconds until the lamp changes next (0 while between phases, or while a one-shot light waits).</summary>
    public float SecondsToChange => ActivateTimer ? MathF.Max(0f, currentTimer - (once ? EndOfPhase : AmberSeconds)) : 0f;

    /// <summary>Whether the stop-line volume is armed: a driver crossing it now runs the red light.</summary>
    public bool Armed => SignalBreakTrigger is { ActiveInHierarchy: true } t && LevelLinks.AnyOwnColliderOn(t);

    /// <summary>
    /// Where drivers stop for this light: the stop-line volume's centre and the way through it, or the town
    /// approach's painted line; false for a light that governs no line.
    /// </summary>
    public bool TryGetStopLine(out System.Numerics.Vector3 position, out System.Numerics.Vector3 forward, out float halfWidth)
    {
        if (SignalBreakTrigger is { IsAlive: true } t && t.Get<BoxCollider>() is { } box)
        {
            position = t.Transform.Position with { Y = 0f };
            forward = t.Transform.Forward with { Y = 0f };
            halfWidth = box.Size.X * 0.5f;
            if (forward.LengthSquared() > 1e-6f) forward = System.Numerics.Vector3.Normalize(forward);
            return true;
        }
        if (Approach is { } a)
        {
            position = a.StopLine.Position with { Y = 0f };
            forward = a.StopLine.Forward;
            halfWidth = a.StopLineHalfWidth;
            return true;
        }
        position = forward = default;
        halfWidth = 0f;
        return false;
    }

    protected override void OnActivated() => TrafficSignals.Of(Runtime).Add(this);

    protected override void OnDeactivated() => TrafficSignals.Of(Runtime).Remove(this);

    protected override void OnFirstFrame()
    {
        _resetTimer ??= ResetTimer;
        SetUp();
    }

    /// <summary>Red on, countdown at <see cref="timerValue"/>; a cycling light starts counting at once.</summary>
    private void SetUp()
    {
        ReferenceManagerInstance = ReferenceManager.Instance;
        UIController = ReferenceManagerInstance?.UIController;
        GameManager = ReferenceManagerInstance?.GameManager;
        ST_Once = signalType != SignalType.Continues;
        YellowSignal?.SetActive(false);
        GreenSignal?.SetActive(false);
        RedSignal?.SetActive(true);
        once = false;
        isSignalRed = true;
        ActivateTimer = false;
        currentTimer = timerValue;
        CancelScheduled(nameof(ResetTimer));
        ShowValue(timerValue);
        if (!ST_Once && !HoldStart) ActivateTimer = true;
    }

    /// <summary>Starts a one-shot light's countdown (or a held cycling light's).</summary>
    public void ActivateSignalTimer()
    {
        HoldStart = false;
        ActivateTimer = true;
    }

    /// <summary>Re-arms the stop line and starts the light again from red.</summary>
    public void ResetSignal()
    {
        if (SignalBreakTrigger is { } trigger)
        {
            trigger.SetActive(true);
            LevelLinks.SetOwnColliders(trigger, true);
        }
        SetUp();
    }

    /// <summary>The bus crossed the armed stop line.</summary>
    public void SignalBreakFail()
    {
        var registry = ReferenceManagerInstance ?? ReferenceManager.Instance;
        (GameManager ?? registry?.GameManager)?.StopBus();
        (UIController ?? registry?.UIController)?.ShowRevivePanel_SignalBreak();
    }

    /// <summary>The notice before a light: the first one of an install freezes the game until it is read.</summary>
    public void WarnUser()
    {
        var ui = UIController ?? ReferenceManager.Instance?.UIController;
        if (ui is null) return;
        if (!Prefs.HasKey(InitialSignalWarnKey))
        {
            Prefs.SetInt(InitialSignalWarnKey, 1);
            Runtime.Clock.TimeScale = 0f;
            ui.InitialSignalWarnOkBtn?.OnClick.AddListener(OnInitialWarnOKPressed);
            ui.InitialSignalWarningGBPanel?.SetActive(true);
            return;
        }
        ui.SignalAheadInstPanel?.SetActive(true);
    }

    public void OnInitialWarnOKPressed()
    {
        var ui = UIController ?? ReferenceManager.Instance?.UIController;
        Runtime.Clock.TimeScale = 1f;
        ui?.InitialSignalWarningGBPanel?.SetActive(false);
        // One notice, one listener: a second light's notice adds its own.
        ui?.InitialSignalWarnOkBtn?.OnClick.RemoveListener(OnInitialWarnOKPressed);
    }

    protected override void OnFrame()
    {
        if (!ActivateTimer) return;
        currentTimer -= Runtime.Clock.DeltaTime;
        ShowSeconds((int)MathF.Ceiling(currentTimer));
        if (!once && currentTimer <= AmberSeconds)
        {
            once = true;
            (isSignalRed ? RedSignal : GreenSignal)?.SetActive(false);
            YellowSignal?.SetActive(true);
        }
        if (currentTimer > EndOfPhase) return;
        ActivateTimer = false;
        YellowSignal?.SetActive(false);
        if (isSignalRed)
        {
            SignalBreakTrigger?.SetActive(false);
            SetText(GoText);
            GreenSignal?.SetActive(true);
        }
        else
        {
            SignalBreakTrigger?.SetActive(true);
            SetText(StopText);
            GreenSignal?.SetActive(false);
            RedSignal?.SetActive(true);
        }
        if (ST_Once) OnTimerComplete.Invoke();
        else Schedule(_resetTimer ??= ResetTimer, PauseBetweenPhases, nameof(ResetTimer));
    }

    /// <summary>The next phase of a cycling light.</summary>
    public void ResetTimer()
    {
        once = false;
        isSignalRed = !isSignalRed;
        currentTimer = timerValue;
        ShowValue(timerValue);
        ActivateTimer = true;
    }

    private void ShowValue(float value)
    {
        var whole = MathF.Round(value);
        if (MathF.Abs(value - whole) < 1e-4f) ShowSeconds((int)whole);
        else SetText(value.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowSeconds(int seconds)
    {
        if (seconds == _shownSecond) return;
        _shownSecond = seconds;
        if (Timer_TxtMesh is null) return;
        Timer_TxtMesh.Text = seconds >= 0 && seconds < Seconds.Length ? Seconds[seconds] : seconds.ToString(CultureInfo.InvariantCulture);
    }

    private void SetText(string text)
    {
        _shownSecond = int.MinValue;
        if (Timer_TxtMesh is not null) Timer_TxtMesh.Text = text;
    }
}

/// <summary>
/// The lights of one game that traffic obeys, found by their stop line. A level that puts its own light on a
/// town approach takes the town's place there while it is on.
/// </summary>
public sealed class TrafficSignals
{
    private readonly Dictionary<Content.Town.SignalApproach, List<TrafficLightControl>> _byApproach = new();
    private readonly List<TrafficLightControl> _all = new();

    /// <summary>Every light switched on now, the town's and the levels' own.</summary>
    public IReadOnlyList<TrafficLightControl> All => _all;

    public static TrafficSignals Of(GameRuntime rt)
    {
        var s = rt.GetService<TrafficSignals>();
        if (s is null)
        {
            s = new TrafficSignals();
            rt.SetService(s);
        }
        return s;
    }

    internal void Add(TrafficLightControl light)
    {
        if (!_all.Contains(light)) _all.Add(light);
        if (light.Approach is not { } approach) return;
        if (!_byApproach.TryGetValue(approach, out var list)) _byApproach[approach] = list = new List<TrafficLightControl>(2);
        if (!list.Contains(light)) list.Add(light);
    }

    internal void Remove(TrafficLightControl light)
    {
        _all.Remove(light);
        if (light.Approach is { } approach && _byApproach.TryGetValue(approach, out var list)) list.Remove(light);
    }

    /// <summary>The light traffic at this stop line obeys: the newest one switched on there, or none.</summary>
    public TrafficLightControl? At(Content.Town.SignalApproach? approach)
    {
        if (approach is null || !_byApproach.TryGetValue(approach, out var list) || list.Count == 0) return null;
        return list[^1];
    }
}
