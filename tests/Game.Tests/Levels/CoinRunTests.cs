/*
 * Swaps the level of a career BusRun for a small coin run built from CoinRunTemplate, then follows
 * it to either ending. One test drives the bus through the coins to the completion panel, the
 * other switches on the failure rig and waits for the fail panel. Both go through Start, which
 * hands back the run for the caller to dispose.
 */
using System.Numerics;
using BusGame;
using BusGame.Content;
using BusGame.Content.Town;
using Engine.Core;
using Game.Tests.Bus;

namespace Game.Tests.LevelScripts;

/// <summary>The career coin run: the coin counter, the completion scene at the last coin, the police stop.</summary>
public class CoinRunTests
{
    /// <summary>A career run whose level is replaced by a coin run with <paramref name="coins"/> coins in a row ahead of its start.</summary>
    private static (BusRun Run, OpenWorld Level) Start(int coins)
    {
        Hud.HudFixtures.ForgetEarlierGames();
        var run = new BusRun(mode: 0);
        SceneObject.Destroy(run.Gm.CurrentLevel);
        run.Rt.RunFrames(1);
        var start = CityBuilder.Town.Place("StopCentral");
        // Yaw is in degrees and zero faces +Z, so a yaw of 90 gives (1, 0, 0).
        var forward = new Vector3(MathF.Sin(start.Yaw * GameMath.Deg2Rad), 0, MathF.Cos(start.Yaw * GameMath.Deg2Rad));
        var half = run.Bus.Get<Engine.Physics.BoxCollider>()!.Size.Z / 2;
        // Measured from the start, the first coin lies 3 m beyond half the bus's length and the
        // rest follow every 8 m: three coins stand 3, 11 and 19 m past that point.
        var places = Enumerable.Range(0, coins).Select(k => new Pose(start.Position + forward * (half + 3f + 8f * k), start.Yaw)).ToList();
        var template = CoinRunTemplate.Build("CoinRun", "StopCentral", places, 3, 0, 400, "Collect the coins.", "Every coin collected!");
        var level = SceneObject.Instantiate(template, run.Gm.LevelsParent!.Transform);
        run.Gm.CurrentLevel = level;
        level.SetActive(true);
        run.Rt.RunFrames(3);
        return (run, level.Get<OpenWorld>()!);
    }

    [Fact]
    public void TheLastCoinPlaysTheCompletionSceneInSlowMotionThenTheCompletionPanel()
    {
        var (run, level) = Start(3);
        using var _ = run;
        var ui = run.Reg.UIController!;
        Assert.True(ui.CoinsCounterPanel!.ActiveSelf);
        Assert.Equal("00 / 03", ui.CoinCounterTxt!.Value);
        Assert.True(run.Bus.Get<BusTrigger>()!.IsPoliceManTriggerd);
        Assert.False(run.Reg.BusStopController!.PickUpStop!.ActiveSelf);

        ui.ObjectivePanelOkPressed();
        run.Gm.ResumeBus();
        run.SetSpeed(6f);
        Assert.True(run.Rt.RunUntil(() => StaticVariables.CurrentCoins == 3, 10f));
        Assert.True(level.Completing);
        Assert.True(run.Rt.RunUntil(() => run.Gm.LevelCompAnim!.ActiveSelf, 3f));
        Assert.Equal(0.5f, run.Rt.Clock.TimeScale);
        // Either panel ends the wait, so the test does not depend on which of the two comes up
        // first.
        Assert.True(run.Rt.RunUntil(() => ui.PreCompletePanel!.ActiveSelf || ui.CompletePanel!.ActiveSelf, 10f));
        Assert.Equal(1f, run.Rt.Clock.TimeScale);
        Assert.True(run.Body.Kinematic);
    }

    [Fact]
    public void TheFailureSceneEndsTheCoinRunAtThePoliceStop()
    {
        var (run, _) = Start(2);
        using var __ = run;
        var rig = run.Gm.LevelFailAnim!;
        // A life of one second, set before the rig is switched on, keeps the scene well inside the
        // five-second wait below.
        rig.Get<AnimCamContoller>()!.AnimLifeTime = 1f;
        rig.SetActive(true);
        var ui = run.Reg.UIController!;
        Assert.True(run.Rt.RunUntil(() => ui.FailPanel!.ActiveSelf, 5f));
        Assert.Equal(FailReasons.PoliceAlert, ui.FailReasonTxt!.Value);
    }
}
