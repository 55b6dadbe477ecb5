using System.Numerics;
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
        // The river from its south bank, west of the bridge: the bridge and the town beyond, mirrored in the water.
        runner.Actions["view_river"] = () => ViewFrom(new Vector3(-95f, 4.5f, -356f), new Vector3(15f, 2f, -292f));
        runner.Actions["mirror_off"] = () => { if (MirrorReflection.instance is { } m) m.enableMirrorReflection = false; };
        runner.Actions["mirror_on"] = () => { if (MirrorReflection.instance is { } m) m.enableMirrorReflection = true; };
        runner.Actions["lightning"] = () =>
        {
            if (Weather() is { LightningControl: { } lc } w && w.ThunderBolts is { ActiveSelf: true }) lc.TriggerLightning();
            else Log.Warn("lightning: there is no thunderstorm to strike (call weather_storm first).");
        };
    }

    private static void ViewFrom(Vector3 from, Vector3 at)
    {
        var cam = ReferenceManager.Instance?.MainCamera;
        if (cam is null) return;
        if (cam.Get<Engine.Kits.CarCamera.SmoothFollow>() is { } follow) follow.Enabled = false;
        var view = cam.Get<FixedView>() ?? cam.Add<FixedView>();
        view.From = from;
        view.At = at;
        view.Enabled = true;
    }

    /// <summary>Holds the camera at one place, looking at one point, whatever the other camera scripts do.</summary>
    private sealed class FixedView : Behaviour
    {
        public Vector3 From, At;

        protected override void OnLateFrame()
        {
            Transform.Position = From;
            Transform.LookAt(At);
        }
    }

    private static WeatherController? Weather()
    {
        var w = ReferenceManager.Instance?.WeatherController;
        if (w is null) Log.Warn("There is no weather in this scene.");
        return w;
    }
}
