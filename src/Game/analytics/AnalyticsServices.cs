using Engine.Core;
using Engine.Platform;

namespace BusGame;

/// <summary>
/// How the local analytics stand-ins behave, from analytics_settings.json in the data folder:
/// <code>
/// { "attribution_network": "Mintegral Campaign", "event_service_status": "Available", "fetch_seconds": 0.5 }
/// </code>
/// Every entry is optional. The attribution network is what the attribution service reports for this
/// install, so campaign tags can be tried from the desktop.
/// </summary>
public sealed class AnalyticsSettings
{
    public const string FileName = "analytics_settings.json";
    public const string OrganicNetwork = "Organic";

    public string AttributionNetwork { get; set; } = OrganicNetwork;
    /// <summary>What the event service's dependency check answers.</summary>
    public DependencyStatus EventServiceStatus { get; set; } = DependencyStatus.Available;
    /// <summary>How long a remote-configuration fetch takes, in real seconds.</summary>
    public float FetchSeconds { get; set; } = 0.5f;

    /// <summary>Reads the settings file; a missing file gives the defaults, a bad one (or a bad entry) the defaults and a warning.</summary>
    public static AnalyticsSettings Load(string? dataFolder)
    {
        var settings = new AnalyticsSettings();
        var root = SettingsFile.Read(dataFolder, FileName).Root;
        settings.AttributionNetwork = root.Text("attribution_network", settings.AttributionNetwork, t => t.Length > 0, "a network name");
        var status = root.Text("event_service_status", settings.EventServiceStatus.ToString(),
            t => Enum.TryParse<DependencyStatus>(t, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed),
            $"one of {string.Join(", ", Enum.GetNames<DependencyStatus>())}", t => $"\"{t}\"");
        settings.EventServiceStatus = Enum.Parse<DependencyStatus>(status, ignoreCase: true);
        settings.FetchSeconds = root.Number("fetch_seconds", settings.FetchSeconds, 0f, 3600f);
        return settings;
    }
}

/// <summary>
/// The four analytics services of one running game and the log they share. Install makes them at
/// launch (and puts the analytics statics back to their launch values); game code reaches them through
/// <see cref="Analytics"/>.
/// </summary>
public sealed class AnalyticsServices
{
    private AnalyticsServices(GameRuntime rt, string? dataFolder, AnalyticsSettings settings)
    {
        DataFolder = dataFolder is null ? null : Path.GetFullPath(dataFolder);
        Settings = settings;
        Log = new AnalyticsLog(DataFolder, rt);
        Events = new EventAnalyticsService(rt, Log, DataFolder, settings);
        Game = new GameAnalyticsService(Log);
        Metrics = new MetricsService(Log);
        Attribution = new AttributionService(rt, Log, settings.AttributionNetwork);
    }

    public string? DataFolder { get; }
    public AnalyticsSettings Settings { get; }
    public AnalyticsLog Log { get; }
    public EventAnalyticsService Events { get; }
    public GameAnalyticsService Game { get; }
    public MetricsService Metrics { get; }
    public AttributionService Attribution { get; }

    /// <summary>
    /// Makes the services for a fresh launch of <paramref name="rt"/> with the data folder of its
    /// <see cref="GameOptions"/>, and resets the analytics statics as a new process would have them.
    /// </summary>
    public static AnalyticsServices Install(GameRuntime rt)
    {
        ResetProcessState();
        if (rt.GetService<AnalyticsServices>() is { } old) rt.RemoveSystem(old.Events);
        return Create(rt);
    }

    /// <summary>The services of <paramref name="rt"/>, made on first use if the launch did not install them.</summary>
    public static AnalyticsServices Of(GameRuntime rt) => rt.GetService<AnalyticsServices>() ?? Create(rt);

    private static AnalyticsServices Create(GameRuntime rt)
    {
        var folder = rt.GetService<GameOptions>()?.DataFolder;
        var services = new AnalyticsServices(rt, folder, AnalyticsSettings.Load(folder));
        rt.SetService(services);
        rt.AddSystem(services.Events);
        return services;
    }

    /// <summary>The analytics statics as a freshly started process has them.</summary>
    public static void ResetProcessState()
    {
        firebasecall.ResetProcessState();
        AnalyticsManager.instance = null;
        AdjustCustomEvent.Instance = null;
        AdjustCustomEvent.isDataUpdated = false;
    }
}

/// <summary>The analytics services of the running game, for game code.</summary>
public static class Analytics
{
    public static AnalyticsServices Services
        => AnalyticsServices.Of(GameRuntime.Current ?? throw new InvalidOperationException("No game runtime on this thread."));

    public static EventAnalyticsService Events => Services.Events;
    public static GameAnalyticsService Game => Services.Game;
    public static MetricsService Metrics => Services.Metrics;
    public static AttributionService Attribution => Services.Attribution;
}
