using BusGame;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Tests.Menus;

namespace Game.Tests.State;

public class ConnectivityTests
{
    private static CheckInternet Watcher(GameRuntime rt) => rt.Find("InternetCheck").Get<CheckInternet>()!;

    private static bool Frozen(GameRuntime rt) => rt.IsActive("InternetPanel");

    [Fact]
    public void OfflineAtStartTheGameFreezesAfterFiveSecondsAndOnlyARetryThatFindsTheNetworkLetsItGo()
    {
        using var rt = MenuTestGame.Start(() => AdSimulation.Of(GameRuntime.Current!).SetNetworkOffline(true));
        var watcher = Watcher(rt);
        // The first test comes five seconds of real time after start-up.
        rt.RunUntil(() => Frozen(rt), 6f);
        Assert.InRange(rt.Clock.RealTimeSinceStart, 4.9f, 5.2f);
        Assert.False(watcher.Running);
        rt.RunFrames(1);
        Assert.Equal(0f, rt.Clock.TimeScale);
        Assert.True(AudioMixer.Of(rt).Paused);

        // Nothing runs again by itself.
        rt.RunFor(20f);
        Assert.True(Frozen(rt));

        // A retry while still offline freezes again a moment later.
        rt.Click("Retry");
        Assert.True(watcher.Running);
        rt.RunFor(0.2f);
        Assert.True(Frozen(rt));
        Assert.Equal("Still no connection. Check it and try again.", rt.Text("InternetStatusTxt"));

        AdSimulation.Of(rt).SetNetworkOffline(false);
        Assert.True(HudClickRetry(rt));
        rt.RunFor(0.2f);
        Assert.False(Frozen(rt));
        Assert.Equal(1f, rt.Clock.TimeScale);
        Assert.False(AudioMixer.Of(rt).Paused);
        Assert.True(watcher.Running);
        Assert.Equal(CheckInternet.OnlineInterval, watcher.waitTime);
    }

    private static bool HudClickRetry(GameRuntime rt) => UiSystem.Of(rt)!.Click(rt.Find("Retry"));

    [Fact]
    public void TheWatcherRunsInRealTimeWhileThePausedGameStandsStillAndLeavesItPaused()
    {
        using var rt = MenuTestGame.Start();
        var watcher = Watcher(rt);
        rt.RunFor(5.5f);
        Assert.True(watcher.Running);
        Assert.Equal(CheckInternet.OnlineInterval, watcher.waitTime);

        // Paused: game time stands still, the periodic test neither freezes nor un-pauses anything while online.
        rt.Clock.TimeScale = 0f;
        AudioMixer.Of(rt).Paused = true;
        rt.RunFor(10.5f);
        Assert.False(Frozen(rt));
        Assert.Equal(0f, rt.Clock.TimeScale);

        AudioMixer.Of(rt).Paused = false;
        AdSimulation.Of(rt).SetNetworkOffline(true);
        var gameTime = rt.Clock.Time;
        Assert.True(rt.RunUntil(() => Frozen(rt), CheckInternet.OnlineInterval + 0.5f));
        Assert.Equal(gameTime, rt.Clock.Time);
        rt.RunFrames(1);
        Assert.True(AudioMixer.Of(rt).Paused);

        AdSimulation.Of(rt).SetNetworkOffline(false);
        watcher.Retry();
        rt.RunFor(0.2f);
        Assert.False(Frozen(rt));
        // The freeze gives back what it found: still paused, sound playing as it was.
        Assert.Equal(0f, rt.Clock.TimeScale);
        Assert.False(AudioMixer.Of(rt).Paused);
    }

    [Fact]
    public void WhileFrozenKeysWaitAndTheTimeScaleAskedForMeanwhileIsGivenBackAtTheEnd()
    {
        using var rt = MenuTestGame.Start(() => AdSimulation.Of(GameRuntime.Current!).SetNetworkOffline(true));
        var watcher = Watcher(rt);
        rt.RunUntil(() => Frozen(rt), 6f);
        rt.RunFrames(1);

        // The menu's Play button answers Enter; under the panel Enter goes to RETRY, and P goes nowhere.
        var keys = new Game.Tests.Hud.HeldKeys(Key.P);
        rt.InputSource = keys;
        rt.RunFrames(1);
        Assert.False(rt.Input.KeyHeld(Key.P));
        keys.Keys = [Key.Enter];
        rt.RunFrames(1);
        keys.Keys = [];
        Assert.True(watcher.Running);
        Assert.False(rt.IsActive("Loading"));

        // Whatever sets the time scale meanwhile (a scene start does) gets it once the panel goes.
        rt.Clock.TimeScale = 0.5f;
        rt.RunFrames(1);
        Assert.Equal(0f, rt.Clock.TimeScale);
        rt.RunFor(0.2f);
        Assert.True(Frozen(rt));
        AdSimulation.Of(rt).SetNetworkOffline(false);
        watcher.Retry();
        // A second press while that test is scheduled is refused: it starts no second test and sets nothing.
        Assert.True(watcher.Running);
        var sequences = rt.RunningSequences;
        watcher.waitTime = 99f;
        watcher.Retry();
        Assert.Equal(99f, watcher.waitTime);
        Assert.Equal(sequences, rt.RunningSequences);
        rt.RunFor(0.2f);
        Assert.False(Frozen(rt));
        Assert.Equal(0.5f, rt.Clock.TimeScale);
    }

    [Fact]
    public void TheDataFoldersAdvertSettingTakesTheNetworkDownAndBackAndNothingLoadsMeanwhile()
    {
        var dir = TestGame.TempFolder();
        File.WriteAllText(Path.Combine(dir, AdSimSettings.FileName), "{ \"all_formats\": \"fill\", \"headless_fill\": true, \"network\": \"offline\" }");
        using var rt = MenuTestGame.Start(dataFolder: dir);
        var sim = AdSimulation.Of(rt);
        Assert.Equal(AdFill.NoFill, sim.FillOf(AdSlot.MaxRewarded));
        Assert.True(rt.RunUntil(() => Frozen(rt), 6f));

        // The player puts the file back online and retries.
        File.WriteAllText(Path.Combine(dir, AdSimSettings.FileName), "{ \"all_formats\": \"fill\", \"headless_fill\": true, \"network\": \"online\" }");
        File.SetLastWriteTimeUtc(Path.Combine(dir, AdSimSettings.FileName), DateTime.UtcNow.AddSeconds(5));
        rt.Click("Retry");
        rt.RunFor(0.2f);
        Assert.False(Frozen(rt));
        Assert.Equal(AdFill.Fill, sim.FillOf(AdSlot.MaxRewarded));

        // Automation writes the same entry, and keeps the file's other settings.
        sim.SetNetworkOffline(true);
        var text = File.ReadAllText(Path.Combine(dir, AdSimSettings.FileName));
        Assert.Contains("\"network\": \"offline\"", text);
        Assert.Contains("\"headless_fill\": true", text);
        Assert.True(rt.RunUntil(() => Frozen(rt), CheckInternet.OnlineInterval + 0.5f));
    }

    [Fact]
    public void TheNoticeForPlayersWithoutAConnectionHidesAtOnceWhenOnline()
    {
        using var rt = MenuTestGame.Start(() => Prefs.SetInt("PrivacyPolicyAccepted", 1));
        rt.RunFrames(2);
        Assert.False(rt.IsActive("OfflineNotice"));
        AdSimulation.Of(rt).SetNetworkOffline(true);
        MenuTestGame.Menu.MainPanel!.SetActive(false);
        MenuTestGame.Menu.MainPanel.SetActive(true);
        Assert.True(rt.IsActive("OfflineNotice"));
        AdSimulation.Of(rt).SetNetworkOffline(false);
        MenuTestGame.Menu.MainPanel.SetActive(false);
        MenuTestGame.Menu.MainPanel.SetActive(true);
        Assert.False(rt.IsActive("OfflineNotice"));
    }

    [Theory]
    [InlineData("{}", false)]
    [InlineData("{ \"network\": \"online\" }", false)]
    [InlineData("{ \"network\": \"offline\" }", true)]
    [InlineData("{ \"network\": \"down\" }", false)]
    [InlineData("{ \"network\": false }", false)]
    public void TheNetworkEntryIsOnlineUnlessItSaysOffline(string json, bool offline)
    {
        Assert.Equal(offline, AdSimSettings.Parse(json).NetworkOffline);
        // The file the game writes names the entry, so a player finds it.
        Assert.Contains("\"network\": \"" + (offline ? "offline" : "online") + "\"", AdSimSettings.Parse(json).ToJson());
    }
}
