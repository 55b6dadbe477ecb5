using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object and the objects below it. Rules:
/// playing (or cross-fading to) the state that is already current is a no-op; flags are plain booleans that keep
/// their value until changed (a controller swap resets them to the new controller's defaults); swapping the
/// controller restarts at its default state; deactivating the object or disabling the animator makes the next
/// activation restart at the default state (changes made while inactive are lost then); animation events fire once
/// each time the clip time crosses them (only the events of the state being entered fire during a cross-fade).
/// Sampling runs once per frame after the frame hooks, on game time unless <see cref="UseUnscaledTime"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    private sealed class Playing(AnimatorState state, float time)
    {
        public AnimatorState State = state;
        public float Time = time;
        public bool Entered;           // events at the start time have had their chance
    }

    // Entries for states left behind, reused so changing state allocates nothing (walkers change often).
    private Playing? _spareA, _spareB, _advancing;
    private bool _releaseAfterAdvance;

    private Playing Rent(AnimatorState state, float time)
    {
        var p = _spareA ?? _spareB;
        if (p is null) return new Playing(state, time);
        if (p == _spareA) _spareA = null; else _spareB = null;
        p.State = state;
        p.Time = time;
        p.Entered = false;
        return p;
    }

    private void Release(Playing? p)
    {
        if (p is null || p == _current || p == _previous) return;
        // The entry a step is still reading (a transition or an event changed state under it) is kept until the step ends.
        if (p == _advancing) { _releaseAfterAdvance = true; return; }
        if (_spareA is null) _spareA = p;
        else if (_spareB is null && p != _spareA) _spareB = p;
    }

    private AnimatorController? _controller;
    private readonly Dictionary<string, bool> _flags = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject?> _targets = new(StringComparer.Ordinal);
    // The objects each clip's tracks move, by track index: looked up once per clip, not by path every frame.
    private readonly Dictionary<AnimationClip, SceneObject?[]> _clipTargets = new();
    private Playing? _current;
    private Playing? _previous;        // the state being faded out
    private float _fadeElapsed;
    private float _fadeDuration;
    private bool _resetOnActivate = true;
    private bool _stateChangedThisAdvance;

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Run on the unscaled clock (keeps animating while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>
    /// Metres from every camera beyond which the joints are not posed (0: always posed), for figures whose parts
    /// are not drawn that far off. States, time, events and transitions go on as ever, and the whole pose is
    /// written again in the frame a camera comes that near, so what is drawn is what posing every frame gives.
    /// </summary>
    public float CullDistance { get; set; }

    /// <summary>Whether this frame's pose was left out (no camera near); see <see cref="CullDistance"/>.</summary>
    public bool PoseCulled => _culled;

    private bool _culled;

    /// <summary>Called with the state's name whenever a state is entered (play, cross-fade, transition, restart).</summary>
    public event Action<string>? StateEntered;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _flags.Clear();
            _triggers.Clear();
            _targets.Clear();
            _clipTargets.Clear();
            if (value is not null)
                foreach (var (k, v) in value.FlagDefaults) _flags[k] = v;
            var (oldCurrent, oldPrevious) = (_current, _previous);
            _current = null;
            _previous = null;
            Release(oldCurrent);
            Release(oldPrevious);
            if (IsAliveAndLive) { EnterDefault(); SampleNow(); }
            else _resetOnActivate = true;
        }
    }

    public string? CurrentState => _current?.State.Name;

    /// <summary>Seconds since the current state was entered (scaled by speed).</summary>
    public float StateTime => _current?.Time ?? 0f;

    /// <summary>State time over clip length; past 1 for a clip that has ended or looped.</summary>
    public float NormalizedTime
    {
        get
        {
            if (_current is null) return 0f;
            var l = _current.State.Length;
            return l <= 0f ? 1f : _current.Time / l;
        }
    }

    public bool IsInTransition => _previous is not null;

    private bool IsAliveAndLive => IsAlive && IsActiveAndEnabled;

    // ---- control --------------------------------------------------------------------------------

    /// <summary>Switches to a state at its start; nothing happens if it is already the current state.</summary>
    public void Play(string state)
    {
        var s = Find(state);
        if (s is null) return;
        if (_current?.State == s && _previous is null) return;
        Enter(s, 0f);
    }

    /// <summary>Starts a state at a normalised time, even if it is the current one.</summary>
    public void Play(string state, float normalizedTime)
    {
        var s = Find(state);
        if (s is null) return;
        Enter(s, normalizedTime * s.Length);
    }

    /// <summary>Blends from the current pose into a state over <paramref name="seconds"/>; no-op when it is already current.</summary>
    public void CrossFade(string state, float seconds)
    {
        var s = Find(state);
        if (s is null) return;
        CrossFade(s, seconds);
    }

    /// <summary>Cross-fades to the state at this index of <see cref="AnimatorController.States"/>.</summary>
    public void CrossFade(int stateIndex, float seconds)
    {
        if (_controller is null || stateIndex < 0 || stateIndex >= _controller.States.Count)
        {
            Log.Error($"Animator on '{Owner.Name}' has no state number {stateIndex}.");
            return;
        }
        CrossFade(_controller.States[stateIndex], seconds);
    }

    private void CrossFade(AnimatorState s, float seconds)
    {
        if (_current?.State == s && _previous is null) return;
        if (seconds <= 0f || _current is null) { Enter(s, 0f); return; }
        var dropped = _previous;
        _previous = _current;
        Release(dropped);
        _fadeElapsed = 0f;
        _fadeDuration = seconds;
        _current = Rent(s, 0f);
        _stateChangedThisAdvance = true;
        StateEntered?.Invoke(s.Name);
    }

    public void SetBool(string flag, bool value) => _flags[flag] = value;

    public bool GetBool(string flag) => _flags.TryGetValue(flag, out var v) && v;

    /// <summary>Sets a one-shot flag that stays set until a transition uses it (or <see cref="ResetTrigger"/>).</summary>
    public void SetTrigger(string trigger) => _triggers.Add(trigger);

    public void ResetTrigger(string trigger) => _triggers.Remove(trigger);

    public bool IsTriggerSet(string trigger) => _triggers.Contains(trigger);

    private AnimatorState? Find(string state)
    {
        if (_controller is null)
        {
            Log.Error($"Animator on '{Owner.Name}' has no controller to play '{state}'.");
            return null;
        }
        var s = _controller.FindState(state);
        if (s is null) Log.Error($"Animator on '{Owner.Name}' ({_controller.Name}) has no state '{state}'.");
        return s;
    }

    private void Enter(AnimatorState s, float time)
    {
        var (oldCurrent, oldPrevious) = (_current, _previous);
        _previous = null;
        _current = Rent(s, time);
        Release(oldCurrent);
        Release(oldPrevious);
        _stateChangedThisAdvance = true;
        StateEntered?.Invoke(s.Name);
    }

    private void EnterDefault()
    {
        var (oldCurrent, oldPrevious) = (_current, _previous);
        _previous = null;
        var name = _controller?.DefaultState;
        var s = name is null ? null : _controller!.FindState(name);
        _current = s is null ? null : Rent(s, 0f);
        Release(oldCurrent);
        Release(oldPrevious);
        if (s is not null) StateEntered?.Invoke(s.Name);
    }

    // ---- lifecycle ------------------------------------------------------------------------------

    protected override void OnActivated()
    {
        AnimationSystem.Install(Runtime).Register(this);
        if (_resetOnActivate)
        {
            _resetOnActivate = false;
            EnterDefault();
            SampleNow();
        }
    }

    protected override void OnDeactivated()
    {
        AnimationSystem.Of(Runtime)?.Unregister(this);
        _resetOnActivate = true;
        _culled = false;
    }

    // ---- sampling -------------------------------------------------------------------------------

    /// <summary>Writes the pose of the current time without advancing or firing events.</summary>
    private void SampleNow()
    {
        if (_current is null) return;
        Apply(_current, _previous, _previous is null ? 1f : Weight());
    }

    private float Weight() => _fadeDuration <= 0f ? 1f : GameMath.Clamp01(_fadeElapsed / _fadeDuration);

    internal void Advance(float dt, bool culled)
    {
        _culled = culled;
        Advance(dt);
    }

    /// <summary>A camera came near after the pose was left out this frame: the pose of the current time, written now.</summary>
    internal void Uncull()
    {
        if (!_culled) return;
        _culled = false;
        SampleNow();
    }

    internal void Advance(float dt)
    {
        if (_current is null || _controller is null) return;
        _advancing = _current;
        _releaseAfterAdvance = false;
        try { AdvanceCurrent(_current, dt); }
        finally
        {
            var done = _advancing;
            _advancing = null;
            if (_releaseAfterAdvance) Release(done);
            _releaseAfterAdvance = false;
        }
    }

    private void AdvanceCurrent(Playing cur, float dt)
    {
        var d = MathF.Max(0f, dt * Speed);
        var from = cur.Entered ? cur.Time : float.NegativeInfinity;
        cur.Time += d * cur.State.Speed;
        cur.Entered = true;
        if (_previous is not null)
        {
            _previous.Time += d * _previous.State.Speed;
            _fadeElapsed += d;
        }

        Apply(cur, _previous, _previous is null ? 1f : Weight());
        if (_previous is not null && _fadeElapsed >= _fadeDuration)
        {
            var done = _previous;
            _previous = null;
            Release(done);
        }

        _stateChangedThisAdvance = false;
        if (cur.State.Clip is { } clip) FireEvents(clip, from, cur.Time);
        if (_stateChangedThisAdvance || !IsAliveAndLive) return;   // an event changed state or switched us off

        if (_previous is null) CheckTransitions(cur);
    }

    private void FireEvents(AnimationClip clip, float from, float to)
    {
        var events = clip.Events;
        if (events.Count == 0) return;
        var length = clip.Length;
        if (clip.Loop && length > 0f)
        {
            var kStart = float.IsNegativeInfinity(from) || from < 0 ? 0 : (int)MathF.Floor(from / length);
            var kEnd = (int)MathF.Floor(to / length);
            for (var k = kStart; k <= kEnd && k - kStart < 64; k++)
            {
                for (var i = 0; i < events.Count; i++)
                {
                    var t = events[i].Time + k * length;
                    if (t > from && t <= to && !Fire(events[i])) return;
                }
            }
        }
        else
        {
            for (var i = 0; i < events.Count; i++)
            {
                var t = events[i].Time;
                if (t > from && t <= to && !Fire(events[i])) return;
            }
        }
    }

    /// <summary>Calls one event; false when it changed the state or switched the animator off, which ends this pass.</summary>
    private bool Fire(AnimationEvent e)
    {
        try { e.Call(); }
        catch (Exception ex)
        {
            Log.Error($"Animation event '{e.Name}' on '{Owner.Name}' failed: {ex.GetType().Name}: {ex.Message}");
            if (Runtime.Options.RethrowHookExceptions) throw;
        }
        return !_stateChangedThisAdvance && IsAliveAndLive;
    }

    private void CheckTransitions(Playing cur)
    {
        // Index loops: these lists are read through interfaces, whose enumerators would allocate each frame.
        var any = _controller!.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
            if (any[i].To != cur.State.Name && TryTake(any[i], cur)) return;
        var own = cur.State.Transitions;
        for (var i = 0; i < own.Count; i++)
            if (TryTake(own[i], cur)) return;
    }

    private bool TryTake(AnimatorTransition t, Playing cur)
    {
        foreach (var (flag, value) in t.Conditions)
            if (GetBool(flag) != value) return false;
        foreach (var trig in t.Triggers)
            if (!_triggers.Contains(trig)) return false;
        var exit = t.EffectiveExitTime;
        if (exit is not null)
        {
            var l = cur.State.Length;
            var n = l <= 0f ? 1f : cur.Time / l;
            if (n < exit.Value) return false;
        }
        foreach (var trig in t.Triggers) _triggers.Remove(trig);
        var target = _controller!.FindState(t.To)!;
        if (t.Duration > 0f) CrossFade(target, t.Duration);
        else
        {
            Enter(target, 0f);
            SampleNow();
        }
        return true;
    }

    private void Apply(Playing cur, Playing? prev, float weight)
    {
        var clip = cur.State.Clip;
        var prevClip = prev?.State.Clip;
        if (clip is not null)
        {
            var t = ClipTime(clip, cur.Time);
            var tracks = clip.Tracks;
            var targets = TargetsOf(clip);
            for (var i = 0; i < tracks.Count; i++)
            {
                var track = tracks[i];
                if (_culled && IsPose(track.Kind)) continue;
                var value = track.Sample(t);
                if (prevClip is not null && weight < 1f && track.Kind != TrackKind.Active)
                {
                    var other = FindTrack(prevClip, track);
                    if (other is not null) value = Blend(track.Kind, other.Sample(ClipTime(prevClip, prev!.Time)), value, weight);
                }
                Write(track, value, ref targets[i]);
            }
        }
        if (prevClip is not null && weight < 1f)
        {
            // What only the old state animates holds its old pose until the fade ends.
            var t = ClipTime(prevClip, prev!.Time);
            var prevTracks = prevClip.Tracks;
            var targets = TargetsOf(prevClip);
            for (var i = 0; i < prevTracks.Count; i++)
            {
                if (_culled && IsPose(prevTracks[i].Kind)) continue;
                if (clip is null || FindTrack(clip, prevTracks[i]) is null) Write(prevTracks[i], prevTracks[i].Sample(t), ref targets[i]);
            }
        }
    }

    private static bool IsPose(TrackKind kind) => kind is TrackKind.Position or TrackKind.Rotation or TrackKind.Scale;

    private static float ClipTime(AnimationClip clip, float time)
    {
        var l = clip.Length;
        if (l <= 0f) return 0f;
        return clip.Loop ? time - MathF.Floor(time / l) * l : MathF.Min(time, l);
    }

    private static AnimationTrack? FindTrack(AnimationClip clip, AnimationTrack like)
    {
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            if (t.Kind == like.Kind && t.Path == like.Path && t.Apply == like.Apply) return t;
        }
        return null;
    }

    private static Vector4 Blend(TrackKind kind, Vector4 a, Vector4 b, float w)
    {
        if (kind == TrackKind.Rotation)
            return new Vector4(GameMath.LerpAngle(a.X, b.X, w), GameMath.LerpAngle(a.Y, b.Y, w), GameMath.LerpAngle(a.Z, b.Z, w), 0);
        return Vector4.Lerp(a, b, w);
    }

    private SceneObject? Resolve(string path)
    {
        if (path.Length == 0) return Owner;
        if (_targets.TryGetValue(path, out var o) && o is not null && o.IsAlive) return o;
        o = Owner.Transform.FindPath(path)?.Owner;
        _targets[path] = o;
        return o;
    }

    private SceneObject?[] TargetsOf(AnimationClip clip)
    {
        if (_clipTargets.TryGetValue(clip, out var targets) && targets.Length == clip.Tracks.Count) return targets;
        targets = new SceneObject?[clip.Tracks.Count];
        _clipTargets[clip] = targets;
        return targets;
    }

    /// <summary>Writes a track's value to its object, kept in <paramref name="target"/> while it lives (found again by path when not).</summary>
    private void Write(AnimationTrack track, Vector4 v, ref SceneObject? target)
    {
        var o = target;
        if (o is null || !o.IsAlive || track.Path.Length == 0) target = o = Resolve(track.Path);
        if (o is null || !o.IsAlive) return;
        var tf = o.Transform;
        switch (track.Kind)
        {
            case TrackKind.Position: tf.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TrackKind.Rotation: tf.LocalEuler = new Vector3(v.X, v.Y, v.Z); break;
            case TrackKind.Scale: tf.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TrackKind.Active: o.SetActive(v.X >= 0.5f); break;
            case TrackKind.Alpha:
                var group = o.Get<CanvasGroup>();
                if (group is not null) group.Alpha = v.X;
                else if (o.Get<Graphic>() is { } g) g.Alpha = v.X;
                break;
            case TrackKind.Color:
                if (o.Get<Graphic>() is { } gc) gc.Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            case TrackKind.Float:
                track.Apply?.Invoke(o, v.X);
                break;
        }
    }
}

/// <summary>Samples every active animator once per frame, after the frame hooks and before the tweens.</summary>
public sealed class AnimationSystem : IEngineSystem
{
    // Walked by index without a copy; one unregistered mid-pass leaves a hole that the pass closes afterwards.
    private readonly List<Animator?> _animators = new();
    private bool _advancing, _holes;

    private AnimationSystem() { }

    public static AnimationSystem Install(GameRuntime rt)
    {
        var existing = rt.GetService<AnimationSystem>();
        if (existing is not null) return existing;
        var s = new AnimationSystem();
        rt.SetService(s);
        return s;
    }

    public static AnimationSystem? Of(GameRuntime rt) => rt.GetService<AnimationSystem>();

    public int Order => 100;

    internal void Register(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Unregister(Animator a)
    {
        var i = _animators.IndexOf(a);
        if (i < 0) return;
        if (!_advancing) { _animators.RemoveAt(i); return; }
        _animators[i] = null;
        _holes = true;
    }

    public void AfterUpdate(GameRuntime rt)
    {
        _advancing = true;
        try { AdvanceAll(rt); }
        finally
        {
            _advancing = false;
            if (_holes)
            {
                _animators.RemoveAll(static a => a is null);
                _holes = false;
            }
        }
    }

    // Where the cameras stand this frame, for animators that leave their pose out when none is near.
    private Vector3[] _eyes = new Vector3[4];
    private int _eyeCount;
    private bool _anyCulled;

    private void TakeEyes(GameRuntime rt)
    {
        _eyeCount = 0;
        if (rt.GetService<Engine.Rendering.RenderWorld>() is not { } world) return;
        var cameras = world.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (_eyeCount == _eyes.Length) Array.Resize(ref _eyes, _eyes.Length * 2);
            _eyes[_eyeCount++] = cameras[i].Transform.Position;
        }
    }

    /// <summary>Whether no camera stands within the animator's cull distance (never with no camera at all).</summary>
    private bool FarFromEveryCamera(Animator a)
    {
        var d = a.CullDistance;
        if (d <= 0f || _eyeCount == 0) return false;
        var p = a.Transform.Position;
        var d2 = d * d;
        for (var i = 0; i < _eyeCount; i++)
            if (Vector3.DistanceSquared(p, _eyes[i]) <= d2) return false;
        return true;
    }

    /// <summary>
    /// After the late hooks (where cameras follow what they film): an animator that left its pose out but now
    /// has a camera near, after a cut or a jump, is posed for this frame's picture.
    /// </summary>
    public void AfterLateUpdate(GameRuntime rt)
    {
        if (!_anyCulled) return;
        _anyCulled = false;
        TakeEyes(rt);
        for (var i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a is null || !a.PoseCulled || !a.IsAlive || !a.IsActiveAndEnabled) continue;
            if (FarFromEveryCamera(a)) continue;
            try { a.Uncull(); }
            catch (Exception e)
            {
                Log.Error($"{a}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                if (rt.Options.RethrowHookExceptions) throw;
            }
        }
    }

    private void AdvanceAll(GameRuntime rt)
    {
        TakeEyes(rt);
        // Animators registered during the pass start next frame, as they did when the pass walked a copy.
        var count = _animators.Count;
        for (var i = 0; i < count; i++)
        {
            var a = _animators[i];
            if (a is null || !a.IsAlive || !a.IsActiveAndEnabled) continue;
            var culled = FarFromEveryCamera(a);
            _anyCulled |= culled;
            try { a.Advance(a.UseUnscaledTime ? rt.Clock.UnscaledDeltaTime : rt.Clock.FrameDelta, culled); }
            catch (Exception e)
            {
                Log.Error($"{a}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                if (rt.Options.RethrowHookExceptions) throw;
            }
        }
    }
}
