using BusGame.Automation;

namespace BusGame.App;

/// <summary>The game in a native window.</summary>
public static class WindowedGame
{
    public static int Run(GameOptions options, FileInfo? scriptFile, string? screenshot, float? seconds)
    {
        Console.Error.WriteLine("The window backend is not available in this build yet; use --headless.");
        return 3;
    }
}
