using System.Numerics;

namespace BusGame.Content;

/// <summary>
/// The forty parking layouts, drawn by group of five; within a group the lanes narrow, the bays tighten and
/// the obstacles thicken. Groups: wide forward bays; a narrow lane with one turn; reversing into a side bay;
/// an S-bend then a bay; reversing after an S-bend (or down a reversing lane); parallel parking between
/// parked buses; angled bays between parked buses; hairpins then a bay. Coordinates are design metres from
/// the ground's centre (x east, z north), scaled by the bus's fit.
/// </summary>
public static class ParkingCourses
{
    /// <summary>Parked bus models used round the bays, in turn.</summary>
    private static readonly int[] ParkedModels = [1, 7, 3, 6, 9, 0, 5];

    public static ParkingCourse Build(int index, BusFit fit)
    {
        var s = new CourseSketch(fit);
        var k = index % 5;
        switch (index / 5)
        {
            case 0: WideForward(s, k); break;
            case 1: OneTurn(s, k); break;
            case 2: ReverseSideBay(s, k, index); break;
            case 3: SBendForward(s, k); break;
            case 4: SBendReverse(s, k, index); break;
            case 5: Parallel(s, k, index); break;
            case 6: Angled(s, k, index); break;
            default: Hairpins(s, k, index); break;
        }
        if (s.Course.Pass is { } pass)
        {
            // The stripe lies across the way a few metres behind the bus's back: it gives the accelerator back
            // only once the bus has really backed, never at the start.
            var local = s.Course.Start.ToLocal(pass.Position);
            var at = s.Course.Start.ToWorld(local.X, MathF.Min(local.Y, -(fit.Length * 0.5f + PassBehind)));
            s.Course.Pass = pass with { X = at.X, Z = at.Y };
        }
        return s.Course;
    }

    /// <summary>Metres behind the bus's back at the start that a restricted level's stripe lies at least.</summary>
    public const float PassBehind = 3f;

    /// <summary>How far a lane's far edge swings out in front of a side bay (design metres).</summary>
    private const float Apron = 9f;

    private static int Model(int i) => ParkedModels[((i % ParkedModels.Length) + ParkedModels.Length) % ParkedModels.Length];

    /// <summary>The design z (or x) of a point <paramref name="worldOffset"/> metres from a design coordinate.</summary>
    private static float Back(CourseSketch s, float design, float worldOffset) => (design * s.S + worldOffset) / s.S;

    // ---- 1-5: a wide lane straight (or gently offset) into a forward bay --------------------------

    private static void WideForward(CourseSketch s, int k)
    {
        float[] offsets = [0f, 0f, 3f, -5f, 7f];
        var w = 10f - 0.6f * k;
        var bx = offsets[k];
        const float bz = 22f;
        s.Start(0f, -60f, 0f);
        s.Bay(bx, bz, 0f, 5f - 0.5f * k, 2f - 0.2f * k);
        var mouth = Back(s, bz, -s.Course.BayLength * 0.5f - 1f);
        Vector2[] lane = bx == 0f ? [new(0, -67), new(0, mouth)] : [new(0, -67), new(0, -15), new(bx, 0), new(bx, mouth)];
        s.Lane(lane, w);
        s.BayFrame(k >= 3 ? 2 : 0);
    }

    // ---- 6-10: a narrow lane with a right-angle turn, the bay at its end or off its side -------------

    private static void OneTurn(CourseSketch s, int k)
    {
        // The side bays between buses need the lane's width to swing in: they narrow less.
        var w = k < 3 ? 8.5f - 0.4f * k : 8.2f - 0.2f * k;
        s.Start(-50f, -60f, 0f);
        const float turnZ = 12f;
        if (k < 3)
        {
            const float bx = 40f;
            s.Bay(bx, turnZ, 90f, 4f - 0.4f * k, 1.7f - 0.15f * k);
            var mouth = Back(s, bx, -s.Course.BayLength * 0.5f - 1f);
            s.Lane([new(-50, -67), new(-50, turnZ), new(mouth, turnZ)], w);
            s.BayFrame(k);
            if (k == 2) s.Add(HurdleKind.Barrel, s.V(-50f + w * 0.25f, -10f));
            return;
        }
        // The bay opens off the lane's north side, between parked buses.
        const float bayX = 18f;
        var bay = s.Bay(bayX, 0f, 0f, 3.2f - 0.2f * k, 1.4f - 0.1f * k);
        var bayZ = turnZ * s.S + w * s.S * 0.5f + 1.2f + s.Course.BayLength * 0.5f;
        s.BayAt(bay with { Z = bayZ }, 3.2f - 0.2f * k, 1.4f - 0.1f * k);
        var mouthAt = new Vector2(bayX * s.S, turnZ * s.S + w * s.S * 0.5f);
        s.Lane([new(-50, -67), new(-50, turnZ), new(48, turnZ)], w, openings: (mouthAt, s.Course.BayWidth * 0.5f + 2.6f));
        s.ConeRow(s.V(48f, turnZ - w * 0.5f), s.V(48f, turnZ + w * 0.5f), 2f);
        s.BayFrame(0);
        NeighbourBuses(s, sides: k == 3 ? 1 : 2);
    }

    // ---- 11-15: reverse into a bay off the side of a lane ------------------------------------------

    private static void ReverseSideBay(CourseSketch s, int k, int index)
    {
        var w = 8f - 0.3f * k;
        const float bayZ = 10f;
        s.Course.ReverseIn = true;
        var slackL = 3.5f - 0.3f * k;
        var slackW = 1.5f - 0.1f * k;
        s.BayAt(new GroundPose(0f, bayZ * s.S, CourseSketch.Deg(-90f)), slackL, slackW);
        var bayX = w * s.S * 0.5f + 1.2f + s.Course.BayLength * 0.5f;
        s.BayAt(s.Course.Bay with { X = bayX }, slackL, slackW);
        var mouthAt = new Vector2(w * s.S * 0.5f, bayZ * s.S);
        s.ApronLane(0f, -67f, 45f, w, bayZ, Apron, s.Course.BayWidth * 0.5f + 2.2f);
        s.ConeRow(s.V(-w * 0.5f, -67f), s.V(w * 0.5f, -67f), CourseSketch.EdgeSpacing);
        s.ConeRow(s.V(-w * 0.5f, 47f), s.V(w * 0.5f, 47f), 2f);
        _ = mouthAt;
        s.BayFrame(k < 2 ? 2 : 0);
        if (k >= 2) NeighbourBuses(s, sides: 2);
        if (IsRestricted(index))
        {
            if (k >= 2)
            {
                // Between parked buses: facing out of the bay a little askew, on the apron; back straight in.
                var b = s.Course.Bay;
                s.Course.Start = new GroundPose(b.X - 16f, b.Z + 2f, CourseSketch.Deg(-82f));
                s.Course.Pass = new GroundPose(b.X - 11f, b.Z, b.Heading);
                s.Course.PassWidth = 9f;
                return;
            }
            // Facing up the lane just past the bay, out on the apron: only backing is possible until the lane's trigger.
            var x = -(w * 0.5f + Apron) + 2.8f;
            s.Start(x, bayZ + 9f, 0f);
            s.Course.Pass = new GroundPose((x + w * 0.5f) * 0.5f * s.S, (bayZ + 3f) * s.S, 0f);
            s.Course.PassWidth = (w + Apron) * s.S;
        }
        else s.Start(0f, -60f, 0f);
    }

    // ---- 16-20: an S-bend (two from the fourth) then a forward bay ---------------------------------

    private static void SBendForward(CourseSketch s, int k)
    {
        var w = 7.5f - 0.3f * k;
        var slackL = 3.5f - 0.3f * k;
        var slackW = 1.3f - 0.08f * k;
        if (k < 3)
        {
            s.Start(-20f, -60f, 0f);
            const float bx = 10f, bz = 32f;
            s.Bay(bx, bz, 0f, slackL, slackW);
            var mouth = Back(s, bz, -s.Course.BayLength * 0.5f - 1f);
            s.Lane([new(-20, -67), new(-20, -30), new(bx, -8), new(bx, mouth)], w);
        }
        else
        {
            s.Start(-25f, -60f, 0f);
            const float bx = -20f, bz = 42f;
            s.Bay(bx, bz, 0f, slackL, slackW);
            var mouth = Back(s, bz, -s.Course.BayLength * 0.5f - 1f);
            s.Lane([new(-25, -67), new(-25, -40), new(5, -22), new(5, -10), new(bx, 10), new(bx, mouth)], w);
        }
        s.BayFrame(k < 2 ? 2 : 0);
        if (k >= 2) NeighbourBuses(s, sides: 2);
    }

    // ---- 21-25: reverse into a side bay after an S-bend, or down a reversing lane ------------------

    private static void SBendReverse(CourseSketch s, int k, int index)
    {
        if (IsRestricted(index))
        {
            ReversingLane(s, k == 1 ? [new(0, 45), new(0, -12)] : [new(0, 45), new(0, 25), new(-9, 5), new(-9, -10)], 7f, k);
            return;
        }
        var w = 7.5f - 0.3f * k;
        const float laneX = 5f, bayZ = 20f;
        s.Course.ReverseIn = true;
        var slackL = 3.2f - 0.2f * k;
        var slackW = 1.3f - 0.08f * k;
        var bayX = laneX * s.S + w * s.S * 0.5f + 1.2f;
        s.BayAt(new GroundPose(0f, 0f, CourseSketch.Deg(-90f)), slackL, slackW);
        s.BayAt(new GroundPose(bayX + s.Course.BayLength * 0.5f, bayZ * s.S, CourseSketch.Deg(-90f)), slackL, slackW);
        var mouthAt = new Vector2((laneX + w * 0.5f) * s.S, bayZ * s.S);
        s.Start(-20f, -60f, 0f);
        s.Lane([new(-20, -67), new(-20, -32), new(laneX, -12)], w);
        s.ApronLane(laneX, -10f, 50f, w, bayZ, Apron, s.Course.BayWidth * 0.5f + 2.2f);
        _ = mouthAt;
        s.ConeRow(s.V(laneX - w * 0.5f, 52f), s.V(laneX + w * 0.5f, 52f), 2f);
        s.BayFrame(0);
        NeighbourBuses(s, sides: 2);
    }

    /// <summary>
    /// A cone-lined lane the bus starts at the top of, facing away from the bay at its foot: it backs all
    /// the way down; the lane's trigger near the top gives the accelerator back.
    /// </summary>
    private static void ReversingLane(CourseSketch s, Vector2[] lane, float w, int k)
    {
        s.Course.ReverseIn = true;
        var foot = lane[^1];
        var before = lane[^2];
        var down = Vector2.Normalize(foot - before);
        var heading = MathF.Atan2(-down.X, -down.Y);
        var slackL = 3f - 0.2f * k;
        var slackW = 1.3f - 0.1f * k;
        s.BayAt(new GroundPose(0f, 0f, heading), slackL, slackW);
        var centre = foot * s.S + down * (s.Course.BayLength * 0.5f + 0.5f);
        s.BayAt(new GroundPose(centre.X, centre.Y, heading), slackL, slackW);
        var top = lane[0];
        var first = Vector2.Normalize(lane[1] - lane[0]);
        var startAt = top + first * 6f;
        s.Course.Start = new GroundPose(startAt.X * s.S, startAt.Y * s.S, MathF.Atan2(-first.X, -first.Y));
        var passAt = (top + first * 12f) * s.S;
        s.Course.Pass = new GroundPose(passAt.X, passAt.Y, s.Course.Start.Heading);
        s.Course.PassWidth = w * s.S;
        s.Lane(lane, w);
        s.BayFrame(2);
    }

    // ---- 26-30: parallel parking between parked buses --------------------------------------------

    private static void Parallel(CourseSketch s, int k, int index)
    {
        const float laneW = 8f, spotZ = 8f;
        var slackL = 7f - 0.4f * k;
        var slackW = 1.3f - 0.05f * k;
        var stripX = laneW * 0.5f * s.S + 0.3f;
        s.BayAt(new GroundPose(0f, spotZ * s.S, 0f), slackL, slackW);
        var bay = new GroundPose(stripX + s.Course.BayWidth * 0.5f, spotZ * s.S, 0f);
        s.BayAt(bay, slackL, slackW);
        // West edge of the lane, and the kerb of blocks behind the parking strip.
        s.ConeRow(s.V(-laneW * 0.5f, -67f), s.V(-laneW * 0.5f, 55f), CourseSketch.EdgeSpacing);
        var kerbX = stripX + s.Course.BayWidth + 0.9f;
        for (var z = -46f * s.S; z <= 52f * s.S; z += 1.7f) s.Add(HurdleKind.Block, new Vector2(kerbX, z), 0f);
        s.ConeRow(s.V(-laneW * 0.5f, 57f), new Vector2(kerbX, 57f * s.S), 2f);
        s.ConeRow(s.V(-laneW * 0.5f, -67f), new Vector2(kerbX, -67f * s.S), CourseSketch.EdgeSpacing);
        // The row of parked buses with the one gap.
        var front = bay.Z + s.Course.BayLength * 0.5f + 0.5f;
        var rear = bay.Z - s.Course.BayLength * 0.5f - 0.5f;
        for (var i = 0; i < 3; i++)
        {
            var m = Model(i);
            var l = CourseSketch.ModelLength(m);
            s.ParkedBus(new GroundPose(bay.X, front + l * 0.5f, 0f), m);
            front += l + 1.6f;
            var m2 = Model(i + 3);
            var l2 = CourseSketch.ModelLength(m2);
            if (rear - l2 > -46f * s.S) s.ParkedBus(new GroundPose(bay.X, rear - l2 * 0.5f, 0f), m2);
            rear -= l2 + 1.6f;
        }
        s.Paint(new Vector2(stripX, -46f * s.S), new Vector2(stripX, 52f * s.S));
        if (IsRestricted(index))
        {
            // Alongside the bus ahead of the gap, ready to back in.
            var firstAhead = bay.Z + s.Course.BayLength * 0.5f + 0.5f + CourseSketch.ModelLength(Model(0)) * 0.5f;
            s.Course.Start = new GroundPose(bay.X - (s.Course.BayWidth * 0.5f + 2.2f), firstAhead + 1f, 0f);
            s.Course.Pass = new GroundPose(s.Course.Start.X - 0.5f, firstAhead - 5f, 0f);
            s.Course.PassWidth = laneW * s.S;
        }
        else s.Start(0f, -60f, 0f);
    }

    // ---- 31-35: angled bays in a row of parked buses ---------------------------------------------

    private static void Angled(CourseSketch s, int k, int index)
    {
        const float laneW = 8f, bayZ = 10f;
        var restricted = IsRestricted(index);
        var angle = restricted ? -45f : k < 2 ? 45f : 60f;
        s.Course.ReverseIn = restricted;
        var slackL = 3f - 0.2f * k;
        var slackW = 1.2f - 0.05f * k;
        var heading = CourseSketch.Deg(angle);
        s.BayAt(new GroundPose(0f, 0f, heading), slackL, slackW);
        var axis = new Vector2(MathF.Sin(heading), MathF.Cos(heading));
        // The bay's open end touches the lane's east edge; forward bays open at their back, reversed ones at their front.
        var mouth = new Vector2(laneW * 0.5f * s.S + 1.4f, bayZ * s.S);
        var inward = restricted ? -axis : axis;
        var centre = mouth + inward * (s.Course.BayLength * 0.5f) + new Vector2(MathF.Abs(axis.Y) * s.Course.BayWidth * 0.5f, 0f);
        s.BayAt(new GroundPose(centre.X, centre.Y, heading), slackL, slackW);
        var pitch = (s.Course.BayWidth + 1.1f) / MathF.Abs(MathF.Sin(heading));
        var neighbours = k == 0 ? 1 : 2;
        for (var i = -neighbours; i <= neighbours; i++)
        {
            var at = centre + new Vector2(0f, i * pitch);
            if (i == 0) continue;
            s.ParkedBus(new GroundPose(at.X, at.Y, heading), Model(i + 3));
        }
        for (var i = -neighbours - 1; i <= neighbours + 1; i++)
        {
            // Painted lines between the bays.
            var at = centre + new Vector2(0f, (i + 0.5f) * pitch);
            var across = new Vector2(axis.Y, -axis.X);
            var mid = at;
            s.Paint(mid - axis * (s.Course.BayLength * 0.5f) + across * 0f, mid + axis * (s.Course.BayLength * 0.5f));
        }
        s.ConeRow(s.V(-laneW * 0.5f, -67f), s.V(-laneW * 0.5f, 50f), CourseSketch.EdgeSpacing);
        s.ConeRow(s.V(-laneW * 0.5f, 52f), s.V(laneW * 0.5f + 6f, 52f), 2f);
        s.ConeRow(s.V(-laneW * 0.5f, -67f), s.V(laneW * 0.5f + 6f, -67f), CourseSketch.EdgeSpacing);
        s.BayFrame(0);
        if (restricted)
        {
            s.Course.Start = new GroundPose(0f, centre.Y + 17f * s.S, 0f);
            s.Course.Pass = new GroundPose(0f, centre.Y + 12f * s.S, 0f);
            s.Course.PassWidth = laneW * s.S;
        }
        else s.Start(0f, -60f, 0f);
    }

    // ---- 36-40: hairpins, then a bay -------------------------------------------------------------

    private static void Hairpins(CourseSketch s, int k, int index)
    {
        if (IsRestricted(index))
        {
            ReversingLane(s, [new(30, 50), new(30, 32), new(20, 17), new(20, 2), new(30, -13), new(30, -28)], 7.5f, k);
            return;
        }
        var w = 8f - 0.2f * k;
        var slackL = 3f - 0.2f * k;
        var slackW = 1.2f - 0.05f * k;
        s.Start(k == 3 ? -50f : -45f, -60f, 0f);
        switch (k)
        {
            case 0:
            {
                // North, round the island, south into a bay.
                const float bz = -38f;
                s.Bay(-19f, bz, 180f, slackL, slackW);
                var mouth = Back(s, bz, s.Course.BayLength * 0.5f + 1f);
                s.Lane([new(-45, -67), new(-45, 20), new(-41, 31), new(-32, 35), new(-23, 31), new(-19, 20), new(-19, mouth)], w);
                s.BayFrame(2);
                IslandCones(s, -32f, -30f, 18f);
                break;
            }
            case 1:
            case 3:
            {
                // One or two hairpins, then back into a side bay between parked buses.
                Vector2[] lane = k == 1
                    ? [new(-45, -67), new(-45, 20), new(-41, 31), new(-32, 35), new(-23, 31), new(-19, 20), new(-19, -67)]
                    : [new(-50, -67), new(-50, 22), new(-46, 33), new(-38, 37), new(-30, 33), new(-26, 22), new(-26, -22), new(-22, -33), new(-14, -37), new(-6, -33), new(-2, -22), new(-2, 50)];
                var laneX = lane[^1].X;
                var going = lane[^1].Y > lane[^2].Y ? 1f : -1f;
                const float bayZ = 10f;
                s.Course.ReverseIn = true;
                s.BayAt(new GroundPose(0f, 0f, CourseSketch.Deg(-90f)), slackL, slackW);
                var bayX = laneX * s.S + w * s.S * 0.5f + 1.2f + s.Course.BayLength * 0.5f;
                s.BayAt(new GroundPose(bayX, bayZ * s.S, CourseSketch.Deg(-90f)), slackL, slackW);
                var mouthAt = new Vector2((laneX + w * 0.5f) * s.S, bayZ * s.S);
                s.Lane(lane[..^1], w);
                s.ApronLane(laneX, lane[^2].Y + going * 2f, lane[^1].Y, w, bayZ, Apron, s.Course.BayWidth * 0.5f + 2.2f);
                _ = mouthAt;
                var endZ = lane[^1].Y + going * 2f;
                s.ConeRow(s.V(laneX - w * 0.5f, endZ), s.V(laneX + w * 0.5f, endZ), 2f);
                s.BayFrame(0);
                NeighbourBuses(s, sides: 2);
                if (k == 1) IslandCones(s, -32f, -30f, 18f);
                else
                {
                    IslandCones(s, -38f, -48f, 20f);
                    IslandCones(s, -14f, -20f, 45f);
                }
                break;
            }
            default:
            {
                // A hairpin, then parallel parking on the far lane's east side, facing south.
                const float laneX = -19f, spotZ = -20f;
                w = 8.5f;
                var bay = new GroundPose(0f, 0f, MathF.PI);
                s.BayAt(bay, 6f, 1.25f);
                var stripX = (laneX + w * 0.5f) * s.S + 0.3f;
                bay = new GroundPose(stripX + s.Course.BayWidth * 0.5f, spotZ * s.S, MathF.PI);
                s.BayAt(bay, 6f, 1.25f);
                // Outside the hairpin the edge stops where the kerb of the parking strip takes over; inside it runs on down the far lane.
                s.Lane([new(-45, -67), new(-45, 20), new(-41, 31), new(-32, 35), new(-23, 31), new(laneX, 20)], w, right: false);
                s.Lane([new(-45, -67), new(-45, 20), new(-41, 31), new(-32, 35), new(-23, 31), new(laneX, 20), new(laneX, -55)], w, left: false);
                s.ConeRow(s.V(-45f - w * 0.5f, -67f), s.V(-45f + w * 0.5f, -67f), CourseSketch.EdgeSpacing);
                IslandCones(s, -32f, -30f, 18f);
                var kerbX = stripX + s.Course.BayWidth + 0.9f;
                for (var z = -55f * s.S; z <= 18f * s.S; z += 1.7f) s.Add(HurdleKind.Block, new Vector2(kerbX, z), 0f);
                var ahead = bay.Z - s.Course.BayLength * 0.5f - 0.5f;
                var behind = bay.Z + s.Course.BayLength * 0.5f + 0.5f;
                for (var i = 0; i < 2; i++)
                {
                    var l = CourseSketch.ModelLength(Model(i));
                    if (ahead - l > -55f * s.S) s.ParkedBus(new GroundPose(bay.X, ahead - l * 0.5f, MathF.PI), Model(i));
                    ahead -= l + 1.6f;
                    var l2 = CourseSketch.ModelLength(Model(i + 2));
                    if (behind + l2 < 18f * s.S) s.ParkedBus(new GroundPose(bay.X, behind + l2 * 0.5f, MathF.PI), Model(i + 2));
                    behind += l2 + 1.6f;
                }
                s.ConeRow(s.V(laneX - w * 0.5f, -57f), new Vector2(kerbX, -57f * s.S), 2f);
                break;
            }
        }
    }

    /// <summary>A row of cones up the middle of a hairpin's island, with a barrel at its round end.</summary>
    private static void IslandCones(CourseSketch s, float x, float fromZ, float toZ)
    {
        s.ConeRow(s.V(x, fromZ), s.V(x, toZ), 5f);
        s.Add(HurdleKind.Barrel, s.V(x, toZ + 2f));
    }

    /// <summary>Parked buses in the bays either side of the target bay, facing the same way.</summary>
    private static void NeighbourBuses(CourseSketch s, int sides)
    {
        var bay = s.Course.Bay;
        for (var side = 1; side >= -1 && sides > 0; side -= 2, sides--)
        {
            var m = Model(side + 2);
            var offset = s.Course.BayWidth * 0.5f + 0.9f + BusCatalog.Buses[m].Width * 0.5f;
            var at = bay.ToWorld(side * offset, 0f);
            s.ParkedBus(new GroundPose(at.X, at.Y, bay.Heading), m);
            // The neighbour's painted line.
            s.Paint(bay.ToWorld(side * (s.Course.BayWidth * 0.5f + 0.45f), -s.Course.BayLength * 0.5f), bay.ToWorld(side * (s.Course.BayWidth * 0.5f + 0.45f), s.Course.BayLength * 0.5f));
        }
    }

    /// <summary>The levels (0-based) that start with the accelerator hidden: the bus must back in first.</summary>
    public static bool IsRestricted(int index) => index is 11 or 13 or 21 or 23 or 26 or 28 or 32 or 37;
}
