using BusGame;
using Engine.Core;

namespace Game.Tests;

/// <summary>Starts a headless game the way a launch does, with in-memory (or folder) storage.</summary>
internal static class TestGame
{
    public static GameRuntime Create(string? dataFolder = null, int seed = 1)
        => GameHost.Create(new GameOptions { DataFolder = dataFolder, Seed = seed, RethrowHookExceptions = true });

    /// <summary>The player has accepted the privacy policy, so the advert networks may start (they wait for it).</summary>
    public static void ConsentToAdverts() => BusGame.Prefs.SetInt(BusGame.AdConsent.PrefKey, 1);

    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "busgame-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
