/*
 * Calls bound listeners first and then those added at run time, each group in the order it was
 * added. Changes edit the two lists and mark the snapshot stale; Invoke rebuilds the array if
 * needed and loops over that. A listener may therefore add or remove listeners during a call, and
 * the change takes effect at the next Invoke. An exception from a listener ends the loop and
 * reaches the caller.
 */
namespace Engine.Core;

/// <summary>
/// An event with listeners. Listeners bound by scene data ("persistent") run before listeners added by
/// code, and removing the run-time listeners never touches the bound ones.
/// </summary>
public sealed class GameEvent
{
    private readonly List<Action> _persistent = new();
    private readonly List<Action> _runtime = new();
    private Action[] _snapshot = [];
    private bool _dirty = true;

    public int ListenerCount => _persistent.Count + _runtime.Count;
    public int PersistentCount => _persistent.Count;

    public void Bind(Action call) { _persistent.Add(call); _dirty = true; }
    public void AddListener(Action call) { _runtime.Add(call); _dirty = true; }
    /// <summary>
    /// Removes one matching entry, so a listener added twice needs two removals.
    /// </summary>
    public void RemoveListener(Action call) { if (_runtime.Remove(call)) _dirty = true; }
    public void RemoveAllListeners() { _runtime.Clear(); _dirty = true; }

    public void Invoke()
    {
        if (_dirty)
        {
            _snapshot = [.. _persistent, .. _runtime];
            _dirty = false;
        }
        // The loop keeps the array it started with, even if a nested Invoke replaces the field.
        foreach (var a in _snapshot) a();
    }
}

public sealed class GameEvent<T>
{
    private readonly List<Action<T>> _persistent = new();
    private readonly List<Action<T>> _runtime = new();
    private Action<T>[] _snapshot = [];
    private bool _dirty = true;

    public int ListenerCount => _persistent.Count + _runtime.Count;

    public void Bind(Action<T> call) { _persistent.Add(call); _dirty = true; }
    public void AddListener(Action<T> call) { _runtime.Add(call); _dirty = true; }
    public void RemoveListener(Action<T> call) { if (_runtime.Remove(call)) _dirty = true; }
    public void RemoveAllListeners() { _runtime.Clear(); _dirty = true; }

    public void Invoke(T value)
    {
        if (_dirty)
        {
            _snapshot = [.. _persistent, .. _runtime];
            _dirty = false;
        }
        foreach (var a in _snapshot) a(value);
    }
}
