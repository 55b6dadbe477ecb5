namespace Engine.Core;

public enum LoadMode { Single, Additive }

/// <summary>A loaded scene: its root objects, in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex, bool persistent = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = persistent;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsPersistent { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    public override string ToString() => Name;
}

/// <summary>An asynchronous scene load. Progress climbs to 0.9 and holds there until activation is allowed.</summary>
public sealed class SceneLoad : IAsyncOperation
{
    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    internal int FramesElapsed;
    internal readonly PreparationState Preparation = new();
}

/// <summary>Where one load's preparation stands (see <see cref="SceneDirector.SetPreparer"/>).</summary>
internal sealed class PreparationState
{
    public bool Made, Ready;
    public IScenePreparation? Work;
    public long Frame = -1;
}

/// <summary>
/// Long work that a scene's build needs (a search, a bake), done a share per frame before the load is carried
/// out, so that no single frame stalls on it; the scene being left keeps running meanwhile.
/// </summary>
public interface IScenePreparation
{
    /// <summary>Does one frame's share; true once everything the build needs is ready.</summary>
    bool Advance();

    /// <summary>Called just before the scene is built, once it is ready (to put back what the build reads).</summary>
    void BeforeBuild() { }
}

/// <summary>
/// The scene catalogue and loader. Loads take effect at the end of the frame: a single load unloads every
/// scene except the persistent one, then builds the new scene; an additive load builds beside the others.
/// </summary>
public sealed class SceneDirector
{
    private readonly GameRuntime _rt;
    private readonly List<(int Index, string Name, Action<Scene> Build)> _catalogue = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<(string Name, LoadMode Mode, PreparationState Preparation)> _requests = new();
    private readonly List<SceneLoad> _async = new();

    internal SceneDirector(GameRuntime rt)
    {
        _rt = rt;
        PersistentScene = new Scene("DontDestroyOnLoad", -1, persistent: true);
    }

    public Scene PersistentScene { get; }
    public Scene? ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene?.Name ?? "";
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>The scene whose builder is running now; new root objects belong to it.</summary>
    internal Scene? BuildingScene { get; private set; }

    /// <summary>Every scene load: the new scene and how it was loaded. Fires after its creation hooks, before its first frame.</summary>
    public event Action<Scene, LoadMode>? SceneLoaded;

    public int LoadFrames { get; set; } = 3;

    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        _catalogue.RemoveAll(e => e.Index == buildIndex || e.Name == name);
        _catalogue.Add((buildIndex, name, build));
    }

    public bool Has(string name) => _catalogue.Exists(e => e.Name == name);

    private readonly Dictionary<string, Func<IScenePreparation?>> _preparers = new();

    /// <summary>
    /// Gives a scene work to finish before each load of it (the factory may return null: none needed this time).
    /// Each load makes its own at the end of the frame it was asked for; the load then takes effect at the end
    /// of the frame in which its preparation reports ready (a loading screen's progress waits for it as well),
    /// and the preparation hears <see cref="IScenePreparation.BeforeBuild"/> just before the build.
    /// </summary>
    public void SetPreparer(string name, Func<IScenePreparation?>? make)
    {
        if (make is null) _preparers.Remove(name);
        else _preparers[name] = make;
    }

    /// <summary>Whether a load is waiting for its scene's preparation.</summary>
    public bool IsPreparing
    {
        get
        {
            foreach (var r in _requests)
                if (r.Preparation is { Made: true, Ready: false }) return true;
            foreach (var op in _async)
                if (op.Preparation is { Made: true, Ready: false }) return true;
            return false;
        }
    }

    /// <summary>Advances a load's preparation by this frame's share; true when the scene may be built.</summary>
    private bool Prepare(string name, PreparationState p)
    {
        if (!p.Made)
        {
            p.Made = true;
            p.Work = _preparers.TryGetValue(name, out var make) ? make() : null;
            p.Ready = p.Work is null;
        }
        if (p.Ready) return true;
        var frame = _rt.Clock.FrameCount;
        if (p.Frame == frame) return false;
        p.Frame = frame;
        try { p.Ready = p.Work!.Advance(); }
        catch (Exception ex)
        {
            // The build does without what was being prepared (it works it out itself).
            Log.Error($"Preparing scene '{name}' failed: {ex}");
            p.Ready = true;
        }
        return p.Ready;
    }

    private void Build(string name, LoadMode mode, PreparationState p)
    {
        var work = p.Work;
        p.Work = null;
        if (work is not null)
        {
            try { work.BeforeBuild(); }
            catch (Exception ex) { Log.Error($"Preparing scene '{name}' failed: {ex}"); }
        }
        LoadNow(name, mode);
    }

    public string? NameOf(int buildIndex)
    {
        foreach (var e in _catalogue) if (e.Index == buildIndex) return e.Name;
        return null;
    }

    public int IndexOf(string name)
    {
        foreach (var e in _catalogue) if (e.Name == name) return e.Index;
        return -1;
    }

    public void Load(string name) => Request(name, LoadMode.Single);

    public void Load(int buildIndex) => Request(NameOf(buildIndex) ?? throw UnknownIndex(buildIndex), LoadMode.Single);

    public void LoadAdditive(int buildIndex) => Request(NameOf(buildIndex) ?? throw UnknownIndex(buildIndex), LoadMode.Additive);

    public void LoadAdditive(string name) => Request(name, LoadMode.Additive);

    public SceneLoad LoadAsync(string name)
    {
        if (!Has(name)) throw new ArgumentException($"No scene called '{name}' in the catalogue.");
        var op = new SceneLoad(name);
        _async.Add(op);
        return op;
    }

    public SceneLoad LoadAsync(int buildIndex) => LoadAsync(NameOf(buildIndex) ?? throw UnknownIndex(buildIndex));

    private static ArgumentException UnknownIndex(int i) => new($"No scene with build index {i}.");

    private void Request(string name, LoadMode mode)
    {
        if (!Has(name)) throw new ArgumentException($"No scene called '{name}' in the catalogue.");
        _requests.Add((name, mode, new PreparationState()));
    }

    public bool HasPendingLoad => _requests.Count > 0 || _async.Count > 0;

    /// <summary>End of frame: advance asynchronous loads and carry out requested loads.</summary>
    internal void EndOfFrame()
    {
        for (var i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            op.FramesElapsed++;
            var frames = Math.Max(1, LoadFrames);
            var ready = Prepare(op.SceneName, op.Preparation);
            op.Progress = Math.Min(ready ? 0.9f : 0.85f, 0.9f * op.FramesElapsed / frames);
            if (ready && op.Progress >= 0.9f && op.AllowActivation && op.FramesElapsed > frames)
            {
                _async.RemoveAt(i--);
                Build(op.SceneName, LoadMode.Single, op.Preparation);
                op.Progress = 1f;
                op.IsDone = true;
            }
        }
        if (_requests.Count == 0) return;
        // Loads keep their order: one still being prepared holds back those requested after it.
        var due = 0;
        while (due < _requests.Count && Prepare(_requests[due].Name, _requests[due].Preparation)) due++;
        if (due == 0) return;
        var work = _requests.GetRange(0, due).ToArray();
        _requests.RemoveRange(0, due);
        foreach (var (name, mode, preparation) in work) Build(name, mode, preparation);
    }

    private void LoadNow(string name, LoadMode mode)
    {
        var entry = _catalogue.Find(e => e.Name == name);
        if (mode == LoadMode.Single)
        {
            foreach (var s in _loaded.ToArray()) Unload(s);
            // Async loads for a scene that was just replaced keep going; they target the catalogue, not a scene.
        }
        var scene = new Scene(entry.Name, entry.Index);
        _loaded.Add(scene);
        if (mode == LoadMode.Single || ActiveScene is null) ActiveScene = scene;
        var previousBuilding = BuildingScene;
        BuildingScene = scene;
        try
        {
            using (_rt.Batch())
            {
                entry.Build(scene);
            }
        }
        finally
        {
            BuildingScene = previousBuilding;
        }
        Log.Debug($"Scene '{name}' loaded ({mode}).");
        SceneLoaded?.Invoke(scene, mode);
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) _rt.Lifecycle.DestroyObject(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = null;
    }

    internal Scene? SceneForNewRoot() => BuildingScene ?? ActiveScene ?? PersistentScene;

    public IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _loaded) yield return s;
        yield return PersistentScene;
    }

    /// <summary>First component of the type on an active object, in scene then creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var s in AllScenes())
            foreach (var root in s.Roots)
            {
                var found = root.GetInChildren<T>();
                if (found is not null) return found;
            }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in AllScenes())
            foreach (var root in s.Roots)
                list.AddRange(root.GetAllInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>
    /// An object by '/'-separated path from a scene root; a bare name matches the first active object of that name
    /// anywhere.
    /// </summary>
    public SceneObject? FindObject(string path, bool includeInactive = false)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        if (parts.Length > 1)
        {
            foreach (var s in AllScenes())
                foreach (var root in s.Roots)
                {
                    if (root.Name != parts[0]) continue;
                    var t = root.Transform.FindPath(string.Join('/', parts, 1, parts.Length - 1));
                    if (t is not null) return t.Owner;
                }
            return null;
        }
        SceneObject? inactiveMatch = null;
        foreach (var s in AllScenes())
            foreach (var root in s.Roots)
            {
                var found = FindByName(root, parts[0], ref inactiveMatch);
                if (found is not null) return found;
            }
        return includeInactive ? inactiveMatch : null;
    }

    // Live objects by name: a script waiting for an object asks every frame, and walking the whole town
    // for it each time cost more than the frame it waited in.
    private readonly Dictionary<string, HashSet<SceneObject>> _byName = new();

    internal void Named(SceneObject o)
    {
        if (!_byName.TryGetValue(o.Name, out var set)) _byName[o.Name] = set = new HashSet<SceneObject>();
        set.Add(o);
    }

    internal void Renamed(SceneObject o, string old)
    {
        if (_byName.TryGetValue(old, out var set)) set.Remove(o);
        Named(o);
    }

    internal void Forget(SceneObject o)
    {
        if (_byName.TryGetValue(o.Name, out var set) && set.Remove(o) && set.Count == 0) _byName.Remove(o.Name);
    }

    /// <summary>Whether any object of that name is active in the hierarchy (in any loaded scene).</summary>
    public bool AnyActiveNamed(string name)
    {
        if (!_byName.TryGetValue(name, out var set)) return false;
        foreach (var o in set)
            if (o.ActiveInHierarchy) return true;
        return false;
    }

    /// <summary>Every object with that name; used to tell a unique name from an ambiguous one.</summary>
    public List<SceneObject> FindAllNamed(string name, bool activeOnly)
    {
        var list = new List<SceneObject>();
        foreach (var s in AllScenes())
            foreach (var root in s.Roots) CollectNamed(root, name, activeOnly, list);
        return list;
    }

    private static void CollectNamed(SceneObject o, string name, bool activeOnly, List<SceneObject> into)
    {
        if (o.Name == name && (!activeOnly || o.ActiveInHierarchy)) into.Add(o);
        foreach (var c in o.Transform.Children) CollectNamed(c.Owner, name, activeOnly, into);
    }

    private static SceneObject? FindByName(SceneObject o, string name, ref SceneObject? inactiveMatch)
    {
        if (o.Name == name)
        {
            if (o.ActiveInHierarchy) return o;
            inactiveMatch ??= o;
        }
        foreach (var c in o.Transform.Children)
        {
            var f = FindByName(c.Owner, name, ref inactiveMatch);
            if (f is not null) return f;
        }
        return null;
    }
}
