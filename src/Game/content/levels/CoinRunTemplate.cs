using BusGame.Content.Town;
using Engine.Core;

namespace BusGame.Content;

/// <summary>
/// A career coin run: the coin-run script, its start, its clock and texts, and a coin set at the given places
/// (the free drive's coin, which comes back in the career once the bus has left its spot).
/// </summary>
public static class CoinRunTemplate
{
    public static Template Build(string name, string start, IReadOnlyList<Pose> coins, int minutes, int seconds, int cashReward,
        string startText, string completeText) => new(name, parent =>
    {
        var root = SceneObject.Create(name, parent);
        root.SetActive(false);
        var level = root.Add<OpenWorld>();
        level.BusStartPos = LevelKit.Marker("BusStartPos", root, start);
        level.Minutes = minutes;
        level.Seconds = seconds;
        level.CashReward = cashReward;
        level.LevelStartInst = startText;
        level.LevelCompleteInst = completeText;
        level.ObjStar_1 = "Collect every coin";
        level.totalCoinsToPick = coins.Count;
        var set = SceneObject.Create("CoinSet", root);
        var instantiater = set.Add<CoinsInstantiater>();
        instantiater.CoinPrefab = FreeDriveTemplate.Coin;
        for (var i = 0; i < coins.Count; i++) instantiater.AllPositions.Add(LevelKit.Marker("CoinPos" + (i + 1), set, coins[i]));
        return root;
    });
}
