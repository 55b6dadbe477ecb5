/*
 * Builds the runaway-bus level on the highway's northbound side, and holds the painted-arrow
 * helper that the fuel-stop level uses as well. The template sets the script's speed, force and
 * timing values, makes a chase-camera cut-scene, places the obstacles and paints the arrows. The
 * cut-scene hands control back to the script through OnStartAnimComplete. The arrows share one
 * mesh, built on first use.
 */
using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Rendering;

namespace BusGame.Content;

public static partial class CareerLevels
{
    public static readonly CareerLevelData Level08Data = new(
        "Brake Failure", "The brakes fail on the highway north of the river, closed to traffic for you! The bus runs on by itself: steer round the blocks on the road until it rolls to a stop. Three knocks, or coming to rest after one, and the run is lost.",
        Start: "Level08.Start", PickUp: null, Drop: "Highway.North",
        Minutes: 3, Seconds: 30, CashReward: 900,
        StartText: "Your brakes have failed and the throttle is stuck! Steer round the concrete blocks on the highway. The engine will die away soon: keep clear of everything until the bus rolls to a stop.",
        PickUpText: "",
        CompleteText: "Phew! You kept the runaway bus clear of everything until it stopped. Everyone is safe.",
        Star3: "Stop without a knock");

    /// <summary>Where the blocks stand on the highway's northbound side: metres north and right of the centre line.</summary>
    public static readonly (float Z, float Right)[] Level08Obstacles = [(-120f, 2.9f), (10f, 0.6f), (140f, 4.6f), (270f, 1.4f), (400f, 3.4f)];

    public static Template Level08Template(CareerLevelData d) => new("Level08", parent =>
    {
        var (root, level) = Root<Level08>("Level08", parent, d);
        level.totalHitsAllowed = 3;
        level.MaxSpeed = 15f;
        level.finalMaxDriveForce = 0f;
        level.initialWait = 4f;
        level.timeToLerp = 16f;
        level.finalValue = 0f;
        level.LevelCompAnimLifeTime = 5f;
        level.ActivePassegnersIndexes = [1, 3, 5, 7];
        level.PanicAnim = PassengerFigures.PanicAnim;
        level.PanicAnim2 = PassengerFigures.PanicAnim2;
        root.Add<Engine.Audio.AudioSource>();

        // The start cut-scene: a chase camera behind the bus as it runs away.
        var rig = SceneObject.Create("LevelStartAnim", root);
        // Switched off before its components are added, and it stays off when the root is
        // activated, until it is switched on itself.
        rig.SetActive(false);
        var anim = rig.Add<AnimCamContoller>();
        anim.AnimLifeTime = 6f;
        anim.DisableAfterLifeTime = true;
        anim.FadeOutOnEnd = true;
        anim.OnAnimComplete.Bind(level.OnStartAnimComplete);
        var camObject = SceneObject.Create("StartAnimCam", rig);
        var cam = camObject.Add<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = AnimCamContoller.FarClipOutsideParking;
        // Leaves out the map layer, so objects meant for the mini-map do not show in this shot.
        cam.CullingMask = ~MiniMap.MapLayerMask;
        cam.Depth = 5f;
        camObject.Add<SmoothFollow>();
        camObject.Add<RigCameraTarget>();
        level.LevelStartAnim = rig;
        level.StartAnimCam = camObject;

        var obstacles = SceneObject.Create("Obstacles", root);
        var k = 0;
        // The kinds alternate by position in the table: concrete blocks at z = -120, 140 and 400,
        // barriers at 10 and 270. Inserting an entry swaps the kind of those after it.
        foreach (var (z, right) in Level08Obstacles)
        {
            var kind = k++ % 2 == 0 ? ContactPropKind.ConcreteBlock : ContactPropKind.Barrier;
            ContactProps.Place(ContactProps.Template(kind), obstacles.Transform, OnStreet("Highway", 760, z, RoadSide.Right, right));
        }
        // From -200 to 520 is 720 m, so a step of 60 gives 13 arrows with the last exactly at 520.
        level.DirectionPath = DirectionArrows(root, "DirectionPath", "Highway", 760f, -200f, 520f, 60f, RoadSide.Right, 2.75f);
        return root;
    });

    /// <summary>
    /// Arrows painted along a north-south street at x, from one z to another every <paramref name="step"/> metres
    /// (counting down when <paramref name="toZ"/> is the smaller), on a side of it at an offset from its centre.
    /// </summary>
    private static SceneObject DirectionArrows(SceneObject root, string name, string street, float x, float fromZ, float toZ, float step, RoadSide side, float offset)
    {
        var path = SceneObject.Create(name, root);
        // Whole steps that fit, with one more arrow for the start. From 0 to 100 by 30 gives
        // arrows at 0, 30, 60 and 90, so the end point is left bare when the step does not divide
        // the distance. The step must be above zero.
        var count = (int)MathF.Floor(MathF.Abs(toZ - fromZ) / step);
        for (var k = 0; k <= count; k++)
        {
            var z = fromZ + MathF.Sign(toZ - fromZ) * step * k;
            var pose = OnStreet(street, x, z, side, offset);
            var arrow = SceneObject.Create("Arrow", path);
            // The heading comes from the side of the road, not from the order of fromZ and toZ.
            // The small lift keeps the arrow from flickering against the road surface.
            arrow.Transform.SetPositionAndRotation(pose.Position + new Vector3(0, 0.05f, 0), LevelKit.Yaw(pose.Yaw));
            var r = arrow.Add<MeshRenderer>();
            r.Mesh = RoadArrowMesh.Value;
            r.SharedMaterial = LevelKit.GateMaterial;
            r.CastShadows = false;
        }
        return path;
    }

    private static readonly Lazy<Mesh> RoadArrowMesh = new(() =>
    {
        var mb = new MeshBuilder();
        var paint = new Color(1f, 0.85f, 0.2f);
        // The shaft runs from z = -2.7 to 0.3, so the arrow points along +z, the way its pose
        // faces.
        mb.AddBox(new Vector3(0, 0.02f, -1.2f), new Vector3(0.7f, 0.04f, 3f), paint);
        // A flattened cone lying on the road for the head.
        mb.Add(PrimitiveKind.Cone, new Vector3(0, 0.02f, 1.1f), new Vector3(2.2f, 1.8f, 0.04f), new Vector3(90, 0, 0), paint);
        return mb.Build("RoadArrow");
    });
}
