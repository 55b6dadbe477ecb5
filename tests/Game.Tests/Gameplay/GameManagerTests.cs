/*
 * Tests the gameplay scene's GameManager and the state around it: freezing the bus, unlocking and
 * skipping levels, changing buses, dressing the scene for a mode and a short keyboard drive. Every
 * test enters through StartRun, which boots the game, sets the chosen mode, level and bus in
 * StaticVariables and then loads gameplay. From there the tests reach the scene through
 * ReferenceManager.Instance and call the manager directly. Outcomes are read from StaticVariables
 * for the current run, from Prefs for stored progress, and from the scene's own objects.
 */
using BusGame;
using Engine.Core;
using Engine.Physics;

namespace Game.Tests.Gameplay;

public class GameManagerTests
{
    /// <summary>A gameplay run entered the way the menu enters it.</summary>
    internal static GameRuntime StartRun(int mode = 0, int level = 0, int bus = 0, Action? beforeLoad = null, string? dataFolder = null)
    {
        var rt = TestGame.Create(dataFolder);
        TestGame.ConsentToAdverts();
        GameHost.Boot(rt);
        rt.RunFrames(2);
        StaticVariables.ModeID = mode;
        StaticVariables.LevelID = level;
        StaticVariables.BusID = bus;
        // Runs after Boot but before the load, so stored values a test writes here are in place
        // when the gameplay scene starts and nothing in the boot can overwrite them.
        beforeLoad?.Invoke();
        rt.Scenes.Load(GameHost.GamePlayScene);
        rt.RunLoadFrames(3);
        return rt;
    }

    /// <summary>
    /// The mask depends on the level as well as the mode: mode 0 gives 122 at level 0 but 116 at
    /// level 1, while mode 4 gives 120 at both.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 116)]
    [InlineData(4, 1, 120)]
    [InlineData(0, 0, 122)]
    [InlineData(1, 1, 122)]
    [InlineData(4, 0, 120)]
    public void StopBusFreezesWithTheModesConstraintMask(int mode, int level, int mask)
    {
        using var rt = StartRun(mode, level);
        var gm = ReferenceManager.Instance!.GameManager!;
        gm.StopBus();
        Assert.Equal(mask, gm.RB_constraints);
        // The manager's own field and the body's locks must agree, since StopBus has to set both;
        // ResumeBus then clears the field and makes the body dynamic again.
        Assert.Equal(mask, (int)gm.CurrentBus_RB!.Locks);
        Assert.True(gm.CurrentBus_RB.Kinematic);
        gm.ResumeBus();
        Assert.Equal(0, gm.RB_constraints);
        Assert.False(gm.CurrentBus_RB.Kinematic);
    }

    /// <summary>
    /// LevelID counts from 0 while the stored value is a number of open levels, so the newest level
    /// is count - 1. With a count of 3, winning LevelID 2 stores 4, and winning LevelID 0 leaves 3.
    /// The caps in these rows are 22 for career, 40 for parking and 20 for racing.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int> UnlockCases => new()
    {
        // mode, stored count, LevelID, trial flag, expected count, expected played increments
        { 0, 3, 2, 0, 4, 0 },   // newest career level: count + 1
        { 0, 3, 0, 0, 3, 0 },   // an older level stores nothing
        { 0, 3, 2, 1, 3, 0 },   // a trial run never changes the count
        { 0, 21, 20, 0, 22, 0 },// winning the level before the last opens the last (22)
        { 0, 22, 21, 0, 22, 0 },// the last level: the count never passes the list length
        { 1, 5, 4, 0, 6, 0 },   // parking
        { 1, 39, 38, 0, 40, 0 },// parking: the last of 40 opens too
        { 4, 19, 18, 0, 20, 0 },// racing: the last of 20 opens
        { 4, 20, 19, 0, 20, 0 },// racing: and the count stays at 20
        { 5, 3, 2, 0, 4, 1 },   // obstacle: compares with count − 1, and counts the newest level as played
        { 5, 3, 2, 1, 3, 0 },   // obstacle trial
    };

    [Theory]
    [MemberData(nameof(UnlockCases))]
    public void UnlockLevelStoresTheNextUnlockOnlyForTheNewestLevel(int mode, int count, int level, int trial, int expected, int played)
    {
        // The fallback arm stands for mode 5, the only other mode in the cases.
        var key = mode switch { 0 => "LevelsPrefs", 1 => "LevelsParkingPrefs", 4 => "LevelsRacingPrefs", _ => "LevelsObstaclePrefs" };
        var playedKey = mode switch { 0 => "CareerLevelsPlayed", 1 => "ParkingLevelsPlayed", 4 => "RacingLevelsPlayed", _ => "ObstacleLevelsPlayed" };
        using var rt = StartRun(mode, level, beforeLoad: () =>
        {
            Prefs.SetInt(key, count);
            Prefs.SetInt("LevelTrialAwardedPrefs", trial);
        });
        ReferenceManager.Instance!.GameManager!.UnlockLevel();
        Assert.Equal(expected, Prefs.GetInt(key));
        Assert.Equal(played, Prefs.GetInt(playedKey));
    }

    /// <summary>
    /// LevelID 4 is the fifth level, and a stored count of 5 makes it the newest. The win therefore
    /// raises the count to 6 and also sets a separate mark, whose key depends on the mode.
    /// </summary>
    [Theory]
    [InlineData(0, 4, "OffRoadPrefs")]
    [InlineData(4, 4, "ParkingPrefs")]
    public void FinishingTheFifthLevelMarksTheModeUnlock(int mode, int level, string mark)
    {
        var key = mode == 0 ? "LevelsPrefs" : "LevelsRacingPrefs";
        using var rt = StartRun(mode, level, beforeLoad: () => Prefs.SetInt(key, 5));
        ReferenceManager.Instance!.GameManager!.UnlockLevel();
        Assert.Equal(6, Prefs.GetInt(key));
        Assert.Equal(1, Prefs.GetInt(mark));
    }

    /// <summary>
    /// The cap is the highest LevelID a skip may reach: 19 in modes 0 and 4, 39 in mode 1. So 18
    /// moves on to 19, while 19 stays at 19 and the scene still reloads.
    /// </summary>
    [Theory]
    [InlineData(0, 18, 19)]
    [InlineData(0, 19, 19)]
    [InlineData(1, 38, 39)]
    [InlineData(1, 39, 39)]
    [InlineData(4, 19, 19)]
    public void SkipLevelAdvancesUpToTheCapAndReloadsGameplay(int mode, int level, int expected)
    {
        using var rt = StartRun(mode, level);
        ReferenceManager.Instance!.GameManager!.OnSkipLevel();
        // The new level is stored within the call itself; the reload takes further frames and is
        // awaited below.
        Assert.Equal(expected, StaticVariables.LevelID);
        Assert.False(StaticVariables.Skiplevelbtn);
        // Comparing the bus's scene with the active one makes sure that the bus belongs to the
        // reloaded scene and is not left over from the one being replaced.
        Assert.True(rt.RunUntil(() => StaticVariables.LevelID == expected && rt.Scenes.ActiveScene?.Roots.Count > 0
            && rt.Clock.FrameCount > 10 && ReferenceManager.Instance?.GameManager?.CurrentBus is { ActiveInHierarchy: true } bus
            && bus.Scene == rt.Scenes.ActiveScene && rt.Scenes.ActiveSceneName == "GamePlay", 20f));
    }

    [Fact]
    public void ChangeBusWrapsFromTheLastBusToTheFirst()
    {
        using var rt = StartRun(bus: 9);
        var gm = ReferenceManager.Instance!.GameManager!;
        // Despite its name, totalBuses holds the highest BusID, not a count: 9 is itself a valid
        // bus, and the next change wraps to 0.
        Assert.Equal(9, gm.totalBuses);
        gm.ChangeBus();
        Assert.Equal(0, StaticVariables.BusID);
        gm.ChangeBus();
        Assert.Equal(1, StaticVariables.BusID);
    }

    [Fact]
    public void EnteringGameplayTwiceClearsPerRunFieldsAndKeepsTheOthers()
    {
        // The free drive: no level script sets the carried-over values again (every career level has one now).
        using var rt = StartRun(mode: 2);
        // The values differ from what a fresh run would hold, so a field that the second load
        // fails to clear is noticed. The checkpoint total and the cash reward must come through
        // unchanged.
        StaticVariables.star_2_Earned = true;
        StaticVariables.CurrentHits = 2;
        StaticVariables.currentCheckPoints = 3;
        StaticVariables.CurrentCoins = 4;
        StaticVariables.totalCheckPoints = 6;
        StaticVariables.LevelCashReward = 300;
        rt.Scenes.Load(GameHost.GamePlayScene);
        rt.RunFrames(3);
        Assert.False(StaticVariables.star_2_Earned);
        // One sum covers the three counters, which would give 2 + 3 + 4 = 9 if none were reset.
        Assert.Equal(0, StaticVariables.CurrentHits + StaticVariables.currentCheckPoints + StaticVariables.CurrentCoins);
        Assert.Equal(6, StaticVariables.totalCheckPoints);
        Assert.Equal(300, StaticVariables.LevelCashReward);
        Assert.Equal(2, StaticVariables.SceneNo);
    }

    [Theory]
    [InlineData(0, true, "City")]
    [InlineData(1, false, null)]
    [InlineData(4, true, "City")]
    public void ModeSetUpDressesTheScene(int mode, bool town, string? additive)
    {
        using var rt = StartRun(mode);
        var gm = ReferenceManager.Instance!.GameManager!;
        Assert.Equal(town, rt.Scenes.LoadedScenes.Any(s => s.Name == "City"));
        // Parking has no added town scene; its surroundings are an object in the gameplay scene
        // that is switched on instead.
        if (additive is null) Assert.True(gm.ParkingEnv!.ActiveSelf);
        var far = ReferenceManager.Instance.MainCam!.FarClip;
        Assert.Equal(mode switch { 1 => 1000f, 4 => 600f, _ => 550f }, far);
        Assert.NotNull(gm.CurrentLevel);
        Assert.True(gm.CurrentBus!.ActiveInHierarchy);
        Assert.Same(gm.CurrentBus.Transform, ReferenceManager.Instance.RccCamera!.TargetVehicle);
        if (mode == 1)
        {
            // Parking turns the traffic root off after 5.5 s.
            rt.RunFor(6f);
            Assert.False(ReferenceManager.Instance.TrafficCars!.ActiveSelf);
        }
        else
        {
            Assert.False(ReferenceManager.Instance.TrafficLoad);
            // Outside parking, traffic is held back at first: the flag is still false after the
            // load frames and must be true 2.6 s later.
            rt.RunFor(2.6f);
            Assert.True(ReferenceManager.Instance.TrafficLoad);
        }
    }

    [Fact]
    public void TheBusDrivesWithTheKeyboardAndTheCameraFollows()
    {
        using var rt = StartRun();
        var bus = ReferenceManager.Instance!.GameManager!.CurrentBus!;
        var cam = ReferenceManager.Instance.MainCamera!;
        // The run opens with its objective; OK, then E starts the engine.
        var ok = rt.Scenes.FindObject("ObjectivePanelOKBtn", includeInactive: true)!;
        Assert.True(rt.RunUntil(() => ok.ActiveInHierarchy, 5f));
        Assert.True(Engine.UI.UiSystem.Of(rt)!.Click(ok));
        var inject = new HeldKeys(Engine.Input.Key.E);
        rt.InputSource = inject;
        Assert.True(rt.RunUntil(() => StaticVariables.isEngineStarted, 5f));
        // Lets go of E and gives the bus 3 s without input, so the distance measured next comes
        // from the Up key.
        inject.Keys = [];
        rt.RunFor(3f);
        var start = bus.Transform.Position;
        inject.Keys = [Engine.Input.Key.Up];
        rt.RunFor(4f);
        var moved = System.Numerics.Vector3.Distance(start, bus.Transform.Position);
        // Over 4 s this means an average of 2 to 20 m/s: enough to show that the bus really
        // drives, without fixing its exact acceleration.
        Assert.InRange(moved, 8f, 80f);
        // The camera sits behind the bus, looking at it.
        var toBus = bus.Transform.Position - cam.Transform.Position;
        Assert.InRange(toBus.Length(), 8f, 25f);
        // The dot product of two unit vectors is 1 when the camera looks straight at the bus; 0.8
        // allows it to be about 37 degrees off.
        var facing = System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(toBus), cam.Transform.Forward);
        Assert.True(facing > 0.8f, $"camera facing {facing}, bus {bus.Transform.Position}, cam {cam.Transform.Position}");
        // Braking brings it to rest (held on, it then starts to reverse).
        var vehicle = bus.Get<Engine.Kits.Vehicles.VehicleController>()!;
        Assert.True(vehicle.SignedSpeed > 5f);
        inject.Keys = [Engine.Input.Key.Down];
        Assert.True(rt.RunUntil(() => MathF.Abs(vehicle.SignedSpeed) < 0.3f, 4f), $"speed {vehicle.SignedSpeed}");
    }

    /// <summary>
    /// Plays the keyboard for the game. A test replaces Keys to change what is held, and the next
    /// poll picks it up.
    /// </summary>
    private sealed class HeldKeys(params Engine.Input.Key[] keys) : Engine.Input.IInputSource
    {
        public Engine.Input.Key[] Keys = keys;
        public void Poll(Engine.Input.InputState state)
        {
            // Releases all keys before pressing the held ones, so a key dropped from Keys does not
            // stay down.
            foreach (var k in Enum.GetValues<Engine.Input.Key>()) state.SetKey(k, false);
            foreach (var k in Keys) state.SetKey(k, true);
        }
    }
}
