namespace Engine.Platform;

/// <summary>Where the game keeps its preferences, caches and logs.</summary>
public static class DataFolder
{
    /// <summary>
    /// <paramref name="overridePath"/> (the command line's --data-dir) if given, else
    /// <c>$XDG_DATA_HOME/&lt;game&gt;/</c>, else <c>~/.local/share/&lt;game&gt;/</c>. The folder is created.
    /// </summary>
    public static string Resolve(string gameFolderName, string? overridePath) =>
        Resolve(gameFolderName, overridePath,
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home
                ? home
                : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string gameFolderName, string? overridePath, string? xdgDataHome, string? home)
    {
        if (string.IsNullOrWhiteSpace(gameFolderName) || gameFolderName is "." or ".." ||
            gameFolderName.IndexOfAny(['/', '\\', ':']) >= 0)
            throw new ArgumentException($"Not a plain folder name: \"{gameFolderName}\".", nameof(gameFolderName));

        string folder;
        if (!string.IsNullOrEmpty(overridePath))
            folder = Path.GetFullPath(overridePath);
        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        else if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
            folder = Path.Combine(xdgDataHome, gameFolderName);
        else if (!string.IsNullOrEmpty(home))
            folder = Path.Combine(home, ".local", "share", gameFolderName);
        else
            throw new InvalidOperationException("No home folder to keep game data in; pass --data-dir.");

        Directory.CreateDirectory(folder);
        return folder;
    }
}
