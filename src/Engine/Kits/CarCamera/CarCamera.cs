using System.Numerics;
using Engine.Core;

namespace Engine.Kits.CarCamera;

/// <summary>
/// Follows a target from behind at a distance and height, with damped height and heading, like a chase
/// camera. Runs after all frame updates so it sees the target's final pose of the frame.
/// </summary>
public sealed class SmoothFollow : Behaviour
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    /// <summary>Where on the target the camera looks, above its origin.</summary>
    public float lookHeight = 1.5f;
    /// <summary>A farther or higher chase without touching the distances others set (1 as set).</summary>
    public float distanceScale = 1f, heightScale = 1f;

    private Transform? _mount;

    /// <summary>
    /// A seat to ride in instead of following: the camera sits at this point and looks the way it faces
    /// (a driver's view). Cleared, the camera jumps back behind the target.
    /// </summary>
    public Transform? mount
    {
        get => _mount;
        set
        {
            if (_mount == value) return;
            _mount = value;
            if (value is null) Snap();
        }
    }

    private bool _snapped;
    private float _shakeAmount, _shakeTime, _shakeLeft;

    /// <summary>Jump straight behind the target next frame instead of swinging in.</summary>
    public void Snap() => _snapped = false;

    /// <summary>
    /// A short jolt of the view (a knock, a kerb): the camera is thrown up to <paramref name="amount"/> metres
    /// off its place, fading out over <paramref name="seconds"/>. A weaker shake does not cut a stronger one short.
    /// </summary>
    public void Shake(float amount, float seconds)
    {
        if (amount <= 0f || seconds <= 0f) return;
        var now = _shakeLeft > 0f ? _shakeAmount * _shakeLeft / _shakeTime : 0f;
        if (amount < now) return;
        _shakeAmount = amount;
        _shakeTime = _shakeLeft = seconds;
    }

    /// <summary>Where the shake puts the camera this frame, relative to its place (zero when still).</summary>
    public Vector3 ShakeOffset { get; private set; }

    private void AdvanceShake(float dt)
    {
        if (_shakeLeft <= 0f)
        {
            ShakeOffset = Vector3.Zero;
            return;
        }
        _shakeLeft = MathF.Max(0f, _shakeLeft - dt);
        var k = _shakeAmount * _shakeLeft / _shakeTime;
        // Three unrelated wobbles: a jolt, not a sway, and the same every run.
        var t = _shakeLeft * 60f;
        ShakeOffset = new Vector3(MathF.Sin(t * 1.7f), MathF.Sin(t * 2.3f + 1f) * 0.7f, MathF.Sin(t * 1.3f + 2f) * 0.5f) * k;
    }

    protected override void OnLateFrame()
    {
        if (target is null || !target.Owner.IsAlive) return;
        var dt = Runtime.Clock.DeltaTime;
        if (_mount is { Owner.IsAlive: true } seat)
        {
            AdvanceShake(dt);
            Transform.Position = seat.Position + ShakeOffset * 0.3f;
            Transform.Rotation = seat.Rotation;
            return;
        }
        var wantedYaw = GameMath.Yaw(target.Forward);
        var wantedHeight = target.Position.Y + height * heightScale;
        var current = Transform.Position - ShakeOffset;
        var currentYaw = GameMath.Yaw(Transform.Forward);
        float yaw, y;
        if (!_snapped)
        {
            yaw = wantedYaw;
            y = wantedHeight;
            _snapped = true;
        }
        else
        {
            yaw = GameMath.LerpAngle(currentYaw, wantedYaw, rotationDamping * dt);
            y = GameMath.Lerp(current.Y, wantedHeight, heightDamping * dt);
        }
        var back = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * GameMath.Deg2Rad));
        var pos = target.Position + back * (distance * distanceScale);
        pos.Y = y;
        Transform.Position = pos;
        Transform.LookAt(target.Position + new Vector3(0, lookHeight, 0));
        AdvanceShake(dt);
        if (ShakeOffset != Vector3.Zero) Transform.Position = pos + ShakeOffset;
    }
}

/// <summary>
/// The vehicle camera: points the smooth-follow component on its object at the followed vehicle and owns
/// the follow distance that engine-start pulls in and out.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    private Transform? _vehicle;

    public SmoothFollow? Follow => Get<SmoothFollow>();

    /// <summary>The vehicle being followed; null detaches the camera where it is.</summary>
    public Transform? TargetVehicle
    {
        get => _vehicle;
        set
        {
            _vehicle = value;
            var f = Follow;
            if (f is not null)
            {
                f.target = value;
                f.Snap();
            }
        }
    }

    public float Distance
    {
        get => Follow?.distance ?? 0f;
        set { if (Follow is { } f) f.distance = value; }
    }
}

/// <summary>Drag-to-look controller that replaces the follow camera while the player holds the view.</summary>
public sealed class FreeLook : Behaviour
{
    public Transform? target;
    public float distance = 10f;
    public float height = 4f;
    public float yaw;
    public float pitch = 15f;
    public float sensitivity = 0.25f;

    protected override void OnLateFrame()
    {
        if (target is null) return;
        var input = Runtime.Input;
        if (input.PointerDown) { yaw += input.PointerDelta.X * sensitivity; pitch = GameMath.Clamp(pitch + input.PointerDelta.Y * sensitivity * 0.5f, -5f, 60f); }
        var rot = GameMath.FromEuler(pitch, yaw, 0);
        var pos = target.Position + Vector3.Transform(new Vector3(0, 0, -distance), rot) + new Vector3(0, height * 0.25f, 0);
        Transform.Position = pos;
        Transform.LookAt(target.Position + new Vector3(0, 1.5f, 0));
    }
}
