using Engine.Core;

namespace BusGame;

/// <summary>Start-up component: first-run values of the stored progress, frame-rate and sleep policy.</summary>
public sealed class PlayersPrefs : Behaviour
{
    public int totalBuses = 10;
    public int totalAchievements = 10;
    public int startingCash = 500;
    public int TargetFPS = 60;

    protected override void OnFirstFrame()
    {
        Runtime.Clock.KeepScreenAwake = true;
        Runtime.Clock.TargetFrameRate = TargetFPS;
        StaticVariables.ShowPrivacyPolicy = true;
        // Values a hand edit or an old bug left out of range or of the wrong type are put right first,
        // so the first-run values fill whatever had to be removed.
        StoredValueRules.Repair(Prefs.Store);
        MakeAllPrefs();
        Runtime.Clock.TimeScale = 1f;
        Schedule(nameof(Wait), 3f);
    }

    public void Wait()
    {
        // Sets normal speed a second time, overriding whatever changed the time scale during the
        // three seconds.
        Runtime.Clock.TimeScale = 1f;
        InGameAdvertising.Initialise();
    }

    /// <summary>Writes the first-run values; each key is written only when absent.</summary>
    public void MakeAllPrefs()
    {
        SetIfAbsent("Tutorial_NoAd", 0);
        SetIfAbsent(StaticVariables.CareerLevelsPlayed, 0);
        SetIfAbsent(StaticVariables.ParkingLevelsPlayed, 0);
        SetIfAbsent(StaticVariables.ObstacleLevelsPlayed, 0);
        SetIfAbsent(StaticVariables.RacingLevelsPlayed, 0);
        SetIfAbsent(StaticVariables.LevelsPrefs, 1);
        SetIfAbsent(StaticVariables.LevelsParkingPrefs, 1);
        SetIfAbsent(StaticVariables.LevelsRacingPrefs, 1);
        SetIfAbsent(StaticVariables.LevelsObstaclePrefs, 1);
        // Changing startingCash has no effect on a player who already has a balance.
        SetIfAbsent(StaticVariables.CashPrefs, startingCash);
        // Only index 0 is tested: a later, larger bus or achievement count leaves the new keys absent.
        if (!Prefs.HasKey(StaticVariables.BusesPrefs + 0))
        {
            // The index is appended to the key, giving "BusesPrefs0", "BusesPrefs1" and so on. Bus
            // 0 starts at 1 and the rest at 0.
            Prefs.SetInt(StaticVariables.BusesPrefs + 0, 1);
            for (var i = 1; i < totalBuses; i++) Prefs.SetInt(StaticVariables.BusesPrefs + i, 0);
        }
        if (!Prefs.HasKey(StaticVariables.AchievementPrefs + 0))
        {
            for (var i = 0; i < totalAchievements; i++) Prefs.SetInt(StaticVariables.AchievementPrefs + i, 0);
            // The claimed marks have no test of their own; they are written together with the
            // achievement values, under the same check.
            for (var i = 0; i < totalAchievements; i++) Prefs.SetInt(StaticVariables.AchievementClaimedPrefs + i, 0);
        }
        SetIfAbsent(StaticVariables.TotalRoutesOWPrefs, 0);
        SetIfAbsent(StaticVariables.ControlIdPrefs, 0);
        if (!Prefs.HasKey(StaticVariables.MusicVolPrefs)) Prefs.SetFloat(StaticVariables.MusicVolPrefs, 0.17f);
        if (!Prefs.HasKey(StaticVariables.SoundVolPrefs)) Prefs.SetFloat(StaticVariables.SoundVolPrefs, 1.0f);
        SetIfAbsent(StaticVariables.currentGraphicsIndexPrefs, 1);
    }

    private static void SetIfAbsent(string key, int value)
    {
        if (!Prefs.HasKey(key)) Prefs.SetInt(key, value);
    }
}
