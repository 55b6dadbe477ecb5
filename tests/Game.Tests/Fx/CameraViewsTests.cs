/*
 * Checks where each camera view puts the main camera, what is shown of the bus in it, and how the
 * chosen view is stored and restored. Runs come from EngineStartTests.ReadyToStart, which also
 * gives the keys to tap and can run a set-up action, used here to store a view beforehand. Camera
 * positions are read relative to the bus and compared with the chase view or the bus's catalogue
 * size. The seat view swaps the body's renderer for the cockpit object, and a cut-scene has to
 * undo that swap for as long as it holds the screen.
 */
using System.Numerics;
using BusGame;
using BusGame.Content;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Tests.Bus;

namespace Game.Tests.Fx;

/// <summary>The CAMERA button and the C key go through the views; the choice outlives the run; cut-scenes borrow the screen.</summary>
public class CameraViewsTests
{
    /// <summary>
    /// Undoing the bus's rotation gives an offset in its own axes, with z ahead and x to the right,
    /// whichever way it faces. Height is taken along the world's y instead, so a tilted bus does
    /// not change it.
    /// </summary>
    private static (Vector3 Local, float Height) CameraAgainstBus(BusRun run)
    {
        var cam = run.Reg.MainCamera!.Transform.Position;
        var bus = run.Bus.Transform;
        var local = Vector3.Transform(cam - bus.Position, Quaternion.Inverse(bus.Rotation));
        return (local, cam.Y - bus.Position.Y);
    }

    [Fact]
    public void TheCKeyCyclesChaseFarDriverHighAndEachViewPutsTheCameraWhereItSays()
    {
        var (run, keys) = EngineStartTests.ReadyToStart();
        // A tuple's parts cannot be declared with using, so a second local takes the run and
        // disposes of it when the test ends.
        using var _ = run;
        var views = run.Reg.MainCamera!.Get<CameraViews>()!;
        var cockpit = run.Bus.Transform.Find(CockpitPart.CockpitName)!.Owner;
        var body = run.Bus.Transform.Find("Model")!.Owner.Get<MeshRenderer>()!;
        var record = BusCatalog.Buses[0];
        Assert.Equal(CameraView.Chase, views.View);
        EngineStartTests.Tap(run, keys, Key.E);
        // Gives the camera time to settle, because this chase position is the measure for the far
        // and high views below.
        run.Rt.RunFor(2.5f);
        var chase = CameraAgainstBus(run);
        Assert.True(chase.Local.Z < -record.Length / 2, "the chase camera is behind the bus");

        EngineStartTests.Tap(run, keys, Key.C);
        Assert.Equal(CameraView.FarChase, views.View);
        Assert.Equal((int)CameraView.FarChase, Prefs.GetInt(CameraViews.PrefKey));
        run.Rt.RunFor(1f);
        var far = CameraAgainstBus(run);
        // Local z is negative behind the bus, so a smaller value is further back: with chase at
        // -10, far must lie beyond -14.
        Assert.True(far.Local.Z < chase.Local.Z * 1.4f && far.Height > chase.Height * 1.3f, $"far {far} against chase {chase}");

        EngineStartTests.Tap(run, keys, Key.C);
        Assert.Equal(CameraView.Driver, views.View);
        run.Rt.RunFrames(2);
        var seat = CameraAgainstBus(run);
        Assert.True(views.InSeat);
        Assert.InRange(seat.Local.X, -record.Width / 2, 0f);          // the driver sits on the left
        Assert.InRange(seat.Local.Z, 0f, record.Length / 2);          // in the front half, inside the body
        Assert.InRange(seat.Height, 1.5f, record.Height);
        Assert.True(cockpit.ActiveSelf);
        Assert.False(body.Enabled);
        // A dot product of 0.95 allows about 18 degrees between the camera's direction and the
        // bus's.
        Assert.True(Vector3.Dot(run.Reg.MainCamera.Transform.Forward, run.Bus.Transform.Forward) > 0.95f);

        EngineStartTests.Tap(run, keys, Key.C);
        Assert.Equal(CameraView.High, views.View);
        Assert.False(cockpit.ActiveSelf);
        Assert.True(body.Enabled);
        run.Rt.RunFor(1.5f);
        var high = CameraAgainstBus(run);
        Assert.True(high.Height > chase.Height * 1.8f, $"high {high} against chase {chase}");

        // The on-screen button does the same, and the round is closed.
        Engine.UI.UiSystem.Of(run.Rt)!.Click(run.Reg.UIController!.CameraButton!.Owner);
        Assert.Equal(CameraView.Chase, views.View);
        Assert.Equal(0, Prefs.GetInt(CameraViews.PrefKey));
    }

    [Fact]
    public void TheNextRunStartsInTheStoredViewAndCutScenesAndPanelsGiveItBack()
    {
        // The view is stored in the set-up action, so that it is there when the run's camera reads
        // it.
        var (run, _) = EngineStartTests.ReadyToStart(() => Prefs.SetInt(CameraViews.PrefKey, (int)CameraView.Driver));
        using var __ = run;
        var views = run.Reg.MainCamera!.Get<CameraViews>()!;
        var cam = run.Reg.MainCam!;
        var cockpit = run.Bus.Transform.Find(CockpitPart.CockpitName)!.Owner;
        var body = run.Bus.Transform.Find("Model")!.Owner.Get<MeshRenderer>()!;
        run.Rt.RunFrames(2);
        Assert.Equal(CameraView.Driver, views.View);
        Assert.True(views.InSeat);

        // A cut-scene camera takes the screen: it films the bus from outside, body and all.
        var cutScene = run.Gm.LevelFailAnim!;
        run.Reg.EngineStarter!.TriggeCamLerp();
        cutScene.SetActive(true);
        // The frames let the view notice that its camera has been switched off or on before the
        // seat, body and cockpit are read.
        run.Rt.RunFrames(2);
        Assert.False(cam.Enabled);
        Assert.False(views.InSeat);
        Assert.True(body.Enabled);
        Assert.False(cockpit.ActiveSelf);
        cutScene.SetActive(false);
        run.Rt.RunFrames(2);
        Assert.True(cam.Enabled);
        Assert.True(views.InSeat);
        Assert.False(body.Enabled);

        // Behind the pause panel the frozen picture is the driver's view, so the seat stays as it was.
        run.Reg.UIController!.PausePressed();
        run.Rt.RunFrames(2);
        Assert.True(views.InSeat);
        run.Reg.UIController.ResumePressed();
        // Neither the cut-scene nor the pause may overwrite the player's choice.
        Assert.Equal(CameraView.Driver, CameraViews.Stored());
    }

    /// <summary>
    /// Valid values run from 0 to ViewCount - 1, so the rows take the first value below, the first
    /// above and the largest int.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(CameraViews.ViewCount)]
    [InlineData(int.MaxValue)]
    public void AStoredValueOutOfRangeGivesTheChaseView(int stored)
    {
        var (run, _) = EngineStartTests.ReadyToStart(() => Prefs.SetInt(CameraViews.PrefKey, stored));
        using var __ = run;
        Assert.Equal(CameraView.Chase, run.Reg.MainCamera!.Get<CameraViews>()!.View);
    }
}
