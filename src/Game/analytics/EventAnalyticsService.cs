using System.Text.Json;
using Engine.Platform;
using System.Text.Json.Nodes;
using Engine.Core;
using NodeValue = System.Text.Json.Nodes.JsonValue;

namespace BusGame;

/// <summary>What the event service's dependency check answers; anything but Available leaves it unused.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdateRequired,
    UnavailableOther,
}

/// <summary>How chatty the event service is in the game's log; the game asks for Error unless logs are on.</summary>
public enum ServiceLogLevel { Verbose, Debug, Info, Warning, Error }

public enum FetchStatus { None, Success, Failure }

/// <summary>One parameter of an event: a text or a number.</summary>
public readonly struct EventParameter
{
    public EventParameter(string name, string value) { Name = name; Text = value ?? ""; Number = null; }
    public EventParameter(string name, double value) { Name = name; Text = null; Number = value; }

    public string Name { get; }
    public string? Text { get; }
    public double? Number { get; }

    internal JsonNode? ToJson() => Number is { } n ? NodeValue.Create(n) : NodeValue.Create(Text);
}

/// <summary>
/// Local stand-in for the event-analytics service with remote configuration. Events go to the
/// "events" sink. Asynchronous steps (dependency check, defaults, fetch, activation) finish on the
/// main thread, never inside the call that started them, as the real service's continuations do.
/// </summary>
public sealed class EventAnalyticsService : IEngineSystem
{
    private readonly GameRuntime _rt;
    private readonly AnalyticsLog _log;
    private readonly List<(double Due, Action Continuation)> _pending = new();

    internal EventAnalyticsService(GameRuntime rt, AnalyticsLog log, string? dataFolder, AnalyticsSettings settings)
    {
        _rt = rt;
        _log = log;
        DependencyResult = settings.EventServiceStatus;
        Remote = new RemoteConfig(this, dataFolder) { FetchSeconds = settings.FetchSeconds };
    }

    /// <summary>What the next dependency check answers.</summary>
    public DependencyStatus DependencyResult { get; set; }
    public bool CollectionEnabled { get; set; } = true;
    public ServiceLogLevel LogLevel { get; set; } = ServiceLogLevel.Info;
    public RemoteConfig Remote { get; }
    /// <summary>Asynchronous steps still in flight.</summary>
    public int PendingOperations => _pending.Count;

    public void CheckAndFixDependencies(Action<DependencyStatus> continuation)
    {
        var status = DependencyResult;
        Later(0, () => continuation(status));
    }

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, params EventParameter[] parameters)
    {
        if (!CollectionEnabled) return;
        JsonObject? p = null;
        if (parameters.Length > 0)
        {
            p = new JsonObject();
            foreach (var parameter in parameters) p[parameter.Name] = parameter.ToJson();
        }
        _log.Write(AnalyticsServiceName.Events, AnalyticsKind.Event, name, p);
        Say(ServiceLogLevel.Verbose, $"event {name}");
    }

    public void SetUserProperty(string name, string value)
    {
        if (!CollectionEnabled) return;
        _log.Write(AnalyticsServiceName.Events, AnalyticsKind.UserProperty, name, new JsonObject { ["value"] = value });
        Say(ServiceLogLevel.Verbose, $"user property {name} = {value}");
    }

    /// <summary>The service's own log lines, filtered by its log level.</summary>
    internal void Say(ServiceLogLevel level, string message)
    {
        if (level < LogLevel) return;
        Log.Write(level switch
        {
            ServiceLogLevel.Error => Engine.Core.LogLevel.Error,
            ServiceLogLevel.Warning => Engine.Core.LogLevel.Warning,
            // Whatever the service's own level lets through is shown: that level is the log switch.
            _ => Engine.Core.LogLevel.Info,
        }, "Event analytics: " + message);
    }

    /// <summary>Runs <paramref name="continuation"/> on the main thread once <paramref name="seconds"/> of real time have passed.</summary>
    internal void Later(double seconds, Action continuation)
        => _pending.Add((Now + Math.Max(0.0, seconds), continuation));

    internal double Now => _rt.Clock.RealTimePrecise;

    // Due work is handed to the main-thread queue at the end of the frame, so it runs at the start of the next one.
    void IEngineSystem.EndFrame(GameRuntime rt)
    {
        if (_pending.Count == 0) return;
        var now = rt.Clock.RealTimePrecise;
        for (var i = 0; i < _pending.Count;)
        {
            if (_pending[i].Due <= now + 1e-9)
            {
                rt.MainThread.Post(_pending[i].Continuation);
                _pending.RemoveAt(i);
            }
            else i++;
        }
    }
}

/// <summary>
/// Remote configuration over remote_config.json in the data folder: a JSON object of switch keys to
/// true or false (the strings "true"/"false"/"1"/"0" and the numbers 1/0 also do), for example
/// <code>{ "Banner_Status": false, "Maxbanner_Status": true }</code>
/// A fetch reads the file; a missing or malformed file makes the fetch fail, so the game keeps the
/// values it started with. After a successful fetch and activation a key the file lacks reads as its
/// registered default.
/// </summary>
public sealed class RemoteConfig
{
    public const string FileName = "remote_config.json";

    private readonly EventAnalyticsService _service;
    private readonly string? _dataFolder;
    private readonly Dictionary<string, bool> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, bool>? _fetched;
    private Dictionary<string, bool> _active = new(StringComparer.Ordinal);
    private double _lastSuccessfulFetch = double.NegativeInfinity;
    private bool _fileProblemReported;

    internal RemoteConfig(EventAnalyticsService service, string? dataFolder)
    {
        _service = service;
        _dataFolder = dataFolder;
    }

    public float FetchSeconds { get; set; }
    public FetchStatus LastFetchStatus { get; private set; } = FetchStatus.None;
    public IReadOnlyDictionary<string, bool> Defaults => _defaults;

    public void SetDefaults(IReadOnlyDictionary<string, bool> defaults, Action completed)
    {
        var copy = new Dictionary<string, bool>(defaults, StringComparer.Ordinal);
        _service.Later(0, () =>
        {
            foreach (var (key, value) in copy) _defaults[key] = value;
            completed();
        });
    }

    /// <summary>Fetches the values; the continuation hears whether the fetch ran to the end (it may still have failed: see <see cref="LastFetchStatus"/>).</summary>
    public void Fetch(TimeSpan cacheExpiration, Action<bool> completed)
    {
        _service.Later(FetchSeconds, () =>
        {
            var now = _service.Now;
            if (_fetched is not null && now - _lastSuccessfulFetch < cacheExpiration.TotalSeconds)
            {
                LastFetchStatus = FetchStatus.Success;
                completed(true);
                return;
            }
            var values = ReadFile();
            if (values is null)
            {
                LastFetchStatus = FetchStatus.Failure;
            }
            else
            {
                _fetched = values;
                _lastSuccessfulFetch = now;
                LastFetchStatus = FetchStatus.Success;
            }
            completed(true);
        });
    }

    /// <summary>Makes the last fetched values the ones <see cref="GetBool"/> reads; the continuation hears whether anything changed.</summary>
    public void Activate(Action<bool> completed)
    {
        _service.Later(0, () =>
        {
            if (_fetched is null) { completed(false); return; }
            var changed = !_active.OrderBy(p => p.Key).SequenceEqual(_fetched.OrderBy(p => p.Key));
            _active = new Dictionary<string, bool>(_fetched, StringComparer.Ordinal);
            completed(changed);
        });
    }

    /// <summary>The active value of <paramref name="key"/>, else its registered default, else false.</summary>
    public bool GetBool(string key)
        => _active.TryGetValue(key, out var value) ? value : _defaults.TryGetValue(key, out var fallback) && fallback;

    private Dictionary<string, bool>? ReadFile()
    {
        if (_dataFolder is null) return Problem("there is no data folder to read " + FileName + " from", warn: false);
        var path = Path.Combine(_dataFolder, FileName);
        var file = SettingsFile.Read(path, quiet: true);
        // No file is the usual case (the switches are optional); a file that cannot be used is worth a warning.
        if (file.Status == SettingsFileStatus.Missing) return Problem($"{path} does not exist", warn: false);
        if (!file.IsLoaded) return Problem($"{path} cannot be used ({file.Problem})");
        foreach (var warning in file.Warnings) Log.Warn($"{FileName}: {warning}");

        var values = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var (key, node) in file.Root.Object)
        {
            if (TryReadBool(node, out var value)) values[key] = value;
            else Log.Warn($"{FileName}: \"{key}\" is not true or false; it reads as its default.");
        }
        return values;
    }

    private static bool TryReadBool(JsonNode? node, out bool value)
    {
        value = false;
        if (node is null) return false;
        switch (node.GetValueKind())
        {
            case JsonValueKind.True: value = true; return true;
            case JsonValueKind.False: value = false; return true;
            case JsonValueKind.Number when SettingsSection.TryNumber(node, out var d) && (d == 0 || d == 1): value = d == 1; return true;
            case JsonValueKind.String:
                switch (node.GetValue<string>().Trim().ToLowerInvariant())
                {
                    case "true" or "1": value = true; return true;
                    case "false" or "0": value = false; return true;
                }
                break;
        }
        return false;
    }

    private Dictionary<string, bool>? Problem(string what, bool warn = true)
    {
        // Said once per launch: a game without a configuration file would otherwise repeat it on every fetch.
        if (!_fileProblemReported)
        {
            _fileProblemReported = true;
            Log.Write(warn ? LogLevel.Warning : LogLevel.Info, $"Remote configuration: {what}; the remote switches keep their built-in values.");
        }
        return null;
    }
}
