/*
 * Runs DrawMapPath over a small hand-made road graph, and at the end over the town's, and compares
 * the points of its lines. World leaves the guide without a target, so a test chooses when the
 * search begins. The guide searches on every third frame, so tests run three frames or a multiple
 * after a change before they look. Two results are kept apart: the drawn line, which may be
 * cleared, and Corners, which holds the last way found.
 */
using System.Numerics;
using BusGame;
using BusGame.Content;
using Engine.Core;
using Engine.Navigation;
using Engine.Rendering;

namespace Game.Tests.LevelScripts;

/// <summary>The route guide: the way it finds, how often, and what it shows when it cannot find one.</summary>
public class RouteGuideTests
{
    /// <summary>An L of two roads, 8 m wide: (0,0) → (100,0) → (100,100), and a one-way spur (100,0) → (200,0).</summary>
    private static NavGraph Roads()
    {
        var g = new NavGraph();
        var a = g.AddNode(new Vector3(0, 0, 0));
        var b = g.AddNode(new Vector3(100, 0, 0));
        var c = g.AddNode(new Vector3(100, 0, 100));
        var d = g.AddNode(new Vector3(200, 0, 0));
        // The third argument is half the width: 4 makes the road 8 m wide, with its edges at z =
        // -4 and z = 4.
        g.AddEdge(a, b, 4f);
        g.AddEdge(b, c, 4f);
        g.AddEdge(b, d, 4f, bidirectional: false);
        return g;
    }

    private static GameRuntime World(out DrawMapPath guide, out LineRenderer line, out LineRenderer mapLine, out Transform target)
    {
        Hud.HudFixtures.ForgetEarlierGames();
        var rt = TestGame.Create();
        rt.Scenes.Register(8, "Guide", _ => { });
        rt.Scenes.Load("Guide");
        rt.RunFrames(1);
        line = SceneObject.Create("Line").Add<LineRenderer>();
        mapLine = SceneObject.Create("MapLine").Add<LineRenderer>();
        var marker = SceneObject.Create("Marker");
        marker.Transform.Position = new Vector3(10, 0, 1);
        guide = marker.Add<DrawMapPath>();
        // There is no bus in this world; the guide has to stay where the test puts its own
        // transform.
        guide.FollowBus = false;
        guide.Navigation = Roads();
        guide.line = line;
        guide.MapLine = mapLine;
        target = SceneObject.Create("Target").Transform;
        target.Position = new Vector3(100, 0, 90);
        return rt;
    }

    [Fact]
    public void TheGuideDrawsTheWayOverTheRoadsToItsTargetOnTheRoadAndOnTheMap()
    {
        using var rt = World(out var guide, out var line, out var mapLine, out var target);
        Assert.Same(guide, DrawMapPath._instance);
        rt.RunFrames(3);
        Assert.Equal(0, line.PositionCount);

        guide.Target = target;
        rt.RunFrames(3);
        // The start is 1 m off the centre line but on the road, so it is kept as it is. The way
        // then bends at the junction node and ends at the target.
        Assert.Equal([new Vector3(10, 0, 1), new Vector3(100, 0, 0), new Vector3(100, 0, 90)], line.Points);
        Assert.Equal(line.Points, mapLine.Points);
        Assert.Equal(3, guide.totalPositions);
    }

    [Fact]
    public void TheGuideWorksTheWayOutAgainEveryThirdFrame()
    {
        using var rt = World(out var guide, out _, out _, out var target);
        guide.Target = target;
        rt.RunFrames(3);
        // Version goes up by one with each search: 3 frames add 1 and 30 more add 10, which makes
        // 11.
        var v = guide.Version;
        rt.RunFrames(3);
        Assert.Equal(v + 1, guide.Version);
        rt.RunFrames(30);
        Assert.Equal(v + 11, guide.Version);
    }

    [Fact]
    public void OffTheRoadsTheGuideKeepsShowingTheLastWayItFound()
    {
        using var rt = World(out var guide, out var line, out var mapLine, out var target);
        guide.Target = target;
        rt.RunFrames(3);
        var found = line.Points.ToArray();

        // 3 m beyond the road's edge: more than the 2 m the guide looks round itself.
        guide.Transform.Position = new Vector3(50, 0, -7);
        // Six frames cover two searches, and both must leave the line, the map line and the
        // corners untouched.
        rt.RunFrames(6);
        Assert.Equal(found, line.Points);
        Assert.Equal(found, mapLine.Points);
        Assert.Equal(found, guide.Corners.ToArray());

        // Within 2 m of the edge it finds the way again, from where it is now.
        guide.Transform.Position = new Vector3(50, 0, -5.5f);
        rt.RunFrames(3);
        // The start is pulled to the nearest point of the road: from z = -5.5 to the edge at z =
        // -4, 1.5 m away.
        Assert.Equal(new Vector3(50, 0, -4), line.Points[0]);
    }

    [Fact]
    public void AnUnreachableTargetClearsTheLineButTheLastWayIsKept()
    {
        using var rt = World(out var guide, out var line, out _, out var target);
        guide.Target = target;
        rt.RunFrames(3);
        var found = guide.Corners.ToArray();

        // The spur is one-way out of the junction: nothing leads back from its end.
        guide.Transform.Position = new Vector3(190, 0, 0);
        // Here the guide stands on a road and only the way is missing. That clears the line,
        // whereas a guide off the roads leaves it standing.
        rt.RunFrames(3);
        Assert.Equal(0, line.PositionCount);
        Assert.Equal(found, guide.Corners.ToArray());
    }

    [Fact]
    public void ResettingTheTargetCollapsesTheLineOntoTheGuide()
    {
        using var rt = World(out var guide, out var line, out _, out var target);
        guide.Target = target;
        rt.RunFrames(3);
        guide.ResetTarget();
        Assert.True(guide.isTaxi);
        rt.RunFrames(3);
        // The points may remain, but all of them must lie at the guide's own position, so no way
        // is visible.
        Assert.All(line.Points, p => Assert.True(Vector3.Distance(p, new Vector3(10, 0, 1)) < 0.01f));

        var start = SceneObject.Create("Start").Transform;
        start.Position = new Vector3(100, 0, 50);
        guide.Target = target;
        // Draws at once, with no frame run in between, and starts from the given transform instead
        // of the guide's position.
        guide.SetDestinationAtFirst(start);
        Assert.Equal([new Vector3(100, 0, 50), new Vector3(100, 0, 90)], line.Points);
    }

    [Fact]
    public void InTheTownTheGuideLeadsFromTheTerminalOverTheRoadGraph()
    {
        using var rt = World(out var guide, out var line, out _, out var target);
        var town = CityBuilder.Town;
        // Without a graph of its own the guide falls back on the town's roads.
        guide.Navigation = null;
        guide.Transform.Position = town.Place("Terminal.Bay1").Position;
        target.Position = town.Place("StopRiverside").Position;
        guide.Target = target;
        rt.RunFrames(3);
        // Three points or more mean at least one corner between the ends, so the line is not
        // simply drawn straight across the town.
        Assert.True(line.PositionCount >= 3);
        Assert.True(Vector3.Distance(line.Points[^1], target.Position) < 0.01f);
        // Every corner lies on a road.
        foreach (var p in line.Points) Assert.True(town.Navigation.SamplePosition(p, 0.01f, NavGraph.AllAreas, out _), $"{p} is off the roads");
    }
}
