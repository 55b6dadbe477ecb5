using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>
/// Loading screen: loads a scene asynchronously behind a progress bar and switches only once the visibly
/// smoothed bar has reached its end. It runs on real time: a level that slows or freezes the game on a timer
/// must not freeze the way out with it.
/// </summary>
public sealed class KX_Loading : Behaviour
{
    public static KX_Loading? instance;

    public SceneObject? loadingPanel;
    public Text? m_loadingText;
    public Image? m_loadingFiller;
    public string sceneName = "";
    public bool AllowLerp;
    public float nLerp;
    public float speedFactor = 1f;
    public bool m_autoSceneActivation = true;
    public bool m_showLoadingPanel = true;
    public float progress;
    /// <summary>
    /// Set when the bar reaches its end, so the finishing block in OnFrame runs once per
    /// activation; OnActivated clears it.
    /// </summary>
    public bool onceFlag;
    public SceneLoad? asyncOperation;

    protected override void OnCreate() => instance = this;

    protected override void OnActivated()
    {
        asyncOperation = null;
        onceFlag = false;
        Runtime.Clock.TimeScale = 1f;
        nLerp = 0f;
        if (m_loadingFiller is not null) m_loadingFiller.FillAmount = 0f;
        SetLabel("0 %");
        progress = 0f;
        StartSequence(Loading(0f), "Loading");
    }

    public void loadNextScene() => StartSequence(Loading(0f), "Loading");

    public void loadNextScene(float timeExtra) => StartSequence(Loading(timeExtra), "Loading");

    /// <summary>
    /// Releases the held load by hand; this is the way on when m_autoSceneActivation is false.
    /// Before the load has started it does nothing.
    /// </summary>
    public void sceneActivateNow()
    {
        if (asyncOperation is not null) asyncOperation.AllowActivation = true;
    }

    private IEnumerable<Wait> Loading(float initialDelay)
    {
        if (m_showLoadingPanel) loadingPanel?.SetActive(true);
        yield return Wait.ForRealSeconds(initialDelay);
        yield return Wait.NextFrame;
        AllowLerp = true;
        asyncOperation = Runtime.Scenes.LoadAsync(sceneName);
        asyncOperation.AllowActivation = false;
        while (true)
        {
            if (asyncOperation.IsDone) yield break;
            if (asyncOperation.Progress >= 0.89f)
            {
                yield return Wait.ForRealSeconds(0.1f);
                progress = 1.05f;
                yield return Wait.NextFrame;
            }
            else
            {
                progress = asyncOperation.Progress;
                yield return Wait.NextFrame;
            }
        }
    }

    protected override void OnFrame()
    {
        if (!AllowLerp) return;
        var dt = Runtime.Clock.UnscaledDeltaTime;
        nLerp = GameMath.Lerp(nLerp, progress, dt * speedFactor);
        var fill = m_loadingFiller?.FillAmount ?? 0f;
        fill = GameMath.Lerp(fill, nLerp, dt * speedFactor / 1.5f);
        if (m_loadingFiller is not null) m_loadingFiller.FillAmount = fill;
        SetLabel(GameMath.CeilToInt(fill * 100f) + " %");
        if (fill > 0.995f && !onceFlag)
        {
            progress = 1.05f;
            AllowLerp = false;
            onceFlag = true;
            SetLabel("100 %");
            if (m_loadingFiller is not null) m_loadingFiller.FillAmount = 1f;
            if (m_autoSceneActivation && asyncOperation is not null) asyncOperation.AllowActivation = true;
        }
    }

    private string _lastLabel = "";

    private void SetLabel(string s)
    {
        // OnFrame calls this every frame, so an unchanged label is not written again. With no text
        // assigned nothing is remembered either, and a text assigned later still gets its label.
        if (m_loadingText is null || s == _lastLabel) return;
        _lastLabel = s;
        m_loadingText.Value = s;
    }
}

/// <summary>Loading-screen decoration: a first tip, then a fade to a picture and a second tip.</summary>
public sealed class loadingspritechange : Behaviour
{
    public List<string> imgs = new();
    public Image? bg;
    public SceneObject? fadein;
    public List<string> tips = new();
    public Text? showText;

    protected override void OnFirstFrame()
    {
        if (showText is not null && tips.Count > 0) showText.Value = tips[0];
        Schedule(nameof(changeimg), 3f);
    }

    /// <summary>
    /// Counted from this call, the overlay shows at 0 s, picture and tip change at 0.5 s and the
    /// overlay goes at 1 s, so the change happens while it is up.
    /// </summary>
    public void changeimg()
    {
        fadein?.SetActive(true);
        Schedule(nameof(fadeoff), 1f);
        Schedule(nameof(imgchange), 0.5f);
    }

    public void imgchange()
    {
        if (bg is not null && imgs.Count > 0) bg.Sprite = imgs[Runtime.Random.Range(0, imgs.Count)];
        // With a single tip the first one stays.
        if (showText is not null && tips.Count > 1) showText.Value = tips[1];
    }

    public void fadeoff() => fadein?.SetActive(false);
}

/// <summary>Shows the stored cash balance on its labels.</summary>
public sealed class CashController : Behaviour
{
    public static CashController? Instance;
    public List<Text?> CashTexts = new();

    protected override void OnCreate() => Instance = this;

    protected override void OnFirstFrame() => UpdateCashDisplay();

    public void UpdateCashDisplay()
    {
        // Written as characters: a coin changes the balance in the middle of a drive.
        var cash = Prefs.GetInt(StaticVariables.CashPrefs);
        foreach (var t in CashTexts)
            t?.SetNumber(cash);
    }

    protected override void OnDestroyed()
    {
        // Another controller may have taken the slot in its OnCreate; only the current holder
        // clears it.
        if (Instance == this) Instance = null;
    }
}

/// <summary>Hides the menu's cash panel a quarter of a second after it opens.</summary>
public sealed class cashfalse : Behaviour
{
    public SceneObject? CashPanel;

    protected override void OnActivated() => Schedule(nameof(Wait), 0.25f);

    public void Wait()
    {
        // A panel assigned here wins; otherwise the main menu's panel is looked up when the timer
        // fires.
        var panel = CashPanel ?? MainMenuController.instance?.CashPanel;
        panel?.SetActive(false);
    }
}
