using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;

namespace BusGame;

/// <summary>The four analytics services; each name is also its file under analytics/ in the data folder.</summary>
public static class AnalyticsServiceName
{
    /// <summary>Named events, events with parameters, the user property (and the remote switches' home).</summary>
    public const string Events = "events";
    /// <summary>Progression and design events.</summary>
    public const string Game = "game";
    /// <summary>Custom events with small JSON values, and advert revenue.</summary>
    public const string Metrics = "metrics";
    /// <summary>Advert revenue records, the install's attribution, consent options.</summary>
    public const string Attribution = "attribution";

    public static readonly IReadOnlyList<string> All = [Events, Game, Metrics, Attribution];
}

/// <summary>What a record is, within its service.</summary>
public static class AnalyticsKind
{
    public const string Event = "event";
    public const string UserProperty = "user_property";
    public const string Design = "design";
    public const string Progression = "progression";
    public const string Custom = "custom";
    public const string AdRevenue = "ad_revenue";
    public const string ThirdPartySharing = "third_party_sharing";
}

/// <summary>
/// Everything the analytics services were told in this launch, in order. Kept in memory for the
/// automation dump and appended, one JSON object per line, to analytics/&lt;service&gt;.jsonl so a
/// designer can read a session afterwards. Each line is on disk before the call returns: a crash loses
/// nothing that was sent.
/// </summary>
public sealed class AnalyticsLog
{
    public const string FolderName = "analytics";
    public const string FileExtension = ".jsonl";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>How a record is written: one line, quotes escaped as \" and other text left readable.</summary>
    public static readonly JsonSerializerOptions LineFormat = new()
    {
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
    private readonly List<JsonObject> _records = new();
    private readonly GameRuntime? _runtime;
    private bool _writeFailureReported;

    /// <param name="dataFolder">The game's data folder; null keeps the records in memory only.</param>
    public AnalyticsLog(string? dataFolder, GameRuntime? runtime = null)
    {
        _runtime = runtime;
        Folder = dataFolder is null ? null : Path.Combine(Path.GetFullPath(dataFolder), FolderName);
    }

    /// <summary>The analytics folder inside the data folder, or null when nothing is written.</summary>
    public string? Folder { get; }

    public IReadOnlyList<JsonObject> Records => _records;

    /// <summary>The records of the running game (empty when none is running or nothing was sent).</summary>
    public static IEnumerable<JsonNode> All
    {
        get
        {
            var rt = GameRuntime.Current;
            return rt is null ? [] : For(rt);
        }
    }

    /// <summary>A snapshot of one game's records, safe to enumerate while the game keeps sending.</summary>
    public static IEnumerable<JsonNode> For(GameRuntime rt) => AnalyticsServices.Of(rt).Log.Records.ToArray<JsonNode>();

    public static string FileOf(string dataFolder, string service)
        => Path.Combine(Path.GetFullPath(dataFolder), FolderName, service + FileExtension);

    public IEnumerable<JsonObject> Of(string service)
    {
        foreach (var r in _records)
            if ((string?)r["service"] == service) yield return r;
    }

    /// <summary>Records one call to a service: time, frame, service, kind, event name and parameters.</summary>
    public JsonObject Write(string service, string kind, string name, JsonObject? parameters = null)
    {
        var record = new JsonObject
        {
            ["time"] = Math.Round(_runtime?.Clock.RealTimePrecise ?? 0.0, 3),
            ["frame"] = _runtime?.Clock.FrameCount ?? 0,
            ["service"] = service,
            ["kind"] = kind,
            ["event"] = name,
        };
        if (parameters is not null) record["params"] = parameters;
        _records.Add(record);
        Append(service, record);
        return record;
    }

    private void Append(string service, JsonObject record)
    {
        if (Folder is null) return;
        try
        {
            Directory.CreateDirectory(Folder);
            // Open, append, close: every line is flushed at once and no handle outlives the call.
            using var stream = new FileStream(Path.Combine(Folder, service + FileExtension), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            var bytes = Utf8NoBom.GetBytes(record.ToJsonString(LineFormat) + "\n");
            stream.Write(bytes);
            stream.Flush(flushToDisk: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game; the records stay in memory.
            if (_writeFailureReported) return;
            _writeFailureReported = true;
            Log.Warn($"Analytics: cannot write to {Folder} ({e.Message}); events are kept in memory only.");
        }
    }
}
