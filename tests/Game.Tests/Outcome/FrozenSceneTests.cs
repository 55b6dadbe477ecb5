using BusGame;
using Engine.Core;
using Engine.Rendering;
using Game.Tests.Hud;

namespace Game.Tests.Outcome;

/// <summary>The panels that turn the camera off sit over the run's last frame, frozen, instead of black.</summary>
public class FrozenSceneTests
{
    [Fact]
    public void PauseFreezesTheSceneBehindItsPanelAndResumeLetsItGo()
    {
        using var rt = HudFixtures.StartRun();
        var ui = ReferenceManager.Instance!.UIController!;
        var cam = ReferenceManager.Instance.MainCam!;
        rt.RunFor(0.5f);
        var still = ScreenStill.Of(rt);
        Assert.False(still.Showing);
        ui.PausePressed();
        Assert.False(cam.Enabled);
        Assert.True(still.Showing);
        Assert.Equal(UIController.FrozenDim, still.Dim);
        var picture = still.Version;
        rt.RunFor(0.2f);
        Assert.Equal(picture, still.Version);   // one picture for the whole pause
        ui.ResumePressed();
        Assert.True(cam.Enabled);
        Assert.False(still.Showing);
    }

    [Fact]
    public void TheFailPanelSitsOverTheFrozenSceneAndLeavingTheRunClearsIt()
    {
        using var rt = HudFixtures.StartRun();
        var ui = ReferenceManager.Instance!.UIController!;
        rt.RunFor(0.5f);
        ui.ShowFailPanel_OutOfTime();
        rt.RunFor(0.6f);
        Assert.True(ui.FailPanel!.ActiveSelf);
        var still = ScreenStill.Of(rt);
        Assert.True(still.Showing);
        // A camera turned back on by someone else takes the picture away.
        ReferenceManager.Instance.MainCam!.Enabled = true;
        rt.RunFrames(1);
        Assert.False(still.Showing);
        ui.ShowFailPanel();
        Assert.True(still.Showing);
        ui.Home();
        rt.RunUntil(() => rt.Scenes.ActiveSceneName == GameHost.MenuScene, 20f);
        Assert.False(still.Showing);
    }
}
