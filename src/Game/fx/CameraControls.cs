using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace BusGame;

/// <summary>
/// A short jitter of an object's local position (a camera, or a parking obstacle that was hit): after
/// <see cref="initialWait"/> ten quick moves towards random points round where it stood. It is not put back.
/// </summary>
public sealed class CameraShake : Behaviour
{
    public const int Moves = 10;

    public Animator? ObjAnimator;
    public SceneObject? FullRays;
    public Transform? camTransform;
    public float initialWait = 1f;
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1f;

    public Vector3 originalPos;
    public Vector3 finalPos;
    public Vector3 currentPos;
    public float t;

    protected override void OnActivated()
    {
        camTransform ??= Transform;
        originalPos = camTransform.LocalPosition;
        Schedule(nameof(TriggerShake), initialWait);
    }

    public void TriggerShake()
    {
        decreaseFactor = 0.1f;
        StartSequence(ShakeIt(), nameof(ShakeIt));
    }

    private IEnumerable<Wait> ShakeIt()
    {
        for (var move = 0; move < Moves; move++)
        {
            t = 0f;
            finalPos = originalPos + InsideUnitSphere(Runtime.EffectsRandom) * shakeAmount;
            while (t < 1f)
            {
                t += Runtime.Clock.DeltaTime / decreaseFactor;
                currentPos = Vector3.Lerp(originalPos, finalPos, GameMath.Clamp01(t));
                camTransform!.LocalPosition = currentPos;
                yield return Wait.NextFrame;
            }
        }
    }

    internal static Vector3 InsideUnitSphere(Rng random)
    {
        while (true)
        {
            var p = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}

/// <summary>
/// Dragging on its screen area zooms a camera in and fades the HUD out; letting go brings both back. Each
/// change animates from where the view is now.
/// </summary>
public sealed class CamZoomControl : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public CanvasGroup? MainCanvasGroup;
    public Camera? ZoomCam;
    public float NormalCam_FOV = 60f;
    public float ZoomedCam_FOV = 35f;
    public float Zoom_time = 0.5f;

    public bool isPressing;

    private const string ZoomSequence = "Zoom";

    public void OnBeginDrag(PointerEventData e)
    {
        isPressing = true;
        StopSequence(ZoomSequence);
        StartSequence(Animate(0f, ZoomedCam_FOV, Zoom_time, fadingOut: true), ZoomSequence);
    }

    public void OnDrag(PointerEventData e) => isPressing = true;

    public void OnEndDrag(PointerEventData e)
    {
        isPressing = false;
        StopSequence(ZoomSequence);
        StartSequence(Animate(1f, NormalCam_FOV, Zoom_time, fadingOut: false), ZoomSequence);
    }

    private IEnumerable<Wait> Animate(float alpha, float fov, float duration, bool fadingOut)
    {
        var startAlpha = MainCanvasGroup?.Alpha ?? 1f;
        var startFov = ZoomCam?.FieldOfView ?? fov;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            var k = duration > 0f ? elapsed / duration : 1f;
            if (MainCanvasGroup is not null)
            {
                MainCanvasGroup.Alpha = GameMath.Lerp(startAlpha, alpha, k);
                if (fadingOut && MainCanvasGroup.Alpha <= 0.1f)
                {
                    MainCanvasGroup.Alpha = 0f;
                    yield break;
                }
            }
            if (ZoomCam is not null) ZoomCam.FieldOfView = GameMath.Lerp(startFov, fov, k);
            elapsed += Runtime.Clock.DeltaTime;
            yield return Wait.NextFrame;
        }
    }

    protected override void OnDeactivated()
    {
        if (MainCanvasGroup is not null) MainCanvasGroup.Alpha = 1f;
        if (ZoomCam is not null) ZoomCam.FieldOfView = NormalCam_FOV;
    }
}

/// <summary>
/// Touching the camera area hands the camera from the smooth follow to the free-look controller; letting go
/// turns <see cref="target"/> to the looked-at heading and gives the camera back to the follow.
/// </summary>
public sealed class CamInputRotToggleControl : Behaviour
{
    public SmoothFollow? SmoothFollow;
    public FreeLook? VehicleCameraController;
    public Transform? target;

    private void TakeReferences()
    {
        SmoothFollow ??= Get<SmoothFollow>();
        VehicleCameraController ??= Get<FreeLook>();
    }

    public void OnPointerDown()
    {
        TakeReferences();
        if (SmoothFollow is not null) SmoothFollow.Enabled = false;
        if (VehicleCameraController is not null)
        {
            VehicleCameraController.target ??= SmoothFollow?.target;
            VehicleCameraController.Enabled = true;
        }
    }

    public void OnPointerUp()
    {
        TakeReferences();
        if (target is not null && VehicleCameraController is not null)
        {
            var e = target.Euler;
            target.Euler = new Vector3(e.X, VehicleCameraController.yaw, e.Z);
        }
        if (VehicleCameraController is not null) VehicleCameraController.Enabled = false;
        if (SmoothFollow is not null) SmoothFollow.Enabled = true;
    }
}

/// <summary>A slow orbit round a target (menus, showcase cameras), with optional touch rotation of the target.</summary>
public sealed class CamRotate : Behaviour
{
    public const float DegreesPerSecond = 2f;

    public bool DoNotRotate;
    public bool TakeInput;
    public Transform? camObj;
    public Transform? target;

    private Vector2 _previousTouch;
    private Quaternion _camStart, _targetStart;

    protected override void OnActivated()
    {
        if (camObj is not null) _camStart = camObj.Rotation;
        if (target is not null) _targetStart = target.Rotation;
    }

    protected override void OnDeactivated()
    {
        if (camObj is not null) camObj.Rotation = _camStart;
    }

    protected override void OnLateFrame()
    {
        if (DoNotRotate || target is null) return;
        Transform.RotateAround(target.Position, Vector3.UnitY, DegreesPerSecond * Runtime.Clock.DeltaTime);
        if (!TakeInput) return;
        var input = Runtime.Input;
        if (input.PointerPressed) _previousTouch = input.PointerPosition;
        else if (input.PointerDown)
        {
            target.Rotate(Vector3.UnitY, (input.PointerPosition.X - _previousTouch.X) / 5f);
            _previousTouch = input.PointerPosition;
        }
    }
}

/// <summary>Moves a camera to a new target transform over a set time.</summary>
public sealed class CamTargetLerpControl : Behaviour
{
    public Transform? target;
    public bool AdoptRotation = true;
    public float timeToLerp = 1f;

    public float t;
    public bool AllowLerp;
    private Vector3 _startPosition;
    private Quaternion _startRotation;

    public void TriggerLerpTo(Transform NewTarget)
    {
        target = NewTarget;
        _startPosition = Transform.Position;
        _startRotation = Transform.Rotation;
        t = 0f;
        AllowLerp = true;
    }

    protected override void OnFrame()
    {
        if (!AllowLerp || target is null) return;
        t += Runtime.Clock.DeltaTime / MathF.Max(timeToLerp, 1e-4f);
        Transform.Position = Vector3.Lerp(_startPosition, target.Position, GameMath.Clamp01(t));
        if (AdoptRotation) Transform.Rotation = Quaternion.Lerp(_startRotation, target.Rotation, MathF.Min(t, 1f));
        if (t < 1f) return;
        AllowLerp = false;
        t = 0f;
    }
}

/// <summary>A billboard: turns to look at the main camera every frame.</summary>
public sealed class FaceCamera : Behaviour
{
    public Transform? MainCamera;

    protected override void OnFirstFrame() => MainCamera ??= ReferenceManager.Instance?.MainCamera?.Transform;

    protected override void OnLateFrame()
    {
        var cam = MainCamera is { Owner.IsAlive: true } ? MainCamera : Camera.Main?.Transform;
        if (cam is null) return;
        if (Vector3.DistanceSquared(cam.Position, Transform.Position) > 1e-6f) Transform.LookAt(cam.Position);
    }
}

/// <summary>Keeps a map marker turned the way the mini-map's map container is turned.</summary>
public sealed class AdoptRot : Behaviour
{
    public Transform? MapContainer;

    protected override void OnFirstFrame()
    {
        MapContainer ??= MiniMap.Instance?.MapContainer;
    }

    protected override void OnFrame()
    {
        if (MapContainer is { Owner.IsAlive: true }) Transform.Rotation = MapContainer.Rotation;
    }
}

/// <summary>Snaps an object onto the ground under it (buttons and animation events call it).</summary>
public sealed class PlaceToGround : Behaviour
{
    public int m_layersToConsiderGround = ~0;
    public float Y_Offset = 0.01f;

    public void PlaceMeToGround() => ExtensionMethods.PlaceToGround(Owner, Y_Offset, m_layersToConsiderGround);
}

public static class ExtensionMethods
{
    /// <summary>
    /// Puts the object on whatever is under it: a ray from 2 units above its position straight down (100 units)
    /// sets its height to the hit's plus the offset. Our physics has no separate 2D world for sprites, so there
    /// is no second, 2D cast to make.
    /// </summary>
    public static void PlaceToGround(SceneObject objectToPlace, float offset, int layerMask)
    {
        var physics = objectToPlace.Runtime.Physics;
        var p = objectToPlace.Transform.Position;
        var origin = p + new Vector3(0, 2f, 0);
        if (physics.Raycast(origin, -Vector3.UnitY, 100f, out var hit, layerMask))
            objectToPlace.Transform.Position = new Vector3(p.X, hit.Point.Y + offset, p.Z);
    }
}
