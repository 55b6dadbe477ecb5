/*
 * Imitates an advert SDK locally, so the game can load, show and hide adverts and hear the usual
 * callbacks. MediationSdk has to be initialised first, because both format classes refuse to load
 * until IsInitialized is true. Each load waits on an AdSimulation timer, asks FillOf for the
 * outcome, updates the state kept per ad unit and posts the event to the main loop. Full-screen
 * adverts are then handed to the simulation's AdScreen, which gets delegates that raise the
 * remaining events, while banners only change flags and let RefreshBanners work out what is drawn.
 */
using Engine.Core;

namespace BusGame;

/// <summary>Where the networks place a banner view.</summary>
public enum AdViewPosition { TopCenter, Top, BottomLeft, Bottom }

/// <summary>
/// The local mediation network: initialisation with an SDK key and the user's consent, interstitials,
/// rewarded adverts, banners and medium rectangles, each answering with the callbacks the real network
/// gives (loaded, load failed, displayed, display failed, clicked, hidden, revenue paid, reward received).
/// </summary>
public sealed class MediationSdk
{
    /// <summary>The network the simulator says served every mediation advert.</summary>
    public const string ServingNetwork = "AppLovin";
    /// <summary>The name its adverts and banners report as their network.</summary>
    public const string NetworkName = "Max";

    private readonly AdSimulation _sim;
    private string _sdkKey = "";

    /// <summary>
    /// Runs inside the AdSimulation constructor, before its SecondNetwork and hold are set, so this
    /// and the format constructors may store the simulation but must not call into it.
    /// </summary>
    internal MediationSdk(AdSimulation sim)
    {
        _sim = sim;
        Interstitial = new MediationFullScreen(sim, this, AdSlot.MaxInterstitial, "INTER", "Interstitial", rewarded: false);
        Rewarded = new MediationFullScreen(sim, this, AdSlot.MaxRewarded, "REWARDED", "Rewarded", rewarded: true);
        Banner = new MediationBanner(sim, this, AdSlot.MaxBanner, "BANNER");
        MRec = new MediationBanner(sim, this, AdSlot.MaxMrec, "MREC");
    }

    public bool IsInitialized { get; private set; }
    public bool IsInitializing { get; private set; }
    /// <summary>
    /// Null until SetHasUserConsent is called, which keeps "no answer yet" apart from a refusal.
    /// </summary>
    public bool? HasUserConsent { get; private set; }
    /// <summary>The SDK key as the log may show it.</summary>
    public string SdkKeyMasked => AdIds.Mask(_sdkKey);
    /// <summary>
    /// Tells only that some text was set; whether it has the form of a key is checked in
    /// InitializeSdk.
    /// </summary>
    public bool HasSdkKey => _sdkKey.Length > 0;
    public int DebuggerOpened { get; private set; }

    public MediationFullScreen Interstitial { get; }
    public MediationFullScreen Rewarded { get; }
    public MediationBanner Banner { get; }
    public MediationBanner MRec { get; }

    public event Action? OnSdkInitializedEvent;

    /// <summary>
    /// Has to come before InitializeSdk, which reads the key once. Null is stored as empty text so
    /// that HasSdkKey can read its length.
    /// </summary>
    public void SetSdkKey(string key) => _sdkKey = key ?? "";

    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;

    /// <summary>Initialises the SDK; <see cref="OnSdkInitializedEvent"/> follows after the initialisation delay.</summary>
    public void InitializeSdk()
    {
        if (IsInitialized || IsInitializing) return;
        // A rejected key raises no event and leaves both flags false, so the caller may set
        // another key and try again.
        if (!AdIds.IsSdkKey(_sdkKey))
        {
            Log.Error($"Mediation SDK: the SDK key {SdkKeyMasked} is not a valid key; the SDK stays off.");
            return;
        }
        IsInitializing = true;
        Log.Info($"Mediation SDK: initialising with key {SdkKeyMasked}.");
        // The timer gives the delay and Post gives the main-loop delivery. Both flags change in
        // the posted step, just before the event, so a handler can call Load at once. With
        // InitSeconds 0.5, a call at 10.0 s is answered from the first frame at or after 10.5 s.
        _sim.After(_sim.Settings.InitSeconds, () => _sim.Post(() =>
        {
            IsInitializing = false;
            IsInitialized = true;
            OnSdkInitializedEvent?.Invoke();
        }));
    }

    public void ShowMediationDebugger()
    {
        DebuggerOpened++;
        Log.Info($"Mediation debugger: interstitial {(Interstitial.IsReady(_sim.Settings.Ids.MaxInterstitialUnit) ? "ready" : "not ready")}, "
            + $"rewarded {(Rewarded.IsReady(_sim.Settings.Ids.MaxRewardedUnit) ? "ready" : "not ready")}.");
    }

    /// <summary>
    /// Revenue is looked up by the SDK's format text, not the display name: "INTER" gives 0.012,
    /// while "Interstitial" would fall through to 0.001.
    /// </summary>
    internal AdRevenueInfo Info(string unit, string format, string placement) => new(unit, ServingNetwork, format, RevenueOf(format), placement);

    /// <summary>What one impression of a format earns in the simulator, in US dollars.</summary>
    public static double RevenueOf(string format) => format switch
    {
        "INTER" => 0.012,
        "REWARDED" => 0.02,
        "BANNER" => 0.0004,
        "MREC" => 0.0008,
        _ => 0.001,
    };
}

/// <summary>One full-screen format (interstitial or rewarded) of the mediation network.</summary>
public sealed class MediationFullScreen
{
    /// <summary>
    /// A unit goes from Idle to Loading to Ready and back to Idle when shown. A failed load also
    /// returns to Idle, so it can be asked for again straight away.
    /// </summary>
    private enum State { Idle, Loading, Ready }

    private readonly AdSimulation _sim;
    private readonly MediationSdk _sdk;
    private readonly AdSlot _slot;
    private readonly bool _rewarded;
    /// <summary>
    /// Keyed by the exact, case-sensitive unit id; a unit that was never loaded has no entry and
    /// counts as Idle.
    /// </summary>
    private readonly Dictionary<string, State> _units = new(StringComparer.Ordinal);

    internal MediationFullScreen(AdSimulation sim, MediationSdk sdk, AdSlot slot, string format, string displayName, bool rewarded)
    {
        _sim = sim;
        _sdk = sdk;
        _slot = slot;
        Format = format;
        DisplayName = displayName;
        _rewarded = rewarded;
    }

    /// <summary>The SDK's format text ("INTER", "REWARDED").</summary>
    public string Format { get; }
    public string DisplayName { get; }
    /// <summary>Loads started (a load asked for while one is running or an advert is ready starts none).</summary>
    public int LoadsStarted { get; private set; }

    public event Action<string, AdRevenueInfo>? OnAdLoadedEvent;
    public event Action<string, string>? OnAdLoadFailedEvent;
    public event Action<string, AdRevenueInfo>? OnAdDisplayedEvent;
    public event Action<string, string, AdRevenueInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdRevenueInfo>? OnAdClickedEvent;
    public event Action<string, AdRevenueInfo>? OnAdHiddenEvent;
    public event Action<string, AdRevenueInfo>? OnAdRevenuePaidEvent;
    public event Action<string, AdRevenueInfo>? OnAdReceivedRewardEvent;

    private State StateOf(string unit) => _units.TryGetValue(unit, out var s) ? s : State.Idle;

    public bool IsReady(string unit) => StateOf(unit) == State.Ready;
    public bool IsLoading(string unit) => StateOf(unit) == State.Loading;

    public void Load(string unit)
    {
        if (!_sdk.IsInitialized)
        {
            _sim.Post(() => OnAdLoadFailedEvent?.Invoke(unit, "The SDK is not initialised."));
            return;
        }
        // A repeated call gets no callback of its own: while loading, the running load's event
        // answers both, and when an advert is already ready no event follows.
        if (StateOf(unit) != State.Idle) return;
        _units[unit] = State.Loading;
        LoadsStarted++;
        _sim.After(_sim.Settings.LoadSeconds, () =>
        {
            // The outcome is decided when the delay ends, not when the load was asked for, so a
            // network taken down during the wait gives no fill. FailToShow still reaches Ready
            // here and is dealt with in Show.
            if (_sim.FillOf(_slot) == AdFill.NoFill)
            {
                _units[unit] = State.Idle;
                _sim.Post(() => OnAdLoadFailedEvent?.Invoke(unit, "No fill."));
            }
            else
            {
                _units[unit] = State.Ready;
                var info = _sdk.Info(unit, Format, "");
                _sim.Post(() => OnAdLoadedEvent?.Invoke(unit, info));
            }
        });
    }

    public void Show(string unit, string placement)
    {
        // Carries the placement, which the info of the load event leaves empty; all events of this
        // show share it.
        var info = _sdk.Info(unit, Format, placement);
        if (!IsReady(unit))
        {
            _sim.Post(() => OnAdDisplayFailedEvent?.Invoke(unit, "No advert is ready.", info));
            return;
        }
        // The advert is used up before the outcome is known. If the display fails or another
        // advert holds the screen, the unit is Idle all the same and needs a new Load before the
        // next Show.
        _units[unit] = State.Idle;
        if (_sim.FillOf(_slot) == AdFill.FailToShow)
        {
            _sim.Post(() => OnAdDisplayFailedEvent?.Invoke(unit, "The advert failed to display.", info));
            return;
        }
        var shown = _sim.Screen.Present(new AdPresentation
        {
            Network = MediationSdk.NetworkName,
            Format = DisplayName,
            Placement = placement,
            WatchSeconds = _rewarded ? _sim.Settings.RewardedWatchSeconds : 0f,
            Opened = () =>
            {
                // Displayed is raised before revenue, so listeners learn of the impression before
                // its payment.
                OnAdDisplayedEvent?.Invoke(unit, info);
                OnAdRevenuePaidEvent?.Invoke(unit, info);
            },
            Clicked = () => OnAdClickedEvent?.Invoke(unit, info),
            Rewarded = () => OnAdReceivedRewardEvent?.Invoke(unit, info),
            Closed = () => OnAdHiddenEvent?.Invoke(unit, info),
        });
        if (!shown) _sim.Post(() => OnAdDisplayFailedEvent?.Invoke(unit, "Another advert is on screen.", info));
    }
}

/// <summary>The mediation network's banner or medium rectangle views (they load when created).</summary>
public sealed class MediationBanner
{
    private sealed class View
    {
        public AdViewPosition Position;
        /// <summary>
        /// Visible is the game's wish and Loaded the load's result; a view is drawn only with both,
        /// so Show may come before or after the load finishes.
        /// </summary>
        public bool Loading, Loaded, Visible;
        public readonly Dictionary<string, string> Extras = new(StringComparer.Ordinal);
        public Color Background = Color.White;
    }

    private readonly AdSimulation _sim;
    private readonly MediationSdk _sdk;
    private readonly AdSlot _slot;
    private readonly Dictionary<string, View> _views = new(StringComparer.Ordinal);

    internal MediationBanner(AdSimulation sim, MediationSdk sdk, AdSlot slot, string format)
    {
        _sim = sim;
        _sdk = sdk;
        _slot = slot;
        Format = format;
    }

    public string Format { get; }
    public int Created { get; private set; }

    public event Action<string, AdRevenueInfo>? OnAdLoadedEvent;
    public event Action<string, string>? OnAdLoadFailedEvent;
    public event Action<string, AdRevenueInfo>? OnAdRevenuePaidEvent;

    public void Create(string unit, AdViewPosition position)
    {
        // Creating a unit again replaces its view, which drops the earlier extras, background and
        // visibility. Before initialisation the view is kept but its load fails, so Load has to be
        // called again later.
        _views[unit] = new View { Position = position };
        Created++;
        Load(unit);
    }

    public void SetExtraParameter(string unit, string key, string value)
    {
        // Needs an existing view; for an unknown unit the value is dropped.
        if (_views.TryGetValue(unit, out var v)) v.Extras[key] = value;
    }

    public string? ExtraParameter(string unit, string key)
        => _views.TryGetValue(unit, out var v) && v.Extras.TryGetValue(key, out var value) ? value : null;

    public void SetBackgroundColor(string unit, Color colour)
    {
        if (_views.TryGetValue(unit, out var v)) v.Background = colour;
    }

    public void Load(string unit)
    {
        if (!_views.TryGetValue(unit, out var view) || view.Loading) return;
        if (!_sdk.IsInitialized)
        {
            _sim.Post(() => OnAdLoadFailedEvent?.Invoke(unit, "The SDK is not initialised."));
            return;
        }
        view.Loading = true;
        _sim.After(_sim.Settings.LoadSeconds, () =>
        {
            view.Loading = false;
            // The view may have been destroyed or replaced during the wait. Comparing the object,
            // not just the id, matters: after Create, Destroy and Create of one unit within the
            // delay, the first timer ends here silently and only the second reports.
            if (!_views.TryGetValue(unit, out var current) || current != view) return;
            // Only Fill succeeds. A banner set to FailToShow fails its load, unlike a full-screen
            // advert, which loads and then fails in Show.
            if (_sim.FillOf(_slot) == AdFill.Fill)
            {
                view.Loaded = true;
                var info = _sdk.Info(unit, Format, "");
                _sim.Post(() =>
                {
                    // Revenue is reported with each successful load, whether or not the view is
                    // visible.
                    OnAdLoadedEvent?.Invoke(unit, info);
                    OnAdRevenuePaidEvent?.Invoke(unit, info);
                });
                // Makes a view that was shown before its load finished appear now.
                _sim.RefreshBanners();
            }
            else
            {
                view.Loaded = false;
                _sim.Post(() => OnAdLoadFailedEvent?.Invoke(unit, "No fill."));
            }
        });
    }

    public void Show(string unit)
    {
        if (!_views.TryGetValue(unit, out var v)) return;
        v.Visible = true;
        _sim.RefreshBanners();
    }

    public void Hide(string unit)
    {
        if (!_views.TryGetValue(unit, out var v)) return;
        v.Visible = false;
        _sim.RefreshBanners();
    }

    public void Destroy(string unit)
    {
        // Refreshes only if a view was removed; a load still running for it ends without an event.
        if (_views.Remove(unit)) _sim.RefreshBanners();
    }

    public bool Exists(string unit) => _views.ContainsKey(unit);
    public bool IsVisible(string unit) => _views.TryGetValue(unit, out var v) && v.Visible;
    public AdViewPosition? PositionOf(string unit) => _views.TryGetValue(unit, out var v) ? v.Position : null;

    /// <summary>Whether any view of this kind is on screen (shown and loaded).</summary>
    public bool AnyOnScreen
    {
        get
        {
            foreach (var v in _views.Values) if (v.Visible && v.Loaded) return true;
            return false;
        }
    }
}
