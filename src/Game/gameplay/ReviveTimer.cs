using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>The revive panel's short count-down; each time the panel opens it starts again from <see cref="TimerValue"/>.</summary>
public sealed class ReviveTimer : Behaviour
{
    public int TimerValue = 5;
    public float initialWait = 0.5f;
    public Text? Timer_Txt;
    public GameEvent OnTimerComplete { get; } = new();
    public int Seconds;
    public float m_leftTime;
    public bool ActivateTimer;

    protected override void OnActivated()
    {
        ActivateTimer = false;
        m_leftTime = TimerValue;
        Seconds = TimerValue % 60;
        SetText(Seconds);
        // A start left over from an earlier opening must not cut this count-down short.
        CancelScheduled(nameof(TriggerTimer));
        Schedule(nameof(TriggerTimer), initialWait);
    }

    public void TriggerTimer() => ActivateTimer = true;

    public void StopTimer() => ActivateTimer = false;

    protected override void OnFrame()
    {
        if (!ActivateTimer || m_leftTime <= 0f) return;
        m_leftTime -= Runtime.Clock.DeltaTime;
        if (m_leftTime > 0f)
        {
            var s = GameMath.FloorToInt(m_leftTime % 60f);
            if (s != Seconds) { Seconds = s; SetText(s); }
            return;
        }
        Seconds = 0;
        SetText(0);
        OnTimerComplete.Invoke();
    }

    private void SetText(int s)
    {
        if (Timer_Txt is not null) Timer_Txt.Value = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
