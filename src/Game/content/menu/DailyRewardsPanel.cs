/*
 * Sets up the daily prize table and builds the menu interface for it. Build first calls Configure,
 * so the timed-rewards kit holds the prizes before the panel's components are added. It then makes
 * one card per prize, a claim button and a countdown that share one place, a total and a pop-up,
 * and stores them on DailyRewardsView, which handles the claim press. MenuButton is separate and
 * takes nothing from the panel.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Kits.TimedRewards;
using Engine.UI;

namespace BusGame.Content;

/// <summary>The daily prizes: a week of cash, one a day, round again after the seventh.</summary>
public static class DailyRewardRecords
{
    /// <summary>
    /// The panel's hint spells out 24 hours in its own text, so a new interval needs that text
    /// changed too.
    /// </summary>
    public static readonly TimeSpan Interval = TimeSpan.FromHours(24);
    /// <summary>
    /// The length sets how many cards are made and how wide their row is, and the last entry gets
    /// the special icon. A full round pays 1900.
    /// </summary>
    public static readonly int[] Cash = [100, 150, 200, 250, 300, 400, 500];

    /// <summary>Sets the launch's timed-rewards kit to these prizes (the kit outlives the menu, so this runs at each menu load).</summary>
    public static TimedRewards Configure(GameRuntime rt)
    {
        var kit = TimedRewards.Of(rt);
        kit.Interval = Interval;
        // The kit may still hold the prizes of an earlier menu load. Without clearing, a second
        // load would leave fourteen entries instead of seven.
        kit.rewards.Clear();
        foreach (var c in Cash) kit.rewards.Add(new TimedReward(IntegrationTimedRewards.CashUnit, c));
        // Each menu visit keeps the time played so far, so a launch that ends without quitting loses little of it.
        kit.Save();
        return kit;
    }
}

/// <summary>The daily-rewards panel: seven day cards, the claim button or the wait, the total collected.</summary>
internal static class DailyRewardsPanel
{
    private const float CardWidth = 128f, CardGap = 14f;

    public static SceneObject Build(MenuUi ui, SceneObject canvas)
    {
        DailyRewardRecords.Configure(canvas.Runtime);
        var (panel, card) = ui.Modal(canvas, "DailyRewardsPanel", "DAILY REWARDS", new Vector2(1060, 520));
        var integration = panel.Add<IntegrationTimedRewards>();
        integration.MainMenuController = ui.Menu;
        var view = panel.Add<DailyRewardsView>();

        var hint = UiBuilder.Label(card, "DailyRewardsHint", "A new prize every 24 hours. Come back tomorrow for the next day's!", 20, AnchorPreset.Top,
            new Vector2(0, -62), new Vector2(900, 30));
        hint.Color = UiPalette.TextDim;
        var back = ui.Button(card, "OnDailyRewardsBackPressed", "BACK", "icon_arrow_left", AnchorPreset.TopLeft, new Vector2(22, -18), new Vector2(170, 56),
            ui.Menu.OnDailyRewardsBackPressed);
        back.Owner.Add<DefaultButton>();

        var cash = DailyRewardRecords.Cash;
        // Seven cards and six gaps: 7 * 128 + 6 * 14 = 980, which leaves 40 on each side of the
        // 1060 card. An eighth card would make the row 1122, wider than the card.
        var rowWidth = cash.Length * CardWidth + (cash.Length - 1) * CardGap;
        // Offsets are measured from the middle of the card to the middle of each day. The first is
        // -490 + 64 = -426, each next one is 142 further on, day 4 lands on 0 and day 7 on 426.
        for (var i = 0; i < cash.Length; i++)
            view.Cards.Add(DayCard(card, i, cash[i], new Vector2(-rowWidth / 2 + CardWidth / 2 + i * (CardWidth + CardGap), -112)));

        var claim = ui.Button(card, "ClaimDailyReward", "CLAIM", "icon_gift", AnchorPreset.Top, new Vector2(0, -338), new Vector2(340, 76), view.OnClaimPressed, primary: true);
        claim.Owner.Get<Image>()!.Color = UiPalette.Success;
        view.ClaimBtn = claim;
        // Relies on ui.Button naming its text child "Label"; the view keeps this text so it can
        // change the wording.
        view.ClaimTxt = claim.Owner.Transform.Find("Label")!.Owner.Get<Text>();
        var claimPulse = claim.Owner.Add<ClaimPulse>();
        claimPulse.Face = claim.Owner.Get<Image>();
        // Matches the green given to the button face above, so the two have to be changed
        // together.
        claimPulse.OffColor = UiPalette.Success;

        // Occupies the same spot as the claim button and starts hidden; the view holds both so
        // that it can show one or the other.
        var wait = UiBuilder.Image(card, "DailyCountdown", null, UiPalette.Track with { A = 0.35f }, AnchorPreset.Top, new Vector2(0, -338), new Vector2(440, 76));
        wait.CornerRadius = 16;
        wait.RaycastTarget = false;
        UiBuilder.Image(wait.Owner, "Icon", "icon_gift", UiPalette.TextDim, AnchorPreset.Left, new Vector2(18, 0), new Vector2(44, 44)).RaycastTarget = false;
        var countdown = UiBuilder.Label(wait.Owner, "CountdownTxt", "", 26, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        // The left inset of 70 keeps the text clear of the gift icon, which ends at 62.
        countdown.Owner.Rect().Stretch(70, 0, 16, 0);
        countdown.Bold = true;
        wait.Owner.SetActive(false);
        view.CountdownObj = wait.Owner;
        view.CountdownTxt = countdown;

        var total = UiBuilder.Label(card, "TotalTxt", "", 22, AnchorPreset.Bottom, new Vector2(0, 26), new Vector2(600, 34));
        total.Color = UiPalette.Accent;
        total.Bold = true;
        view.TotalTxt = total;

        // The value label comes back empty and is kept by the view, which fills in the sum paid.
        var (collected, value) = AchievementsPanel.CashPopup(ui, panel, "PrizeCollectedPanel", "PRIZE COLLECTED");
        view.CollectedPanel = collected;
        view.CollectedPanelValueTxt = value;
        return panel;
    }

    /// <summary>
    /// Makes the card for one day with its ready and collected marks hidden. The day and amount are
    /// written here once, so only the two marks are left to change with the player's progress.
    /// </summary>
    private static DailyRewardCard DayCard(SceneObject card, int index, int amount, Vector2 pos)
    {
        // The index counts from 0 and the shown day from 1, so the objects are named Day1 to Day7.
        var day = index + 1;
        var root = UiBuilder.Image(card, "Day" + day, null, UiPalette.Track with { A = 0.3f }, AnchorPreset.Top, pos, new Vector2(CardWidth, 190));
        root.CornerRadius = 16;
        root.RaycastTarget = false;
        var c = new DailyRewardCard { Root = root.Owner };

        // Ready: a yellow frame round the card and a tag under it.
        var ready = UiBuilder.Image(root.Owner, "ReadyObj", null, Color.White with { A = 0f }, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        ready.CornerRadius = 16;
        ready.BorderWidth = 4;
        ready.BorderColor = UiPalette.Accent;
        ready.RaycastTarget = false;
        // Child of the frame, so it appears and disappears with it. It hangs 14 below the card,
        // ending at 316 from the top, still clear of the claim button at 338.
        var tag = UiBuilder.Image(ready.Owner, "Tag", null, UiPalette.Accent, AnchorPreset.Bottom, new Vector2(0, -14), new Vector2(96, 30));
        tag.CornerRadius = 15;
        tag.RaycastTarget = false;
        var tagText = UiBuilder.Label(tag.Owner, "Text", "TODAY", 18, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        tagText.Bold = true;
        tagText.Color = UiPalette.TextDark;
        ready.Owner.SetActive(false);
        c.ReadyObj = ready.Owner;

        var title = UiBuilder.Label(root.Owner, "DayTxt", "DAY " + day.ToString(CultureInfo.InvariantCulture), 22, AnchorPreset.Top, new Vector2(0, -10), new Vector2(CardWidth - 12, 30));
        title.Bold = true;
        // The last prize stands out with a larger icon and a gift in place of cash. The test uses
        // the table's length, so it follows the last day if prizes are added.
        var size = index == DailyRewardRecords.Cash.Length - 1 ? 70f : 58f;
        UiBuilder.Image(root.Owner, "Icon", index == DailyRewardRecords.Cash.Length - 1 ? "icon_gift" : "icon_cash", UiPalette.Accent, AnchorPreset.Center, new Vector2(0, 4), new Vector2(size, size))
            .RaycastTarget = false;
        c.AmountTxt = UiBuilder.Label(root.Owner, "AmountTxt", amount.ToString(CultureInfo.InvariantCulture), 28, AnchorPreset.Bottom, new Vector2(0, 22), new Vector2(CardWidth - 12, 36));
        c.AmountTxt.Bold = true;
        c.AmountTxt.Color = UiPalette.Accent;

        // Collected: the card dims under a big tick.
        var done = UiBuilder.Image(root.Owner, "CollectedObj", null, Color.Black with { A = 0.55f }, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        done.CornerRadius = 16;
        done.RaycastTarget = false;
        UiBuilder.Image(done.Owner, "Tick", "icon_check", UiPalette.Success, AnchorPreset.Center, Vector2.Zero, new Vector2(64, 64)).RaycastTarget = false;
        done.Owner.SetActive(false);
        c.CollectedObj = done.Owner;
        return c;
    }

    /// <summary>The main panel's daily-rewards button, beside the achievements one, with a badge while a prize is due.</summary>
    public static Button MenuButton(MenuUi ui, SceneObject mainPanel, Vector2 position)
    {
        var b = ui.Button(mainPanel, "OnDailyRewardsPressed", "DAILY REWARD", "icon_gift", AnchorPreset.BottomRight, position, new Vector2(300, 76),
            ui.Menu.OnDailyRewardsPressed);
        var badge = UiBuilder.Image(b.Owner, "DailyBadge", "circle", UiPalette.Danger, AnchorPreset.TopRight, new Vector2(14, 14), new Vector2(38, 38));
        badge.RaycastTarget = false;
        UiBuilder.Label(badge.Owner, "Text", "!", 24, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero).Bold = true;
        badge.Owner.SetActive(false);
        // Attached to the button, which stays active, so it can bring the hidden badge back. It is
        // given only the badge object, with no link to the panel or its view.
        b.Owner.Add<DailyRewardBadge>().Badge = badge.Owner;
        return b;
    }
}
