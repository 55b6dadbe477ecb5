/*
 * Takes each component from creation through activation, first frame and per-frame hooks to
 * destruction, with flags on the component (Created, LiveEnabled, StartQueued, Started) recording
 * how far it has come. Components enter through OnComponentAdded or SetHierarchyActive, join the
 * HookLists their mask asks for, and wait in a queue until RunStarts marks them Started; the
 * per-frame passes skip them before that. GameRuntime drives the order: step hooks, starts, frame
 * hooks, late hooks and gui hooks, then queued destroys and Compact at the end of the frame. Hooks
 * can call back into this code, so flags are set before a hook runs.
 */
namespace Engine.Core;

/// <summary>
/// Runs component hooks in the engine's order. Structural work done while a batch is open (scene build,
/// template instantiation) defers creation hooks to the end of the batch, where they run sorted by run
/// order then creation order, so a registry marked to run first is created before everything that reads it.
/// </summary>
internal sealed class Lifecycle
{
    private readonly GameRuntime _rt;
    /// <summary>
    /// Number of open scopes. Nested scopes only count up and down, so the pending creations run
    /// when it falls back to zero.
    /// </summary>
    private int _batchDepth;
    private readonly List<Component> _pendingCreate = new();
    private readonly List<Component> _scratch = new();
    /// <summary>
    /// Components activated but not yet given their first-frame hook. One that is disabled
    /// meanwhile stays here until it is enabled or dies.
    /// </summary>
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startWork = new();

    internal readonly HookList FrameHooks = new();
    internal readonly HookList LateHooks = new();
    internal readonly HookList StepHooks = new();
    internal readonly HookList GuiHooks = new();

    public Lifecycle(GameRuntime rt) => _rt = rt;

    public bool InBatch => _batchDepth > 0;

    public BatchScope Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    internal void EndBatch()
    {
        if (--_batchDepth > 0) return;
        // The depth is already zero here, so a component added by one of these hooks is created at
        // once. The loop picks up what is still pending after a round.
        while (_pendingCreate.Count > 0)
        {
            _scratch.Clear();
            _scratch.AddRange(_pendingCreate);
            _pendingCreate.Clear();
            SortByOrder(_scratch);
            // A creation hook may open and close a batch of its own, which re-enters this method
            // and clears _scratch; the array keeps this round's walk intact.
            var work = _scratch.ToArray();
            foreach (var c in work) CreateAndEnableIfLive(c);
        }
    }

    public void OnComponentAdded(Component c)
    {
        // On an inactive object nothing is queued: SetHierarchyActive creates the component when
        // the object first becomes active.
        if (!c.Owner.ActiveInHierarchy) return;
        if (_batchDepth > 0) { _pendingCreate.Add(c); return; }
        CreateAndEnableIfLive(c);
    }

    public void OnObjectCreated(SceneObject o)
    {
        o.InitialiseActivity();
    }

    private void CreateAndEnableIfLive(Component c)
    {
        // Checked again here because time or other hooks may have passed since queuing, and an
        // earlier one can destroy the component or switch its object off. The Created and
        // LiveEnabled tests also make a component queued twice in one batch harmless.
        if (!c.IsAlive || !c.Owner.IsAlive || !c.Owner.ActiveInHierarchy) return;
        if (!c.Created) Create(c);
        // The creation hook just run may have destroyed, disabled or deactivated the component, so
        // nothing from before it is taken for granted.
        if (c.IsAlive && c.Enabled && !c.LiveEnabled && c.Owner.ActiveInHierarchy) Enable(c);
    }

    private void Create(Component c)
    {
        // Set before the hook, so a hook that leads back here cannot create the component a second
        // time.
        c.Created = true;
        if ((c.Hooks & HookMask.Frame) != 0) FrameHooks.Add(c);
        if ((c.Hooks & HookMask.LateFrame) != 0) LateHooks.Add(c);
        if ((c.Hooks & HookMask.PhysicsStep) != 0) StepHooks.Add(c);
        if ((c.Hooks & HookMask.Gui) != 0) GuiHooks.Add(c);
        Guard(c, static x => x.InvokeCreate());
    }

    private void Enable(Component c)
    {
        c.LiveEnabled = true;
        Guard(c, static x => x.InvokeActivated());
        // StartQueued lets a component into the start queue once, however often it is switched off
        // and on before its first frame.
        if (!c.Started && !c.StartQueued && c.IsAlive)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
    }

    private void Disable(Component c)
    {
        c.LiveEnabled = false;
        Guard(c, static x => x.InvokeDeactivated());
    }

    public void OnEnabledChanged(Component c)
    {
        // Before creation a change of Enabled needs no hook, since CreateAndEnableIfLive reads the
        // flag when its turn comes.
        if (!c.Created) return;
        if (c.Enabled && !c.LiveEnabled && c.Owner.ActiveInHierarchy) Enable(c);
        else if (!c.Enabled && c.LiveEnabled) Disable(c);
    }

    /// <summary>Sets the hierarchy-active flag of a subtree, then runs the hooks of everything that changed.</summary>
    public void SetHierarchyActive(SceneObject root, bool active)
    {
        if (root.ActiveInHierarchy == active)
        {
            return;
        }
        // Lamps and signals switch on and off all the time: the work lists are pooled (hooks may switch
        // other objects from inside, so each call rents its own) and the switch allocates nothing.
        var changed = RentObjects();
        var comps = RentComponents();
        try
        {
            // The flags of the whole subtree change before any hook runs, so a hook on the parent
            // already sees its children in their new state.
            Collect(root, active, changed);
            if (active)
            {
                foreach (var o in changed)
                    foreach (var c in o.Components)
                        if (c.IsAlive) comps.Add(c);
                // Inside a batch only components that were never created wait for its end; those
                // created earlier are enabled right away, in tree order rather than run order.
                if (_batchDepth > 0)
                {
                    foreach (var c in comps)
                    {
                        if (!c.Created) _pendingCreate.Add(c);
                        else if (c.Enabled && !c.LiveEnabled) Enable(c);
                    }
                    return;
                }
                SortByOrder(comps);
                foreach (var c in comps) CreateAndEnableIfLive(c);
            }
            else
            {
                foreach (var o in changed)
                {
                    // A hook earlier in this walk moved the object under an active parent (a cut-scene handing its
                    // sky camera back): it stays live.
                    if (o.ActiveInHierarchy) continue;
                    // Works on a copy, since a deactivation hook may add or remove components on
                    // this object.
                    comps.Clear();
                    comps.AddRange(o.Components);
                    foreach (var c in comps)
                        if (c.LiveEnabled) Disable(c);
                    _rt.Sequences.StopAllOn(o);
                }
            }
        }
        finally
        {
            Return(changed);
            Return(comps);
        }
    }

    private readonly Stack<List<SceneObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();

    private List<SceneObject> RentObjects() => _objectLists.TryPop(out var l) ? l : new List<SceneObject>();
    private List<Component> RentComponents() => _componentLists.TryPop(out var l) ? l : new List<Component>();

    private void Return(List<SceneObject> l)
    {
        l.Clear();
        _objectLists.Push(l);
    }

    private void Return(List<Component> l)
    {
        l.Clear();
        _componentLists.Push(l);
    }

    private static void Collect(SceneObject o, bool active, List<SceneObject> changed)
    {
        if (o.ActiveInHierarchy == active) return;
        // A child switched off by itself stays off, and so does everything below it. With A > B >
        // C and B off, activating A changes A alone.
        if (active && !o.ActiveSelf) return;
        o.SetActiveInHierarchyFlag(active);
        changed.Add(o);
        foreach (var child in o.Transform.Children) Collect(child.Owner, active, changed);
    }

    /// <summary>Runs the "before the first frame" hook of everything activated since the last pass.</summary>
    public void RunStarts()
    {
        // A first-frame hook may activate more components, which get theirs in the next round of
        // the same frame. Sixteen rounds is the limit, so hooks that keep spawning cannot hang the
        // frame; the rest wait for the next one.
        for (var round = 0; round < 16 && _pendingStart.Count > 0; round++)
        {
            _startWork.Clear();
            _startWork.AddRange(_pendingStart);
            _pendingStart.Clear();
            SortByOrder(_startWork);
            for (var i = 0; i < _startWork.Count; i++)
            {
                var c = _startWork[i];
                if (!c.IsAlive) continue;
                if (!c.IsActiveAndEnabled) { _pendingStart.Add(c); continue; }
                c.Started = true;
                Guard(c, static x => x.InvokeFirstFrame());
            }
            // Components still waiting to be enabled stay queued for a later frame.
            var anyNew = false;
            foreach (var c in _pendingStart)
                if (c.IsActiveAndEnabled) { anyNew = true; break; }
            if (!anyNew) break;
        }
    }

    public void RunFrameHooks() => RunList(FrameHooks, 0);
    public void RunLateHooks() => RunList(LateHooks, 1);
    public void RunStepHooks() => RunList(StepHooks, 2);

    public void RunGuiHooks(ImmediateGui gui)
    {
        var list = GuiHooks;
        list.Merge();
        // Items keeps its length during the pass: additions go to a side list until the next
        // Merge, and the dead are removed only by Compact.
        for (var i = 0; i < list.Items.Count; i++)
        {
            var c = list.Items[i];
            if (!c.IsAlive || !c.Started || !c.IsActiveAndEnabled) continue;
            try { c.InvokeGui(gui); }
            catch (Exception e) { Report(c, e); }
        }
    }

    private void RunList(HookList list, int kind)
    {
        list.Merge();
        var items = list.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var c = items[i];
            // Started keeps frame, late and step hooks from running before the first-frame hook. A
            // component created during a physics step therefore gets its first step hook in a
            // later step, after RunStarts.
            if (!c.IsAlive || !c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case 0: c.InvokeFrame(); break;
                    case 1: c.InvokeLateFrame(); break;
                    default: c.InvokePhysicsStep(); break;
                }
            }
            catch (Exception e) { Report(c, e); }
        }
    }

    /// <summary>Destroys a subtree now: deactivation hooks, then destroyed hooks, then it is gone.</summary>
    public void DestroyObject(SceneObject o)
    {
        // A parent and its child can both be queued for destruction; whichever call comes second
        // finds the object dead and stops.
        if (!o.IsAlive) return;
        if (o.ActiveInHierarchy) SetHierarchyActive(o, false);
        var all = new List<SceneObject>();
        // Collected after the deactivation hooks, so an object they moved out of the subtree is
        // spared.
        CollectAll(o, all);
        foreach (var x in all)
        {
            foreach (var c in x.Components.ToArray()) DestroyComponentCore(c);
        }
        // Objects are marked dead only after all destroyed hooks have run, so those hooks can
        // still use the other objects of the subtree.
        foreach (var x in all) x.MarkDead();
        var parent = o.Transform.Parent;
        if (parent is not null) parent.Children.Remove(o.Transform);
        else o.Scene?.RemoveRoot(o);
    }

    private static void CollectAll(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Transform.Children) CollectAll(child.Owner, into);
    }

    public void DestroyComponent(Component c)
    {
        if (!c.IsAlive) return;
        if (c.LiveEnabled) Disable(c);
        DestroyComponentCore(c);
        c.Owner.Components.Remove(c);
    }

    private void DestroyComponentCore(Component c)
    {
        if (!c.IsAlive) return;
        // Catches a component that is still live, such as one a hook enabled again after the
        // deactivation pass.
        if (c.LiveEnabled) Disable(c);
        // A component whose object was never active was never created, so it gets no destroyed
        // hook either.
        if (c.Created) Guard(c, static x => x.InvokeDestroyed());
        c.MarkDead();
        if (c is Behaviour b)
        {
            // Comes after the destroyed hook, so delayed calls and sequences that the hook itself
            // started are cancelled too.
            _rt.Scheduler.Cancel(b, null);
            _rt.Sequences.StopAll(b);
        }
    }

    // ---- physics callbacks ----------------------------------------------------------------------

    public enum TriggerPhase { Enter, Stay, Exit }

    /// <summary>Delivers a trigger callback to every live component of <paramref name="target"/>.</summary>
    public void DeliverTrigger(SceneObject target, Physics.Collider other, TriggerPhase phase)
    {
        if (!target.IsAlive) return;
        var comps = target.Components;
        // Walks by index because a callback may add components, which would make a foreach throw.
        // Started is not required, so a contact can arrive before the first-frame hook.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & HookMask.Physics) == 0 || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: c.InvokeTriggerEntered(other); break;
                    case TriggerPhase.Stay: c.InvokeTriggerStay(other); break;
                    default: c.InvokeTriggerLeft(other); break;
                }
            }
            catch (Exception e) { Report(c, e); }
            if (!target.IsAlive) return;
        }
    }

    public void DeliverContact(SceneObject target, Physics.Contact contact)
    {
        if (!target.IsAlive) return;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & HookMask.Physics) == 0 || !c.IsActiveAndEnabled) continue;
            try { c.InvokeContact(contact); }
            catch (Exception e) { Report(c, e); }
            if (!target.IsAlive) return;
        }
    }

    // ---- helpers --------------------------------------------------------------------------------

    private void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Report(c, e); }
    }

    private void Report(Component c, Exception e)
    {
        Log.Error($"{c}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        // Thrown from inside the caller's catch block, so with this option set the rest of the
        // pass is abandoned; otherwise the next component runs as usual.
        if (_rt.Options.RethrowHookExceptions) throw new HookException(c, e);
    }

    /// <summary>
    /// Lower Order first, then lower Sequence: (Order -5, Sequence 9) runs before (0, 2), which
    /// runs before (0, 7). List.Sort does not preserve the order of equals, so the tie-break is
    /// what keeps creation order.
    /// </summary>
    private static readonly Comparison<Component> ByOrder = (a, b) =>
    {
        var o = a.Order.CompareTo(b.Order);
        return o != 0 ? o : a.Sequence.CompareTo(b.Sequence);
    };

    internal static void SortByOrder(List<Component> list)
    {
        if (list.Count > 1) list.Sort(ByOrder);
    }

    public void Compact()
    {
        FrameHooks.Compact();
        LateHooks.Compact();
        StepHooks.Compact();
        GuiHooks.Compact();
    }
}

/// <summary>While open, creation hooks wait; closing the outermost scope runs them in run order.</summary>
public readonly struct BatchScope : IDisposable
{
    private readonly Lifecycle _owner;
    internal BatchScope(Lifecycle owner) => _owner = owner;
    /// <summary>
    /// Each call lowers the shared depth by one, so a scope must be disposed exactly once, best
    /// with a using statement.
    /// </summary>
    public void Dispose() => _owner.EndBatch();
}

public sealed class HookException(Component component, Exception inner)
    : Exception($"{component} failed: {inner.Message}", inner)
{
    public Component Component { get; } = component;
}

/// <summary>Components with one kind of hook, kept in run order. Additions wait until the next pass starts.</summary>
internal sealed class HookList
{
    public readonly List<Component> Items = new();
    /// <summary>
    /// Inserting straight into Items during a pass would shift later entries, and the component now
    /// running could be called twice.
    /// </summary>
    private readonly List<Component> _added = new();
    private readonly IComparer<Component> _comparer = new OrderComparer();
    private bool _needsCompact;

    public void Add(Component c) => _added.Add(c);

    public void Merge()
    {
        if (_added.Count == 0) return;
        foreach (var c in _added)
        {
            var idx = Items.BinarySearch(c, _comparer);
            // A failed search returns the complement of the insertion point. With orders 0, 10, 20
            // and a new 15 it gives -3, and ~(-3) is 2, just before the 20. This relies on Order
            // and Sequence not changing while a component is listed.
            Items.Insert(idx < 0 ? ~idx : idx, c);
        }
        _added.Clear();
    }

    /// <summary>
    /// Looks only at Items; a component that dies while still in the side list is merged later,
    /// skipped by the passes and removed by the next call.
    /// </summary>
    public void Compact()
    {
        _needsCompact = false;
        for (var i = 0; i < Items.Count; i++)
        {
            if (!Items[i].IsAlive) { _needsCompact = true; break; }
        }
        if (_needsCompact) Items.RemoveAll(static c => !c.IsAlive);
    }

    /// <summary>
    /// Must rank components as ByOrder does, or creation and per-frame hooks would run in different
    /// orders.
    /// </summary>
    private sealed class OrderComparer : IComparer<Component>
    {
        public int Compare(Component? a, Component? b)
        {
            var o = a!.Order.CompareTo(b!.Order);
            return o != 0 ? o : a.Sequence.CompareTo(b.Sequence);
        }
    }
}
