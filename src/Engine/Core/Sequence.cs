/*
 * Runs iterator bodies that yield a Wait to say when they should go on. Start runs a body at once
 * up to its first yield; from then on RunReady tests the current wait of each running sequence and
 * steps those that are ready. Stopping clears the running flag, and RunReady drops stopped
 * sequences from the list after its loop. A body that throws is logged and ended, and the
 * exception goes on to the caller only if the runtime's options ask for it.
 */
namespace Engine.Core;

/// <summary>
/// NextFrame must stay first: a default Wait has kind 0 and has to mean one frame.
/// </summary>
public enum WaitKind { NextFrame, Seconds, RealSeconds, Until, Operation, Sequence }

/// <summary>What a sequence body yields: how long to wait before it goes on. <c>default</c> waits one frame.</summary>
public readonly struct Wait
{
    public WaitKind Kind { get; }
    public float Seconds { get; }
    /// <summary>
    /// Its type follows Kind: a condition, an operation or a nested sequence, and null for the
    /// others. Ready casts on that basis.
    /// </summary>
    internal readonly object? Payload;

    private Wait(WaitKind kind, float seconds, object? payload)
    {
        Kind = kind;
        Seconds = seconds;
        Payload = payload;
    }

    public static Wait NextFrame => default;
    /// <summary>Game time: holds while the time scale is 0.</summary>
    public static Wait ForSeconds(float s) => new(WaitKind.Seconds, s, null);
    /// <summary>Real time: goes on while the game is paused.</summary>
    public static Wait ForRealSeconds(float s) => new(WaitKind.RealSeconds, s, null);
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);
    public static Wait For(IAsyncOperation op) => new(WaitKind.Operation, 0, op);
    /// <summary>
    /// A null sequence becomes a wait of one frame.
    /// </summary>
    public static Wait For(Sequence? nested) => nested is null ? default : new(WaitKind.Sequence, 0, nested);
}

/// <summary>A running timed sequence (an iterator of waits) owned by a behaviour.</summary>
public sealed class Sequence : IAsyncOperation
{
    internal Behaviour Owner = null!;
    internal IEnumerator<Wait> Body = null!;
    internal Wait Current;
    /// <summary>
    /// Compared with the game clock or the real clock, depending on the kind of the current wait.
    /// </summary>
    internal double ResumeAt;
    internal long LastStepFrame;
    internal bool Stepping;

    public string? Name { get; internal set; }
    public bool IsRunning { get; internal set; }
    public bool IsDone => !IsRunning;
    public float Progress => IsRunning ? 0f : 1f;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        // Disposing runs the body's pending finally blocks. When the body stops itself it is still
        // inside MoveNext, so Step disposes it after that returns.
        if (!Stepping) DisposeBody();
    }

    internal void DisposeBody()
    {
        try { Body.Dispose(); } catch (Exception e) { Log.Warn($"Sequence '{Name}' cleanup failed: {e.Message}"); }
    }
}

internal sealed class SequenceRunner
{
    private readonly GameRuntime _rt;
    private readonly List<Sequence> _running = new();

    public SequenceRunner(GameRuntime rt) => _rt = rt;

    public int RunningCount => _running.Count;

    public Sequence Start(Behaviour owner, IEnumerator<Wait> body, string? name)
    {
        var s = new Sequence { Owner = owner, Body = body, Name = name, IsRunning = true };
        // The caller gets a sequence that is already done, so waiting on it does not hang.
        if (!owner.IsAlive || !owner.Owner.ActiveInHierarchy)
        {
            // A sequence cannot start on an inactive object.
            s.IsRunning = false;
            Log.Warn($"Sequence '{name}' not started: '{owner.Owner.Name}' is inactive.");
            return s;
        }
        // Listed before the first step, so the body can already be found and stopped by name
        // during it.
        _running.Add(s);
        Step(s);
        return s;
    }

    public void Stop(Behaviour owner, string name)
    {
        foreach (var s in _running)
            if (s.IsRunning && s.Owner == owner && s.Name == name) s.Stop();
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var s in _running)
            if (s.IsRunning && s.Owner == owner) s.Stop();
    }

    public void StopAllOn(SceneObject obj)
    {
        foreach (var s in _running)
            if (s.IsRunning && s.Owner.Owner == obj) s.Stop();
    }

    public bool IsRunning(Behaviour owner, string name)
    {
        foreach (var s in _running)
            if (s.IsRunning && s.Owner == owner && s.Name == name) return true;
        return false;
    }

    public void RunReady()
    {
        var frame = _rt.Clock.FrameCount;
        // Sequences started by a step land beyond this count and have already had their first
        // step. Indexing, unlike foreach, allows the list to grow.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning || s.LastStepFrame == frame) continue;
            if (Ready(s)) Step(s);
        }
        // Removal waits until the loop is over, as it would shift the indices.
        _running.RemoveAll(static s => !s.IsRunning);
    }

    private bool Ready(Sequence s)
    {
        var w = s.Current;
        return w.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => _rt.Clock.TimeD >= s.ResumeAt,
            WaitKind.RealSeconds => _rt.Clock.RealTimeD >= s.ResumeAt,
            WaitKind.Until => ((Func<bool>)w.Payload!)(),
            WaitKind.Operation => ((IAsyncOperation)w.Payload!).IsDone,
            WaitKind.Sequence => !((Sequence)w.Payload!).IsRunning,
            _ => true,
        };
    }

    private void Step(Sequence s)
    {
        // A sequence stepped between frames may resume in the very next frame.
        s.LastStepFrame = _rt.Clock.InFrame ? _rt.Clock.FrameCount : _rt.Clock.FrameCount - 1;
        bool more;
        s.Stepping = true;
        try { more = s.Body.MoveNext(); }
        catch (Exception e)
        {
            s.Stepping = false;
            s.IsRunning = false;
            Log.Error($"{s.Owner}: sequence '{s.Name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            if (_rt.Options.RethrowHookExceptions) throw;
            return;
        }
        s.Stepping = false;
        if (!more || !s.IsRunning)
        {
            // The body was stopped during its own step and yielded once more, so the disposal that
            // Stop left out happens here. A body that ran to its end needs none.
            var stoppedInside = s.IsRunning == false && more;
            s.IsRunning = false;
            if (stoppedInside) s.DisposeBody();
            return;
        }
        s.Current = s.Body.Current;
        // Counted from the moment of the yield: ForSeconds(0.5) at game time 10.0 resumes in the
        // first frame at or after 10.5.
        s.ResumeAt = s.Current.Kind switch
        {
            WaitKind.Seconds => _rt.Clock.TimeD + s.Current.Seconds,
            WaitKind.RealSeconds => _rt.Clock.RealTimeD + s.Current.Seconds,
            _ => 0,
        };
    }
}
