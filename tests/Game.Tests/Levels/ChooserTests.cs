/*
 * Builds each chooser in an empty scene with children tagged by ObjectIndex, and reads the outcome
 * from which children are active. The owner starts inactive, so fields such as totalToActivate,
 * and StaticVariables.BusID, can be set before SetActive(true) makes the draw; set later, they
 * would miss it. Random outcomes are either drawn many times or checked only for what must hold in
 * any draw. The obstacle test follows the same pattern with its own root and places.
 */
using BusGame;
using Engine.Core;

namespace Game.Tests.LevelScripts;

/// <summary>The random choosers: what they show, what they never show, and that every draw ends.</summary>
public class ChooserTests
{
    private static GameRuntime World(int seed = 1)
    {
        Hud.HudFixtures.ForgetEarlierGames();
        var rt = TestGame.Create(seed: seed);
        rt.Scenes.Register(8, "Choosers", _ => { });
        rt.Scenes.Load("Choosers");
        // Lets the scene load finish before a test creates objects in it.
        rt.RunFrames(1);
        return rt;
    }

    /// <summary>An inactive chooser with children tagged with the given indices; switching it on makes its draw.</summary>
    private static T Chooser<T>(params int[] indices) where T : Component, new()
    {
        var o = SceneObject.Create(typeof(T).Name);
        // Has to come before Add: on an active owner the draw would run before the children exist.
        o.SetActive(false);
        var c = o.Add<T>();
        foreach (var i in indices) SceneObject.Create("Variant" + i, o).Add<ObjectIndex>().Index = i;
        return c;
    }

    /// <summary>
    /// Gives the index tags of the active children, not their places, in child order.
    /// </summary>
    private static List<int> Shown(Component chooser)
    {
        var shown = new List<int>();
        var t = chooser.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).Owner.ActiveSelf) shown.Add(ObjectIndex.Of(t.GetChild(i).Owner));
        return shown;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(9)]
    public void TheExcludingChooserNeverShowsThePlayersOwnBusModelAndShowsEveryOther(int bus)
    {
        using var rt = World();
        StaticVariables.BusID = bus;
        var seen = new HashSet<int>();
        // Nine models are allowed, so an even draw shows each about 33 times in 300; one that
        // never appears points to the chooser, not to bad luck.
        for (var k = 0; k < 300; k++)
        {
            var chooser = Chooser<ActivateRandomExcluding>(0, 1, 2, 3, 4, 5, 6, 7, 8, 9);
            chooser.Owner.SetActive(true);
            var shown = Shown(chooser);
            Assert.Single(shown);
            Assert.NotEqual(bus, shown[0]);
            // rand is a place among the children, so it is turned into a tag through the child
            // before the two are compared.
            Assert.Equal(shown[0], ObjectIndex.Of(chooser.Transform.GetChild(chooser.rand).Owner));
            Assert.Equal(bus, chooser.IndexToExclude);
            seen.Add(shown[0]);
            SceneObject.Destroy(chooser.Owner);
        }
        Assert.Equal(9, seen.Count);
    }

    [Fact]
    public void TheExcludingChooserReadsTheIndexTagNotTheChildsPlace()
    {
        using var rt = World();
        // A chooser that excluded by place would rule out tag 7 and show tag 2 in about half of
        // its draws, which 50 rounds would reveal.
        StaticVariables.BusID = 2;
        for (var k = 0; k < 50; k++)
        {
            // Child 2 carries index 7; the child carrying 2 sits first.
            var chooser = Chooser<ActivateRandomExcluding>(2, 5, 7);
            chooser.Owner.SetActive(true);
            Assert.NotEqual(2, Shown(chooser)[0]);
            SceneObject.Destroy(chooser.Owner);
        }
    }

    [Fact]
    public void AnExcludingChooserWithNothingElseToShowStillEndsItsDraw()
    {
        using var rt = World();
        StaticVariables.BusID = 3;
        // Both children carry the excluded index, so redrawing until an allowed one turns up would
        // never end. The chooser has to settle for one of them.
        var chooser = Chooser<ActivateRandomExcluding>(3, 3);
        chooser.Owner.SetActive(true);
        Assert.Single(Shown(chooser));
    }

    [Fact]
    public void ThePerBusChooserShowsTheChildOfThePlayersModel()
    {
        using var rt = World();
        StaticVariables.BusID = 6;
        var chooser = Chooser<ActivateParticular>(0, 1, 2, 3, 4, 5, 6, 7, 8, 9);
        chooser.Owner.SetActive(true);
        Assert.Equal([6], Shown(chooser));
    }

    [Fact]
    public void TheManyChooserShowsDistinctChildrenEachTimeItComesOnAndNeverMoreThanItHas()
    {
        using var rt = World();
        var chooser = Chooser<ActivateRandomObjects>(0, 1, 2, 3, 4, 5);
        chooser.totalToActivate = 4;
        var varied = new HashSet<string>();
        for (var k = 0; k < 20; k++)
        {
            // The same chooser is switched on again each round, so a count of 4 also proves that
            // the previous round's children were put away.
            chooser.Owner.SetActive(true);
            var shown = Shown(chooser);
            Assert.Equal(4, shown.Count);
            Assert.Equal(4, shown.Distinct().Count());
            varied.Add(string.Join(",", shown));
            chooser.Owner.SetActive(false);
        }
        // Six children give 15 different sets of four, so 20 equal results would mean that no new
        // draw is made.
        Assert.True(varied.Count > 1);

        // Nine are asked for but only six exist: all six show and the draw still ends.
        chooser.totalToActivate = 9;
        chooser.Owner.SetActive(true);
        Assert.Equal(6, Shown(chooser).Count);
    }

    [Fact]
    public void TheGroupChooserReportsItsWaitingFigureToTheStopAndPutsFiguresBack()
    {
        using var rt = World();
        var stop = SceneObject.Create("Stop").Add<BusStopController>();
        stop.Enabled = false;
        var chooser = Chooser<ActivateRandom>(3, 4);
        chooser.BusStopController = stop;
        var first = chooser.Transform.GetChild(0);
        // Set before the chooser comes on, because this is the position that ResetPositions must
        // return to. It applies to this child whether or not it was the one drawn.
        first.Position = new System.Numerics.Vector3(1, 0, 2);
        chooser.Owner.SetActive(true);
        Assert.Single(Shown(chooser));
        Assert.Single(stop.ActivePassengers);
        Assert.Equal(Shown(chooser)[0], stop.ActivePassegnersIndexes[0]);

        first.Position = new System.Numerics.Vector3(50, 0, 50);
        chooser.ResetPositions();
        Assert.Equal(new System.Numerics.Vector3(1, 0, 2), first.Position);
    }

    [Fact]
    public void ObstaclePlacesEachGetADifferentObstacleInsteadOfTheirPlaceholder()
    {
        using var rt = World();
        var root = SceneObject.Create("Hurdles");
        // Kept off until the places are listed, since the obstacles are handed out once the root
        // comes on.
        root.SetActive(false);
        var placer = root.Add<HurdleActivator>();
        placer.AllHurdles = [.. Enumerable.Range(0, 5).Select(k => new Template("Hurdle" + k, p => SceneObject.Create("Hurdle" + k, p!)))];
        for (var i = 0; i < 3; i++)
        {
            var place = SceneObject.Create("Place" + i, root);
            SceneObject.Create("Placeholder", place);
            placer.HurdlePositions.Add(place.Transform);
        }
        root.SetActive(true);
        rt.RunFrames(2);
        var placed = placer.HurdlePositions.Select(p =>
        {
            // One child means that the placeholder is gone and that exactly one obstacle took its
            // place.
            Assert.Equal(1, p.ChildCount);
            return p.GetChild(0).Owner.Name;
        }).ToList();
        Assert.All(placed, n => Assert.StartsWith("Hurdle", n));
        Assert.Equal(3, placed.Distinct().Count());
    }
}
