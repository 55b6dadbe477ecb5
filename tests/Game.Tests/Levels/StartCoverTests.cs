/*
 * Loads the game scene and counts frames until StartCover stops covering, then checks that the
 * bus, camera and scenes are in place. It boots the game itself instead of using LevelRun, whose
 * constructor already runs three load frames and would pass the first one unseen.
 */
using System.Numerics;
using BusGame;
using Engine.Core;

namespace Game.Tests.LevelScripts;

public class StartCoverTests
{
    [Theory]
    [InlineData(0)]   // career: the town loads beside the run
    [InlineData(1)]   // parking: its own ground
    public void TheLoadingScreenStaysUntilTheFirstCompleteFrame(int mode)
    {
        Hud.HudFixtures.ForgetEarlierGames();
        using var rt = TestGame.Create();
        GameHost.Boot(rt);
        rt.RunFrames(2);
        StaticVariables.ModeID = mode;
        StaticVariables.LevelID = 0;
        StaticVariables.BusID = 0;
        rt.Scenes.Load(GameHost.GamePlayScene);
        rt.RunLoadFrames(1);
        var cover = rt.Scenes.FindFirst<StartCover>()!;
        Assert.True(cover.Covering, "the run's first frame is drawn under the loading screen");
        // The count starts at 1 for the load frame already run. The cap of 30 makes a cover that
        // never lifts fail the assertion below instead of looping forever.
        var frames = 1;
        while (cover.Covering && frames < 30) { rt.Frame(1f / 60f); frames++; }
        Assert.False(cover.Covering);
        // Lifted only once everything the first frame needs is there, and soon.
        Assert.InRange(frames, 3, 6);
        var reg = ReferenceManager.Instance!;
        var bus = reg.GameManager!.CurrentBus!;
        Assert.True(bus.ActiveInHierarchy);
        Assert.Equal(mode == 0, rt.Scenes.LoadedScenes.Any(s => s.Name == GameHost.CityScene));
        Assert.True(Vector3.Distance(reg.MainCamera!.Transform.Position, bus.Transform.Position) < 40f, "the camera is with the bus");
    }
}
