using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>
/// The level-complete summary: stops the level timer, works out the stars, the time bonus and the cash
/// reward, records the best time of the level and pays. It runs once per gameplay scene, when its panel is
/// first shown; the reward then counts up on the panel.
/// </summary>
public sealed partial class LevelCompleteController : Behaviour
{
    public int timeBonusFactor = 2;
    public float timeToLerp = 1.5f;
    public float initialDelay = 0.5f;
    /// <summary>Shown as the best time in modes that keep none (free drive, open world).</summary>
    public float bestlevelcompleteTime;

    public Text? LvlRewardValueText;
    public Text? currentLevelTimeText;
    public Text? LvlTimeRemainingText;
    public Text? RewardFactorText;
    public Text? LvlTotalRewardValueText;
    public Text? LvlBestTimeText;
    public SceneObject? Star_1;
    public SceneObject? Star_2;
    public SceneObject? Star_3;
    public SceneObject? NewBestTimePanel;
    public SceneObject? RewardMutipliedPanel;
    public Button? DoubleRewardBtn;

    public float CashReward;
    public float timeRemaining;
    public float TotalCashReward;
    public float currentlevelcompleteTime;
    public float lastlevelcompleteTime;
    public int currentLevelReward;
    public float initialValue, finalValue, currentValue;
    public float initialValue_TC, finalValue_TC, currentValue_TC;
    public float t;
    public bool AllowLerp;
    public int Minutes;
    public int Seconds;

    /// <summary>The level timer; the registry's unless a test or the scene sets another.</summary>
    public Timer? LevelTimer;

    protected override void OnFirstFrame()
    {
        StaticVariables.LevelCompleted = true;
        CashReward = StaticVariables.LevelCashReward;
        SetText(LvlRewardValueText, "0");
        finalValue = CashReward;

        var timer = LevelTimer ??= ReferenceManager.Instance?.Timer;
        if (timer is not null)
        {
            timer.ActivateTimer = false;
            timeRemaining = timer.m_leftTime;
        }
        Minutes = GetLeftMinutes(timeRemaining);
        Seconds = GetLeftSeconds(timeRemaining);
        SetText(LvlTimeRemainingText, FormatTime(timeRemaining));

        SetText(RewardFactorText, "x" + timeBonusFactor.ToString(System.Globalization.CultureInfo.InvariantCulture));
        TotalCashReward = CashReward + timeRemaining * timeBonusFactor;
        SetText(LvlTotalRewardValueText, "0");
        finalValue_TC = TotalCashReward;

        currentlevelcompleteTime = StaticVariables.initialTotalLevelTime - timeRemaining;
        var elapsed = WholeUp(currentlevelcompleteTime);
        SetText(currentLevelTimeText, FormatTime(elapsed));

        RecordBestTime();
        AwardStars(elapsed);

        Schedule(nameof(TriggerLerp), initialDelay);
        Pay();
    }

    /// <summary>The preference key of a mode's best time for a level, or null for modes that keep none.</summary>
    public static string? BestTimeKey(int mode, int levelId) => mode switch
    {
        0 => "levelcompleteTime" + levelId,
        1 => "parklevelcompTime" + levelId,
        4 => "racelevelcompTime" + levelId,
        5 => "obstaclelevelcompTime" + levelId,
        _ => null,
    };

    /// <summary>The preference key of the most stars a level of a mode has been finished with, or null for modes without levels.</summary>
    public static string? BestStarsKey(int mode, int levelId) => BestTimeKey(mode, levelId) is { } time ? time.Replace("Time", "Stars", StringComparison.OrdinalIgnoreCase) : null;

    /// <summary>The most stars the level has been finished with (0 while it never was).</summary>
    public static int StoredStars(int mode, int levelId) => BestStarsKey(mode, levelId) is { } key ? Math.Clamp(Prefs.GetInt(key), 0, 3) : 0;

    private void RecordBestTime()
    {
        var key = BestTimeKey(StaticVariables.ModeID, StaticVariables.LevelID);
        if (key is null)
        {
            SetText(LvlBestTimeText, FormatTime(bestlevelcompleteTime));
            return;
        }
        if (!Prefs.HasKey(key) || currentlevelcompleteTime < Prefs.GetInt(key))
        {
            Prefs.SetInt(key, WholeUp(currentlevelcompleteTime));
            NewBestTimePanel?.SetActive(true);
        }
        lastlevelcompleteTime = Prefs.GetInt(key);
        SetText(LvlBestTimeText, FormatTime(lastlevelcompleteTime));
    }

    /// <summary>Whether the finishing time alone earns the second star: three minutes, or one in parking.</summary>
    public static bool TimeEarnsSecondStar(int mode, int elapsedSeconds) => mode switch
    {
        0 or 4 or 5 => elapsedSeconds <= 180,
        1 => elapsedSeconds <= 60,
        _ => false,
    };

    private void AwardStars(int elapsed)
    {
        StaticVariables.star_1_Earned = true;
        if (TimeEarnsSecondStar(StaticVariables.ModeID, elapsed)) StaticVariables.star_2_Earned = true;
        if (StaticVariables.ModeID == 5 && StaticVariables.CurrentHits == 0) StaticVariables.star_3_Earned = true;
        if (StaticVariables.star_1_Earned) Star_1?.SetActive(true);
        if (StaticVariables.star_2_Earned) Star_2?.SetActive(true);
        if (StaticVariables.star_3_Earned) Star_3?.SetActive(true);
        // The level panel shows the best run's stars on the level's button; a poorer run never lowers them.
        var earned = (StaticVariables.star_1_Earned ? 1 : 0) + (StaticVariables.star_2_Earned ? 1 : 0) + (StaticVariables.star_3_Earned ? 1 : 0);
        if (BestStarsKey(StaticVariables.ModeID, StaticVariables.LevelID) is { } key && earned > StoredStars(StaticVariables.ModeID, StaticVariables.LevelID))
            Prefs.SetInt(key, earned);
    }

    /// <summary>Credits twice the total the panel shows.</summary>
    private void Pay()
    {
        currentLevelReward = 2 * WholeUp(TotalCashReward);
        Prefs.AddInt(StaticVariables.CashPrefs, currentLevelReward);
        RefreshCash();
    }

    internal static void RefreshCash()
    {
        var cash = ReferenceManager.Instance?.CashController ?? CashController.Instance;
        cash?.UpdateCashDisplay();
    }

    public void TriggerLerp()
    {
        t = 0f;
        AllowLerp = true;
    }

    protected override void OnFrame()
    {
        if (!AllowLerp) return;
        t += Runtime.Clock.DeltaTime / timeToLerp;
        if (t >= 1f)
        {
            AllowLerp = false;
            t = 0f;
            currentValue = finalValue;
            currentValue_TC = finalValue_TC;
            SetText(LvlRewardValueText, Whole(finalValue));
            SetText(LvlTotalRewardValueText, Whole(finalValue_TC));
            return;
        }
        currentValue = GameMath.Lerp(initialValue, finalValue, t);
        currentValue_TC = GameMath.Lerp(initialValue_TC, finalValue_TC, t);
        SetText(LvlRewardValueText, Whole(currentValue));
        SetText(LvlTotalRewardValueText, Whole(currentValue_TC));
    }

    /// <summary>The double-reward advert was watched: pay the same again and show the doubled total.</summary>
    public void OnCashRewardDoubled_Awarded()
    {
        Runtime.Clock.TimeScale = 1f;
        Pay();
        AllowLerp = false;
        SetText(LvlTotalRewardValueText, Whole(2f * TotalCashReward));
        if (DoubleRewardBtn is not null) DoubleRewardBtn.Interactable = false;
        RewardMutipliedPanel?.SetActive(true);
    }

    public int GetLeftMinutes(float time) => GameMath.FloorToInt(time / 60f);
    public int GetLeftSeconds(float time) => GameMath.FloorToInt(time % 60f);

    /// <summary>Minutes and seconds with two digits each, as 01:05.</summary>
    public static string FormatTime(float seconds)
        => StaticVariables.ToDualDigit(GameMath.FloorToInt(seconds / 60f)) + ":" + StaticVariables.ToDualDigit(GameMath.FloorToInt(seconds % 60f));

    /// <summary>
    /// Rounds up to a whole number, ignoring the last thousandth: the timer sums frame times, so a run of
    /// exactly three minutes can read 180.00002 s and must still count as 180.
    /// </summary>
    public static int WholeUp(float v) => GameMath.CeilToInt(v - 1e-3f);

    private static string Whole(float v) => WholeUp(v).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void SetText(Text? label, string value)
    {
        if (label is not null) label.Value = value;
    }
}
