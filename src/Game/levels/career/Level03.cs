using Engine.Core;

namespace BusGame;

/// <summary>
/// A crowd route with two one-shot traffic lights, one before the pick-up and one after it. Running a red
/// light offers a revive for a rewarded advert that puts the bus back before the light it ran, and refusing
/// or letting the offer run out fails the run at the signal. Completing the route earns the second star.
/// </summary>
public sealed class Level03 : CareerLevel
{
    public TrafficLightControl? TrafficLightControl_A;
    public TrafficLightControl? TrafficLightControl_B;
    public SceneObject? TrafficSignals_A;
    public SceneObject? TrafficSignals_B;
    /// <summary>Where a revive puts the bus: before light A, then (after the pick-up) before light B.</summary>
    public Transform[] ReviveCheckPoints = [];
    public int currentReviveid;
    /// <summary>The approach volumes that start each light's countdown; a revive arms them again.</summary>
    public List<TriggerControlNew> SignalApproaches = new();

    private ReviveTimer? _reviveTimer;
    private EngineStarter? _starter;

    protected override LevelStops Stops => LevelStops.Crowd;
    protected override bool ListensToFailAnim => true;

    protected override void Created()
    {
        currentReviveid = 0;
        UIController?.HitCounterPanel?.SetActive(true);
        _reviveTimer = UIController?.RevivePanel?.Get<ReviveTimer>();
        _reviveTimer?.OnTimerComplete.AddListener(OnReviveTimerOver);
        _starter = ReferenceManagerInstance?.EngineStarter;
        _starter?.OnEngineStartEvent.AddListener(ResetFirstSingal);
    }

    /// <summary>The first light starts again from red when the engine starts.</summary>
    public void ResetFirstSingal() => TrafficLightControl_A?.ResetSignal();

    public override void OnPickUpComplete()
    {
        currentReviveid += 1;
        TrafficSignals_A?.SetActive(false);
        TrafficSignals_B?.SetActive(true);
        base.OnPickUpComplete();
    }

    public override void OnLevelComplete()
    {
        StaticVariables.star_2_Earned = true;
        base.OnLevelComplete();
    }

    /// <summary>After the failure cut-scene: the revive offer, as a red-light run opens it.</summary>
    public override void OnLevelFail()
    {
        GameManager?.StopBus();
        UIController?.ShowRevivePanel_SignalBreak();
    }

    /// <summary>The revive advert was watched: back before the light the bus ran, with both lights red again.</summary>
    public void Revive()
    {
        var ui = UIController;
        UIController.SetCanvasEnabled(ui?.MapCanvas, true);
        UIController.SetCanvasEnabled(ui?.DynamicCanvas, true);
        ui?.RevivePanel?.SetActive(false);
        TrafficLightControl_A?.ResetSignal();
        TrafficLightControl_B?.ResetSignal();
        // A one-shot light only counts down once the bus comes up to it again.
        foreach (var approach in SignalApproaches) approach.ReEnableTrigger();
        if (ReferenceManagerInstance?.MainCam is { } cam) cam.Enabled = true;
        var point = currentReviveid >= 0 && currentReviveid < ReviveCheckPoints.Length ? ReviveCheckPoints[currentReviveid] : null;
        if (point is not null) GameManager?.SetBusPosition(point);
        GameManager?.ResumeBus();
        ui?.SetControls(true);
    }

    /// <summary>The revive offer ran out (or was refused): the run ends at the signal.</summary>
    public void OnReviveTimerOver()
    {
        GameManager?.StopBus();
        UIController?.ShowFailPanel_SignalBreak();
    }

    protected override void ShowFailurePanel() => UIController?.ShowFailPanel_SignalBreak();

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_reviveTimer is { IsAlive: true } timer) timer.OnTimerComplete.RemoveListener(OnReviveTimerOver);
        if (_starter is { IsAlive: true } starter) starter.OnEngineStartEvent.RemoveListener(ResetFirstSingal);
    }
}
