/*
 * Takes the HUD from the end of driving to the next step: a fuel offer, a revive, a level or route
 * completion, or the way back to the menu. Fuel and revive open their panels after a short delay,
 * and ContinueDone reverses the fuel stop once the reward arrives. Completions run as timed
 * sequences that switch controls, canvases, camera and panels in a fixed order. The
 * _completionStarted flag ties them to the per-frame watch, so that the watch does not start a
 * completion that is already under way. Next then decides which level the menu will select.
 */
using Engine.Core;
using Engine.Kits.Vehicles;
using Engine.Physics;

namespace BusGame;

/// <summary>The level-end side of the HUD: fuel continue offer, revive, pre-complete banners, completion, next.</summary>
public sealed partial class UIController
{
    // ---- out of fuel: the continue offer --------------------------------------------------------

    public void ShowFailPanel_OutOfFuelNew()
    {
        // Declining the offer shows the fail panel; it says why.
        SetFailReason(FailReasons.OutOfFuel);
        // Set before the half-second delay, because WatchForScriptedCompletion ignores
        // LevelCompleted while the level counts as failed.
        StaticVariables.LevelFailed = true;
        SetControls(false);
        Schedule(nameof(ShowFailPanelNew), 0.5f);
    }

    public void ShowFailPanelNew()
    {
        SetBothCanvases(false);
        StopSeatbeltSources();
        Registry?.GameManager?.passangersound?.SetActive(false);
        SetMainCamera(false);
        if (StaticVariables.isRaining) Weather?.SetRainSoundsMuted(true);
        // The panel is activated before the fuel hook runs; without a hook the offer still
        // appears.
        NewFuelPanel?.SetActive(true);
        Fuel?.NewFuelFilling();
    }

    /// <summary>Asks for the fuel advert; the reward (kind 18) arrives later as <see cref="ContinueDone"/>.</summary>
    public void Continue()
    {
        Data_QZ.AdType = 18;
        // Only the request is made here. The fuel panel stays open and the level stays failed
        // until ContinueDone runs.
        if (RewardedAdsController.Instance is { } ads) ads.ShowRewardedAd("FuelFill");
        else Log.Info("Rewarded advert 'FuelFill' requested; no advert controller, nothing is granted.");
    }

    public void ContinueDone()
    {
        Runtime.Clock.TimeScale = 1f;
        SetControls(true);
        StaticVariables.Paused = false;
        // Cleared so that the run counts as live again; while it is set, the completion watch
        // cannot finish the level.
        StaticVariables.LevelFailed = false;
        SetBothCanvases(true);
        SetMainCamera(true);
        var bus = Registry?.GameManager?.CurrentBus;
        // A kinematic body is not moved by forces, so the bus could not drive off until this is
        // cleared. The driver input is enabled with it, since both are needed to drive.
        if (bus?.Get<RigidBody>() is { } body) body.Kinematic = false;
        if (bus?.Get<DriverInput>() is { } input) input.Enabled = true;
        if (StaticVariables.isRaining)
        {
            Weather?.SetRainSoundsMuted(false);
            Weather?.ResetRainCams();
        }
        SetBusAudio(true);
        NewFuelPanel?.SetActive(false);
    }

    public void nothanks()
    {
        NewFuelPanel?.SetActive(false);
        ShowFailPanel();
    }

    // ---- revive ---------------------------------------------------------------------------------

    public void ShowRevivePanel_SignalBreak()
    {
        SetControls(false);
        Schedule(nameof(ShowRevivePanel), 0.5f);
    }

    public void ShowRevivePanel()
    {
        SetBothCanvases(false);
        SetMainCamera(false);
        RevivePanel?.SetActive(true);
    }

    // ---- completion -----------------------------------------------------------------------------

    private void ShowBanner(SceneObject? banner)
    {
        // Both banners share one panel, so both are switched off before the wanted one is shown; a
        // null banner leaves the panel without either.
        PreComplete_LevelComplete?.SetActive(false);
        PreComplete_RouteComplete?.SetActive(false);
        banner?.SetActive(true);
    }

    public void ShowPreCompleteLevel()
    {
        ShowBanner(PreComplete_LevelComplete);
        PreCompletePanel?.SetActive(true);
    }

    public void ShowLevelCompletePanel(string compInst, bool ShowPreComplete)
    {
        // Set before the sequence starts, since its first step waits half a second and the watch
        // in OnFrame would otherwise start a second completion during that time.
        _completionStarted = true;
        Fade.Instance?.TriggerFadeInOut();
        if (LvlCompText is not null) LvlCompText.Value = compInst;
        if (Sfx is { } sfx) sfx.PlayThisOneShot(sfx.CrowdCheer_SFX);
        if (ShowPreComplete) StartSequence(ShowCompletePanelWithPreComp(), nameof(ShowCompletePanelWithPreComp));
        else StartSequence(ShowCompletePanel(), nameof(ShowCompletePanel));
    }

    private IEnumerable<Wait> ShowCompletePanelWithPreComp()
    {
        yield return Wait.ForSeconds(0.5f);
        SetControls(false);
        // The level is unlocked before the banner's wait, so the unlock does not depend on the
        // sequence reaching its end.
        Registry?.GameManager?.UnlockLevel();
        SetBothCanvases(false);
        ShowBanner(PreComplete_LevelComplete);
        StopSeatbeltSources();
        PreCompletePanel?.SetActive(true);
        yield return Wait.ForSeconds(PreCompPaneltime);
        // The camera stays on during the banner and goes off only when the complete panel takes
        // over the screen.
        SetMainCamera(false);
        CompletePanel?.SetActive(true);
        Weather?.DisableRain();
        PreCompleteCanvas?.SetActive(false);
        Registry?.GameManager?.passangersound?.SetActive(false);
        if (Prefs.GetInt("RATEUSCONTER") == 0) Rateuspanel?.SetActive(true);
    }

    private IEnumerable<Wait> ShowCompletePanel()
    {
        yield return Wait.ForSeconds(0.5f);
        SetControls(false);
        Registry?.GameManager?.UnlockLevel();
        SetBothCanvases(false);
        SetMainCamera(false);
        var mode = ModeName(StaticVariables.ModeID);
        // Reported only for modes that have a name, with the level counted from 1: LevelID 0 is
        // sent as 1.
        if (mode is not null) AnalyticsManager.instance?.ProgressionEvent(AnalyticsManager.eventType.LevelComplete, mode, StaticVariables.LevelID + 1);
        CompletePanel?.SetActive(true);
        Weather?.DisableRain();
        PreCompleteCanvas?.SetActive(false);
        if (Prefs.GetInt("RATEUSCONTER") == 0) Rateuspanel?.SetActive(true);
    }

    private bool _completionStarted;

    /// <summary>
    /// Test hook for automation: only the complete panel's summary sets <c>LevelCompleted</c>, so when it turns
    /// true while no completion is under way, a script set it, and the run finishes as a level script would
    /// finish it at its goal. Whatever else completed the run (a shown complete or pre-complete panel) stops
    /// the watch, so a run never completes twice.
    /// </summary>
    private void WatchForScriptedCompletion()
    {
        if (_completionStarted) return;
        // ActiveSelf looks at the panel's own switch, so a panel that was turned on under a hidden
        // parent also ends the watch.
        if (CompletePanel is { ActiveSelf: true } || PreCompletePanel is { ActiveSelf: true })
        {
            _completionStarted = true;
            return;
        }
        if (StaticVariables.LevelCompleted && !StaticVariables.LevelFailed) ShowLevelCompletePanel("Well driven!", false);
    }

    // ---- open-world route complete --------------------------------------------------------------

    public void ShowRouteCompletedPanel() => StartSequence(ShowRouteCompletePanelWithPreComp(), nameof(ShowRouteCompletePanelWithPreComp));

    private IEnumerable<Wait> ShowRouteCompletePanelWithPreComp()
    {
        // Unlike the level sequences, this one starts without a wait and leaves canvases and
        // camera on, because open-world driving goes on after the panel is closed.
        SetControls(false);
        ShowBanner(PreComplete_RouteComplete);
        PreCompletePanel?.SetActive(true);
        yield return Wait.ForSeconds(PreCompPaneltime);
        RouteCompletedPanel?.SetActive(true);
        if (Prefs.GetInt("RATEUSCONTER") == 0) Rateuspanel1?.SetActive(true);
        PreCompletePanel?.SetActive(false);
    }

    public void RouteCompletedPanelContinue()
    {
        PreCompletePanel?.SetActive(false);
        RouteCompletedPanel?.SetActive(false);
        ControlsBackOn();
        Prefs.SetInt("Tutorial_NoAd", 0);
        StaticVariables.AdCountStart = true;
    }

    // ---- next -----------------------------------------------------------------------------------

    /// <summary>Back to the menu, which opens the mode's level list with the next level selected.</summary>
    public void Next()
    {
        StaticVariables.PassangerCount = false;
        // This branch goes home before the level is advanced, so LevelID and the menu flags keep
        // their values.
        if (Prefs.GetInt(StaticVariables.LevelTrialAwardedPrefs) == 1)
        {
            Home();
            return;
        }
        Engine.Audio.AudioMixer.Of(Runtime).MasterVolume = 0f;
        PreCompletePanel?.SetActive(false);

        var mode = StaticVariables.ModeID;
        // Mode 2 is marked done straight away and mode 3 changes neither flag nor level. Other
        // modes compare with their last index: with 10 levels, LevelID 4 becomes 5, while 9 stays
        // and marks the mode done.
        if (mode == 2) StaticVariables.CameFromGamePlay_Next_ModeDone = true;
        else if (mode != 3)
        {
            var last = LastLevelIndex(mode);
            if (StaticVariables.LevelID == last) StaticVariables.CameFromGamePlay_Next_ModeDone = true;
            else StaticVariables.LevelID += 1;
        }

        SetBothCanvases(false);
        StaticVariables.AdCountStart = true;
        Sfx?.StopPlayingSFX();
        Weather?.DisableRain();
        DisableAllNativeAdSources();
        // The loading screen and the LevelSelection flag are set before Home, which is the last
        // step because it leaves the level.
        LoadingBG?.SetActive(true);
        StaticVariables.LevelSelection = true;
        Home();
    }

    /// <summary>The last level index of a mode with a level list; the obstacle count is kept on the HUD.</summary>
    private int LastLevelIndex(int mode)
    {
        if (mode == 5)
        {
            // Here the call itself lowers the stored count: 10 becomes 9 and is returned, and a
            // second call would return 8. Call it once per finished level and keep the result, as
            // Next does.
            total_Levels -= 1;
            return total_Levels;
        }
        var gm = Registry?.GameManager;
        var holder = mode switch
        {
            0 => gm?.LevelsParent,
            1 => gm?.ParkingLevelsParent,
            4 => gm?.RacingLevelsParent,
            _ => null,
        };
        // A missing holder or list counts as 0 levels and gives -1, which no LevelID from 0 up
        // equals, so Next then advances the level.
        var count = holder?.Get<Levels>()?.LevelsPrefabs.Count ?? 0;
        return count - 1;
    }
}
