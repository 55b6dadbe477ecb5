/*
 * Represents one node of the scene tree with its components, and gives game code static calls to
 * create, find and destroy nodes. Parent and child links live in Transform, so walks up or down
 * the tree go through it and come back through Owner. Activity is held as two flags, the object's
 * own setting and the effective state, which also needs an active parent; Runtime.Lifecycle is
 * called when the effective state has to follow a change. Renames and death are passed to the
 * runtime's SceneDirector, whose name index depends on them.
 */
namespace Engine.Core;

/// <summary>
/// An object in a scene: a name, a tag, a layer, a transform, components and children.
/// Components' creation hooks run when the object first becomes active in the hierarchy.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// Shared by all objects and raised atomically before use, so the first object gets 1.
    /// </summary>
    private static int _nextId;
    internal readonly List<Component> Components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal SceneObject(GameRuntime runtime, string name, Scene? scene)
    {
        Runtime = runtime;
        // Sets the field, not the property: IsAlive is already true here, so the setter would call
        // Renamed with a null old name, which a dictionary lookup rejects.
        _name = name;
        Id = Interlocked.Increment(ref _nextId);
        Transform = new Transform(this);
        Scene = scene;
        Sequence = runtime.NextSequence();
    }

    public GameRuntime Runtime { get; }
    private string _name;

    public string Name
    {
        get => _name;
        set
        {
            // The new name is stored before Renamed runs, because the index files the object under
            // its current Name and needs the old one only to remove the stale entry. A dead object
            // is left out, or renaming it would put it back in the index after MarkDead took it
            // out.
            if (_name == value) return;
            var old = _name;
            _name = value;
            if (IsAlive) Runtime.Scenes.Renamed(this, old);
        }
    }
    public string Tag { get; set; } = Untagged;
    public int Layer { get; set; }
    public int Id { get; }
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public bool IsAlive { get; private set; } = true;
    public bool IsPersistent => Scene?.IsPersistent == true;
    public bool HiddenUnsaved { get; set; }
    internal long Sequence { get; }
    internal bool DestroyQueued { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> AllComponents => Components;

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    /// <summary>The '/'-separated names from the scene root down to this object.</summary>
    public string Path
    {
        get
        {
            // A stack enumerates last pushed first, so climbing lamp, room, house yields
            // "house/room/lamp".
            var parts = new Stack<string>();
            for (var t = Transform; t is not null; t = t.Parent) parts.Push(t.Owner.Name);
            return string.Join('/', parts);
        }
    }

    // ---- creation -------------------------------------------------------------------------------

    /// <summary>Creates an object under <paramref name="parent"/>, or as a root of the scene being built (else the active scene).</summary>
    public static SceneObject Create(string name, Transform? parent = null)
        => GameRuntime.Require().CreateObject(name, parent);

    public static SceneObject Create(string name, SceneObject parent) => Create(name, parent.Transform);

    /// <summary>Builds a fresh copy of a template. The copy keeps the template's own active flag.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null)
        => GameRuntime.Require().Instantiate(template, parent);

    public static SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var rt = GameRuntime.Require();
        // The pose is set before the batch is disposed, so anything the runtime holds back until
        // then sees the final position and rotation.
        using (rt.Batch())
        {
            var o = rt.Instantiate(template, parent);
            o.Transform.SetPositionAndRotation(position, rotation);
            return o;
        }
    }

    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || !obj.IsAlive) return;
        obj.Runtime.QueueDestroy(obj, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || !component.IsAlive) return;
        component.Owner.Runtime.QueueDestroy(component, delay);
    }

    /// <summary>Removes a component at once (used while a template is still being set up).</summary>
    public static void DestroyNow(Component component) => component.Owner.Runtime.DestroyComponentNow(component);

    /// <summary>Moves a root object to the scene that survives every scene load.</summary>
    public static void KeepAcrossScenes(SceneObject obj)
    {
        // Passing a child moves its whole tree, since only the topmost object is listed as a scene
        // root.
        var root = obj.Transform.Root.Owner;
        root.MoveToScene(root.Runtime.Scenes.PersistentScene);
    }

    public static T? FindFirst<T>() where T : class => GameRuntime.Require().Scenes.FindFirst<T>();

    public static SceneObject? Find(string path) => GameRuntime.Require().Scenes.FindObject(path);

    // ---- components -----------------------------------------------------------------------------

    public T Add<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public T Add<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        // Runs init inside the batch that adds the component. If init throws, the batch is still
        // disposed but the component stays attached.
        using (Runtime.Batch())
        {
            AddComponent(c);
            init(c);
        }
        return c;
    }

    public Component AddComponent(Component c)
    {
        if (!IsAlive) throw new InvalidOperationException($"'{Name}' is destroyed.");
        // Ownership and the list entry come first, so the runtime is told about a component that
        // Get can already find.
        c.Attach(this);
        Components.Add(c);
        Runtime.OnComponentAdded(c);
        return c;
    }

    public T? Get<T>() where T : class
    {
        // Components are searched in the order they were added, and T may be an interface. Dead
        // ones still in the list are skipped.
        foreach (var c in Components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        // The null-forgiving mark hides that component is null whenever this returns false.
        component = Get<T>()!;
        return component is not null;
    }

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in Components)
            if (c is T t && c.IsAlive) list.Add(t);
        return list;
    }

    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch. Otherwise the order is depth
        // first: own components, then the first child's entire subtree before the second child.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Owner.GetInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in Components)
            if (c is T t && c.IsAlive) list.Add(t);
        foreach (var child in Transform.Children) child.Owner.CollectInChildren(list, includeInactive);
    }

    public T? GetInParent<T>() where T : class
    {
        // Starts with this object itself and, unlike the downward searches, ignores whether the
        // objects are active.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.Owner.Get<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Calls a public parameterless method of that name on every component that has one; others are skipped.</summary>
    public void SendMessage(string operation)
    {
        // Iterates over a copy because a called method may add or remove components. Those added
        // meanwhile are not called, and those killed by an earlier call are skipped below.
        foreach (var c in Components.ToArray())
        {
            if (!c.IsAlive) continue;
            var m = OperationCache.FindPublic(c.GetType(), operation);
            m?.Invoke(c, null);
        }
    }

    // ---- activation -----------------------------------------------------------------------------

    public void SetActive(bool active)
    {
        if (!IsAlive || _activeSelf == active) return;
        _activeSelf = active;
        // A root counts as having an active parent. Under an inactive parent, SetActive(true)
        // records the wish but passes false on, so the object stays inactive until the parent
        // changes.
        var parentActive = Transform.Parent?.Owner.ActiveInHierarchy ?? true;
        Runtime.Lifecycle.SetHierarchyActive(this, active && parentActive);
    }

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    internal void InitialiseActivity()
    {
        // Computes the effective flag directly, without going through Lifecycle as SetActive does.
        var parentActive = Transform.Parent?.Owner.ActiveInHierarchy ?? true;
        _activeInHierarchy = _activeSelf && parentActive;
    }

    internal void SetActiveSelfSilently(bool value)
    {
        // Leaves the effective flag untouched, so the two can disagree until one of the other
        // activity methods recomputes it.
        _activeSelf = value;
    }

    internal void OnHierarchyChanged(bool wasActive)
    {
        // The caller supplies the effective state from before the move. An object with its own
        // flag on, moved from an active parent to an inactive one, has wasActive true and now
        // false, so Lifecycle is called; an unchanged result does nothing.
        var parentActive = Transform.Parent?.Owner.ActiveInHierarchy ?? true;
        var now = _activeSelf && parentActive;
        if (now != wasActive) Runtime.Lifecycle.SetHierarchyActive(this, now);
    }

    internal void MoveToScene(Scene? scene)
    {
        if (Scene == scene) return;
        // Must precede the recursion, which overwrites Scene and would lose the old scene whose
        // root list holds this object. Objects with a parent are in no root list, so only their
        // Scene changes.
        if (Transform.Parent is null) Scene?.RemoveRoot(this);
        SetSceneRecursive(scene);
        if (Transform.Parent is null) scene?.AddRoot(this);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.Owner.SetSceneRecursive(scene);
    }

    internal void MarkDead()
    {
        // A second call does nothing. Forget looks the object up by its current name, which the
        // Name setter keeps in step with the index while the object is alive.
        if (!IsAlive) return;
        IsAlive = false;
        Runtime.Scenes.Forget(this);
    }
}
