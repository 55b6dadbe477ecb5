using System.Numerics;
using Engine.Core;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Transform = Engine.Core.Transform;
using Vector3 = System.Numerics.Vector3;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>
/// Physics on the flat ground: bodies move in x and z over a 2D solver, height is only drawn and used
/// to keep apart things that pass over or under each other. Each fixed step: bodies take any pose code
/// wrote, pushes and damping are applied, the solver steps, poses are written back, then solid contact
/// starts and trigger enter / stay / leave callbacks go out, ordered by collider ids: contacts first,
/// then enters, stays and leaves, each to the collider's object and to its body's object if that is
/// another one. The ground is implicit (rays and characters find it); a <see cref="GroundSurface"/> gives it an
/// object, which bodies touch when they come to rest on the ground.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly GameRuntime _rt;
    private readonly World _world;
    private readonly List<BodyCore> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _unhosted = new();
    private readonly List<TowJoint> _joints = new();
    private GroundSurface? _ground;
    private readonly List<BodyCore> _landings = new();
    private int _nextColliderId;
    private long _stepCount;

    // Sized for a busy street up front, so a new most-contacts-at-once does not grow them mid-drive.
    private List<PairRecord> _prevSolid = new(64), _currSolid = new(64);
    private List<PairRecord> _prevTrig = new(64), _currTrig = new(64);
    private readonly List<PairEvent> _begins = new(32);
    private readonly List<PairRecord> _enters = new(32), _stays = new(64), _exits = new(32);

    private readonly List<Collider> _overlapBuffer = new();
    private readonly List<RayHit> _castBuffer = new();
    /// <summary>
    /// Separate from the list the public queries share, because a character move reads its
    /// candidates over many passes after gathering them.
    /// </summary>
    private readonly List<Collider> _charCandidates = new();
    /// <summary>
    /// Scratch list shared by Raycast, OverlapSphere and SphereCastAll. Gather clears it, so its
    /// contents mean nothing between calls.
    /// </summary>
    private readonly List<Collider> _candidates = new();
    private readonly BroadPhaseQueryCallback _gatherCallback;
    /// <summary>
    /// Where OnGather puts its finds; non-null only during the tree query inside Gather.
    /// </summary>
    private List<Collider>? _gather;

    public PhysicsWorld(GameRuntime rt)
    {
        _rt = rt;
        // Sub-step time-of-impact solving allocates on every step with contacts; at our speeds and 50 steps a
        // second the discrete solver is enough, as long as solid walls are thicker than a step's travel.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        _world = new World(AVec.Zero);
        _world.ContactManager.PreSolve = OnPreSolve;
        _gatherCallback = OnGather;
    }

    internal GameRuntime Runtime => _rt;

    /// <summary>
    /// Colliders whose height ranges do not overlap neither collide nor trigger (a bus passes over a kerb
    /// or a flat road box, under a bridge). Off: everything on the plane meets whatever its height.
    /// </summary>
    public bool SeparateByHeight { get; set; } = true;

    /// <summary>The implicit ground plane that downward rays hit and characters stand on.</summary>
    public bool GroundEnabled { get; set; } = true;
    /// <summary>
    /// World height of the plane. A ray has to start at or above it to hit it, and a character
    /// found below it is lifted onto it.
    /// </summary>
    public float GroundHeight { get; set; }
    /// <summary>Layer the ground counts as for ray masks.</summary>
    public int GroundLayer { get; set; }

    /// <summary>A kinematic pose change larger than this in one step is a teleport: no push, no velocity.</summary>
    public float TeleportDistance { get; set; } = 5f;

    /// <summary>
    /// Replaced once per step, before the callbacks go out, so a callback reads the counts of the
    /// step that raised it.
    /// </summary>
    public PhysicsStats Stats { get; private set; }

    /// <summary>
    /// Includes characters, which have a kinematic body each, but not the bodies made for static
    /// colliders.
    /// </summary>
    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    // ---- registration ---------------------------------------------------------------------------

    /// <summary>The enabled body a collider moves with: on its object or the nearest above.</summary>
    internal static RigidBody? FindBody(Collider c)
    {
        // A character has a solver body of its own and must not become part of a body further up.
        if (c is CharacterBody) return null;
        for (var t = c.Owner.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Owner.Components;
            // The search starts on the collider's own object, so the nearest body wins over one
            // higher up. Suppressed hides a body that RemoveBody is taking apart, although it may
            // still be enabled.
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.IsAlive && rb.Enabled && !rb.Suppressed) return rb;
        }
        return null;
    }

    internal void AddBody(RigidBody rb)
    {
        if (rb.Core is not null) return;
        var t = rb.Transform;
        var p = t.Position;
        var angle = -Plane.YawOf(t.Rotation);
        BodyCore core;
        var type = rb.Kinematic ? BodyType.Kinematic : BodyType.Dynamic;
        if (rb.SpareCore is { Body.World: null } spare)
        {
            // A pooled object switched on again: its old solver body goes back into the world, nothing is made.
            rb.SpareCore = null;
            core = spare;
            core.Reset();
            core.Transform = t;
            core.Kind = rb.Kinematic ? CoreKind.Kinematic : CoreKind.Dynamic;
            core.Pos = new AVec(p.X, p.Z);
            core.Angle = angle;
            core.PoseVersion = t.Version;
            // (In the world first: the solver body moves and changes kind only there.)
            _world.Add(core.Body);
            core.Body.BodyType = type;
            core.Body.SetTransform(core.Pos, angle);
            core.Body.ResetDynamics();
            core.Body.Awake = true;
        }
        else
        {
            core = new BodyCore
            {
                Transform = t,
                Rigid = rb,
                Kind = rb.Kinematic ? CoreKind.Kinematic : CoreKind.Dynamic,
                Pos = new AVec(p.X, p.Z),
                Angle = angle,
                PoseVersion = t.Version,
            };
            core.Body = _world.CreateBody(core.Pos, angle, type);
        }
        core.Body.Tag = core;
        core.Body.IgnoreGravity = true;
        core.Body.FixedRotation = (rb.Locks & BodyLocks.RotationY) != 0;
        if (!rb.Kinematic)
        {
            core.Body.LinearVelocity = Plane.ToPlane(rb.PendingVelocity);
            core.Body.AngularVelocity = -rb.PendingYawRate;
        }
        rb.Core = core;
        core.ListIndex = _bodies.Count;
        _bodies.Add(core);
        Adopt(rb.Owner, rb);
        UpdateMass(core);
        if (!rb.Kinematic) Land(core);
    }

    /// <summary>The collider standing for the ground in contacts, while one is active.</summary>
    public Collider? Ground => _ground;

    /// <summary>A body came to rest on the ground: it touches the ground's object at the end of the next step.</summary>
    private void Land(BodyCore core)
    {
        if (_ground is null || _landings.Contains(core)) return;
        _landings.Add(core);
    }

    /// <summary>Moves the registered colliders below a new body onto it (they were static or on a body further up).</summary>
    private void Adopt(SceneObject o, RigidBody rb)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            // Unregistered colliders are left out: they find this body themselves when AddCollider
            // hosts them.
            if (comps[i] is not Collider c || !c.Registered || c is CharacterBody) continue;
            // A collider below a nearer enabled body belongs to that one, so ask FindBody instead
            // of taking everything underneath.
            if (c.Host == rb.Core || FindBody(c) != rb) continue;
            // Detach first: this clears the old host's list and mass, and removes the static body
            // if the collider had one to itself.
            DetachFixture(c);
            AttachFixture(c, rb.Core!);
        }
        var children = o.Transform.Children;
        // Goes on below nested bodies as well; the test on each collider keeps theirs where they
        // are.
        for (var i = 0; i < children.Count; i++) Adopt(children[i].Owner, rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        var core = rb.Core;
        if (core is null) return;
        rb.Suppressed = true;
        try
        {
            for (var i = core.Colliders.Count - 1; i >= 0; i--)
            {
                var c = core.Colliders[i];
                DetachFixture(c);
                if (c.Registered && c.IsAlive && c.Enabled && c.Owner.ActiveInHierarchy) HostCollider(c);
            }
            LeaveWorld(core);
            RemoveCore(core);
            rb.Core = null;
            if (core.Body.World is null && core.Body.FixtureList.Count == 0) rb.SpareCore = core;
            rb.ClearPending();
            rb.ClearForces();
            rb.HasMoveTarget = rb.HasMoveRotation = false;
        }
        finally { rb.Suppressed = false; }
    }

    /// <summary>
    /// Takes a body out of the solver. The solver keeps bodies it has walked in a scratch stack until it
    /// overwrites them: a body pointing back at its core (and so at its object) would keep an unloaded
    /// scene alive; a pooled core sets the link again when it comes back.
    /// </summary>
    private void LeaveWorld(BodyCore core)
    {
        _world.Remove(core.Body);
        core.Body.Tag = null;
    }

    private void RemoveCore(BodyCore core)
    {
        // An index of -1 marks a core that is already out of the list, which makes a second
        // removal harmless.
        var i = core.ListIndex;
        if (i < 0) return;
        // Keep the order of the rest: it decides the order bodies are synced in, which must not depend on history.
        _bodies.RemoveAt(i);
        // Later entries move down by one and their stored indices must follow: removing index 1 of
        // four turns 2 and 3 into 1 and 2.
        for (var k = i; k < _bodies.Count; k++) _bodies[k].ListIndex = k;
        core.ListIndex = -1;
    }

    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        if (c is GroundSurface ground)
        {
            AddGround(ground);
            return;
        }
        if (c.Id == 0) c.Id = ++_nextColliderId;
        _changeCount++;
        c.Registered = true;
        c.RegSerial++;
        c.ShapeDirty = true;
        c.ListIndex = _colliders.Count;
        _colliders.Add(c);
        if (c is CharacterBody cb) AddCharacter(cb);
        else HostCollider(c);
    }

    /// <summary>
    /// A character's core has no rigid body, so PreStep treats it as kinematic and derives its
    /// velocity from the transform that MoveCharacter writes. Solver bodies are then pushed at that
    /// speed.
    /// </summary>
    private void AddCharacter(CharacterBody cb)
    {
        var t = cb.Transform;
        var p = t.Position;
        var angle = -Plane.YawOf(t.Rotation);
        var core = new BodyCore
        {
            Transform = t,
            Character = cb,
            Kind = CoreKind.Kinematic,
            Pos = new AVec(p.X, p.Z),
            Angle = angle,
            PoseVersion = t.Version,
        };
        core.Body = _world.CreateBody(core.Pos, angle, BodyType.Kinematic);
        core.Body.Tag = core;
        core.Body.IgnoreGravity = true;
        cb.Core = core;
        core.ListIndex = _bodies.Count;
        _bodies.Add(core);
        AttachFixture(cb, core);
    }

    private void AddGround(GroundSurface ground)
    {
        if (ground.Id == 0) ground.Id = ++_nextColliderId;
        ground.Registered = true;
        ground.RegSerial++;
        _ground = ground;
        // Whatever already rests on the ground touches the new surface.
        _landings.Clear();
        for (var i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Kind == CoreKind.Dynamic && _bodies[i].Rigid is not null) _landings.Add(_bodies[i]);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        if (c is GroundSurface)
        {
            c.Registered = false;
            if (_ground == c)
            {
                _ground = null;
                _landings.Clear();
            }
            return;
        }
        PurgePairs(c);
        DetachFixture(c);
        if (c is CharacterBody { Core: { } core } cb)
        {
            LeaveWorld(core);
            RemoveCore(core);
            cb.Core = null;
        }
        c.Registered = false;
        var i = c.ListIndex;
        var last = _colliders.Count - 1;
        if (i >= 0 && i <= last)
        {
            var moved = _colliders[last];
            _colliders[i] = moved;
            moved.ListIndex = i;
            _colliders.RemoveAt(last);
        }
        c.ListIndex = -1;
    }

    private void HostCollider(Collider c)
    {
        // Three outcomes: join the body found, wait in the unhosted list if that body has no core
        // yet, or get a static body when there is none above.
        var rb = FindBody(c);
        if (rb is not null)
        {
            if (rb.Core is null)
            {
                // Its body has not been activated yet (same batch); it joins when it is, or next step.
                if (!_unhosted.Contains(c)) _unhosted.Add(c);
                return;
            }
            AttachFixture(c, rb.Core);
            return;
        }
        // This static core is owned by the one collider it carries. DetachFixture removes the
        // solver body when that collider leaves, and SyncCollider moves it when the transform
        // moves.
        var t = c.Transform;
        var p = t.Position;
        var angle = -Plane.YawOf(t.Rotation);
        var core = new BodyCore
        {
            Transform = t,
            StaticOwner = c,
            Kind = CoreKind.Static,
            Pos = new AVec(p.X, p.Z),
            Angle = angle,
            PoseVersion = t.Version,
        };
        core.Body = _world.CreateBody(core.Pos, angle, BodyType.Static);
        core.Body.Tag = core;
        AttachFixture(c, core);
    }

    private void ResolveUnhosted()
    {
        if (_unhosted.Count == 0) return;
        for (var i = 0; i < _unhosted.Count; i++)
        {
            var c = _unhosted[i];
            // The host is looked up afresh, so a collider whose body has since been disabled
            // becomes static here. One that still has to wait is already listed, and
            // HostCollider's Contains check keeps the list from growing during this loop.
            if (c.Registered && c.Host is null) HostCollider(c);
        }
        // Anything still waiting is on a body that is itself waiting; keep it for the next step.
        for (var i = _unhosted.Count - 1; i >= 0; i--)
            if (!_unhosted[i].Registered || _unhosted[i].Host is not null) _unhosted.RemoveAt(i);
    }

    private void AttachFixture(Collider c, BodyCore host)
    {
        if (host.Kind == CoreKind.Static)
        {
            c.Transform.StaticColliders++;
            _staticEpoch++;
        }
        c.Host = host;
        host.Colliders.Add(c);
        BuildFixture(c, host);
        c.SyncVersion = c.Transform.Version;
        if (host.Kind == CoreKind.Dynamic) UpdateMass(host);
    }

    private void DetachFixture(Collider c)
    {
        var host = c.Host;
        if (host is null) return;
        if (c.Fixture is not null && host.Body.World is not null)
        {
            host.Body.Remove(c.Fixture);
            // The broad phase keeps freed tree slots as they were until it reuses them: a fixture pointing
            // back at its collider would keep that collider's whole scene alive long after it unloaded.
            c.Fixture.Tag = null;
            c.SpareFixture = c.Fixture;
            c.SpareLocal = c.Local;
        }
        c.Fixture = null;
        host.Colliders.Remove(c);
        c.Host = null;
        if (host.Kind == CoreKind.Static)
        {
            c.Transform.StaticColliders--;
            _staticEpoch++;
        }
        else
        {
            // A mover's list of near statics must not keep them (or their scene) alive after it leaves.
            c.NearStatics?.Clear();
            c.NearEpoch = -1;
        }
        if (host.Kind == CoreKind.Static && host.StaticOwner == c)
        {
            if (host.Body.World is not null) LeaveWorld(host);
        }
        else if (host.Kind == CoreKind.Dynamic && host.Body.World is not null) UpdateMass(host);
    }

    private static void ComputeLocal(Collider c, BodyCore host, out LocalShape local)
    {
        // Takes both poses from the transforms and not from the solver body, so a body still on
        // its way to its target gives the same offsets.
        ref readonly var s = ref c.FreshShape();
        var hp = host.Transform.Position;
        var hyaw = Plane.YawOf(host.Transform.Rotation);
        var hc = MathF.Cos(hyaw);
        var hs = MathF.Sin(hyaw);
        // Offset from the host, then turned back by the host's yaw. With the host at x 10 facing
        // +X (cos 0, sin 1) and the collider at x 12, dx is 2 and dz is 0, which gives X 0 and Z
        // 2: two units ahead of it.
        var dx = s.Center.X - hp.X;
        var dz = s.Center.Z - hp.Z;
        local = new LocalShape
        {
            Kind = s.Kind,
            X = dx * hc - dz * hs,
            Z = dx * hs + dz * hc,
            Angle = -Plane.WrapPi(s.Yaw - hyaw),
            HalfX = s.Half.X,
            HalfZ = s.Half.Z,
            Radius = s.Radius,
        };
    }

    private static void BuildFixture(Collider c, BodyCore host)
    {
        ComputeLocal(c, host, out var local);
        c.Local = local;
        if (c.IsTrigger && host.Kind != CoreKind.Static)
        {
            // A trigger on a moving body is found by our own pass and the solver pairs triggers with nothing:
            // it stays out of the solver, whose tree would otherwise move its proxy every step (forty people).
            c.Fixture = null;
            c.FixtureDirty = false;
            return;
        }
        var density = c.IsTrigger ? 0f : 1f;
        if (c.SpareFixture is { Body: null } spare && spare.Shape.Density == density && local.SameAs(c.SpareLocal))
        {
            // Switched on again unchanged (a pooled object): its old fixture serves, nothing is made.
            c.SpareFixture = null;
            spare.Tag = c;
            host.Body.Add(spare);
            spare.IsSensor = c.IsTrigger;
            spare.Friction = c.Friction;
            spare.Restitution = c.Bounciness;
            spare.CollidesWith = c.IsTrigger ? Category.None : Category.All;
            c.Fixture = spare;
            c.FixtureDirty = false;
            return;
        }
        c.SpareFixture = null;
        Shape shape;
        if (local.Kind == ShapeKind.Box)
            shape = new PolygonShape(PolygonTools.CreateRectangle(local.HalfX, local.HalfZ, new AVec(local.X, local.Z), local.Angle), density);
        else
            shape = new CircleShape(local.Radius, density) { Position = new AVec(local.X, local.Z) };
        var f = host.Body.CreateFixture(shape);
        f.Tag = c;
        f.IsSensor = c.IsTrigger;
        f.Friction = c.Friction;
        f.Restitution = c.Bounciness;
        // Triggers are found by our own overlap pass (it also covers kinematic and character bodies), so
        // the solver need not pair them at all.
        if (c.IsTrigger) f.CollidesWith = Category.None;
        c.Fixture = f;
        c.FixtureDirty = false;
    }

    /// <summary>Gives a dynamic body the mass the game asked for, spread over its solid footprints.</summary>
    internal static void UpdateMass(BodyCore core)
    {
        if (core.Kind != CoreKind.Dynamic || core.Rigid is null) return;
        var body = core.Body;
        // Has the solver weigh the current fixtures at their own densities; the mass and inertia
        // read below are that unscaled result.
        body.ResetMassData();
        // A floor for zero or negative masses. PreStep uses the same floor when it divides by the
        // mass.
        var mass = MathF.Max(1e-4f, core.Rigid.Mass);
        var solids = 0;
        for (var i = 0; i < core.Colliders.Count; i++)
            if (!core.Colliders[i].IsTrigger) solids++;
        var m0 = body.Mass;
        var i0 = body.Inertia;
        body.Mass = mass;
        // Inertia grows in step with mass for a fixed shape. A centred 2 by 3 box at density 1 has
        // mass 6 and inertia 6.5, so a requested mass of 1200 gives 1300. Without solids there is
        // no footprint to scale, and a body with locked rotation needs no inertia.
        if (solids > 0 && m0 > 0f && i0 > 0f && !body.FixedRotation) body.Inertia = i0 * mass / m0;
    }

    internal void OnBodyTypeChanged(RigidBody rb)
    {
        var core = rb.Core!;
        var body = core.Body;
        core.Kind = rb.Kinematic ? CoreKind.Kinematic : CoreKind.Dynamic;
        body.BodyType = rb.Kinematic ? BodyType.Kinematic : BodyType.Dynamic;
        body.LinearVelocity = AVec.Zero;
        body.AngularVelocity = 0f;
        core.DerivedVelocity = Vector3.Zero;
        core.DerivedYawRate = 0f;
        if (!rb.Kinematic)
        {
            body.FixedRotation = (rb.Locks & BodyLocks.RotationY) != 0;
            UpdateMass(core);
            Land(core);
        }
        body.Awake = true;
    }

    internal void OnBodyLocksChanged(RigidBody rb)
    {
        var core = rb.Core!;
        var fixedRot = (rb.Locks & BodyLocks.RotationY) != 0;
        // Only the rotation lock has a counterpart in the solver. Position locks are kept by
        // PreStep, which zeroes the velocity, and PostStep, which restores the coordinate.
        if (core.Body.FixedRotation != fixedRot)
        {
            core.Body.FixedRotation = fixedRot;
            if (fixedRot) core.Body.AngularVelocity = 0f;
            // Whether the inertia is set depends on the rotation lock, so it has to be worked out
            // again after a change.
            UpdateMass(core);
        }
    }

    internal void AddJoint(TowJoint j)
    {
        if (j.Registered) return;
        j.Registered = true;
        // Nothing is built yet. EnsureJoints makes the solver joint during a step, once both
        // bodies have cores.
        j.Dirty = true;
        _joints.Add(j);
    }

    internal void RemoveJoint(TowJoint j)
    {
        if (!j.Registered) return;
        j.Registered = false;
        DropJoint(j);
        _joints.Remove(j);
    }

    private void DropJoint(TowJoint j)
    {
        // Removing a body from the solver removes its joints as well, which leaves World null;
        // only a joint still in the world is taken out here.
        if (j.Solver is { World: not null } s) _world.Remove(s);
        j.Solver = null;
    }

    private void EnsureJoints()
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            var a = j.Body?.Core;
            var b = j.Connected is { IsAlive: true } cb ? cb.Core : null;
            // A tow needs two different live bodies. While one is missing the joint stays
            // registered without a solver joint, and it is built when both are back.
            if (a is null || b is null || a == b)
            {
                DropJoint(j);
                continue;
            }
            var s = j.Solver;
            // Disabling and enabling a body gives it a new solver body, so the joint is compared
            // by its ends and rebuilt when either differs.
            if (s is not null && s.World is not null && !j.Dirty && s.BodyA == a.Body && s.BodyB == b.Body) continue;
            DropJoint(j);
            // Each anchor goes from its object's space to the world, onto the plane and into its
            // solver body's space, so a height difference between the two ends does not matter.
            var wa = j.Transform.TransformPoint(j.Anchor);
            var wb = j.Connected!.Transform.TransformPoint(j.ConnectedAnchor);
            var la = a.Body.GetLocalPoint(new AVec(wa.X, wa.Z));
            var lb = b.Body.GetLocalPoint(new AVec(wb.X, wb.Z));
            var joint = new RevoluteJoint(a.Body, b.Body, la, lb) { CollideConnected = false };
            _world.Add(joint);
            j.Solver = joint;
            j.Dirty = false;
        }
    }

    // ---- the step -------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        _stepCount++;
        ResolveUnhosted();
        for (var i = 0; i < _bodies.Count; i++) PreStep(_bodies[i], dt);
        SyncChanged(includeMovers: true);
        EnsureJoints();

        _world.Step(dt);

        for (var i = 0; i < _bodies.Count; i++) PostStep(_bodies[i]);

        var solid = GatherSolid();
        GatherTriggers();
        (_prevSolid, _currSolid) = (_currSolid, _prevSolid);
        (_prevTrig, _currTrig) = (_currTrig, _prevTrig);

        Stats = new PhysicsStats(_stepCount, _bodies.Count, _colliders.Count, solid, _begins.Count,
            _prevTrig.Count, _enters.Count, _exits.Count);

        Deliver();
    }

    private void PreStep(BodyCore core, float dt)
    {
        var body = core.Body;
        var t = core.Transform;
        // WriteBack stores the version its own write produced, so a difference means that
        // something else touched the transform.
        var moved = t.Version != core.PoseVersion;
        var rb = core.Rigid;

        if (core.Kind == CoreKind.Dynamic)
        {
            if (moved) TakePoseFromTransform(core);
            // After the transform's pose is taken, so a requested move wins where both were given.
            if (rb!.HasMoveTarget || rb.HasMoveRotation) ApplyMoveAsTeleport(core, rb);

            var v = body.LinearVelocity;
            var w = body.AngularVelocity;
            var invMass = 1f / MathF.Max(1e-4f, rb.Mass);
            // Force and acceleration act over the step, impulse and velocity change at once. For
            // mass 1000 and dt 0.02, a force of 5000 adds 0.1 to the speed and an impulse of 5000
            // adds 5.
            v += (rb.AccForce * invMass + rb.AccAccel) * dt + rb.AccImpulse * invMass + rb.AccVelocity;
            rb.ClearForces();
            // Dividing cannot turn the velocity round, however strong the drag. Drag 100 at dt
            // 0.02 leaves a third of the speed, where multiplying by 1 − drag·dt would give −1
            // times it.
            if (rb.Drag > 0f) v *= 1f / (1f + rb.Drag * dt);
            if (rb.AngularDrag > 0f) w *= 1f / (1f + rb.AngularDrag * dt);
            var locks = rb.Locks;
            if ((locks & BodyLocks.PositionX) != 0) v.X = 0f;
            // The plane's Y is the world's z.
            if ((locks & BodyLocks.PositionZ) != 0) v.Y = 0f;
            if ((locks & BodyLocks.RotationY) != 0) w = 0f;
            body.LinearVelocity = v;
            body.AngularVelocity = w;
            if (v.X != 0f || v.Y != 0f || w != 0f) body.Awake = true;
            // Kept because the solver changes velocities while resolving contacts; MakeBegin needs
            // the speed at which things met.
            core.PreStepVelocity = v;
            // The pose the solver starts from. PostStep puts locked axes back to it.
            core.LockPos = body.Position;
            core.LockAngle = body.Rotation;
            return;
        }

        // Kinematic (a rigid body or a character): head for the pose code gave it, at the speed that takes.
        var targetPos = body.Position;
        // Starting from the body's own pose means that an unmoved body gets a zero delta and so
        // stands still.
        var targetAngle = body.Rotation;
        core.KinWriteBack = false;
        if (moved)
        {
            var p = t.Position;
            targetPos = new AVec(p.X, p.Z);
            // The solver angle is not wrapped, so add the shortest turn to it. From 3.1 to a new
            // angle of −3.1 the turn is 0.083 and the target 3.183, not nearly a full circle
            // backwards.
            targetAngle = body.Rotation + Plane.WrapPi(-Plane.YawOf(t.Rotation) - body.Rotation);
            core.PoseVersion = t.Version;
            // The transform is already there; a write-back this step starts from it.
            core.Pos = targetPos;
            core.Angle = targetAngle;
        }
        if (rb is not null && (rb.HasMoveTarget || rb.HasMoveRotation))
        {
            // A move target replaces the position read from the transform, and a rotation target
            // its angle; whichever is missing keeps the value found so far.
            if (rb.HasMoveTarget) targetPos = new AVec(rb.MoveTarget.X, rb.MoveTarget.Z);
            if (rb.HasMoveRotation)
                targetAngle = body.Rotation + Plane.WrapPi(-Plane.YawOf(rb.MoveRotationTarget) - body.Rotation);
            rb.HasMoveTarget = rb.HasMoveRotation = false;
            // The transform has not heard of this pose yet, so PostStep must write it.
            core.KinWriteBack = true;
        }
        // Pushes have no effect on a kinematic body and are dropped, so they do not pile up until
        // it turns dynamic.
        rb?.ClearForces();
        var delta = targetPos - body.Position;
        var dAngle = targetAngle - body.Rotation;
        // Only distance decides; a large turn on the spot is still carried out as a rotation at
        // speed.
        if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            body.SetTransform(targetPos, targetAngle);
            body.LinearVelocity = AVec.Zero;
            body.AngularVelocity = 0f;
            core.DerivedVelocity = Vector3.Zero;
            core.DerivedYawRate = 0f;
        }
        else
        {
            // The speed that covers the distance in exactly this step: 0.1 at dt 0.02 is 5. Bodies
            // in the way are pushed at that speed.
            var vel = delta * (1f / dt);
            body.LinearVelocity = vel;
            body.AngularVelocity = dAngle / dt;
            if (vel.X != 0f || vel.Y != 0f || dAngle != 0f) body.Awake = true;
            core.DerivedVelocity = Plane.FromPlane(vel);
            core.DerivedYawRate = -dAngle / dt;
        }
        core.PreStepVelocity = body.LinearVelocity;
        core.KinTargetPos = targetPos;
        core.KinTargetAngle = targetAngle;
    }

    private static void TakePoseFromTransform(BodyCore core)
    {
        var body = core.Body;
        var t = core.Transform;
        var p = t.Position;
        var np = new AVec(p.X, p.Z);
        // The target is the body's angle plus the shortest turn to the new yaw, which keeps the
        // unwrapped angle continuous.
        var a = body.Rotation + Plane.WrapPi(-Plane.YawOf(t.Rotation) - body.Rotation);
        var dp = np - body.Position;
        // Changes below about 1e-5 are ignored, so a change of height or pitch alone does not wake
        // a sleeping body.
        if (dp.LengthSquared() > 1e-10f || MathF.Abs(a - body.Rotation) > 1e-5f)
        {
            body.SetTransform(np, a);
            body.Awake = true;
        }
        // The accepted pose becomes the reference, so PostStep writes the transform only if the
        // solver moves the body further.
        core.Pos = body.Position;
        core.Angle = body.Rotation;
        core.PoseVersion = t.Version;
    }

    private static void ApplyMoveAsTeleport(BodyCore core, RigidBody rb)
    {
        var body = core.Body;
        var pos = rb.HasMoveTarget ? new AVec(rb.MoveTarget.X, rb.MoveTarget.Z) : body.Position;
        var angle = rb.HasMoveRotation
            ? body.Rotation + Plane.WrapPi(-Plane.YawOf(rb.MoveRotationTarget) - body.Rotation)
            : body.Rotation;
        // The stored pose in the core is left as it was: PostStep then sees a difference and
        // carries the new pose to the transform.
        rb.HasMoveTarget = rb.HasMoveRotation = false;
        body.SetTransform(pos, angle);
        body.Awake = true;
    }

    private void PostStep(BodyCore core)
    {
        var body = core.Body;
        if (core.Kind == CoreKind.Dynamic)
        {
            var p = body.Position;
            var a = body.Rotation;
            var locks = core.Rigid!.Locks;
            var fix = false;
            // The velocity was zeroed before the step, but contacts and joints can still shift a
            // body along a locked axis, so its coordinate is put back.
            if ((locks & BodyLocks.PositionX) != 0 && p.X != core.LockPos.X) { p.X = core.LockPos.X; fix = true; }
            if ((locks & BodyLocks.PositionZ) != 0 && p.Y != core.LockPos.Y) { p.Y = core.LockPos.Y; fix = true; }
            if ((locks & BodyLocks.RotationY) != 0 && a != core.LockAngle) { a = core.LockAngle; fix = true; }
            if (fix)
            {
                var v = body.LinearVelocity;
                var w = body.AngularVelocity;
                body.SetTransform(p, a);
                if ((locks & BodyLocks.PositionX) != 0) v.X = 0f;
                if ((locks & BodyLocks.PositionZ) != 0) v.Y = 0f;
                if ((locks & BodyLocks.RotationY) != 0) w = 0f;
                body.LinearVelocity = v;
                body.AngularVelocity = w;
            }
            // Exact comparison on purpose: a body at rest writes nothing, and its transform
            // version stays the same.
            if (p != core.Pos || a != core.Angle) WriteBack(core, p, a);
            return;
        }

        // Integrating a rounded velocity can end slightly beside the target; setting the exact
        // pose stops such errors from adding up.
        if (body.Position != core.KinTargetPos || body.Rotation != core.KinTargetAngle)
            body.SetTransform(core.KinTargetPos, core.KinTargetAngle);
        if (core.KinWriteBack) WriteBack(core, core.KinTargetPos, core.KinTargetAngle);
        else
        {
            core.Pos = core.KinTargetPos;
            core.Angle = core.KinTargetAngle;
        }
    }

    /// <summary>Writes x, z and yaw to the transform, keeping its height, pitch and roll.</summary>
    private static void WriteBack(BodyCore core, AVec p, float angle)
    {
        var t = core.Transform;
        var cur = t.Position;
        var rot = t.Rotation;
        // Only the change of angle since the last stored pose is applied, as a turn about the
        // world's up axis in front of the old rotation. That is what leaves pitch and roll intact.
        var dYaw = -(angle - core.Angle);
        if (dYaw != 0f) rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, dYaw) * rot);
        var pos = new Vector3(p.X, cur.Y, p.Y);
        var parent = t.Parent;
        if (parent is null) t.SetLocalPose(pos, rot);
        else t.SetLocalPose(parent.InverseTransformPoint(pos), Quaternion.Inverse(parent.Rotation) * rot);
        core.Pos = p;
        core.Angle = angle;
        // Read after the write. With an older value the next PreStep would mistake this write for
        // a move made by code.
        core.PoseVersion = t.Version;
        // Colliders below the body moved along with it and their offsets are unchanged, so they
        // are marked as seen.
        var cs = core.Colliders;
        for (var i = 0; i < cs.Count; i++) cs[i].SyncVersion = cs[i].Transform.Version;
    }

    /// <summary>Follows code that moved, resized or re-flagged a collider since the last step.</summary>
    private void SyncCollider(Collider c)
    {
        var host = c.Host;
        if (host is null) return;
        var v = c.Transform.Version;
        if (v == c.SyncVersion && !c.FixtureDirty) return;
        if (host.Kind == CoreKind.Static)
        {
            _staticEpoch++;
            var t = c.Transform;
            var p = t.Position;
            var np = new AVec(p.X, p.Z);
            var a = host.Body.Rotation + Plane.WrapPi(-Plane.YawOf(t.Rotation) - host.Body.Rotation);
            if (np != host.Body.Position || MathF.Abs(a - host.Body.Rotation) > 1e-6f) host.Body.SetTransform(np, a);
            host.Pos = np;
            host.Angle = a;
            host.PoseVersion = t.Version;
        }
        ComputeLocal(c, host, out var local);
        if (c.FixtureDirty || !local.SameAs(c.Local))
        {
            if (c.Fixture is not null)
            {
                host.Body.Remove(c.Fixture);
                c.Fixture.Tag = null;   // (a freed tree slot must not keep the collider alive; see DetachFixture)
            }
            BuildFixture(c, host);
            if (host.Kind == CoreKind.Dynamic) UpdateMass(host);
        }
        c.SyncVersion = v;
    }

    private void OnPreSolve(AContact contact, ref Manifold oldManifold)
    {
        // The solver enables a contact again before each of these calls, so the decision is made
        // anew at every step. GatherSolid skips contacts disabled here, so a pair apart in height
        // raises no contact start.
        if (!SeparateByHeight) return;
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return;
        if (!a.FreshShape().VerticalOverlap(b.FreshShape())) contact.Enabled = false;
    }

    // ---- pairs and callbacks --------------------------------------------------------------------

    private struct PairRecord
    {
        /// <summary>
        /// The lower id fills the upper 32 bits: ids 3 and 7 give 3·2^32 + 7. Sorting by key
        /// therefore sorts by the lower id, then by the higher.
        /// </summary>
        public long Key;
        public Collider Lo, Hi;
        /// <summary>
        /// Registration serials at the time the pair was found, which Valid later compares with the
        /// colliders' current ones.
        /// </summary>
        public int SerialLo, SerialHi;
        /// <summary>
        /// The solver contact behind a solid pair; null for trigger pairs, which come from our own
        /// overlap test.
        /// </summary>
        public AContact? Solver;
    }

    private struct PairEvent
    {
        /// <summary>
        /// Holds plain values instead of the solver contact, so callbacks may remove bodies without
        /// affecting events still to be sent.
        /// </summary>
        public Collider Lo, Hi;
        public int SerialLo, SerialHi;
        /// <summary>
        /// Velocity of Lo seen from Hi, with the normal pointing towards Lo. Both are negated when
        /// the event is told to Hi.
        /// </summary>
        public Vector3 RelativeVelocity;
        public Vector3 Point, Normal;
    }

    // Comparison delegates, not comparers: sorting with a comparer allocates a delegate on every call.
    private static readonly Comparison<PairRecord> ByKey = static (a, b) => a.Key.CompareTo(b.Key);
    private static readonly Comparison<Collider> ById = static (a, b) => a.Id.CompareTo(b.Id);
    private static readonly Comparison<RayHit> ByDistance = static (a, b) =>
    {
        var c = a.Distance.CompareTo(b.Distance);
        // List.Sort does not keep equal entries in order, so equal distances are settled by id.
        return c != 0 ? c : (a.Collider?.Id ?? 0).CompareTo(b.Collider?.Id ?? 0);
    };

    private static PairRecord MakePair(Collider a, Collider b, AContact? solver)
    {
        // Ordering by id gives a pair the same key whichever side reported it.
        var (lo, hi) = a.Id < b.Id ? (a, b) : (b, a);
        return new PairRecord
        {
            Key = ((long)lo.Id << 32) | (uint)hi.Id,
            Lo = lo,
            Hi = hi,
            SerialLo = lo.RegSerial,
            SerialHi = hi.RegSerial,
            Solver = solver,
        };
    }

    private int GatherSolid()
    {
        _currSolid.Clear();
        var head = _world.ContactList;
        // The solver's list is a ring in which the head is only a marker, so the walk starts after
        // it and ends on returning to it.
        for (var c = head.Next; c is not null && c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (fa.IsSensor || fb.IsSensor) continue;
            if (fa.Tag is not Collider a || fb.Tag is not Collider b) continue;
            _currSolid.Add(MakePair(a, b, c));
        }
        _currSolid.Sort(ByKey);

        _begins.Clear();
        var prev = _prevSolid;
        var j = 0;
        for (var i = 0; i < _currSolid.Count; i++)
        {
            // Both lists are sorted, so one pass finds the new keys. With previous keys 1 and 4
            // and current keys 1, 2 and 4, only 2 is a start.
            var cur = _currSolid[i];
            while (j < prev.Count && prev[j].Key < cur.Key) j++;
            if (j < prev.Count && prev[j].Key == cur.Key) continue;
            _begins.Add(MakeBegin(cur));
        }
        return _currSolid.Count;
    }

    private static PairEvent MakeBegin(in PairRecord r)
    {
        var vLo = r.Lo.Host?.PreStepVelocity ?? AVec.Zero;
        var vHi = r.Hi.Host?.PreStepVelocity ?? AVec.Zero;
        if (r.Lo.Host is { Kind: CoreKind.Static }) vLo = AVec.Zero;
        if (r.Hi.Host is { Kind: CoreKind.Static }) vHi = AVec.Zero;
        var point = Vector3.Zero;
        var normal = Vector3.Zero;
        ref readonly var sLo = ref r.Lo.FreshShape();
        ref readonly var sHi = ref r.Hi.FreshShape();
        // Middle of the shared height range: 0 to 2 and 1 to 4 share 1 to 2, giving 1.5. For
        // ranges that do not meet it is the middle of the gap.
        var y = (MathF.Max(sLo.Min.Y, sHi.Min.Y) + MathF.Min(sLo.Max.Y, sHi.Max.Y)) * 0.5f;
        if (r.Solver is { } c)
        {
            c.GetWorldManifold(out var n, out var pts);
            // A manifold may have up to two points; the first stands for the contact.
            var p0 = c.Manifold.PointCount > 0 ? pts[0] : AVec.Zero;
            point = new Vector3(p0.X, y, p0.Y);
            // The solver's normal points from its fixture A to B; ours points towards the low-id side.
            var towardsLo = c.FixtureA.Tag == r.Lo ? -n : n;
            normal = new Vector3(towardsLo.X, 0f, towardsLo.Y);
        }
        return new PairEvent
        {
            Lo = r.Lo,
            Hi = r.Hi,
            SerialLo = r.SerialLo,
            SerialHi = r.SerialHi,
            RelativeVelocity = Plane.FromPlane(vLo - vHi),
            Point = point,
            Normal = normal,
        };
    }

    // Trigger pairs: every moving collider against the static world and against the other movers. Near
    // statics are looked up in the solver's tree once for a box round the mover and kept while the mover stays
    // inside that box and no static collider has changed; each step then tests only those few. The movers are
    // few, so they are tested against one another directly. The pairs found are those a tree query for each
    // mover on every step would give: both ways end with the same exact tests.
    private const float NearMargin = 2.5f;
    private long _staticEpoch;
    private readonly List<Collider> _movers = new(64);

    private WorldShape[] _moverShapes = new WorldShape[64];
    private readonly List<Collider> _nearScratch = new(16);

    private void GatherTriggers()
    {
        _currTrig.Clear();
        var movers = _movers;
        movers.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var cs = _bodies[i].Colliders;
            for (var k = 0; k < cs.Count; k++)
                movers.Add(cs[k]);
        }
        if (_moverShapes.Length < movers.Count) _moverShapes = new WorldShape[Math.Max(movers.Count, _moverShapes.Length * 2)];
        var shapes = _moverShapes;
        for (var i = 0; i < movers.Count; i++) shapes[i] = movers[i].FreshShape();
        for (var i = 0; i < movers.Count; i++)
        {
            var m = movers[i];
            ref readonly var sm = ref shapes[i];
            var near = NearStatics(m, sm);
            for (var k = 0; k < near.Count; k++)
            {
                var e = near[k];
                if (!MayOverlap(sm, e.Min, e.Max)) continue;
                TryTriggerPair(m, sm, e.Collider, e.Collider.FreshShape());
            }
            var mTrigger = m.IsTrigger;
            for (var k = 0; k < movers.Count; k++)
            {
                var o = movers[k];
                // Each pair of movers once, from the lower id.
                if (o.Id <= m.Id || o.Host == m.Host || !(mTrigger || o.IsTrigger)) continue;
                ref readonly var so = ref shapes[k];
                if (!MayOverlap(sm, so.Min, so.Max)) continue;
                TryTriggerPair(m, sm, o, so);
            }
        }
        _currTrig.Sort(ByKey);

        _enters.Clear();
        _stays.Clear();
        _exits.Clear();
        var prev = _prevTrig;
        int a = 0, b = 0;
        while (a < _currTrig.Count || b < prev.Count)
        {
            if (b >= prev.Count || (a < _currTrig.Count && _currTrig[a].Key < prev[b].Key)) _enters.Add(_currTrig[a++]);
            else if (a >= _currTrig.Count || prev[b].Key < _currTrig[a].Key) _exits.Add(prev[b++]);
            else { _stays.Add(_currTrig[a]); a++; b++; }
        }
    }

    /// <summary>The bounds tests that open the exact ones (height, then the strict footprint box), on bounds alone.</summary>
    private bool MayOverlap(in WorldShape sm, Vector3 min, Vector3 max)
    {
        if (SeparateByHeight && !(sm.Min.Y < max.Y && min.Y < sm.Max.Y)) return false;
        return !(sm.Min.X >= max.X || min.X >= sm.Max.X || sm.Min.Z >= max.Z || min.Z >= sm.Max.Z);
    }

    private void TryTriggerPair(Collider m, in WorldShape sm, Collider o, in WorldShape so)
    {
        if (!m.IsTrigger && !o.IsTrigger) return;
        if (SeparateByHeight && !sm.VerticalOverlap(so)) return;
        if (!sm.FootprintOverlaps(so)) return;
        _currTrig.Add(MakePair(m, o, null));
    }

    /// <summary>
    /// The static colliders in the solver's tree near a mover that could pair with it (for a solid mover, only
    /// triggers), with their bounds; found again when the mover left their box, changed between solid and
    /// trigger, or a static collider changed (which is also the only way their bounds change).
    /// </summary>
    private List<NearStatic> NearStatics(Collider m, in WorldShape sm)
    {
        var near = m.NearStatics ??= new List<NearStatic>(8);
        if (m.NearEpoch == _staticEpoch && m.NearForTrigger == m.IsTrigger && sm.Min.X >= m.NearMin.X && sm.Max.X <= m.NearMax.X
            && sm.Min.Z >= m.NearMin.Y && sm.Max.Z <= m.NearMax.Y) return near;
        near.Clear();
        m.NearMin = new Vector2(sm.Min.X - NearMargin, sm.Min.Z - NearMargin);
        m.NearMax = new Vector2(sm.Max.X + NearMargin, sm.Max.Z + NearMargin);
        m.NearEpoch = _staticEpoch;
        m.NearForTrigger = m.IsTrigger;
        var box = new AABB(new AVec(m.NearMin.X, m.NearMin.Y), new AVec(m.NearMax.X, m.NearMax.Y));
        var found = _nearScratch;
        found.Clear();
        _gather = found;
        _world.ContactManager.BroadPhase.Query(_gatherCallback, ref box);
        _gather = null;
        for (var i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (!m.IsTrigger && !c.IsTrigger) continue;
            ref readonly var s = ref c.FreshShape();
            near.Add(new NearStatic(c, s.Min, s.Max));
        }
        found.Clear();
        return near;
    }

    /// <summary>
    /// A collider leaving the world takes its pairs with it: no "left" callback, and a collider enabled
    /// again later starts fresh (its next overlap is a new enter).
    /// </summary>
    private void PurgePairs(Collider c)
    {
        // During callbacks these lists already hold this step's pairs, because they were swapped
        // before. The current lists need no purge, as the next gather clears them.
        Purge(_prevTrig, c);
        Purge(_prevSolid, c);

        static void Purge(List<PairRecord> list, Collider c)
        {
            // Closes the gaps in place and keeps the order, which the comparison in the next step
            // depends on.
            var w = 0;
            for (var r = 0; r < list.Count; r++)
            {
                var p = list[r];
                if (p.Lo == c || p.Hi == c) continue;
                list[w++] = p;
            }
            if (w < list.Count) list.RemoveRange(w, list.Count - w);
        }
    }

    /// <summary>
    /// The serial catches a collider that was removed and added again between finding the pair and
    /// delivering it; Registered alone would let that through.
    /// </summary>
    private static bool Valid(Collider c, int serial) => c.Registered && c.RegSerial == serial;

    private void Deliver()
    {
        var life = _rt.Lifecycle;
        for (var i = 0; i < _begins.Count; i++)
        {
            var e = _begins[i];
            if (!Valid(e.Lo, e.SerialLo) || !Valid(e.Hi, e.SerialHi)) continue;
            DeliverContact(life, e.Lo, e.Hi, e.RelativeVelocity, e.Point, e.Normal);
            if (Valid(e.Hi, e.SerialHi)) DeliverContact(life, e.Hi, e.Lo, -e.RelativeVelocity, e.Point, -e.Normal);
        }
        DeliverLandings(life);
        DeliverTriggers(life, _enters, Lifecycle.TriggerPhase.Enter);
        DeliverTriggers(life, _stays, Lifecycle.TriggerPhase.Stay);
        DeliverTriggers(life, _exits, Lifecycle.TriggerPhase.Exit);
    }

    // One contact object reused for every delivery, so bumping into things allocates nothing.
    private readonly Contact ReusedContact = new(null!, null, default, System.Array.Empty<ContactPoint>());

    private void DeliverContact(Lifecycle life, Collider self, Collider other, Vector3 rel, Vector3 point, Vector3 normal)
    {
        var contact = ReusedContact;
        // Overwrites what the previous delivery held, so a handler that wants the data later has
        // to copy it.
        contact.Reset(other, self, rel, new ContactPoint(point, normal));
        var own = self.Owner;
        // Read before the first callback, which may remove the collider and clear its host.
        var bodyObj = self.Host?.Rigid?.Owner;
        life.DeliverContact(own, contact);
        if (bodyObj is not null && bodyObj != own) life.DeliverContact(bodyObj, contact);
    }

    /// <summary>Bodies that came to rest on the ground touch it: each solid collider and the ground hear the contact.</summary>
    private void DeliverLandings(Lifecycle life)
    {
        if (_landings.Count == 0) return;
        for (var i = 0; i < _landings.Count; i++)
        {
            var core = _landings[i];
            var ground = _ground;
            if (ground is null || !ground.Registered) break;
            if (core.ListIndex < 0 || core.Kind != CoreKind.Dynamic) continue;
            var cols = core.Colliders;
            for (var k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                if (c.IsTrigger || !c.Registered) continue;
                var serial = c.RegSerial;
                ref readonly var shape = ref c.FreshShape();
                var point = new Vector3(shape.Center.X, shape.Min.Y, shape.Center.Z);
                DeliverContact(life, c, ground, Vector3.Zero, point, Vector3.UnitY);
                if (Valid(c, serial) && ground.Registered) DeliverContact(life, ground, c, Vector3.Zero, point, -Vector3.UnitY);
            }
        }
        _landings.Clear();
    }

    private static void DeliverTriggers(Lifecycle life, List<PairRecord> list, Lifecycle.TriggerPhase phase)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!Valid(p.Lo, p.SerialLo) || !Valid(p.Hi, p.SerialHi)) continue;
            DeliverTrigger(life, p.Lo, p.Hi, phase);
            // The first callback may have removed Hi, so it is checked once more.
            if (Valid(p.Hi, p.SerialHi)) DeliverTrigger(life, p.Hi, p.Lo, phase);
        }
    }

    private static void DeliverTrigger(Lifecycle life, Collider self, Collider other, Lifecycle.TriggerPhase phase)
    {
        var own = self.Owner;
        var bodyObj = self.Host?.Rigid?.Owner;
        life.DeliverTrigger(own, other, phase);
        if (bodyObj is not null && bodyObj != own) life.DeliverTrigger(bodyObj, other, phase);
    }

    // ---- queries --------------------------------------------------------------------------------
    //
    // Queries test exact shapes taken from the transforms as they are now. Candidates come from two
    // places: bodies and characters (few; each is passed over by its bounds, so one moved by code is
    // found at its new place at once) and static colliders through the solver's tree. The tree follows
    // static colliders at every step and at the first query after a frame, a step, or a collider
    // joining or changing; a static collider moved by code between two queries of the same frame is
    // seen by the second only after SyncTransforms (or with AutoSyncTransforms on).

    private long _changeCount;
    /// <summary>
    /// The frame, step and change count at the last sync. The −1 values match no real state, so the
    /// first query syncs.
    /// </summary>
    private (long Frame, long Step, long Changes) _syncedAt = (-1, -1, -1);

    internal void NoteChange() => _changeCount++;

    /// <summary>Brings moved or resized static colliders into the query tree now.</summary>
    public void SyncTransforms()
    {
        SyncChanged(includeMovers: false);
        _syncedAt = (_rt.Clock.FrameCount, _stepCount, _changeCount);
    }

    // Static colliders are most of the world (the town's kerbs and walls) and almost never move: they are
    // brought up to date only when their transform or shape changed, which the transform and the collider
    // tell us, instead of every collider being looked at on every step and query.
    private readonly List<Collider> _staticChanged = new(64);
    private readonly List<Collider> _syncList = new(128);
    private static readonly Comparison<Collider> ByListIndex = static (a, b) => a.ListIndex.CompareTo(b.ListIndex);

    /// <summary>A transform carrying static colliders moved (or something above it did).</summary>
    internal void StaticTransformChanged(Transform t)
    {
        var comps = t.Owner.AllComponents;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Host.Kind: CoreKind.Static } c) QueueStaticSync(c);
    }

    internal void QueueStaticSync(Collider c)
    {
        if (c.SyncQueued) return;
        c.SyncQueued = true;
        _staticChanged.Add(c);
    }

    /// <summary>
    /// Brings changed static colliders (and, on a step, every moving body's colliders) into the solver, in the
    /// order of the collider list, as a pass over the whole list would.
    /// </summary>
    private void SyncChanged(bool includeMovers)
    {
        var list = _syncList;
        list.Clear();
        for (var i = 0; i < _staticChanged.Count; i++)
        {
            var c = _staticChanged[i];
            c.SyncQueued = false;
            if (c.Registered && c.Host is { Kind: CoreKind.Static }) list.Add(c);
        }
        _staticChanged.Clear();
        if (includeMovers)
            for (var i = 0; i < _bodies.Count; i++)
            {
                var cs = _bodies[i].Colliders;
                for (var k = 0; k < cs.Count; k++) list.Add(cs[k]);
            }
        if (list.Count > 1) list.Sort(ByListIndex);
        for (var i = 0; i < list.Count; i++) SyncCollider(list[i]);
        list.Clear();
    }

    /// <summary>Every query starts with <see cref="SyncTransforms"/> (a pass over all colliders each time).</summary>
    public bool AutoSyncTransforms { get; set; }

    private void Gather(Vector3 min, Vector3 max, List<Collider> into)
    {
        if (AutoSyncTransforms || _syncedAt != (_rt.Clock.FrameCount, _stepCount, _changeCount)) SyncTransforms();
        into.Clear();
        _gather = into;
        // The tree ignores height, so the callers test the full bounds of what they get back.
        var box = new AABB(new AVec(min.X, min.Z), new AVec(max.X, max.Z));
        _world.ContactManager.BroadPhase.Query(_gatherCallback, ref box);
        _gather = null;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var core = _bodies[i];
            var cs = core.Colliders;
            if (cs.Count == 0) continue;
            var v = core.Transform.Version;
            // The bounds of a whole body are worked out once and reused while its transform
            // version and the step number stay the same.
            if (v != core.BoundsVersion || core.BoundsStep != _stepCount)
            {
                // Reversed extremes, so the first shape sets both corners.
                var bmin = new Vector3(float.MaxValue);
                var bmax = new Vector3(float.MinValue);
                for (var k = 0; k < cs.Count; k++)
                {
                    ref readonly var s = ref cs[k].FreshShape();
                    bmin = Vector3.Min(bmin, s.Min);
                    bmax = Vector3.Max(bmax, s.Max);
                }
                core.BoundsMin = bmin;
                core.BoundsMax = bmax;
                core.BoundsVersion = v;
                core.BoundsStep = _stepCount;
            }
            if (core.BoundsMin.X > max.X || core.BoundsMax.X < min.X || core.BoundsMin.Z > max.Z || core.BoundsMax.Z < min.Z
                || core.BoundsMin.Y > max.Y || core.BoundsMax.Y < min.Y) continue;
            // All the body's colliders go in once its joint bounds touch the box; callers sort out
            // the single shapes.
            for (var k = 0; k < cs.Count; k++) into.Add(cs[k]);
        }
        for (var i = 0; i < _unhosted.Count; i++)
            if (_unhosted[i].Registered && _unhosted[i].Host is null) into.Add(_unhosted[i]);
    }

    private bool OnGather(int proxyId)
    {
        var f = _world.ContactManager.BroadPhase.GetProxy(proxyId).Fixture;
        // Fixtures on moving bodies are in the tree too. They are skipped here, because the loop
        // over bodies adds them and they would otherwise appear twice.
        if (f.Tag is Collider { Host.Kind: CoreKind.Static } c) _gather!.Add(c);
        return true;
    }

    /// <summary>
    /// One bit per layer, with the layer number cut to 0 to 31: layer 3 passes a mask that contains
    /// 8.
    /// </summary>
    private static bool InMask(Collider c, int mask) => (mask & (1 << (c.Owner.Layer & 31))) != 0;

    /// <summary>
    /// Nearest hit along a ray, colliders and the ground plane alike. A ray starting inside a collider
    /// does not hit that collider. The ground (when enabled and its layer is in the mask) is hit by rays
    /// going down from above it, with <see cref="RayHit.Collider"/> null.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, int layerMask = ~0, bool hitTriggers = false)
    {
        hit = default;
        var len = direction.Length();
        // Written as a negation so that NaN is refused along with zero and negative distances.
        if (len < 1e-9f || !(maxDistance > 0f)) return false;
        var d = direction / len;
        // The cap allows an infinite distance: infinity times a zero direction component would be
        // NaN and spoil the search box.
        var end = origin + d * MathF.Min(maxDistance, 1e6f);
        var min = Vector3.Min(origin, end);
        var max = Vector3.Max(origin, end);
        var best = maxDistance;
        Collider? bestC = null;
        var bestN = Vector3.Zero;
        var found = false;
        Gather(min, max, _candidates);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!hitTriggers && c.IsTrigger) continue;
            if (!InMask(c, layerMask)) continue;
            ref readonly var s = ref c.FreshShape();
            if (!s.BoundsOverlap(min, max)) continue;
            // The best distance so far is the limit passed on, so shapes further away drop out by
            // themselves.
            if (!s.Raycast(origin, d, best, out var t, out var n)) continue;
            // An equal distance still gets past the shape's test, and then the lower id wins,
            // whatever order the candidates came in.
            if (found && (t > best || (t == best && bestC is not null && c.Id > bestC.Id))) continue;
            best = t;
            bestC = c;
            bestN = n;
            found = true;
        }
        if (GroundEnabled && d.Y < 0f && origin.Y >= GroundHeight && (layerMask & (1 << (GroundLayer & 31))) != 0)
        {
            // Height above the plane over the rate of descent: from 10 up with a direction Y of
            // −0.5 the ray travels 20.
            var t = (origin.Y - GroundHeight) / -d.Y;
            // A strict comparison, so a collider hit at the same distance is kept in preference to
            // the ground.
            if (t <= maxDistance && (!found || t < best))
            {
                best = t;
                bestC = null;
                bestN = Vector3.UnitY;
                found = true;
            }
        }
        if (!found) return false;
        hit = new RayHit(origin + d * best, bestN, best, bestC);
        return true;
    }

    /// <summary>Colliders touching a sphere, by id. The list is reused by the next call.</summary>
    public IReadOnlyList<Collider> OverlapSphere(Vector3 centre, float radius, int layerMask = ~0, bool includeTriggers = true)
    {
        OverlapSphere(centre, radius, _overlapBuffer, layerMask, includeTriggers);
        return _overlapBuffer;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching a sphere, by id.</summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = ~0, bool includeTriggers = true)
    {
        results.Clear();
        var r = new Vector3(radius);
        var min = centre - r;
        var max = centre + r;
        Gather(min, max, _candidates);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!includeTriggers && c.IsTrigger) continue;
            if (!InMask(c, layerMask)) continue;
            ref readonly var s = ref c.FreshShape();
            if (!s.BoundsOverlap(min, max)) continue;
            if (s.OverlapsSphere(centre, radius)) results.Add(c);
        }
        // Candidates come from the tree, the bodies and the waiting list in no fixed order;
        // sorting makes the result repeatable.
        if (results.Count > 1) results.Sort(ById);
        return results.Count;
    }

    /// <summary>Every collider a sphere swept along a direction touches, nearest first. The list is reused by the next call.</summary>
    public IReadOnlyList<RayHit> SphereCastAll(Vector3 origin, float radius, Vector3 direction, float distance, int layerMask = ~0, bool hitTriggers = true)
    {
        SphereCastAll(origin, radius, direction, distance, _castBuffer, layerMask, hitTriggers);
        return _castBuffer;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with what a swept sphere touches, nearest first.
    /// Colliders already touching the sphere at the start report distance 0 and a normal against the sweep.
    /// </summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float distance, List<RayHit> results, int layerMask = ~0, bool hitTriggers = true)
    {
        results.Clear();
        var len = direction.Length();
        if (len < 1e-9f) return 0;
        var d = direction / len;
        // A negative distance becomes a test at the starting point.
        distance = MathF.Max(0f, distance);
        var end = origin + d * distance;
        var r = new Vector3(radius);
        var min = Vector3.Min(origin, end) - r;
        var max = Vector3.Max(origin, end) + r;
        Gather(min, max, _candidates);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!hitTriggers && c.IsTrigger) continue;
            if (!InMask(c, layerMask)) continue;
            ref readonly var s = ref c.FreshShape();
            if (!s.BoundsOverlap(min, max)) continue;
            if (s.SignedDistance(origin) <= radius)
            {
                results.Add(new RayHit(s.ClosestPoint(origin), -d, 0f, c));
                continue;
            }
            // Sphere tracing: the distance to a convex solid is a safe step along the sweep.
            var t = 0f;
            // From a centre 10 away from a wall with radius 0.5, the first gap is 9.5; stepping
            // that far leaves a gap of 0 and a hit at 9.5. The step limit bounds the work on
            // grazing sweeps, where gaps shrink slowly.
            for (var k = 0; k < 64; k++)
            {
                var gap = s.SignedDistance(origin + d * t) - radius;
                // On slanted or round surfaces the gap only approaches zero, so a small remainder
                // counts as touching.
                if (gap < 1e-4f)
                {
                    var centreAt = origin + d * t;
                    var p = s.ClosestPoint(centreAt);
                    var n = centreAt - p;
                    // With a radius near zero the centre lies almost on the surface and the
                    // difference has no usable direction, so the normal faces back along the
                    // sweep.
                    n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -d;
                    results.Add(new RayHit(p, n, t, c));
                    break;
                }
                t += gap;
                if (t > distance) break;
            }
        }
        if (results.Count > 1) results.Sort(ByDistance);
        return results.Count;
    }

    // ---- characters -----------------------------------------------------------------------------

    internal void MoveCharacter(CharacterBody cb, Vector3 delta)
    {
        var t = cb.Transform;
        var pos = t.Position;
        ref readonly var self = ref cb.FreshShape();
        var r = self.Radius;
        var halfH = self.Half.Y;
        // Distance from the transform to the shape's centre, used at the end to turn the new
        // centre back into a position.
        var centreOffset = self.Center - pos;
        // The vertical part of the move is applied at once; only the horizontal part is split into
        // steps below.
        var centre = self.Center + new Vector3(0, delta.Y, 0);
        var p = new Vector2(centre.X, centre.Z);
        var move = new Vector2(delta.X, delta.Z);
        var len = move.Length();

        // What could be in the way over the whole move.
        var reach = new Vector3(len + r + 0.01f, 0, len + r + 0.01f);
        // Widened by the step height both ways, to include floors to climb onto and floors to step
        // down to.
        var min = new Vector3(p.X, centre.Y - halfH - cb.StepOffset, p.Y) - reach;
        var max = new Vector3(p.X, centre.Y + halfH + cb.StepOffset, p.Y) + reach;
        Gather(min, max, _charCandidates);
        var kept = 0;
        for (var i = 0; i < _charCandidates.Count; i++)
        {
            var c = _charCandidates[i];
            // Dynamic bodies neither block nor carry a character here; the solver pushes them with
            // its kinematic body instead.
            if (c == cb || c.IsTrigger || c.Host is { Kind: CoreKind.Dynamic }) continue;
            // Its own parts (a hat, a carried box) do not push it.
            if (c.Owner.Transform.IsChildOf(t)) continue;
            ref readonly var s = ref c.FreshShape();
            if (s.BoundsOverlap(min, max)) _charCandidates[kept++] = c;
        }
        _charCandidates.RemoveRange(kept, _charCandidates.Count - kept);

        var hit = false;
        // Steps of at most half the radius keep the circle from jumping over thin walls: radius
        // 0.5 and a move of 1 make 4 steps of 0.25. At least one step runs, so a character
        // standing still is also pushed out of a wall that moved into it.
        var steps = Math.Max(1, (int)MathF.Ceiling(len / MathF.Max(0.01f, r * 0.5f)));
        var stepMove = move / steps;
        // Solids below the step height are climbed, not pushed against.
        var blockBottom = centre.Y - halfH + cb.StepOffset;
        var blockTop = centre.Y + halfH;
        for (var k = 0; k < steps; k++)
        {
            p += stepMove;
            // Being pushed out of one wall can lead into another, as in a corner, so this repeats
            // until nothing pushes, four times at most.
            for (var iter = 0; iter < 4; iter++)
            {
                var pushed = false;
                for (var i = 0; i < _charCandidates.Count; i++)
                {
                    ref readonly var s = ref _charCandidates[i].FreshShape();
                    // With feet at 0 and a step height of 0.3, a kerb of 0.15 is passed over here
                    // and picked up as a floor below, while a wall of height 1 blocks.
                    if (s.Max.Y <= blockBottom || s.Min.Y >= blockTop) continue;
                    if (PushOut(s, ref p, r)) pushed = true;
                }
                if (!pushed) break;
                hit = true;
            }
        }

        // Stand on whatever is highest under the feet within a step, else on the ground plane.
        var bottom = centre.Y - halfH;
        // Negative infinity stands for "no floor found".
        var ground = float.NegativeInfinity;
        if (GroundEnabled) ground = GroundHeight;
        var foot = new Vector3(p.X, 0, p.Y);
        for (var i = 0; i < _charCandidates.Count; i++)
        {
            ref readonly var s = ref _charCandidates[i].FreshShape();
            if (s.Max.Y > bottom + cb.StepOffset || s.Max.Y <= ground) continue;
            // A point just under the top, below the character's centre. A ledge therefore carries
            // the character only while its centre is over it.
            var probe = foot with { Y = s.Max.Y - 1e-4f };
            if (s.SignedDistance(probe) <= 0f) ground = s.Max.Y;
        }
        var grounded = false;
        // Two ways to land. When not rising, feet at most one step above the floor snap down to
        // it, so stairs are followed: 0.2 above with a step of 0.3 lands, but an upward move stays
        // in the air. Feet below the floor are lifted in either case.
        if (!float.IsNegativeInfinity(ground) && bottom - ground <= cb.StepOffset && delta.Y <= 0f || bottom < ground)
        {
            bottom = ground;
            grounded = true;
        }
        cb.IsGrounded = grounded;
        cb.HitSides = hit;
        var newCentre = new Vector3(p.X, bottom + halfH, p.Y);
        // Writing the transform changes its version, from which PreStep derives the speed of the
        // character's solver body at the next step.
        t.Position = newCentre - centreOffset;
    }

    /// <summary>Pushes a circle of radius <paramref name="r"/> at <paramref name="p"/> out of a footprint.</summary>
    private static bool PushOut(in WorldShape s, ref Vector2 p, float r)
    {
        if (s.Kind == ShapeKind.Box)
        {
            var dx = p.X - s.Center.X;
            var dz = p.Y - s.Center.Z;
            // Into the box's own axes, where the nearest point of the footprint is a plain clamp.
            var lx = dx * s.Cos - dz * s.Sin;
            var lz = dx * s.Sin + dz * s.Cos;
            var cx = Math.Clamp(lx, -s.Half.X, s.Half.X);
            var cz = Math.Clamp(lz, -s.Half.Z, s.Half.Z);
            float nx, nz, depth;
            // If clamping changed nothing, the centre is inside and there is no outward direction
            // to measure.
            if (cx == lx && cz == lz)
            {
                // Centre inside the box: leave by the nearest side.
                var px = s.Half.X - MathF.Abs(lx);
                var pz = s.Half.Z - MathF.Abs(lz);
                // The way to the side plus the radius: with half width 2, centre at 1.5 and radius
                // 0.4, the depth is 0.9, which puts the centre at 2.4, just touching.
                if (px < pz) { nx = lx >= 0 ? 1 : -1; nz = 0; depth = px + r; }
                else { nx = 0; nz = lz >= 0 ? 1 : -1; depth = pz + r; }
            }
            else
            {
                var ex = lx - cx;
                var ez = lz - cz;
                var dist = MathF.Sqrt(ex * ex + ez * ez);
                // Just touching is not a push; otherwise the caller's passes would go on after the
                // circle is clear.
                if (dist >= r) return false;
                nx = ex / dist;
                nz = ez / dist;
                depth = r - dist;
            }
            lx += nx * depth;
            lz += nz * depth;
            p = new Vector2(s.Center.X + lx * s.Cos + lz * s.Sin, s.Center.Z - lx * s.Sin + lz * s.Cos);
            return true;
        }
        var d = p - new Vector2(s.Center.X, s.Center.Z);
        var reach = s.Radius + r;
        var l2 = d.LengthSquared();
        if (l2 >= reach * reach) return false;
        var l = MathF.Sqrt(l2);
        // With both centres at the same spot there is no direction to take, so +X is used instead
        // of dividing by zero.
        var n = l > 1e-6f ? d / l : Vector2.UnitX;
        p = new Vector2(s.Center.X, s.Center.Z) + n * reach;
        return true;
    }
}
