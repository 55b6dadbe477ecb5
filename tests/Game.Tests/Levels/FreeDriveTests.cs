/*
 * Checks the free drive from its data up to the running game. The coin poses are first tested
 * against the town's roads without a run, then BusRun starts mode 2 to check the placed coins, the
 * counter and a long idle drive. The last two tests compare modes: a collected coin returns in
 * mode 0 but not in mode 2, and the failure rig ends modes 2 and 3 alike.
 */
using System.Numerics;
using BusGame;
using BusGame.Content;
using BusGame.Content.Town;
using Engine.Core;
using Game.Tests.Bus;

namespace Game.Tests.LevelScripts;

/// <summary>The free drive: its coins along the town's streets, coins that come back only in the career, and a drive with no end of its own.</summary>
public class FreeDriveTests
{
    [Fact]
    public void EightyCoinsStandInTheLanesOfStreetsAcrossTheTownClearOfEveryStart()
    {
        var town = CityBuilder.Town;
        var poses = FreeDriveTemplate.CoinPoses(town).ToList();
        Assert.Equal(80, poses.Count);
        // The offset from the centre line is compared by size, so either side of the road will do.
        // With a HalfWidth of 4 a coin must lie 1.5 to 3 m off the centre, and strictly between
        // the road's two ends.
        foreach (var p in poses)
        {
            // In a lane of a public road: inside the carriageway, off the centre line.
            Assert.Contains(town.Roads, r => r.AllowsTraffic && r.Project(p.Position) is var (d, lateral)
                && d > 0 && d < r.Length && MathF.Abs(lateral) >= 1.5f && MathF.Abs(lateral) <= r.HalfWidth - 1f);
            foreach (var start in FreeDriveTemplate.Starts)
                Assert.True(Vector3.Distance(town.Place(start).Position, p.Position) > 40f, $"a coin at {p.Position} is on the start {start}");
        }
        // Every district gets some: the coins spread over most of the town's width and depth.
        Assert.True(poses.Max(p => p.Position.X) - poses.Min(p => p.Position.X) > 900f);
        // Together with the width check this catches coins bunched in one part of town, which the
        // count and the lane check would let through.
        Assert.True(poses.Max(p => p.Position.Z) - poses.Min(p => p.Position.Z) > 800f);
    }

    [Fact]
    public void AFreeDriveStartsAtAStartWithACoinAtEveryPlaceAndTheCounterAtNoughtAndNeverEndsByItself()
    {
        using var run = new BusRun(mode: 2);
        var level = run.Gm.CurrentLevel!;
        var control = level.Get<FreeModeControl>()!;
        var starts = FreeDriveTemplate.Starts.Select(s => CityBuilder.Town.Place(s).Position).ToList();
        // The start is picked at run time, so the bus may stand at any of the listed places,
        // within half a metre.
        Assert.Contains(starts, s => Vector3.Distance(s, run.Bus.Transform.Position) < 0.5f);
        Assert.InRange(control.rand_PosIndex, 0, 3);

        var set = level.GetInChildren<CoinsInstantiater>()!;
        Assert.Equal(80, set.AllPositions.Count);
        Assert.All(set.AllPositions, at =>
        {
            // Assert.Single fails on no child as well as on two, and returns the one it finds for
            // the checks below.
            var coin = Assert.Single(Enumerable.Range(0, at.ChildCount).Select(i => at.GetChild(i).Owner));
            Assert.Equal(BusTrigger.CoinTag, coin.Tag);
            Assert.True(coin.ActiveInHierarchy);
            Assert.NotNull(coin.Get<CoinControl>());
        });
        var ui = run.Reg.UIController!;
        Assert.True(ui.CoinsCounterPanel!.ActiveSelf);
        Assert.Equal("00", ui.CoinCounterTxt!.Value);
        Assert.False(ui.TimerPanel!.ActiveSelf);
        Assert.False(run.Reg.BusStopController!.PickUpStop!.ActiveSelf);

        // Left standing for minutes, the drive neither times out nor fails.
        run.Rt.RunFor(200f, 0.05f);
        Assert.False(StaticVariables.LevelFailed);
        Assert.False(ui.FailPanel!.ActiveSelf);
        Assert.False(ui.TimerPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void ACollectedCoinComesBackOnlyInTheCareerAndNeverUnderTheBus(int mode, bool comesBack)
    {
        using var run = new BusRun(mode);
        run.MoveToOpenGround();
        run.Gm.ResumeBus();
        var bus = run.Bus.Transform;
        var half = run.Bus.Get<Engine.Physics.BoxCollider>()!.Size.Z / 2;
        // The coin is put 2 m ahead of the nose on the bus's own line, so at a speed of 5 the bus
        // reaches it in about 0.4 s, well within the two-second wait.
        var coin = ContactProps.Place(FreeDriveTemplate.Coin, null, bus.Position + bus.Forward * (half + 2f), 0f);
        var control = coin.Get<CoinControl>()!;
        run.SetSpeed(5f);
        Assert.True(run.Rt.RunUntil(() => !coin.ActiveSelf, 2f));
        // The bus stops over the coin's spot.
        run.Body.Velocity = Vector3.Zero;
        run.Gm.StopBus();
        // Two and a half times the reappear time is long enough for a return to fall due, so a
        // coin still hidden in mode 0 shows that the bus above it holds it back.
        run.Rt.RunFor(control.ReAppear_Time * 2.5f);
        Assert.False(coin.ActiveSelf);

        run.Gm.ResumeBus();
        // Moving the bus 60 m off clears the spot. The wait that follows is a little over one full
        // reappear time, so a coin whose wait starts afresh still has time to return.
        bus.Position += new Vector3(0, 0, -60f);
        run.Rt.RunFor(control.ReAppear_Time * 1.2f);
        Assert.Equal(comesBack, coin.ActiveSelf);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void TheFailureSceneEndsAnEndlessDriveAtThePoliceStop(int mode)
    {
        Hud.HudFixtures.ForgetEarlierGames();
        using var run = new BusRun(mode);
        var rig = run.Gm.LevelFailAnim!;
        rig.Get<AnimCamContoller>()!.AnimLifeTime = 1f;
        rig.SetActive(true);
        var ui = run.Reg.UIController!;
        Assert.True(run.Rt.RunUntil(() => ui.FailPanel!.ActiveSelf, 5f));
        Assert.True(StaticVariables.LevelFailed);
        Assert.True(run.Body.Kinematic);
        Assert.Equal(FailReasons.PoliceAlert, ui.FailReasonTxt!.Value);
    }
}
