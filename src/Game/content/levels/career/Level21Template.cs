/*
 * Defines a short level with a pick-up and no drop; its template adds nothing to the scene that
 * Root<Level21> builds from the record.
 */
using Engine.Core;

namespace BusGame.Content;

public static partial class CareerLevels
{
    public static readonly CareerLevelData Level21Data = new(
        "School Run", "A quick call before the end of the day: one pupil is still waiting at the School stop on West Street. Pick them up and the shift is done.",
        Start: "Terminal.ExitGate", PickUp: "StopSchool", Drop: null,
        Minutes: 3, Seconds: 0, CashReward: 1550,
        StartText: "Last call of the day: a pupil is waiting at the School stop on West Street. Drive up West Street and pull in at the stop.",
        PickUpText: "",
        CompleteText: "Picked up safe and sound. That's the shift done!");

    /// <summary>
    /// Only the root object is passed on, as there are no level script fields to fill in here.
    /// </summary>
    public static Template Level21Template(CareerLevelData d) => new("Level21", parent => Root<Level21>("Level21", parent, d).Root);
}
