using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// A sight-seeing stop: the bus pulls up at a landmark, the screen fades, a cut-scene shows the sight, and
/// <see cref="OnSightSeeingComplete"/> tells the level. It reacts every time the bus drives in; the level's
/// route only passes it once.
/// </summary>
public sealed class SightSeeingTrigger : Behaviour
{
    public const float AnimationDelay = 0.25f;

    public SceneObject? TriggerMesh;
    public SceneObject? BusParkPosition;
    public SceneObject? SightSeeingAnim;
    public List<SceneObject> NextMapInd = new();
    public bool Activate_PickMapInd;
    public bool Activate_DropMapInd;
    public GameEvent OnSightSeeingComplete = new();

    private AnimCamContoller? _anim;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!LevelLinks.IsPlayer(other)) return;
        // One arrival per drive-in, even with several colliders of the bus entering together.
        if (IsScheduled(nameof(TriggerSightSeeingAnimation))) return;
        var registry = ReferenceManager.Instance;
        LevelLinks.FadeInOut();
        TriggerMesh?.SetActive(false);
        registry?.UIController?.SetControls(false);
        registry?.GameManager?.StopBus();
        foreach (var o in NextMapInd) o?.SetActive(true);
        var stops = registry?.BusStopController;
        if (Activate_PickMapInd) stops?.PickUpTrigger?.SetActive(true);
        if (Activate_DropMapInd) stops?.DropTrigger?.SetActive(true);
        Schedule(nameof(TriggerSightSeeingAnimation), AnimationDelay);
    }

    public void TriggerSightSeeingAnimation()
    {
        var gm = ReferenceManager.Instance?.GameManager;
        if (LevelLinks.PerBus(BusParkPosition) is { } park && gm?.CurrentBus is { } bus) bus.Transform.SetPositionAndRotation(park.Position, park.Rotation);
        _anim = SightSeeingAnim?.Get<AnimCamContoller>();
        if (_anim is not null)
        {
            _anim.OnAnimComplete.RemoveListener(OnSightSeeingAnimComplete);
            _anim.OnAnimComplete.AddListener(OnSightSeeingAnimComplete);
        }
        SightSeeingAnim?.SetActive(true);
    }

    public void OnSightSeeingAnimComplete()
    {
        _anim?.OnAnimComplete.RemoveListener(OnSightSeeingAnimComplete);
        ReferenceManager.Instance?.GameManager?.ResumeBus();
        OnSightSeeingComplete.Invoke();
    }
}
