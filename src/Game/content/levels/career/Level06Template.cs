using BusGame.Content.Town;
using Engine.Core;

namespace BusGame.Content;

public static partial class CareerLevels
{
    public static readonly CareerLevelData Level06Data = new(
        "Check Posts", "The police have set up two check posts on the way to the Market stop. Thread the bus through the barricades: three knocks and the police pull you over.",
        Start: "Terminal.Bay4", PickUp: "StopMarket", Drop: "StopMuseum",
        Minutes: 5, Seconds: 0, CashReward: 800,
        StartText: "Police check posts on the ring road and on Market Street today. Keep to your lane through the barricades and pick up the passengers at the Market stop. Three knocks and you're pulled over!",
        PickUpText: "Everyone is aboard. Take them up Opera Road to the Museum stop.",
        CompleteText: "Clean through both check posts! The officers waved you on.");

    public const int Level06HitsAllowed = 3;

    public static Template Level06Template(CareerLevelData d) => new("Level06", parent =>
    {
        var (root, level) = Root<Level06>("Level06", parent, d);
        level.totalHitsAllowed = Level06HitsAllowed;
        var ring = Town.Street("RingRoad").Roads[0].HalfWidth;
        var market = Town.Street("MarketStreet").Roads[0].HalfWidth;
        CheckPosts.Build("CheckPost1", root, OnStreet("RingRoad", -230, -230, RoadSide.Right, 0f), ring, level.CheckPostGuards);
        CheckPosts.Build("CheckPost2", root, OnStreet("MarketStreet", -150, -10, RoadSide.Right, 0f), market, level.CheckPostGuards);
        return root;
    });
}
