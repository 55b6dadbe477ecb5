/*
 * Gives the parts of a scene object their lifecycle hooks, along with the per-type facts needed to
 * run those hooks. Attach ties a component to one owner and records its run order, hook mask and
 * sequence number. The internal Invoke methods forward to the protected virtual hooks, so engine
 * code can call them while they stay hidden from other callers. Run order and mask are found by
 * reflection once per type, then served from static dictionaries.
 */
using System.Reflection;

namespace Engine.Core;

/// <summary>Lower runs first in every hook of a batch; the gameplay registry uses a large negative order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Something attached to a scene object. Hooks run in the engine's order: created (first activation),
/// activated, before the first frame, each physics step, each frame, after all frame updates, deactivated,
/// destroyed; plus trigger and contact callbacks from physics.
/// </summary>
public abstract class Component
{
    /// <summary>
    /// Null until Attach. Members that go through Owner, such as Transform, Runtime and Get, throw
    /// before then, so a subclass constructor cannot use them.
    /// </summary>
    private SceneObject? _owner;
    private bool _enabled = true;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");
    public Transform Transform => Owner.Transform;
    public GameRuntime Runtime => Owner.Runtime;
    public bool IsAlive { get; private set; } = true;
    public string Name => Owner.Name;
    public string Tag => Owner.Tag;

    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    internal bool LiveEnabled;   // "activated" hook ran and "deactivated" has not yet
    internal long Sequence;
    internal int Order;
    internal HookMask Hooks;

    /// <summary>Disabled components get no frame or step hooks; toggling runs the activated/deactivated hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            // An unchanged value stops here, so the hooks do not run twice. The field is set
            // before the lifecycle is told, so code reading Enabled during that call sees the new
            // value. Before attachment or after death, only the flag changes.
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is not null && IsAlive) Runtime.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>
    /// Stricter than Enabled: even on an active object this stays false until LiveEnabled is set.
    /// </summary>
    public bool IsActiveAndEnabled => IsAlive && _enabled && _owner is not null && _owner.ActiveInHierarchy && LiveEnabled;

    public T? Get<T>() where T : class => Owner.Get<T>();
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Owner.GetInChildren<T>(includeInactive);
    public T? GetInParent<T>() where T : class => Owner.GetInParent<T>();

    internal void Attach(SceneObject owner)
    {
        // Attachment is one-way. Nothing clears the field, not even MarkDead, so a component
        // cannot move to another object, and Owner still answers after death.
        if (_owner is not null) throw new InvalidOperationException("Component already attached.");
        _owner = owner;
        Order = RunOrders.Of(GetType());
        Hooks = HookDetect.Of(GetType());
        // The runtime's counter only goes up, so a component attached later gets a higher number.
        Sequence = owner.Runtime.NextSequence();
    }

    internal void MarkDead() => IsAlive = false;

    protected virtual void OnCreate() { }
    protected virtual void OnActivated() { }
    protected virtual void OnDeactivated() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnTriggerEntered(Physics.Collider other) { }
    protected virtual void OnTriggerStay(Physics.Collider other) { }
    protected virtual void OnTriggerLeft(Physics.Collider other) { }
    protected virtual void OnContact(Physics.Contact contact) { }
    protected virtual void OnImmediateGui(ImmediateGui gui) { }


    // The lifecycle calls the hooks through these, so subclasses anywhere override them as plain protected members.
    internal void InvokeCreate() => OnCreate();
    internal void InvokeActivated() => OnActivated();
    internal void InvokeDeactivated() => OnDeactivated();
    internal void InvokeFirstFrame() => OnFirstFrame();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeLateFrame() => OnLateFrame();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeDestroyed() => OnDestroyed();
    internal void InvokeTriggerEntered(Physics.Collider other) => OnTriggerEntered(other);
    internal void InvokeTriggerStay(Physics.Collider other) => OnTriggerStay(other);
    internal void InvokeTriggerLeft(Physics.Collider other) => OnTriggerLeft(other);
    internal void InvokeContact(Physics.Contact contact) => OnContact(contact);
    internal void InvokeGui(ImmediateGui gui) => OnImmediateGui(gui);

    /// <summary>
    /// Reads the field, not Owner, so an unattached component prints with "?" instead of throwing.
    /// </summary>
    public override string ToString() => $"{(_owner?.Name ?? "?")}.{GetType().Name}";
}

/// <summary>
/// Each hook kind has its own bit, so a type's hooks combine with OR. Creation, activation,
/// deactivation and destruction have no bit here.
/// </summary>
[Flags]
internal enum HookMask
{
    None = 0, Frame = 1, LateFrame = 2, PhysicsStep = 4, Gui = 8, Physics = 16, FirstFrame = 32,
}

internal static class RunOrders
{
    /// <summary>
    /// Shared by all runtimes in the process, and each thread can have its own current runtime,
    /// hence the lock around each use.
    /// </summary>
    private static readonly Dictionary<Type, int> Cache = new();

    public static int Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var o)) return o;
            // The search includes base classes: a subclass without the attribute takes its
            // parent's order, and a type with none in its chain gets 0.
            o = t.GetCustomAttribute<RunOrderAttribute>(true)?.Order ?? 0;
            Cache[t] = o;
            return o;
        }
    }
}

internal static class HookDetect
{
    private static readonly Dictionary<Type, HookMask> Cache = new();

    public static HookMask Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var m)) return m;
            m = HookMask.None;
            if (Overrides(t, "OnFrame")) m |= HookMask.Frame;
            if (Overrides(t, "OnLateFrame")) m |= HookMask.LateFrame;
            if (Overrides(t, "OnPhysicsStep")) m |= HookMask.PhysicsStep;
            if (Overrides(t, "OnImmediateGui")) m |= HookMask.Gui;
            if (Overrides(t, "OnFirstFrame")) m |= HookMask.FirstFrame;
            // The four physics callbacks share one bit, so overriding just one of them sets it.
            if (Overrides(t, "OnTriggerEntered") || Overrides(t, "OnTriggerLeft")
                || Overrides(t, "OnTriggerStay") || Overrides(t, "OnContact"))
                m |= HookMask.Physics;
            Cache[t] = m;
            return m;
        }
    }

    /// <summary>
    /// Walks from the type up to, but not including, Component, looking at what each class declares
    /// itself. An override in an intermediate base class therefore counts, while the empty versions
    /// in Component do not. The match is by name alone, so renaming a hook means changing its
    /// string in Of too; the compiler will not notice a mismatch.
    /// </summary>
    private static bool Overrides(Type t, string method)
    {
        for (var type = t; type is not null && type != typeof(Component); type = type.BaseType)
        {
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (m is not null) return true;
        }
        return false;
    }
}
