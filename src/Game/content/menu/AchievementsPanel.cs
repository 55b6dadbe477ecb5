/*
 * Holds the table of achievements and builds the menu interface for them. Build makes the panel
 * and creates one Achievement per table row, each carrying its data together with the widgets that
 * show it, and adds them to an AchievementController. That controller is handed back to the
 * caller, because MenuButton needs it for the badge, so Build has to run first. Entries start in a
 * neutral state, with blank labels and the earned and claimed marks hidden. CashPopup is also used
 * by the daily rewards panel.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace BusGame.Content;

/// <summary>
/// The ten achievements: what each asks, and its cash reward. The index is the one the game records when the
/// goal is reached (career level scripts, the distance counter, fuel and hits), so the order is fixed by them.
/// Distance counts in steps of 100 m, so 100 steps are 10 km.
/// </summary>
public static class AchievementRecords
{
    /// <summary>
    /// Position in this array becomes Pref_Index, and position plus one the number shown. The
    /// amounts named in the subtitles are display text only, so editing one here does not move the
    /// goal itself.
    /// </summary>
    public static readonly (string Title, string SubTitle, int Reward)[] All =
    [
        ("First Route", "Finish career level 1", 250),
        ("Filling Up", "Fill your tank 3 times", 300),
        ("Road Runner", "Drive 10 km in total", 400),
        ("By the Book", "Finish career level 4 without speeding", 500),
        ("Long Haul", "Drive 15 km in total", 600),
        ("Marathon", "Drive 20 km in total", 800),
        ("Bumper Cars", "Bump into 50 obstacles", 500),
        ("Fuel Veteran", "Fill your tank 25 times", 1000),
        ("Tow Master", "Finish the tow job of career level 12", 1200),
        ("Demolition", "Bump into 75 obstacles", 800),
    ];
}

/// <summary>The achievements panel: two columns of five entries, the reward pop-up and the back button.</summary>
internal static class AchievementsPanel
{
    /// <summary>
    /// Sized to fill the 1180 by 580 card. Two columns take 36 + 540 + 28 + 540 = 1144, which
    /// leaves 36 on the right; five rows take 5 * 84 + 4 * 10 = 460, which from 96 down ends at
    /// 556.
    /// </summary>
    private const float RowWidth = 540f, RowHeight = 84f, RowGap = 10f;

    public static SceneObject Build(MenuUi ui, SceneObject canvas, out AchievementController controller)
    {
        var (panel, card) = ui.Modal(canvas, "AchievementsPanel", "ACHIEVEMENTS", new Vector2(1180, 580));
        var c = panel.Add<AchievementController>();
        c.MainMenuController = ui.Menu;
        controller = c;

        var hint = UiBuilder.Label(card, "AchievementsHint", "Reach a goal while driving, then claim its cash here.", 20, AnchorPreset.Top, new Vector2(0, -62), new Vector2(900, 30));
        hint.Color = UiPalette.TextDim;
        var back = ui.Button(card, "OnAchievenmentsBackPressed", "BACK", "icon_arrow_left", AnchorPreset.TopLeft, new Vector2(22, -18), new Vector2(170, 56),
            ui.Menu.OnAchievenmentsBackPressed);
        back.Owner.Add<DefaultButton>();

        var records = AchievementRecords.All;
        for (var i = 0; i < records.Length; i++)
        {
            // Fills the left column first. Index 7 gives column 1 and row 2, so x is 36 + 568 =
            // 604 and y is -96 - 188 = -284. An eleventh record would start a third column at x
            // 1172, almost wholly off the card.
            var column = i / 5;
            var row = i % 5;
            var pos = new Vector2(36 + column * (RowWidth + 28), -96 - row * (RowHeight + RowGap));
            // Added in table order, so the place in the list equals the index that the entry's
            // claim button sends.
            c.AllAchievements.Add(Entry(ui, c, card, i, pos));
        }

        var (delivered, value) = CashPopup(ui, panel, "RewardDeliveredPanel", "REWARD CLAIMED");
        c.RewardDeliveredPanel = delivered;
        c.RewardDeliveredPanelValueTxt = value;
        return panel;
    }

    /// <summary>
    /// Makes the widgets of one entry and stores them beside its data. The title, reward and number
    /// labels stay empty here, since their values travel in the Achievement for the controller to
    /// show.
    /// </summary>
    private static Achievement Entry(MenuUi ui, AchievementController c, SceneObject card, int index, Vector2 pos)
    {
        var (title, sub, reward) = AchievementRecords.All[index];
        var rowName = "Achievement" + index;
        var row = UiBuilder.Image(card, rowName, null, UiPalette.Track with { A = 0.3f }, AnchorPreset.TopLeft, pos, new Vector2(RowWidth, RowHeight));
        row.CornerRadius = 14;
        row.RaycastTarget = false;
        var r = new Achievement { Title = title, Sub_Title = sub, RewardValue = reward, Sr_No = index + 1, Pref_Index = index };

        // Earned: a green frame round the entry and a tick on its number.
        var done = UiBuilder.Image(row.Owner, "CompletedObj", null, Color.White with { A = 0f }, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        done.CornerRadius = 14;
        done.BorderWidth = 3;
        done.BorderColor = UiPalette.Success;
        done.RaycastTarget = false;
        done.Owner.SetActive(false);
        r.CompletedObj = done.Owner;

        var number = UiBuilder.Image(row.Owner, "SrNo", null, UiPalette.Button, AnchorPreset.Left, new Vector2(12, 0), new Vector2(56, 56));
        // Half of the 56 size, which rounds the square into a circle.
        number.CornerRadius = 28;
        number.RaycastTarget = false;
        r.SrNoTxt = UiBuilder.Label(number.Owner, "SrNoTxt", "", 22, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        r.SrNoTxt.Bold = true;
        // Child of the frame rather than of the number, so one SetActive shows or hides both. At x
        // 50 to 76 it overlaps the right edge of the number, which ends at 68.
        var tick = UiBuilder.Image(done.Owner, "Tick", "circle", UiPalette.Success, AnchorPreset.BottomLeft, new Vector2(50, 8), new Vector2(26, 26));
        tick.RaycastTarget = false;
        UiBuilder.Image(tick.Owner, "Icon", "icon_check", UiPalette.TextDark, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero).Owner.Rect().Stretch(5, 5, 5, 5);

        // Title and reward on the first line, what it asks under them.
        r.TitleTxt = UiBuilder.Label(row.Owner, "TitleTxt", "", 24, AnchorPreset.TopLeft, new Vector2(82, -8), new Vector2(214, 34), Alignment.MiddleLeft);
        r.TitleTxt.Bold = true;
        r.TitleTxt.AutoShrink = true;
        UiBuilder.Image(row.Owner, "CashIcon", "icon_cash", UiPalette.Accent, AnchorPreset.TopLeft, new Vector2(300, -12), new Vector2(28, 28)).RaycastTarget = false;
        r.RewardValueTxt = UiBuilder.Label(row.Owner, "RewardValueTxt", "", 22, AnchorPreset.TopLeft, new Vector2(332, -8), new Vector2(62, 34), Alignment.MiddleLeft);
        r.RewardValueTxt.Bold = true;
        r.RewardValueTxt.Color = UiPalette.Accent;
        r.RewardValueTxt.AutoShrink = true;
        r.Sub_TitleTxt = UiBuilder.Label(row.Owner, "Sub_TitleTxt", "", 19, AnchorPreset.TopLeft, new Vector2(82, -44), new Vector2(312, 32), Alignment.MiddleLeft);
        r.Sub_TitleTxt.Color = UiPalette.TextDim;
        r.Sub_TitleTxt.AutoShrink = true;

        // The handler captures this call's own index, so each button claims its own entry. It
        // cannot be pressed until the entry's state allows it.
        var claim = ui.Button(row.Owner, "ClaimBtn" + index, "CLAIM", null, AnchorPreset.Right, new Vector2(-14, 0), new Vector2(128, 56), () => c.OnClaimPressed(index));
        claim.Interactable = false;
        // Switched off along with the button, so an entry that is not ready does not draw the eye.
        var pulse = claim.Owner.Add<ClaimPulse>();
        pulse.Face = claim.Owner.Get<Image>();
        pulse.Enabled = false;
        r.ClaimBtn = claim;

        // Has the same anchor, offset and size as the claim button because it takes that button's
        // place, so the two are not meant to show together.
        var claimed = UiBuilder.Image(row.Owner, "ClaimedObj", null, UiPalette.Success with { A = 0.18f }, AnchorPreset.Right, new Vector2(-14, 0), new Vector2(128, 56));
        claimed.CornerRadius = 12;
        claimed.RaycastTarget = false;
        UiBuilder.Image(claimed.Owner, "Icon", "icon_check", UiPalette.Success, AnchorPreset.Left, new Vector2(10, 0), new Vector2(26, 26)).RaycastTarget = false;
        var claimedText = UiBuilder.Label(claimed.Owner, "Text", "CLAIMED", 20, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        // The left inset of 38 clears the tick, which covers 10 to 36.
        claimedText.Owner.Rect().Stretch(38, 0, 6, 0);
        claimedText.Bold = true;
        claimedText.Color = UiPalette.Success;
        claimed.Owner.SetActive(false);
        r.ClaimedObj = claimed.Owner;
        return r;
    }

    /// <summary>
    /// The main panel's achievements button, bottom right (clear of the banner strip at the top), with a badge
    /// counting the rewards that wait to be claimed.
    /// </summary>
    public static Button MenuButton(MenuUi ui, SceneObject mainPanel, AchievementController achievements, Vector2 position)
    {
        var b = ui.Button(mainPanel, "OnAchievenmentsPressed", "ACHIEVEMENTS", "icon_trophy", AnchorPreset.BottomRight, position, new Vector2(300, 76),
            ui.Menu.OnAchievenmentsPressed);
        var badge = UiBuilder.Image(b.Owner, "ClaimBadge", "circle", UiPalette.Danger, AnchorPreset.TopRight, new Vector2(14, 14), new Vector2(38, 38));
        badge.RaycastTarget = false;
        var count = UiBuilder.Label(badge.Owner, "ClaimBadgeCount", "0", 20, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        count.Bold = true;
        badge.Owner.SetActive(false);
        // Sits on the button and not on the badge, so it stays active while the badge it controls
        // is hidden.
        var counter = b.Owner.Add<AchievementBadge>();
        counter.Achievements = achievements;
        counter.Badge = badge.Owner;
        counter.CountTxt = count;
        return b;
    }

    /// <summary>A pop-up over a panel saying how much cash was just paid; its value label is named after the pop-up.</summary>
    public static (SceneObject Panel, Text Value) CashPopup(MenuUi ui, SceneObject parent, string name, string title)
    {
        // The lookups below depend on the names ui.Popup gives its children: for
        // "RewardDeliveredPanel" the card must be called "RewardDeliveredPanelCard" and hold a
        // "Message". A renamed child makes Find return nothing and the build fail.
        var popup = ui.Popup(parent, name, title, "Added to your cash:", UiPalette.Success);
        var card = popup.Transform.Find(name + "Card")!.Owner;
        var message = card.Transform.Find("Message")!.Owner.Rect();
        // Moves the message to the upper part of the card, leaving room for the icon and amount
        // below it.
        message.AnchoredPosition = new Vector2(0, -74);
        message.SizeDelta = new Vector2(470, 36);
        UiBuilder.Image(card, "CashIcon", "icon_cash", UiPalette.Accent, AnchorPreset.Top, new Vector2(-90, -124), new Vector2(52, 52)).RaycastTarget = false;
        // Left empty for the caller, which keeps this label and writes the amount before showing
        // the pop-up.
        var value = UiBuilder.Label(card, name + "ValueTxt", "", 40, AnchorPreset.Top, new Vector2(40, -122), new Vector2(220, 56));
        value.Bold = true;
        value.Color = UiPalette.Accent;
        return (popup, value);
    }
}
