namespace Engine.Core;

/// <summary>
/// Delayed calls in game (scaled) time. A call fires in the first frame whose time has reached its due
/// time; calls scheduled while the pass runs wait for the next frame. Entries are pooled so steady play
/// allocates nothing.
/// </summary>
internal sealed class Scheduler
{
    private sealed class Entry
    {
        public Behaviour? Owner;
        public string Name = "";
        public Action? Action;
        public double Due;
        /// <summary>
        /// Below zero means the call fires once; zero repeats it on every pass.
        /// </summary>
        public float Interval;
        public long Seq;
        public bool Dead;
        /// <summary>
        /// Number of the pass that was running when the entry was added, or -1 outside a pass.
        /// </summary>
        public long AddedInPass;
    }

    private readonly GameRuntime _rt;
    // Made ahead: a town's lights and stops each keep a call or two pending, and the first time the count of
    // pending calls reaches a new high would otherwise allocate in the middle of a drive.
    private const int Prepared = 128;
    private readonly List<Entry> _entries = new(Prepared);
    private readonly List<Entry> _due = new(Prepared);
    private readonly Stack<Entry> _pool = new(Prepared);
    private readonly IComparer<Entry> _comparer = new DueComparer();
    private long _seq;
    private long _pass;
    private bool _inPass;

    public Scheduler(GameRuntime rt)
    {
        _rt = rt;
        for (var i = 0; i < Prepared; i++) _pool.Push(new Entry());
    }

    public int PendingCount
    {
        get
        {
            var n = 0;
            foreach (var e in _entries) if (!e.Dead) n++;
            return n;
        }
    }

    public void Add(Behaviour owner, string name, Action action, float delay, float interval)
    {
        // A pooled entry still carries old values, so every field has to be set below.
        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Action = action;
        e.Due = _rt.Clock.TimeD + Math.Max(0f, delay);
        e.Interval = interval;
        e.Seq = ++_seq;
        e.Dead = false;
        e.AddedInPass = _inPass ? _pass : -1;
        _entries.Add(e);
    }

    public bool IsPending(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Dead && e.Owner == owner && (name is null || e.Name == name)) return true;
        return false;
    }

    /// <summary>
    /// A null name cancels all of the owner's calls.
    /// </summary>
    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Dead && e.Owner == owner && (name is null || e.Name == name)) e.Dead = true;
    }

    public IEnumerable<(Behaviour Owner, string Name, double Due)> Pending()
    {
        foreach (var e in _entries)
            if (!e.Dead) yield return (e.Owner!, e.Name, e.Due);
    }

    public void RunDue()
    {
        _pass++;
        _inPass = true;
        var now = _rt.Clock.TimeD;
        _due.Clear();
        foreach (var e in _entries)
            if (!e.Dead && e.Due <= now && e.AddedInPass != _pass) _due.Add(e);
        SortDue();
        foreach (var e in _due)
        {
            // An earlier callback in this pass may have cancelled it after the copy was made.
            if (e.Dead) continue;
            if (e.Owner is null || !e.Owner.IsAlive) { e.Dead = true; continue; }
            // Updated before the call, so a one-off is no longer pending inside its own callback
            // and may be scheduled anew. Repeats count from the due time, not from now: due 1.0
            // with interval 0.5, fired at 1.2, is next due at 1.5. A late repeat catches up by one
            // call per pass.
            if (e.Interval < 0f) e.Dead = true;
            else e.Due += e.Interval;
            try { e.Action!(); }
            catch (Exception ex)
            {
                Log.Error($"{e.Owner}.{e.Name}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
                if (_rt.Options.RethrowHookExceptions) { _inPass = false; throw; }
            }
        }
        _inPass = false;
        // Return fired and cancelled entries to the pool.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            // Going backwards keeps the indices still to be visited valid after RemoveAt.
            var e = _entries[i];
            if (!e.Dead) continue;
            _entries.RemoveAt(i);
            // Cleared so that the pool does not keep the behaviour and its delegate in memory.
            e.Owner = null; e.Action = null;
            _pool.Push(e);
        }
    }

    /// <summary>Insertion sort: the due list is short, and the framework's sort allocates a delegate per call.</summary>
    private void SortDue()
    {
        for (var i = 1; i < _due.Count; i++)
        {
            var e = _due[i];
            var j = i - 1;
            while (j >= 0 && _comparer.Compare(_due[j], e) > 0)
            {
                _due[j + 1] = _due[j];
                j--;
            }
            _due[j + 1] = e;
        }
    }

    private sealed class DueComparer : IComparer<Entry>
    {
        public int Compare(Entry? a, Entry? b)
        {
            // Equal due times fall back to the order of adding.
            var c = a!.Due.CompareTo(b!.Due);
            return c != 0 ? c : a.Seq.CompareTo(b.Seq);
        }
    }
}
