/*
 * Runs the HUD while a level is being driven: it restores the chosen steering control, writes the
 * counters, and opens and closes the objective, route and pause panels. Panels that interrupt
 * driving hide the controls first, and their OK handlers bring them back through ControlsBackOn,
 * which depends on whether the engine runs. Game scripts put their numbers in StaticVariables and
 * then call the matching Update method, which reads them from there. OnFrame watches for a
 * scripted completion and handles the pause key. Delayed steps are scheduled by method name, so
 * those methods take no arguments and read what was stored before.
 */
using Engine.Core;
using Engine.Kits.Vehicles;
using Engine.UI;

namespace BusGame;

/// <summary>The running-level side of the HUD: driving controls, counters, objective and route panels, pause.</summary>
public sealed partial class UIController
{
    // Taken from the registry when first needed.
    public EngineStarter? EngineStarter;
    public Timer? Timer;
    public AudioController? AudioController;

    // Speed.
    public SceneObject? SpeedMeterPanel;
    public Text? SpeedMeterTxt;
    /// <summary>Metres per second to the shown unit (3.6 gives km/h).</summary>
    public float DisplayMultiplyFactor = 3.6f;
    public SceneObject? SpeedMeterLimitObj;
    public SceneObject? SpeedLimitWarningPanel;
    public SceneObject? SpeedLimitExceededPanel;
    public Text? SpeedValueExcTxt;
    public SceneObject? SpeedStarEarnedPanel;
    public SceneObject? NoBrakesWarningPanel;
    public SceneObject? NoBrakesWarningCutScene;

    // Timer.
    public SceneObject? TimerPanel;

    // Counters and their flash indicators.
    public SceneObject? HitCounterPanel;
    public Text? HitCounterTxt;
    public SceneObject? HitIndicatorPanel;
    public SceneObject? DamagePanel;
    public Text? DamageTxt;
    public Image? DamageImg;
    public SceneObject? DamageIndPanel;
    public SceneObject? CoinsCounterPanel;
    public Text? CoinCounterTxt;
    public SceneObject? CoinPickIndPanel;
    public SceneObject? CheckPointPanel;
    public Text? CheckPointTxt;
    public SceneObject? CheckPointAheadInd;
    public SceneObject? CheckPointPickIndicatorPanel;

    // Objective panel.
    public SceneObject? ObjectivePanel;
    public Button? ObjectivePanelOKBtn;
    public Text? ObjectiveText;
    public Text? ObjPanelLvlNoText;
    public Text? ObjStar_1_Text;
    public Text? ObjStar_2_Text;
    public Text? ObjStar_3_Text;

    // Open world.
    public SceneObject? RouteStartedPanel;
    public SceneObject? RouteCompletedPanel;
    public Text? CurrentRouteValueText;
    /// <summary>The route-started panel's line naming the route and where it goes.</summary>
    public Text? RouteNameText;
    /// <summary>
    /// Copied from the level's route object when the route-started panel is closed, so it keeps the
    /// previous value until then.
    /// </summary>
    public int currentRoute;

    // Parking title.
    public SceneObject? ParkingLevelTitlePanel;
    public Text? ParkingLevelTitleText;

    // Cut scenes and hints.
    public SceneObject? CutSceneBorder;
    public Button? AnimSkipButton;
    public SceneObject? CamSnapPanel;
    public SceneObject? EngineButton;
    public SceneObject? RejoinConvoyInstPanel;
    public Text? RejoinConvoytimer_Txt;
    public SceneObject? RaceCountDownPanel;
    public SceneObject? InitialSignalWarningGBPanel;
    public Button? InitialSignalWarnOkBtn;
    public SceneObject? SignalAheadInstPanel;
    public SceneObject? fadeOff;

    // Seat belt.
    public SceneObject? Seatbeltbtn;
    /// <summary>Picture of the fastened belt, shown on the button once it is pressed.</summary>
    public string? Seatbelt = "icon_check";
    /// <summary>The picture on the seat-belt button that changes to <see cref="Seatbelt"/>.</summary>
    public Image? SeatbeltImg;

    // Buttons other parts bind: the horn (press/release), the booster (press/release), the camera view.
    public Button? HornButton;
    public Button? BoosterButton;
    public Button? CameraButton;
    public Button? PauseButton;
    /// <summary>The brake pedal, which also reverses the bus at rest; the reverse sound listens to its press and release.</summary>
    public HoldButton? BrakePedal;

    /// <summary>The objective panel has been closed once in this run.</summary>
    public bool once;

    /// <summary>Weather and fuel hooks; their subsystems plug in here when they are part of the scene.</summary>
    public IHudWeather? Weather;
    public IHudFuel? Fuel;

    /// <summary>
    /// Starts at a value no real speed gives, so the first reading is written even when it is 0.
    /// </summary>
    private int _shownSpeed = int.MinValue;

    /// <summary>
    /// These three getters fill the public field on first use. While the registry has no entry the
    /// field stays null and the next read tries again, so a null result is not remembered.
    /// </summary>
    private EngineStarter? Starter => EngineStarter ??= Registry?.EngineStarter;
    private Timer? LevelTimer => Timer ??= Registry?.Timer;
    private AudioController? Sfx => AudioController ??= Registry?.AudioController;

    protected override void OnFirstFrame()
    {
        ReferenceManagerInstance ??= ReferenceManager.Instance;
        EngineStarter ??= ReferenceManagerInstance?.EngineStarter;
        Prefs.SetInt("Tutorial_NoAd", 1);
        SetControls(false);
        // The saved choice is 0 for buttons and 1 for the wheel; with another value neither setter
        // runs and the control objects stay as the scene has them.
        StaticVariables.currentControlid = Prefs.GetInt(StaticVariables.ControlIdPrefs);
        if (StaticVariables.currentControlid == 0) SetcontrolToRightLeftButtons();
        else if (StaticVariables.currentControlid == 1) SetControlsToSteerignWheel();
        once = false;
    }

    protected override void OnFrame()
    {
        // Both calls come before the key check because that check leaves the method on frames
        // without a pause press, and they have to run on those frames too.
        WatchForScriptedCompletion();
        DropStaleStill();
        // P and Escape pause and resume from the keyboard; the pause button shows the first of them.
        if (!ControlMap.Pressed(Runtime.Input, DriveAction.Pause)) return;
        // Resume is tested first, so one key works as a toggle: an open pause panel closes,
        // otherwise the game pauses if it may. When neither applies, the method returns before the
        // key is consumed and other readers can still see it.
        if (PausePanel is { ActiveInHierarchy: true }) ResumePressed();
        else if (CanPauseFromKeyboard()) PausePressed();
        else return;
        foreach (var k in ControlMap.Keys[DriveAction.Pause]) Runtime.Input.Consume(k);
    }

    /// <summary>Only while the pause button itself could be pressed: not behind an outcome panel or a loading screen.</summary>
    private bool CanPauseFromKeyboard()
    {
        // A missing pause button forbids pausing, while a missing canvas or loading screen does
        // not: those two block only when they exist and are disabled or showing respectively.
        if (PauseButton is null || !PauseButton.Owner.ActiveInHierarchy || !PauseButton.IsInteractable) return false;
        var canvas = DynamicCanvas?.Get<Canvas>();
        if (canvas is not null && !canvas.Enabled) return false;
        return LoadingBG is not { ActiveInHierarchy: true };
    }

    // ---- control type ---------------------------------------------------------------------------

    public void SetcontrolToRightLeftButtons()
    {
        // The current id, the saved id, the SteeringWheel flag and the two control objects must
        // change together, here and in the wheel setter, or the HUD would show one control while
        // the game reads the other. The toggle button gets the picture of the other type, the one
        // a press would switch to.
        StaticVariables.currentControlid = 0;
        Prefs.SetInt(StaticVariables.ControlIdPrefs, 0);
        StaticVariables.SteeringWheel = false;
        ControlType_Wheel?.SetActive(false);
        ControlType_Buttons?.SetActive(true);
        if (ControlToggleBtnImg is not null) ControlToggleBtnImg.Sprite = ControlSprite_Wheel;
    }

    public void SetControlsToSteerignWheel()
    {
        StaticVariables.currentControlid = 1;
        Prefs.SetInt(StaticVariables.ControlIdPrefs, 1);
        StaticVariables.SteeringWheel = true;
        ControlType_Buttons?.SetActive(false);
        ControlType_Wheel?.SetActive(true);
        if (ControlToggleBtnImg is not null) ControlToggleBtnImg.Sprite = ControlSprite_Buttons;
    }

    public void ToggleControl()
    {
        // An id other than 1 counts as buttons here, so the toggle then leads to the wheel.
        if (StaticVariables.currentControlid == 1) SetcontrolToRightLeftButtons();
        else SetControlsToSteerignWheel();
        Prefs.SetInt(StaticVariables.ControlIdPrefs, StaticVariables.currentControlid);
    }

    // ---- timer and counters ---------------------------------------------------------------------

    public void SetAndStartTimer(int minutes, int seconds)
    {
        // The search includes inactive objects because the timer's panel may still be switched off
        // at this point.
        var timer = LevelTimer ?? TimerPanel?.GetInChildren<Timer>(includeInactive: true);
        if (timer is not null)
        {
            // Set before the panel is activated, since the timer turns Minutes and Seconds into
            // its remaining time on its first frame: 2 and 30 become 150 seconds. From then on the
            // timer overwrites both fields itself, so call this before it has started.
            timer.Minutes = minutes;
            timer.Seconds = seconds;
        }
        TimerPanel?.SetActive(true);
    }

    public void UpdateSpeedMeter(float currentSpeed)
    {
        // Rounded down before comparing, so the label is written only when the whole number
        // changes: 10.2 m/s gives 36.72 and 10.25 gives 36.9, and both show 36.
        var shown = GameMath.FloorToInt(DisplayMultiplyFactor * currentSpeed);
        // Without a label the speed is not recorded as shown, so a label assigned later still gets
        // its first value.
        if (shown == _shownSpeed || SpeedMeterTxt is null) return;
        _shownSpeed = shown;
        SpeedMeterTxt.SetNumber(shown);
    }

    public void ShowParkingLevelTitlePanel()
    {
        // LevelID counts from 0 and the title from 1, so id 4 is shown as level 5. The text and
        // the panel must both be assigned in the scene.
        ParkingLevelTitleText!.Value = "LEVEL " + ToDualDigit(StaticVariables.LevelID + 1);
        ParkingLevelTitlePanel!.SetActive(true);
    }

    public void UpdateHitCounter()
    {
        HitCounterTxt!.SetDualDigitPair(StaticVariables.CurrentHits, StaticVariables.TotalHitsAllowed);
        Flash(HitCounterPanel!);
    }

    public void UpdateDamageCounter()
    {
        // Each hit counts as 10 percent: 3 hits show 30 % and fill 0.3 of the image, and 10 hits
        // fill it.
        DamageTxt!.SetDualDigit(StaticVariables.CurrentHits * 10, " %");
        DamageImg!.FillAmount = StaticVariables.CurrentHits / 10f;
        Flash(DamagePanel!);
    }

    public void UpdateCoinsCounter()
    {
        // Mode 0 shows collected and total coins, mode 2 only the collected ones, and other modes
        // leave the label alone. The label's own object is switched off and on around the change,
        // not the whole panel.
        var career = StaticVariables.ModeID == 0;
        if (!career && StaticVariables.ModeID != 2) return;
        var label = CoinCounterTxt!;
        label.Owner.SetActive(false);
        if (career) label.SetDualDigitPair(StaticVariables.CurrentCoins, StaticVariables.TotalCoins);
        else label.SetDualDigit(StaticVariables.CurrentCoins);
        label.Owner.SetActive(true);
    }

    public void UpdateCheckPointCounter()
    {
        CheckPointTxt!.SetDualDigitPair(StaticVariables.currentCheckPoints, StaticVariables.totalCheckPoints);
        Flash(CheckPointPanel!);
    }

    /// <summary>Off and on again, which replays the panel's entrance animation.</summary>
    private static void Flash(SceneObject panel)
    {
        panel.SetActive(false);
        panel.SetActive(true);
    }

    // ---- objective and route panels -------------------------------------------------------------

    public void ShowObjectivePanel(string objInst, float panelShowDelay)
    {
        // The controls go at once while the panel waits for the delay, so the bus cannot be driven
        // from the HUD in between. The texts are written now because ShowObjPanel only activates
        // the panel.
        SetControls(false);
        if (ObjectiveText is not null) ObjectiveText.Value = objInst;
        SetObjLvlTexts();
        Schedule(nameof(ShowObjPanel), panelShowDelay);
    }

    /// <summary>
    /// Same steps as the shorter overload, plus the three star conditions; the shorter one leaves
    /// the star texts as they were.
    /// </summary>
    public void ShowObjectivePanel(string objInst, string objstar1, string objstar2, string objstar3, float panelShowDelay)
    {
        SetControls(false);
        if (ObjectiveText is not null) ObjectiveText.Value = objInst;
        if (ObjStar_1_Text is not null) ObjStar_1_Text.Value = objstar1;
        if (ObjStar_2_Text is not null) ObjStar_2_Text.Value = objstar2;
        if (ObjStar_3_Text is not null) ObjStar_3_Text.Value = objstar3;
        SetObjLvlTexts();
        Schedule(nameof(ShowObjPanel), panelShowDelay);
    }

    /// <summary>The objective panel's level label for the current mode.</summary>
    public static string ObjectiveLevelLabel(int mode, int levelId) => mode switch
    {
        2 => "Free Mode",
        3 => "OPEN WORLD",
        _ => "LEVEL " + StaticVariables.ToDualDigit(levelId + 1),
    };

    private void SetObjLvlTexts()
    {
        if (ObjPanelLvlNoText is not null) ObjPanelLvlNoText.Value = ObjectiveLevelLabel(StaticVariables.ModeID, StaticVariables.LevelID);
    }

    public void ShowObjPanel() => ObjectivePanel?.SetActive(true);

    public void ObjectivePanelOkPressed()
    {
        ObjectivePanel?.SetActive(false);
        // The controls return on every closing, but the music fade and engine start below happen
        // only on the first one, guarded by once. The panel can therefore be shown again in
        // mid-run without restarting the engine.
        ControlsBackOn();
        if (once) return;
        once = true;
        FadeMenuMusicOut();
        // The engine starts by itself only for start sequence 1 outside mode 1; in other cases
        // ControlsBackOn has left the engine control for the player.
        if (StaticVariables.StartSeqId == 1 && StaticVariables.ModeID != 1) StartEngine();
    }

    /// <summary>The full controls when the engine runs; otherwise only the engine control, since it must be started first.</summary>
    private void ControlsBackOn()
    {
        if (StaticVariables.isEngineStarted) SetControls(true);
        else EngineControls?.SetActive(true);
    }

    private void FadeMenuMusicOut()
    {
        // The settings controller does the fade when the scene has one; otherwise the music
        // controller is asked directly, so only one of them fades the music.
        var settings = Registry?.SettingsController;
        if (settings is not null) settings.FadeMusicOut();
        else BGMusicController.Instance?.FadeMusicOut();
    }

    private void StartEngine()
    {
        if (Starter is { } starter) starter.OnEngineStart();
        else Log.Warn("UIController: no engine starter in the scene; the engine stays off.");
    }

    public void ShowRouteStartedPanel()
    {
        SetControls(false);
        RouteStartedPanel?.SetActive(true);
    }

    public void RouteStartedPanelOkPressed()
    {
        RouteStartedPanel?.SetActive(false);
        // Inactive children are searched too, so a route object that is switched off is still
        // found. Without a level or route, currentRoute keeps its value.
        var route = Registry?.GameManager?.CurrentLevel?.GetInChildren<IOpenWorldRoute>(includeInactive: true);
        if (route is not null) currentRoute = route.currentRoute;
        ControlsBackOn();
    }

    // ---- pause ----------------------------------------------------------------------------------

    public void PausePressed()
    {
        // Each change made here has its reverse in ResumePressed: time scale, controls, Paused
        // flag, canvases, camera, rain sounds and bus audio. Something new that is stopped here
        // must be restarted there.
        Runtime.Clock.TimeScale = 0f;
        SetControls(false);
        StaticVariables.Paused = true;
        SetBothCanvases(false);
        SetMainCamera(false);
        if (StaticVariables.isRaining) Weather?.SetRainSoundsMuted(true);
        SetBusAudio(false);
        Registry?.SettingsController?.SettingsStart();
        PausePanel?.SetActive(true);
    }

    public void ResumePressed()
    {
        Runtime.Clock.TimeScale = 1f;
        SetControls(true);
        StaticVariables.Paused = false;
        SetBothCanvases(true);
        SetMainCamera(true);
        // The rain is touched only while it is raining, so resuming in dry weather does not reset
        // the rain cameras.
        if (StaticVariables.isRaining)
        {
            Weather?.SetRainSoundsMuted(false);
            Weather?.ResetRainCams();
        }
        SetBusAudio(true);
        PausePanel?.SetActive(false);
    }

    private void SetBusAudio(bool state)
    {
        // Looked up on each call because the bus belongs to the game manager; with no bus or no
        // engine audio on it, nothing happens.
        var audio = Registry?.GameManager?.CurrentBus?.Get<EngineAudio>();
        if (audio is not null) audio.Enabled = state;
    }

    // ---- seat belt ------------------------------------------------------------------------------

    public void Seatbeltcalling()
    {
        StopSeatbeltSources();
        // The flag is set at once, while the button stays for half a second so that the fastened
        // picture can be seen before Wait123 hides it.
        if (Registry is { } registry) registry.IsSeatbelt = true;
        if (SeatbeltImg is not null) SeatbeltImg.Sprite = Seatbelt;
        Schedule(nameof(Wait123), 0.5f);
    }

    public void Wait123() => Seatbeltbtn?.SetActive(false);
}
