using Engine.Core;

namespace BusGame;

/// <summary>
/// Reports scene loads to the native plugin. On the desktop the plugin is our own stand-in: it accepts the
/// calls (the bridge records them) and keeps the small key-value store the plugin would have.
/// </summary>
public static class PrefListner
{
    public const string PluginClass = "com.kestrel.plugin.StatsPlugin";
    public static string appId = "1";
    private static object? _activity;
    private static object? _plugin;
    private static GameRuntime? _initialisedFor;
    private static GameRuntime? _listeningOn;

    /// <summary>The plugin's own key-value store ("isSavedStatistis" lives there, not in the game's store).</summary>
    public static readonly Dictionary<string, int> PluginStore = new();

    private static void EnsureInitialised()
    {
        var rt = GameRuntime.Current;
        if (rt is null || _initialisedFor == rt) return;
        _initialisedFor = rt;
        var bridge = Platform.Bridge;
        _activity = bridge.GetStatic("com.unity3d.player.UnityPlayer", "currentActivity") ?? "desktop-activity";
        _plugin = bridge.CallStatic(PluginClass, "getInstance", _activity) ?? new object();
        if (PluginStore.GetValueOrDefault("isSavedStatistis", 0) == 0)
        {
            PluginStore["isSavedStatistis"] = 1;
        }
    }

    public static void StartListening()
    {
        EnsureInitialised();
        var rt = GameRuntime.Current!;
        if (_plugin is not null) CurrentLoadedScene();
        if (_listeningOn != rt)
        {
            _listeningOn = rt;
            rt.Scenes.SceneLoaded += OnLevelFinishedLoading;
        }
    }

    public static void OnLevelFinishedLoading(Scene scene, LoadMode mode) => CurrentLoadedScene();

    private static void CurrentLoadedScene()
    {
        var rt = GameRuntime.Current;
        if (rt is null) return;
        Platform.Bridge.Call(_plugin, "CurrentLoadedScene", _activity, rt.Scenes.ActiveSceneName, "-2", "-2");
    }

    public static void SetHandler()
    {
        EnsureInitialised();
        Platform.Bridge.Call(_plugin, "SetHandler", _activity);
    }

    public static void UpdateWaitTime(long waitTime)
    {
        EnsureInitialised();
        Platform.Bridge.Call(_plugin, "updateWaitTime", waitTime);
    }

    public static string getLoadedLevel() => "-2";
    public static string getUnlockedLevels() => "-2";
    public static void SaveStatistics() { }
}

/// <summary>Created once at start-up; keeps the plugin informed of every scene load.</summary>
public sealed class UseOfPrefListner : Behaviour
{
    protected override void OnCreate()
    {
        SceneObject.KeepAcrossScenes(Owner);
        PrefListner.StartListening();
        SetHandler();
        Schedule(nameof(SetWaitTimer), 1f);
        Schedule(nameof(SetHandler), 2f);
        Schedule(nameof(SetHandler), 3f);
    }

    public void SetHandler() => PrefListner.SetHandler();

    public void SetWaitTimer()
    {
        PrefListner.UpdateWaitTime(2300);
        SetHandler();
    }
}

/// <summary>Start-up scene: loads the menu after a delay.</summary>
public sealed class SceneSwitch_QZ : Behaviour
{
    public int time = 3;

    protected override void OnFirstFrame() => Schedule(nameof(Switch), time);

    public void Switch() => Runtime.Scenes.Load(1);
}
