using System.Numerics;
using BusGame.Content.Town;
using Engine.Audio;
using Engine.Core;
using Engine.Kits.Waypoints;
using Engine.Navigation;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>A racing circuit: the junctions it runs through after the grid, before it comes back to the line.</summary>
public sealed record RaceCircuit(string Name, string Description, string[] Via, float ParSeconds);

/// <summary>How hard one step of the races is: rivals, checkpoints, their pace and the time limit, as shares of the par time.</summary>
public sealed record RaceVariant(int Opponents, int CheckPoints, float LapMin, float LapMax, float TimeLimit);

/// <summary>The numbers of one race, worked out from its circuit and its step.</summary>
public sealed record RaceData(int Index, RaceCircuit Circuit, RaceVariant Variant, int CashReward)
{
    public float LapMin => Circuit.ParSeconds * Variant.LapMin;
    public float LapMax => Circuit.ParSeconds * Variant.LapMax;
    public int TimeLimitSeconds => (int)MathF.Ceiling(Circuit.ParSeconds * Variant.TimeLimit / 5f) * 5;

    /// <summary>
    /// Whether the fastest rival can lap quicker than the first bus at its best (the par time is the first bus's
    /// own): on the first bus such a race is mostly lost, and the panel and the objective say so.
    /// </summary>
    public bool RivalsOutpaceFirstBus => Variant.LapMin < 1f;

    /// <summary>What the panel and the objective tell a player of a race the first bus cannot be counted on to win.</summary>
    public static string FasterBusAdvice => $"Rivals here outpace the {BusCatalog.Buses[0].Title}: race a faster bus.";
}

/// <summary>
/// The twenty night races: four circuits through the town, each raced in five steps that add rivals and
/// checkpoints, quicken the rivals and shorten the clock. Every race starts on the grid on the south side of
/// the ring road and finishes on its line. Par times are what our autopilot takes on the first bus, except the
/// Bridge circuit's, eased from 133 s: with four rivals on its narrow works roads the leader loses time to them.
/// </summary>
public static class RacingLevels
{
    public static readonly RaceCircuit[] Circuits =
    [
        new("Harbour", "along the harbour side of the ring road, back through Main Avenue and down Central Avenue",
            ["RingSouthC", "RingSouthE", "RingEast2", "E2", "C2", "C1", "RingSouthC"], 131f),
        new("Downtown", "up Central Avenue, west along Main Avenue and back round the ring road",
            ["RingSouthC", "C1", "C2", "A2", "RingWest2", "RingWest1", "RingSouthA"], 109f),
        new("Market", "up Central Avenue to Park Street and back down Market Street",
            ["RingSouthC", "C1", "C2", "C3", "B3", "B2", "B1", "RingSouthB"], 101f),
        new("Bridge", "over the bridge, round the works and back across the river",
            ["RingSouthC", "IndustrialGate", "IndustrialEast", "@400,-600", "WorksSouth", "IndustrialGate", "RingSouthC"], 145f),
    ];

    public static readonly RaceVariant[] Variants =
    [
        new(2, 5, 1.25f, 1.45f, 2.0f),
        new(2, 6, 1.15f, 1.35f, 1.9f),
        new(3, 7, 1.08f, 1.25f, 1.8f),
        new(3, 8, 1.02f, 1.15f, 1.7f),
        new(4, 10, 0.97f, 1.08f, 1.6f),
    ];

    public const int Count = 20;

    public static RaceData Data(int index) =>
        new(index, Circuits[index % Circuits.Length], Variants[Math.Min(index / Circuits.Length, Variants.Length - 1)], 600 + 60 * index);

    /// <summary>Distance from the road's edge to the middle of the kerb-side lane, where the rivals race.</summary>
    public const float KerbLaneFromEdge = 1.75f;
    /// <summary>Metres between the rivals on their grid line.</summary>
    public const float GridSpacing = 14f;

    public static Template For(int index) => new($"RacingLevel{index + 1:00}", parent => Build(Data(index), parent));

    // ---- the course -----------------------------------------------------------------------------

    /// <summary>The centre line of a circuit over the roads: grid, each junction in turn, the finish line.</summary>
    public static List<Vector3> CentreLine(RaceCircuit circuit)
    {
        var town = CityBuilder.Town;
        var graph = town.Navigation;
        var mask = NavGraph.AreaMask(graph.AreaIndex(DrawMapPath.RoadAreaName));
        var points = new List<Vector3>();
        var path = new NavPath();
        void Add(Vector3 p)
        {
            if (points.Count == 0 || Vector3.DistanceSquared(points[^1], p) > 0.25f) points.Add(p);
        }
        var stops = new List<Vector3> { town.Place("Race.Grid1").Position };
        foreach (var v in circuit.Via) stops.Add(ViaPoint(town, v));
        stops.Add(town.Place("Race.Finish").Position);
        for (var i = 1; i < stops.Count; i++)
        {
            if (!graph.CalculatePath(stops[i - 1], stops[i], mask, path))
                throw new InvalidOperationException($"No road of circuit {circuit.Name} leads to its stop {i}.");
            foreach (var c in path.Corners) Add(c);
        }
        return points;
    }

    /// <summary>A junction by name, or a point of a road written "@x,z" (a corner that is no junction).</summary>
    private static Vector3 ViaPoint(RoadNetwork town, string via)
    {
        if (!via.StartsWith('@')) return town.Junction(via).Position;
        var xz = via[1..].Split(',');
        return new Vector3(float.Parse(xz[0], System.Globalization.CultureInfo.InvariantCulture), 0,
            float.Parse(xz[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A line <paramref name="fromEdge"/> metres in from the right-hand edge of each road of the centre line,
    /// with its corners rounded into arcs a bus can follow without a jolt.
    /// </summary>
    public static List<Vector3> LaneLine(IReadOnlyList<Vector3> centre, float fromEdge, float rightRadius, float leftRadius)
    {
        var graph = CityBuilder.Town.Navigation;
        var n = centre.Count;
        var offsets = new float[Math.Max(n - 1, 1)];
        for (var k = 0; k < n - 1; k++)
        {
            var mid = (centre[k] + centre[k + 1]) * 0.5f;
            offsets[k] = graph.FindNearest(mid, NavGraph.AllAreas, out var loc) ? MathF.Max(0f, graph.GetEdge(loc.Edge).HalfWidth - fromEdge) : 0f;
        }
        var corners = new List<Vector3>(n);
        for (var i = 0; i < n; i++)
        {
            if (i == 0) { corners.Add(centre[0] + RightOf(centre[0], centre[1]) * offsets[0]); continue; }
            if (i == n - 1) { corners.Add(centre[i] + RightOf(centre[i - 1], centre[i]) * offsets[i - 1]); continue; }
            var r0 = RightOf(centre[i - 1], centre[i]);
            var r1 = RightOf(centre[i], centre[i + 1]);
            var m = r0 + r1;
            if (m.LengthSquared() < 1e-4f) { corners.Add(centre[i] + r1 * offsets[i]); continue; }
            m = Vector3.Normalize(m);
            var cos = MathF.Max(Vector3.Dot(m, r1), 0.5f);
            corners.Add(centre[i] + m * ((offsets[i - 1] + offsets[i]) * 0.5f / cos));
        }
        return Round(corners, rightRadius, leftRadius);
    }

    /// <summary>Each corner of the polyline becomes a circular arc tangent to both its stretches.</summary>
    public static List<Vector3> Round(IReadOnlyList<Vector3> p, float rightRadius, float leftRadius)
    {
        var result = new List<Vector3>();
        void Add(Vector3 v)
        {
            if (result.Count == 0 || Vector3.DistanceSquared(result[^1], v) > 0.01f) result.Add(v);
        }
        if (p.Count == 0) return result;
        Add(p[0]);
        for (var i = 1; i < p.Count - 1; i++)
        {
            var inDir = Flat(p[i] - p[i - 1]);
            var outDir = Flat(p[i + 1] - p[i]);
            float inLen = inDir.Length(), outLen = outDir.Length();
            if (inLen < 0.05f || outLen < 0.05f) { Add(p[i]); continue; }
            inDir /= inLen;
            outDir /= outLen;
            var degrees = MathF.Acos(Math.Clamp(Vector3.Dot(inDir, outDir), -1f, 1f)) * GameMath.Rad2Deg;
            if (degrees < 3f) { Add(p[i]); continue; }
            var turningRight = Vector3.Dot(outDir, new Vector3(inDir.Z, 0, -inDir.X)) > 0f;
            var half = MathF.Min(degrees, 170f) * 0.5f * GameMath.Deg2Rad;
            var tangent = MathF.Min((turningRight ? rightRadius : leftRadius) * MathF.Tan(half), 0.45f * MathF.Min(inLen, outLen));
            var a = p[i] - inDir * tangent;
            var b = p[i] + outDir * tangent;
            var r = tangent / MathF.Tan(half);
            var inward = turningRight ? new Vector3(inDir.Z, 0, -inDir.X) : new Vector3(-inDir.Z, 0, inDir.X);
            var centre = a + inward * r;
            var from = MathF.Atan2(a.X - centre.X, a.Z - centre.Z);
            var to = MathF.Atan2(b.X - centre.X, b.Z - centre.Z);
            var sweep = to - from;
            while (sweep > MathF.PI) sweep -= 2 * MathF.PI;
            while (sweep < -MathF.PI) sweep += 2 * MathF.PI;
            var pieces = Math.Max(2, (int)MathF.Ceiling(degrees / 6f));
            Add(a);
            for (var k = 1; k <= pieces; k++)
            {
                var angle = from + sweep * k / pieces;
                var y = p[i].Y;
                Add(new Vector3(centre.X + MathF.Sin(angle) * r, y, centre.Z + MathF.Cos(angle) * r));
            }
        }
        Add(p[^1]);
        return result;
    }

    /// <summary>The point and direction <paramref name="distance"/> metres along a polyline.</summary>
    public static (Vector3 Point, Vector3 Direction) Along(IReadOnlyList<Vector3> line, float distance)
    {
        for (var i = 0; i + 1 < line.Count; i++)
        {
            var len = Vector3.Distance(Flat(line[i]), Flat(line[i + 1]));
            if (distance <= len || i + 2 == line.Count)
            {
                var u = len > 1e-4f ? Math.Clamp(distance / len, 0f, 1f) : 0f;
                return (Vector3.Lerp(line[i], line[i + 1], u), Vector3.Normalize(Flat(line[i + 1] - line[i])));
            }
            distance -= len;
        }
        return (line[^1], Vector3.UnitZ);
    }

    /// <summary>Metres of straight road a checkpoint keeps after the bend before it and before the bend after it.</summary>
    public const float ClearAfterBend = 25f, ClearBeforeBend = 70f;

    /// <summary>
    /// Where the checkpoints stand: evenly along the course, each moved onto a straight, well before the next
    /// bend, so a driver who has only just seen the next checkpoint is not thrown into a corner at full speed.
    /// </summary>
    public static List<float> CheckPointDistances(IReadOnlyList<Vector3> centre, int count)
    {
        // The course's straights: stretches between turns of more than 20 degrees.
        var straights = new List<(float From, float To)>();
        var acc = 0f;
        var from = 0f;
        for (var i = 0; i + 1 < centre.Count; i++)
        {
            var len = Vector3.Distance(Flat(centre[i]), Flat(centre[i + 1]));
            acc += len;
            if (i + 2 < centre.Count)
            {
                var a = Flat(centre[i + 1] - centre[i]);
                var b = Flat(centre[i + 2] - centre[i + 1]);
                if (a.LengthSquared() > 1e-4f && b.LengthSquared() > 1e-4f && Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)) < MathF.Cos(20f * GameMath.Deg2Rad))
                {
                    straights.Add((from, acc));
                    from = acc;
                }
            }
        }
        straights.Add((from, acc));
        var total = acc;
        var result = new List<float>();
        for (var k = 1; k <= count; k++)
        {
            // The last checkpoint comes well before the line, so the finish is its own moment.
            var want = total * k / (count + 1f);
            var earliest = result.Count > 0 ? result[^1] + 40f : ClearAfterBend;
            var best = float.NaN;
            var bestCost = float.MaxValue;
            foreach (var (a, b) in straights)
            {
                var lo = MathF.Max(a + ClearAfterBend, earliest);
                var hi = b - ClearBeforeBend;
                if (hi < lo) continue;
                var d = Math.Clamp(want, lo, hi);
                var cost = MathF.Abs(d - want);
                if (cost < bestCost) { bestCost = cost; best = d; }
            }
            if (float.IsNaN(best)) throw new InvalidOperationException($"No room for checkpoint {k} of {count} on a course of {total:0} m.");
            result.Add(best);
        }
        return result;
    }

    // ---- the template ---------------------------------------------------------------------------

    private static SceneObject Build(RaceData d, Transform? parent)
    {
        var town = CityBuilder.Town;
        var root = SceneObject.Create($"RacingLevel{d.Index + 1:00}", parent);
        root.SetActive(false);
        var level = root.Add<RacingLevelControl>();
        var course = root.Add<RaceCourse>();
        var centre = CentreLine(d.Circuit);
        course.SetLine(centre);
        level.Course = course;

        level.Minutes = d.TimeLimitSeconds / 60;
        level.Seconds = d.TimeLimitSeconds % 60;
        level.CashReward = d.CashReward;
        level.ObjStar_1 = "Win the race";
        level.ObjStar_2 = "Finish within 03:00";
        level.ObjStar_3 = "Reach 70 km/h";
        var rivals = d.Variant.Opponents == 1 ? "one rival bus" : $"{d.Variant.Opponents} rival buses";
        level.LevelStartInst =
            $"Night race, {d.Circuit.Name} circuit: beat {rivals} {d.Circuit.Description}. Pass all {d.Variant.CheckPoints} checkpoints in order, then cross the finish line first. Start the engine to begin the countdown."
            + (d.RivalsOutpaceFirstBus ? " " + RaceData.FasterBusAdvice : "");
        level.LevelCompleteInst = "You won the race! The crowd at the line is cheering.";
        level.BusStartPos = LevelKit.Marker("BusStartPos", root, "Race.Grid1");

        // The start fly-over round the grid.
        var start = LevelKit.CutScene("LevelStartAnim", root, 5f, LevelKit.FlyOverShots(5f), showSkipButton: true);
        start.Get<AnimCamContoller>()!.OnAnimComplete.AddListener(level.OnStartAnimComplete);
        level.LevelStartAnim = start;

        // Checkpoints across the road, only the first showing; the bus's checkpoint handling shows the rest in turn.
        var checkpoints = SceneObject.Create("CheckPointsParent", root);
        var graph = town.Navigation;
        foreach (var at in CheckPointDistances(centre, d.Variant.CheckPoints))
        {
            course.CheckPointDistance.Add(at);
            var (point, dir) = Along(centre, at);
            var width = graph.FindNearest(point, NavGraph.AllAreas, out var loc) ? graph.GetEdge(loc.Edge).HalfWidth * 2f + 1f : 15f;
            var cp = ContactProps.BuildCheckpoint(checkpoints.Transform, width);
            cp.Transform.SetPositionAndRotation(point, GameMath.LookRotation(dir));
            cp.SetActive(checkpoints.Transform.ChildCount == 1);
        }
        level.CheckPointsParentObject = checkpoints;
        level.totalCheckPoints = d.Variant.CheckPoints;

        // The finish line, shown once every checkpoint is passed.
        var finishPose = town.Place("Race.Finish");
        var finish = SceneObject.Create("FinishParking", root);
        finish.Transform.SetPositionAndRotation(centre[^1] with { Y = finishPose.Position.Y }, LevelKit.Yaw(finishPose.Yaw));
        var finishWidth = graph.FindNearest(centre[^1], NavGraph.AllAreas, out var fl) ? graph.GetEdge(fl.Edge).HalfWidth * 2f + 1f : 15f;
        FinishGantry(finish, finishWidth);
        var pass = LevelKit.Volume("FinishTrigger", finish, Vector3.Zero, new Vector3(finishWidth, 4f, 3f)).Add<TriggerControlNew>();
        pass.DisableColliderOnTrigger = true;
        pass.OnTriggerWithoutDelay.AddListener(level.OnTriggerFinish);
        pass.OnTriggerWithPlayer.AddListener(level.OnLevelComplete);
        finish.SetActive(false);
        level.FinishParkingObject = finish;

        // The crowd at the line for the celebration, on the pavement by the finish.
        var finishRight = RightOf(centre[^2], centre[^1]);
        // Past the line and clear of the gantry's post, so the camera behind them sees the crowd, not the post.
        var finishAhead = Vector3.Normalize(Flat(centre[^1] - centre[^2]));
        var crowdAt = centre[^1] + finishAhead * 12f + finishRight * (finishWidth / 2f + 3f);
        level.HPWin_Pos = LevelKit.Marker("HPWin_Pos", root, new Pose(crowdAt, Ground.YawOf(finishRight)));
        level.HPWin_Prefab = Celebration;

        // The rivals: one line each in the kerb-side lane, from its grid slot (fastest at the front).
        var lane = LaneLine(centre, KerbLaneFromEdge, rightRadius: 5f, leftRadius: 14f);
        var back = -(lane.Count > 1 ? Vector3.Normalize(Flat(lane[1] - lane[0])) : Vector3.UnitZ);
        var yaw = Ground.YawOf(-back);
        var opponents = SceneObject.Create("Opponents", root);
        for (var i = 0; i < d.Variant.Opponents; i++)
        {
            var slotPos = lane[0] + back * (GridSpacing * i);
            var slot = LevelKit.Marker($"Slot{i + 1}", root, new Pose(slotPos, yaw));
            course.Slots.Add(slot);
            var points = new List<Vector3>(lane.Count + 1) { slotPos };
            points.AddRange(lane.Skip(1));
            var path = WaypointPath.Create($"RaceLine{i + 1}", root.Transform, points);
            course.Paths.Add(path);

            var o = SceneObject.Create($"Opponent{i + 1}", opponents);
            o.Tag = LevelLinks.VehicleTag;
            o.Transform.SetPositionAndRotation(slotPos, slot.Rotation);
            var mover = o.Add<WaypointMover>();
            mover.Path = path;
            mover.Meaning = MoverSpeedMeaning.PathDurationSeconds;
            mover.TurnSpeed = 240f;
            mover.Enabled = false;
            var pace = o.Add<AIRaceAttributes>();
            pace.RaceLapTime_Min = d.LapMin;
            pace.RaceLapTime_Max = d.LapMax;
            BusSkins.AddChooser(o);
            var sound = SceneObject.Create("EngineSound", o).Add<AudioSource>();
            sound.Clip = GameSounds.Clip("engine_loop");
            sound.Loop = true;
            sound.PlayOnActivate = true;
            // Quiet until the second checkpoint, so the start is the player's own engine.
            sound.Mute = true;
            level.OpponentList.Add(o);
        }
        return root;
    }

    private static readonly Material FinishMaterial = new("RaceFinish", Color.White) { Emission = new Color(0.25f, 0.25f, 0.25f) };

    private static void FinishGantry(SceneObject finish, float width)
    {
        var mb = new MeshBuilder();
        var white = new Color(0.95f, 0.95f, 0.95f);
        var black = new Color(0.08f, 0.08f, 0.09f);
        foreach (var s in new[] { -1f, 1f }) mb.AddBox(new Vector3(s * width / 2, 2.8f, 0), new Vector3(0.45f, 5.6f, 0.45f), white);
        // A chequered banner over the road and a chequered line on it.
        var squares = Math.Max(8, (int)(width / 0.9f));
        for (var k = 0; k < squares; k++)
        {
            var x = -width / 2 + (k + 0.5f) * width / squares;
            for (var row = 0; row < 2; row++)
            {
                var c = (k + row) % 2 == 0 ? white : black;
                mb.AddBox(new Vector3(x, 5.2f + 0.45f * row, 0), new Vector3(width / squares, 0.45f, 0.25f), c);
                mb.AddBox(new Vector3(x, 0.03f, -0.45f + 0.9f * row), new Vector3(width / squares, 0.02f, 0.9f), c);
            }
        }
        var r = finish.Add<MeshRenderer>();
        r.Mesh = mb.Build("FinishGantry" + width.ToString(System.Globalization.CultureInfo.InvariantCulture));
        r.SharedMaterial = FinishMaterial;
        var label = SceneObject.Create("Label", finish);
        label.Transform.LocalPosition = new Vector3(0, 4.4f, 0);
        var text = label.Add<Text3D>();
        text.Text = "FINISH";
        text.Size = 0.8f;
        text.Color = Color.White;
    }

    /// <summary>Cheering figures facing the road (the group's own forward points away from it, for the camera behind them to see faces).</summary>
    public static readonly Template Celebration = new("HappyPassengers", parent =>
    {
        var group = SceneObject.Create("HappyPassengers", parent);
        for (var k = 0; k < 5; k++)
        {
            var figure = PassengerFigures.Build($"Fan{k + 1}", PassengerFigures.CrowdLook(k + 1), group.Transform, PassengerFigures.WaverController);
            figure.Transform.SetLocalPose(new Vector3(-3f + 1.5f * k, 0, (k % 2) * 0.8f), LevelKit.Yaw(180f));
        }
        return group;
    });

    private static Vector3 RightOf(Vector3 a, Vector3 b)
    {
        var d = Flat(b - a);
        if (d.LengthSquared() < 1e-6f) return Vector3.UnitX;
        d = Vector3.Normalize(d);
        return new Vector3(d.Z, 0, -d.X);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
