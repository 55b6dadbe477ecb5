using Engine.Core;

namespace BusGame.Automation;

/// <summary>Wires an automation script into a running game: its UI adapter, autopilot and analytics feed.</summary>
public static class GameAutomation
{
    public static void Attach(GameRuntime rt, ScriptRunner? runner)
    {
        if (runner is null) return;
        runner.AnalyticsEvents ??= () => AnalyticsLog.For(rt);
        runner.Ui ??= new UiAutomation(rt);
        rt.AddSystem(runner);
    }
}
