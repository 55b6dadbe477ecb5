namespace BusGame;

/// <summary>
/// A crowd run over the river bridge: the pick-up is a bare kerb (the stop's markings are taken away), and
/// leaving the road for the water ends the run with the over-speed panel.
/// </summary>
public sealed class Level05 : CareerLevel
{
    public Engine.Kits.Vehicles.VehicleController? VehicleController;

    protected override LevelStops Stops => LevelStops.Crowd;
    protected override bool ListensToFailAnim => true;

    protected override void Created()
    {
        VehicleController = CurrentBus?.Get<Engine.Kits.Vehicles.VehicleController>();
        GameManager?.BusStopPickMesh?.SetActive(false);
    }

    protected override void ShowFailurePanel() => UIController?.ShowFailPanel_OverSpeed();
}
