using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Kits.Waypoints;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// A car that hunts the bus through the town's lanes and rams it. From afar it drives faster to catch up,
/// close by it matches the bus; on the last stretch it makes straight for it. Each ram costs the bus one
/// point of health (while the level counts damage), throws the car back and stuns it for a moment; when the
/// health is gone the level is lost.
/// </summary>
public sealed class EnemyTrafficCarScript : Behaviour
{
    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;
    public GameManager? GameManager;
    public SceneObject? CurrentBus;
    public Transform? target;
    public NavAgent? mNavMeshAgent;
    public float Speed = 11f;
    public float Acceleration = 7f;
    /// <summary>Not read (kept with the car's other settings).</summary>
    public float HitDistance = 4f;
    public float SpeedUpDistance = 45f;
    public float SpeedUpFactor = 1.6f;
    public float WaitPerHit = 2.5f;
    public float dist;
    public List<SceneObject> Wheels = new();
    public SoundClip? HitSFX;
    public AudioSource? AudioS;
    public bool hitwait;

    /// <summary>Seconds between new routes to the bus (it moves; a route a quarter second old is still good).</summary>
    public float RepathSeconds = 0.25f;
    /// <summary>Closer than this it leaves the lanes and drives straight at the bus.</summary>
    public float RamDistance = 18f;
    /// <summary>Degrees a second it turns on its last stretch.</summary>
    public float TurnRate = 90f;
    /// <summary>Size on the ground (width, height, length), for traffic to keep clear of it.</summary>
    public Vector3 Size = new(1.9f, 1.5f, 4.8f);

    public const float FailCamDistance = 10f, FailCamHeight = 10f, FailAnimLifeTime = 5f, FailDelay = 2f;

    private float _repath;
    private float _ramSpeed;
    private RigidBody? _body;

    /// <summary>Rams so far (for tests and logs).</summary>
    public int Rams { get; private set; }

    protected override void OnActivated()
    {
        AIContoller.Instance?.AddObstacle(Transform, Size);
    }

    protected override void OnDeactivated() => AIContoller.Instance?.RemoveObstacle(Transform);

    protected override void OnFirstFrame()
    {
        ReferenceManagerInstance = ReferenceManager.Instance;
        UIController = ReferenceManagerInstance?.UIController;
        GameManager = ReferenceManagerInstance?.GameManager;
        CurrentBus = GameManager?.CurrentBus;
        target = CurrentBus?.Transform;
        mNavMeshAgent ??= Get<NavAgent>();
        _body = Get<RigidBody>();
        if (mNavMeshAgent is not null)
        {
            mNavMeshAgent.Graph ??= TrafficGraph.Town.LaneNavigation;
            mNavMeshAgent.Speed = Speed;
            mNavMeshAgent.Acceleration = Acceleration;
            if (target is not null) mNavMeshAgent.SetDestination(target.Position);
        }
        SetWheelRotation(true);
        hitwait = false;
        AudioS ??= Get<AudioSource>();
        AIContoller.Instance?.AddObstacle(Transform, Size);
    }

    protected override void OnFrame()
    {
        var agent = mNavMeshAgent;
        if (agent is null || !agent.Enabled) return;
        // A restart brings a new bus.
        if (GameManager?.CurrentBus is { } bus && bus != CurrentBus)
        {
            CurrentBus = bus;
            target = bus.Transform;
        }
        if (target is null) return;
        // Touching the bus is a ram even where the solver reports no contact (a bus held still at a stop).
        if (!hitwait && Touching())
        {
            Ram();
            return;
        }
        var dt = Runtime.Clock.DeltaTime;
        var me = Transform.Position with { Y = 0f };
        var goal = target.Position with { Y = 0f };
        dist = Vector3.Distance(me, goal);
        agent.Speed = dist > SpeedUpDistance ? Speed * SpeedUpFactor : Speed;
        if (dist < RamDistance)
        {
            // The last metres: straight at it.
            agent.IsStopped = true;
            _ramSpeed = GameMath.MoveTowards(_ramSpeed, Speed, Acceleration * dt);
            var to = goal - me;
            if (to.LengthSquared() > 1e-4f)
            {
                // Turning at most TurnRate degrees a second, as a car can.
                var yaw = GameMath.Yaw(Transform.Forward);
                var wanted = GameMath.Yaw(to);
                var step = Math.Clamp(GameMath.DeltaAngle(yaw, wanted), -TurnRate * dt, TurnRate * dt);
                var a = (yaw + step) * GameMath.Deg2Rad;
                var forward = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                Transform.Rotation = GameMath.LookRotation(forward);
                Transform.Position += forward * (_ramSpeed * dt);
            }
            _repath = 0f;
            return;
        }
        agent.IsStopped = AIContoller.Instance is { } traffic && traffic.TrafficAhead(Transform.Position, Transform.Forward, Size, 3f + agent.Velocity.Length() * 0.8f);
        _ramSpeed = agent.Velocity.Length();
        _repath -= dt;
        if (_repath <= 0f || !agent.HasPath)
        {
            _repath = RepathSeconds;
            agent.SetDestination(target.Position);
        }
    }

    public void SetWheelRotation(bool state)
    {
        foreach (var w in Wheels)
        {
            if (w is null) continue;
            foreach (var spinner in w.GetAllInChildren<RotateTyres>(includeInactive: true)) spinner.Enabled = state;
        }
    }

    protected override void OnContact(Contact contact)
    {
        if (hitwait || !LevelLinks.IsPlayer(contact.Other)) return;
        Ram();
    }

    private bool Touching()
    {
        if (CurrentBus is not { ActiveInHierarchy: true } bus) return false;
        var size = bus.Get<BoxCollider>()?.Size ?? new Vector3(2.5f, 3f, 12f);
        var mine = GroundBox.Of(Transform.Position, Transform.Forward, Size);
        var theirs = GroundBox.Of(bus.Transform.Position, bus.Transform.Forward, size);
        return mine.Overlaps(theirs, margin: 0.15f);
    }

    private void Ram()
    {
        hitwait = true;
        if (AudioS is not null && HitSFX is not null) AudioS.PlayOneShot(HitSFX, Runtime.Random.Range(0.5f, 1f));
        PoliceCarAgentSuspension();
    }

    /// <summary>The ram: damage to the bus, the car thrown back and stunned, and the level lost when the health is gone.</summary>
    public void PoliceCarAgentSuspension()
    {
        Rams++;
        if (StaticVariables.AllowHitDamage)
        {
            StaticVariables.CurrentHits -= 1;
            UIController?.UpdateDamageCounter();
            UIController?.DamagePanel?.SetActive(true);
            UIController?.DamageIndPanel?.SetActive(true);
        }
        if (_body is not null) _body.UseGravity = true;
        var back = Transform.Forward with { Y = 0f };
        if (back.LengthSquared() > 1e-6f) Transform.Position -= Vector3.Normalize(back) * 1.75f;
        _ramSpeed = 0f;
        if (mNavMeshAgent is not null)
        {
            mNavMeshAgent.Speed = 0f;
            mNavMeshAgent.Acceleration = 0f;
            mNavMeshAgent.ResetPath();
            mNavMeshAgent.Enabled = false;
        }
        SetWheelRotation(false);
        // Health that has run out (or never was) loses the level; a count below zero never plays on.
        if (StaticVariables.CurrentHits > 0) StartSequence(Wait(), nameof(Wait));
        else Lose();
    }

    private IEnumerable<Wait> Wait()
    {
        yield return Engine.Core.Wait.ForSeconds(WaitPerHit);
        if (mNavMeshAgent is not null)
        {
            mNavMeshAgent.Enabled = true;
            mNavMeshAgent.Speed = Speed;
            mNavMeshAgent.Acceleration = Acceleration;
        }
        if (_body is not null) _body.UseGravity = false;
        SetWheelRotation(true);
        _repath = 0f;
        hitwait = false;
    }

    private void Lose()
    {
        GameManager?.StopBus();
        UIController?.ObjectivePanelOkPressed();
        if (GameManager?.FailCam is { } cam)
        {
            GameManager.SetCamAttributesTo(cam, FailCamDistance, FailCamHeight, 1f, 1f);
            var busParts = CurrentBus?.GetInChildren<BusComponents>(includeInactive: true);
            if (cam.Get<SmoothFollow>() is { } follow) follow.target = busParts?.FailCamTarget ?? CurrentBus?.Transform;
        }
        Schedule(nameof(FailTrigger), FailDelay);
    }

    public void FailTrigger()
    {
        UIController?.SetControls(false);
        if (GameManager?.LevelFailAnim is { } anim)
        {
            if (anim.Get<AnimCamContoller>() is { } rig) rig.AnimLifeTime = FailAnimLifeTime;
            anim.SetActive(true);
        }
        if (StaticVariables.isRaining) UIController?.Weather?.ResetRainCams();
    }
}

/// <summary>
/// A car that drives round its patrol points in order, for ever; a knock stops it for 2 s. On its round it
/// stops at red and amber lights as the traffic does (a chaser may run them: it is chasing).
/// </summary>
public sealed class TrafficCarScript : Behaviour
{
    public Transform? targets;
    public NavAgent? mNavMeshAgent;
    public int i;
    public float dist;

    /// <summary>Metres short of a stop line its front comes to rest, and how hard it plans to brake for one.</summary>
    public float StopShort = 1.5f, SignalBraking = 4f;

    /// <summary>The light it is stopping for (or null), for tests and logs.</summary>
    public TrafficLightControl? HeldBy { get; private set; }

    private TrafficLightControl? _goingThrough;
    private float _cruise = float.NaN;
    private bool _capped;

    /// <summary>Size on the ground (width, height, length), for traffic to keep clear of it.</summary>
    public Vector3 Size = new(1.85f, 1.5f, 4.8f);

    private RigidBody? _body;
    private Vector3 _sentTo = new(float.NaN);

    /// <summary>Each patrol point it reached, in order (for tests and logs).</summary>
    public GameEvent<int> Reached { get; } = new();

    protected override void OnActivated() => AIContoller.Instance?.AddObstacle(Transform, Size);

    protected override void OnDeactivated() => AIContoller.Instance?.RemoveObstacle(Transform);

    protected override void OnFirstFrame()
    {
        mNavMeshAgent ??= Get<NavAgent>();
        _body = Get<RigidBody>();
        if (mNavMeshAgent is not null) mNavMeshAgent.Graph ??= TrafficGraph.Town.LaneNavigation;
        AIContoller.Instance?.AddObstacle(Transform, Size);
        SendTo(i);
    }

    protected override void OnFrame()
    {
        if (mNavMeshAgent is not { Enabled: true } || targets is null || targets.ChildCount == 0) return;
        if (i >= targets.ChildCount) i = 0;
        // Town traffic in front: it waits behind it as any driver would.
        mNavMeshAgent.IsStopped = AIContoller.Instance is { } traffic
            && traffic.TrafficAhead(Transform.Position, Transform.Forward, Size, 3f + mNavMeshAgent.Velocity.Length() * 0.8f);
        // The speed it drives at when no light holds it is the agent's own (a knock sets it anew).
        if (!_capped || float.IsNaN(_cruise)) _cruise = mNavMeshAgent.Speed;
        var cap = SignalCap(mNavMeshAgent);
        _capped = cap < _cruise;
        mNavMeshAgent.Speed = _capped ? cap : _cruise;
        var point = targets.GetChild(i).Position;
        dist = Vector3.Distance(point with { Y = 0f }, Transform.Position with { Y = 0f });
        SendTo(i);
        if (dist >= 2f) return;
        Reached.Invoke(i);
        i += 1;
        if (i >= targets.ChildCount) i = 0;
        SendTo(i);
    }

    /// <summary>
    /// The fastest it may go to stop short of a light ahead that is not green (a line across its way, crossed
    /// its way); on amber after green it goes on when it could not stop comfortably.
    /// </summary>
    private float SignalCap(NavAgent agent)
    {
        HeldBy = null;
        var f = Transform.Forward with { Y = 0f };
        if (f.LengthSquared() < 1e-6f) return float.MaxValue;
        f = Vector3.Normalize(f);
        var front = Transform.Position with { Y = 0f } + f * (Size.Z * 0.5f);
        var v = agent.Velocity.Length();
        var look = 12f + v * v / (2f * SignalBraking);
        var cap = float.MaxValue;
        var lights = TrafficSignals.Of(Runtime).All;
        for (var k = 0; k < lights.Count; k++)
        {
            var light = lights[k];
            if (!light.TryGetStopLine(out var line, out var through, out var halfWidth)) continue;
            if (Vector3.Dot(through, f) < 0.7f) continue;
            var to = line - front;
            var gap = Vector3.Dot(to, through);
            if (gap < -0.5f)
            {
                if (_goingThrough == light) _goingThrough = null;
                continue;
            }
            if (gap > look || MathF.Abs(Vector3.Dot(to, new Vector3(through.Z, 0f, -through.X))) > halfWidth + 1f) continue;
            if (light.Go)
            {
                if (_goingThrough == light) _goingThrough = null;
                continue;
            }
            if (_goingThrough == light) continue;
            if (light.Aspect == SignalAspect.Amber && !light.isSignalRed && v * v / (2f * SignalBraking * 1.5f) > gap - StopShort)
            {
                _goingThrough = light;
                continue;
            }
            var allowed = MathF.Sqrt(2f * SignalBraking * MathF.Max(0f, gap - StopShort));
            if (allowed < cap)
            {
                cap = allowed;
                HeldBy = light;
            }
        }
        return cap;
    }

    /// <summary>Routes the car to point <paramref name="index"/> (a point it is already routed to is left alone).</summary>
    private void SendTo(int index)
    {
        if (mNavMeshAgent is null || targets is null || index >= targets.ChildCount) return;
        var point = targets.GetChild(index).Position;
        if (point == _sentTo && mNavMeshAgent.HasPath) return;
        _sentTo = point;
        mNavMeshAgent.SetDestination(point);
    }

    public void PoliceCarAgentSuspension()
    {
        if (_body is not null) _body.UseGravity = true;
        if (mNavMeshAgent is not null)
        {
            mNavMeshAgent.Speed = 0f;
            mNavMeshAgent.Acceleration = 0f;
            mNavMeshAgent.Enabled = false;
        }
        StartSequence(Wait(), nameof(Wait));
    }

    private IEnumerable<Wait> Wait()
    {
        yield return Engine.Core.Wait.ForSeconds(2f);
        if (mNavMeshAgent is not null)
        {
            mNavMeshAgent.Enabled = true;
            mNavMeshAgent.Speed = 10f;
            mNavMeshAgent.Acceleration = 10f;
        }
        _cruise = 10f;
        _capped = false;
        if (_body is not null) _body.UseGravity = false;
        _sentTo = new Vector3(float.NaN);
    }
}
