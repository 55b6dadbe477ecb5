using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>One open-world route: its number (from 1), its name and the town stops it runs between.</summary>
public sealed record OpenWorldRouteData(int Id, string Name, string PickUp, string Drop);

/// <summary>
/// The open world's template: six routes between stops in different districts, each with its pick-up (two
/// riders waiting, a route sign, a mark on the mini-map) and its drop stop; the start poses; the texts.
/// </summary>
public static class OpenWorldTemplate
{
    public static readonly OpenWorldRouteData[] Routes =
    [
        new(1, "Station Link", "StopStation", "StopNorth"),
        new(2, "Harbour Express", "StopHarbour", "StopPark"),
        new(3, "Hospital Shuttle", "StopHospital", "StopSchool"),
        new(4, "Market Hopper", "StopCentral", "StopMarket"),
        new(5, "Riverside Line", "StopCityHall", "StopRiverside"),
        new(6, "Industrial Shift", "StopWorks", "StopIndustrial"),
    ];

    /// <summary>Two bays of the terminal, a stop no route uses and the kerb by the park's monument: each with a route's stop ahead.</summary>
    public static readonly string[] Starts = ["Terminal.Bay1", "Terminal.Bay3", "StopMuseum", "Landmark.Monument"];

    public const string StartText = "Pull into any stop with a route sign to pick up its passengers and drive them to their drop stop "
        + "for the reward. The green line leads to the nearest stop. No time limit.";
    public const string Star1 = "Stop at any route's bus stop", Star2 = "Drop the passengers at their stop", Star3 = "Earn the route reward, again and again";

    /// <summary>The volume round a pick-up stop in which its boarding trigger is armed (stop space, +z the way the bus drives).</summary>
    public static readonly Vector3 StopVolumeCentre = new(0, 2f, -14f), StopVolumeSize = new(10f, 4f, 52f);

    public static readonly Color SignBlue = new(0.12f, 0.36f, 0.75f);
    public static readonly Color MapStop = new(0.25f, 0.55f, 1f);

    public static Template Build() => new("OpenworldPrefab", parent =>
    {
        var town = CityBuilder.Town;
        var bus = BusCatalog.Buses[Math.Clamp(StaticVariables.BusID, 0, BusCatalog.Buses.Count - 1)];
        var root = SceneObject.Create("OpenworldPrefab", parent);
        root.SetActive(false);
        // The weather turns every few routes (the controller finds it on the same object).
        root.Add<OpenWorldWeatherController>();
        var control = root.Add<OpenWorldController>();
        control.LevelStartInst = StartText;
        control.ObjStar_1 = Star1;
        control.ObjStar_2 = Star2;
        control.ObjStar_3 = Star3;
        var starts = SceneObject.Create("BusStartPos", root);
        for (var i = 0; i < Starts.Length; i++) LevelKit.Marker("Start" + (i + 1), starts, Starts[i]);
        control.BusStartPos = starts.Transform;

        var routes = SceneObject.Create("Routes", root);
        control.AllRoutes = [.. Routes.OrderBy(r => r.Id).Select(r => BuildRoute(routes, town, bus, r))];
        return root;
    });

    private static Route BuildRoute(SceneObject parent, RoadNetwork town, BusRecord bus, OpenWorldRouteData data)
    {
        var stops = SceneObject.Create("Route" + data.Id, parent);
        // Child 0: the route's stop controller and the volume round its pick-up.
        var stopObject = SceneObject.Create("RouteStop" + data.Id, stops);
        PassengerScenePart.Place(stopObject, town, data.PickUp);
        var volume = stopObject.Add<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = StopVolumeCentre;
        volume.Size = StopVolumeSize;
        var controller = stopObject.Add<TukTukContorl>();
        controller.Route_Id = data.Id;

        var pick = RoadsidePoints.BuildPickUp(stopObject.Transform, bus, openWorld: true);
        pick.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        var boarding = pick.Transform.GetChild(0).Owner;
        boarding.Get<PassengerSitScriptOp>()!.Route_Id = data.Id;
        RouteSign(pick, data);
        MapMark(pick);
        controller.pickUp = pick;

        var drop = RoadsidePoints.BuildDropOff(stopObject.Transform);
        PassengerScenePart.Place(drop, town, data.Drop);
        var dropVolume = drop.Transform.GetChild(0).Owner;
        // What the open world switches on again for the next time: the drop's marker on the road.
        dropVolume.Get<newdrop>()!.drop = dropVolume.Transform.GetChild(0).Owner;
        drop.SetActive(false);
        controller.dropOff = drop;

        var waiting = SceneObject.Create("Passengers", stopObject);
        var waver = PassengerFigures.Build("Waiting" + data.Id, PassengerFigures.Looks[(3 * data.Id) % PassengerFigures.Looks.Count], waiting.Transform,
            PassengerFigures.WaverController);
        waver.Transform.SetLocalPose(new Vector3(3.7f, StopMeshes.Pavement, -2.6f), StopMeshes.Yaw(250f));

        var trigger = stopObject.Add<OpenWorldStopTrigger>();
        trigger.PickTrigger = boarding;
        trigger.Passengers = waiting;
        return new Route { Route_Name = data.Name, Route_Id = data.Id, BusStops = stops };
    }

    /// <summary>A blue board on a post ahead of the stop with the route's number and name, facing the bus that comes in.</summary>
    private static void RouteSign(SceneObject pick, OpenWorldRouteData data)
    {
        const float x = 3.4f, z = 7f;
        var sign = SceneObject.Create("RouteSign", pick);
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(x, 1.7f, z), new Vector3(0.18f, 3.4f, 0.18f), LevelKit.GatePost);
        mb.AddBox(new Vector3(x, 3.9f, z), new Vector3(3.8f, 1.6f, 0.14f), SignBlue);
        var r = sign.Add<MeshRenderer>();
        r.Mesh = mb.Build("RouteSign" + data.Id);
        r.SharedMaterial = LevelKit.GateMaterial;
        void Line(string name, string text, float y, float size)
        {
            var o = SceneObject.Create(name, sign);
            o.Transform.SetLocalPose(new Vector3(x, y, z - 0.1f), LevelKit.Yaw(180f));
            var t = o.Add<Text3D>();
            t.Text = text;
            t.Size = size;
            t.Color = Color.White;
        }
        Line("RouteNumber", "ROUTE " + data.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), 4.25f, 0.55f);
        Line("RouteName", data.Name.ToUpperInvariant(), 3.6f, 0.36f);
    }

    private static readonly Lazy<Mesh> MapStopMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.Add(PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(15f, 0.5f, 15f), Color.White);
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(11f, 0.5f, 11f), MapStop);
        return mb.Build("MapRouteStop");
    });

    /// <summary>The stop's mark on the mini-map; it goes with the stop when the stop closes.</summary>
    private static void MapMark(SceneObject pick)
    {
        var mark = SceneObject.Create("MapStopMark", pick);
        mark.Layer = MiniMap.MapLayer;
        mark.Transform.LocalPosition = new Vector3(0, 1f, 0);
        var r = mark.Add<MeshRenderer>();
        r.Mesh = MapStopMesh.Value;
        r.SharedMaterial = LevelScenePart.MapMaterial;
        r.CastShadows = false;
    }
}
