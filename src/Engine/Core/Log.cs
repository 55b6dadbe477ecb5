namespace Engine.Core;

public enum LogLevel { Verbose, Info, Warning, Error }

/// <summary>
/// The one logger. Warnings and errors always reach <see cref="Output"/> (a failed save must be told,
/// whatever the game's log switch says); information lines while <see cref="InfoEnabled"/> (the game's
/// switch); debug lines only with <see cref="Verbose"/> (the command line's --verbose, which shows all).
/// Listeners always hear every line so tests and the automation dump can read them.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>Whether information lines are written; warnings and errors are written regardless.</summary>
    public static bool InfoEnabled { get; set; } = true;
    public static bool Verbose { get; set; }
    public static TextWriter? Output { get; set; } = Console.Error;

    public static event Action<LogLevel, string>? Written;

    public static void Debug(string message) => Write(LogLevel.Verbose, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        Written?.Invoke(level, message);
        if (!Verbose && (level == LogLevel.Verbose || (level == LogLevel.Info && !InfoEnabled))) return;
        var output = Output;
        if (output is null) return;
        lock (Gate)
        {
            output.WriteLine(level switch
            {
                LogLevel.Error => "[error] ",
                LogLevel.Warning => "[warn] ",
                LogLevel.Verbose => "[debug] ",
                _ => "[info] ",
            } + message);
        }
    }
}
