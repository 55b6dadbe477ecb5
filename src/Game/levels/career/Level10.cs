using Engine.Core;
using Engine.Kits.Vehicles;

namespace BusGame;

/// <summary>
/// Robbers: their cars chase the bus and ram it while its panicking passengers hold on. The bus's health is
/// the damage counter (ten tenths at the start); from the objective's OK every ram takes a tenth, and none
/// left loses the run with the bus-damaged panel. Reaching the destination wins.
/// </summary>
public sealed class Level10 : RunawayLevel
{
    public SceneObject? RobbersTruck;
    /// <summary>The bus's health in tenths.</summary>
    public int totalHitsAllowed = 10;

    protected override LevelStops Stops => LevelStops.None;

    protected override void OnCreate()
    {
        CreateOnTheRun();
        LevelStartAnim?.SetActive(true);
        StaticVariables.LevelCashReward = CashReward;
        AllowInputLerp = false;
        once = false;
        // Here the count runs down: it is the bus's health.
        StaticVariables.CurrentHits = totalHitsAllowed;
        UIController?.UpdateDamageCounter();
        UIController?.DamagePanel?.SetActive(true);
    }

    protected override void FirstFrame()
    {
        if (UIController?.ObjectivePanelOKBtn is { } ok)
        {
            if (ReferenceManagerInstance?.EngineStarter is { } starter) ok.OnClick.AddListener(starter.TriggeCamLerp);
            ok.OnClick.AddListener(AllowDamageIntake);
        }
        StartOnTheRun();
        // The destination: the map shows the way there.
        if (Guide is { } guide && DropStopPos is not null) guide.Target = DropStopPos;
    }

    public override void OnStartAnimComplete()
    {
        UIController?.AnimSkipButton?.Owner.SetActive(false);
        UIController?.ShowObjectivePanel(LevelStartInst, ObjStar_1, ObjStar_2, ObjStar_3, 0.5f);
        if (CurrentBus?.Get<DriverInput>() is { } driver) driver.Enabled = true;
        UIController?.NoBrakesWarningCutScene?.SetActive(false);
        GameManager?.ShowInterstitialAfter(1.5f);
    }

    /// <summary>OK pressed: from now on every ram costs the bus health.</summary>
    public void AllowDamageIntake() => StaticVariables.AllowHitDamage = true;

    public override void OnLevelComplete()
    {
        if (Ended || StaticVariables.LevelFailed) return;
        Ended = true;
        StaticVariables.AllowHitDamage = false;
        RobbersTruck?.SetActive(false);
        StartCompletionScene();
    }

    protected override void ShowFailurePanel() => UIController?.ShowFailPanel_BusDamaged();

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (UIController?.ObjectivePanelOKBtn is { IsAlive: true } ok)
        {
            if (ReferenceManagerInstance?.EngineStarter is { IsAlive: true } starter) ok.OnClick.RemoveListener(starter.TriggeCamLerp);
            ok.OnClick.RemoveListener(AllowDamageIntake);
        }
    }
}
