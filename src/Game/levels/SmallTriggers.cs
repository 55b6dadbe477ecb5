using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>Raises <see cref="TriggerFunction"/> a while after the level starts, optionally fading the screen just before.</summary>
public sealed class TriggerDelay : Behaviour
{
    public const float FadeLead = 0.25f;

    public float Delay = 1f;
    public bool doFade;
    public GameEvent TriggerFunction = new();

    protected override void OnFirstFrame()
    {
        if (doFade) Schedule(nameof(DoFade), MathF.Max(0f, Delay - FadeLead));
        Schedule(nameof(ActivateAfterDelay), Delay);
    }

    public void DoFade() => LevelLinks.FadeInOut();

    public void ActivateAfterDelay() => TriggerFunction.Invoke();
}

/// <summary>Raises <see cref="InvokeEvents"/> a while after the level starts, hiding its marker and optionally fading.</summary>
public sealed class InvokeAfterDelay : Behaviour
{
    public SceneObject? TriggerMesh;
    public bool FadeOnInvoke;
    public float Delay_time = 1f;
    public GameEvent InvokeEvents = new();

    protected override void OnFirstFrame() => Schedule(nameof(CallInvoke), Delay_time);

    public void CallInvoke()
    {
        TriggerMesh?.SetActive(false);
        if (FadeOnInvoke) LevelLinks.FadeInOut();
        InvokeEvents.Invoke();
    }
}

/// <summary>Swaps one object for another a while after the level starts.</summary>
public sealed class ActivateDelay : Behaviour
{
    public float Delay = 1f;
    public SceneObject? Obj_to_De_Activate;
    public SceneObject? Obj_to_Activate;

    protected override void OnFirstFrame() => Schedule(nameof(ActivateAfterDelay), Delay);

    public void ActivateAfterDelay()
    {
        Obj_to_De_Activate?.SetActive(false);
        Obj_to_Activate?.SetActive(true);
    }
}

/// <summary>Raises <see cref="OnTriggerExitCustom"/> when the bus leaves the volume (templates re-arm other triggers with it).</summary>
public sealed class ReEnableTrigger : Behaviour
{
    public GameEvent OnTriggerExitCustom = new();

    protected override void OnTriggerLeft(Collider other)
    {
        if (LevelLinks.IsPlayer(other)) OnTriggerExitCustom.Invoke();
    }
}

/// <summary>Shows the HUD's "checkpoint ahead" hint while the bus is inside the volume.</summary>
public sealed class TriggerEnterGeneric : Behaviour
{
    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;

    protected override void OnFirstFrame()
    {
        ReferenceManagerInstance = ReferenceManager.Instance;
        UIController = ReferenceManagerInstance?.UIController;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (LevelLinks.IsPlayer(other)) (UIController ?? LevelLinks.Ui)?.CheckPointAheadInd?.SetActive(true);
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (LevelLinks.IsPlayer(other)) (UIController ?? LevelLinks.Ui)?.CheckPointAheadInd?.SetActive(false);
    }
}

/// <summary>Driving into it fails the level at once.</summary>
public sealed class levelfailtrigger : Behaviour
{
    /// <summary>What the fail panel says about it.</summary>
    public string Reason = FailReasons.OffRoute;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!LevelLinks.IsPlayer(other)) return;
        // One failure, however many of the bus's colliders come in.
        if (StaticVariables.LevelFailed) return;
        var ui = LevelLinks.Ui;
        ui?.SetFailReason(Reason);
        ui?.ShowFailPanel();
    }
}

/// <summary>Flips an object on or off (bound to buttons and triggers in templates).</summary>
public sealed class ToggleObject : Behaviour
{
    public SceneObject? ObjectToToggle;

    public void ToggleTheObject() => ObjectToToggle?.SetActive(!ObjectToToggle.ActiveInHierarchy);
}

/// <summary>A checkpoint volume: when the bus passes, every registered callback runs and the checkpoint sound plays.</summary>
public sealed class Checkpoint : Behaviour
{
    public readonly List<Action> CheckpointActivated = new();
    public Transform? player;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Owner.Tag != LevelLinks.PlayerTag || CheckpointActivated.Count == 0) return;
        ActiveCheckpoint();
        ReferenceManager.Instance?.Checkpointsound?.Play();
        player = other.Owner.Transform;
    }

    public void ActiveCheckpoint()
    {
        foreach (var call in CheckpointActivated.ToArray()) call();
    }
}

/// <summary>Eight direction markers a template binds to its own events; nothing reads them in code.</summary>
public sealed class DirectionTurnControl : Component
{
    public SceneObject? Up, Down, Right, Left, UpRight, UpLeft, DownRight, DownLeft;
}

/// <summary>Shows the medium-rectangle advert half a second after it comes on, and hides it when it goes off.</summary>
public sealed class Destroycall : Behaviour
{
    protected override void OnActivated() => Schedule(nameof(wait), 0.5f);

    public void wait() => MaxAdsManager.Insatance?.ShowMRecAds();

    protected override void OnDeactivated()
    {
        CancelScheduled(nameof(wait));
        MaxAdsManager.Insatance?.HideMREC();
    }
}
