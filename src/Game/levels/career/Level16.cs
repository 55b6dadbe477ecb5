namespace BusGame;

/// <summary>
/// Inspection posts without a start fly-over, the bus carrying the town's billboard: the first post opens the
/// crowd's stop; after the pick-up the drop is open at once, so a driver who skips a post learns it there.
/// </summary>
public sealed class Level16 : Level11
{
    protected override void Created()
    {
        base.Created();
        CurrentBus?.Get<BusComponents>()?.AdvertisementBanner?.SetActive(true);
    }

    public override void OnPickUpComplete()
    {
        base.OnPickUpComplete();
        BusStopController?.DropTrigger?.SetActive(true);
    }
}
