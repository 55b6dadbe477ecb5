/*
 * Defines a level that starts at its own pick-up stop and ends at the Station stop; its template
 * uses the scene from Root<Level22> as it is.
 */
using Engine.Core;

namespace BusGame.Content;

public static partial class CareerLevels
{
    /// <summary>
    /// Start and PickUp name the same stop, so the bus begins where its passengers board. Moving
    /// the level to another stop means changing both.
    /// </summary>
    public static readonly CareerLevelData Level22Data = new(
        "Station Shuttle", "Your shift starts at the Central Avenue stop with passengers already boarding. Once they are seated, take them up Central Avenue to the Station stop on the ring road.",
        Start: "StopCentral", PickUp: "StopCentral", Drop: "StopStation",
        Minutes: 4, Seconds: 0, CashReward: 550,
        StartText: "Everyone is seated. Take your passengers up Central Avenue and left along the ring road to the Station stop. Follow the green line.",
        PickUpText: "Everyone is seated. Take your passengers to the Station stop on the ring road.",
        CompleteText: "Right on time for their trains. Nice smooth ride!");

    public static Template Level22Template(CareerLevelData d) => new("Level22", parent => Root<Level22>("Level22", parent, d).Root);
}
