/*
 * Turns a mode button press into either the level panel or the gameplay scene, using the panels
 * and scene name held by MainMenuController. Activation refreshes the progress labels from Prefs
 * and shortens the garage camera's view. ModePressed stores the mode id and then branches:
 * SwitchToLevelSelection waits behind the loading overlay until Loadingwait opens the levels,
 * while SwitchToGamePlay loads the scene at once.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>
/// The mode panel over the garage: each mode button hands its mode id here, which either opens the level
/// panel (career, parking, racing, obstacle) or starts the gameplay scene (free drive, open world).
/// </summary>
public sealed class ModesController : Behaviour
{
    public MainMenuController? MainMenuController;
    /// <summary>
    /// Used only for the list lengths; without it each length is 0 and the labels read like "3/0".
    /// </summary>
    public LevelSelectionController? LevelSelectionController;
    public SceneObject? SwipeInstPanel;
    public Text? CareerLabelValue_Txt, ParkingLabelValue_Txt, RacingLabelValue_Txt, ObstacleRushLabelValue_Txt, OpenWorldLabelValue_Txt;

    public const float GarageFarClip = 250f;
    public const float BehindPanelFarClip = 2f;

    protected override void OnActivated()
    {
        // The key is written as the hint is shown, so later activations skip it.
        if (!Prefs.HasKey("SwipeInstShowed"))
        {
            SwipeInstPanel?.SetActive(true);
            Prefs.SetInt("SwipeInstShowed", 1);
        }
        // Cuts off scenery beyond 2 units while the panel is up. The menu camera copies this far
        // clip while it rides, so the change reaches the screen; ModesBackPressed restores 250.
        if (MainMenuController?.GarageCam is { } cam) cam.FarClip = BehindPanelFarClip;
        var levels = LevelSelectionController;
        SetLabel(CareerLabelValue_Txt, StaticVariables.LevelsPrefs, levels?.LevelAttrData.Count ?? 0);
        SetLabel(ParkingLabelValue_Txt, StaticVariables.LevelsParkingPrefs, levels?.ParkingLevelAttrData.Count ?? 0);
        SetLabel(RacingLabelValue_Txt, StaticVariables.LevelsRacingPrefs, levels?.RacingLevelAttrData.Count ?? 0);
        SetLabel(ObstacleRushLabelValue_Txt, StaticVariables.LevelsObstaclePrefs, levels?.ObstacleLevelAttrData.Count ?? 0);
        if (OpenWorldLabelValue_Txt is not null)
            OpenWorldLabelValue_Txt.Value = Prefs.GetInt(StaticVariables.TotalRoutesOWPrefs).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"unlocked/levels"; a stored count past the end of the list reads as the whole list.</summary>
    public static string Progress(int unlocked, int length)
    {
        // An empty list skips the cap, since Math.Min would turn 3 unlocked into 0.
        var n = length > 0 ? Math.Min(unlocked, length) : unlocked;
        return n.ToString(CultureInfo.InvariantCulture) + "/" + length.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetLabel(Text? t, string key, int length)
    {
        if (t is not null) t.Value = Progress(Prefs.GetInt(key), length);
    }

    public void ModePressed(int modeid)
    {
        // Ids outside the six modes are not modes: nothing changes and the mode panel stays as it is.
        if (modeid is < 0 or > 5) return;
        StaticVariables.ModeID = modeid;
        SwipeInstPanel?.SetActive(false);
        MainMenuController?.ModesPanel?.SetActive(false);
        // Modes 2 and 3 have no level panel; 0, 1, 4 and 5 go through it.
        if (modeid is 2 or 3) SwitchToGamePlay();
        else SwitchToLevelSelection();
    }

    public void SwitchToLevelSelection()
    {
        MainMenuController?.Loading?.SetActive(true);
        // Adwait fires first despite being scheduled second, requesting the advert 0.3 s before
        // the overlay closes.
        Schedule(nameof(Loadingwait), 3.3f);
        Schedule(nameof(Adwait), 3f);
    }

    public void Adwait()
    {
        if (firebasecall.LevelSelection_Status) MaxAdsManager.Insatance?.ShowInterstitial("Level_selection");
    }

    public void Loadingwait()
    {
        MainMenuController?.Loading?.SetActive(false);
        MainMenuController?.LevelsPanel?.SetActive(true);
        MainMenuController?.ReEnableCashPanel();
    }

    public void SwitchToGamePlay()
    {
        MaxAdsManager.Insatance?.ShowInterstitial("Loading");
        MainMenuController?.Loading?.SetActive(true);
        // Without a linked menu, the default gameplay scene name is used.
        Runtime.Scenes.Load(MainMenuController?.GamePlaySceneName ?? GameHost.GamePlayScene);
    }

    public void ModesBackPressed()
    {
        SwipeInstPanel?.SetActive(false);
        // Both switches must precede SetUpCurrentActivePanelForAnim, which would otherwise find
        // ModesPanel still active and replay it instead of the garage.
        MainMenuController?.BusesPanel?.SetActive(true);
        MainMenuController?.ModesPanel?.SetActive(false);
        MainMenuController?.SetUpCurrentActivePanelForAnim();
        if (MainMenuController?.GarageCam is { } cam) cam.FarClip = GarageFarClip;
    }

    public void GameAdPressed(string url) => Platform.Device.OpenUrl(url);
}
