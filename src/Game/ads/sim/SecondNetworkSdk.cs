using Engine.Core;
using Engine.Platform;

namespace BusGame;

/// <summary>The full-screen formats of the second network.</summary>
public enum NetworkAdKind { Interstitial, Rewarded, RewardedInterstitial, AppOpen }

/// <summary>Banner sizes the second network knows.</summary>
public enum NetworkBannerSize { AdaptiveFullWidth, MediumRectangle }

/// <summary>Whether the app is in front or behind, as the second network reports it.</summary>
public enum AppState { Foreground, Background }

/// <summary>How a child-directed request is treated; the game leaves it unspecified.</summary>
public enum ChildDirectedTreatment { Unspecified, ChildDirected, NotChildDirected }

/// <summary>The request configuration the second network applies to every request.</summary>
public sealed class NetworkRequestConfiguration
{
    public ChildDirectedTreatment TagForChildDirectedTreatment { get; init; } = ChildDirectedTreatment.Unspecified;
    public IReadOnlyList<string> TestDeviceIds { get; init; } = [];
}

/// <summary>
/// The local second advert network: a consent step, initialisation, a run-on-the-main-loop facility,
/// banner views, and interstitial, rewarded, rewarded-interstitial and app-open adverts as objects that
/// are loaded, asked whether they can be shown, shown once and destroyed. It also reports the app coming
/// to the foreground or going to the background (the window's focus).
/// </summary>
public sealed class SecondNetworkSdk
{
    public const string DisplayName = "AdMob";

    private readonly AdSimulation _sim;
    private readonly List<NetworkBannerView> _views = new();
    private DeviceInfo? _device;

    internal SecondNetworkSdk(AdSimulation sim) => _sim = sim;

    public bool IsInitialized { get; private set; }
    public bool ConsentGathered { get; private set; }
    public NetworkRequestConfiguration? RequestConfiguration { get; private set; }
    public int InspectorOpened { get; private set; }
    /// <summary>Loads started per format (tests read them).</summary>
    public Dictionary<NetworkAdKind, int> LoadsStarted { get; } = new();

    /// <summary>
    /// The consent step: on the desktop no consent form is required, so it finishes on the next turn of the
    /// main loop with no error.
    /// </summary>
    public void RequestConsentInfoUpdate(Action<string?> done)
    {
        _sim.Post(() =>
        {
            ConsentGathered = true;
            done(null);
        });
    }

    public void Initialize(Action onComplete)
    {
        _sim.After(_sim.Settings.InitSeconds, () => _sim.Post(() =>
        {
            IsInitialized = true;
            onComplete();
        }));
    }

    public void SetRequestConfiguration(NetworkRequestConfiguration configuration) => RequestConfiguration = configuration;

    /// <summary>Runs <paramref name="action"/> on the main loop, on its next turn.</summary>
    public void RunOnNextFrame(Action action) => _sim.Post(action);

    public void OpenAdInspector()
    {
        InspectorOpened++;
        Log.Info($"Ad inspector: {_views.Count} banner views.");
    }

    // ---- app state ----------------------------------------------------------------------------------

    private event Action<AppState>? _appStateChanged;

    /// <summary>The app's foreground/background changes (the window gaining or losing focus), on the main loop.</summary>
    public event Action<AppState>? AppStateChanged
    {
        add
        {
            HookDevice();
            _appStateChanged += value;
        }
        remove => _appStateChanged -= value;
    }

    private void HookDevice()
    {
        if (_device is not null) return;
        _device = _sim.Runtime.GetService<DeviceInfo>();
        if (_device is null) return;
        _device.ForegroundChanged += foreground =>
            _sim.Post(() => _appStateChanged?.Invoke(foreground ? AppState.Foreground : AppState.Background));
    }

    // ---- banners ------------------------------------------------------------------------------------

    public NetworkBannerView CreateBannerView(string unit, NetworkBannerSize size, AdViewPosition position)
    {
        var view = new NetworkBannerView(_sim, this, unit, size, position);
        _views.Add(view);
        return view;
    }

    internal void Forget(NetworkBannerView view)
    {
        _views.Remove(view);
        _sim.RefreshBanners();
    }

    internal bool AnyOnScreen(NetworkBannerSize size)
    {
        foreach (var v in _views) if (v.Size == size && v.IsVisible && v.IsLoaded) return true;
        return false;
    }

    // ---- full-screen adverts ------------------------------------------------------------------------

    public void LoadInterstitial(string unit, Action<NetworkFullScreenAd?, string?> done) => Load(NetworkAdKind.Interstitial, unit, done);
    public void LoadRewarded(string unit, Action<NetworkFullScreenAd?, string?> done) => Load(NetworkAdKind.Rewarded, unit, done);
    public void LoadRewardedInterstitial(string unit, Action<NetworkFullScreenAd?, string?> done) => Load(NetworkAdKind.RewardedInterstitial, unit, done);

    /// <summary>Loads an app-open advert for the given screen orientation (the desktop is always landscape).</summary>
    public void LoadAppOpen(string unit, string orientation, Action<NetworkFullScreenAd?, string?> done) => Load(NetworkAdKind.AppOpen, unit, done);

    internal static AdSlot SlotOf(NetworkAdKind kind) => kind switch
    {
        NetworkAdKind.Interstitial => AdSlot.AdmobInterstitial,
        NetworkAdKind.Rewarded => AdSlot.AdmobRewarded,
        NetworkAdKind.RewardedInterstitial => AdSlot.AdmobRewardedInterstitial,
        _ => AdSlot.AdmobAppOpen,
    };

    private void Load(NetworkAdKind kind, string unit, Action<NetworkFullScreenAd?, string?> done)
    {
        LoadsStarted[kind] = LoadsStarted.GetValueOrDefault(kind) + 1;
        if (!IsInitialized)
        {
            _sim.Post(() => done(null, "The SDK is not initialised."));
            return;
        }
        _sim.After(_sim.Settings.LoadSeconds, () =>
        {
            if (_sim.FillOf(SlotOf(kind)) == AdFill.NoFill) _sim.Post(() => done(null, "No fill."));
            else
            {
                var ad = new NetworkFullScreenAd(_sim, kind, unit);
                _sim.Post(() => done(ad, null));
            }
        });
    }

    /// <summary>What one impression of a format earns in the simulator, in micros of a US dollar.</summary>
    public static long MicrosOf(NetworkAdKind kind) => kind switch
    {
        NetworkAdKind.Interstitial => 11_000,
        NetworkAdKind.Rewarded => 18_000,
        NetworkAdKind.RewardedInterstitial => 15_000,
        _ => 6_000,
    };

    public static long MicrosOf(NetworkBannerSize size) => size == NetworkBannerSize.MediumRectangle ? 700 : 350;
}

/// <summary>What a rewarded advert of the second network hands out.</summary>
public readonly record struct NetworkReward(string Type, double Amount);

/// <summary>One loaded full-screen advert of the second network: shown at most once.</summary>
public sealed class NetworkFullScreenAd
{
    private readonly AdSimulation _sim;
    private bool _used;

    internal NetworkFullScreenAd(AdSimulation sim, NetworkAdKind kind, string unit)
    {
        _sim = sim;
        Kind = kind;
        Unit = unit;
    }

    public NetworkAdKind Kind { get; }
    public string Unit { get; }
    public bool IsDestroyed { get; private set; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<string>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    /// <summary>Paid impression; the value is in micros of a US dollar.</summary>
    public event Action<long>? OnAdPaid;

    public bool CanShowAd() => !_used && !IsDestroyed;

    public void Show() => Show(null);

    /// <summary>Shows the advert; a rewarded kind calls <paramref name="onReward"/> once it has been watched through.</summary>
    public void Show(Action<NetworkReward>? onReward)
    {
        if (!CanShowAd())
        {
            _sim.Post(() => OnAdFullScreenContentFailed?.Invoke(IsDestroyed ? "The advert was destroyed." : "The advert was already shown."));
            return;
        }
        _used = true;
        if (_sim.FillOf(SecondNetworkSdk.SlotOf(Kind)) == AdFill.FailToShow)
        {
            _sim.Post(() => OnAdFullScreenContentFailed?.Invoke("The advert failed to show."));
            return;
        }
        var rewarded = Kind is NetworkAdKind.Rewarded or NetworkAdKind.RewardedInterstitial;
        var shown = _sim.Screen.Present(new AdPresentation
        {
            Network = SecondNetworkSdk.DisplayName,
            Format = Kind switch
            {
                NetworkAdKind.Interstitial => "Interstitial",
                NetworkAdKind.Rewarded => "Rewarded",
                NetworkAdKind.RewardedInterstitial => "Rewarded interstitial",
                _ => "App open",
            },
            WatchSeconds = rewarded ? _sim.Settings.RewardedWatchSeconds : 0f,
            Opened = () =>
            {
                OnAdFullScreenContentOpened?.Invoke();
                OnAdImpressionRecorded?.Invoke();
                OnAdPaid?.Invoke(SecondNetworkSdk.MicrosOf(Kind));
            },
            Clicked = () => OnAdClicked?.Invoke(),
            Rewarded = onReward is null ? null : () => onReward(new NetworkReward("coins", 1)),
            Closed = () => OnAdFullScreenContentClosed?.Invoke(),
        });
        if (!shown) _sim.Post(() => OnAdFullScreenContentFailed?.Invoke("Another advert is on screen."));
    }

    public void Destroy() => IsDestroyed = true;
}

/// <summary>A banner or medium-rectangle view of the second network.</summary>
public sealed class NetworkBannerView
{
    private readonly AdSimulation _sim;
    private readonly SecondNetworkSdk _sdk;
    private int _loadGeneration;

    internal NetworkBannerView(AdSimulation sim, SecondNetworkSdk sdk, string unit, NetworkBannerSize size, AdViewPosition position)
    {
        _sim = sim;
        _sdk = sdk;
        Unit = unit;
        Size = size;
        Position = position;
    }

    public string Unit { get; }
    public NetworkBannerSize Size { get; }
    public AdViewPosition Position { get; }
    public bool IsLoaded { get; private set; }
    public bool IsVisible { get; private set; } = true;
    public bool IsDestroyed { get; private set; }

    public event Action? OnBannerAdLoaded;
    public event Action<string>? OnBannerAdLoadFailed;
    /// <summary>Paid impression; the value is in micros of a US dollar.</summary>
    public event Action<long>? OnAdPaid;

    public void LoadAd()
    {
        if (IsDestroyed) return;
        var generation = ++_loadGeneration;
        if (!_sdk.IsInitialized)
        {
            _sim.Post(() => OnBannerAdLoadFailed?.Invoke("The SDK is not initialised."));
            return;
        }
        _sim.After(_sim.Settings.LoadSeconds, () =>
        {
            if (IsDestroyed || generation != _loadGeneration) return;
            if (_sim.FillOf(Size == NetworkBannerSize.MediumRectangle ? AdSlot.AdmobMrec : AdSlot.AdmobBanner) == AdFill.Fill)
            {
                IsLoaded = true;
                _sim.RefreshBanners();
                _sim.Post(() =>
                {
                    OnBannerAdLoaded?.Invoke();
                    OnAdPaid?.Invoke(SecondNetworkSdk.MicrosOf(Size));
                });
            }
            else _sim.Post(() => OnBannerAdLoadFailed?.Invoke("No fill."));
        });
    }

    public void Show()
    {
        if (IsDestroyed) return;
        IsVisible = true;
        _sim.RefreshBanners();
    }

    public void Hide()
    {
        if (IsDestroyed) return;
        IsVisible = false;
        _sim.RefreshBanners();
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsVisible = false;
        _sdk.Forget(this);
    }
}
