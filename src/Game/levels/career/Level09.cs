using Engine.Core;

namespace BusGame;

/// <summary>
/// A sight-seeing tour: after the crowd boards, the bus visits three sights in turn (each stops it for a
/// look while the camera shows the sight), and the last one opens the drop stop. A traffic light on the way
/// is armed: running its red fails the tour at once.
/// </summary>
public sealed class Level09 : CareerLevel
{
    public SceneObject? PathToPickUp;
    public SceneObject? PathToDrop;
    public List<SceneObject> AfterPickIndicators = new();
    public string OnSight_01_Done_Inst = "";
    public string OnSight_02_Done_Inst = "";
    public string OnSight_03_Done_Inst = "";

    protected override LevelStops Stops => LevelStops.Crowd;
    protected override bool AimsGuideAtStart => false;

    protected override void FirstFrame()
    {
        foreach (var marker in AfterPickIndicators) marker?.SetActive(false);
    }

    public override void SetExtraPathsFalse()
    {
        base.SetExtraPathsFalse();
        PathToDrop?.SetActive(false);
    }

    public override void OnPickUpComplete()
    {
        PathToPickUp?.SetActive(false);
        PathToDrop?.SetActive(true);
        // The last sight opens the drop.
        BusStopController?.DropTrigger?.SetActive(false);
        foreach (var marker in AfterPickIndicators) marker?.SetActive(true);
        UIController?.ShowObjectivePanel(OnPickUpCompleteInst, 0.5f);
    }

    /// <summary>Sight <paramref name="index"/> (1 to 3) has been seen: its line on the objective panel.</summary>
    public void OnSightSeeingDone(int index)
    {
        var text = index switch
        {
            1 => OnSight_01_Done_Inst,
            2 => OnSight_02_Done_Inst,
            3 => OnSight_03_Done_Inst,
            _ => null,
        };
        if (text is not null) UIController?.ShowObjectivePanel(text, 0.5f);
    }

    /// <summary>Bound in the template to the armed light's stop line.</summary>
    public override void OnLevelFail()
    {
        GameManager?.StopBus();
        UIController?.ShowFailPanel_SignalBreak();
    }
}
