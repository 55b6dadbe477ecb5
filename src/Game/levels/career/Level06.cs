using Engine.Core;

namespace BusGame;

/// <summary>
/// A roadside route through police check posts: the barricades at the posts count as hits against an
/// allowance shown on the hit counter, and using it up brings the police stop and the police-alert panel.
/// </summary>
public sealed class Level06 : CareerLevel, ICheckPostGuards
{
    public Engine.Kits.Vehicles.VehicleController? VehicleController;
    public int totalHitsAllowed = 3;
    public List<SceneObject> CheckPostGuards = new();

    protected override LevelStops Stops => LevelStops.Roadside;
    protected override bool ListensToFailAnim => true;

    protected override void Created()
    {
        VehicleController = CurrentBus?.Get<Engine.Kits.Vehicles.VehicleController>();
        if (CurrentBus?.Get<BusTrigger>() is { } contacts) contacts.IsPoliceManTriggerd = true;
        UIController?.HitCounterPanel?.SetActive(true);
        StaticVariables.TotalHitsAllowed = totalHitsAllowed;
        UIController?.UpdateHitCounter();
    }

    protected override void FirstFrame() => HideDropUntilPickUp();

    /// <summary>The police stop sends the guards away while it plays.</summary>
    public void SetAllCheckPostGuards(bool state)
    {
        foreach (var guard in CheckPostGuards) guard?.SetActive(state);
    }

    protected override void ShowFailurePanel() => UIController?.ShowFailPanel_PoliceAlert();
}
