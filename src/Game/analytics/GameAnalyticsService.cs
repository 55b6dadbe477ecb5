using System.Globalization;
using System.Text.Json.Nodes;

namespace BusGame;

/// <summary>Progression statuses as the game-analytics service numbers them.</summary>
public enum ProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }

/// <summary>Local stand-in for the game-analytics service: progression and design events, to the "game" sink.</summary>
public sealed class GameAnalyticsService
{
    private readonly AnalyticsLog _log;

    internal GameAnalyticsService(AnalyticsLog log) => _log = log;

    public void DesignEvent(string name) => _log.Write(AnalyticsServiceName.Game, AnalyticsKind.Design, name);

    public void ProgressionEvent(ProgressionStatus status, string name) => ProgressionEvent((int)status, name);

    /// <summary>The status is sent as the number the caller gives (the game passes its own progression ids).</summary>
    public void ProgressionEvent(int status, string name)
        => _log.Write(AnalyticsServiceName.Game, AnalyticsKind.Progression, name, new JsonObject { ["status"] = status });

    /// <summary>The name modes without a mode name report under: "Mode 5 Level 3".</summary>
    public static string ModeLevelName(int modeId, int level)
        => "Mode " + modeId.ToString(CultureInfo.InvariantCulture) + " Level " + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Progression start of a mode reported by its number (the obstacle mode).</summary>
    public void ModeProgressionStart(int modeId, int level) => ProgressionEvent(ProgressionStatus.Start, ModeLevelName(modeId, level));
}
