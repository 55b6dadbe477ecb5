/*
 * Builds the check-post level: two posts stand across the route to the Market stop, the first on
 * West Street before the turn and the second on Main Avenue after it. Both add their guards to the
 * one CheckPostGuards list on the level script.
 */
using BusGame.Content.Town;
using Engine.Core;

namespace BusGame.Content;

public static partial class CareerLevels
{
    public static readonly CareerLevelData Level06Data = new(
        "Check Posts", "The police have set up check posts on West Street and Main Avenue, on the way to the Market stop. Thread the bus through the barricades: three knocks and the police pull you over.",
        Start: "Terminal.ExitGate", PickUp: "StopMarket", Drop: "StopMuseum",
        Minutes: 5, Seconds: 0, CashReward: 800,
        StartText: "Police check posts on West Street and Main Avenue today. Keep to your lane through the barricades and pick up the passengers at the Market stop. Three knocks and you're pulled over!",
        PickUpText: "Everyone is aboard. Take them up Opera Road to the Museum stop.",
        CompleteText: "Clean through both check posts! The officers waved you on.");

    public const int Level06HitsAllowed = 3;

    public static Template Level06Template(CareerLevelData d) => new("Level06", parent =>
    {
        var (root, level) = Root<Level06>("Level06", parent, d);
        level.totalHitsAllowed = Level06HitsAllowed;
        var west = Town.Street("WestStreet").Roads[0].HalfWidth;
        var main = Town.Street("MainAvenue").Roads[0].HalfWidth;
        // Offset 0 puts the pose on the centre line, and the road's half-width goes along so that
        // the post can be laid out to both kerbs.
        CheckPosts.Build("CheckPost1", root, OnStreet("WestStreet", -300, -18, RoadSide.Right, 0f), west, level.CheckPostGuards);
        CheckPosts.Build("CheckPost2", root, OnStreet("MainAvenue", -205, 70, RoadSide.Right, 0f), main, level.CheckPostGuards);
        return root;
    });
}
