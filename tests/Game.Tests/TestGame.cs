using BusGame;
using Engine.Core;

namespace Game.Tests;

/// <summary>Starts a headless game the way a launch does, with in-memory (or folder) storage.</summary>
internal static class TestGame
{
    public static GameRuntime Create(string? dataFolder = null, int seed = 1)
        => GameHost.Create(new GameOptions { DataFolder = dataFolder, Seed = seed, RethrowHookExceptions = true });

    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "busgame-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
