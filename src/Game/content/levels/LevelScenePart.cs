/*
 * Builds the gameplay scene's route guide, mini-map and outcome cut-scene rigs, and hands them to
 * the registry and the manager through the GamePlayContext. Build runs the three steps once per
 * call, while the meshes sit in Lazy fields and are reused by later calls. The map pieces share
 * one layer: the mini-map camera draws that layer alone, and the main camera and the rig cameras
 * mask it out. Anything new meant for the map therefore has to be put on MiniMap.MapLayer, or it
 * shows up in the driving view instead.
 */
using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Rendering;
using Engine.UI;

namespace BusGame.Content;

/// <summary>
/// The levels' share of the gameplay scene: the route guide (its line on the road and the bus's map marker),
/// the mini-map (camera, roads, route and markers on the map layer, the frame in the HUD corner) and the
/// failure and completion cut-scene rigs the manager hangs on the bus.
/// </summary>
public static class LevelScenePart
{
    public static readonly Color GuideColor = new(0.2f, 0.9f, 0.45f, 0.85f);
    public static readonly Color MapGround = new(0.16f, 0.22f, 0.2f);
    public static readonly Color MapRoad = new(0.78f, 0.8f, 0.82f);
    public static readonly Color MapBus = new(1f, 0.78f, 0.15f);
    public static readonly Color MapGoal = new(0.95f, 0.3f, 0.25f);

    /// <summary>
    /// Unlit, so the map colours stay the same whatever the light in the town. OpenWorldTemplate
    /// uses this same instance for its stop marks, so a change here recolours those too.
    /// </summary>
    public static readonly Material MapMaterial = new("MiniMap", Color.White) { Shader = Material.UnlitShader };

    /// <summary>
    /// Built from the town's roads on first use and then kept; roads changed after that do not
    /// reach the map.
    /// </summary>
    private static readonly Lazy<Mesh> MapRoadsMesh = new(() => BuildMapRoads(CityBuilder.Town));

    /// <summary>
    /// The context must already hold its registry, main camera and manager. Its Ui may be null, in
    /// which case the map gets no canvas or frame and no rim is drawn.
    /// </summary>
    public static void Build(GamePlayContext ctx)
    {
        BuildGuide(ctx);
        BuildMiniMap(ctx);
        BuildOutcomeRigs(ctx);
    }

    // ---- route guide ----------------------------------------------------------------------------

    private static void BuildGuide(GamePlayContext ctx)
    {
        var lineObject = SceneObject.Create("RouteGuideLine");
        var line = lineObject.Add<LineRenderer>();
        line.Alignment = LineAlignment.Ground;
        line.Width = 1.6f;
        line.HeightOffset = 0.22f;
        line.Color = GuideColor;
        GuideArrows.Dress(line);
        ctx.Registry.line = line;

        var mapLine = SceneObject.Create("MapRouteLine");
        mapLine.Layer = MiniMap.MapLayer;
        var ml = mapLine.Add<LineRenderer>();
        ml.Alignment = LineAlignment.Ground;
        // Much wider than the 1.6 of the line on the road, because this one is seen from high
        // above. Its offset of 2 lifts it clear of the road strips, whose tops lie at 0.2.
        ml.Width = 7f;
        ml.HeightOffset = 2f;
        ml.Color = new Color(0.2f, 0.95f, 0.45f);

        // The marker object draws nothing itself and stays off the map layer; only its arrow child
        // is on it. DrawMapPath here holds both lines, the one on the road and the one on the map.
        var marker = SceneObject.Create("MapBusMarker");
        var guide = marker.Add<DrawMapPath>();
        guide.line = line;
        guide.MapLine = ml;
        var arrow = SceneObject.Create("BusArrow", marker);
        arrow.Layer = MiniMap.MapLayer;
        // At road level this puts the arrow above the route line's offset of 2, so the line does
        // not cover the bus.
        arrow.Transform.LocalPosition = new Vector3(0, 4f, 0);
        var r = arrow.Add<MeshRenderer>();
        r.Mesh = MapArrowMesh.Value;
        r.SharedMaterial = MapMaterial;
        r.CastShadows = false;

        var goal = SceneObject.Create("MapGoalMarker");
        goal.Layer = MiniMap.MapLayer;
        var gr = goal.Add<MeshRenderer>();
        gr.Mesh = MapGoalMesh.Value;
        gr.SharedMaterial = MapMaterial;
        gr.CastShadows = false;
        goal.Add<MapGoalMarker>().Guide = guide;
    }

    private static readonly Lazy<Mesh> MapArrowMesh = new(() =>
    {
        var mb = new MeshBuilder();
        // A fat chevron pointing the way the bus faces, with a dark rim so it reads on the road.
        // A flattened cone laid on its side: from above, a point ahead and a round back.
        mb.Add(PrimitiveKind.Cone, new Vector3(0, 0, 0), new Vector3(17f, 24f, 0.5f), new Vector3(90, 0, 0), new Color(0.1f, 0.1f, 0.1f));
        // Narrower than the dark cone by 4 and raised by 0.6, so the dark one shows as a rim about
        // 2 wide at the sides. The quarter turn about x lays the 0.5 thickness upright.
        mb.Add(PrimitiveKind.Cone, new Vector3(0, 0.6f, 0.8f), new Vector3(13f, 19f, 0.5f), new Vector3(90, 0, 0), MapBus);
        return mb.Build("MapBusArrow");
    });

    private static readonly Lazy<Mesh> MapGoalMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 0, 0), new Vector3(16f, 0.5f, 16f), Color.White);
        // The lower disc spans heights -0.25 to 0.25 and this one 0.35 to 0.85, so the faces never
        // share a plane and flicker. Diameters of 16 and 12 leave a white ring 2 wide.
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(12f, 0.5f, 12f), MapGoal);
        return mb.Build("MapGoal");
    });

    // ---- mini-map -------------------------------------------------------------------------------

    private static void BuildMiniMap(GamePlayContext ctx)
    {
        // The main view never draws the map layer.
        ctx.MainCamera.CullingMask &= ~MiniMap.MapLayerMask;

        var camObject = SceneObject.Create("MiniMapCamera");
        var cam = camObject.Add<Camera>();
        cam.Orthographic = true;
        cam.CullingMask = MiniMap.MapLayerMask;
        cam.ClearMode = ClearMode.SolidColor;
        cam.Background = MapGround;
        cam.AllowFog = false;
        cam.NearClip = 1f;
        cam.FarClip = 400f;
        cam.Depth = 20f;
        // Starts switched off, so the map is not drawn until the camera is enabled.
        cam.Enabled = false;
        var map = camObject.Add<MiniMap>();
        map.MapCamera = cam;
        map.MapCanvas = ctx.Ui?.MapCanvas;
        map.MapFrame = ctx.Ui?.Map;
        map.MapContainer = SceneObject.Create("MapContainer").Transform;

        var roads = SceneObject.Create("MapRoads");
        roads.Layer = MiniMap.MapLayer;
        var rr = roads.Add<MeshRenderer>();
        rr.Mesh = MapRoadsMesh.Value;
        rr.SharedMaterial = MapMaterial;
        rr.CastShadows = false;
        rr.ReceiveShadows = false;

        if (ctx.Ui?.Map is { } frame) BuildMapFrame(frame);
    }

    /// <summary>The town's roads as flat light strips (one mesh) for the map layer.</summary>
    private static Mesh BuildMapRoads(RoadNetwork town)
    {
        var mb = new MeshBuilder();
        foreach (var road in town.Roads)
        {
            var pts = road.Points;
            // Each pair of neighbouring points gives one strip; a road with fewer than two points
            // gives none.
            for (var i = 0; i + 1 < pts.Count; i++)
            {
                var d = pts[i + 1] - pts[i];
                // Height is dropped before measuring, so length and yaw are those seen from above.
                d.Y = 0;
                var len = d.Length();
                // Points that coincide in plan have no direction to take a yaw from.
                if (len < 0.01f) continue;
                var mid = (pts[i] + pts[i + 1]) * 0.5f;
                mid.Y = 0;
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, GameMath.Yaw(d) * GameMath.Deg2Rad);
                // The extra half width of length closes the notches where strips meet at a bend. A
                // road 8 wide with a segment of 20 gives a box 10 wide and 24 long, reaching 2
                // past each end.
                mb.Add(PrimitiveKind.Box, mid, new Vector3(road.Width + 2f, 0.4f, len + road.Width * 0.5f), MapRoad, rot);
            }
        }
        return mb.Build("MapRoads");
    }

    /// <summary>A thin rim round the map's corner so the map reads as a window onto the town.</summary>
    private static void BuildMapFrame(SceneObject frame)
    {
        var rim = new Color(0.05f, 0.06f, 0.08f, 0.9f);
        const float w = 4f;
        void Edge(string name, AnchorPreset anchor, Vector2 size)
        {
            var img = UiBuilder.Image(frame, name, null, rim, anchor, Vector2.Zero, size);
            // The rim is decoration and must not catch presses meant for what lies under it.
            img.RaycastTarget = false;
        }
        Edge("MapRimTop", AnchorPreset.StretchTop, new Vector2(0, w));
        Edge("MapRimBottom", AnchorPreset.StretchBottom, new Vector2(0, w));
        Edge("MapRimLeft", AnchorPreset.StretchLeft, new Vector2(w, 0));
        Edge("MapRimRight", AnchorPreset.StretchRight, new Vector2(w, 0));
        var north = UiBuilder.Label(frame, "MapCaption", "MAP", UiStyle.MinFontSize, AnchorPreset.Bottom, new Vector2(0, -28), new Vector2(200, 26));
        north.Bold = true;
        north.Color = UiPalette.Text;
        north.Effect = TextEffect.Shadow;
    }

    // ---- failure and completion rigs ------------------------------------------------------------

    private static void BuildOutcomeRigs(GamePlayContext ctx)
    {
        var manager = ctx.Manager;

        var fail = Rig("LevelFailAnim", 5f);
        var failCam = RigCamera("FailCam", fail, distance: 10f, height: 10f, heightDamping: 1f, rotationDamping: 1f);
        manager.LevelFailAnim = fail;
        manager.FailCam = failCam;

        var comp = Rig("LevelCompAnim", 5f);
        // The completion camera swings round the bus: it follows a pivot that turns slowly.
        var pivot = SceneObject.Create("CompCamPivot", comp);
        // Over the rig's 5 seconds the pivot turns 150 degrees, so the shot covers a bit less than
        // half a circle.
        pivot.Add<SpinAround>().DegreesPerSecond = 30f;
        var compCam = RigCamera("CompCam", comp, distance: 11f, height: 4.5f, heightDamping: 2f, rotationDamping: 2f);
        // Following the pivot rather than a fixed heading is what makes the camera swing; the
        // failure camera gets no target here.
        compCam.Get<SmoothFollow>()!.target = pivot.Transform;
        manager.LevelCompAnim = comp;
        manager.CompCam = compCam;
    }

    private static SceneObject Rig(string name, float lifeTime)
    {
        var rig = SceneObject.Create(name);
        // Switched off before anything is added, so the controller and the child cameras stay idle
        // until the rig is activated.
        rig.SetActive(false);
        var c = rig.Add<AnimCamContoller>();
        c.DisableAfterLifeTime = true;
        c.FadeOutOnEnd = true;
        c.AnimLifeTime = lifeTime;
        return rig;
    }

    private static SceneObject RigCamera(string name, SceneObject rig, float distance, float height, float heightDamping, float rotationDamping)
    {
        var o = SceneObject.Create(name, rig);
        var cam = o.Add<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClip = AnimCamContoller.FarClipOutsideParking;
        // Without this mask the large map arrow, discs and road strips would appear in the
        // cut-scenes.
        cam.CullingMask = ~MiniMap.MapLayerMask;
        cam.Depth = 5f;
        var follow = o.Add<SmoothFollow>();
        follow.distance = distance;
        follow.height = height;
        follow.heightDamping = heightDamping;
        follow.rotationDamping = rotationDamping;
        o.Add<RigCameraTarget>();
        return o;
    }
}
