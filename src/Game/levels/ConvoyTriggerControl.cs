using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame;

/// <summary>
/// The bus's place in a convoy: a volume that travels with the convoy. Leaving it starts a rejoin countdown
/// (the scene's time the first time, 6 s every later time) and colours the place marker; getting back in
/// stops the countdown. A countdown that runs out, or using up every leave the level allows, fails the level.
/// </summary>
public sealed class ConvoyTriggerControl : Behaviour
{
    public const float LaterRejoinTime = 6f;
    public const int UnlimitedLeaves = 10000;

    /// <summary>The convoy level's script, which fails the level.</summary>
    public CareerLevel? Level17;
    public SceneObject? TriggerMesh;
    public bool Delay;
    public float Delay_time;
    public int TotalRejoinChances = UnlimitedLeaves;
    public float TotalRejoinTime = 10f;
    public float FromSecondtime_Rejointime = LaterRejoinTime;
    public ParticleSystem? PosInConvoyInd;
    public Color NormalColor = new(0.3f, 0.9f, 0.4f);
    public Color LeftColor = new(0.95f, 0.25f, 0.2f);
    public SceneObject? ArrowInd;
    /// <summary>The marker on the road, drawn with <see cref="NormalMaterial"/> while the bus is in its place and <see cref="LeftMaterial"/> once it is out.</summary>
    public MeshRenderer? PlaceMarkRenderer;
    public Material? NormalMaterial, LeftMaterial;
    public GameEvent OnTriggerExitWithPlayer = new();

    public bool AllowTimer;
    public float initialtime;
    public int leftCounter;

    private UIController? _ui;
    private int _shownSeconds = int.MinValue;
    private bool _ready;

    protected override void OnFirstFrame()
    {
        _ui = ReferenceManager.Instance?.UIController;
        AllowTimer = false;
        leftCounter = 0;
        TotalRejoinChances = UnlimitedLeaves;
        initialtime = TotalRejoinTime;
        FromSecondtime_Rejointime = LaterRejoinTime;
        _ready = true;
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (!LevelLinks.IsPlayer(other)) return;
        leftCounter += 1;
        if (leftCounter == TotalRejoinChances)
        {
            LevelLinks.SetOwnColliders(Owner, false);
            LevelLinks.FadeInOut();
            TriggerMesh?.SetActive(false);
            Level17?.OnLevelFail();
        }
        else
        {
            if (leftCounter >= 2) TotalRejoinTime = FromSecondtime_Rejointime;
            AllowTimer = true;
            _shownSeconds = int.MinValue;
            _ui?.RejoinConvoyInstPanel?.SetActive(true);
        }
        if (PosInConvoyInd is not null) PosInConvoyInd.StartColor = LeftColor;
        if (PlaceMarkRenderer is not null && LeftMaterial is not null) PlaceMarkRenderer.SharedMaterial = LeftMaterial;
        ArrowInd?.SetActive(true);
        if (Delay) Schedule(nameof(InvokeActionAfterDelay), Delay_time);
        else OnTriggerExitWithPlayer.Invoke();
    }

    public void InvokeActionAfterDelay() => OnTriggerExitWithPlayer.Invoke();

    protected override void OnTriggerEntered(Collider other)
    {
        if (!LevelLinks.IsPlayer(other)) return;
        AllowTimer = false;
        // A bus put in its place as the place switches on arrives before the first frame has taken the
        // scene's rejoin time: that time stands as it is.
        if (_ready) TotalRejoinTime = initialtime;
        _ui?.RejoinConvoyInstPanel?.SetActive(false);
        if (PosInConvoyInd is not null) PosInConvoyInd.StartColor = NormalColor;
        if (PlaceMarkRenderer is not null && NormalMaterial is not null) PlaceMarkRenderer.SharedMaterial = NormalMaterial;
        ArrowInd?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!AllowTimer) return;
        TotalRejoinTime -= Runtime.Clock.DeltaTime;
        var whole = GameMath.FloorToInt(TotalRejoinTime);
        if (whole != _shownSeconds && _ui?.RejoinConvoytimer_Txt is { } text)
        {
            _shownSeconds = whole;
            text.Value = Math.Max(whole, 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (TotalRejoinTime >= 0f) return;
        AllowTimer = false;
        _ui?.RejoinConvoyInstPanel?.SetActive(false);
        Level17?.OnLevelFail();
    }
}
