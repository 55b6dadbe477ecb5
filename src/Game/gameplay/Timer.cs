using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>
/// The level timer: counts down (or up in free drive) once its panel is activated, and tells the scene when a
/// count-down runs out. In free drive it also asks for an advert once a minute, at the 55-second mark.
/// </summary>
public sealed class Timer : Behaviour
{
    public int Minutes;
    public int Seconds;
    public SceneObject? AdLoading;
    public Text? Timer_Txt;
    public float initialWait = 0.5f;
    public float m_leftTime;
    public bool ActivateTimer;
    public bool Adwait;
    public GameEvent OnTimerComplete { get; } = new();

    private bool _completed;
    private int _shownSeconds = -1;

    protected override void OnFirstFrame()
    {
        ActivateTimer = false;
        m_leftTime = Minutes * 60 + Seconds;
        StaticVariables.initialTotalLevelTime = m_leftTime;
        PrepareClockTexts(GameMath.FloorToInt(m_leftTime) + 60);
        Show();
        Schedule(nameof(TriggerTimer), initialWait);
    }

    public void TriggerTimer() => ActivateTimer = true;

    public int GetInitialTime() => Minutes * 60 + Seconds;
    public int GetLeftMinutes() => GameMath.FloorToInt(m_leftTime / 60f);
    public int GetLeftSeconds() => GameMath.FloorToInt(m_leftTime % 60f);

    protected override void OnFrame()
    {
        if (!ActivateTimer) return;
        var freeDrive = StaticVariables.ModeID == 2;
        // A count-down that has run out stays at zero. Free drive counts up and may start from zero.
        if (!freeDrive && m_leftTime <= 0f) return;
        if (freeDrive) m_leftTime += Runtime.Clock.DeltaTime;
        else m_leftTime -= Runtime.Clock.DeltaTime;
        Minutes = GetLeftMinutes();
        Seconds = GetLeftSeconds();
        if (m_leftTime > 0f)
        {
            Show();
            if (freeDrive && Seconds == 55 && !Adwait)
            {
                Adwait = true;
                AdLoading?.SetActive(true);
                Schedule(nameof(WaitAd), 2.65f);
            }
        }
        else if (!freeDrive && !_completed)
        {
            _completed = true;
            SetText("00:00");
            OnTimerComplete.Invoke();
        }
    }

    public void WaitAd()
    {
        Runtime.Clock.TimeScale = 1f;
        MaxAdsManager.Insatance?.ShowInterstitial("CoinsMode");
        Schedule(nameof(WaitAd1), 0.5f);
    }

    public void WaitAd1()
    {
        AdLoading?.SetActive(false);
        Prefs.SetInt(StaticVariables.MountainPrefs, 1);
        Adwait = false;
    }

    private void Show()
    {
        var m = GameMath.FloorToInt(m_leftTime / 60f);
        var s = GameMath.FloorToInt(m_leftTime % 60f);
        var key = m * 60 + s;
        if (key == _shownSeconds) return;
        _shownSeconds = key;
        // Counting up (free drive) makes the next minute's texts a minute ahead, not one a second.
        if (key % 60 == 0) PrepareClockTexts(key + 120);
        SetText(ClockText(m, s));
    }

    // The clock changes every second of a run: the "mm:ss" texts are made ahead, at the start of the run, and
    // kept, so showing the clock allocates nothing while driving.
    private static readonly string?[] ClockTexts = new string?[100 * 60];

    private static void PrepareClockTexts(int upToSeconds)
    {
        var end = Math.Min(Math.Max(0, upToSeconds), ClockTexts.Length - 1);
        for (var key = 0; key <= end; key++) ClockText(key / 60, key % 60);
    }

    /// <summary>"mm:ss", two digits each way (a literal "0" prefix would print "010:00" for ten minutes or more).</summary>
    internal static string ClockText(int minutes, int seconds)
    {
        var key = minutes * 60 + seconds;
        if ((uint)key >= (uint)ClockTexts.Length || (uint)seconds >= 60u)
            return StaticVariables.ToDualDigit(minutes) + ":" + StaticVariables.ToDualDigit(seconds);
        return ClockTexts[key] ??= StaticVariables.ToDualDigit(minutes) + ":" + StaticVariables.ToDualDigit(seconds);
    }

    private void SetText(string s)
    {
        if (Timer_Txt is not null) Timer_Txt.Value = s;
    }
}
