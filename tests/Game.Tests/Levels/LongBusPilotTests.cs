using System.Numerics;
using BusGame;

namespace Game.Tests.LevelScripts;

/// <summary>
/// The bus turns about its middle, so the articulated bus's tail swings far out in a turn: the autopilot keeps
/// it beside the centre line of a narrow street and draws its turns no tighter than it can steer, while the
/// other buses keep right.
/// </summary>
public class LongBusPilotTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(4, true)]   // the articulated bus
    [InlineData(9, false)]
    public void OnSouthStreetOnlyTheArticulatedBusKeepsToTheCentreLine(int bus, bool centre)
    {
        // Inspection Day: out along South Street (its centre line at z = -80, 10 m wide) and left up Park Lane.
        using var run = new LevelRun(level: 11, bus: bus, bot: true);
        var pilot = Autopilot.Of(run.Rt);
        Assert.True(run.RunUntil(() => pilot.State == "driving" && pilot.Position.X is > 112f and < 125f && MathF.Abs(pilot.Position.Z + 80f) < 4f, 90f),
            $"the bus never got going along South Street: {pilot.State} at {pilot.Position}");
        Assert.Equal(centre, pilot.TailSwing() > Autopilot.LongBusTailSwing);

        // The lane ahead, a point a metre.
        var ahead = new List<Vector3>();
        for (var d = pilot.Along; d < pilot.LaneLength; d += 1f) ahead.Add(pilot.PointAt(d));
        // Where the lane has come over from the bus, just short of the turn.
        var onStreet = ahead.Where(p => p.X is > 131f and < 133f && p.Z < -79f).ToList();
        Assert.NotEmpty(onStreet);
        foreach (var p in onStreet)
        {
            var rightOfCentre = -80f - p.Z;
            // (The lane comes over from where the bus is, so it is still on its way to the centre line here.)
            if (centre) Assert.InRange(rightOfCentre, 0f, 1.5f);
            else Assert.InRange(rightOfCentre, 2f, 3f);
        }

        // The left turn into Park Lane: no three corners of the lane through it bend tighter than the bus can steer.
        var turn = pilot.Lane.Where(p => p.X > 130f && p.Z < -65f).ToList();
        var tightest = float.MaxValue;
        for (var i = 1; i + 1 < turn.Count; i++) tightest = MathF.Min(tightest, Radius(turn[i - 1], turn[i], turn[i + 1]));
        if (centre) Assert.True(tightest >= pilot.TightestRadius * 0.95f, $"the turn bends on {tightest:0.0} m, the bus steers {pilot.TightestRadius:0.0} m");
    }

    [Fact]
    public void AtACheckPostTheArticulatedBusKeepsToTheLaneTheBarricadesLeaveOpen()
    {
        // Check Posts: the first post closes West Street (centre line x = -300, northbound) but for a gap 0.2 to
        // 4.8 m right of the centre line, at z = -18. Kept to the centre line there, the bus ran into the
        // barricades and stuck against them; in the open lane its 18 m may still brush one on the way through.
        using var run = new LevelRun(level: 6, bus: 4, bot: true);
        var pilot = Autopilot.Of(run.Rt);
        Assert.True(run.RunUntil(() => pilot.Position.Z > 5f && MathF.Abs(pilot.Position.X + 300f) < 5f, 120f),
            $"the bus did not get past the post: {pilot.State} at {pilot.Position}");
        Assert.InRange(StaticVariables.CurrentHits, 0, StaticVariables.TotalHitsAllowed - 2);
    }

    /// <summary>The radius of the circle through three points (infinite when they are in line).</summary>
    private static float Radius(Vector3 a, Vector3 b, Vector3 c)
    {
        float ab = Vector3.Distance(a, b), bc = Vector3.Distance(b, c), ca = Vector3.Distance(c, a);
        var cross = MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X));
        return cross < 1e-4f ? float.MaxValue : ab * bc * ca / (2f * cross);
    }
}
