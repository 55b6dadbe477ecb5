using Engine.Core;

namespace BusGame;

/// <summary>On a screen panel: reports the screen's name when the panel is shown, at once or after 2 s.</summary>
public sealed class SendScreenEvent : Behaviour
{
    public string ScreenName = "";
    public bool isWait;

    protected override void OnActivated()
    {
        if (isWait) Schedule(nameof(SendEvent), 2f);
        else SendEvent();
    }

    public void SendEvent() => AnalyticsHooks.SendScreenName(ScreenName);
}

/// <summary>
/// The level, screen and route hooks the gameplay calls (through <c>Data_QZ</c>). By design they send
/// nothing to any analytics service; with --verbose they show in the log, so a developer can see them fire.
/// </summary>
public static class AnalyticsHooks
{
    public static void SendScreenName(string currentScene) => Trace($"screen {currentScene}");
    public static void SendStartEvent(string mode, int Level) => Trace($"start {mode} {Level}");
    public static void SendCompleteEvent(string mode, int Level) => Trace($"complete {mode} {Level}");
    public static void SendFailEvent(string mode, int Level) => Trace($"fail {mode} {Level}");
    public static void SendLevelSkipEvent(string mode, int Level) => Trace($"skip {mode} {Level}");
    public static void SendOpenWorldRouteStartEvent(string mode, int route) => Trace($"route start {mode} {route}");
    public static void SendOpenWorldRouteCompleteEvent(string mode, int route) => Trace($"route complete {mode} {route}");

    private static void Trace(string what) => Log.Debug("Analytics hook: " + what);
}
