namespace Engine.Core;

public enum LogLevel { Verbose, Info, Warning, Error }

/// <summary>
/// The one logger. The game can switch its own output off (<see cref="Enabled"/>) while
/// <see cref="Verbose"/> (the command line's --verbose) forces everything through.
/// Listeners always hear every line so tests and the automation dump can read them.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();

    public static bool Enabled { get; set; } = true;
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
        if (!Verbose && (!Enabled || level == LogLevel.Verbose)) return;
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
