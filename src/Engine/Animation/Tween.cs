using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// One running tween: after an optional delay it captures its start value, then on every frame writes the eased
/// value between start and end until the duration has passed. Tweens belong to the runtime's <see cref="Tweener"/>,
/// not to an object: they keep running while their object is inactive, and stop quietly (no completion) when the
/// object or component they write to is destroyed. By default they follow game time; <see cref="SetRealTime"/>
/// makes them run on the unscaled clock, so they move while the time scale is 0.
/// </summary>
public sealed class Tween
{
    private readonly Action? _begin;
    private readonly Action<float> _apply;
    private readonly Func<bool>? _targetAlive;
    private Component? _link;
    private List<Action>? _onComplete;
    private List<Func<Tween?>>? _then;
    private float _delay;
    private float _delayAsSet;
    private bool _started;

    /// <summary>In its tweener's lists (running, or finished and not yet swept out).</summary>
    internal bool Listed;

    internal Tween(Tweener owner, object? target, float duration, Action? begin, Action<float> apply, Func<bool>? targetAlive)
    {
        Owner = owner;
        Target = target;
        Duration = MathF.Max(0f, duration);
        _begin = begin;
        _apply = apply;
        _targetAlive = targetAlive;
        RealTime = owner.DefaultRealTime;
    }

    public Tweener Owner { get; }

    /// <summary>What the tween writes to (a rect transform, a graphic, a transform), or null for a value tween.</summary>
    public object? Target { get; }

    public float Duration { get; }
    public float Elapsed { get; private set; }
    public Ease Ease { get; private set; } = Ease.Linear;
    public bool RealTime { get; private set; }

    /// <summary>Waiting for its delay or running.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Reached its end (not cancelled, not stopped by a destroyed target).</summary>
    public bool IsComplete { get; private set; }

    public float Progress => Duration <= 0f ? (IsComplete ? 1f : 0f) : GameMath.Clamp01(Elapsed / Duration);

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>True: runs on the unscaled clock (keeps going at time scale 0). False: follows game time.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        RealTime = realTime;
        return this;
    }

    /// <summary>Waits this many seconds (on the tween's own clock) before capturing its start value.</summary>
    public Tween SetDelay(float seconds)
    {
        _delay = _delayAsSet = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Ties the tween's life to a component: once that is destroyed the tween stops quietly.</summary>
    public Tween LinkTo(Component component)
    {
        _link = component;
        return this;
    }

    /// <summary>Runs when the tween reaches its end (never after <see cref="Cancel"/>).</summary>
    public Tween OnComplete(Action action)
    {
        (_onComplete ??= new List<Action>()).Add(action);
        return this;
    }

    /// <summary>
    /// Starts another tween when this one completes; the factory runs then, so the next tween captures its start
    /// value at that moment. Time left over from the finishing frame carries into it.
    /// </summary>
    public Tween Then(Func<Tween?> next)
    {
        (_then ??= new List<Func<Tween?>>()).Add(next);
        return this;
    }

    /// <summary>
    /// Runs the tween again from the beginning, with its delay, capturing its start value anew; a finished or
    /// cancelled tween goes back to its tweener. An effect replayed over and over (a counter's pop at every
    /// update) keeps one tween this way instead of making a new one each time.
    /// </summary>
    public Tween Restart()
    {
        Elapsed = 0f;
        _delay = _delayAsSet;
        _started = false;
        IsComplete = false;
        IsRunning = true;
        Owner.Relist(this);
        return this;
    }

    /// <summary>Stops without writing further values and without completion callbacks or follow-ups.</summary>
    public void Cancel() => IsRunning = false;

    /// <summary>Jumps to the end value and completes now.</summary>
    public void Complete()
    {
        if (!IsRunning) return;
        if (!TargetAlive()) { IsRunning = false; return; }
        if (!_started) Begin();
        Elapsed = Duration;
        Finish(0f);
    }

    internal bool TargetAlive()
    {
        if (_link is not null && !_link.IsAlive) return false;
        return _targetAlive is null || _targetAlive();
    }

    private void Begin()
    {
        _started = true;
        _begin?.Invoke();
    }

    /// <summary>Advances by <paramref name="dt"/> seconds of the tween's own clock.</summary>
    internal void Step(float dt)
    {
        if (!IsRunning) return;
        if (!TargetAlive()) { IsRunning = false; return; }
        if (_delay > 0f)
        {
            if (dt < _delay) { _delay -= dt; return; }
            dt -= _delay;
            _delay = 0f;
        }
        if (!_started) Begin();
        Elapsed += dt;
        if (Elapsed >= Duration)
        {
            var leftover = Elapsed - Duration;
            Elapsed = Duration;
            Finish(leftover);
            return;
        }
        _apply(Easing.Evaluate(Ease, Elapsed / Duration));
    }

    private void Finish(float leftover)
    {
        _apply(1f);
        IsRunning = false;
        IsComplete = true;
        if (_onComplete is not null)
            foreach (var a in _onComplete) Owner.Guard(a);
        if (_then is not null)
        {
            foreach (var f in _then)
            {
                Tween? next = null;
                Owner.Guard(() => next = f());
                if (next is not null && leftover > 0f) next.Step(leftover);
            }
        }
    }
}
