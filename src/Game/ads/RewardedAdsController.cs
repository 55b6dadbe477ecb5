using System.Reflection;
using Engine.Core;

namespace BusGame;

/// <summary>Where every rewarded-advert request goes; the reward, if any, arrives later through the dispatcher.</summary>
public sealed class RewardedAdsController : Behaviour
{
    public static RewardedAdsController? Instance;

    protected override void OnCreate()
    {
        if (Instance is { IsAlive: true } && Instance != this) { SceneObject.Destroy(Owner); return; }
        Instance = this;
        SceneObject.KeepAcrossScenes(Owner);
    }

    /// <summary>Callers set <see cref="Data_QZ.AdType"/> first; nothing is returned, the reward comes later or never.</summary>
    public void ShowRewardedAd(string placement)
    {
        if (MaxAdsManager.Insatance is { IsAlive: true } ads) ads.ShowRewardedAd(placement);
        else Log.Info($"Rewarded advert '{placement}' requested; no advert manager, nothing is granted.");
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>
/// The reward state (the kind of the next reward and the unlock counters of the menus) and the reward
/// dispatcher: when a network reports a watched advert, the kind asked for is granted through the
/// operation of the screen that owns it. Each request grants at most once, however many networks
/// report a reward for it.
/// </summary>
public static class Data_QZ
{
    public const int CashRewardAmount = 1000;

    /// <summary>The kind of the next reward; set by the requester, kept after a grant.</summary>
    public static int AdType;
    public static int offroadcount, mountaincount, parkingcount;
    public static bool offroad, mountain, parking;
    public static int twoads, threeads;

    // The advert a reward may still be given for: opened by a request, closed by its one grant.
    private static bool _rewardOpen;
    private static int _rewardKind;

    /// <summary>Whether a requested advert may still give its reward.</summary>
    public static bool RewardPending => _rewardOpen;

    /// <summary>The rewards granted in this launch, in order (kind and reporting network); a kind whose owner was missing is not among them.</summary>
    public static List<(int Kind, string Network)> Granted { get; } = new();

    internal static void ResetForLaunch()
    {
        AdType = 0;
        offroadcount = mountaincount = parkingcount = 0;
        offroad = mountain = parking = false;
        twoads = threeads = 0;
        _rewardOpen = false;
        _rewardKind = 0;
        Granted.Clear();
        AdvertLaunch.Reset();
    }

    /// <summary>A rewarded advert was asked for: its reward will be the kind in <see cref="AdType"/> now.</summary>
    public static void RewardRequested()
    {
        _rewardOpen = true;
        _rewardKind = AdType;
    }

    /// <summary>No advert could be shown for the request: no reward can come for it.</summary>
    public static void RewardNotShown() => _rewardOpen = false;

    /// <summary>
    /// A network reports that the player watched the advert through. The first report for a request
    /// grants its kind; any later report (the other network, a repeated callback) grants nothing.
    /// </summary>
    public static void RewardEarned(string network)
    {
        if (!_rewardOpen)
        {
            Log.Info($"Advert reward reported by {network} with no request waiting for one; nothing granted again.");
            return;
        }
        _rewardOpen = false;
        var kind = _rewardKind;
        if (AnalyticsManager.instance is { IsAlive: true } analytics)
            analytics.SendAdEvent(network, "Rewarded", "Complete", MaxAdsManager.Insatance?.ad_placement_name_rwd ?? "");
        var granted = kind == 0 ? GiveCashReward() : GiveReward(kind, Registry);
        if (granted) Granted.Add((kind, network));
    }

    /// <summary>Kind 0: cash.</summary>
    private static bool GiveCashReward()
    {
        Prefs.AddInt(StaticVariables.CashPrefs, CashRewardAmount);
        if (CashController.Instance is { IsAlive: true } cash) cash.UpdateCashDisplay();
        return true;
    }

    private static ReferenceManager? Registry => ReferenceManager.Instance is { IsAlive: true } rm ? rm : null;

    /// <summary>Grants <paramref name="kind"/> through its owner; false when the owner is not there (nothing is granted).</summary>
    private static bool GiveReward(int kind, ReferenceManager? registry)
    {
        switch (kind)
        {
            case 1:
                if (registry?.LevelCompleteController is not { IsAlive: true } complete) return Missing(kind, "the level-complete panel");
                complete.OnCashRewardDoubled_Awarded();
                return true;
            case 2:
                if (registry?.GameManager is not { IsAlive: true } manager) return Missing(kind, "the gameplay manager");
                manager.OnSkipLevel();
                return true;
            case 3:
                if (registry?.FuelController is not { IsAlive: true } fuel) return Missing(kind, "the fuel controller");
                fuel.AwardFreeFuelFilling();
                return true;
            case 4:
                return registry?.GameManager?.CurrentLevel is { IsAlive: true } level
                    ? OwnerLookup.Call(kind, "Level03", "Revive", within: level)
                    : Missing(kind, "a level in play");
            case 5:
                if (LevelSelectionController.instance is not { IsAlive: true } levels) return Missing(kind, "the level panel");
                levels.UnlockLevel_Awarded();
                return true;
            case 9 or 10 or 15:
                // The mode locks are counted and opened by the menu's lock operation.
                modeLocking.RewardModeLock(kind);
                return true;
            case 11:
                if (LevelSelectionController.instance is not { IsAlive: true } trial) return Missing(kind, "the level panel");
                trial.PlayLevelOnce_Awarded();
                return true;
            case 12 or 13 or 14:
                // Two- and three-advert buses count even without a garage; the unlock (vidunlockBus) needs one.
                var garage = BusSelectionController.instance is { IsAlive: true };
                MenuRewards.GrantBusVideo(kind);
                return kind != 12 || garage || Missing(kind, "the garage");
            case 16:
                if (SceneObject.FindFirst<Boosterbnt>() is not { } booster) return Missing(kind, "a booster button");
                booster.BoosterUnlock();
                return true;
            case 17:
                if (registry?.FuelController is not { IsAlive: true } lowFuel) return Missing(kind, "the fuel controller");
                lowFuel.AwardFreeFuelFilling1();
                return true;
            case 18:
                if (registry?.UIController is not { IsAlive: true } ui) return Missing(kind, "the gameplay interface");
                ui.ContinueDone();
                return true;
            default:
                Log.Info($"Advert reward kind {kind} grants nothing.");
                return false;
        }
    }

    private static bool Missing(int kind, string what)
    {
        Log.Info($"Advert reward kind {kind}: {what} is not in the current scene; nothing granted.");
        return false;
    }

    /// <summary>
    /// Grant targets whose classes may not be part of the game yet: found by type name when the reward
    /// arrives, so the grant works as soon as the owner exists, and is skipped (and logged) until then.
    /// </summary>
    private static class OwnerLookup
    {
        public static bool Call(int kind, string typeName, string operation, SceneObject? within)
        {
            var type = typeof(Data_QZ).Assembly.GetType("BusGame." + typeName);
            if (type is null || !typeof(Component).IsAssignableFrom(type))
            {
                Log.Warn($"Advert reward kind {kind}: {typeName} is not part of the game yet; nothing granted.");
                return false;
            }
            var method = type.GetMethod(operation, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (method is null)
            {
                Log.Warn($"Advert reward kind {kind}: {typeName} has no operation {operation}; nothing granted.");
                return false;
            }
            var target = Find(type, within);
            if (target is null) return Missing(kind, within is null ? "a " + typeName : within.Name + "'s " + typeName);
            method.Invoke(target, null);
            return true;
        }

        private static Component? Find(Type type, SceneObject? within)
        {
            var candidates = within is not null
                ? within.GetAllInChildren<Component>()
                : GameRuntime.Current?.Scenes.FindAll<Component>() ?? [];
            foreach (var c in candidates)
                if (type.IsInstanceOfType(c) && c.IsAlive && c.Owner.ActiveInHierarchy) return c;
            return null;
        }
    }
}

/// <summary>A button that asks for a rewarded advert granting the kind it was given ("Revive_" placement).</summary>
public sealed class RewardedAdButton : Behaviour
{
    public const string Placement = "Revive_";

    /// <summary>The kind this button grants when the scene binds <see cref="ShowRewardedAd()"/> without one.</summary>
    public int Kind;

    public void ShowRewardedAd() => ShowRewardedAd(Kind);

    public void ShowRewardedAd(int kind)
    {
        Data_QZ.AdType = kind;
        if (RewardedAdsController.Instance is { IsAlive: true } ads) ads.ShowRewardedAd(Placement);
        else Log.Info($"Rewarded advert '{Placement}' requested; no advert controller, nothing is granted.");
    }
}

/// <summary>The advert singletons a fresh launch starts without (a new game in the same process, as tests make).</summary>
internal static class AdvertLaunch
{
    public static void Reset()
    {
        MaxAdsManager.Insatance = null;
        RewardedAdsController.Instance = null;
        GoogleAdMobController.instance = null;
        GoogleAdMobController._currentRewardPlacement = "";
        AppOpenAdLauncher.instance = null;
        AppOpenAdManager.ResetForLaunch();
        TouchAd.Instance = null;
        InGameAdvertising.ResetForTests();
    }
}
