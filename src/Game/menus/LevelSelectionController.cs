/*
 * Drives the level panel from the mode and level ids kept in StaticVariables and the per-mode
 * unlock counts kept in Prefs. Activation runs DrawPanel, which reads the count, paints the mode's
 * buttons and shows the picked level's details without starting it. A pick goes through
 * SelectLevel to SetSelectedLevelDetails, which schedules LoadindWait if the level may start, and
 * that schedules PlayLevel, which loads the gameplay scene. The two Awarded methods reach
 * PlayLevel directly, without the delays. DrawPanel has to run before a pick, because the lock
 * tests use the count it stores in currentUnlockedLevel.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>
/// The level panel: the chosen mode's levels as buttons, unlocked or locked, the details of the picked level,
/// and the start of the gameplay scene with it. The first locked level can be unlocked by a rewarded advert,
/// and a locked level can be played once as a trial.
/// </summary>
public sealed class LevelSelectionController : Behaviour
{
    /// <summary>
    /// Claimed in DrawPanel, under the condition of MenuInstances.Claimable, and given up in
    /// OnDestroyed.
    /// </summary>
    public static LevelSelectionController? instance;

    public MainMenuController? MainMenuController;
    public ScrollRect? LevelScrollSnap_Career, LevelScrollSnap_Parking, LevelScrollSnap_Racing, LevelScrollSnap_Obstacle;
    public SceneObject? SwipeInstPanel;
    /// <summary>
    /// In these four lists the position is the zero-based StaticVariables.LevelID and is compared
    /// with the unlock count, so the entries have to stand in playing order.
    /// </summary>
    public List<LevelAttributes> LevelAttrData = new();
    public List<LevelAttributes> ParkingLevelAttrData = new();
    public List<LevelAttributes> RacingLevelAttrData = new();
    public List<LevelAttributes> ObstacleLevelAttrData = new();

    /// <summary>
    /// Colours, despite the names; DrawObstacleButtons paints button faces with these three, while
    /// DrawButtons keeps the faces' own colours.
    /// </summary>
    public Color UnlockedLevelSprite = new(0.20f, 0.25f, 0.33f);
    public Color LockedLevelSprite = new(0.13f, 0.15f, 0.19f);
    public Color SelectedLevelSprite = new(1f, 0.76f, 0.18f);
    /// <summary>
    /// Colours 1 to 3 serve the modes other than parking, 4 to 6 serve parking; DrawPanel picks one
    /// of the three at random.
    /// </summary>
    public Color FirstLockedLevel1 = new(0.93f, 0.45f, 0.15f);
    public Color FirstLockedLevel2 = new(0.78f, 0.30f, 0.62f);
    public Color FirstLockedLevel3 = new(0.16f, 0.60f, 0.78f);
    public Color FirstLockedLevel4 = new(0.24f, 0.70f, 0.42f);
    public Color FirstLockedLevel5 = new(0.90f, 0.35f, 0.30f);
    public Color FirstLockedLevel6 = new(0.45f, 0.40f, 0.85f);
    public Color FirstLockedLevel;

    public Text? LevelDetails_TitleTxt, LevelDescTxt, Star_1_ObjTxt, Star_2_ObjTxt, Star_3_ObjTxt;
    public Text? SubTitleTxt;
    public string subtitleCareer = "CAREER", subtitleParking = "PARKING", subtitleRacing = "NIGHT RACING", subtitleObstacle = "OBSTACLE RUSH";
    /// <summary>"Play once" (rewarded trial) button, offered while a locked level is picked.</summary>
    public SceneObject? TrialBtn;
    /// <summary>Line under the details saying whether the picked level starts or is locked.</summary>
    public Text? LevelStateTxt;

    /// <summary>
    /// A count, which makes it the index of the first locked level too: 3 means indexes 0 to 2 are
    /// open and index 3 is next. It can exceed the list's length when every level is open.
    /// </summary>
    public int currentUnlockedLevel;
    /// <summary>
    /// Button of the first locked level as found by DrawButtons, or null when the count leaves no
    /// level locked.
    /// </summary>
    public Button? currentLvlBtn;
    public int no;

    /// <summary>
    /// Each face's colour as it was before the first tint; RestoreFace fills it and reads it back.
    /// </summary>
    private readonly Dictionary<LevelAttributes, Color> _defaultFaces = new();

    /// <summary>Level buttons on one page of a scroll view.</summary>
    public int LevelsPerPage = 10;

    /// <summary>
    /// Seconds between picking a startable level and LoadindWait, during which another pick or the
    /// back button can still cancel the start.
    /// </summary>
    public const float StartDelay = 1.3f;

    protected override void OnActivated() => DrawPanel();

    /// <summary>The panel's levels of a mode (career 0, parking 1, racing 4, obstacle 5), or null.</summary>
    public List<LevelAttributes>? ListOf(int mode) => mode switch
    {
        0 => LevelAttrData,
        1 => ParkingLevelAttrData,
        4 => RacingLevelAttrData,
        5 => ObstacleLevelAttrData,
        _ => null,
    };

    /// <summary>The stored unlocked-level count's key of a mode, or null for modes without levels.</summary>
    public static string? CountKeyOf(int mode) => mode switch
    {
        0 => StaticVariables.LevelsPrefs,
        1 => StaticVariables.LevelsParkingPrefs,
        4 => StaticVariables.LevelsRacingPrefs,
        5 => StaticVariables.LevelsObstaclePrefs,
        _ => null,
    };

    /// <summary>
    /// Covers the same modes as ListOf and CountKeyOf; a new mode needs an arm in all three and in
    /// SubtitleOf.
    /// </summary>
    private ScrollRect? ScrollOf(int mode) => mode switch
    {
        0 => LevelScrollSnap_Career,
        1 => LevelScrollSnap_Parking,
        4 => LevelScrollSnap_Racing,
        5 => LevelScrollSnap_Obstacle,
        _ => null,
    };

    /// <summary>
    /// The last arm stands for mode 5: DrawPanel asks for a subtitle only after ListOf has returned
    /// a list, so other ids don't get here.
    /// </summary>
    private string SubtitleOf(int mode) => mode switch
    {
        0 => subtitleCareer,
        1 => subtitleParking,
        4 => subtitleRacing,
        _ => subtitleObstacle,
    };

    private void DrawPanel()
    {
        // Ends any earlier trial when the panel is drawn; PlayLevelOnce_Awarded sets the mark
        // again just before a trial loads.
        Prefs.SetInt(StaticVariables.LevelTrialAwardedPrefs, 0);
        if (MenuInstances.Claimable(instance, this)) instance = this;

        // Used as an index into the three-colour array below, so it must stay within 0 to 2.
        no = Runtime.Random.Range(0, 3);
        var faces = StaticVariables.ModeID != 1
            ? new[] { FirstLockedLevel1, FirstLockedLevel2, FirstLockedLevel3 }
            : new[] { FirstLockedLevel4, FirstLockedLevel5, FirstLockedLevel6 };
        FirstLockedLevel = faces[no];

        StaticVariables.isrewarded = false;
        // Hides all four scroll views first, so that a change of mode can't leave the previous
        // mode's levels on screen beside the new ones.
        foreach (var s in new[] { LevelScrollSnap_Career, LevelScrollSnap_Parking, LevelScrollSnap_Racing, LevelScrollSnap_Obstacle })
            s?.Owner.SetActive(false);

        var mode = StaticVariables.ModeID;
        var list = ListOf(mode);
        if (list is not null)
        {
            // A damaged store could hold 0; one level is always open.
            currentUnlockedLevel = Math.Max(1, Prefs.GetInt(CountKeyOf(mode)!, 1));
            if (mode != 5)
                foreach (var l in list) l.SelectedBackDropObject?.SetActive(false);
            // Shown before the scroll sequence starts, since that sequence pages this same view on
            // the next frame.
            ScrollOf(mode)?.Owner.SetActive(true);
            if (SubTitleTxt is not null) SubTitleTxt.Value = SubtitleOf(mode);
            if (mode == 5) DrawObstacleButtons(list); else DrawButtons(list);
            StartSequence(ScrollToSelected(mode), "ScrollToSelected");
            // LevelID may come from a mode with more levels, so it is clamped for display: 14 in a
            // list of 10 shows index 9. The stored LevelID stays as it is, and starting is false
            // because opening the panel is not a pick.
            ShowDetailsOf(list, Math.Clamp(StaticVariables.LevelID, 0, list.Count - 1), starting: false);
        }

        // The key's presence alone marks the swipe hint as seen, so the hint opens with the first
        // drawing of the panel and not on later ones.
        if (!Prefs.HasKey("SwipeInstShowedLevel"))
        {
            Prefs.SetInt("SwipeInstShowedLevel", 1);
            SwipeInstPanel?.SetActive(true);
        }
    }

    /// <summary>
    /// Redraws every button from scratch, because the same objects are reused with a new count each
    /// time the panel opens. With u = 3, indexes 0 to 2 are open, index 3 offers the advert and
    /// index 4 onwards shows the padlock.
    /// </summary>
    private void DrawButtons(List<LevelAttributes> list)
    {
        var u = currentUnlockedLevel;
        var s = StaticVariables.LevelID;
        // The highest unlocked level; a stored count beyond the list means every level is open.
        var highest = Math.Min(u, list.Count) - 1;
        currentLvlBtn = null;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // Has to come before the tint further down: the first pass records the untouched
            // colour, and later passes remove a tint from a level that has since been opened.
            RestoreFace(b);
            // Without this, each redraw would add one more advert listener to the first locked
            // level, and a level opened since would keep its old one.
            b.LevelButton?.OnClick.RemoveAllListeners();
            b.LevelNoTxt?.Owner.SetActive(true);
            b.UnlockLevelObj?.SetActive(false);
            if (b.LevelNoTxt is not null) b.LevelNoTxt.Value = b.levelID.ToString(CultureInfo.InvariantCulture);
            if (i < u) b.lockImage?.SetActive(false);
            // While LevelID lies in the list, the backdrop goes to the highest open level; a later
            // pick moves it to the picked one.
            if (i == s)
            {
                b.lockImage?.SetActive(false);
                if (highest >= 0) list[highest].SelectedBackDropObject?.SetActive(true);
            }
            // The next level to open carries the advert mark and a tint instead of the padlock. No
            // button matches when the count reaches the list's length.
            if (i == u)
            {
                b.lockImage?.SetActive(false);
                if (b.LevelBtnsImg is not null) b.LevelBtnsImg.Color = FirstLockedLevel;
                b.UnlockLevelObj?.SetActive(true);
                // Makes SetSelectedLevelDetails refuse to start levels at or beyond the unlock
                // count.
                StaticVariables.IsLevelRewadAd = true;
                // The advert method takes the 1-based number, so index 3 is passed on as 4.
                var number = u + 1;
                currentLvlBtn = b.LevelButton;
                currentLvlBtn?.OnClick.AddListener(() => Show_UnlockLevel_RewardedAd(number));
            }
            if (i > u) b.lockImage?.SetActive(true);
            // StoredStars is asked by zero-based index; a locked level passes 0, which hides its
            // star row.
            b.ShowStars(i < u ? LevelCompleteController.StoredStars(StaticVariables.ModeID, i) : 0);
        }
    }

    /// <summary>
    /// Shows state through face colours rather than through DrawButtons' advert listener, and
    /// leaves currentLvlBtn alone.
    /// </summary>
    private void DrawObstacleButtons(List<LevelAttributes> list)
    {
        var u = currentUnlockedLevel;
        var s = StaticVariables.LevelID;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            b.UnlockLevelObj?.SetActive(false);
            if (b.LevelNoTxt is not null) b.LevelNoTxt.Value = b.levelID.ToString(CultureInfo.InvariantCulture);
            if (i < u) { SetFace(b, UnlockedLevelSprite); b.LevelNoTxt?.Owner.SetActive(true); }
            if (i == s)
            {
                SetFace(b, SelectedLevelSprite);
                b.LevelNoTxt?.Owner.SetActive(true);
                b.SelectedBackDropObject?.SetActive(true);
            }
            if (i == u)
            {
                b.lockImage?.SetActive(false);
                SetFace(b, FirstLockedLevel);
                b.UnlockLevelObj?.SetActive(true);
            }
            if (i >= u) SetFace(b, LockedLevelSprite);
            b.ShowStars(i < u ? LevelCompleteController.StoredStars(StaticVariables.ModeID, i) : 0);
        }
    }

    /// <summary>
    /// First call for a button stores its colour, later calls put that colour back. Calling it for
    /// the first time after a tint would store the tint as the default.
    /// </summary>
    private void RestoreFace(LevelAttributes b)
    {
        if (b.LevelBtnsImg is null) return;
        if (_defaultFaces.TryGetValue(b, out var c)) b.LevelBtnsImg.Color = c;
        else _defaultFaces[b] = b.LevelBtnsImg.Color;
    }

    private static void SetFace(LevelAttributes b, Color c)
    {
        if (b.LevelBtnsImg is not null) b.LevelBtnsImg.Color = c;
    }

    /// <summary>Brings the page with the current level into view once the panel has been laid out.</summary>
    private IEnumerable<Wait> ScrollToSelected(int mode)
    {
        yield return Wait.NextFrame;
        var scroll = ScrollOf(mode);
        var list = ListOf(mode);
        // An empty list must stop here, because Math.Clamp throws when its upper bound, here -1,
        // is below its lower one.
        if (scroll is null || list is null || list.Count == 0) yield break;
        // Keeps a page size of 0 from causing a division by zero.
        var perPage = Math.Max(1, LevelsPerPage);
        // Integer division gives the zero-based page: LevelID 13 with 10 per page goes to page 1.
        scroll.GoToPage(Math.Clamp(StaticVariables.LevelID, 0, list.Count - 1) / perPage, animate: false);
    }

    /// <summary>
    /// Takes the 1-based number and stores the zero-based index, so 4 becomes LevelID 3.
    /// </summary>
    public void SelectLevel(int levelID)
    {
        StaticVariables.LevelID = levelID - 1;
        SetSelectedLevelDetails();
    }

    /// <summary>
    /// Works on the LevelID already stored; a mode without levels or an index outside the list
    /// leaves the panel and any pending start untouched.
    /// </summary>
    public void SetSelectedLevelDetails()
    {
        var mode = StaticVariables.ModeID;
        var list = ListOf(mode);
        if (list is null) return;
        var id = StaticVariables.LevelID;
        if (id < 0 || id >= list.Count) return;

        // Clears every highlight before setting one, so exactly the picked level ends up marked.
        foreach (var l in list)
        {
            l.SelectedBackDropObject?.SetActive(false);
            if (l.Shine is { } sh) sh.Enabled = false;
        }
        var item = list[id];
        item.SelectedBackDropObject?.SetActive(true);
        if (item.Shine is { } shine) shine.Enabled = false;

        // A newer pick replaces a start already under way: the level that loads is always the last one picked.
        CancelScheduled(nameof(LoadindWait));
        // Both stages need cancelling: once LoadindWait has run, the pending call is PlayLevel.
        CancelScheduled(nameof(PlayLevel));
        // Obstacle levels start whatever the count says. In the other modes, with the flag set and
        // a count of 3, index 2 starts while index 3 only shows its details.
        var starts = mode == 5 || !StaticVariables.IsLevelRewadAd || id < currentUnlockedLevel;
        ShowDetailsOf(list, id, starts);
        if (starts) Schedule(nameof(LoadindWait), StartDelay);
    }

    /// <summary>
    /// The caller guarantees that id lies within the list. The starting flag changes only the state
    /// line, never the schedule.
    /// </summary>
    private void ShowDetailsOf(List<LevelAttributes> list, int id, bool starting)
    {
        var item = list[id];
        if (LevelDetails_TitleTxt is not null) LevelDetails_TitleTxt.Value = item.LevelTitle;
        if (LevelDescTxt is not null) LevelDescTxt.Value = item.LevelDesc;
        if (Star_1_ObjTxt is not null) Star_1_ObjTxt.Value = item.Star_1_Obj;
        if (Star_2_ObjTxt is not null) Star_2_ObjTxt.Value = item.Star_2_Obj;
        if (Star_3_ObjTxt is not null) Star_3_ObjTxt.Value = item.Star_3_Obj;
        // Mirrors the lock rule used for starting, so obstacle mode offers no trial button and
        // shows no locked text.
        var locked = StaticVariables.ModeID != 5 && id >= currentUnlockedLevel;
        TrialBtn?.SetActive(locked);
        if (LevelStateTxt is not null)
            LevelStateTxt.Value = starting ? "Starting..."
                : locked ? (id == currentUnlockedLevel ? "Locked: watch a video to unlock it" : "Locked: finish the levels before it")
                : "Tap the level to start it";
    }

    /// <summary>
    /// Second stage of a start: asks for the interstitial and loads 0.2 s later, about 1.5 s after
    /// the pick in all.
    /// </summary>
    public void LoadindWait()
    {
        MaxAdsManager.Insatance?.ShowInterstitial("Loadingad");
        Schedule(nameof(PlayLevel), 0.2f);
    }

    /// <summary>
    /// Swaps the menu's panels for the loading overlay before asking for the scene. Without a menu
    /// controller it still loads, using GameHost's scene name.
    /// </summary>
    public void PlayLevel()
    {
        var menu = MainMenuController;
        menu?.MainPanel?.SetActive(false);
        menu?.ModesPanel?.SetActive(false);
        menu?.LevelsPanel?.SetActive(false);
        SwipeInstPanel?.SetActive(false);
        menu?.Loading?.SetActive(true);
        Runtime.Scenes.Load(menu?.GamePlaySceneName ?? GameHost.GamePlayScene);
    }

    /// <summary>
    /// Expects the 1-based number. The level is still locked when SelectLevel runs, so that call
    /// shows its details and schedules no start; the start comes from UnlockLevel_Awarded.
    /// </summary>
    public void Show_UnlockLevel_RewardedAd(int index)
    {
        Data_QZ.AdType = 5;
        RewardedAdsController.Instance?.ShowRewardedAd("Unlock_Level" + index.ToString(CultureInfo.InvariantCulture));
        SelectLevel(index);
    }

    /// <summary>
    /// Stores LevelID directly instead of calling SelectLevel, so no delayed start is scheduled
    /// beside the advert. The placement name uses the zero-based index: level 3 gives
    /// "Trial_Level2".
    /// </summary>
    public void Show_PlayLevelOnce_RewardedAd(int index)
    {
        // Stays 0 unless PlayLevelOnce_Awarded runs, so an advert that brings no award leaves no
        // trial mark.
        Prefs.SetInt(StaticVariables.LevelTrialAwardedPrefs, 0);
        Data_QZ.AdType = 11;
        StaticVariables.LevelID = index - 1;
        RewardedAdsController.Instance?.ShowRewardedAd("Trial_Level" + StaticVariables.LevelID.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The trial button plays the level picked at the moment it is pressed.</summary>
    public void TrialSelectedLevel() => Show_PlayLevelOnce_RewardedAd(StaticVariables.LevelID + 1);

    /// <summary>The first locked level's advert was watched: open it and start it.</summary>
    public void UnlockLevel_Awarded()
    {
        StaticVariables.isrewarded = true;
        Runtime.Clock.TimeScale = 1f;
        DrawPanel();
        PlayLevel();
        if (CountKeyOf(StaticVariables.ModeID) is { } key) Prefs.SetInt(key, Prefs.GetInt(key) + 1);
    }

    /// <summary>A trial advert was watched: the level plays once, and its completion opens nothing.</summary>
    public void PlayLevelOnce_Awarded()
    {
        Runtime.Clock.TimeScale = 1f;
        // Written before PlayLevel, so the mark is in the store when the scene load is requested.
        Prefs.SetInt(StaticVariables.LevelTrialAwardedPrefs, 1);
        PlayLevel();
    }

    /// <summary>Adds one unlocked level to a mode numbered 1 career, 2 parking, 3 racing, 4 obstacle.</summary>
    public void UnlockLevel(int mode)
    {
        // This numbering differs from ModeID: 4 means obstacle here, but racing in ListOf and
        // CountKeyOf. Any other number changes nothing.
        var key = mode switch
        {
            1 => StaticVariables.LevelsPrefs,
            2 => StaticVariables.LevelsParkingPrefs,
            3 => StaticVariables.LevelsRacingPrefs,
            4 => StaticVariables.LevelsObstaclePrefs,
            _ => null,
        };
        if (key is not null) Prefs.SetInt(key, Prefs.GetInt(key) + 1);
    }

    /// <summary>
    /// Cancels both start stages first; otherwise a level picked just before would load while the
    /// player is going back. Loadingwait finishes the return after 3 s under the loading overlay.
    /// </summary>
    public void LevelSelectionBackPressed()
    {
        CancelScheduled(nameof(LoadindWait));
        CancelScheduled(nameof(PlayLevel));
        SwipeInstPanel?.SetActive(false);
        MainMenuController?.Loading?.SetActive(true);
        MaxAdsManager.Insatance?.ShowInterstitial("LevelSelection_Back");
        Schedule(nameof(Loadingwait), 3f);
    }

    public void Loadingwait()
    {
        var menu = MainMenuController;
        menu?.Loading?.SetActive(false);
        menu?.LevelsPanel?.SetActive(false);
        menu?.ModesPanel?.SetActive(false);
        // Switched off and on again so that the mode panel is activated afresh even if it was
        // already open beneath.
        menu?.ModesPanel?.SetActive(true);
        menu?.ReEnableCashPanel();
    }

    protected override void OnDestroyed()
    {
        // Clears the reference only if it is this object's own, so destroying a second controller
        // leaves the current one registered.
        if (instance == this) instance = null;
    }
}
