namespace BusGame;

/// <summary>
/// Cross-scene state: choices made in the menu, per-run counters and flags travelling back. Lives for the
/// whole process and is never saved; stored progress lives in the preference store under these keys.
/// </summary>
public static class StaticVariables
{
    public static int BusID;
    public static int LevelID;
    public static int ModeID;
    public static bool isEngineStarted;
    public static bool SteeringWheel;
    public static bool DriverCam;
    public static bool Paused;
    public static bool LevelFailed;
    public static bool LevelCompleted;
    public static bool CameFromGamePlay_Next;
    public static bool CameFromGamePlay_Next_ModeDone;
    public static bool AllowHitDamage;
    public static bool ShowPrivacyPolicy;
    public static bool isRaining;
    public static bool AdCountStart;
    public static int StartSeqId;
    public static int StartModeId;
    public static int isLevelTestShuffle;
    public static int CurrentRouteCounter;
    public static int TotalRoutesOpenWorld;
    public static bool star_1_Earned;
    public static bool star_2_Earned;
    public static bool star_3_Earned;
    public static bool isrewarded;
    public static int TotalHitsAllowed;
    public static int CurrentHits;
    public static int totalCheckPoints;
    public static int currentCheckPoints;
    public static int TotalCoins;
    public static int CurrentCoins;
    public static float LevelCashReward;
    public static float initialTotalLevelTime;
    public static bool IsLevelRewadAd;
    public static int currentControlid;
    public static float currentMusicVol;
    public static float currentSoundVol;
    public static int currentGraphicsIndex;
    public static bool LevelSelection;
    public static int SceneNo;
    public static bool Skiplevelbtn;
    public static bool NotLevel;
    public static bool PassangerCount;
    public static bool ResetPassanger;

    // Preference keys.
    public const string LevelsPrefs = "LevelsPrefs";
    public const string OffRoadPrefs = "OffRoadPrefs";
    public const string MountainPrefs = "MountainPrefs";
    public const string ParkingPrefs = "ParkingPrefs";
    public const string LevelTrialAwardedPrefs = "LevelTrialAwardedPrefs";
    public const string LevelsParkingPrefs = "LevelsParkingPrefs";
    public const string LevelsRacingPrefs = "LevelsRacingPrefs";
    public const string LevelsObstaclePrefs = "LevelsObstaclePrefs";
    public const string BusesPrefs = "BusesPrefs";
    public const string LastSelectedBus = "LastSelectedBus";
    public const string CashPrefs = "CashPrefs";
    public const string ControlIdPrefs = "ControlIdPrefs";
    public const string MusicVolPrefs = "MusicVolPrefs";
    public const string SoundVolPrefs = "SoundVolPrefs";
    public const string currentGraphicsIndexPrefs = "currentGraphicsIndex";
    public const string AchievementPrefs = "AchievementPrefs";
    public const string AchievementClaimedPrefs = "AchievementClaimedPrefs";
    public const string TotalRoutesOWPrefs = "TotalRoutesOW";
    public const string CareerLevelsPlayed = "CareerLevelsPlayed";
    public const string ParkingLevelsPlayed = "ParkingLevelsPlayed";
    public const string RacingLevelsPlayed = "RacingLevelsPlayed";
    public const string ObstacleLevelsPlayed = "ObstacleLevelsPlayed";
    public const string TotalFuelTanksFilled = "TotalFuelTanksFilled";
    public const string TotalMilesDriven = "TotalMilesDriven";
    public const string TotalObstaclesHit = "TotalObstaclesHit";

    /// <summary>Clears the per-run fields; the gameplay registry calls it once per gameplay scene.</summary>
    public static void Reset()
    {
        LevelCompleted = false;
        LevelFailed = false;
        Paused = false;
        AllowHitDamage = false;
        isEngineStarted = false;
        SteeringWheel = false;
        DriverCam = false;
        TotalHitsAllowed = 0;
        CurrentHits = 0;
        currentCheckPoints = 0;
        CurrentCoins = 0;
        CurrentRouteCounter = 0;
        star_1_Earned = false;
        star_2_Earned = false;
        star_3_Earned = false;
        StartSeqId = 0;
        isRaining = false;
    }

    /// <summary>Numbers up to 9 get a leading zero: 7 → "07", 12 → "12".</summary>
    public static string ToDualDigit(int x) => x <= 9 && x >= 0 ? "0" + x.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : x.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Puts every field back to its process-start value. Only the automation host and tests use it, to run
    /// several games in one process as if each were a fresh launch.
    /// </summary>
    public static void ResetProcessState()
    {
        foreach (var f in typeof(StaticVariables).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
        {
            if (f.IsLiteral || f.IsInitOnly) continue;
            f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
        }
    }
}

public static class GlobalConstant
{
    public const string CareerMode = "CareerMode";
    public const string ParkingMode = "ParkingMode";
    public const string NightMode = "NightMode";
    public const string OpenWorldMode = "OpenWorldMode";
    public const string CoinsMode = "CoinsMode";

    /// <summary>False quietens the game's log lines and the event-analytics service (--verbose shows them anyway).</summary>
    public static bool UseLogs = false;
}
