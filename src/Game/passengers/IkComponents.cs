using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Kits.Vehicles;

namespace BusGame;

/// <summary>
/// Turns figure joints so a hand or foot reaches a point. It runs after the animation pose of the frame is
/// written, so a reach blends over whatever the animation does. Arms are one piece from the shoulder; legs
/// bend at the knee, which points the way the figure faces.
/// </summary>
internal static class Reach
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>Points a one-piece limb (resting straight down) at <paramref name="target"/>.</summary>
    public static void Arm(Transform? shoulder, Vector3 target, float weight)
    {
        if (shoulder is null) return;
        AimBone(shoulder, target - shoulder.Position, weight);
    }

    /// <summary>Bends a thigh and shin so the foot lands on <paramref name="target"/>.</summary>
    public static void Leg(Transform? thigh, Transform? shin, Vector3 target, Vector3 kneeForward, float thighLength, float shinLength, float weight)
    {
        if (thigh is null || shin is null || weight <= 0f) return;
        var scale = thigh.LossyScale.Y;
        var a = thighLength * scale;
        var b = shinLength * scale;
        var hip = thigh.Position;
        var toTarget = target - hip;
        var d = toTarget.Length();
        if (d < 1e-4f) return;
        var u = toTarget / d;
        d = GameMath.Clamp(d, MathF.Abs(a - b) + 1e-3f, a + b - 1e-3f);
        var cosA = GameMath.Clamp((a * a + d * d - b * b) / (2f * a * d), -1f, 1f);
        var sinA = MathF.Sqrt(1f - cosA * cosA);
        var bend = kneeForward - Vector3.Dot(kneeForward, u) * u;
        bend = bend.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(bend);
        var thighDir = cosA * u + sinA * bend;
        AimBone(thigh, thighDir, weight);
        var knee = hip + thighDir * a;
        AimBone(shin, hip + u * d - knee, weight);
    }

    /// <summary>Turns a head (looking along +Z at rest) towards a point, at most 75 degrees.</summary>
    public static void Look(Transform? head, Vector3 target, float weight)
    {
        if (head is null || weight <= 0f) return;
        var dir = target - head.Position;
        if (dir.LengthSquared() < 1e-8f) return;
        var parent = head.Parent?.Rotation ?? Quaternion.Identity;
        var local = Vector3.Normalize(Vector3.Transform(dir, Quaternion.Inverse(parent)));
        var aim = FromTo(Vector3.UnitZ, local);
        var angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(aim.W))) * GameMath.Rad2Deg;
        if (angle > 75f) aim = Quaternion.Slerp(Quaternion.Identity, aim, 75f / angle);
        head.LocalRotation = Quaternion.Slerp(head.LocalRotation, aim, GameMath.Clamp01(weight));
    }

    private static void AimBone(Transform bone, Vector3 worldDirection, float weight)
    {
        if (weight <= 0f || worldDirection.LengthSquared() < 1e-8f) return;
        var parent = bone.Parent?.Rotation ?? Quaternion.Identity;
        var local = Vector3.Normalize(Vector3.Transform(worldDirection, Quaternion.Inverse(parent)));
        var aim = FromTo(Down, local);
        bone.LocalRotation = Quaternion.Slerp(bone.LocalRotation, aim, GameMath.Clamp01(weight));
    }

    /// <summary>The shortest turn that takes direction <paramref name="from"/> onto <paramref name="to"/> (both unit).</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var dot = Vector3.Dot(from, to);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }

    public static FigureRig? RigOf(Component c) => c.Get<FigureRig>();
}

/// <summary>Full seated pose of a roadside passenger: both hands and both feet on their targets.</summary>
public sealed class IKScriptPassenger : Behaviour
{
    public Transform? leftPoint, rightPoint, Lfoot, RFoot;
    public Animator? animator;
    public bool ikActive = true;

    protected override void OnFirstFrame() => animator ??= Get<Animator>();

    protected override void OnLateFrame()
    {
        if (!ikActive || animator is null) return;
        var rig = Reach.RigOf(this);
        if (rig is null) return;
        if (rightPoint is not null) Reach.Arm(rig.ArmR, rightPoint.Position, 1f);
        if (leftPoint is not null) Reach.Arm(rig.ArmL, leftPoint.Position, 1f);
        var forward = Transform.Forward;
        if (Lfoot is not null) Reach.Leg(rig.LegL, rig.ShinL, Lfoot.Position, forward, rig.ThighLength, rig.ShinLength, 1f);
        if (RFoot is not null) Reach.Leg(rig.LegR, rig.ShinR, RFoot.Position, forward, rig.ThighLength, rig.ShinLength, 1f);
    }
}

/// <summary>One hand on a grip: the right hand, or the left when <see cref="isLeft"/>.</summary>
public sealed class IKScriptSingleHand : Behaviour
{
    public Transform? rightPoint, leftpoint;
    public Animator? animator;
    public bool ikActive = true;
    public bool isLeft;

    protected override void OnFirstFrame() => animator ??= Get<Animator>();

    protected override void OnLateFrame()
    {
        if (!ikActive || animator is null) return;
        var rig = Reach.RigOf(this);
        if (rig is null) return;
        // The grip is held at weight 2; a reach cannot go past a full reach, so it counts as 1.
        const float weight = 2f;
        if (isLeft) { if (leftpoint is not null) Reach.Arm(rig.ArmL, leftpoint.Position, weight); }
        else if (rightPoint is not null) Reach.Arm(rig.ArmR, rightPoint.Position, weight);
    }
}

/// <summary>
/// The bus driver: hands on the wheel, feet on the pedals, and the head turned to look ahead, or back over
/// the shoulder while the bus reverses.
/// </summary>
public sealed class GenericIks : Behaviour
{
    public bool isMenu;
    public ReferenceManager? ReferenceManagerInstance;
    public GameManager? GameManager;
    public SceneObject? CurrentBus;
    public VehicleController? CurrentBusController;
    public Animator? animator;
    public bool ikActive = true;
    public float positionWeight = 1f;
    public float rotationWeight = 1f;
    public Transform? leftHandIK, rightHandIK, leftFootIK, rightFootIK, HEAD_IK, HEAD_IKReverse;

    protected override void OnCreate() => animator = Get<Animator>();

    protected override void OnFirstFrame()
    {
        animator ??= Get<Animator>();
        if (isMenu) return;
        ReferenceManagerInstance = ReferenceManager.Instance;
        GameManager = ReferenceManagerInstance?.GameManager;
        CurrentBus = GameManager?.CurrentBus;
        CurrentBusController = CurrentBus?.Get<VehicleController>() ?? GetInParent<VehicleController>();
    }

    protected override void OnLateFrame()
    {
        if (!ikActive || animator is null) return;
        var rig = Reach.RigOf(this);
        if (rig is null) return;
        var reversing = CurrentBusController is not null && CurrentBusController.Throttle <= -0.1f;
        var look = reversing ? HEAD_IKReverse : HEAD_IK;
        if (look is not null) Reach.Look(rig.Head, look.Position, 1f);
        if (leftHandIK is not null) Reach.Arm(rig.ArmL, leftHandIK.Position, positionWeight);
        if (rightHandIK is not null) Reach.Arm(rig.ArmR, rightHandIK.Position, positionWeight);
        var forward = Transform.Forward;
        if (leftFootIK is not null) Reach.Leg(rig.LegL, rig.ShinL, leftFootIK.Position, forward, rig.ThighLength, rig.ShinLength, positionWeight);
        if (rightFootIK is not null) Reach.Leg(rig.LegR, rig.ShinR, rightFootIK.Position, forward, rig.ThighLength, rig.ShinLength, positionWeight);
    }
}

/// <summary>A rider on a two-wheeler: hands on the bars, feet on the pegs.</summary>
public sealed class Biker : Behaviour
{
    public Transform? leftHandkIK, rightHandkIK, leftFootIK, rightFootIK;
    public Animator? animator;
    public bool isCrashed;

    protected override void OnFirstFrame() => animator ??= Get<Animator>();

    protected override void OnLateFrame()
    {
        if (animator is null) return;
        var rig = Reach.RigOf(this);
        if (rig is null) return;
        if (leftHandkIK is not null) Reach.Arm(rig.ArmL, leftHandkIK.Position, 1f);
        if (rightHandkIK is not null) Reach.Arm(rig.ArmR, rightHandkIK.Position, 1f);
        var forward = Transform.Forward;
        if (leftFootIK is not null) Reach.Leg(rig.LegL, rig.ShinL, leftFootIK.Position, forward, rig.ThighLength, rig.ShinLength, 1f);
        if (rightFootIK is not null) Reach.Leg(rig.LegR, rig.ShinR, rightFootIK.Position, forward, rig.ThighLength, rig.ShinLength, 1f);
    }
}
