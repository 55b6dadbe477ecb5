using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>One achievement as the menu shows it: its texts and reward, and the panel pieces that show its state.</summary>
public sealed class Achievement
{
    public string Title = "";
    public string Sub_Title = "";
    /// <summary>The number shown in front of the entry.</summary>
    public int Sr_No;
    /// <summary>The index in the two stored keys ("AchievementPrefs" + index, "AchievementClaimedPrefs" + index).</summary>
    public int Pref_Index;
    public int RewardValue;
    public Button? ClaimBtn;
    public Text? SrNoTxt, TitleTxt, Sub_TitleTxt, RewardValueTxt;
    public SceneObject? CompletedObj, ClaimedObj;

    public string EarnedKey => StaticVariables.AchievementPrefs + Pref_Index.ToString(CultureInfo.InvariantCulture);
    public string ClaimedKey => StaticVariables.AchievementClaimedPrefs + Pref_Index.ToString(CultureInfo.InvariantCulture);
    public bool Earned => Prefs.GetInt(EarnedKey) == 1;
    public bool Claimed => Prefs.GetInt(ClaimedKey) == 1;
}

/// <summary>
/// The achievements panel of the menu: lays every entry out as not yet earned, earned and waiting to be
/// claimed, or claimed, and pays an entry's cash reward when its claim button is pressed.
/// </summary>
public sealed class AchievementController : Behaviour
{
    public MainMenuController? MainMenuController;
    public SceneObject? RewardDeliveredPanel;
    public Text? RewardDeliveredPanelValueTxt;
    public List<Achievement> AllAchievements = new();

    protected override void OnFirstFrame() => LayoutAll();

    private void LayoutAll()
    {
        foreach (var r in AllAchievements)
        {
            SetText(r.SrNoTxt, ToDualDigit(r.Sr_No));
            SetText(r.TitleTxt, r.Title);
            SetText(r.Sub_TitleTxt, r.Sub_Title);
            SetText(r.RewardValueTxt, r.RewardValue.ToString(CultureInfo.InvariantCulture));
            if (!r.Earned)
            {
                if (r.ClaimBtn is { } b)
                {
                    b.Interactable = false;
                    SetExtra(b, false);
                }
                continue;
            }
            r.CompletedObj?.SetActive(true);
            if (r.Claimed)
            {
                if (r.ClaimBtn is { } b)
                {
                    b.Owner.SetActive(false);
                    SetExtra(b, false);
                }
                r.ClaimedObj?.SetActive(true);
            }
            else if (r.ClaimBtn is { } b)
            {
                b.Interactable = true;
                SetExtra(b, true);
            }
        }
    }

    /// <summary>
    /// The claim button of the entry at <paramref name="achievement_index"/> in the list. An entry that is not
    /// earned, or already claimed, pays nothing: a second press in the same frame, or a call from anywhere but
    /// the button, must not pay twice.
    /// </summary>
    public void OnClaimPressed(int achievement_index)
    {
        if (achievement_index < 0 || achievement_index >= AllAchievements.Count) return;
        var r = AllAchievements[achievement_index];
        if (!r.Earned || r.Claimed) return;
        Prefs.SetInt(StaticVariables.CashPrefs, Prefs.GetInt(StaticVariables.CashPrefs) + r.RewardValue);
        (MainMenuController?.CashController ?? CashController.Instance)?.UpdateCashDisplay();
        Prefs.SetInt(r.ClaimedKey, 1);
        SetText(RewardDeliveredPanelValueTxt, r.RewardValue.ToString(CultureInfo.InvariantCulture) + " $");
        RewardDeliveredPanel?.SetActive(true);
        if (r.ClaimBtn is { } b) b.Owner.SetActive(false);
        r.ClaimedObj?.SetActive(true);
    }

    public static string ToDualDigit(int x) => StaticVariables.ToDualDigit(x);

    /// <summary>How many of <paramref name="records"/> are earned and not yet claimed (the menu button's badge).</summary>
    public static int ClaimableCount(IReadOnlyList<Achievement> records)
    {
        var n = 0;
        for (var i = 0; i < records.Count; i++)
            if (records[i].Earned && !records[i].Claimed) n++;
        return n;
    }

    /// <summary>The claim button's own attention-getter, on only while there is something to claim.</summary>
    private static void SetExtra(Button b, bool on)
    {
        if (b.Get<ClaimPulse>() is { } pulse) pulse.Enabled = on;
    }

    private static void SetText(Text? t, string value)
    {
        if (t is not null) t.Value = value;
    }
}

/// <summary>A claim button that can be pressed turns green and breathes gently, so the eye finds it.</summary>
public sealed class ClaimPulse : Behaviour
{
    public float Amount = 0.06f;
    public float Period = 1.4f;
    public Image? Face;
    public Color OnColor = UiPalette.Success;
    public Color OffColor = UiPalette.Button;

    private float _phase;

    protected override void OnActivated()
    {
        if (Face is not null) Face.Color = OnColor;
    }

    protected override void OnFrame()
    {
        _phase = (_phase + Runtime.Clock.UnscaledDeltaTime / Period) % 1f;
        Transform.LocalScale = new System.Numerics.Vector3(1f + Amount * 0.5f * (1f - MathF.Cos(_phase * MathF.Tau)));
    }

    protected override void OnDeactivated()
    {
        _phase = 0f;
        Transform.LocalScale = System.Numerics.Vector3.One;
        if (Face is not null) Face.Color = OffColor;
    }
}

/// <summary>The achievements button's badge: how many rewards wait to be claimed, shown whenever the button is.</summary>
public sealed class AchievementBadge : Behaviour
{
    public AchievementController? Achievements;
    public SceneObject? Badge;
    public Text? CountTxt;

    private int _shown = -1;

    protected override void OnActivated() => Refresh();

    public void Refresh()
    {
        var n = Achievements is null ? 0 : AchievementController.ClaimableCount(Achievements.AllAchievements);
        Badge?.SetActive(n > 0);
        if (n == _shown) return;
        _shown = n;
        if (CountTxt is not null) CountTxt.Value = n.ToString(CultureInfo.InvariantCulture);
    }
}
