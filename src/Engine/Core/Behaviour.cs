namespace Engine.Core;

/// <summary>
/// A component with game logic: besides the hooks it can schedule delayed calls by operation name
/// (they survive deactivation, die with the component) and run timed sequences (they stop when the
/// object leaves the hierarchy's active set or is destroyed).
/// </summary>
public abstract class Behaviour : Component
{
    internal Dictionary<string, Action>? OperationDelegates;

    // ---- delayed calls --------------------------------------------------------------------------

    /// <summary>Calls the method called <paramref name="operation"/> on this behaviour after <paramref name="delay"/> seconds of game time.</summary>
    public void Schedule(string operation, float delay)
    {
        var action = ResolveOperation(operation);
        if (action is null) return;
        Runtime.Scheduler.Add(this, operation, action, delay, -1f);
    }

    /// <summary>Calls <paramref name="operation"/> after <paramref name="firstDelay"/>, then every <paramref name="interval"/> seconds.</summary>
    public void ScheduleRepeating(string operation, float firstDelay, float interval)
    {
        var action = ResolveOperation(operation);
        if (action is null) return;
        Runtime.Scheduler.Add(this, operation, action, firstDelay, MathF.Max(interval, 0.0001f));
    }

    /// <summary>Schedules a delegate under a name, so it can be cancelled and queried like a named operation.</summary>
    public void Schedule(Action action, float delay, string name) => Runtime.Scheduler.Add(this, name, action, delay, -1f);

    public bool IsScheduled(string operation) => Runtime.Scheduler.IsPending(this, operation);
    public bool IsAnyScheduled() => Runtime.Scheduler.IsPending(this, null);
    public void CancelScheduled(string operation) => Runtime.Scheduler.Cancel(this, operation);
    public void CancelAllScheduled() => Runtime.Scheduler.Cancel(this, null);

    internal Action? ResolveOperation(string operation)
    {
        OperationDelegates ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (OperationDelegates.TryGetValue(operation, out var existing)) return existing;
        var method = OperationCache.FindParameterless(GetType(), operation);
        if (method is null)
        {
            Log.Error($"{GetType().Name} on '{Owner.Name}' has no operation '{operation}' to call.");
            return null;
        }
        var d = (Action)Delegate.CreateDelegate(typeof(Action), this, method);
        OperationDelegates[operation] = d;
        return d;
    }

    // ---- timed sequences ------------------------------------------------------------------------

    /// <summary>Starts a sequence body; it runs up to its first wait at once.</summary>
    public Sequence StartSequence(IEnumerable<Wait> body, string? name = null)
        => Runtime.Sequences.Start(this, body.GetEnumerator(), name);

    /// <summary>Starts the sequence method of that name (a method returning IEnumerable&lt;Wait&gt;).</summary>
    public Sequence? StartSequence(string name)
    {
        var method = OperationCache.FindSequence(GetType(), name);
        if (method is null)
        {
            Log.Error($"{GetType().Name} on '{Owner.Name}' has no sequence '{name}' to start.");
            return null;
        }
        var body = (IEnumerable<Wait>)method.Invoke(this, null)!;
        return StartSequence(body, name);
    }

    public void StopSequence(string name) => Runtime.Sequences.Stop(this, name);
    public void StopSequence(Sequence? sequence) => sequence?.Stop();
    public void StopAllSequences() => Runtime.Sequences.StopAll(this);
    public bool IsSequenceRunning(string name) => Runtime.Sequences.IsRunning(this, name);
}
