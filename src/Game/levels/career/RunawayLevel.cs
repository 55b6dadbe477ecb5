using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Kits.Vehicles;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// What the two runs that start on the move share (the brake failure and the robbers): the bus starts with
/// its engine running and its own hit counting off, a start cut-scene rides with it, the passengers aboard
/// panic, and the run ends in the completion cut-scene round the stopped bus before the completion panel.
/// </summary>
public abstract class RunawayLevel : CareerLevel
{
    public SceneObject? StartAnimCam;
    public AnimatorController? PanicAnim;
    public AnimatorController? PanicAnim2;
    public int[] ActivePassegnersIndexes = [];
    public float LevelCompAnimLifeTime = 5f;
    public bool AllowInputLerp;
    public bool once;

    /// <summary>The run has been won or lost: nothing ends it a second time.</summary>
    protected bool Ended;
    private AnimCamContoller? _compAnim;

    protected override bool ListensToFailAnim => true;
    protected override bool AimsGuideAtStart => false;
    protected override bool HasExtraPathsStep => false;

    /// <summary>At creation, up to the failure subscription: the bus placed and running, its contacts left to the level.</summary>
    protected void CreateOnTheRun()
    {
        TakeReferences();
        if (BusStartPos is not null) GameManager?.SetBusPosition(BusStartPos);
        GameManager?.SetAllFuelTrigger(false);
        CurrentBus?.SetActive(true);
        if (CurrentBus?.Get<BusTrigger>() is { } contacts) contacts.Enabled = false;
        UIController?.AnimSkipButton?.OnClick.AddListener(OnAnimSkipPressed);
        UIController?.AnimSkipButton?.Owner.SetActive(false);
        FailAnim?.OnAnimComplete.AddListener(OnLevelFail);
    }

    /// <summary>Before the first frame: the engine runs from the start and the bus is free to move.</summary>
    protected void StartOnTheRun()
    {
        StaticVariables.isEngineStarted = true;
        UIController?.EngineButton?.SetActive(false);
        UIController?.SpeedMeterPanel?.SetActive(true);
        if (CurrentBus?.Get<EngineAudio>() is { } engine) engine.Enabled = true;
        if (CurrentBus?.Get<RigidBody>() is { } body) body.Kinematic = false;
        var inBus = CurrentBus?.Get<ActivateInBusPassengers>();
        foreach (var index in ActivePassegnersIndexes)
        {
            inBus?.ActivateCurrentPasengers(index);
            inBus?.SetPanicAnimator(index, PanicAnim, PanicAnim2);
        }
    }

    /// <summary>The bus has stopped for good: the completion camera closes in and the cut-scene follows a second later.</summary>
    protected void StartCompletionScene()
    {
        MuteLevelAudio();
        GameManager?.StopBus();
        if (GameManager?.CompCam is { } cam)
        {
            GameManager.SetCamAttributesTo(cam, 8.5f, 1.5f, 2f, 2f);
            if (cam.Get<SmoothFollow>() is { } follow && CurrentBus is not null)
                follow.target = CurrentBus.GetInChildren<BusComponents>(includeInactive: true)?.FailCamTarget ?? CurrentBus.Transform;
        }
        Schedule(nameof(CompleteTrigger), 1f);
    }

    public virtual void CompleteTrigger()
    {
        UIController?.SetControls(false);
        _compAnim = CompAnim;
        if (_compAnim is not null)
        {
            _compAnim.OnAnimComplete.AddListener(OnCompleteAnimFinish);
            _compAnim.AnimLifeTime = LevelCompAnimLifeTime;
        }
        CurrentBus?.Get<ActivateInBusPassengers>()?.DeactivateAllInbusPassengers();
        GameManager?.HappyPassengers?.SetActive(true);
        GameManager?.LevelCompAnim?.SetActive(true);
        if (StaticVariables.isRaining) UIController?.Weather?.ResetRainCams();
        if (_compAnim is null) OnCompleteAnimFinish();
    }

    public void OnCompleteAnimFinish()
    {
        _compAnim?.OnAnimComplete.RemoveListener(OnCompleteAnimFinish);
        UIController?.ShowLevelCompletePanel(LevelCompleteInst, true);
    }

    public override void OnLevelFail()
    {
        Ended = true;
        GameManager?.StopBus();
        MuteLevelAudio();
        ShowFailurePanel();
    }

    protected void MuteLevelAudio()
    {
        if (Get<AudioSource>() is { } audio) audio.Mute = true;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _compAnim?.OnAnimComplete.RemoveListener(OnCompleteAnimFinish);
    }
}
