using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// A walker: heads for each waypoint in turn at its own pace, walking, and at each one stands a while in an
/// idle pose before going on; after the last it starts again (or stays, without <see cref="Loop"/>). Where
/// the way to a waypoint crosses a road at a light, it waits at the kerb until the traffic there has red
/// (and red long enough to get across), and while it is on the road traffic keeps clear of it.
/// </summary>
public sealed class AIMovement : Behaviour
{
    public bool Loop = true;
    public bool doPause = true;
    public float PauseDuration = 1.5f;
    public float pauseTime;
    public Transform[] waypoints = [];
    public float speed = 50f;
    public int currentWaypoint;
    public Transform? currentTarget;
    public Vector3 moveDirection;
    public SceneObject? AIObject;
    public CharacterBody? thisCharcterController;
    public string[] IdleAnimations = ["Idle"];
    public string WalkAnimation = "Walk";
    public Animator? thisAnimator;
    public int rand;

    /// <summary>How many of <see cref="waypoints"/> the route uses (all when negative): routes reuse one set of points.</summary>
    public int WaypointCount = -1;
    /// <summary>Per waypoint: the light whose red lets it walk there (a crossing), or none.</summary>
    public TrafficLightControl?[] CrossOnRed = [];
    /// <summary>Seconds of red it needs left to start across.</summary>
    public float CrossingSeconds = 6f;
    /// <summary>Its size for traffic to keep clear of while it crosses (width, height, length).</summary>
    public Vector3 Size = new(0.8f, 1.8f, 0.8f);

    /// <summary>Whether it stands at a kerb waiting for red (for tests and logs).</summary>
    public bool WaitingToCross { get; private set; }
    public bool OnCrossing { get; private set; }

    private string? _playing;
    private string? _tag;

    /// <summary>Whether the bus has knocked it over (a pedestrian that has lost its tag).</summary>
    public bool Knocked => _tag is not null && _tag != SceneObject.Untagged && Owner.Tag == SceneObject.Untagged;

    private int Count => WaypointCount < 0 ? waypoints.Length : Math.Min(WaypointCount, waypoints.Length);

    protected override void OnFirstFrame()
    {
        thisCharcterController ??= Get<CharacterBody>();
        thisAnimator ??= Get<Animator>() ?? GetInChildren<Animator>();
        AIObject ??= Owner;
        _tag ??= Owner.Tag;
    }

    protected override void OnDeactivated() => LeaveCrossing();

    /// <summary>Starts the route again from its first waypoint (a walker given a new route).</summary>
    public void Restart()
    {
        LeaveCrossing();
        currentWaypoint = 0;
        pauseTime = 0f;
        WaitingToCross = false;
        _playing = null;
    }

    protected override void OnFrame()
    {
        // Knocked over by the bus (it loses its pedestrian's tag): it lies where it fell.
        if (Knocked) { LeaveCrossing(); return; }
        var dt = Runtime.Clock.DeltaTime;
        if (dt <= 0f) return;
        var count = Count;
        if (currentWaypoint >= count)
        {
            if (Loop && count > 0) currentWaypoint = 0;
            else { Play(IdleAnimations.Length > 0 ? IdleAnimations[0] : WalkAnimation); return; }
        }
        currentTarget = waypoints[currentWaypoint];
        var position = Transform.Position;
        // The waypoint is brought to the walker's height, so only the ground distance counts.
        currentTarget.Position = currentTarget.Position with { Y = position.Y };
        moveDirection = currentTarget.Position - position;
        if (moveDirection.Length() >= 0.5f)
        {
            var light = currentWaypoint < CrossOnRed.Length ? CrossOnRed[currentWaypoint] : null;
            if (light is not null && !OnCrossing)
            {
                if (!light.isSignalRed || !light.ActivateTimer || light.currentTimer < CrossingSeconds)
                {
                    WaitingToCross = true;
                    Idle();
                    return;
                }
                WaitingToCross = false;
                EnterCrossing();
            }
            Transform.LookAt(currentTarget.Position);
            var step = Vector3.Normalize(moveDirection) * (speed * dt);
            if (thisCharcterController is { Enabled: true } cc) cc.Move(step);
            else Transform.Position = position + step;
            Play(WalkAnimation);
            return;
        }
        Transform.Position = currentTarget.Position;
        LeaveCrossing();
        Idle();
        if (doPause)
        {
            pauseTime += dt;
            if (pauseTime < PauseDuration) return;
            pauseTime = 0f;
            rand = IdleAnimations.Length > 0 ? Runtime.Random.Range(0, IdleAnimations.Length) : 0;
        }
        currentWaypoint++;
        if (currentWaypoint >= count && Loop) currentWaypoint = 0;
    }

    private void Idle()
    {
        if (IdleAnimations.Length > 0) Play(IdleAnimations[Math.Clamp(rand, 0, IdleAnimations.Length - 1)]);
    }

    private void Play(string state)
    {
        if (_playing == state || thisAnimator is null) return;
        _playing = state;
        thisAnimator.CrossFade(state, 0.2f);
    }

    private void EnterCrossing()
    {
        if (OnCrossing) return;
        OnCrossing = true;
        AIContoller.Instance?.StartCrossing(this);
    }

    private void LeaveCrossing()
    {
        if (!OnCrossing) return;
        OnCrossing = false;
        AIContoller.Instance?.EndCrossing(this);
    }
}
