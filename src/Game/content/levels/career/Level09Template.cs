/*
 * Builds the sightseeing tour: a pick-up, three sights visited in table order, then the drop.
 * SightStop turns each row of Level09Sights into a trigger volume with a marker, parking poses, a
 * camera scene and a map marker, and reports back through OnSightSeeingDone with the sight's
 * number. Two GuideLeg objects lead the way, one to the pick-up and one through the sights to the
 * drop. The template also adds a watched traffic light, the weather and the meshes for the sights.
 */
using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Rendering;

namespace BusGame.Content;

public static partial class CareerLevels
{
    public static readonly CareerLevelData Level09Data = new(
        "Sightseeing Tour", "A tour for a crowd from Central Avenue: the Station, the Park Monument and the park gates, then the Park stop. Stop at each sight for a look, and mind the traffic light on Central Avenue: running its red ends the tour.",
        Start: "Level09.Start", PickUp: "Level09.PickUp", Drop: "StopPark",
        Minutes: 6, Seconds: 0, CashReward: 950,
        StartText: "Tour day! Pick up the sightseers waiting on Central Avenue, then show them three of the town's sights. The light on Central Avenue is watched: never run its red.",
        PickUpText: "The tour begins! First stop: the Station, at the top of Central Avenue. Pull in at the marker.",
        CompleteText: "What a tour! Your sightseers loved every stop.");

    public const string Level09Sight1Text = "That's the Station, the oldest building in town. Next: the Park Monument, along the ring road to the east.";
    public const string Level09Sight2Text = "The Park Monument! One more: the park gates on East Street.";
    public const string Level09Sight3Text = "The park gates, our last sight. Take everyone to the Park stop just down East Street.";

    /// <summary>The sights in visiting order: where the bus stops (street, x, z, side) and what the camera looks at.</summary>
    private static readonly (string Name, string Street, float X, float Z, RoadSide Side, Vector3 Sight)[] Level09Sights =
    [
        ("Station", "CentralAvenue", 0f, 488f, RoadSide.Right, new Vector3(0f, 0f, 566f)),
        ("Monument", "RingRoad", 150f, 520f, RoadSide.Left, new Vector3(150f, 0f, 460f)),
        ("ParkGates", "EastStreet", 300f, 455f, RoadSide.Left, new Vector3(289f, 0f, 455f)),
    ];

    public static Template Level09Template(CareerLevelData d) => new("Level09", parent =>
    {
        var (root, level) = Root<Level09>("Level09", parent, d);
        level.OnSight_01_Done_Inst = Level09Sight1Text;
        level.OnSight_02_Done_Inst = Level09Sight2Text;
        level.OnSight_03_Done_Inst = Level09Sight3Text;
        // Has to be set before the weather call below, which is handed this object.
        level.LevelStartAnim = StartFlyOver(root, level);

        var toPickUp = SceneObject.Create("PathToPickUp", root).Add<GuideLeg>();
        toPickUp.Add(level.PickStopPos!);
        level.PathToPickUp = toPickUp.Owner;
        var toDrop = SceneObject.Create("PathToDrop", root).Add<GuideLeg>();
        for (var n = 1; n <= Level09Sights.Length; n++)
        {
            var sight = SightStop(root, level, n, Level09Sights[n - 1]);
            // A sight counts as visited once its marker has been switched off. The pattern is
            // false for a missing marker, so such a sight would stay unvisited. Targets are added
            // in visiting order, with the drop last.
            toDrop.Add(sight.Transform, () => sight.TriggerMesh is { ActiveSelf: false });
        }
        toDrop.Add(level.DropStopPos!);
        // Off from the start, since the way to the pick-up comes first.
        toDrop.Owner.SetActive(false);
        level.PathToDrop = toDrop.Owner;
        // The station hall and the park gates, built for the tour (the monument is the town's own).
        var built = SceneObject.Create("TourSights", root).Add<MeshRenderer>();
        // The mesh is modelled in town coordinates, so this object keeps its default pose; moving
        // it or the root would shift the buildings off their sites.
        built.Mesh = TourSightsMesh.Value;
        built.SharedMaterial = LevelKit.GateMaterial;

        // A light on Central Avenue, cycling with the traffic's, whose red is watched: running it ends the tour.
        var half = Town.Street("CentralAvenue").Roads[0].HalfWidth;
        var line = OnStreet("CentralAvenue", 0, 430, RoadSide.Right, half / 2);
        var pole = OnStreet("CentralAvenue", 0, 432, RoadSide.Right, half + 0.8f).Turned(180f);
        // A repeating light, unlike the one-shot lights on South Street. It is built without a
        // stop line, which the next call adds with OnLevelFail as what follows from running the
        // red.
        var light = SignalRig.Build(root.Transform, "SignalCycle", pole, SignalType.Continues, 10f);
        SignalRig.AddStopLine(light, line, half / 2, level.OnLevelFail);
        // A thunderstorm rolls in over the tour once the fly-over is done.
        WeatherSettings.On(root, WeatherType.ThunderStorm, 10f, level.LevelStartAnim);
        return root;
    });

    /// <summary>
    /// A sight-seeing stop across the whole road, so the bus stops whichever lane it keeps: a marker in the kerb
    /// lane, the pose each bus is set at, the camera's look at the sight and the sight's marker on the map.
    /// </summary>
    private static SightSeeingTrigger SightStop(SceneObject root, Level09 level, int n,
        (string Name, string Street, float X, float Z, RoadSide Side, Vector3 Sight) s)
    {
        var half = Town.Street(s.Street).Roads[0].HalfWidth;
        var centre = OnStreet(s.Street, s.X, s.Z, s.Side, 0f);
        // Twice the half-width, and placed on the centre line, so it reaches from kerb to kerb.
        var stop = LevelKit.Volume("SightStop" + n + "_" + s.Name, root, Vector3.Zero, new Vector3(2 * half, 3f, 4f));
        stop.Transform.SetPositionAndRotation(centre.Position, LevelKit.Yaw(centre.Yaw));
        var trigger = stop.Add<SightSeeingTrigger>();
        // The same distance Kerb gives for a street: 1.75 m in from the edge of the road.
        var kerb = half - 1.75f;
        var marker = StopMeshes.Visual("TriggerMesh", stop.Transform, StopMeshes.ArrivalMarker(8f), new Vector3(kerb, 0.02f, 0f), 0f, StopMeshes.Marker);
        marker.Get<MeshRenderer>()!.CastShadows = false;
        trigger.TriggerMesh = marker;
        var parks = SceneObject.Create("BusParkPosition", stop);
        // One pose per bus, named by its id. They are equal here, but a bus added to the catalogue
        // gets its own without a change to this code.
        foreach (var b in BusCatalog.Buses)
            SceneObject.Create("Park" + b.Id, parks).Transform.SetLocalPose(new Vector3(kerb, 0, 0), Quaternion.Identity);
        trigger.BusParkPosition = parks;
        var focus = SceneObject.Create("Sight", stop);
        // A world position, so the stop must already stand in its place: moving the parent
        // afterwards would carry the focus along.
        focus.Transform.Position = s.Sight;
        // Turned from the sight towards the road, so the orbit angles count from the side the bus
        // is on. The Station at z = 566 with its stop at 488 faces south; the park gates at x =
        // 289 face east to the street at 300.
        focus.Transform.Rotation = LevelKit.Yaw(GameMath.Yaw(centre.Position - s.Sight));
        trigger.SightSeeingAnim = LevelKit.CutScene("SightSeeingAnim", stop, 5f,
            [CutShot.Orbit(2.5f, -40f, 10f, 62f, 24f), CutShot.Orbit(2.5f, 10f, 50f, 48f, 15f)], focus: focus.Transform);
        // Set for the last sight, after which the drop is next. The 3 has to follow the length of
        // Level09Sights.
        trigger.Activate_DropMapInd = n == 3;
        // The lambda keeps this call's own n, so each stop reports its own number, counted from 1.
        trigger.OnSightSeeingComplete.Bind(() => level.OnSightSeeingDone(n));

        var map = SceneObject.Create("SightMapMarker" + n, root);
        // On the map layer, and under the root rather than the stop, so it does not depend on the
        // stop staying active.
        map.Layer = MiniMap.MapLayer;
        map.Transform.Position = s.Sight + new Vector3(0, 1f, 0);
        var r = map.Add<MeshRenderer>();
        r.Mesh = SightMarkerMesh.Value;
        r.SharedMaterial = LevelScenePart.MapMaterial;
        r.CastShadows = false;
        level.AfterPickIndicators.Add(map);
        return trigger;
    }

    private static readonly Lazy<Mesh> TourSightsMesh = new(() =>
    {
        var mb = new MeshBuilder();
        var brick = new Color(0.72f, 0.36f, 0.26f);
        var stone = new Color(0.86f, 0.82f, 0.72f);
        var roof = new Color(0.28f, 0.32f, 0.36f);
        // The station hall north of the ring road: a long brick front, an arched roof and a clock over the doors.
        mb.AddBox(new Vector3(0, 6f, 572f), new Vector3(56f, 12f, 22f), brick);
        // Centred at the top of the 12 m walls and laid on its side, so the lower half is hidden
        // in the hall and the upper half forms the arch.
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 12f, 572f), new Vector3(20f, 54f, 20f), new Vector3(0, 0, 90), roof);
        mb.AddBox(new Vector3(0, 9f, 560.8f), new Vector3(14f, 18f, 1.2f), stone);
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 14f, 560.1f), new Vector3(5f, 0.3f, 5f), new Vector3(90, 0, 0), Color.White);
        // Five panels, at x = -22, -11, 0, 11 and 22, standing slightly proud of the brick front
        // at z = 561.
        for (var x = -22f; x <= 22f; x += 11f)
            mb.AddBox(new Vector3(x, 3.5f, 560.9f), new Vector3(4f, 7f, 0.3f), new Color(0.35f, 0.5f, 0.62f));
        // The park gates on East Street: two stone piers and a wrought arch between them.
        foreach (var z in new[] { 447f, 463f })
        {
            mb.AddBox(new Vector3(291f, 3f, z), new Vector3(2f, 6f, 2f), stone);
            mb.Add(PrimitiveKind.Sphere, new Vector3(291f, 6.8f, z), new Vector3(1.6f, 1.6f, 1.6f), stone);
        }
        // The piers are 2 m wide around 447 and 463, which leaves 448 to 462: exactly the 14 m of
        // this beam.
        mb.AddBox(new Vector3(291f, 6.6f, 455f), new Vector3(0.5f, 0.8f, 14f), roof);
        for (var z = 449.5f; z <= 460.5f; z += 1.1f)
            mb.AddBox(new Vector3(291f, 3.2f, z), new Vector3(0.15f, 6f, 0.15f), roof);
        return mb.Build("TourSights");
    });

    private static readonly Lazy<Mesh> SightMarkerMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.Add(PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(14f, 0.5f, 14f), Color.White);
        // Smaller and set higher than the white disc, so from above a white rim shows around the
        // blue.
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(10f, 0.5f, 10f), new Color(0.25f, 0.55f, 1f));
        return mb.Build("SightMarker");
    });
}
