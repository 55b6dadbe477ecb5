using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Kits.Waypoints;
using Engine.Rendering;

namespace BusGame.Content;

public static partial class CareerLevels
{
    public static readonly CareerLevelData Level17Data = new(
        "Convoy Duty", "A convoy of three buses takes the west ring road south, with a place kept free for you. Pass the checkpoint, pick up the crowd, join the convoy and keep your place to the drop: out of it for 10 seconds (6 after the first time) and the convoy leaves you behind. Two more checkpoints on the way.",
        Start: "Level17.Start", PickUp: "Level17.PickUp", Drop: "Level17.Drop",
        Minutes: 6, Seconds: 0, CashReward: 1250,
        StartText: "Convoy duty on the west ring road! Drive through the checkpoint, then pick up the crowd at the stop beyond it. The convoy waits for you further down.",
        PickUpText: "All aboard! The convoy is waiting past Park Street. Drive up behind it to take your place.",
        CompleteText: "Right in your place all the way! The convoy delivered everyone together.",
        Star3: "Keep your place in the convoy");

    public const string Level17JoinText = "You're in the convoy! Press OK and it moves off. Keep inside your green place: out of it for 10 seconds and you lose the convoy. Two checkpoints on the way to the drop.";

    public const float Level17RejoinSeconds = 10f, Level17EscortSpeed = 8f;
    private const float Level17Lane = 2.6f;

    // The west ring road southbound (x -600): the first checkpoint and the stop north of Park Street, the
    // convoy waiting south of it, two checkpoints either side of Main Avenue, the drop short of South Street.
    private const float Level17Cp1Z = 335f, Level17JoinZ = 214f, Level17Cp2Z = 100f, Level17Cp3Z = 25f;
    /// <summary>Where the convoy waits and where it comes to rest at the drop: lead, place, second and third bus.</summary>
    private static readonly float[] Level17WaitZ = [130f, 150f, 172f, 194f], Level17EndZ = [-56f, -36f, -14f, 8f];

    private static Pose Level17At(float z, float offset = Level17Lane) => OnStreet("RingRoad", -600, z, RoadSide.Right, offset);

    public static Template Level17Template(CareerLevelData d) => new("Level17", parent =>
    {
        var (root, level) = Root<Level17>("Level17", parent, d);
        level.totalHitsAllowed = 3;
        level.totalCheckPoints = 3;
        level.JoinConvoyInst = Level17JoinText;
        level.LevelStartAnim = StartFlyOver(root, level);
        var half = Town.Street("RingRoad").Roads[0].HalfWidth;

        // The checkpoints: the first opens the pick-up, the last the drop.
        SceneObject Checkpoint(string name, float z, Action? passed)
        {
            var cp = ContactProps.BuildCheckpoint(root.Transform, half * 2f + 1f);
            cp.Name = name;
            var pose = Level17At(z, 0f);
            cp.Transform.SetPositionAndRotation(pose.Position, LevelKit.Yaw(pose.Yaw));
            if (passed is not null) Pass(cp, name + "Opens", Level17At(z, half / 2), half, passed);
            return cp;
        }
        Checkpoint("CheckPoint1", Level17Cp1Z, () => level.BusStopController?.PickUpTrigger?.SetActive(true));
        level.AfterPickUpCheckPoinInd = Checkpoint("CheckPoint2", Level17Cp2Z, null);
        level.AfterPickUpCheckPoinInd2 = Checkpoint("CheckPoint3", Level17Cp3Z, () => level.BusStopController?.DropTrigger?.SetActive(true));
        level.AfterPickUpCheckPoinInd.SetActive(false);
        level.AfterPickUpCheckPoinInd2.SetActive(false);

        var toPickUp = SceneObject.Create("PathToPickUp", root).Add<GuideLeg>();
        toPickUp.Add(level.PickStopPos!);
        level.PathToPickUp = toPickUp.Owner;
        var toJoin = SceneObject.Create("PathToJoin", root);
        var joinTarget = LevelKit.Marker("JoinPoint", toJoin, Level17At(Level17JoinZ - 6f));
        toJoin.Add<GuideLeg>().Add(joinTarget);
        Pass(toJoin, "JoinConvoyTrigger", Level17At(Level17JoinZ, half / 2), half, level.OnTrigger_JoinConvoy);
        toJoin.SetActive(false);
        level.PathToJoin = toJoin;
        var toDrop = SceneObject.Create("PathToDrop", root).Add<GuideLeg>();
        toDrop.Add(level.DropStopPos!);
        toDrop.Owner.SetActive(false);
        level.PathToDrop = toDrop.Owner;

        // The convoy: a lead bus, the place kept for the player's bus, two buses behind it.
        var convoy = SceneObject.Create("Convoy", root);
        Transform? before = null;
        var bus = 0;
        for (var i = 0; i < Level17WaitZ.Length; i++)
        {
            if (i == 1) continue;
            var start = Level17At(Level17WaitZ[i]);
            var end = Level17At(Level17EndZ[i]);
            var path = WaypointPath.Create($"ConvoyLine{++bus}", root.Transform, [start.Position, end.Position]);
            var o = SceneObject.Create($"ConvoyBus{bus}", convoy);
            o.Tag = LevelLinks.VehicleTag;
            o.Transform.SetPositionAndRotation(start.Position, LevelKit.Yaw(start.Yaw));
            var mover = o.Add<WaypointMover>();
            mover.Path = path;
            mover.SpeedValue = Level17EscortSpeed;
            mover.Enabled = false;
            var escort = o.Add<ConvoyEscort>();
            escort.Mover = mover;
            escort.CruiseSpeed = Level17EscortSpeed;
            escort.Ahead = before;
            escort.Gap = 19f;
            BusSkins.AddChooser(o);
            level.AllConvoyVehiclesNav.Add(mover);
            before = o.Transform;
            if (i == 0)
            {
                level.ConvoyPlace = ConvoyPlace(o, level, Level17WaitZ[1] - Level17WaitZ[0], half);
                // The second bus keeps its distance to the place, not to the lead.
                before = level.ConvoyPlace.Transform;
            }
        }
        level.ConvoyPlayerSpotMesh = level.ConvoyPlace!.Transform.Find("PlaceMarker")!.Owner;
        return root;
    });

    private static readonly Material PlaceMaterial = new("ConvoyPlace", new Color(0.3f, 0.9f, 0.4f, 0.55f)) { Shader = Material.UnlitShader, Transparent = true };
    private static readonly Material PlaceLeftMaterial = new("ConvoyPlaceLeft", new Color(0.95f, 0.25f, 0.2f, 0.6f)) { Shader = Material.UnlitShader, Transparent = true };
    private static readonly Material RejoinArrowMaterial = new("ConvoyRejoinArrow", new Color(0.95f, 0.3f, 0.2f)) { Emission = new Color(0.5f, 0.12f, 0.08f) };

    /// <summary>Width and length of the marked place, metres: wider and longer than any bus, so it shows round the bus.</summary>
    private const float PlaceMarkWidth = 5.2f, PlaceMarkLength = 16.5f;

    /// <summary>
    /// The place on the road: a painted frame with a faint fill and glowing walls along both sides, like a stop's
    /// marker. It is wider and longer than every bus, so from the chase camera its walls and its back edge show
    /// round the bus standing in it.
    /// </summary>
    private static readonly Lazy<Mesh> PlaceMesh = new(() =>
    {
        var mb = new MeshBuilder();
        var faint = new Color(1f, 1f, 1f, 0.35f);
        var wall = new Color(1f, 1f, 1f, 0.7f);
        float w = PlaceMarkWidth / 2, l = PlaceMarkLength / 2;
        mb.AddBox(new Vector3(0, 0.03f, 0), new Vector3(PlaceMarkWidth - 0.6f, 0.02f, PlaceMarkLength - 0.6f), faint);
        foreach (var side in new[] { -1f, 1f })
        {
            mb.AddBox(new Vector3(side * (w - 0.15f), 0.05f, 0), new Vector3(0.3f, 0.03f, PlaceMarkLength), Color.White);
            mb.AddBox(new Vector3(0, 0.05f, side * (l - 0.15f)), new Vector3(PlaceMarkWidth, 0.03f, 0.3f), Color.White);
            mb.AddBox(new Vector3(side * w, 0.6f, 0), new Vector3(0.08f, 1.2f, PlaceMarkLength), wall);
        }
        return mb.Build("ConvoyPlaceMarker");
    });

    /// <summary>
    /// The bus's place <paramref name="behind"/> metres behind the lead bus, travelling with it: the watching volume,
    /// the marker on the road (green with the bus in it, red once it is out, when an arrow over the place shows
    /// where to get back to) and the pose joining puts each bus model at. Inactive until the bus joins.
    /// </summary>
    private static ConvoyTriggerControl ConvoyPlace(SceneObject lead, Level17 level, float behind, float half)
    {
        var place = LevelKit.Volume("ConvoyPlace", lead, new Vector3(0, 0, -behind), new Vector3(5.5f, 4f, 17f));
        var watch = place.Add<ConvoyTriggerControl>();
        watch.Level17 = level;
        watch.TotalRejoinTime = Level17RejoinSeconds;
        var marker = SceneObject.Create("PlaceMarker", place);
        var r = marker.Add<MeshRenderer>();
        r.Mesh = PlaceMesh.Value;
        r.SharedMaterial = PlaceMaterial;
        r.CastShadows = false;
        watch.TriggerMesh = marker;
        watch.PlaceMarkRenderer = r;
        watch.NormalMaterial = PlaceMaterial;
        watch.LeftMaterial = PlaceLeftMaterial;

        // Motes rising inside the frame, in the marker's colour.
        var motes = SceneObject.Create("PosInConvoyInd", marker).Add<ParticleSystem>();
        motes.Rate = 18f;
        motes.Lifetime = 1.4f;
        motes.Speed = 1.1f;
        motes.SpeedVariation = 0.4f;
        motes.Size = 0.22f;
        motes.EndSizeFactor = 0.4f;
        motes.ShapeRadius = 3f;
        motes.Spread = 8f;
        motes.StartColor = watch.NormalColor;
        watch.PosInConvoyInd = motes;

        // Out of the place: a red arrow bobbing over it, with a word to say what it is.
        var arrow = StopMeshes.FloatingArrow("ArrowInd", place.Transform, new Vector3(0, 4.5f, 0));
        if (arrow.Transform.Find("Arrow")?.Owner.Get<MeshRenderer>() is { } arrowRenderer) arrowRenderer.SharedMaterial = RejoinArrowMaterial;
        var label = SceneObject.Create("RejoinLabel", arrow.Transform);
        label.Transform.LocalPosition = new Vector3(0, 4.2f, 0);
        var text = label.Add<Text3D>();
        text.Text = "YOUR PLACE";
        text.Size = 1.1f;
        text.Color = new Color(1f, 0.85f, 0.8f);
        arrow.SetActive(false);
        watch.ArrowInd = arrow;

        var positions = SceneObject.Create("BusPositionsParent", place);
        for (var id = 0; id < BusCatalog.Buses.Count; id++) SceneObject.Create($"BusPosition{id}", positions);
        level.BusPositionsParent = positions.Transform;
        _ = half;
        place.SetActive(false);
        return watch;
    }
}
