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
        runner.Actions["view_river"] = ViewRiver;
        // Down the river at a bridge, low over the water: the bridge and the town beyond, and their mirror image.
        runner.Actions["view_bridge"] = () => { if (BridgeView() is { } v) ViewFrom(v.From, v.At); };
        // Beside the bus, level with its windows; a wall fan of the works nearest the bus; a roof fan from above.
        runner.Actions["view_bus_side"] = () =>
        {
            if (ReferenceManager.Instance?.GameManager?.CurrentBus?.Transform is not { } bus) return;
            ViewFrom(bus.Position + bus.Right * 7.5f + bus.Forward * 4f + new Vector3(0, 2.6f, 0), bus.Position + new Vector3(0, 1.9f, 0));
        };
        runner.Actions["view_wall_fan"] = () => { if (Nearest("WallFan") is { } fan) ViewFrom(fan.Position + fan.Forward * 10f + fan.Right * 3f - new Vector3(0, 3f, 0), fan.Position); };
        runner.Actions["view_roof_fan"] = () => { if (Nearest("RoofFan") is { } fan) ViewFrom(fan.Position + new Vector3(6f, 5f, 6f), fan.Position); };
        runner.Actions["mirror_off"] = () => { if (MirrorReflection.instance is { } m) m.enableMirrorReflection = false; };
        runner.Actions["mirror_on"] = () => { if (MirrorReflection.instance is { } m) m.enableMirrorReflection = true; };
        // The graphics levels by name, as the settings panel sets them: for pictures of what each level draws.
        runner.Actions["graphics_low"] = () => Graphics(0);
        runner.Actions["graphics_medium"] = () => Graphics(1);
        runner.Actions["graphics_high"] = () => Graphics(2);
        runner.Actions["lightning"] = () =>
        {
            if (Weather() is { LightningControl: { } lc } w && w.ThunderBolts is { ActiveSelf: true }) lc.TriggerLightning();
            else Log.Warn("lightning: there is no thunderstorm to strike (call weather_storm first).");
        };
    }

    private static void Graphics(int level)
    {
        if (GameRuntime.Current is { } rt) Engine.Kits.Quality.QualitySettings.Of(rt).Level = level;
    }

    private static (Vector3 From, Vector3 At)? BridgeView()
    {
        var town = BusGame.Content.CityBuilder.Town;
        foreach (var bridge in town.Bridges)
        {
            var deck = bridge.Deck;
            var centre = BusGame.Content.Town.Ground.World(deck.Centre);
            foreach (var w in town.WaterSurfaces)
            {
                if (!w.Area.Contains(centre)) continue;
                // The river runs along its long side; stand out over it, far enough to see the whole span.
                var f = w.Area;
                var axis = f.HalfSize.X > f.HalfSize.Y ? BusGame.Content.Town.Ground.Right(f.Yaw) : BusGame.Content.Town.Ground.Forward(f.Yaw);
                // A little off the river's middle, so the span is seen slightly from the side.
                var across = Vector3.Cross(axis, Vector3.UnitY);
                foreach (var side in new[] { 1f, -1f })
                {
                    var from = centre + axis * (side * 30f) + across * 6f;
                    if (!f.Contains(from)) continue;
                    return (from + new Vector3(0, 2.2f, 0), centre + new Vector3(0, 2.4f, 0));
                }
            }
        }
        Log.Warn("view_bridge: the town has no bridge over water to look at.");
        return null;
    }

    private static Transform? Nearest(string name)
    {
        var bus = ReferenceManager.Instance?.GameManager?.CurrentBus?.Transform;
        var from = bus?.Position ?? Vector3.Zero;
        Transform? best = null;
        var bestDistance = float.PositiveInfinity;
        var city = GameRuntime.Current?.Scenes.FindAllNamed(BusGame.Content.Town.TownMachineryPart.RootName, activeOnly: true);
        if (city is null) return null;
        foreach (var root in city)
            for (var i = 0; i < root.Transform.ChildCount; i++)
            {
                var child = root.Transform.GetChild(i);
                if (child.Owner.Name != name) continue;
                var d = Vector3.DistanceSquared(child.Position, from);
                if (d < bestDistance) { bestDistance = d; best = child; }
            }
        if (best is null) Log.Warn($"There is no {name} in this scene.");
        return best;
    }

    /// <summary>The river from its south bank, west of the bridge: the bridge and the town beyond, mirrored in the water.</summary>
    public static void ViewRiver() => ViewFrom(new Vector3(-95f, 4.5f, -356f), new Vector3(15f, 2f, -292f));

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
