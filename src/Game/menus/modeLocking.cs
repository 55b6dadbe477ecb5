using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>
/// Three modes start each launch behind a lock; one watched advert opens a lock until the game closes.
/// The state lives in memory only, so every lock is back at the next launch.
/// </summary>
public sealed class modeLocking : Behaviour
{
    public SceneObject? offroad, mountain, parking;
    public Text? twoAds, threeAds, fourAds;

    public const string OffroadPlacement = "OpenWorld_Mode_Unlock_";
    public const string MountainPlacement = "Night_Mode_Unlock_";
    public const string ParkingPlacement = "FreeFuel_";

    private (int, int, int)? _shown;

    protected override void OnFrame()
    {
        var counts = (Data_QZ.offroadcount, Data_QZ.mountaincount, Data_QZ.parkingcount);
        if (_shown != counts)
        {
            _shown = counts;
            SetText(twoAds, "Watch " + Data_QZ.offroadcount.ToString(CultureInfo.InvariantCulture) + "/1 Ads");
            SetText(threeAds, "Watch " + Data_QZ.mountaincount.ToString(CultureInfo.InvariantCulture) + "/1 Ads");
            // One wording on every locked card.
            SetText(fourAds, "Watch " + Data_QZ.parkingcount.ToString(CultureInfo.InvariantCulture) + "/1 Ads");
        }
        if (Data_QZ.offroad) Hide(offroad);
        if (Data_QZ.mountain) Hide(mountain);
        if (Data_QZ.parking) Hide(parking);
    }

    public void watchvideooffroad() => Request(9, OffroadPlacement);
    public void watchvideomountain() => Request(10, MountainPlacement);
    public void watchvideoparking() => Request(15, ParkingPlacement);

    public void mountainBtn() { }

    private static void Request(int kind, string placement)
    {
        // Set before the advert is requested, so the kind is already in place when the advert code
        // runs. The numbers 9, 10 and 15 must stay equal to the cases in RewardModeLock.
        Data_QZ.AdType = kind;
        RewardedAdsController.Instance?.ShowRewardedAd(placement);
    }

    /// <summary>A watched lock advert (kinds 9, 10, 15): one opens the lock and records it in the store.</summary>
    public static void RewardModeLock(int kind)
    {
        switch (kind)
        {
            case 9:
                Data_QZ.offroadcount = MenuRewards.Count(Data_QZ.offroadcount, 1);
                if (Data_QZ.offroadcount == 1) { Prefs.SetInt(StaticVariables.OffRoadPrefs, 1); Data_QZ.offroad = true; }
                break;
            case 10:
                Data_QZ.mountaincount = MenuRewards.Count(Data_QZ.mountaincount, 1);
                if (Data_QZ.mountaincount == 1) { Prefs.SetInt(StaticVariables.MountainPrefs, 1); Data_QZ.mountain = true; }
                break;
            case 15:
                Data_QZ.parkingcount = MenuRewards.Count(Data_QZ.parkingcount, 1);
                if (Data_QZ.parkingcount == 1) { Prefs.SetInt(StaticVariables.ParkingPrefs, 1); Data_QZ.parking = true; }
                break;
        }
    }

    private static void SetText(Text? t, string s)
    {
        if (t is not null && t.Value != s) t.Value = s;
    }

    private static void Hide(SceneObject? o)
    {
        if (o is not null && o.ActiveSelf) o.SetActive(false);
    }
}
