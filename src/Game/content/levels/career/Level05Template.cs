/*
 * Builds the river-crossing level, a southbound drive from Central Avenue to the works gate in the
 * rain. The start and pick-up come from LevelPlaces, while the drop is looked up among the town's
 * places.
 */
using BusGame.Content.Town;
using Engine.Core;

namespace BusGame.Content;

public static partial class CareerLevels
{
    public static readonly CareerLevelData Level05Data = new(
        "River Crossing", "Pick up a crowd on the way down Central Avenue and take them over the river bridge to the works gate. Keep it on the deck: midway over the river the parapet is down on both sides.",
        Start: "Level05.Start", PickUp: "Level05.PickUp", Drop: "Industrial.Gate",
        Minutes: 5, Seconds: 0, CashReward: 750,
        StartText: "The works shift is waiting further down Central Avenue. Head south and pick up the crowd at the kerb by the green marker.",
        PickUpText: "All aboard! Cross the river bridge and drop them at the works gate on the far bank. Stay on the deck.",
        CompleteText: "Safely over the river! The works shift clocks in on time.");

    public static Template Level05Template(CareerLevelData d) => new("Level05", parent =>
    {
        // The script is discarded because Root has already filled in what this level sets on it;
        // the root is still needed to carry the weather.
        var (root, _) = Root<Level05>("Level05", parent, d);
        // A wet crossing: the sky is grey from the start and the rain sets in a few seconds into the drive.
        WeatherSettings.On(root, WeatherType.Rain, 8f);
        return root;
    });
}
