using System.Numerics;
using Engine.Core;
using Engine.Kits.Waypoints;
using Engine.UI;

namespace BusGame;

/// <summary>An opponent's pace for one race: the seconds its whole path takes, drawn once between its bounds.</summary>
public sealed class AIRaceAttributes : Behaviour
{
    public float RaceLapTime_Min = 100f;
    public float RaceLapTime_Max = 120f;
    public float currentRaceLaptime;
    public bool Drawn { get; private set; }

    protected override void OnFirstFrame() => Draw();

    /// <summary>Draws the race value once; later calls keep it.</summary>
    public float Draw()
    {
        if (Drawn) return currentRaceLaptime;
        Drawn = true;
        var lo = MathF.Min(RaceLapTime_Min, RaceLapTime_Max);
        var hi = MathF.Max(RaceLapTime_Min, RaceLapTime_Max);
        currentRaceLaptime = lo + (hi - lo) * Runtime.Random.Value;
        return currentRaceLaptime;
    }
}

/// <summary>
/// A night race against computer-driven buses. The bus starts on the grid; once the player starts the engine a
/// countdown holds everyone, then the opponents run their racing lines at the pace each drew for this race.
/// Checkpoints show one at a time in course order and the finish only after the last one. The player wins by
/// crossing the finish with every checkpoint passed; any opponent reaching the end of its line first loses the
/// race, and so does the clock running out.
/// </summary>
public sealed class RacingLevelControl : Behaviour, IRaceCheckpoints
{
    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;
    public GameManager? GameManager;
    public SceneObject? CurrentBus;

    public int Minutes = 4;
    public int Seconds;
    public int CashReward = 600;
    public string ObjStar_1 = "Win the race";
    public string ObjStar_2 = "Finish within 03:00";
    public string ObjStar_3 = "Reach 70 km/h";
    public Transform? BusStartPos;
    public SceneObject? LevelStartAnim;
    public SceneObject? CheckPointsParentObject;
    public SceneObject? FinishParkingObject;
    public int totalCheckPoints;
    public List<SceneObject> OpponentList = new();
    public Transform? HPWin_Pos;
    public Template? HPWin_Prefab;
    public string LevelStartInst = "";
    public string ifRainStartInst = "It is raining: the road is slippery. ";
    public string LevelCompleteInst = "You won the race!";
    public SceneObject? HappyPasWin;
    public bool RaceWon;
    public bool RaceStarted { get; private set; }
    public AIComponents?[] AIComponents = [];
    public AIRaceAttributes?[] AIRaceAttributes = [];
    /// <summary>Where the opponents and the player are along the course, for the position shown on the HUD.</summary>
    public RaceCourse? Course;

    /// <summary>The player's place in the race (1 = leading), worked out every frame from the progress along the course.</summary>
    public int Position { get; private set; } = 1;

    private Text? _positionText;
    private SceneObject? _positionPanel;
    private int _shownPosition = -1;
    private int _playerHint;
    private int[] _opponentHints = [];

    public SceneObject? CheckPointsParent => CheckPointsParentObject;
    public SceneObject? FinishParking => FinishParkingObject;
    public IReadOnlyList<SceneObject> Opponents => OpponentList;

    protected override void OnCreate()
    {
        ReferenceManagerInstance = ReferenceManager.Instance;
        UIController = ReferenceManagerInstance?.UIController;
        GameManager = ReferenceManagerInstance?.GameManager;
        CurrentBus = GameManager?.CurrentBus;
        if (BusStartPos is not null) GameManager?.SetBusPosition(BusStartPos);
        // No bus stops in a race, and the streets are closed to traffic: the rivals keep to their lines and
        // could neither give way nor be given way to.
        GameManager?.BusStopControl?.SetActive(false);
        GameManager?.traffic?.SetActive(false);
        CurrentBus?.Get<BusComponents>()?.RacePosIndicator?.SetActive(true);
        CurrentBus?.SetActive(true);
        UIController?.AnimSkipButton?.OnClick.AddListener(OnAnimSkipPressed);
        if (ReferenceManagerInstance?.EngineStarter is { } starter) starter.OnEngineStartEvent.AddListener(OnEngineStart);
        StaticVariables.LevelCashReward = CashReward;
        StaticVariables.totalCheckPoints = totalCheckPoints;
        StaticVariables.currentCheckPoints = 0;
        UIController?.UpdateCheckPointCounter();
        UIController?.CheckPointPanel?.SetActive(true);
        if (HPWin_Prefab is not null && HPWin_Pos is not null)
        {
            HappyPasWin = SceneObject.Instantiate(HPWin_Prefab, Transform);
            HappyPasWin.Transform.SetPositionAndRotation(HPWin_Pos.Position, HPWin_Pos.Rotation);
            HappyPasWin.SetActive(false);
        }
        foreach (var opponent in OpponentList)
            if (opponent.Get<WaypointMover>() is { } mover) mover.ReachedEnd.AddListener(OnLevelFail);
        BuildPositionPanel();
        if (LevelStartAnim is null) OnStartAnimComplete();
        else LevelStartAnim.SetActive(true);
    }

    protected override void OnFirstFrame()
    {
        GameManager?.SetAllFuelTrigger(false);
        RaceWon = false;
        // Each opponent draws its pace, and the grid is filled fastest first so no opponent runs into the
        // back of a slower one on the same line.
        AIRaceAttributes = new AIRaceAttributes?[OpponentList.Count];
        for (var i = 0; i < OpponentList.Count; i++)
        {
            AIRaceAttributes[i] = OpponentList[i].Get<AIRaceAttributes>();
            AIRaceAttributes[i]?.Draw();
        }
        Course?.PlaceOnGrid(OpponentList, AIRaceAttributes);
        _opponentHints = new int[OpponentList.Count];
        UIController?.SetAndStartTimer(Minutes, Seconds);
    }

    public void OnStartAnimComplete()
    {
        if (StaticVariables.isRaining) LevelStartInst = ifRainStartInst + LevelStartInst;
        UIController?.AnimSkipButton?.Owner.SetActive(false);
        UIController?.ShowObjectivePanel(LevelStartInst, ObjStar_1, ObjStar_2, ObjStar_3, 0.5f);
        GetAIComponents();
    }

    public void OnAnimSkipPressed()
    {
        if (LevelStartAnim is null || !LevelStartAnim.ActiveSelf) return;
        LevelStartAnim.Get<AnimCamContoller>()?.CancelAllScheduled();
        LevelStartAnim.SetActive(false);
    }

    public void GetAIComponents()
    {
        AIComponents = new AIComponents?[OpponentList.Count];
        for (var i = 0; i < OpponentList.Count; i++)
            AIComponents[i] = OpponentList[i].Get<AISkinController>()?.currentAIBusSkin?.Get<AIComponents>();
    }

    /// <summary>The player started the engine: everyone holds for the countdown, the opponents' engines smoke.</summary>
    public void OnEngineStart()
    {
        if (RaceStarted || IsScheduled(nameof(OnRaceCountDownTimerComplete))) return;
        if (AIComponents.Length != OpponentList.Count) GetAIComponents();
        UIController?.SetControls(false);
        UIController?.RaceCountDownPanel?.SetActive(true);
        foreach (var c in AIComponents) c?.StartSmokeParticles?.SetActive(true);
        Schedule(nameof(OnRaceCountDownTimerComplete), GameManager?.CountDownTimertime ?? 3f);
    }

    public void OnRaceCountDownTimerComplete()
    {
        if (StaticVariables.LevelFailed || StaticVariables.LevelCompleted) return;
        RaceStarted = true;
        UIController?.SetControls(true);
        for (var i = 0; i < OpponentList.Count; i++)
        {
            if (OpponentList[i].Get<WaypointMover>() is not { } mover) continue;
            mover.SpeedValue = AIRaceAttributes.Length > i && AIRaceAttributes[i] is { } a ? a.currentRaceLaptime : mover.SpeedValue;
            mover.Enabled = true;
        }
        Schedule(nameof(TriggerTireRotation), 1f);
    }

    public void TriggerTireRotation()
    {
        foreach (var c in AIComponents) c?.SetTireRotation(true);
    }

    public void OnTriggerFinish()
    {
        if (StaticVariables.currentCheckPoints == totalCheckPoints) RaceWon = true;
    }

    public void OnLevelComplete()
    {
        if (StaticVariables.LevelCompleted || StaticVariables.LevelFailed) return;
        if (StaticVariables.currentCheckPoints != totalCheckPoints)
        {
            OnLevelFail();
            return;
        }
        RaceWon = true;
        GameManager?.StopBus();
        foreach (var opponent in OpponentList)
        {
            opponent.Get<WaypointMover>()?.Stop();
            opponent.SetActive(false);
        }
        if (GameManager?.CompCam is { } cam)
        {
            GameManager.SetCamAttributesTo(cam, 5f, 1f, 3f, 3f);
            if (HappyPasWin is not null && cam.Get<Engine.Kits.CarCamera.SmoothFollow>() is { } follow) follow.target = HappyPasWin.Transform;
        }
        LevelLinks.FadeInOut();
        Schedule(nameof(CompleteTrigger), 0.2f);
    }

    public void CompleteTrigger()
    {
        GameManager?.BusTerminalBusMeshes?.SetActive(false);
        GameManager?.BusTerminalPassengers?.SetActive(false);
        UIController?.SetControls(false);
        var comp = GameManager?.LevelCompAnim;
        if (comp?.Get<AnimCamContoller>() is { } rig)
        {
            rig.OnAnimComplete.AddListener(OnCompleteAnimFinish);
            rig.AnimLifeTime = GameManager!.CompAnim_LifeTime_Racing;
        }
        Schedule(nameof(ShowPreCompleteLevel), GameManager?.ShowPreCompleteAfter_Race ?? 1.5f);
        HappyPasWin?.SetActive(true);
        if (comp is null) OnCompleteAnimFinish();
        else comp.SetActive(true);
        if (StaticVariables.isRaining) UIController?.Weather?.ResetRainCams();
    }

    public void ShowPreCompleteLevel() => UIController?.ShowPreCompleteLevel();

    public void OnCompleteAnimFinish()
    {
        GameManager?.LevelCompAnim?.Get<AnimCamContoller>()?.OnAnimComplete.RemoveListener(OnCompleteAnimFinish);
        UIController?.ShowLevelCompletePanel(LevelCompleteInst, false);
    }

    /// <summary>An opponent finished first (or the finish was reached with a checkpoint missed).</summary>
    public void OnLevelFail()
    {
        if (RaceWon || StaticVariables.LevelFailed || StaticVariables.LevelCompleted) return;
        FinishParkingObject?.SetActive(false);
        GameManager?.StopBus();
        foreach (var c in AIComponents) c?.StartSmokeParticles?.SetActive(false);
        UIController?.ShowFailPanel_RaceLost();
    }

    // ---- the position on the HUD ----------------------------------------------------------------

    protected override void OnFrame()
    {
        if (Course is null || CurrentBus is null) return;
        var mine = Course.Progress(CurrentBus.Transform.Position, ref _playerHint);
        var place = 1;
        for (var i = 0; i < OpponentList.Count; i++)
        {
            var o = OpponentList[i];
            if (!o.ActiveSelf) continue;
            var mover = o.Get<WaypointMover>();
            var theirs = mover is { Finished: true } ? float.MaxValue : Course.Progress(o.Transform.Position, ref _opponentHints[i]);
            if (theirs > mine) place++;
        }
        Position = place;
        if (_positionText is null || place == _shownPosition) return;
        _shownPosition = place;
        _positionText.Value = PlaceNames[Math.Min(place, PlaceNames.Length) - 1];
    }

    /// <summary>Made once, so showing the place allocates nothing.</summary>
    private static readonly string[] PlaceNames = ["1st", "2nd", "3rd", "4th", "5th", "6th"];

    private void BuildPositionPanel()
    {
        var column = UIController?.CheckPointPanel?.Transform.Parent?.Owner;
        if (column is null) return;
        var panel = UiBuilder.Panel(column, "RacePositionPanel", AnchorPreset.TopRight, Vector2.Zero, new Vector2(290, 64));
        UiBuilder.Image(panel.Owner, "Icon", "icon_star", UiPalette.Accent, AnchorPreset.Left, new Vector2(12, 0), new Vector2(38, 38)).RaycastTarget = false;
        var caption = UiBuilder.Label(panel.Owner, "Caption", "POSITION", UiStyle.MinFontSize, AnchorPreset.Left, new Vector2(58, 0), new Vector2(112, 30), Alignment.MiddleLeft);
        caption.Color = UiPalette.TextDim;
        caption.Bold = true;
        caption.AutoShrink = true;
        _positionText = UiBuilder.Label(panel.Owner, "RacePositionTxt", "1st", UiStyle.CounterFontSize, AnchorPreset.Right, new Vector2(-14, 0), new Vector2(104, 40), Alignment.MiddleRight);
        _positionText.Bold = true;
        _positionPanel = panel.Owner;
    }

    protected override void OnDestroyed()
    {
        UIController?.AnimSkipButton?.OnClick.RemoveListener(OnAnimSkipPressed);
        ReferenceManagerInstance?.EngineStarter?.OnEngineStartEvent.RemoveListener(OnEngineStart);
        GameManager?.LevelCompAnim?.Get<AnimCamContoller>()?.OnAnimComplete.RemoveListener(OnCompleteAnimFinish);
        if (_positionPanel is { IsAlive: true }) SceneObject.Destroy(_positionPanel);
    }
}

/// <summary>
/// The course of a race as a centre line with distances, for telling how far along it anything is, and the
/// grid slots the opponents start from.
/// </summary>
public sealed class RaceCourse : Component
{
    public readonly List<Vector3> Line = new();
    public readonly List<float> Distance = new();
    /// <summary>Grid slots for the opponents, front first.</summary>
    public readonly List<Transform> Slots = new();
    /// <summary>Each slot's racing line (same order as <see cref="Slots"/>).</summary>
    public readonly List<WaypointPath> Paths = new();
    /// <summary>Metres along the course of each checkpoint, in order.</summary>
    public readonly List<float> CheckPointDistance = new();

    public float Length => Distance.Count > 0 ? Distance[^1] : 0f;

    public void SetLine(IReadOnlyList<Vector3> points)
    {
        Line.Clear();
        Distance.Clear();
        var acc = 0f;
        for (var i = 0; i < points.Count; i++)
        {
            if (i > 0) acc += Vector3.Distance(Flat(points[i - 1]), Flat(points[i]));
            Line.Add(points[i]);
            Distance.Add(acc);
        }
    }

    /// <summary>
    /// Metres along the course of the point nearest <paramref name="p"/>, searched near the last answer
    /// (<paramref name="hint"/>, a segment index) so a course that passes near itself is not confused.
    /// </summary>
    public float Progress(Vector3 p, ref int hint)
    {
        if (Line.Count < 2) return 0f;
        var flat = Flat(p);
        var best = float.MaxValue;
        var bestAt = 0f;
        var bestIndex = hint;
        var from = Math.Max(0, hint - 3);
        var to = Math.Min(Line.Count - 1, hint + 12);
        for (var i = from; i < to; i++)
        {
            var a = Flat(Line[i]);
            var ab = Flat(Line[i + 1]) - a;
            var len2 = ab.LengthSquared();
            var u = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(flat - a, ab) / len2, 0f, 1f) : 0f;
            var d = Vector3.DistanceSquared(flat, a + ab * u);
            if (d < best)
            {
                best = d;
                bestIndex = i;
                bestAt = Distance[i] + MathF.Sqrt(len2) * u;
            }
        }
        hint = bestIndex;
        return bestAt;
    }

    /// <summary>Puts the opponents on the grid, the fastest pace (shortest lap) at the front, each on its slot's line.</summary>
    public void PlaceOnGrid(IReadOnlyList<SceneObject> opponents, AIRaceAttributes?[] paces)
    {
        var order = new int[opponents.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => (paces.Length > a ? paces[a]?.currentRaceLaptime ?? 0f : 0f).CompareTo(paces.Length > b ? paces[b]?.currentRaceLaptime ?? 0f : 0f));
        for (var k = 0; k < order.Length && k < Slots.Count; k++)
        {
            var o = opponents[order[k]];
            o.Transform.SetPositionAndRotation(Slots[k].Position, Slots[k].Rotation);
            if (o.Get<WaypointMover>() is { } mover && k < Paths.Count)
            {
                mover.Path = Paths[k];
                mover.RestartFromStart();
                mover.Enabled = false;
            }
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
