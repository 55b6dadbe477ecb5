using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// A coin run through the centre: every coin is 25 cash, and picking up the level's count of coins (a coin
/// taken comes back a little later) wins it, with a slow-motion cheer round the bus. The clock is the danger.
/// </summary>
public sealed class Level20 : CareerLevel, ICoinRunLevel
{
    public AudioController? AudioController;
    public float LevelCompAnimLifeTime = 4f;
    public int totalCoinsToPick = 25;

    private bool _completing;
    private AnimCamContoller? _compAnim;

    protected override LevelStops Stops => LevelStops.None;
    protected override bool ListensToFailAnim => true;
    protected override bool AimsGuideAtStart => false;

    protected override void Created()
    {
        AudioController = ReferenceManagerInstance?.AudioController;
        if (CurrentBus?.Get<BusTrigger>() is { } trigger) trigger.IsPoliceManTriggerd = true;
        StaticVariables.TotalCoins = totalCoinsToPick;
        StaticVariables.CurrentCoins = 0;
        UIController?.UpdateCoinsCounter();
        UIController?.CoinsCounterPanel?.SetActive(true);
    }

    protected override void FirstFrame()
    {
        TukTukContorl.instance?.pickUp?.SetActive(false);
        BusStopController?.PickUpStop?.SetActive(false);
        BusStopController?.DropStop?.SetActive(false);
    }

    /// <summary>The last coin: raised by the bus's coin handling, and acted on once.</summary>
    public override void OnLevelComplete()
    {
        if (_completing || StaticVariables.LevelFailed) return;
        _completing = true;
        UIController?.SetControls(false);
        if (GameManager?.CompCam is { } cam)
        {
            GameManager.SetCamAttributesTo(cam, 11.25f, 6.75f, 5f, 5f);
            if (cam.Get<SmoothFollow>() is { } follow && CurrentBus?.Get<BusTrigger>()?.Failcam is { } target) follow.target = target;
        }
        Schedule(nameof(CompleteTrigger), 1f);
    }

    public void CompleteTrigger()
    {
        // The cheer plays at half speed: the cut-scene's life is halved so it lasts its full length in real time.
        Runtime.Clock.TimeScale = 0.5f;
        if (CurrentBus?.Get<RigidBody>() is { } body) body.Drag = 15f;
        ReferenceManagerInstance?.SeatbeltSound?.Stop();
        ReferenceManagerInstance?.SeatbeltvoiceSound?.Stop();
        UIController?.SetControls(false);
        _compAnim = CompAnim;
        if (_compAnim is not null)
        {
            _compAnim.OnAnimComplete.AddListener(OnCompleteAnimFinish);
            _compAnim.AnimLifeTime = LevelCompAnimLifeTime * 0.5f;
        }
        GameManager?.Coin_CelebrationParticles?.SetActive(true);
        if (AudioController is { } sfx) sfx.PlayThisOneShot(sfx.CrowdCheer_SFX);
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
