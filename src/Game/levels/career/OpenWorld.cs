using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// A coin run on the career frame: the bus drives a town with coins and no stops; taking the last of
/// <see cref="totalCoinsToPick"/> coins slows the world for the completion scene round the bus, then the
/// completion panel shows. The police stop ends it after the failure scene, and the clock runs as in any
/// career level. No level list places it yet; a template can.
/// </summary>
public sealed class OpenWorld : CareerLevel, ICoinRunLevel
{
    public AudioController? AudioController;
    public float LevelCompAnimLifeTime = 5f;
    /// <summary>The coins the run asks for.</summary>
    public int totalCoinsToPick;

    /// <summary>The completion has begun: a second last coin changes nothing.</summary>
    public bool Completing { get; private set; }

    private AnimCamContoller? _compAnim;

    protected override LevelStops Stops => LevelStops.None;
    protected override bool ListensToFailAnim => true;
    protected override bool AimsGuideAtStart => false;

    protected override void Created()
    {
        AudioController = ReferenceManagerInstance?.AudioController;
        if (CurrentBus?.Get<BusTrigger>() is { } contacts) contacts.IsPoliceManTriggerd = true;
        // The bus's coin handling completes the run when the count is reached, so the count must be this run's.
        StaticVariables.TotalCoins = totalCoinsToPick;
        UIController?.UpdateCoinsCounter();
        UIController?.CoinsCounterPanel?.SetActive(true);
    }

    protected override void FirstFrame()
    {
        BusStopController?.PickUpStop?.SetActive(false);
        BusStopController?.DropStop?.SetActive(false);
    }

    /// <summary>No start cut-scene to skip.</summary>
    public override void OnAnimSkipPressed() { }

    public override void OnLevelComplete()
    {
        if (Completing || StaticVariables.LevelFailed) return;
        Completing = true;
        UIController?.SetControls(false);
        if (GameManager?.CompCam is { } cam)
        {
            GameManager.SetCamAttributesTo(cam, 11.25f, 6.75f, 5f, 5f);
            if (cam.Get<SmoothFollow>() is { } follow && CurrentBus is not null)
                follow.target = CurrentBus.GetInChildren<BusComponents>(includeInactive: true)?.FailCamTarget ?? CurrentBus.Transform;
        }
        Schedule(nameof(CompleteTrigger), 1f);
    }

    public void CompleteTrigger()
    {
        Runtime.Clock.TimeScale = 0.5f;
        if (CurrentBus?.Get<RigidBody>() is { } body) body.Drag = 15f;
        UIController?.SetControls(false);
        _compAnim = CompAnim;
        if (_compAnim is not null)
        {
            _compAnim.OnAnimComplete.AddListener(OnCompleteAnimFinish);
            _compAnim.AnimLifeTime = LevelCompAnimLifeTime * 0.5f;
        }
        GameManager?.Coin_CelebrationParticles?.SetActive(true);
        if (AudioController is { } audio) audio.PlayThisOneShot(audio.CrowdCheer_SFX);
        GameManager?.LevelCompAnim?.SetActive(true);
        if (StaticVariables.isRaining) UIController?.Weather?.ResetRainCams();
        if (_compAnim is null) OnCompleteAnimFinish();
    }

    public void OnCompleteAnimFinish()
    {
        _compAnim?.OnAnimComplete.RemoveListener(OnCompleteAnimFinish);
        GameManager?.StopBus();
        Runtime.Clock.TimeScale = 1f;
        UIController?.ShowLevelCompletePanel(LevelCompleteInst, true);
    }

    protected override void ShowFailurePanel() => UIController?.ShowFailPanel_PoliceAlert();

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _compAnim?.OnAnimComplete.RemoveListener(OnCompleteAnimFinish);
    }
}
