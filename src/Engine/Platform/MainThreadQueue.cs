using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// Callbacks from other threads (web completions, SDK answers) wait here until the runtime drains the
/// queue at the start of a frame, so game code only ever runs on the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _gate = new();
    private List<Action> _pending = new();
    private List<Action> _running = new();
    private volatile int _count;
    private bool _draining;

    /// <summary>Callbacks waiting for the next drain.</summary>
    public int Count => _count;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            _pending.Add(action);
            _count = _pending.Count;
        }
    }

    /// <summary>
    /// Runs everything posted before this call, in posting order. Anything posted while draining waits
    /// for the next drain, so a callback that posts itself again cannot stall the frame. A callback that
    /// throws is logged and the rest still run. Returns how many ran.
    /// </summary>
    public int Drain()
    {
        if (_count == 0 || _draining) return 0;

        List<Action> batch;
        lock (_gate)
        {
            batch = _pending;
            _pending = _running;
            _running = batch;
            _count = 0;
        }

        _draining = true;
        try
        {
            foreach (var action in batch)
            {
                try
                {
                    action();
                }
                catch (Exception ex)
                {
                    Log.Error($"Main-thread callback failed: {ex}");
                }
            }
            return batch.Count;
        }
        finally
        {
            batch.Clear();
            _draining = false;
        }
    }
}
