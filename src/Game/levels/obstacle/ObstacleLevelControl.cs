using Engine.Core;

namespace BusGame;

/// <summary>The weather a level asks for: whether it rains.</summary>
public sealed class LevelWeatherSettings : Behaviour
{
    public bool hasRain;
}

/// <summary>
/// An obstacle run: pick up at one crowd stop and drop at the other, through the obstacles of the arena,
/// within the time and with fewer hits than the level allows. Only the obstacle set on the way to the next
/// stop stands: <see cref="Hurdle_A"/> until the pick-up, <see cref="Hurdle_B"/> after it. The route guide is
/// not aimed; the level's own guide lines on the ground show the way. Star 3 is for no counted hit (the
/// completion panel grants it in this mode); the speedometer's speed star is off.
/// </summary>
public sealed class ObstacleLevelControl : CareerLevel
{
    public LevelWeatherSettings? WeatherSettings;
    public SceneObject? PathToPickUp, PathToDrop;
    public SceneObject? Hurdle_A, Hurdle_B;
    public int totalHitsAllowed = 3;
    public string ifRainStartInst = "";

    protected override LevelStops Stops => LevelStops.Crowd;
    protected override bool ListensToFailAnim => true;
    protected override bool AimsGuideAtStart => false;

    protected override void Created()
    {
        WeatherSettings = Owner.Get<LevelWeatherSettings>();
        if (UIController is { HitCounterPanel: not null } ui) ui.HitCounterPanel.SetActive(true);
        StaticVariables.TotalHitsAllowed = totalHitsAllowed;
        if (UIController?.HitCounterTxt is not null) UIController.UpdateHitCounter();
        if (ReferenceManagerInstance?.SpeedMeterController is { } meter) meter.CheckFor3rdStar = false;
    }

    /// <summary>The arena is not on the town's map: the mini-map would show an empty square, so it stays off.</summary>
    protected override void FirstFrame() => UIController?.Map?.SetActive(false);

    public override void SetExtraPathsFalse()
    {
        PathToDrop?.SetActive(false);
        base.SetExtraPathsFalse();
    }

    public override void OnStartAnimComplete()
    {
        Hurdle_B?.SetActive(false);
        if (WeatherSettings is { hasRain: true }) LevelStartInst = ifRainStartInst + LevelStartInst;
        base.OnStartAnimComplete();
    }

    public override void OnPickUpComplete()
    {
        PathToPickUp?.SetActive(false);
        Hurdle_A?.SetActive(false);
        PathToDrop?.SetActive(true);
        Hurdle_B?.SetActive(true);
        DropStop?.SetActive(true);
        UIController?.ShowObjectivePanel(OnPickUpCompleteInst, 0.5f);
    }

    public override void OnLevelComplete()
    {
        GameManager?.StopBus();
        UIController?.ShowLevelCompletePanel(LevelCompleteInst, true);
    }

    protected override void ShowFailurePanel() => UIController?.ShowFailPanel_HurdleHit();

    /// <summary>Bound in the template: the drop stop's painted bay goes once the run is under way.</summary>
    public void SetDropMeshOff() => GameManager?.BusStopDropMesh?.SetActive(false);
}
