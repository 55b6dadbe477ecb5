namespace BusGame.App;

/// <summary>
/// How the game's process ends; the README's "Exit codes" table lists the same. Scripts, the level
/// proofs, the random-input exerciser and replays all use these.
/// </summary>
public static class ExitCodes
{
    /// <summary>The run, the script, every proof or the exerciser finished as it should.</summary>
    public const int Finished = 0;
    /// <summary>A failed <c>expect</c> or script command, a script that did not finish in time, a level not won (--prove), a fault found by --monkey, a replay that ended elsewhere.</summary>
    public const int Failed = 1;
    /// <summary>The script, or --prove's level list, does not parse.</summary>
    public const int ParseError = 2;
    /// <summary>A window was asked for and there is no display.</summary>
    public const int NoDisplay = 3;
    /// <summary>An unknown option, a bad option value, or a --data-dir that cannot be a folder.</summary>
    public const int BadOption = 4;
    /// <summary>The game stopped on an unexpected error (the stack trace goes to the error output).</summary>
    public const int Crash = 5;
    /// <summary>The player quit (the Exit dialog, closing the window) before the script finished.</summary>
    public const int QuitByPlayer = 6;
}
