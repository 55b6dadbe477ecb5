/*
 * Runs the menu by switching panel objects on and off, with the garage camera glide and the cash
 * display kept in step. The first frame runs MenuStart, which resets the panels, reads the
 * one-shot flags in StaticVariables to choose what opens, then applies the graphics level. After
 * that, button handlers change the panels directly, and the Play button goes through a chain of
 * scheduled calls under the loading overlay. Scene parts are optional references, so a handler
 * skips a panel that isn't assigned.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Kits.Quality;
using Engine.Rendering;

namespace BusGame;

/// <summary>
/// The menu scene's panel flow: main panel, garage, the mode panel over the garage, the level panel, the cash
/// panel on top, settings, the exit dialog, the privacy policy on first start and the loading overlay. On entry
/// it opens the panel the gameplay scene asked for on its way out.
/// </summary>
public sealed partial class MainMenuController : Behaviour
{
    /// <summary>
    /// Claimed in OnCreate and again in MenuStart, each time subject to MenuInstances.Claimable;
    /// OnDestroyed gives it up.
    /// </summary>
    public static MainMenuController? instance;

    public string GamePlaySceneName = GameHost.GamePlayScene;
    public SceneObject? MainMenuCamera;
    public SceneObject? GarageCamera;
    public SceneObject? MainPanel, BusesPanel, ModesPanel, LevelsPanel, SettingsPanel, ExitDialogPanel, PrivacyPolicyPanel, Loading;
    public SceneObject? CashPanel;
    public SceneObject? AchievementsPanel, DailyRewardsPanel;
    public SceneObject? MainMenuDriver;
    public CashController? CashController;
    public SettingsController? SettingsController;
    public AudioSource? ClickAS;
    public SoundClip? Click_AudioClip;
    /// <summary>
    /// False until the garage has been opened once since MenuStart; ReselectOnSecondOpening uses it
    /// to skip the first reselect.
    /// </summary>
    public bool OnSecondTime;

    /// <summary>Device memory at or below this many MB gets the medium graphics level, above it the high one.</summary>
    public const int LowMemoryMegabytes = 3072;

    /// <summary>Set once the player picks a graphics level themselves; from then on the menu keeps their pick.</summary>
    public const string GraphicsChosenPrefs = "GraphicsChosenByPlayer";

    /// <summary>
    /// Looked up on each access and null while BusesPanel is unassigned, so callers use it with a
    /// null check.
    /// </summary>
    public BusSelectionController? Garage => BusesPanel?.Get<BusSelectionController>();
    public MenuCameraGlide? CameraGlide => MainMenuCamera?.Get<MenuCameraGlide>();
    public Camera? GarageCam => GarageCamera?.Get<Camera>();

    protected override void OnCreate()
    {
        if (MenuInstances.Claimable(instance, this)) instance = this;
    }

    protected override void OnFirstFrame() => MenuStart();

    /// <summary>
    /// The order matters: the sub-panels are closed before the policy may open, and the return
    /// flags are read after the default panel is set, so that they can replace it.
    /// </summary>
    private void MenuStart()
    {
        if (MenuInstances.Claimable(instance, this)) instance = this;
        // The camera glide advances by the clock's delta time, so the menu needs time running at
        // normal speed.
        Runtime.Clock.TimeScale = 1f;
        AudioMixer.Of(Runtime).MasterVolume = 1f;
        Prefs.SetInt("Tutorial_NoAd", 1);

        SettingsController?.SettingsStart();
        QualitySettings.Of(Runtime).Level = 3;

        // Must precede the consent check, because it closes the privacy panel too.
        SetAllSubPanels(false);
        SetUpCurrentActivePanelForAnim();
        StaticVariables.SceneNo = 1;

        // Opens the policy while no consent is stored. Clearing the flag keeps a later menu start
        // from opening it again unless something sets the flag.
        if (!Prefs.HasKey(AdConsent.PrefKey) && StaticVariables.ShowPrivacyPolicy)
        {
            StaticVariables.ShowPrivacyPolicy = false;
            PrivacyPolicyPanel?.SetActive(true);
        }

        MoveToGarageView();
        Garage?.SelectCurrentBus();

        // Each return flag is cleared as it is used, so the request counts for this menu start and
        // not for the next.
        if (StaticVariables.LevelSelection)
        {
            MainPanel?.SetActive(false);
            ModesPanel?.SetActive(true);
            MoveToGarageView();
            StaticVariables.LevelSelection = false;
            ReselectOnSecondOpening();
        }

        if (!Prefs.HasKey("InitialPlayBound")) Prefs.SetInt("InitialPlayBound", 0);
        // Happens once: the stored key blocks it at later starts, and InitialPlayBound has to be 1
        // by then.
        if (!Prefs.HasKey("ShowDailyRewardOnceOnGameStart") && Prefs.GetInt("InitialPlayBound") == 1)
        {
            Prefs.SetInt("ShowDailyRewardOnceOnGameStart", 1);
            CashPanel?.SetActive(false);
        }

        // Read after the LevelSelection block, so the level panel can open on top of what that
        // block showed.
        if (StaticVariables.CameFromGamePlay_Next)
        {
            StaticVariables.CameFromGamePlay_Next = false;
            SwitchToLevelSelection();
        }
        if (StaticVariables.CameFromGamePlay_Next_ModeDone)
        {
            StaticVariables.CameFromGamePlay_Next_ModeDone = false;
            SwitchToModeSelection();
        }

        BGMusicController.Instance?.ChangeMusicClip_Menu();
        // MoveToGarageView has switched the garage drivers on; here they go off again and the main
        // menu's own driver is shown. WaitNext reverses this when the player enters the garage.
        Garage?.SetAllBusesDrivers(false);
        MainMenuDriver?.SetActive(true);
        // MenuStart has already selected the current bus, so the first garage opening after it
        // needs no reselect.
        OnSecondTime = false;

        // Comes after SettingsStart and replaces the level set near the top, so this choice is the
        // one that holds.
        ApplyGraphicsLevel();
        MaxAdsManager.Insatance?.ShowBanner();
    }

    /// <summary>
    /// Picks the graphics level from the device's memory (medium up to 3 GB, high above) until the player has
    /// chosen one in settings; a player's choice is kept at every later menu start.
    /// </summary>
    private void ApplyGraphicsLevel()
    {
        if (Prefs.GetInt(GraphicsChosenPrefs) == 1)
        {
            var stored = Prefs.GetInt(StaticVariables.currentGraphicsIndexPrefs);
            // A stored value outside 0 to 2 is ignored and the memory rule below decides instead.
            if (stored is >= 0 and <= 2)
            {
                StaticVariables.currentGraphicsIndex = stored;
                QualitySettings.Of(Runtime).Level = stored;
                return;
            }
        }
        StaticVariables.currentGraphicsIndex = GraphicsIndexForMemory(Platform.Device.MemoryMegabytes);
        // Stores the automatic pick without setting GraphicsChosenPrefs, so the next start works
        // it out from memory again.
        Prefs.SetInt(StaticVariables.currentGraphicsIndexPrefs, StaticVariables.currentGraphicsIndex);
        QualitySettings.Of(Runtime).Level = StaticVariables.currentGraphicsIndex;
    }

    /// <summary>
    /// The limit itself counts as low: 3072 gives 1 and 3073 gives 2.
    /// </summary>
    public static int GraphicsIndexForMemory(int megabytes) => megabytes <= LowMemoryMegabytes ? 1 : 2;

    /// <summary>Shows the garage's drivers and sends the menu camera to the garage viewpoint.</summary>
    private void MoveToGarageView()
    {
        Garage?.SetAllBusesDrivers(true);
        if (CameraGlide is { } glide && GarageCamera is not null)
        {
            // Has to be set before arrival: the glide raises OnLerpComplete and starts following
            // the garage camera only if this is true when it ends.
            glide.mainToGarage = true;
            glide.TriggerLerpTo(GarageCamera.Transform);
        }
    }

    /// <summary>
    /// The first call only sets the flag; later calls select the current bus again.
    /// </summary>
    private void ReselectOnSecondOpening()
    {
        if (OnSecondTime) Garage?.SelectCurrentBus();
        else OnSecondTime = true;
    }

    // ---- the Play button and the garage ---------------------------------------------------------

    public void OnStartPlayPressed()
    {
        // Covers the screen for about 3.3 s: 3 s until Adwait, then 0.3 s until WaitNext lifts the
        // overlay.
        Loading?.SetActive(true);
        Schedule(nameof(Adwait), 3f);
    }

    /// <summary>
    /// Middle step of the Play chain; it reports the press and hands over to WaitNext.
    /// </summary>
    public void Adwait()
    {
        AnalyticsManager.instance?.CheckAdjustEvent("Playbtn");
        Schedule(nameof(WaitNext), 0.3f);
    }

    /// <summary>
    /// Last step of the Play chain: swaps the main panel and its driver for the garage, then sends
    /// the camera there from wherever it stands.
    /// </summary>
    public void WaitNext()
    {
        MainPanel?.SetActive(false);
        Loading?.SetActive(false);
        MainMenuDriver?.SetActive(false);
        Garage?.SetAllBusesDrivers(true);
        BusesPanel?.SetActive(true);
        if (CameraGlide is { } glide && GarageCamera is not null)
        {
            glide.mainToGarage = true;
            glide.TriggerLerpTo(GarageCamera.Transform);
        }
        ReEnableCashPanel();
        ReselectOnSecondOpening();
    }

    /// <summary>First-play shortcut: straight into the first career level with the first bus.</summary>
    public void InitialPlayBoundPlayPressed()
    {
        StaticVariables.BusID = 0;
        StaticVariables.LevelID = 0;
        StaticVariables.ModeID = 0;
        Loading?.SetActive(true);
        // The three ids above are set before the load is requested, since they tell the gameplay
        // scene what to play.
        Runtime.Scenes.Load(GamePlaySceneName);
    }

    // ---- panel switches -------------------------------------------------------------------------

    public void SwitchToBusSelection()
    {
        // Leaves the garage as the only one of these four panels on; the camera and cash panel are
        // not touched.
        MainPanel?.SetActive(false);
        ModesPanel?.SetActive(false);
        LevelsPanel?.SetActive(false);
        BusesPanel?.SetActive(true);
    }

    /// <summary>
    /// Keeps the garage active because the mode panel lies over it. LevelsPanel keeps whatever
    /// state it had.
    /// </summary>
    public void SwitchToModeSelection()
    {
        MainPanel?.SetActive(false);
        BusesPanel?.SetActive(true);
        ModesPanel?.SetActive(true);
    }

    /// <summary>
    /// Activating LevelsPanel is what makes a level controller on it redraw, so ModeID should be
    /// set before this call.
    /// </summary>
    public void SwitchToLevelSelection()
    {
        MainPanel?.SetActive(false);
        BusesPanel?.SetActive(true);
        LevelsPanel?.SetActive(true);
    }

    public void ReSetPanels()
    {
        MainPanel?.SetActive(true);
        ModesPanel?.SetActive(false);
        LevelsPanel?.SetActive(false);
        BusesPanel?.SetActive(false);
    }

    /// <summary>Replays the cash panel's entrance and shows the current balance.</summary>
    public void ReEnableCashPanel()
    {
        // Off and then on, since setting an active panel active again would not restart its
        // entrance.
        CashPanel?.SetActive(false);
        CashPanel?.SetActive(true);
        (CashController ?? BusGame.CashController.Instance)?.UpdateCashDisplay();
    }

    public void SetUpCurrentActivePanelForAnim()
    {
        // Checks from the topmost panel down: with the mode panel open over the garage, the mode
        // panel is replayed, not the garage. MainPanel is the fallback when none of the three is
        // showing.
        var panel = ModesPanel is { ActiveInHierarchy: true } ? ModesPanel
            : LevelsPanel is { ActiveInHierarchy: true } ? LevelsPanel
            : BusesPanel is { ActiveInHierarchy: true } ? BusesPanel
            : MainPanel;
        panel?.SetActive(false);
        panel?.SetActive(true);
        ReEnableCashPanel();
    }

    /// <summary>The panels opened over the main panel: settings, privacy policy, achievements, daily rewards.</summary>
    public void SetAllSubPanels(bool state)
    {
        // The exit dialog and the loading overlay are left out, so callers must close those
        // themselves.
        SettingsPanel?.SetActive(state);
        PrivacyPolicyPanel?.SetActive(state);
        AchievementsPanel?.SetActive(state);
        DailyRewardsPanel?.SetActive(state);
    }

    // ---- settings, achievements, daily rewards --------------------------------------------------

    public void OnSettingsPressed()
    {
        SettingsPanel?.SetActive(true);
        MainPanel?.SetActive(false);
    }

    public void OnSettingsBackPressed()
    {
        SetAllSubPanels(false);
        MainPanel?.SetActive(true);
        SettingsPanel?.SetActive(false);
        // Called after the main panel is back on, so the replay sees the final set of panels; it
        // also refreshes the cash panel.
        SetUpCurrentActivePanelForAnim();
    }

    public void OnAchievenmentsPressed()
    {
        MainPanel?.SetActive(false);
        AchievementsPanel?.SetActive(true);
    }

    public void OnAchievenmentsBackPressed()
    {
        SetAllSubPanels(false);
        MainPanel?.SetActive(true);
        ReEnableCashPanel();
    }

    public void OnDailyRewardsPressed()
    {
        MainPanel?.SetActive(false);
        DailyRewardsPanel?.SetActive(true);
    }

    /// <summary>
    /// MainPanel was hidden on opening and isn't switched on here by name: with no mode, level or
    /// garage panel showing, the replay falls back to MainPanel and activates it.
    /// </summary>
    public void OnDailyRewardsBackPressed()
    {
        SetAllSubPanels(false);
        SetUpCurrentActivePanelForAnim();
    }

    // ---- exit and privacy -----------------------------------------------------------------------

    public void OnExitPressed()
    {
        MainPanel?.SetActive(false);
        ExitDialogPanel?.SetActive(true);
    }

    public void OnExitPanel_OKPressed()
    {
        Runtime.Quit();
    }

    public void OnExitPanel_CanclePressed()
    {
        ExitDialogPanel?.SetActive(false);
        MainPanel?.SetActive(true);
        ReEnableCashPanel();
    }

    public void OnPrivacyPolicyAcceptPressed()
    {
        // Storing the key is what stops MenuStart from opening the policy again; closing or
        // declining doesn't write it.
        Prefs.SetInt(AdConsent.PrefKey, 1);
        // The cash goes into the store first, so the display refresh that follows shows the new
        // balance.
        Prefs.AddInt(StaticVariables.CashPrefs, 500);
        (CashController ?? BusGame.CashController.Instance)?.UpdateCashDisplay();
        ClosePrivacyPolicy();
    }

    public void OnPrivacyPolicyDeclinePressed() => ClosePrivacyPolicy();

    public void OnPrivacyPolicyBackPressed() => ClosePrivacyPolicy();

    /// <summary>
    /// Shared ending for accept, decline and back; it returns to the main panel whichever was
    /// pressed.
    /// </summary>
    private void ClosePrivacyPolicy()
    {
        SetAllSubPanels(false);
        MainPanel?.SetActive(true);
        ReEnableCashPanel();
    }

    public void OnPrivacyPolicyPressed(string url) => Platform.Device.OpenUrl(url);

    public void OnMoreGamesPressed(string url) => Platform.Device.OpenUrl(url);

    /// <summary>The store page of this game: the page address followed by our own package id.</summary>
    public void OnRateUsPressed(string url) => Platform.Device.OpenUrl(url + Platform.Device.PackageId);

    /// <summary>
    /// Adds 1000 to the stored cash, then refreshes the display, which would otherwise keep the old
    /// figure.
    /// </summary>
    public void FreeCashPressed()
    {
        Prefs.AddInt(StaticVariables.CashPrefs, 1000);
        (CashController ?? BusGame.CashController.Instance)?.UpdateCashDisplay();
    }

    public void PlayClickSound()
    {
        // Played as a one-shot, so the click needs both the source and the clip; with either
        // missing it stays silent.
        if (ClickAS is not null && Click_AudioClip is not null) ClickAS.PlayOneShot(Click_AudioClip);
    }

    public void SetLevelsTest_On() => SetLevelsTest(1);

    public void SetLevelsTest_Off() => SetLevelsTest(0);

    /// <summary>
    /// Writes the store first and then copies the value back from it, so the static field and the
    /// saved setting agree.
    /// </summary>
    private static void SetLevelsTest(int value)
    {
        Prefs.SetInt("LevelsTest", value);
        StaticVariables.isLevelTestShuffle = Prefs.GetInt("LevelsTest");
    }

    protected override void OnDestroyed()
    {
        // Leaves the reference alone when another controller holds it.
        if (instance == this) instance = null;
    }
}
