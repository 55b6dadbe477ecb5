using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Kits.Vehicles;

namespace BusGame;

/// <summary>A free-spinning wheel: turns about its own axes at a fixed speed for every flag that is set.</summary>
public sealed class RotateTyres : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 360f;
    public bool ForwardX, ForwardY, ForwardZ;
    public bool ReverseX, ReverseY, ReverseZ;

    protected override void OnFrame()
    {
        var step = speed * Runtime.Clock.DeltaTime;
        float x = 0f, y = 0f, z = 0f;
        if (ForwardX) x += step;
        if (ReverseX) x -= step;
        if (ForwardY) y += step;
        if (ReverseY) y -= step;
        if (ForwardZ) z += step;
        if (ReverseZ) z -= step;
        if (x != 0f) Transform.Rotate(Vector3.UnitX, x);
        if (y != 0f) Transform.Rotate(Vector3.UnitY, y);
        if (z != 0f) Transform.Rotate(Vector3.UnitZ, z);
    }
}

/// <summary>Copies another object's world rotation every frame (a wheel that turns with its twin).</summary>
public sealed class SyncRotation : Behaviour
{
    public Transform? tyremesh;

    protected override void OnFrame()
    {
        if (tyremesh is not null && tyremesh.Owner.IsAlive) Transform.Rotation = tyremesh.Rotation;
    }
}

/// <summary>A showcase wheel of the garage: spins forward or backward for two seconds at a time.</summary>
public sealed class wheelrotate : Behaviour
{
    /// <summary>Degrees per frame while spinning (270 degrees a second at 60 frames).</summary>
    public const float DegreesPerFrame = 4.5f;
    public const float SpinSeconds = 2f;

    public bool istrue;
    public bool sectrue;
    public bool once;
    /// <summary>The garage, whose front and back flags say which way the bus last moved.</summary>
    public BusSelectionController? controller;

    protected override void OnActivated()
    {
        var front = controller?.front ?? false;
        var back = controller?.back ?? false;
        if (front)
        {
            istrue = true;
            Schedule(nameof(booloff), SpinSeconds);
        }
        if (back)
        {
            sectrue = true;
            Schedule(nameof(secbooloff), SpinSeconds);
        }
        else
        {
            istrue = true;
            Schedule(nameof(booloff), SpinSeconds);
        }
    }

    public void boltrue()
    {
        istrue = true;
        Schedule(nameof(booloff), SpinSeconds);
    }

    public void secbooltrue()
    {
        sectrue = true;
        Schedule(nameof(secbooloff), SpinSeconds);
    }

    public void booloff() => istrue = false;
    public void secbooloff() => sectrue = false;

    protected override void OnFrame()
    {
        if (istrue) Transform.Rotate(Vector3.UnitX, DegreesPerFrame);
        if (sectrue) Transform.Rotate(Vector3.UnitX, -DegreesPerFrame);
    }
}

/// <summary>The garage bus: drives onto the stage forwards or backwards, and off again.</summary>
public sealed class bustransform : Behaviour
{
    public const string DriveIn = "selectionbus2", ReverseIn = "reverseback", DriveOff = "BusForward", ReverseOff = "reverseforward";

    public Animator? anim;
    public bool front;
    public bool back;

    protected override void OnActivated()
    {
        anim ??= Get<Animator>();
        if (front) anim?.Play(DriveIn);
        else if (back) anim?.Play(ReverseIn);
    }

    public void OnBusDisable() => (anim ??= Get<Animator>())?.Play(DriveOff);
    public void Onbusdis() => (anim ??= Get<Animator>())?.Play(ReverseOff);
}

/// <summary>
/// The driven bus's wheels: every tyre rolls with the bus's speed and the front pivots steer with the
/// vehicle's wheel angle. Twin tyres copy a driven one (<see cref="SyncRotation"/>).
/// </summary>
[RunOrder(-5)] // before the twins copy the driven tyres
public sealed class BusWheels : Behaviour
{
    public VehicleController? Vehicle;
    /// <summary>Front pivots, turned about their up axis.</summary>
    public Transform[] SteeringPivots = [];
    /// <summary>Tyres turned about their x axis by the distance rolled.</summary>
    public Transform[] DrivenTyres = [];
    public float Radius = 0.5f;

    /// <summary>Degrees rolled so far, kept in [0, 360).</summary>
    public float RollAngle;

    protected override void OnCreate() => Vehicle ??= GetInParent<VehicleController>();

    protected override void OnFrame()
    {
        var v = Vehicle;
        if (v is null) return;
        if (Radius > 0f)
        {
            RollAngle = (RollAngle + v.SignedSpeed * Runtime.Clock.DeltaTime / Radius * GameMath.Rad2Deg) % 360f;
            if (RollAngle < 0f) RollAngle += 360f;
        }
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, RollAngle * GameMath.Deg2Rad);
        foreach (var t in DrivenTyres) t.LocalRotation = spin;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, v.SteerAngle * GameMath.Deg2Rad);
        foreach (var p in SteeringPivots) p.LocalRotation = steer;
    }
}
