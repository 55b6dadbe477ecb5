using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>
/// The pop a HUD panel makes each time it is switched on: it starts a little larger and settles to its size
/// on real time, so a counter that is turned off and on again at an update flashes even while paused.
/// Hint banners also take themselves away after <see cref="HideAfter"/> seconds of game time.
/// </summary>
public sealed class HudFlash : Behaviour
{
    public float StartScale = 1.25f;
    public float ScaleTime = 0.35f;
    public Ease ScaleEase = Ease.OutBack;
    /// <summary>Seconds until the object switches itself off again; 0 keeps it on.</summary>
    public float HideAfter;

    protected override void OnActivated()
    {
        var tweens = Runtime.Tweens();
        tweens.Cancel(Transform);
        Transform.LocalScale = new Vector3(StartScale, StartScale, 1f);
        tweens.Scale(Transform, new Vector3(1f, 1f, 1f), ScaleTime).SetEase(ScaleEase).SetRealTime().LinkTo(this);
        CancelScheduled(nameof(Hide));
        if (HideAfter > 0f) Schedule(nameof(Hide), HideAfter);
    }

    protected override void OnDeactivated()
    {
        Runtime.Tweens().Cancel(Transform);
        Transform.LocalScale = Vector3.One;
        CancelScheduled(nameof(Hide));
    }

    public void Hide() => Owner.SetActive(false);
}

/// <summary>The race start count-down on its label: 3, 2, 1, GO!, one step a second, then the panel closes.</summary>
public sealed class HudCountDown : Behaviour
{
    public Text? Label;
    public int From = 3;
    public float Step = 1f;
    public string GoText = "GO!";

    protected override void OnActivated() => StartSequence(CountDown(), nameof(CountDown));

    private IEnumerable<Wait> CountDown()
    {
        for (var i = From; i >= 1; i--)
        {
            Show(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return Wait.ForSeconds(Step);
        }
        Show(GoText);
        yield return Wait.ForSeconds(Step);
        Owner.SetActive(false);
    }

    private void Show(string text)
    {
        if (Label is null) return;
        Label.Value = text;
        // Replays the label's pop.
        Label.Owner.SetActive(false);
        Label.Owner.SetActive(true);
    }
}

/// <summary>
/// Buttons that make no sense in some runs hide themselves when their panel opens: skipping a level or
/// going to the next one in free drive and open world, and skipping in a run played once through an advert.
/// </summary>
public sealed class HideInRunsWithoutLevels : Behaviour
{
    public bool AlsoInTrialRuns;

    protected override void OnActivated()
    {
        var noLevels = StaticVariables.ModeID is 2 or 3;
        var trial = AlsoInTrialRuns && Prefs.GetInt(StaticVariables.LevelTrialAwardedPrefs) == 1;
        if (noLevels || trial) Owner.SetActive(false);
    }
}
