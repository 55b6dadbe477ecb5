using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Kits.Waypoints;

namespace BusGame;

/// <summary>
/// An escorted run: escort buses wait past the crowd's stop and lead off along their own road line once the bus
/// pulls away with its passengers. Two pairs of traffic lights on the way are armed only once the passengers are
/// aboard, the second pair from half-way; running one of them while red ends the run at the signal. The drop
/// opens near the end of the route. Completing it earns the third star.
/// </summary>
public sealed class Level19 : CareerLevel
{
    public SceneObject? PathToPickUp;
    public SceneObject? PathToDrop;
    public List<WaypointMover> AllConvoyVehicles = new();
    /// <summary>The wheels of the escorts' skins (taken once the skins are dressed).</summary>
    public List<AIComponents> AllAITires = new();
    public List<SceneObject> Signal_1 = new();
    public List<SceneObject> Signal_2 = new();

    protected override LevelStops Stops => LevelStops.Crowd;
    protected override bool AimsGuideAtStart => false;

    protected override void FirstFrame()
    {
        BusStopController?.DropTrigger?.SetActive(false);
        AllAITires.Clear();
        foreach (var mover in AllConvoyVehicles)
        {
            if (mover is null) continue;
            mover.Enabled = false;
            if (mover.Get<AISkinController>()?.currentAIBusSkin?.Get<AIComponents>() is { } parts) AllAITires.Add(parts);
        }
        SetTires(false);
    }

    /// <summary>The escorts move off (bound to the volume where the bus leaves the pick-up).</summary>
    public void Trigger_ConvoyMove()
    {
        foreach (var mover in AllConvoyVehicles)
        {
            if (mover is null) continue;
            // An escort holds at red lights and behind the bus ahead; a bare mover just drives.
            if (mover.Get<ConvoyEscort>() is { } escort) escort.Released = true;
            mover.Enabled = true;
        }
        SetTires(true);
    }

    private void SetTires(bool state)
    {
        foreach (var parts in AllAITires) parts.SetTireRotation(state);
    }

    public override void SetExtraPathsFalse()
    {
        base.SetExtraPathsFalse();
        PathToDrop?.SetActive(false);
    }

    public override void OnPickUpComplete()
    {
        PathToPickUp?.SetActive(false);
        BusStopController?.DropTrigger?.SetActive(false);
        PathToDrop?.SetActive(true);
        foreach (var signal in Signal_1) signal?.SetActive(true);
        UIController?.ShowObjectivePanel(OnPickUpCompleteInst, 0.5f);
    }

    public void ActivateSingal_2()
    {
        foreach (var signal in Signal_2) signal?.SetActive(true);
    }

    public void ActivateDropTrigger() => BusStopController?.DropTrigger?.SetActive(true);

    public override void OnLevelComplete()
    {
        StaticVariables.star_3_Earned = true;
        base.OnLevelComplete();
    }

    /// <summary>How far past the line the bus's nose may be when the line catches it and still count as having entered on amber.</summary>
    public const float EnteredOnAmberNose = 2.5f;

    /// <summary>
    /// The bus met the armed stop line of <paramref name="light"/> (bound to the lines). A bus whose nose is well
    /// past the line was already crossing when the light turned red, having entered on amber: that is no run,
    /// and the line is armed again behind it. A nose just over the line is a bus driving in on red.
    /// </summary>
    public void OnStopLine(TrafficLightControl light, Vector3 line, Vector3 forward)
    {
        if (CurrentBus is { } bus)
        {
            var box = bus.Get<BoxCollider>() ?? bus.GetInChildren<BoxCollider>();
            var nose = Vector3.Dot(bus.Transform.Position - line, forward) + (box is null ? 6f : box.Size.Z * 0.5f);
            if (nose > EnteredOnAmberNose)
            {
                if (light.SignalBreakTrigger is { IsAlive: true } trigger) LevelLinks.SetOwnColliders(trigger, true);
                return;
            }
        }
        OnLevelFail();
    }

    /// <summary>A red light was run.</summary>
    public override void OnLevelFail()
    {
        GameManager?.StopBus();
        UIController?.ShowFailPanel_SignalBreak();
    }

    protected override void ShowFailurePanel() => UIController?.ShowFailPanel_SignalBreak();
}
