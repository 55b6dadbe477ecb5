using Engine.Core;

namespace BusGame;

/// <summary>
/// Listens for the app coming back to the foreground (the window regaining focus) and offers an
/// app-open advert then. It lives for the whole launch; a second launcher removes itself.
/// </summary>
public sealed class AppOpenAdLauncher : Behaviour
{
    public static AppOpenAdLauncher? instance;

    public AppOpenAdManager? appOpenAdManager;

    private SecondNetworkSdk? _subscribedTo;

    protected override void OnCreate()
    {
        appOpenAdManager = AppOpenAdManager.instance;
        if (instance is { IsAlive: true } && instance != this)
        {
            SceneObject.Destroy(Owner);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossScenes(Owner);
    }

    /// <summary>Loads an advert, then listens to the app's foreground changes.</summary>
    public void LoadAppOpen()
    {
        appOpenAdManager ??= AppOpenAdManager.instance;
        appOpenAdManager.LoadAOA();
        var sdk = AdSimulation.Of(Runtime).SecondNetwork;
        if (_subscribedTo == sdk) return;
        if (_subscribedTo is not null) _subscribedTo.AppStateChanged -= OnAppStateChanged;
        sdk.AppStateChanged += OnAppStateChanged;
        _subscribedTo = sdk;
    }

    public void ActiveAndLoadAppOpenAd() => Schedule(nameof(LoadAppOpen), 2f);

    public void OnAppStateChanged(AppState state)
    {
        if (state == AppState.Foreground) (appOpenAdManager ?? AppOpenAdManager.instance).ShowAdIfAvailable();
    }

    protected override void OnDestroyed()
    {
        if (_subscribedTo is not null) _subscribedTo.AppStateChanged -= OnAppStateChanged;
        _subscribedTo = null;
        if (instance == this) instance = null;
    }
}
