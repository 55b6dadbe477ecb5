using System.Text.Json.Nodes;
using BusGame;
using Engine.Core;

namespace Game.Tests.Analytics;

/// <summary>The ad façade as analytics sees it, recording the interstitials it is asked for.</summary>
internal sealed class FakeAdManager : IAnalyticsAdManager
{
    public bool isMintegralUser { get; set; }
    public bool isTikTokUser { get; set; }
    public bool isApplovinUser { get; set; }
    public string? LastInterstitialPlacement { get; set; }
    public string? LastRewardedPlacement { get; set; }
    public List<string> Interstitials { get; } = new();
    public void ShowInterstitial(string placement) => Interstitials.Add(placement);
}

/// <summary>A headless game with the analytics services installed and, on request, the analytics objects placed.</summary>
internal sealed class AnalyticsTestGame : IDisposable
{
    private readonly Action<LogLevel, string> _listener;

    private AnalyticsTestGame(string? folder, bool withAdManager)
    {
        Folder = folder;
        Runtime = TestGame.Create(folder);
        Services = AnalyticsServices.Install(Runtime);
        if (withAdManager) Runtime.SetService<IAnalyticsAdManager>(Ads);
        _listener = (level, line) => Logs.Add((level, line));
        Log.Written += _listener;
    }

    public string? Folder { get; }
    public GameRuntime Runtime { get; }
    public AnalyticsServices Services { get; }
    public FakeAdManager Ads { get; } = new();
    public List<(LogLevel Level, string Line)> Logs { get; } = new();
    public firebasecall? Firebase { get; private set; }
    public AnalyticsManager? Manager { get; private set; }

    /// <summary>Starts a game; <paramref name="files"/> are written into a fresh data folder first (name → text).</summary>
    public static AnalyticsTestGame Start(bool withFolder = false, bool withAdManager = true, params (string Name, string Text)[] files)
    {
        string? folder = null;
        if (withFolder || files.Length > 0)
        {
            folder = TestGame.TempFolder();
            foreach (var (name, text) in files) File.WriteAllText(Path.Combine(folder, name), text);
        }
        return new AnalyticsTestGame(folder, withAdManager);
    }

    /// <summary>Places the long-lived analytics object, as the start-up scene does.</summary>
    public AnalyticsTestGame WithAnalytics()
    {
        var o = SceneObject.Create("Analytics");
        Firebase = o.Add<firebasecall>();
        Manager = o.Add<AnalyticsManager>();
        return this;
    }

    /// <summary>Runs until the event service is initialised and the first fetch has finished.</summary>
    public AnalyticsTestGame Ready()
    {
        Runtime.RunFor(1.5f);
        return this;
    }

    public AdjustCustomEvent AddAttribution()
        => SceneObject.Create("Attribution").Add<AdjustCustomEvent>();

    public List<JsonObject> Records(string service, string? kind = null)
        => Services.Log.Of(service).Where(r => kind is null || (string?)r["kind"] == kind).ToList();

    public List<string> Names(string service, string? kind = null)
        => Records(service, kind).Select(r => (string)r["event"]!).ToList();

    public int Mark => Services.Log.Records.Count;

    /// <summary>(service, kind, event, params as JSON text) of every record since <paramref name="mark"/>.</summary>
    public List<(string Service, string Kind, string Name, string? Params)> Since(int mark)
        => Services.Log.Records.Skip(mark)
            .Select(r => ((string)r["service"]!, (string)r["kind"]!, (string)r["event"]!, r["params"]?.ToJsonString(AnalyticsLog.LineFormat)))
            .ToList();

    public void Dispose()
    {
        Log.Written -= _listener;
        Log.InfoEnabled = true;
        GlobalConstant.UseLogs = false;
        Runtime.Dispose();
    }
}
