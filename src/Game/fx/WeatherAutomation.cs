using Engine.Core;

namespace BusGame.Automation;

/// <summary>Script actions for looking at the weather (<c>call NAME</c>): rain, a storm, fair weather, a strike now.</summary>
public static class WeatherAutomation
{
    public static void Register(ScriptRunner runner)
    {
        runner.Actions["weather_rain"] = () => Weather()?.SetWeatherTo_Rain();
        runner.Actions["weather_storm"] = () => Weather()?.SetWeatherTo_ThunderStorm();
        runner.Actions["weather_sunny"] = () => Weather()?.SetWeatherTo_Sunny();
        runner.Actions["lightning"] = () =>
        {
            if (Weather() is { LightningControl: { } lc } w && w.ThunderBolts is { ActiveSelf: true }) lc.TriggerLightning();
            else Log.Warn("lightning: there is no thunderstorm to strike (call weather_storm first).");
        };
    }

    private static WeatherController? Weather()
    {
        var w = ReferenceManager.Instance?.WeatherController;
        if (w is null) Log.Warn("There is no weather in this scene.");
        return w;
    }
}
