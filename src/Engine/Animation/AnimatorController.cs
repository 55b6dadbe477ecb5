namespace Engine.Animation;

/// <summary>
/// The states of an animator, its flags with their starting values, and the transitions between states.
/// The first state added is the default unless <see cref="DefaultState"/> says otherwise. One controller can be
/// shared by many animators; each animator keeps its own flags and state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private readonly Dictionary<string, bool> _flags = new(StringComparer.Ordinal);
    private string? _default;

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyDictionary<string, bool> FlagDefaults => _flags;
    internal IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    public string? DefaultState
    {
        get => _default ?? (_states.Count > 0 ? _states[0].Name : null);
        set
        {
            if (value is not null && FindState(value) is null) throw new ArgumentException($"Controller '{Name}' has no state '{value}'.");
            _default = value;
        }
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        if (FindState(name) is not null) throw new ArgumentException($"Controller '{Name}' already has a state '{name}'.");
        var s = new AnimatorState(name, clip, speed);
        _states.Add(s);
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Declares a flag and its value when an animator takes this controller.</summary>
    public AnimatorController Flag(string name, bool initial = false)
    {
        _flags[name] = initial;
        return this;
    }

    public AnimatorTransition AddTransition(string from, string to, float duration = 0f)
    {
        var source = FindState(from) ?? throw new ArgumentException($"Controller '{Name}' has no state '{from}'.");
        if (FindState(to) is null) throw new ArgumentException($"Controller '{Name}' has no state '{to}'.");
        var t = new AnimatorTransition(to, duration);
        source.TransitionList.Add(t);
        return t;
    }

    /// <summary>A transition that can leave any state (except its own target).</summary>
    public AnimatorTransition AddAnyStateTransition(string to, float duration = 0f)
    {
        if (FindState(to) is null) throw new ArgumentException($"Controller '{Name}' has no state '{to}'.");
        var t = new AnimatorTransition(to, duration);
        _anyState.Add(t);
        return t;
    }
}

public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> TransitionList = new();

    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; set; }
    public IReadOnlyList<AnimatorTransition> Transitions => TransitionList;
    public float Length => Clip?.Length ?? 0f;
}

/// <summary>
/// Leaves a state for <see cref="To"/> when every flag condition holds, a trigger condition (if any) is set, and the
/// exit time (if any) has been reached. A transition with neither conditions nor an exit time waits for the end of
/// the clip. Taking it cross-fades over <see cref="Duration"/> seconds and consumes its triggers.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<(string Flag, bool Value)> Conditions = new();
    internal readonly List<string> Triggers = new();

    internal AnimatorTransition(string to, float duration)
    {
        To = to;
        Duration = MathF.Max(0f, duration);
    }

    public string To { get; }
    public float Duration { get; set; }

    /// <summary>Normalised time of the source state (1 = the end of its clip), or null for none.</summary>
    public float? ExitTime { get; private set; }

    public AnimatorTransition When(string flag, bool value = true)
    {
        Conditions.Add((flag, value));
        return this;
    }

    public AnimatorTransition OnTrigger(string trigger)
    {
        Triggers.Add(trigger);
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        ExitTime = normalizedTime;
        return this;
    }

    internal float? EffectiveExitTime => ExitTime ?? (Conditions.Count == 0 && Triggers.Count == 0 ? 1f : null);
}
