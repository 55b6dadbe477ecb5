using Engine.Core;

namespace BusGame;

/// <summary>
/// The idle-player advert: once armed (a level or route was completed and the player went on), more
/// than 15 s of game time without a touch, key or button shows the idle panel, whose
/// <see cref="ShowAd.ShowInter"/> asks for the "Interact_ad_" interstitial. Any touch hides the panel and
/// starts the count again. Paused game time does not count. One watcher lives for the whole launch.
/// </summary>
public sealed class TouchAd : Behaviour
{
    /// <summary>Seconds without a touch after which the idle panel shows.</summary>
    public const float IdleSeconds = 15f;

    public static TouchAd? Instance;

    /// <summary>Seconds of game time without a touch.</summary>
    public float AdCount;
    /// <summary>The idle panel.</summary>
    public SceneObject? showimage;

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossScenes(Owner);
        if (Instance is not { IsAlive: true }) Instance = this;
    }

    protected override void OnFrame()
    {
        if (!firebasecall.Interactad_Status || !StaticVariables.AdCountStart) return;
        if (Touched())
        {
            AdCount = 0f;
            if (showimage is { ActiveSelf: true }) showimage.SetActive(false);
        }
        else if (AdCount > IdleSeconds)
        {
            if (showimage is { ActiveSelf: false }) showimage.SetActive(true);
        }
        else AdCount += Runtime.Clock.DeltaTime;
    }

    // On the desktop a touch is the pointer held or released, any key held, or a gamepad stick or trigger moved.
    private bool Touched()
    {
        var input = Runtime.Input;
        if (input.AnyActivity) return true;
        foreach (var value in input.Axes.Values)
            if (MathF.Abs(value) > 0.2f) return true;
        return false;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>On the idle panel: its entrance ends (or its button is pressed) with the idle interstitial.</summary>
public sealed class ShowAd : Behaviour
{
    public const string Placement = "Interact_ad_";
    /// <summary>Seconds of the panel's entrance before the advert is asked for.</summary>
    public float EntranceSeconds = 1.5f;

    /// <summary>The "loading advert" line shown while the panel comes in.</summary>
    public SceneObject? Loading;

    private bool _asked;

    protected override void OnActivated()
    {
        _asked = false;
        Loading?.SetActive(true);
        StartSequence(Entrance(), nameof(Entrance));
    }

    private IEnumerable<Wait> Entrance()
    {
        yield return Wait.ForSeconds(EntranceSeconds);
        ShowInter();
    }

    public void ShowInter()
    {
        // Once per showing of the panel: its button and its entrance both lead here.
        if (_asked) return;
        _asked = true;
        StopSequence(nameof(Entrance));
        if (TouchAd.Instance is { IsAlive: true } watcher) watcher.AdCount = 0f;
        if (MaxAdsManager.Insatance is { IsAlive: true } ads) ads.ShowInterstitial(Placement);
        Loading?.SetActive(false);
    }
}
