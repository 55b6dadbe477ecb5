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

    private bool _snapped;

    /// <summary>Jump straight behind the target next frame instead of swinging in.</summary>
    public void Snap() => _snapped = false;

    protected override void OnLateFrame()
    {
        if (target is null || !target.Owner.IsAlive) return;
        var dt = Runtime.Clock.DeltaTime;
        var wantedYaw = GameMath.Yaw(target.Forward);
        var wantedHeight = target.Position.Y + height;
        var current = Transform.Position;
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
        var pos = target.Position + back * distance;
        pos.Y = y;
        Transform.Position = pos;
        Transform.LookAt(target.Position + new Vector3(0, lookHeight, 0));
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
