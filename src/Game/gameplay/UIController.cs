using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>
/// The gameplay HUD and panel owner. This file holds its objects, the fail entry points and the operations
/// that leave a run; the running-level side (UIController.Hud) and the outcome panels (UIController.Outcome)
/// live beside it.
/// </summary>
public sealed partial class UIController : Behaviour
{
    public ReferenceManager? ReferenceManagerInstance;

    // Driving controls.
    public SceneObject? BusControls;
    public SceneObject? EngineControls;
    public SceneObject? ControlType_Buttons;
    public SceneObject? ControlType_Wheel;
    public Image? ControlToggleBtnImg;
    /// <summary>
    /// Shown on the toggle while the buttons are active, as the type to change to;
    /// ControlSprite_Buttons is its opposite.
    /// </summary>
    public string? ControlSprite_Wheel = "icon_wheel";
    public string? ControlSprite_Buttons = "icon_buttons";
    public List<SceneObject> ControlsToDisable_ParkingMode = new();
    public List<SceneObject> NonUsableControls_Level08 = new();
    public SceneObject? ReverseToParking_InstPanel;

    // Canvases.
    public SceneObject? MapCanvas;
    public SceneObject? DynamicCanvas;
    public SceneObject? Map;

    // Leaving the run and outcome panels.
    public SceneObject? LoadingBG;
    public string Home_SceneName = GameHost.MenuScene;
    public string GamePlay_SceneName = GameHost.GamePlayScene;
    public SceneObject? FailPanel;
    /// <summary>The line under the fail panel's title that says why.</summary>
    public Text? FailReasonTxt;
    public SceneObject? NewFuelPanel;
    public SceneObject? RevivePanel;
    public SceneObject? PreCompletePanel;
    public SceneObject? PreComplete_LevelComplete;
    public SceneObject? PreComplete_RouteComplete;
    public SceneObject? PreCompleteCanvas;
    /// <summary>
    /// Seconds the banner stays up before the complete or route panel follows.
    /// </summary>
    public float PreCompPaneltime = 2f;
    public SceneObject? CompletePanel;
    public Text? LvlCompText;
    public SceneObject? Rateuspanel;
    public SceneObject? Rateuspanel1;
    /// <summary>
    /// Read only for mode 5, whose last level index is worked out from it; the other modes count
    /// their level prefabs.
    /// </summary>
    public int total_Levels = 20;
    public SceneObject? PausePanel;

    /// <summary>
    /// Keeps the registry once found. While there is none, each use looks again and callers skip
    /// their step.
    /// </summary>
    private ReferenceManager? Registry => ReferenceManagerInstance ??= ReferenceManager.Instance;

    /// <summary>Driving and engine controls and the mini-map on or off together.</summary>
    public void SetControls(bool state)
    {
        BusControls?.SetActive(state);
        EngineControls?.SetActive(state);
        SetCanvasEnabled(MapCanvas, state);
    }

    /// <summary>
    /// Disables the canvas component and leaves the object active, so the objects below it keep
    /// their own active state.
    /// </summary>
    internal static void SetCanvasEnabled(SceneObject? canvasObject, bool state)
    {
        var canvas = canvasObject?.Get<Canvas>();
        if (canvas is not null) canvas.Enabled = state;
    }

    private void SetBothCanvases(bool state)
    {
        SetCanvasEnabled(MapCanvas, state);
        SetCanvasEnabled(DynamicCanvas, state);
    }

    /// <summary>
    /// The main camera on or off. Off, the panels that turn it off sit over the last frame of the run, frozen and
    /// dimmed, with no camera drawing.
    /// </summary>
    private void SetMainCamera(bool state)
    {
        var cam = Registry?.MainCam;
        if (cam is not null) cam.Enabled = state;
        var still = Engine.Rendering.ScreenStill.Of(Runtime);
        if (state) still.Hide();
        else still.Show(FrozenDim);
    }

    /// <summary>How much darker the frozen scene is under the panel's own scrim (0 as it was, 1 black).</summary>
    public const float FrozenDim = 0.25f;

    // Whoever turns the camera back on (a level's own revive, say) takes the frozen picture away with it.
    private void DropStaleStill()
    {
        if (Registry?.MainCam is not { Enabled: true }) return;
        var still = Runtime.GetService<Engine.Rendering.ScreenStill>();
        if (still is { Showing: true }) still.Hide();
    }

    // ---- fail entry points ----------------------------------------------------------------------

    public void ShowFailPanel_BusDamaged() => FailEntry(FailReasons.BusDamaged);
    public void ShowFailPanel_RaceLost() => FailEntry(FailReasons.RaceLost);
    public void ShowFailPanel_SignalBreak() => FailEntry(FailReasons.SignalBreak);
    public void ShowFailPanel_OutOfFuel() => FailEntry(FailReasons.OutOfFuel);
    public void ShowFailPanel_OutOfTime() => FailEntry(FailReasons.OutOfTime);
    public void ShowFailPanel_HurdleHit() => FailEntry(FailReasons.HurdleHit);
    public void ShowFailPanel_PoliceAlert() => FailEntry(FailReasons.PoliceAlert);
    public void ShowFailPanel_LeftConvoy() => FailEntry(FailReasons.LeftConvoy);
    public void ShowFailPanel_CheckPointMissed() => FailEntry(FailReasons.CheckPointMissed);
    public void ShowFailPanel_OverSpeed() => FailEntry(FailReasons.OverSpeed);
    public void ShowFailPanel_Water() => FailEntry(FailReasons.Water);

    /// <summary>A way to lose with no entry point of its own: the same as the others, with its own words.</summary>
    public void ShowFailPanelFor(string reason) => FailEntry(reason);

    /// <summary>Why the run failed, as the fail panel says it; set by the entry point that ended the run.</summary>
    public string FailReason { get; private set; } = "";

    /// <summary>Sets the words for a fail panel opened directly (a level's own fail trigger).</summary>
    public void SetFailReason(string reason) => FailReason = reason;

    private void FailEntry(string reason)
    {
        FailReason = reason;
        StaticVariables.LevelFailed = true;
        SetControls(false);
        Schedule(nameof(ShowFailPanel), 0.5f);
    }

    public void ShowFailPanel()
    {
        SetBothCanvases(false);
        StopSeatbeltSources();
        Registry?.GameManager?.passangersound?.SetActive(false);
        SetMainCamera(false);
        Weather?.DisableRain();
        if (FailReasonTxt is not null) FailReasonTxt.Value = FailReason.Length > 0 ? FailReason : FailReasons.Unknown;
        FailPanel?.SetActive(true);
        StaticVariables.LevelFailed = true;
        var mode = ModeName(StaticVariables.ModeID);
        if (mode is not null) AnalyticsManager.instance?.ProgressionEvent(AnalyticsManager.eventType.LevelFail, mode, StaticVariables.LevelID + 1);
    }

    /// <summary>The analytics mode name of the modes that report progression from the HUD.</summary>
    internal static string? ModeName(int mode) => mode switch
    {
        0 => GlobalConstant.CareerMode,
        1 => GlobalConstant.ParkingMode,
        4 => GlobalConstant.NightMode,
        _ => null,
    };

    private void StopSeatbeltSources()
    {
        Registry?.SeatbeltSound?.Stop();
        Registry?.SeatbeltvoiceSound?.Stop();
    }

    // ---- leaving the run ------------------------------------------------------------------------

    public void RestartScene()
    {
        // Sound, canvases, bus and rain are shut down before the load is requested, so the run
        // does not carry on behind the loading screen.
        Engine.Audio.AudioMixer.Of(Runtime).MasterVolume = 0f;
        Prefs.SetInt("Tutorial_NoAd", 0);
        PreCompletePanel?.SetActive(false);
        SetBothCanvases(false);
        Registry?.GameManager?.StopBus();
        Registry?.AudioController?.StopPlayingSFX();
        Weather?.DisableRain();
        StaticVariables.PassangerCount = false;
        StartLoading(GamePlay_SceneName);
    }

    public void Home()
    {
        StaticVariables.PassangerCount = false;
        // Applies to every way home, including a Next that has just added one: with isrewarded
        // set, 4 raised to 5 goes back to 4.
        if (StaticVariables.isrewarded) StaticVariables.LevelID -= 1;
        Engine.Audio.AudioMixer.Of(Runtime).MasterVolume = 0f;
        Prefs.SetInt("Tutorial_NoAd", 0);
        PreCompletePanel?.SetActive(false);
        // Free drive has no last level to reach, so leaving it at all counts as done.
        if (StaticVariables.ModeID == 2) StaticVariables.CameFromGamePlay_Next_ModeDone = true;
        SetBothCanvases(false);
        Registry?.GameManager?.StopBus();
        Registry?.AudioController?.StopPlayingSFX();
        Weather?.DisableRain();
        StartLoading(Home_SceneName);
    }

    private void StartLoading(string scene)
    {
        // Without a loading screen the scene is loaded directly. Otherwise the loading object gets
        // the scene name first and is switched on last, after the outcome and pause panels are
        // hidden.
        if (LoadingBG is null) { Runtime.Scenes.Load(scene); return; }
        var loader = LoadingBG.Get<KX_Loading>();
        if (loader is not null) loader.sceneName = scene;
        DisableAllNativeAdSources();
        LoadingBG.SetActive(true);
    }

    /// <summary>Hides the panels that host native-style advert views before a scene change.</summary>
    public void DisableAllNativeAdSources()
    {
        CompletePanel?.SetActive(false);
        FailPanel?.SetActive(false);
        PausePanel?.SetActive(false);
    }

    public string ToDualDigit(int x) => StaticVariables.ToDualDigit(x);

    protected override void OnDeactivated() => CancelAllScheduled();

    protected override void OnDestroyed()
    {
        CancelAllScheduled();
        // The next scene starts with a live screen.
        Runtime.GetService<Engine.Rendering.ScreenStill>()?.Hide();
    }
}
