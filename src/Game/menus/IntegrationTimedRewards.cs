using System.Globalization;
using Engine.Core;
using Engine.Kits.TimedRewards;
using Engine.UI;

namespace BusGame;

/// <summary>
/// Collects the timed-rewards kit's prizes while its panel is open: each claimed prize is written to the log
/// and added to the stored total "MY_REWARD_KEY". The game's prizes are cash, so a cash prize is also paid
/// into the balance and the cash pill refreshed.
/// </summary>
public sealed class IntegrationTimedRewards : Behaviour
{
    public const string RewardKey = "MY_REWARD_KEY";
    public const string CashUnit = "Cash";

    public MainMenuController? MainMenuController;

    private TimedRewards? _kit;

    protected override void OnActivated()
    {
        _kit = TimedRewards.Of(Runtime);
        _kit.onClaimPrize += OnClaimPrizeTimedRewards;
    }

    protected override void OnDeactivated()
    {
        if (_kit is not null) _kit.onClaimPrize -= OnClaimPrizeTimedRewards;
        _kit = null;
    }

    public void OnClaimPrizeTimedRewards(int index)
    {
        var prize = TimedRewards.Of(Runtime).GetReward(index);
        Log.Info($"Timed reward collected: {prize.unit} {prize.reward.ToString(CultureInfo.InvariantCulture)}.");
        Prefs.SetInt(RewardKey, Prefs.GetInt(RewardKey) + prize.reward);
        if (prize.unit == CashUnit)
        {
            Prefs.SetInt(StaticVariables.CashPrefs, Prefs.GetInt(StaticVariables.CashPrefs) + prize.reward);
            (MainMenuController?.CashController ?? CashController.Instance)?.UpdateCashDisplay();
        }
        Prefs.Save();
    }
}

/// <summary>One day's card on the daily-rewards panel.</summary>
public sealed class DailyRewardCard
{
    public SceneObject? Root, CollectedObj, ReadyObj;
    public Text? AmountTxt;
}

/// <summary>
/// The daily-rewards panel: the prizes of the round as day cards (collected, ready, to come), the claim button
/// while a prize is due, otherwise the time left until the next, and the total collected so far.
/// </summary>
public sealed class DailyRewardsView : Behaviour
{
    public List<DailyRewardCard> Cards = new();
    public Button? ClaimBtn;
    public SceneObject? CountdownObj;
    public Text? CountdownTxt, TotalTxt, ClaimTxt;
    public SceneObject? CollectedPanel;
    public Text? CollectedPanelValueTxt;

    private long _shownSeconds = -1;
    private int _shownTotal = -1;
    private bool? _shownCanClaim;
    private int _shownIndex = -1;

    private TimedRewards Kit => TimedRewards.Of(Runtime);

    protected override void OnActivated()
    {
        _shownSeconds = -1;
        _shownTotal = -1;
        _shownCanClaim = null;
        _shownIndex = -1;
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    /// <summary>The claim button: the kit pays through its notification, and the card shows the prize taken.</summary>
    public void OnClaimPressed()
    {
        var kit = Kit;
        var index = kit.NextIndex;
        if (!kit.ClaimPrize()) return;
        if (CollectedPanelValueTxt is not null) CollectedPanelValueTxt.Value = kit.GetReward(index).reward.ToString(CultureInfo.InvariantCulture) + " $";
        CollectedPanel?.SetActive(true);
        Refresh();
    }

    // Texts change only when what they say changes: the countdown once a second.
    private void Refresh()
    {
        var kit = Kit;
        var canClaim = kit.CanClaim;
        var index = kit.NextIndex;
        if (canClaim != _shownCanClaim || index != _shownIndex)
        {
            _shownCanClaim = canClaim;
            _shownIndex = index;
            for (var i = 0; i < Cards.Count; i++)
            {
                var c = Cards[i];
                c.CollectedObj?.SetActive(i < index);
                c.ReadyObj?.SetActive(canClaim && i == index);
            }
            ClaimBtn?.Owner.SetActive(canClaim);
            CountdownObj?.SetActive(!canClaim);
            if (ClaimTxt is not null && index < kit.rewards.Count)
                ClaimTxt.Value = "CLAIM DAY " + (index + 1).ToString(CultureInfo.InvariantCulture);
        }
        if (!canClaim)
        {
            var left = (long)Math.Ceiling(kit.TimeUntilClaim.TotalSeconds);
            if (left != _shownSeconds)
            {
                _shownSeconds = left;
                if (CountdownTxt is not null) CountdownTxt.Value = "Next prize in " + Clock(left);
            }
        }
        var total = Prefs.GetInt(IntegrationTimedRewards.RewardKey);
        if (total != _shownTotal)
        {
            _shownTotal = total;
            if (TotalTxt is not null) TotalTxt.Value = "Collected so far: " + total.ToString(CultureInfo.InvariantCulture) + " $";
        }
    }

    /// <summary>Hours, minutes and seconds, each with two digits.</summary>
    public static string Clock(long seconds)
    {
        var s = Math.Max(0, seconds);
        return StaticVariables.ToDualDigit((int)(s / 3600)) + ":" + StaticVariables.ToDualDigit((int)(s / 60 % 60)) + ":" + StaticVariables.ToDualDigit((int)(s % 60));
    }
}

/// <summary>The daily-rewards button's badge: on while a prize is due (looked at once a second).</summary>
public sealed class DailyRewardBadge : Behaviour
{
    public SceneObject? Badge;
    private float _sinceCheck;

    protected override void OnActivated() => Check();

    protected override void OnFrame()
    {
        _sinceCheck += Runtime.Clock.UnscaledDeltaTime;
        if (_sinceCheck >= 1f) Check();
    }

    private void Check()
    {
        _sinceCheck = 0f;
        var due = TimedRewards.Of(Runtime).CanClaim;
        if (Badge is not null && Badge.ActiveSelf != due) Badge.SetActive(due);
    }
}
