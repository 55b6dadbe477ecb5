using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace BusGame;

/// <summary>
/// The menu camera's move to a viewpoint: it glides from where it is to the target's pose over
/// <see cref="timeToLerp"/> seconds (blending field of view too when the target carries a camera). On arrival
/// in the garage (<see cref="mainToGarage"/>) it raises <see cref="OnLerpComplete"/> and from then on rides
/// with the viewpoint, so the garage camera's orbit, height, field of view and far clip show on screen.
/// </summary>
public sealed class MenuCameraGlide : Behaviour
{
    public Transform? target;
    public bool AdoptRotation = true;
    public float timeToLerp = 1.5f;
    public bool mainToGarage;
    public bool FollowAfterArrival = true;

    public GameEvent OnLerpStart { get; } = new();
    public GameEvent OnLerpComplete { get; } = new();
    public GameEvent OnLerpCancel { get; } = new();

    public float t;
    public bool AllowLerp;
    public bool Following { get; private set; }

    private Vector3 _fromPosition;
    private Quaternion _fromRotation;
    private float _fromFov;

    private Camera? OwnCamera => Get<Camera>();
    private Camera? TargetCamera => target?.Owner.Get<Camera>();

    public void TriggerLerpTo(Transform to)
    {
        target = to;
        _fromPosition = Transform.Position;
        _fromRotation = Transform.Rotation;
        _fromFov = OwnCamera?.FieldOfView ?? 60f;
        t = 0f;
        Following = false;
        OnLerpStart.Invoke();
        AllowLerp = true;
    }

    public void StopLerp()
    {
        AllowLerp = false;
        Following = false;
        t = 0f;
        OnLerpCancel.Invoke();
    }

    protected override void OnLateFrame()
    {
        if (target is null || !target.Owner.IsAlive) return;
        if (AllowLerp)
        {
            t += Runtime.Clock.DeltaTime / MathF.Max(0.0001f, timeToLerp);
            var k = GameMath.Clamp01(t);
            // Smooth in and out: the linear blend starts and stops with a jolt on screen.
            var s = k * k * (3f - 2f * k);
            Transform.Position = _fromPosition + (target.Position - _fromPosition) * s;
            if (AdoptRotation) Transform.Rotation = Quaternion.Slerp(_fromRotation, target.Rotation, s);
            if (OwnCamera is { } own && TargetCamera is { } tc)
            {
                own.FieldOfView = _fromFov + (tc.FieldOfView - _fromFov) * s;
                own.FarClip = tc.FarClip;
            }
            if (t >= 1f)
            {
                AllowLerp = false;
                t = 0f;
                if (mainToGarage)
                {
                    OnLerpComplete.Invoke();
                    Following = FollowAfterArrival;
                }
            }
            return;
        }
        if (Following) Ride();
    }

    private void Ride()
    {
        Transform.SetPositionAndRotation(target!.Position, target.Rotation);
        if (OwnCamera is { } own && TargetCamera is { } tc)
        {
            own.FieldOfView = tc.FieldOfView;
            own.FarClip = tc.FarClip;
        }
    }
}
