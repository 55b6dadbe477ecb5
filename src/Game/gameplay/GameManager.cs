/*
 * Sets up one gameplay run from the static selections ModeID, LevelID and BusID, then serves the
 * level scripts while it lasts. OnCreate creates the bus first, then SetUpMode dresses the scene
 * for the mode and creates the level, which is switched on last. OnFirstFrame follows with sound,
 * traffic and delayed calls that Schedule looks up by method name. Stopping, resuming and moving
 * the bus all act on CurrentBus and its cached body. Progress lives in preferences: UnlockLevel
 * compares the finished LevelID with the stored count, so it has to run before LevelID moves on.
 */
using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Kits.Vehicles;
using Engine.Physics;
using Engine.Rendering;
using Engine.Kits.PostProcessing;

namespace BusGame;

/// <summary>
/// Builds the level run when the gameplay scene opens (bus, mode dressing, level, traffic) and offers the
/// bus-control, camera and unlock operations every level script uses.
/// </summary>
public sealed class GameManager : Behaviour
{
    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;

    /// <summary>
    /// When set, OnCreate switches the new bus on itself; nothing else in this class activates it.
    /// </summary>
    public bool isTestingBus;

    public SceneObject? LevelsParent;
    public SceneObject? ParkingLevelsParent;
    public SceneObject? RacingLevelsParent;
    /// <summary>The obstacle mode's level list; the manager itself loads none for that mode.</summary>
    public SceneObject? ObstacleLevelsParent;
    public Template? FreeModeLevelPrefab;
    public Template? OpenworldPrefab;

    public SceneObject? BusesParent;
    /// <summary>The scene's driving controls, which the bus's driver input reads.</summary>
    public DriveControls? DriveControls;
    public List<Template> BusesPrefabs = new();
    /// <summary>
    /// Holds the last valid bus index rather than the count: five templates give 4. ChangeBus wraps
    /// on it.
    /// </summary>
    public int totalBuses;
    public SceneObject? CurrentBus;
    public RigidBody? CurrentBus_RB;
    /// <summary>
    /// The last lock mask applied to the bus body, as a plain integer; ResumeBus sets it back to 0.
    /// </summary>
    public int RB_constraints;

    public SceneObject? CurrentLevel;
    /// <summary>
    /// InstantiateLevel replaces this with the length of the mode's list. Modes 2, 3 and 5 don't go
    /// through it and keep the scene's value. UnlockLevel lowers it by one.
    /// </summary>
    public int total_Levels = 20;
    /// <summary>
    /// One-based number of the level, LevelID + 1, as sent with the analytics events.
    /// </summary>
    public int currentLevelid;
    public int currentUnlockedLevel;

    public SceneObject? PetrolPumps;
    public SceneObject? ParkingEnv;
    public SceneObject? TukTukController;
    public SceneObject? traffic;
    /// <summary>
    /// Career uses entries 2 and 3, racing entries 0 and 1, so the order of this list matters.
    /// </summary>
    public List<string> textures = new();
    public List<Material> materials = new();
    /// <summary>
    /// Entry 0 is the sky of modes 0 to 3; entry 1 is for racing and brings the night light with
    /// it.
    /// </summary>
    public List<Material> skyboxes = new();

    public SceneObject? BusStopControl;
    public SceneObject? BusStopPickMesh;
    public SceneObject? BusStopDropMesh;
    public SceneObject? BusTerminalBusMeshes;
    public SceneObject? BusTerminalPassengers;
    public SceneObject? DropPathParent;
    public SceneObject? LevelFailAnim;
    public SceneObject? FailCam;
    public SceneObject? LevelCompAnim;
    public SceneObject? CompCam;
    public SceneObject? HappyPassengers;
    public SceneObject? CoinPick_Particle;
    public SceneObject? Coin_CelebrationParticles;
    public SceneObject? ParkingFinishParticles;
    public SceneObject? TowedBusMeshParent;
    public SceneObject? TowedBus;
    public List<SceneObject> AllFuelFillTriggers = new();
    public SceneObject? FuelStationsIndicators;
    public SceneObject? passangersound;
    public SceneObject? ParkingBar;

    public float CompAnim_LifeTime_Parking = 5f;
    public float ShowPreCompleteAfter_Parking = 1.5f;
    public float Park_CompCam_FieldofView = 55f;
    public float Park_CompCam_Y_Offset = 1f;
    public float Park_CompCam_RotateSpeed = 25f;
    public float Park_CompCam_distance = 12f;
    public float Park_CompCam_height = 5f;
    public float Park_CompCam_heightDamp = 3f;
    public float Park_CompCam_rotationDamp = 3f;
    public float CountDownTimertime = 3f;
    public float CompAnim_LifeTime_Racing = 5f;
    public float ShowPreCompleteAfter_Race = 1.5f;

    /// <summary>Far clip of the main camera per mode.</summary>
    public const float FarClipCity = 550f, FarClipParking = 1000f, FarClipRacing = 600f;

    /// <summary>
    /// Each early return leaves the rest of the setup undone, so CurrentBus, CurrentBus_RB and
    /// CurrentLevel can stay null for the whole run. That is why the later methods test them.
    /// </summary>
    protected override void OnCreate()
    {
        // Static values outlive a scene reload, so what the previous run left here has to be
        // cleared.
        StaticVariables.PassangerCount = false;
        ReferenceManagerInstance = ReferenceManager.Instance;
        UIController = ReferenceManagerInstance?.UIController;

        // The bus.
        var vehicles = BusesParent?.Get<Vehicles>();
        if (vehicles is null) { Log.Error("GameManager: no bus list."); return; }
        BusesPrefabs = vehicles.BusesPrefabs;
        totalBuses = BusesPrefabs.Count - 1;
        // BusID is a zero-based index into the templates; with an empty list each value fails this
        // test and no bus is made.
        if (StaticVariables.BusID < 0 || StaticVariables.BusID >= BusesPrefabs.Count)
        {
            Log.Error($"GameManager: no bus template {StaticVariables.BusID}.");
            return;
        }
        // The camera target, driver input and end animations below all need this instance, so it
        // has to exist before they are wired.
        CurrentBus = SceneObject.Instantiate(BusesPrefabs[StaticVariables.BusID], BusesParent!.Transform);
        var cam = ReferenceManagerInstance?.RccCamera;
        if (cam is not null) cam.TargetVehicle = CurrentBus.Transform;
        CurrentBus_RB = CurrentBus.Get<RigidBody>();
        var driverInput = CurrentBus.Get<DriverInput>();
        // The bus is created at run time, so its driver input is handed the scene's controls here.
        if (driverInput is not null) driverInput.Source = DriveControls;
        // As children of the bus, the fail and complete animations travel with it and play
        // wherever the run ends.
        LevelFailAnim?.Transform.SetParent(CurrentBus.Transform);
        LevelCompAnim?.Transform.SetParent(CurrentBus.Transform);
        if (isTestingBus) CurrentBus.SetActive(true);

        Fade.Instance?.TriggerFadeInOut();
        currentLevelid = StaticVariables.LevelID + 1;
        // Stays false until TrafficBool runs, which OnFirstFrame schedules outside parking.
        if (ReferenceManagerInstance is not null) ReferenceManagerInstance.TrafficLoad = false;

        // A failed setup stops here: no level is activated, and the gameplay settings and the
        // banner are skipped too.
        if (!SetUpMode()) return;

        // The level is switched on after the bus, sky and traffic are in place. In mode 5 it may
        // be null, which is not treated as a failure.
        CurrentLevel?.SetActive(true);
        StaticVariables.SceneNo = 2;
        StaticVariables.NotLevel = false;
        StaticVariables.ResetPassanger = false;
        ReferenceManagerInstance?.SettingsController?.ApplyInGameplay();
        MaxAdsManager.Insatance?.ShowBanner();
    }

    /// <summary>Dresses the scene for the mode and instantiates the level; false when a level is missing.</summary>
    private bool SetUpMode()
    {
        var mainCam = ReferenceManagerInstance?.MainCam;
        // 0 is career, 1 parking, 2 free drive, 3 open world, 4 racing and 5 obstacles. Another
        // value matches no case and still returns true, with no level created.
        switch (StaticVariables.ModeID)
        {
            case 0:
                Runtime.Scenes.LoadAdditive(4);
                ApplySky(0);
                // Career and racing write different textures to the same two materials, so each of
                // them sets both.
                SetMainTexture(0, 2);
                SetMainTexture(1, 3);
                PetrolPumps?.SetActive(true);
                if (mainCam is not null) mainCam.FarClip = FarClipCity;
                if (!InstantiateLevel(LevelsParent)) return false;
                // Sent after the level exists, so a missing level reports no start.
                AnalyticsManager.instance?.ProgressionEvent(AnalyticsManager.eventType.LevelStart, GlobalConstant.CareerMode, currentLevelid);
                traffic?.SetActive(true);
                break;
            case 1:
                ParkingEnv?.SetActive(true);
                ApplySky(0);
                PetrolPumps?.SetActive(false);
                if (mainCam is not null)
                {
                    mainCam.FarClip = FarClipParking;
                    // Parking is the one mode that switches the camera's post effects on here.
                    if (mainCam.Get<PostEffects>() is { } fx) fx.Enabled = true;
                }
                if (!InstantiateLevel(ParkingLevelsParent)) return false;
                AnalyticsManager.instance?.ProgressionEvent(AnalyticsManager.eventType.LevelStart, GlobalConstant.ParkingMode, currentLevelid);
                break;
            case 2:
                Runtime.Scenes.LoadAdditive(4);
                ApplySky(0);
                PetrolPumps?.SetActive(true);
                if (mainCam is not null) mainCam.FarClip = FarClipCity;
                if (FreeModeLevelPrefab is null) { Log.Error("GameManager: no free-drive level."); return false; }
                // Free drive has a single template, so LevelID plays no part in what is created.
                CurrentLevel = SceneObject.Instantiate(FreeModeLevelPrefab, LevelsParent?.Transform);
                // The event carries the run number before it is raised: the first run reports 1
                // and then stores 2.
                AnalyticsManager.instance?.ProgressionEvent(AnalyticsManager.eventType.LevelStart, GlobalConstant.CoinsMode, TotalLevelPalyed1);
                TotalLevelPalyed1 = TotalLevelPalyed1 + 1;
                traffic?.SetActive(true);
                break;
            case 3:
                Runtime.Scenes.LoadAdditive(4);
                ApplySky(0);
                PetrolPumps?.SetActive(true);
                if (mainCam is not null) mainCam.FarClip = FarClipCity;
                if (OpenworldPrefab is null) { Log.Error("GameManager: no open-world level."); return false; }
                CurrentLevel = SceneObject.Instantiate(OpenworldPrefab, LevelsParent?.Transform);
                TukTukController?.SetActive(false);
                // Same order as in free drive, report first and then raise, but with the open
                // world's own counter.
                AnalyticsManager.instance?.ProgressionEvent(AnalyticsManager.eventType.LevelStart, GlobalConstant.OpenWorldMode, TotalLevelPalyed);
                TotalLevelPalyed = TotalLevelPalyed + 1;
                traffic?.SetActive(true);
                break;
            case 4:
                Runtime.Scenes.LoadAdditive(4);
                ApplySky(1);
                SetMainTexture(0, 0);
                SetMainTexture(1, 1);
                PetrolPumps?.SetActive(true);
                if (mainCam is not null) mainCam.FarClip = FarClipRacing;
                if (!InstantiateLevel(RacingLevelsParent)) return false;
                AnalyticsManager.instance?.ProgressionEvent(AnalyticsManager.eventType.LevelStart, GlobalConstant.NightMode, currentLevelid);
                traffic?.SetActive(true);
                break;
            case 5:
                // The manager loads no town and no level for this mode; the obstacle list (ours) provides
                // the level object, and total_Levels keeps its scene value.
                if (CurrentLevel is null && ObstacleLevelsParent?.Get<Levels>() is { } list
                    && StaticVariables.LevelID >= 0 && StaticVariables.LevelID < list.LevelsPrefabs.Count)
                {
                    CurrentLevel = SceneObject.Instantiate(list.LevelsPrefabs[StaticVariables.LevelID], ObstacleLevelsParent.Transform);
                }
                // Sent whether or not a level was created above.
                AnalyticsServices.Of(Runtime).Game.ModeProgressionStart(5, currentLevelid);
                break;
        }
        return true;
    }

    /// <summary>
    /// Creates level LevelID under the holder and stores it in CurrentLevel. A list of 20 accepts 0
    /// to 19. A missing list or an index outside it is logged and returns false, which makes
    /// OnCreate stop.
    /// </summary>
    private bool InstantiateLevel(SceneObject? holder)
    {
        var list = holder?.Get<Levels>();
        if (list is null) { Log.Error("GameManager: no level list for this mode."); return false; }
        total_Levels = list.LevelsPrefabs.Count;
        if (StaticVariables.LevelID < 0 || StaticVariables.LevelID >= list.LevelsPrefabs.Count)
        {
            Log.Error($"GameManager: no level {StaticVariables.LevelID} in a list of {list.LevelsPrefabs.Count}.");
            return false;
        }
        CurrentLevel = SceneObject.Instantiate(list.LevelsPrefabs[StaticVariables.LevelID], holder!.Transform);
        return true;
    }

    /// <summary>
    /// Index 0 changes the skybox alone; index 1 also sets sun, ambient and fog. An index past the
    /// list returns before any setting is touched, so the night light depends on a second skybox
    /// being present.
    /// </summary>
    private void ApplySky(int index)
    {
        if (index >= skyboxes.Count) return;
        var settings = RenderSettings.Of(Runtime);
        settings.Skybox = skyboxes[index];
        if (index == 1)
        {
            // Night dressing: the sky alone is not enough, the light must drop too so lamps and headlights read.
            settings.SunIntensity = 0.18f;
            settings.AmbientColor = new Engine.Core.Color(0.16f, 0.18f, 0.28f);
            settings.FogColor = new Engine.Core.Color(0.06f, 0.07f, 0.14f);
        }
    }

    /// <summary>
    /// An index past either list is ignored, so a scene with fewer materials or textures keeps what
    /// it has.
    /// </summary>
    private void SetMainTexture(int material, int texture)
    {
        if (material < materials.Count && texture < textures.Count) materials[material].SetTexture("_MainTex", textures[texture]);
    }

    protected override void OnFirstFrame()
    {
        Engine.Audio.AudioMixer.Of(Runtime).MasterVolume = 1f;
        // The run was entered at master volume 1 on top of the settings applied at creation, which would
        // leave the player's sound volume out of play until the pause panel re-applied it.
        if (Prefs.HasKey(StaticVariables.SoundVolPrefs))
            BGMusicController.Instance?.SetAudioListener(Prefs.GetFloat(StaticVariables.SoundVolPrefs));
        RefreshBody();
        StaticVariables.IsLevelRewadAd = false;
        if (ReferenceManagerInstance is not null) ReferenceManagerInstance.IsReverse = false;
        // Parking runs without traffic: the cars are hidden, the map is switched off and
        // TrafficBool is not scheduled, so TrafficLoad stays false unless TrafficActive is called.
        if (StaticVariables.ModeID == 1)
        {
            var cars = ReferenceManagerInstance?.TrafficCars;
            if (cars is not null)
            {
                cars.Transform.LocalScale = System.Numerics.Vector3.Zero;
                cars.SetActive(false);
            }
            UIController?.MapCanvas?.SetActive(false);
            // Switches the cars off a second time, in case something activated them during the
            // first seconds.
            Schedule(nameof(TrafficOff), 5.5f);
        }
        else
        {
            // Traffic is allowed 2.5 seconds into the run instead of at once.
            Schedule(nameof(TrafficBool), 2.5f);
        }
        radiobtn();
        // The music started by radiobtn plays for 13 seconds before Waited sets its volume to 0.4.
        Schedule(nameof(Waited), 13f);
    }

    /// <summary>
    /// Fetches the body again when the cached one is missing or no longer alive, so StopBus and
    /// ResumeBus don't act on a dead component. A live body is kept.
    /// </summary>
    private void RefreshBody()
    {
        if (CurrentBus is not null && (CurrentBus_RB is null || !CurrentBus_RB.IsAlive)) CurrentBus_RB = CurrentBus.Get<RigidBody>();
    }

    // ---- bus control ----------------------------------------------------------------------------

    public void StopBus()
    {
        RefreshBody();
        // A kinematic body no longer answers to forces, so the bus holds still even on a slope.
        if (CurrentBus_RB is not null) CurrentBus_RB.Kinematic = true;
        var input = CurrentBus?.Get<DriverInput>();
        if (input is not null)
        {
            input.Enabled = false;
            // Inputs are reset as well as disabled, so a pedal held at the stop is not carried
            // over into ResumeBus.
            input.ResetInputs();
        }
        RB_constraints = ConstraintMaskForStop(StaticVariables.ModeID, StaticVariables.LevelID);
        if (CurrentBus_RB is not null) CurrentBus_RB.Locks = (BodyLocks)RB_constraints;
    }

    /// <summary>Freeze mask used when the bus is stopped: 116 on career level 2, 120 in racing, else 122.</summary>
    public static int ConstraintMaskForStop(int modeId, int levelId)
        => modeId == 0 && levelId == 1 ? 116 : modeId == 4 ? 120 : 122;

    /// <summary>
    /// Undoes StopBus: the body is dynamic again, driver input is enabled and the locks are
    /// cleared. Leaving out any of the three would keep the bus from driving normally.
    /// </summary>
    public void ResumeBus()
    {
        RefreshBody();
        if (CurrentBus_RB is not null) CurrentBus_RB.Kinematic = false;
        var input = CurrentBus?.Get<DriverInput>();
        if (input is not null) input.Enabled = true;
        var audio = CurrentBus?.Get<EngineAudio>();
        // StopBus does not touch the engine sound; enabling it here covers a bus whose sound was
        // switched off elsewhere.
        if (audio is not null) audio.Enabled = true;
        RB_constraints = 0;
        if (CurrentBus_RB is not null) CurrentBus_RB.Locks = BodyLocks.None;
    }

    public void SetBusPosition(Transform busPos)
    {
        if (CurrentBus is null) return;
        // Moves the transform and nothing else: velocity and locks are not changed here, so a bus
        // that must arrive at rest needs StopBus as well.
        CurrentBus.Transform.SetPositionAndRotation(busPos.Position, busPos.Rotation);
    }

    public void SetAllFuelTrigger(bool state)
    {
        foreach (var t in AllFuelFillTriggers) t.SetActive(state);
    }

    /// <summary>
    /// An index outside the list is ignored, so callers need not know how many fuel triggers the
    /// scene has.
    /// </summary>
    public void SetFuelTriggerAtIndex(int index, bool state)
    {
        if (index >= 0 && index < AllFuelFillTriggers.Count) AllFuelFillTriggers[index].SetActive(state);
    }

    /// <summary>
    /// Does nothing when the camera object carries no SmoothFollow.
    /// </summary>
    public void SetCamAttributesTo(SceneObject cam, float distance, float height, float heightDamping, float rotationDamping)
    {
        var follow = cam.Get<SmoothFollow>();
        if (follow is null) return;
        follow.distance = distance;
        follow.height = height;
        follow.heightDamping = heightDamping;
        follow.rotationDamping = rotationDamping;
    }

    // ---- progress -------------------------------------------------------------------------------

    private static string? UnlockKey(int mode) => mode switch
    {
        0 => StaticVariables.LevelsPrefs,
        1 => StaticVariables.LevelsParkingPrefs,
        4 => StaticVariables.LevelsRacingPrefs,
        5 => StaticVariables.LevelsObstaclePrefs,
        _ => null,
    };

    /// <summary>
    /// Must cover the same modes as UnlockKey, because UnlockLevel uses this result without a null
    /// test.
    /// </summary>
    private static string? PlayedKey(int mode) => mode switch
    {
        0 => StaticVariables.CareerLevelsPlayed,
        1 => StaticVariables.ParkingLevelsPlayed,
        4 => StaticVariables.RacingLevelsPlayed,
        5 => StaticVariables.ObstacleLevelsPlayed,
        _ => null,
    };

    /// <summary>Stores the unlock of the next level when the finished one was the newest unlocked one.</summary>
    public void UnlockLevel()
    {
        var mode = StaticVariables.ModeID;
        var key = UnlockKey(mode);
        if (key is null) return; // free drive and open world have no list
        // A career or obstacle run with the trial preference at 1 leaves here: no unlock, no mode
        // mark and no played count.
        if ((mode == 0 || mode == 5) && Prefs.GetInt(StaticVariables.LevelTrialAwardedPrefs) == 1) return;

        // The stored number counts open levels, so the newest open level has LevelID n - 1. With 5
        // stored, finishing LevelID 4 can open the next one, while replaying LevelID 2 changes
        // nothing.
        var n = Prefs.GetInt(key);
        var newest = mode == 5 ? n - 1 : n;
        currentUnlockedLevel = newest;
        // Read before the field is lowered: 20 levels give a length of 20 and leave total_Levels
        // at 19.
        var length = total_Levels;
        total_Levels -= 1;
        // Winning the level before the last opens the last: the count of open levels reaches the list's length.
        // (The obstacle count runs one ahead of the newest level and keeps its own comparison.)
        var limit = mode == 5 ? total_Levels : length;
        var stored = false;
        // With 20 career levels and 19 open, finishing LevelID 18 passes (19 < 20) and stores 20.
        // With 20 open, 20 < 20 fails, so the count can't pass the list. For obstacles with
        // total_Levels 20, a stored 19 gives 18 < 19 and also ends at 20.
        if (newest < limit && StaticVariables.LevelID == n - 1)
        {
            Prefs.SetInt(key, n + 1);
            stored = true;
            if (mode == 1) Log.Info($"Parking unlock stored {n + 1} (LevelID {StaticVariables.LevelID}).");
        }
        // LevelID 4 is the fifth level; the mark is written when finishing it has just opened the
        // sixth.
        if (stored && StaticVariables.LevelID == 4) StoreModeMark(mode);
        // Uses up the skip flag set by OnSkipLevel. A skipped fifth level gets its mark even when
        // no new unlock was stored.
        if (mode is 0 or 1 or 4 && StaticVariables.Skiplevelbtn)
        {
            StaticVariables.Skiplevelbtn = false;
            if (StaticVariables.LevelID == 4) StoreModeMark(mode);
        }
        if (StaticVariables.LevelID == currentUnlockedLevel && StaticVariables.LevelID <= total_Levels)
        {
            // Not null here: modes without an unlock key have already returned, and both key
            // tables cover the same modes.
            var played = PlayedKey(mode)!;
            Prefs.SetInt(played, Prefs.GetInt(played) + 1);
        }
    }

    /// <summary>
    /// Mode 0 sets OffRoadPrefs and mode 4 sets ParkingPrefs; for other modes the call stores
    /// nothing.
    /// </summary>
    private static void StoreModeMark(int mode)
    {
        if (mode == 0) Prefs.SetInt(StaticVariables.OffRoadPrefs, 1);
        else if (mode == 4) Prefs.SetInt(StaticVariables.ParkingPrefs, 1);
    }

    public void OnSkipLevel()
    {
        StaticVariables.Skiplevelbtn = true;
        // Has to come before LevelID is raised, since it compares the level being skipped with the
        // stored count.
        UnlockLevel();
        // The cap is the last LevelID that may still move on: 38 leads to 39 in parking and 18 to
        // 19 elsewhere. At 19 outside parking the same level loads again. These are fixed numbers,
        // not read from the level list.
        var cap = StaticVariables.ModeID == 1 ? 38 : 18;
        if (StaticVariables.LevelID <= cap) StaticVariables.LevelID += 1;
        var ui = UIController ?? ReferenceManager.Instance?.UIController;
        if (ui?.LoadingBG is null) return;
        var loader = ui.LoadingBG.Get<KX_Loading>();
        // The loader gets its scene name before its panel is switched on below; this method makes
        // no load call of its own.
        if (loader is not null) loader.sceneName = ui.GamePlay_SceneName;
        ui.DisableAllNativeAdSources();
        ui.LoadingBG.SetActive(true);
    }

    public void ChangeBus()
    {
        // With five templates, 3 becomes 4 and 4 wraps to 0. The bus in the scene is not swapped;
        // the restart makes OnCreate build the new one.
        StaticVariables.BusID = StaticVariables.BusID >= totalBuses ? 0 : StaticVariables.BusID + 1;
        (UIController ?? ReferenceManager.Instance?.UIController)?.RestartScene();
    }

    public void OnTimeOut_Fail()
    {
        Fade.Instance?.TriggerFadeInOut();
        // The bus is halted before the fail panel opens, so it can't drive on behind it.
        StopBus();
        (UIController ?? ReferenceManager.Instance?.UIController)?.ShowFailPanel_OutOfTime();
    }

    /// <summary>Kept for level scripts that ask for an advert at their start; it shows none.</summary>
    public void ShowInterstitialAfter(float delay) { }

    public void ShowInterstitial() => MaxAdsManager.Insatance?.ShowInterstitial("GameManger");

    /// <summary>
    /// Shows the cars at once but sets TrafficLoad five seconds later, through TrafficBool.
    /// </summary>
    public void TrafficActive()
    {
        ReferenceManagerInstance?.TrafficCars?.SetActive(true);
        Schedule(nameof(TrafficBool), 5f);
    }

    public void TrafficOff() => ReferenceManagerInstance?.TrafficCars?.SetActive(false);

    public void TrafficBool()
    {
        // Written on each call, so the preference is set as soon as traffic has been allowed once.
        Prefs.SetInt("Tutorial_NoAd", 1);
        if (ReferenceManagerInstance is not null) ReferenceManagerInstance.TrafficLoad = true;
    }

    public void radiobtn() => BGMusicController.Instance?.ChangeMusicClip_GamePlay1();

    public void Waited() => BGMusicController.Instance?.SetMusicVolume(0.4f);

    /// <summary>
    /// Number of the current open-world run, kept in preferences; it reads 1 while nothing is
    /// stored.
    /// </summary>
    public int TotalLevelPalyed
    {
        get => Prefs.GetInt("PlayedLevel", 1);
        set => Prefs.SetInt("PlayedLevel", value);
    }

    /// <summary>
    /// The same counter for free drive, under its own key so the two modes count apart.
    /// </summary>
    public int TotalLevelPalyed1
    {
        get => Prefs.GetInt("PlayedLevel1", 1);
        set => Prefs.SetInt("PlayedLevel1", value);
    }
}
