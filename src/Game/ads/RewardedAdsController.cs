using Engine.Core;

namespace BusGame;

/// <summary>Where every rewarded-advert request goes; the reward, if any, arrives later through the dispatcher.</summary>
public sealed class RewardedAdsController : Behaviour
{
    public static RewardedAdsController? Instance;

    protected override void OnCreate()
    {
        if (Instance is not null && Instance.IsAlive) { SceneObject.Destroy(Owner); return; }
        Instance = this;
        SceneObject.KeepAcrossScenes(Owner);
    }

    public void ShowRewardedAd(string placement)
    {
        if (MaxAdsManager.Insatance is { } ads) ads.ShowRewardedAd(placement);
        else Log.Info($"Rewarded advert '{placement}' requested; no advert manager, nothing is granted.");
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>The reward state: the kind of the next reward and the unlock counters of the menus.</summary>
public static class Data_QZ
{
    public static int AdType;
    public static int offroadcount, mountaincount, parkingcount;
    public static bool offroad, mountain, parking;
    public static int twoads, threeads;

    internal static void ResetForLaunch()
    {
        AdType = 0;
        offroadcount = mountaincount = parkingcount = 0;
        offroad = mountain = parking = false;
        twoads = threeads = 0;
    }
}

/// <summary>A button that asks for a rewarded advert granting the kind it was given ("Revive_" placement).</summary>
public sealed class RewardedAdButton : Behaviour
{
    public void ShowRewardedAd(int kind)
    {
        Data_QZ.AdType = kind;
        RewardedAdsController.Instance?.ShowRewardedAd("Revive_");
    }
}
