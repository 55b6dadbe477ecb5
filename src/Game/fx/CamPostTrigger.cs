using Engine.Animation;
using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// A checkpoint post that plays a slow-motion snapshot when the bus passes: time slows, the checkpoint counts,
/// the next goal's map markers show and a short cut-scene watches the bus go through. Once only.
/// </summary>
public sealed class CamPostTrigger : Behaviour
{
    public SceneObject? CamSnapAnim;
    public SceneObject? TriggerMesh;
    public List<SceneObject> NextMapInd = new();
    public bool Activate_PickMapInd;
    public bool Activate_DropMapInd;
    public float camSnap_timeScale = 0.35f;
    public float normal_timeScale = 1f;
    public float TimeScaleTweenSeconds = 1f;

    public float initDrag;
    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;
    public SceneObject? CurrentBus;

    private RigidBody? _body;
    private AnimCamContoller? _snap;
    private Tween? _timeTween;

    protected override void OnFirstFrame() => TakeReferences();

    private void TakeReferences()
    {
        ReferenceManagerInstance ??= ReferenceManager.Instance;
        UIController ??= ReferenceManagerInstance?.UIController;
        CurrentBus ??= ReferenceManagerInstance?.GameManager?.CurrentBus;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!LevelLinks.IsPlayer(other)) return;
        var box = Get<BoxCollider>();
        if (box is not null && !box.Enabled) return;
        TakeReferences();
        _body = LevelLinks.BusBody(other);
        if (_body is not null)
        {
            initDrag = _body.Drag;
            _body.Drag = 1f;
        }
        if (box is not null) box.Enabled = false;
        FadetimeOut();

        StaticVariables.currentCheckPoints += 1;
        TriggerMesh?.SetActive(false);
        foreach (var o in NextMapInd) o?.SetActive(true);
        var stops = ReferenceManagerInstance?.BusStopController;
        if (Activate_PickMapInd) stops?.PickUpTrigger?.SetActive(true);
        if (Activate_DropMapInd) stops?.DropTrigger?.SetActive(true);

        UIController?.SetControls(false);
        _snap = CamSnapAnim?.Get<AnimCamContoller>();
        _snap?.OnAnimComplete.AddListener(CamSnapAnimComplete);
        CamSnapAnim?.SetActive(true);
        UIController?.CamSnapPanel?.SetActive(true);
    }

    public void CamSnapAnimComplete()
    {
        _snap?.OnAnimComplete.RemoveListener(CamSnapAnimComplete);
        if (_body is { IsAlive: true }) _body.Drag = initDrag;
        FadetimeIn();
        UIController?.CamSnapPanel?.SetActive(false);
        UIController?.SetControls(true);
        if (UIController?.CheckPointTxt is not null) UIController.UpdateCheckPointCounter();
        UIController?.CheckPointPickIndicatorPanel?.SetActive(true);
    }

    /// <summary>Slows time down to the snapshot's pace (real time, so the tween itself is not slowed).</summary>
    public void FadetimeOut() => TweenTimeScale(Runtime.Clock.TimeScale, camSnap_timeScale);

    /// <summary>Brings time back to its normal pace.</summary>
    public void FadetimeIn() => TweenTimeScale(camSnap_timeScale, normal_timeScale);

    private void TweenTimeScale(float from, float to)
    {
        _timeTween?.Cancel();
        _timeTween = Runtime.Tweens().Value(from, to, TimeScaleTweenSeconds, UpdateTimeScale).SetRealTime().LinkTo(this);
    }

    public void UpdateTimeScale(float f)
    {
        // The pause panel owns time while it shows.
        if (StaticVariables.Paused) return;
        Runtime.Clock.TimeScale = f;
    }
}
