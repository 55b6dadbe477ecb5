using BusGame;
using Game.Tests.Hud;

namespace Game.Tests.Gameplay;

public class LoadingScreenTimeTests
{
    // Found by the random-input exerciser: career level 9 slows time and then freezes it on a timer; pausing
    // and going home before that timer fired left the loading screen frozen with it, for ever.
    [Fact]
    public void Going_home_while_a_level_holds_time_still_reaches_the_menu()
    {
        using var rt = HudFixtures.StartRun(mode: 0, level: 8);
        Assert.Equal("Level08", ReferenceManager.Instance!.GameManager!.CurrentLevel!.Name);
        var ui = ReferenceManager.Instance.UIController!;
        rt.RunFrames(2);
        ui.PausePressed();
        ui.Home();
        Assert.True(rt.RunUntil(() => rt.Scenes.ActiveSceneName == GameHost.MenuScene, 20f), $"still in {rt.Scenes.ActiveSceneName} with time scale {rt.Clock.TimeScale}");
    }
}
