using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;

namespace BusGame.Content;

public static partial class CareerLevels
{
    public static readonly CareerLevelData Level12Data = new(
        "Breakdown Recovery", "A bus has broken down on Industrial Road. Drive out to it, hitch it up, and tow it east and up the highway to the recovery depot past the river bridge. A bus in tow swings wide, and midway over the river the parapet is down: keep to the deck.",
        Start: "Level12.Start", PickUp: null, Drop: null,
        Minutes: 6, Seconds: 0, CashReward: 1100,
        StartText: "A bus has broken down on Industrial Road. Drive east to it and pull up alongside: the tow will be hitched for you. Follow the green line.",
        PickUpText: "Hitched up! Tow it east, round the bend onto the highway and over the river bridge to the recovery depot. Take the bend slowly: it swings wide.",
        CompleteText: "Towed in safely! The depot crew take the broken-down bus off your hands.");

    public static readonly CareerLevelData Level14Data = new(
        "Highway Tow", "A bus has broken down on the highway north of the junction. Hitch it up and tow it south through three checkpoints, over the river bridge and round onto Industrial Road to the works depot.",
        Start: "Level14.Start", PickUp: null, Drop: null,
        Minutes: 6, Seconds: 0, CashReward: 1200,
        StartText: "A bus has broken down on the highway. Drive south to it and pull up alongside: the tow will be hitched for you.",
        PickUpText: "Hitched up! Tow it south through the three checkpoints, over the river bridge and round onto Industrial Road to the works depot.",
        CompleteText: "Delivered to the works depot! The mechanics have it on the ramp already.");

    // Industrial Road east from the gate, the broken-down bus at its kerb, then the highway north to a depot past the bridge.
    public static Template Level12Template(CareerLevelData d) => new("Level12", parent =>
    {
        var (root, level) = Root<Level12>("Level12", parent, d);
        TowRun(root, level, "IndustrialRoad", 250, -420, RoadSide.Right);
        level.Finish = TowFinish(root, level, OnStreet("Highway", 760, -20, RoadSide.Right, 0f), "Highway", "RECOVERY DEPOT");
        level.Finish.SetActive(false);
        // Rain sets in on the way to the breakdown.
        WeatherSettings.On(root, WeatherType.Rain, 12f, level.LevelStartAnim);
        return root;
    });

    // The highway south from the north end, three checkpoints and the bridge, then west along Industrial Road.
    public static Template Level14Template(CareerLevelData d) => new("Level14", parent =>
    {
        var (root, level) = Root<Level14>("Level14", parent, d);
        level.totalCheckPoints = 3;
        TowRun(root, level, "Highway", 760, 420, RoadSide.Left);
        var gates = SceneObject.Create("AfterPickUpCheckPoinInd", root);
        var half = Town.Street("Highway").Roads[0].HalfWidth;
        foreach (var z in new[] { 250f, 0f, -250f })
        {
            var at = OnStreet("Highway", 760, z, RoadSide.Left, half / 2);
            var gate = SceneObject.Instantiate(ContactProps.Checkpoint, gates.Transform);
            gate.Transform.SetPositionAndRotation(at.Position, LevelKit.Yaw(at.Yaw));
        }
        gates.SetActive(false);
        level.AfterPickUpCheckPoinInd = gates;
        // The finish itself is shown with the checkpoints, as part of the same route.
        TowFinish(root, level, OnStreet("Highway", 480, -420, RoadSide.Left, 0f), "Highway", "WORKS DEPOT").Transform.SetParent(gates.Transform, true);
        return root;
    });

    /// <summary>
    /// The broken-down bus at the kerb near (x, z) on a street, facing the way the street is driven: a random model
    /// other than the player's, the per-bus poses ahead of it where the bus pulls up, the volume that starts the
    /// hitch, the hitch cut-scene and the guide's legs.
    /// </summary>
    private static void TowRun(SceneObject root, TowLevel level, string street, float x, float z, RoadSide side)
    {
        var kerb = OnStreet(street, x, z, side, Kerb(street));
        var faulty = SceneObject.Create("FaultyBus", root);
        faulty.Transform.SetPositionAndRotation(kerb.Position, LevelKit.Yaw(kerb.Yaw));
        var models = SceneObject.Create("Models", faulty);
        foreach (var b in BusCatalog.Buses)
        {
            var m = TowedBusPart.Model(b, models);
            HazardLamps(m, b);
            m.SetActive(false);
        }
        level.RandomEx = models.Add<ActivateRandomExcluding>();
        level.FaultyBus = faulty;

        // Each bus pulls up in the lane so its tail stands a tow bar's length ahead of the broken-down bus's nose:
        // the tow is hitched clear of the kerb, which would catch a towed bus dragged along it.
        var half = Town.Street(street).Roads[0].HalfWidth;
        var lane = OnStreet(street, x, z, side, half / 2);
        var poses = SceneObject.Create("BusPositionsParent", root);
        var forward = kerb.Forward;
        var longest = BusCatalog.Buses.Max(b => b.Length);
        foreach (var b in BusCatalog.Buses)
            LevelKit.Marker($"TowPos_{b.Id}", poses, new Pose(lane.Position + forward * (longest / 2 + TowedBusPart.TowBar + b.Length / 2 + 1f), lane.Yaw));
        level.BusPositionsParent = poses;

        // The volume across the street's lanes this way, just behind the broken-down bus.
        var approach = SceneObject.Create("BusTowTrigger", root);
        approach.Transform.SetPositionAndRotation(lane.Position - forward * (longest / 2 + 6f), LevelKit.Yaw(lane.Yaw));
        var volume = LevelKit.Volume("Volume", approach, Vector3.Zero, new Vector3(half, 4f, 8f));
        volume.Add<SimpleTriggerControl>().OnTriggerWithPlayer.Bind(level.OnTrigger_BusTow);

        var toBus = SceneObject.Create("PathToPickUp", root).Add<GuideLeg>();
        toBus.Add(approach.Transform);
        level.PathToPickUp = toBus.Owner;

        var tow = LevelKit.CutScene("BusTowAnim", root, 5f,
            [CutShot.Orbit(2.5f, 300f, 240f, 22f, 7f), CutShot.Glide(2.5f, new Vector3(9, 3, 20), new Vector3(6, 2.5f, 4), new Vector3(0, 1.5f, 8))],
            focus: faulty.Transform);
        tow.Get<AnimCamContoller>()!.OnAnimComplete.Bind(level.OnBusTowComplete);
        level.BusTowAnim = tow;
        level.LevelStartAnim = StartFlyOver(root, level);
    }

    /// <summary>The depot's gate over the kerb lane at a pose on a street and its finish volume across the lanes this way.</summary>
    private static SceneObject TowFinish(SceneObject root, TowLevel level, Pose centre, string street, string sign)
    {
        var half = Town.Street(street).Roads[0].HalfWidth;
        var finish = SceneObject.Create("Finish", root);
        finish.Transform.SetPositionAndRotation(centre.Position + centre.Right * (half / 2), LevelKit.Yaw(centre.Yaw));
        LevelKit.BarrierGate("DepotGate", finish, 14f, sign);
        var volume = LevelKit.Volume("FinishVolume", finish, Vector3.Zero, new Vector3(half, 4f, 6f));
        volume.Add<SimpleTriggerControl>().OnTriggerWithPlayer.Bind(level.OnLevelComplete);
        var toFinish = SceneObject.Create("PathToDrop", root).Add<GuideLeg>();
        toFinish.Add(finish.Transform);
        toFinish.Owner.SetActive(false);
        level.PathToDrop = toFinish.Owner;
        return finish;
    }

    private static readonly Engine.Rendering.Material HazardMaterial = new("HazardLamp", new Color(1f, 0.6f, 0.1f)) { Emission = new Color(1f, 0.55f, 0.05f) };

    /// <summary>Amber lamps at the four corners of a broken-down model, blinking.</summary>
    private static void HazardLamps(SceneObject model, BusRecord b)
    {
        var mb = new Engine.Rendering.MeshBuilder();
        var l = b.Length / 2 + 0.08f;
        var w = b.Width / 2 - 0.25f;
        foreach (var sx in new[] { -w, w })
            foreach (var sz in new[] { -l, l })
                mb.AddBox(new Vector3(sx, 1.15f, sz), new Vector3(0.3f, 0.22f, 0.1f), Color.White);
        var o = SceneObject.Create("HazardLamps", model);
        var r = o.Add<Engine.Rendering.MeshRenderer>();
        r.Mesh = mb.Build("HazardLamps");
        r.SharedMaterial = HazardMaterial;
        o.Add<HazardBlink>();
    }
}
