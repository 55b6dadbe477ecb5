using System.Numerics;
using Engine.Input;
using Engine.Physics;
using Engine.Platform;

namespace Engine.Core;

public sealed class RuntimeOptions
{
    public int Seed { get; set; } = 1;
    public float FixedStep { get; set; } = 0.02f;
    public int MaxStepsPerFrame { get; set; } = 8;
    /// <summary>A frame longer than this (a stall, a debugger pause) counts as this long.</summary>
    public float MaxFrameDelta { get; set; } = 0.1f;
    public int LoadFrames { get; set; } = 3;
    /// <summary>Tests want a failing hook to fail the test; the game logs and goes on.</summary>
    public bool RethrowHookExceptions { get; set; }
}

/// <summary>An engine system that wants a say at fixed points of the frame (input, UI routing, tweens, storage).</summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    int Order => 0;
    void BeginFrame(GameRuntime rt) { }
    void AfterPhysicsStep(GameRuntime rt) { }
    void AfterUpdate(GameRuntime rt) { }
    void AfterLateUpdate(GameRuntime rt) { }
    void EndFrame(GameRuntime rt) { }
}

/// <summary>
/// One running game: clocks, scenes, objects, physics, input and the frame loop. The window host and the
/// headless host both drive it through <see cref="Frame"/>, so a run behaves the same in both.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    [ThreadStatic] private static GameRuntime? _current;

    private long _sequence;
    private float _physicsDebt;
    private readonly List<IEngineSystem> _systems = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(object Target, double Due)> _delayedDestroys = new();
    private readonly Dictionary<Type, object> _services = new();

    public GameRuntime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Clock = new GameClock { FixedStep = Options.FixedStep };
        Random = new Rng(Options.Seed);
        EffectsRandom = new Rng(Options.Seed ^ 0x5EED);
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Sequences = new SequenceRunner(this);
        Scenes = new SceneDirector(this) { LoadFrames = Options.LoadFrames };
        Physics = new PhysicsWorld(this);
        MakeCurrent();
    }

    /// <summary>The runtime of this thread; behaviours reach the engine through it.</summary>
    public static GameRuntime? Current => _current;

    internal static GameRuntime Require() => _current ?? throw new InvalidOperationException("No game runtime on this thread.");

    public RuntimeOptions Options { get; }
    public GameClock Clock { get; }
    public Rng Random { get; }
    /// <summary>A second stream for visual effects, so particles never change the game's own draws.</summary>
    public Rng EffectsRandom { get; }
    public SceneDirector Scenes { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; } = new();
    /// <summary>Callbacks from other threads (web results, simulated SDKs) run here at the start of a frame.</summary>
    public MainThreadQueue MainThread { get; } = new();
    public IInputSource? InputSource { get; set; }
    public ImmediateGui Gui { get; } = new();
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public bool QuitRequested { get; private set; }
    public event Action? Quitting;

    internal Lifecycle Lifecycle { get; }
    internal Scheduler Scheduler { get; }
    internal SequenceRunner Sequences { get; }

    public int PendingDelayedCalls => Scheduler.PendingCount;
    public int RunningSequences => Sequences.RunningCount;

    public void MakeCurrent() => _current = this;

    internal long NextSequence() => ++_sequence;

    public BatchScope Batch() => Lifecycle.Batch();

    // ---- services -------------------------------------------------------------------------------

    /// <summary>Registers a long-lived service (preference store, ad network simulator...) that code finds by type.</summary>
    public void SetService<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        if (service is IEngineSystem sys) AddSystem(sys);
    }

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Service<T>() where T : class
        => GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service registered.");

    public void AddSystem(IEngineSystem system)
    {
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveSystem(IEngineSystem system) => _systems.Remove(system);

    // ---- objects --------------------------------------------------------------------------------

    internal SceneObject CreateObject(string name, Transform? parent)
    {
        var scene = parent?.Owner.Scene ?? Scenes.SceneForNewRoot();
        var o = new SceneObject(this, name, scene);
        Scenes.Named(o);
        if (parent is not null)
        {
            o.Transform.AttachFresh(parent);
        }
        else scene?.AddRoot(o);
        Lifecycle.OnObjectCreated(o);
        return o;
    }

    internal SceneObject Instantiate(Template template, Transform? parent)
    {
        using (Batch())
        {
            var root = template.Build(parent);
            if (parent is not null && root.Transform.Parent != parent) root.Transform.SetParent(parent, false);
            return root;
        }
    }

    internal void OnComponentAdded(Component c) => Lifecycle.OnComponentAdded(c);

    internal void QueueDestroy(SceneObject o, float delay)
    {
        if (delay > 0f) { _delayedDestroys.Add((o, Clock.TimeD + delay)); return; }
        if (o.DestroyQueued) return;
        o.DestroyQueued = true;
        _destroyQueue.Add(o);
    }

    internal void QueueDestroy(Component c, float delay)
    {
        if (delay > 0f) { _delayedDestroys.Add((c, Clock.TimeD + delay)); return; }
        _componentDestroyQueue.Add(c);
    }

    internal void DestroyComponentNow(Component c) => Lifecycle.DestroyComponent(c);

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    // ---- the frame ------------------------------------------------------------------------------

    /// <summary>
    /// One whole frame: clocks, input, physics steps, first-frame hooks, frame hooks, delayed calls, sequences,
    /// late hooks, the immediate overlay, then the end of frame (destroys, scene loads, storage).
    /// </summary>
    public void Frame(float realSeconds)
    {
        MakeCurrent();
        Clock.InFrame = true;
        try { FrameCore(realSeconds); }
        finally { Clock.InFrame = false; }
    }

    private void FrameCore(float realSeconds)
    {
        var dt = Math.Clamp(realSeconds, 0f, Options.MaxFrameDelta);
        var scaled = dt * Clock.TimeScale;
        Clock.UnscaledDeltaTime = dt;
        Clock.FrameDelta = scaled;
        Clock.RealTimeD += dt;
        Clock.TimeD += scaled;

        MainThread.Drain();
        Input.BeginFrame();
        InputSource?.Poll(Input);
        for (var i = 0; i < _systems.Count; i++) _systems[i].BeginFrame(this);

        // Fixed steps in scaled time; a long frame's extra debt is dropped rather than spiralling.
        _physicsDebt += scaled;
        var steps = 0;
        var step = Clock.FixedStep;
        while (_physicsDebt >= step - 1e-6f && steps < Options.MaxStepsPerFrame)
        {
            _physicsDebt -= step;
            steps++;
            Clock.InPhysicsStep = true;
            try
            {
                Lifecycle.RunStepHooks();
                Physics.Step(step);
                for (var i = 0; i < _systems.Count; i++) _systems[i].AfterPhysicsStep(this);
            }
            finally { Clock.InPhysicsStep = false; }
        }
        if (steps == Options.MaxStepsPerFrame && _physicsDebt > step) _physicsDebt = 0f;

        Lifecycle.RunStarts();
        Lifecycle.RunFrameHooks();
        Scheduler.RunDue();
        Sequences.RunReady();
        for (var i = 0; i < _systems.Count; i++) _systems[i].AfterUpdate(this);
        Lifecycle.RunLateHooks();
        for (var i = 0; i < _systems.Count; i++) _systems[i].AfterLateUpdate(this);

        Gui.BeginFrame(ScreenSize);
        Lifecycle.RunGuiHooks(Gui);

        EndOfFrame();
    }

    private void EndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, due) = _delayedDestroys[i];
                if (due > Clock.TimeD) continue;
                _delayedDestroys.RemoveAt(i);
                if (target is SceneObject so) QueueDestroy(so, 0f);
                else if (target is Component c) QueueDestroy(c, 0f);
            }
        }
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps) Lifecycle.DestroyComponent(c);
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in objs) Lifecycle.DestroyObject(o);
            }
        }
        Scenes.EndOfFrame();
        for (var i = 0; i < _systems.Count; i++) _systems[i].EndFrame(this);
        // Stored progress is on disk by the end of the frame in which it changed.
        GetService<PreferenceStore>()?.Flush();
        Lifecycle.Compact();
        Clock.FrameCount++;
    }

    // ---- headless driving -----------------------------------------------------------------------

    public const float DefaultFrame = 1f / 60f;

    public void RunFrames(int count, float frameSeconds = DefaultFrame)
    {
        for (var i = 0; i < count; i++) Frame(frameSeconds);
    }

    /// <summary>
    /// Runs <paramref name="count"/> frames from a load's request on, not counting the frames in which the load
    /// waited for its scene's preparation (<see cref="SceneDirector.SetPreparer"/>): the load still takes effect
    /// at the end of the first frame counted.
    /// </summary>
    public void RunLoadFrames(int count, float frameSeconds = DefaultFrame)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(frameSeconds);
            while (Scenes.IsPreparing) Frame(frameSeconds);
        }
    }

    /// <summary>Runs frames until <paramref name="realSeconds"/> of unscaled time have passed.</summary>
    public void RunFor(float realSeconds, float frameSeconds = DefaultFrame)
    {
        var frames = (int)MathF.Ceiling(realSeconds / frameSeconds - 1e-4f);
        RunFrames(frames, frameSeconds);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the time given.</summary>
    public bool RunUntil(Func<bool> condition, float maxRealSeconds, float frameSeconds = DefaultFrame)
    {
        var frames = (int)MathF.Ceiling(maxRealSeconds / frameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frame(frameSeconds);
        }
        return condition();
    }

    public void Dispose()
    {
        if (_current == this) _current = null;
    }
}
