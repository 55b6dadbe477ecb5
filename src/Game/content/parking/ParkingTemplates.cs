using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// Builds a parking level's template from its record and layout: the <see cref="ParkingLevel"/> director, the
/// bus's start, the painted and glowing bay with its <see cref="ParkingBay"/> rule, the obstacles, the guide
/// path on the ground (the manoeuvre worked out for this bus, forward legs green, reversing legs amber, with
/// arrows), the start fly-over on the first five levels and, where the accelerator starts hidden, the
/// reversing lane's trigger.
/// </summary>
public static class ParkingTemplates
{
    public static readonly Color GuideForward = new(0.2f, 0.9f, 0.45f, 0.8f);
    public static readonly Color GuideReverse = new(1f, 0.62f, 0.12f, 0.85f);

    public static readonly Material PaintMaterial = new("ParkingPaint", Color.White);
    public static readonly Material WaitingGlow = new("BayWaiting", new Color(1f, 0.78f, 0.12f, 0.38f)) { Transparent = true, Emission = new Color(0.6f, 0.45f, 0.05f) };
    public static readonly Material InsideGlow = new("BayInside", new Color(0.2f, 0.95f, 0.35f, 0.42f)) { Transparent = true, Emission = new Color(0.1f, 0.6f, 0.2f) };
    public static readonly Material PassMaterial = new("PassStripe", new Color(1f, 0.6f, 0.1f, 0.6f)) { Transparent = true, Emission = new Color(0.5f, 0.3f, 0.02f) };

    private const float PaintY = 0.09f;
    private static readonly Color LineWhite = new(0.95f, 0.95f, 0.92f);
    private static readonly Color LineYellow = new(0.98f, 0.8f, 0.15f);

    public static Template For(int index) => new($"ParkingLevel{index + 1:00}", parent => Build(ParkingLevels.All[index], parent));

    private static SceneObject Build(ParkingLevelData d, Transform? parent)
    {
        var root = SceneObject.Create($"ParkingLevel{d.Index + 1:00}", parent);
        root.SetActive(false);
        var fit = BusFit.Of(StaticVariables.BusID);
        var course = ParkingCourses.Build(d.Index, fit);
        var level = root.Add<ParkingLevel>();
        level.totalHitsAllowed = d.HitsAllowed;
        level.Minutes = d.Minutes;
        level.Seconds = d.Seconds;
        level.CashReward = d.CashReward;
        level.isControlRestricted = d.Restricted;
        level.LevelCompleteInst = d.CompleteText;
        level.BusStartPos = LevelKit.Marker("BusStartPos", root, World(course.Start));

        var bay = BuildBay(root, course);
        bay.OnBusParked.Bind(level.OnParkingFinishTrigger);

        var hurdles = SceneObject.Create("Hurdles", root);
        foreach (var h in course.Hurdles) CourseHurdles.Build(h, Ground(h.At), hurdles.Transform);
        if (course.Paint.Count > 0) PaintLines(root, course);

        level.PathToParking = BuildGuide(root, d.Index, course, d.Restricted);

        if (d.Index < ParkingLevel.LevelsWithStartAnim)
        {
            var rig = LevelKit.CutScene("LevelStartAnim", root, 5f, StartShots(), focus: bay.Transform, showSkipButton: true);
            rig.Get<AnimCamContoller>()!.OnAnimComplete.Bind(level.OnStartAnimComplete);
            level.LevelStartAnim = rig;
        }
        if (course.Pass is { } pass) BuildPassTrigger(root, pass, course.PassWidth, level);
        return root;
    }

    private static Vector3 Ground(Vector2 local) => ParkingGround.Centre + new Vector3(local.X, 0f, local.Y);

    private static Pose World(GroundPose p) => new(Ground(p.Position), p.Heading * GameMath.Rad2Deg);

    // ---- the bay --------------------------------------------------------------------------------

    private static ParkingBay BuildBay(SceneObject root, ParkingCourse course)
    {
        var o = SceneObject.Create("ParkingBay", root);
        o.Transform.SetPositionAndRotation(Ground(course.Bay.Position), LevelKit.Yaw(course.Bay.Heading * GameMath.Rad2Deg));
        var bay = o.Add<ParkingBay>();
        bay.Length = course.BayLength;
        bay.Width = course.BayWidth;
        float hl = course.BayLength * 0.5f, hw = course.BayWidth * 0.5f;

        var mb = new MeshBuilder();
        const float line = 0.16f;
        mb.AddBox(new Vector3(-hw, PaintY, 0), new Vector3(line, 0.02f, course.BayLength + line), LineWhite);
        mb.AddBox(new Vector3(hw, PaintY, 0), new Vector3(line, 0.02f, course.BayLength + line), LineWhite);
        // The closed end in yellow: where the bus's front goes, or its back when it must reverse in.
        var closed = course.ReverseIn ? -1f : 1f;
        mb.AddBox(new Vector3(0, PaintY, closed * hl), new Vector3(course.BayWidth + line, 0.02f, 0.35f), LineYellow);
        // A painted arrow showing which way the parked bus faces.
        var tip = MathF.Min(hl * 0.5f, 3f);
        foreach (var side in new[] { -1f, 1f })
            mb.Add(PrimitiveKind.Box, new Vector3(side * 0.45f, PaintY, tip - 0.6f), new Vector3(0.22f, 0.02f, 1.6f), new Vector3(0, -side * 35f, 0), LineWhite);
        mb.AddBox(new Vector3(0, PaintY, -0.3f), new Vector3(0.22f, 0.02f, 3.2f), LineWhite);
        // Short posts at the corners, so the bay reads from a low camera too.
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sz in new[] { -1f, 1f })
                mb.Add(PrimitiveKind.Cylinder, new Vector3(sx * (hw + 0.25f), 0.45f, sz * hl), new Vector3(0.12f, 0.9f, 0.12f), LineYellow);
        var paint = SceneObject.Create("Paint", o);
        var pr = paint.Add<MeshRenderer>();
        pr.Mesh = mb.Build("BayPaint");
        pr.SharedMaterial = PaintMaterial;
        pr.CastShadows = false;

        var glow = SceneObject.Create("Glow", o);
        var gr = glow.Add<MeshRenderer>();
        gr.Mesh = GlowMesh.Value;
        glow.Transform.LocalScale = new Vector3(course.BayWidth - 0.1f, 1f, course.BayLength - 0.1f);
        gr.SharedMaterial = WaitingGlow;
        gr.CastShadows = false;
        bay.Glow = gr;
        bay.WaitingGlow = WaitingGlow;
        bay.InsideGlow = InsideGlow;
        return bay;
    }

    /// <summary>A unit square a little above the paint, with a soft rim (scaled to the bay).</summary>
    private static readonly Lazy<Mesh> GlowMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0, PaintY + 0.03f, 0), new Vector3(1f, 0.02f, 1f), Color.White);
        return mb.Build("BayGlow");
    });

    private static void PaintLines(SceneObject root, ParkingCourse course)
    {
        var mb = new MeshBuilder();
        foreach (var (a, b) in course.Paint)
        {
            var d = b - a;
            var len = d.Length();
            if (len < 0.01f) continue;
            var mid = (a + b) * 0.5f;
            mb.Add(PrimitiveKind.Box, new Vector3(mid.X, PaintY, mid.Y), new Vector3(0.15f, 0.02f, len), LineWhite,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Y)));
        }
        var o = SceneObject.Create("GroundPaint", root);
        o.Transform.Position = ParkingGround.Centre;
        var r = o.Add<MeshRenderer>();
        r.Mesh = mb.Build("CoursePaint");
        r.SharedMaterial = PaintMaterial;
        r.CastShadows = false;
    }

    // ---- the guide path ---------------------------------------------------------------------------

    /// <summary>
    /// The manoeuvre into the bay for this bus, worked out round the course's obstacles as they are placed,
    /// drawn on the ground; a straight line from the start to the bay if none was found.
    /// </summary>
    private static SceneObject BuildGuide(SceneObject root, int level, ParkingCourse course, bool reverseOnly)
    {
        var guide = SceneObject.Create("PathToParking", root);
        // Usually planned already, a share per frame while the load waited (ParkingGuidePlans.PrepareLoad).
        var path = ParkingGuidePlans.For(level, StaticVariables.BusID, reverseOnly, course);
        if (path.Count < 2)
        {
            Log.Warn($"Parking guide: no manoeuvre found for {root.Name}; drawing a straight line.");
            path.Clear();
            path.Add(new ManoeuvrePoint { X = course.Start.X, Z = course.Start.Z, Heading = course.Start.Heading, Direction = 1 });
            path.Add(new ManoeuvrePoint { X = course.Bay.X, Z = course.Bay.Z, Heading = course.Bay.Heading, Direction = 1 });
        }
        var arrows = new MeshBuilder();
        var start = 0;
        var leg = 0;
        while (start < path.Count - 1)
        {
            var dir = path[start + 1].Direction;
            var end = start + 1;
            while (end + 1 < path.Count && path[end + 1].Direction == dir) end++;
            var o = SceneObject.Create($"Leg{leg++}", guide);
            var line = o.Add<LineRenderer>();
            line.Alignment = LineAlignment.Ground;
            line.Width = 0.8f;
            line.HeightOffset = 0.12f;
            var colour = dir > 0 ? GuideForward : GuideReverse;
            line.Color = colour;
            var points = new List<Vector3>();
            var since = 0f;
            for (var i = start; i <= end; i++)
            {
                var p = Ground(path[i].Position);
                if (i > start) since += Vector3.Distance(points[^1], p);
                if (i == start || i == end || since >= 0.8f)
                {
                    points.Add(p);
                    since = 0f;
                }
            }
            line.SetPositions(points);
            AddArrows(arrows, path, start, end, dir, colour);
            start = end;
        }
        var arrowObject = SceneObject.Create("Arrows", guide);
        var ar = arrowObject.Add<MeshRenderer>();
        ar.Mesh = arrows.Build("GuideArrows");
        ar.SharedMaterial = PaintMaterial;
        ar.CastShadows = false;
        return guide;
    }

    /// <summary>Chevrons every few metres along a leg, pointing the way the bus travels on it.</summary>
    private static void AddArrows(MeshBuilder mb, List<ManoeuvrePoint> path, int start, int end, int dir, Color colour)
    {
        var travelled = 0f;
        var next = 2f;
        var solid = colour.WithAlpha(1f);
        for (var i = start + 1; i <= end; i++)
        {
            travelled += Vector2.Distance(path[i - 1].Position, path[i].Position);
            if (travelled < next || i == end) continue;
            next = travelled + 4f;
            var p = path[i];
            var heading = p.Heading + (dir < 0 ? MathF.PI : 0f);
            var at = Ground(p.Position) - ParkingGround.Centre;
            foreach (var side in new[] { -1f, 1f })
            {
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading + side * 2.4f);
                var arm = Vector3.Transform(new Vector3(0, 0, 0.45f), rot);
                mb.Add(PrimitiveKind.Box, at + arm + new Vector3(0, 0.13f, 0), new Vector3(0.16f, 0.02f, 0.9f), solid, rot);
            }
        }
    }

    /// <summary>
    /// Works out the way from a course's start into its bay for bus <paramref name="busId"/>, round the
    /// course's obstacles and the ground's walls (empty when none was found). The level's guide and the
    /// course tests use it.
    /// </summary>
    public static List<ManoeuvrePoint> PlanCourse(ParkingCourse course, int busId, bool reverseOnly, out ManoeuvrePlanner planner)
    {
        var job = new CoursePlan(course, busId, reverseOnly);
        while (!job.Advance(int.MaxValue)) { }
        planner = job.Planner;
        return job.Path;
    }

    // ---- start fly-over and the reversing lane's trigger -------------------------------------------

    /// <summary>Round the bay from high up, then low along it: where the bus must end up.</summary>
    private static IEnumerable<CutShot> StartShots()
    {
        yield return CutShot.Glide(2.5f, new Vector3(-22, 26, 30), new Vector3(14, 18, 20), new Vector3(0, 0, 0), 58f);
        yield return CutShot.Glide(2.5f, new Vector3(14, 18, 20), new Vector3(8, 7, -18), new Vector3(0, 0.5f, 0), 55f);
    }

    private static void BuildPassTrigger(SceneObject root, GroundPose pass, float width, ParkingLevel level)
    {
        var o = LevelKit.Volume("PassTrigger", root, Vector3.Zero, new Vector3(width, 3f, 1.6f));
        o.Transform.SetPositionAndRotation(Ground(pass.Position), LevelKit.Yaw(pass.Heading * GameMath.Rad2Deg));
        var trigger = o.Add<TriggerControlNew>();
        trigger.DisableColliderOnTrigger = true;
        trigger.OnTriggerWithPlayer.Bind(level.TriggerActivateAccelerator);
        var stripe = SceneObject.Create("Stripe", o);
        var r = stripe.Add<MeshRenderer>();
        r.Mesh = GlowMesh.Value;
        stripe.Transform.LocalScale = new Vector3(width, 1f, 1.2f);
        r.SharedMaterial = PassMaterial;
        r.CastShadows = false;
        trigger.TriggerMesh = stripe;
    }
}
