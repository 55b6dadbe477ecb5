using Engine.Core;

namespace BusGame;

/// <summary>Asks for an interstitial under its own placement whenever its panel is switched on.</summary>
public sealed class Adscaller_QZ : Behaviour
{
    public string Panelname = "";

    protected override void OnActivated() => AdCalls.Interstitial(Panelname);
}

/// <summary>The same call point as <see cref="Adscaller_QZ"/>, kept under the name some panels use.</summary>
public sealed class AdscallerAdmob_QZ : Behaviour
{
    public string Panelname = "";

    protected override void OnActivated() => AdCalls.Interstitial(Panelname);
}

/// <summary>An interstitial when its panel is switched on: "ParkingMode" in the parking mode, "AllMode" in every other.</summary>
public sealed class AdsCallerConditional : Behaviour
{
    public static string PlacementFor(int modeId) => modeId == 1 ? "ParkingMode" : "AllMode";

    protected override void OnActivated() => AdCalls.Interstitial(PlacementFor(StaticVariables.ModeID));
}

/// <summary>At the open-world pick-up point: arms the idle advert and, if switched on remotely, shows an interstitial.</summary>
public sealed class PickupAd : Behaviour
{
    public const string Placement = "Openworld_Pickup_Start";

    protected override void OnActivated()
    {
        StaticVariables.AdCountStart = true;
        if (firebasecall.OpenWorldpickup_Status) AdCalls.Interstitial(Placement);
    }
}

/// <summary>The medium-rectangle advert while its panel is on screen.</summary>
public sealed class RectBannerCaller : Behaviour
{
    /// <summary>Kept for the scenes that set it; it changes nothing.</summary>
    public bool isReverse;

    protected override void OnActivated() => MaxAdsManager.Insatance?.ShowMRecAds();

    protected override void OnDeactivated() => HideBanner();

    public void HideBanner()
    {
        if (MaxAdsManager.Insatance is { IsAlive: true } ads) ads.HideMREC();
    }
}

/// <summary>Kept for the scenes that place it; it does nothing (banners are shown by the menu and the gameplay start).</summary>
public sealed class BannerCaller : Behaviour
{
    public bool isReverse;
}

/// <summary>On an advert-loading panel: the panel removes itself 0.3 s after it comes on.</summary>
public sealed class DestroyAdsLoadPannel : Behaviour
{
    public const float Lifetime = 0.3f;

    protected override void OnActivated() => SceneObject.Destroy(Owner, Lifetime);
}

/// <summary>The advert test screen's buttons.</summary>
public sealed class AdsTest_QZ : Behaviour
{
    public SceneObject? MainMenuPannel, selectionPannel;

    public void BtnMainMenu()
    {
        MainMenuPannel?.SetActive(true);
        selectionPannel?.SetActive(false);
    }

    public void BtnSelection()
    {
        MainMenuPannel?.SetActive(false);
        selectionPannel?.SetActive(true);
    }

    public void BtnGamePlay() => Runtime.Scenes.Load(GameHost.GamePlayScene);
}

/// <summary>
/// Ids set in the scene for reference (nothing reads them), and the handler of the start-mode test value
/// the game analytics can hand out. Nothing registers the handler and nothing reads its result.
/// </summary>
public sealed class AdsIds_QZ : Component
{
    public const string StartModeKey = "StartModeId";
    public const string StartModeReceivedKey = "StartModeABTestRecieved";

    public string adAppId = "";
    public string adMobInterstitial = "";

    /// <summary>The remote start-mode value ("0", "1" or "2"; missing reads as "0") becomes mode 0, 1 or 3.</summary>
    public void OnStartModeValue(string? value)
    {
        value ??= "0";
        Log.Warn("ABResult = " + value);
        Prefs.SetInt(StartModeReceivedKey, 1);
        var mode = value switch
        {
            "1" => 1,
            "2" => 3,
            _ => 0,
        };
        Prefs.SetInt(StartModeKey, mode);
        StaticVariables.StartModeId = mode;
    }
}

internal static class AdCalls
{
    public static void Interstitial(string placement)
    {
        if (MaxAdsManager.Insatance is { IsAlive: true } ads) ads.ShowInterstitial(placement);
        else Log.Debug($"Interstitial '{placement}' asked for; no advert manager.");
    }
}
