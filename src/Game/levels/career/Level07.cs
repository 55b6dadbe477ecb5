using Engine.Core;

namespace BusGame;

/// <summary>
/// Two roadside pick-ups, one rider each, then the drop: the second pick-up and the drop-off show in turn
/// as the riders board; a boarding after the second changes nothing.
/// </summary>
public sealed class Level07 : CareerLevel
{
    /// <summary>Child of the second pick-up the route guide aims at.</summary>
    public const int SecondPickUpGuideChild = 3;
    public const float DropTime = 10f;

    public SceneObject? PickUp_2;
    public TukTukContorl? BusStopController2;
    public string OnPickUp_1_Inst = "";
    public string OnPickUp_3_Inst = "";
    public SceneObject? BusStandGate;
    public int BusPickCounter;

    protected override LevelStops Stops => LevelStops.Roadside;

    protected override void FirstFrame()
    {
        HideDropUntilPickUp();
        BusStandGate?.SetActive(false);
        // The second roadside controller raises its boarding event too, should its stop ever report there.
        BusStopController2?.OnPickAnimCompleteEvent_tuktuk.AddListener(OnPickUpComplete);
        BusPickCounter = 0;
        if (BusStopController is { } crowd)
        {
            crowd.ExtraPickStops = true;
            crowd.Passenger_DropTime = DropTime;
        }
    }

    public override void OnPickUpComplete()
    {
        var counter = BusPickCounter++;
        if (counter == 0)
        {
            AimGuide(PickUp_2, SecondPickUpGuideChild);
            StaticVariables.PassangerCount = true;
            PickUp_2?.SetActive(true);
            UIController?.ShowObjectivePanel(OnPickUp_1_Inst, 0.5f);
        }
        else if (counter == 1)
        {
            var drop = DropStop;
            AimGuide(drop, DropGuideChild);
            drop?.SetActive(true);
            BusStandGate?.SetActive(true);
            UIController?.ShowObjectivePanel(OnPickUp_3_Inst, 0.5f);
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (BusStopController2 is { IsAlive: true } second) second.OnPickAnimCompleteEvent_tuktuk.RemoveListener(OnPickUpComplete);
    }
}
