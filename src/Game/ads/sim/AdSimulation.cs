using Engine.Audio;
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
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private AdScreen? _screen;

    // The hold on the game while a full-screen advert is shown.
    private bool _holding, _holdPending;
    private float _heldTimeScale;
    private float? _wantedTimeScale;
    private bool _heldAudioPaused;

    private AdSimulation(GameRuntime rt, AdSimSettings settings)
    {
        Runtime = rt;
        Settings = settings;
        Headless = rt.GetService<GameOptions>()?.Headless ?? true;
        Mediation = new MediationSdk(this);
        SecondNetwork = new SecondNetworkSdk(this);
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
        }
        var sim = new AdSimulation(rt, settings);
        rt.SetService(sim);
        rt.AddSystem(sim);
        Log.Info($"Advert simulator: mediation key {AdIds.Mask(settings.Ids.MaxSdkKey)}, "
            + (sim.Headless && !settings.HeadlessFill ? "headless run, no advert fills." : settings.AllFormats is { } all ? "every format " + AdSimSettings.NameOf(all) + "." : "formats as set."));
        return sim;
    }

    /// <summary>What a format does now: nothing fills in a headless run unless the settings allow it.</summary>
    public AdFill FillOf(AdSlot slot) => Headless && !Settings.HeadlessFill ? AdFill.NoFill : Settings.FillOf(slot);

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
        if (input.KeyPressed(Key.Escape) || input.KeyPressed(Key.Enter)) _screen!.CloseAdvert();
        // The advert covers the game: no key reaches it (the window's own keys stay the window's).
        foreach (var k in AllKeys)
            if (k is not (Key.None or Key.F11 or Key.F12)) input.SetKey(k, false);
    }

    public void EndFrame(GameRuntime rt)
    {
        if (_holdPending)
        {
            // The hold starts at the end of the frame the advert came up in, so whatever the game did to the
            // time scale in that frame (a pause panel opening with its advert) is what it gets back.
            _holdPending = false;
            _holding = true;
            _heldTimeScale = rt.Clock.TimeScale;
            _wantedTimeScale = null;
            var mixer = AudioMixer.Of(rt);
            _heldAudioPaused = mixer.Paused;
            mixer.Paused = true;
            rt.Clock.TimeScale = 0f;
            return;
        }
        if (!_holding) return;
        // Anything that set the time scale while the advert was up gets it once the advert closes.
        var scale = rt.Clock.TimeScale;
        if (scale != 0f)
        {
            _wantedTimeScale = scale;
            rt.Clock.TimeScale = 0f;
        }
    }

    internal void Hold()
    {
        if (_holding) return;
        _holdPending = true;
    }

    internal void ReleaseHold()
    {
        _holdPending = false;
        if (!_holding) return;
        _holding = false;
        var scale = Runtime.Clock.TimeScale;
        Runtime.Clock.TimeScale = scale != 0f ? scale : _wantedTimeScale ?? _heldTimeScale;
        AudioMixer.Of(Runtime).Paused = _heldAudioPaused;
    }

    /// <summary>Draws the banner strip and the medium rectangle of whichever network has one on screen.</summary>
    internal void RefreshBanners()
    {
        var banner = Mediation.Banner.AnyOnScreen ? "Max" : SecondNetwork.AnyOnScreen(NetworkBannerSize.AdaptiveFullWidth) ? SecondNetworkSdk.DisplayName : null;
        var mrec = Mediation.MRec.AnyOnScreen ? "Max" : SecondNetwork.AnyOnScreen(NetworkBannerSize.MediumRectangle) ? SecondNetworkSdk.DisplayName : null;
        if (banner is null && mrec is null && _screen is not { IsAlive: true }) return;
        Screen.SetBanner(banner);
        Screen.SetMrec(mrec);
    }

    /// <summary>Whether the game is held behind an advert.</summary>
    public bool Holding => _holding || _holdPending;
}
