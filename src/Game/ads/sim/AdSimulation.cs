using Engine.Core;
using Engine.Input;
using Engine.Platform;

namespace BusGame;

/// <summary>
/// The two local advert networks of one running game and the screen they show adverts on. Loads take
/// the configured delay in real time; every answer reaches the game through the main-loop queue, never
/// inside the call that asked. While a full-screen advert is up the game is held, as a phone holds an
/// app behind an advert: game time stands still, sound pauses and keys do not reach the game.
/// </summary>
public sealed class AdSimulation : IEngineSystem
{
    private readonly List<(double Due, Action Action)> _timers = new();
    private readonly List<(double Due, Action Action)> _dueScratch = new();
    private AdScreen? _screen;

    // The hold on the game while a full-screen advert is shown; it takes the keys just after this system has read Escape and Enter.
    private readonly GameHold _hold;

    private AdSimulation(GameRuntime rt, AdSimSettings settings)
    {
        Runtime = rt;
        Settings = settings;
        Headless = rt.GetService<GameOptions>()?.Headless ?? true;
        Mediation = new MediationSdk(this);
        SecondNetwork = new SecondNetworkSdk(this);
        _hold = new GameHold(rt, Order + 1);
    }

    public GameRuntime Runtime { get; }
    public AdSimSettings Settings { get; }
    public bool Headless { get; }
    public MediationSdk Mediation { get; }
    public SecondNetworkSdk SecondNetwork { get; }

    /// <summary>The simulation of <paramref name="rt"/>, made from its data folder's <c>ads.json</c> on first use.</summary>
    public static AdSimulation Of(GameRuntime rt)
        => rt.GetService<AdSimulation>() ?? Install(rt, AdSimSettings.LoadOrCreate(rt.GetService<GameOptions>()?.DataFolder));

    /// <summary>Replaces the simulation of <paramref name="rt"/> with one using <paramref name="settings"/>.</summary>
    public static AdSimulation Install(GameRuntime rt, AdSimSettings settings)
    {
        if (rt.GetService<AdSimulation>() is { } old)
        {
            old.ReleaseHold();
            rt.RemoveSystem(old);
            rt.RemoveSystem(old._hold);
        }
        var sim = new AdSimulation(rt, settings);
        rt.SetService(sim);
        rt.AddSystem(sim);
        rt.AddSystem(sim._hold);
        Log.Info($"Advert simulator: mediation key {AdIds.Mask(settings.Ids.MaxSdkKey)}, "
            + (sim.Headless && !settings.HeadlessFill ? "headless run, no advert fills." : settings.AllFormats is { } all ? "every format " + AdSimSettings.NameOf(all) + "." : "formats as set."));
        return sim;
    }

    /// <summary>What a format does now: nothing fills in a headless run unless the settings allow it, nor while the network is down.</summary>
    public AdFill FillOf(AdSlot slot) => (Headless && !Settings.HeadlessFill) || Settings.NetworkOffline ? AdFill.NoFill : Settings.FillOf(slot);

    /// <summary>
    /// Whether the advert networks can be reached now. They are our local simulators, so only the settings can
    /// take them down: the data folder's file is read again for its "network" entry (the in-memory setting
    /// stands when there is no folder or no usable file).
    /// </summary>
    public Reachability CheckNetwork()
    {
        // The file is read again only when it changed since the last look, so asking costs next to nothing.
        var folder = Runtime.GetService<GameOptions>()?.DataFolder;
        if (folder is not null)
        {
            _settingsPath ??= Path.Combine(folder, AdSimSettings.FileName);
            var stamp = File.Exists(_settingsPath) ? File.GetLastWriteTimeUtc(_settingsPath) : DateTime.MinValue;
            if (stamp != _settingsStamp)
            {
                _settingsStamp = stamp;
                if (AdSimSettings.ReadNetworkOffline(folder) is { } offline) Settings.NetworkOffline = offline;
            }
        }
        return Settings.NetworkOffline ? Reachability.NotReachable : Reachability.LocalNetwork;
    }

    private string? _settingsPath;
    private DateTime _settingsStamp = DateTime.MinValue;

    /// <summary>
    /// Takes the advert networks down or brings them back (automation): written into the data folder's file,
    /// where the watcher reads it, or kept in memory without a folder.
    /// </summary>
    public void SetNetworkOffline(bool offline)
    {
        Settings.NetworkOffline = offline;
        var folder = Runtime.GetService<GameOptions>()?.DataFolder;
        if (folder is null) return;
        var file = SettingsFile.Read(folder, AdSimSettings.FileName, quiet: true);
        var root = file.IsLoaded ? file.Root.Object.DeepClone().AsObject() : System.Text.Json.Nodes.JsonNode.Parse(Settings.ToJson())!.AsObject();
        root["network"] = offline ? "offline" : "online";
        new AppFiles(folder).WriteText(AdSimSettings.FileName, root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>The screen adverts are drawn on, built the first time it is needed.</summary>
    public AdScreen Screen
    {
        get
        {
            if (_screen is { IsAlive: true } s) return s;
            _screen = AdScreen.Build(this);
            return _screen;
        }
    }

    /// <summary>Whether a full-screen advert is on screen now.</summary>
    public bool IsShowingFullScreen => _screen is { IsAlive: true, IsShowing: true };

    /// <summary>Runs <paramref name="action"/> on the main loop once <paramref name="realSeconds"/> have passed.</summary>
    internal void After(float realSeconds, Action action) => _timers.Add((Runtime.Clock.RealTimePrecise + realSeconds, action));

    /// <summary>An SDK answer: queued for the main loop, so it never runs inside the call that caused it.</summary>
    internal void Post(Action callback) => Runtime.MainThread.Post(callback);

    // ---- the frame --------------------------------------------------------------------------------

    // After the automation script has set its keys, before the interface routes them.
    public int Order => -150;

    public void BeginFrame(GameRuntime rt)
    {
        if (_timers.Count > 0)
        {
            var now = rt.Clock.RealTimePrecise;
            _dueScratch.Clear();
            for (var i = _timers.Count - 1; i >= 0; i--)
            {
                if (_timers[i].Due > now + 1e-9) continue;
                _dueScratch.Add(_timers[i]);
                _timers.RemoveAt(i);
            }
            // Oldest first, so two loads asked for in order finish in order.
            for (var i = _dueScratch.Count - 1; i >= 0; i--)
            {
                try { _dueScratch[i].Action(); }
                catch (Exception e) { Log.Error("Advert simulator: " + e); }
            }
        }

        if (!IsShowingFullScreen) return;
        var input = rt.Input;
        if (!input.KeyPressed(Key.Escape) && !input.KeyPressed(Key.Enter)) return;
        _screen!.CloseAdvert();
        // The key closed the advert; the pause panel or the button under it must not take it too.
        input.Consume(Key.Escape);
        input.Consume(Key.Enter);
    }

    internal void Hold() => _hold.Hold();

    internal void ReleaseHold() => _hold.Release();

    /// <summary>Draws the banner strip and the medium rectangle of whichever network has one on screen.</summary>
    internal void RefreshBanners()
    {
        var banner = Mediation.Banner.AnyOnScreen ? MediationSdk.NetworkName : SecondNetwork.AnyOnScreen(NetworkBannerSize.AdaptiveFullWidth) ? SecondNetworkSdk.DisplayName : null;
        var mrec = Mediation.MRec.AnyOnScreen ? MediationSdk.NetworkName : SecondNetwork.AnyOnScreen(NetworkBannerSize.MediumRectangle) ? SecondNetworkSdk.DisplayName : null;
        if (banner is null && mrec is null && _screen is not { IsAlive: true }) return;
        Screen.SetBanner(banner);
        Screen.SetMrec(mrec);
    }

    /// <summary>Whether the game is held behind an advert.</summary>
    public bool Holding => _hold.Holding;
}
