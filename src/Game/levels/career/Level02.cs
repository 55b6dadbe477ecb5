using Engine.Core;

namespace BusGame;

/// <summary>
/// The fuel stop: the bus leaves the terminal on an almost empty tank and must fill up at the one pump the
/// level opens (its offer cannot be turned down), then come back and park in its terminal bay. Running dry
/// on the way is the way to lose (the out-of-fuel offer, then its panel).
/// </summary>
public sealed class Level02 : CareerLevel, IFuelPumpGuidance
{
    public FuelController? FuelController;
    public SceneObject? FuelFillInd;
    public SceneObject? FinishParking;
    public SceneObject? PathToPump;
    public SceneObject? PathToBusTerminal;
    public float initialFuel = 12f;
    public SceneObject? BusStandGate;
    public SceneObject? Arrows;
    public string OnFuelFillCompleteInst = "";

    /// <summary>Child of the finish bay the route guide aims at.</summary>
    public const int FinishGuideChild = 5;
    /// <summary>The pump the level opens.</summary>
    public const int PumpIndex = 0;

    protected override LevelStops Stops => LevelStops.None;
    protected override bool AimsGuideAtStart => false;
    protected override bool HasExtraPathsStep => false;

    protected override void OnCreate()
    {
        TakeReferences();
        FuelController = ReferenceManagerInstance?.FuelController;
        if (BusStartPos is not null) GameManager?.SetBusPosition(BusStartPos);
        CurrentBus?.SetActive(true);
        UIController?.AnimSkipButton?.OnClick.AddListener(OnAnimSkipPressed);
        OnStartAnimComplete();
        StaticVariables.LevelCashReward = CashReward;
    }

    /// <summary>The objective straight away; this level shows no interstitial.</summary>
    public override void OnStartAnimComplete()
    {
        UIController?.AnimSkipButton?.Owner.SetActive(false);
        UIController?.ShowObjectivePanel(LevelStartInst, ObjStar_1, ObjStar_2, ObjStar_3, 0.5f);
    }

    protected override void FirstFrame()
    {
        TukTukContorl.instance?.pickUp?.SetActive(false);
        FuelController?.OnFuelFillingComplete.AddListener(OnFuelFillingComplete);
        FuelController?.SetFuelValueTo(initialFuel);
        if (Guide is { } guide && FuelFillInd is not null) guide.Target = FuelFillInd.Transform;
        // The offer at the pump cannot be dismissed: the tank must be filled.
        FuelController?.FuelFillingAskPanel_CloseBtn?.SetActive(false);
        GameManager?.SetAllFuelTrigger(false);
        GameManager?.SetFuelTriggerAtIndex(PumpIndex, true);
        FinishParking?.SetActive(false);
        BusStandGate?.SetActive(false);
        Schedule(nameof(SetExtraPathsFalse), 0.1f);
    }

    public override void SetExtraPathsFalse()
    {
        base.SetExtraPathsFalse();
        PathToBusTerminal?.SetActive(false);
    }

    /// <summary>The pump's own code hides the arrows to it once the bus is there.</summary>
    public void HideGuidanceArrows() => Arrows?.SetActive(false);

    public void OnFuelFillingComplete()
    {
        Arrows?.SetActive(false);
        PathToPump?.SetActive(false);
        FuelFillInd?.SetActive(false);
        PathToBusTerminal?.SetActive(true);
        FinishParking?.SetActive(true);
        BusStandGate?.SetActive(true);
        AimGuide(FinishParking, FinishGuideChild);
        UIController?.ShowObjectivePanel(OnFuelFillCompleteInst, 0.5f);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (FuelController is { IsAlive: true } fuel) fuel.OnFuelFillingComplete.RemoveListener(OnFuelFillingComplete);
    }
}
