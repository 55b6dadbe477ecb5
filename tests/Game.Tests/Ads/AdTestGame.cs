using BusGame;
using BusGame.Content;
using Engine.Core;
using Engine.UI;
using Game.Tests.Hud;

namespace Game.Tests.Ads;

/// <summary>
/// A headless game with the advert services of the start-up scene (and, on request, the analytics
/// objects) in a small scene, over local networks that fill quickly: loads take 0.2 s, a rewarded
/// advert is watched through in 1 s, a full-screen advert can be closed after 0.2 s.
/// </summary>
internal sealed class AdTestGame : IDisposable
{
    public const string SceneName = "AdsOnly";
    public const float Watch = 1f;

    private readonly Action<LogLevel, string> _listener;

    private AdTestGame(GameRuntime rt, AdSimulation sim)
    {
        Rt = rt;
        Sim = sim;
        _listener = (level, line) => Logs.Add((level, line));
        Log.Written += _listener;
    }

    public GameRuntime Rt { get; }
    public AdSimulation Sim { get; }
    public AdScreen Screen => Sim.Screen;
    public MaxAdsManager Max => MaxAdsManager.Insatance ?? throw new InvalidOperationException("No advert manager.");
    public GoogleAdMobController Second => GoogleAdMobController.instance ?? throw new InvalidOperationException("No second network.");
    public List<(LogLevel Level, string Line)> Logs { get; } = new();
    public AnalyticsServices Analytics => AnalyticsServices.Of(Rt);

    /// <summary>Fast settings that fill everything except the app-open advert (which would cover the screen at once).</summary>
    public static AdSimSettings FastSettings(bool appOpen = false)
    {
        var s = AdSimSettings.AlwaysFill();
        s.LoadSeconds = 0.2f;
        s.InitSeconds = 0.1f;
        s.RewardedWatchSeconds = Watch;
        s.CloseAfterSeconds = 0.2f;
        if (!appOpen) s.Set(AdSlot.AdmobAppOpen, AdFill.NoFill);
        return s;
    }

    /// <param name="configure">Changes to the fast settings before the game starts.</param>
    /// <param name="extra">More objects for the scene (a booster button, a registry...), built after the advert services.</param>
    /// <param name="consent">Whether the privacy policy was accepted before this launch (adverts wait for it).</param>
    public static AdTestGame Start(Action<AdSimSettings>? configure = null, bool appOpen = false, bool analytics = true, Action? extra = null, bool consent = true)
    {
        HudFixtures.ForgetEarlierGames();
        var rt = TestGame.Create();
        if (consent) TestGame.ConsentToAdverts();
        var settings = FastSettings(appOpen);
        configure?.Invoke(settings);
        var sim = AdSimulation.Install(rt, settings);
        rt.Scenes.Register(9, SceneName, _ =>
        {
            if (analytics)
            {
                var o = SceneObject.Create("Analytics");
                o.Add<firebasecall>();
                o.Add<AnalyticsManager>();
            }
            AdServicesBuilder.Build();
            extra?.Invoke();
        });
        rt.Scenes.Load(SceneName);
        rt.RunFrames(1);
        return new AdTestGame(rt, sim);
    }

    /// <summary>Runs until both networks have their interstitial and rewarded adverts ready (or the formats were set not to fill).</summary>
    public AdTestGame Ready()
    {
        Assert.True(Rt.RunUntil(() => Max.Sdk is { IsInitialized: true } && GoogleAdMobController.instance?.Sdk is { IsInitialized: true }, 3f));
        Rt.RunFor(1.5f);
        return this;
    }

    public bool Click(SceneObject o) => UiSystem.Of(Rt)!.Click(o);

    public SceneObject Find(string name) => HudFixtures.Find(Rt, name);

    /// <summary>Watches the advert on screen to the end of its timer, then closes it.</summary>
    public void WatchThroughAndClose()
    {
        Assert.True(Screen.IsShowing);
        Assert.True(Rt.RunUntil(() => Screen.RewardEarned, Watch + 1f));
        Rt.RunFrames(3);
        Close();
    }

    /// <summary>Closes the advert on screen with its close button, as soon as the button takes a click.</summary>
    public void Close()
    {
        Assert.True(Rt.RunUntil(() => Screen.CanClose, 1f));
        Rt.RunFrames(1);
        Assert.True(Click(Find("CloseAdvert")), UiSystem.Of(Rt)!.LastRefusal);
        Rt.RunFrames(3);
        Assert.False(Screen.IsShowing);
    }

    /// <summary>The ad events (sdk, type, action, placement) sent since the start, from the second service's records.</summary>
    public List<string> AdEvents()
        => Analytics.Log.Of(AnalyticsServiceName.Metrics)
            .Where(r => (string?)r["event"] == "AdsData")
            .Select(r => (string)r["params"]!["value"]!)
            .ToList();

    public static string AdEvent(string sdk, string type, string placement, string action)
        => "{\"" + sdk + "\":{\"" + type + "\":{\"" + placement + "\":\"" + action + "\"}}}";

    public void Dispose()
    {
        Log.Written -= _listener;
        Rt.Dispose();
    }
}
