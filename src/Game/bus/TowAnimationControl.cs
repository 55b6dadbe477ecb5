using System.Numerics;
using Engine.Core;

namespace BusGame;

/// <summary>Moves and turns its object at a steady rate in its own axes (a vehicle backing up, a wheel spinning).</summary>
public sealed class ConstantMotion : Behaviour
{
    /// <summary>Metres per second along the object's own axes.</summary>
    public Vector3 Velocity;
    /// <summary>Degrees per second about the object's own axes.</summary>
    public Vector3 AngularVelocity;

    protected override void OnFrame()
    {
        var dt = Runtime.Clock.DeltaTime;
        if (Velocity != Vector3.Zero) Transform.Position += Vector3.Transform(Velocity * dt, Transform.Rotation);
        if (AngularVelocity.X != 0f) Transform.Rotate(Vector3.UnitX, AngularVelocity.X * dt);
        if (AngularVelocity.Y != 0f) Transform.Rotate(Vector3.UnitY, AngularVelocity.Y * dt);
        if (AngularVelocity.Z != 0f) Transform.Rotate(Vector3.UnitZ, AngularVelocity.Z * dt);
    }
}

/// <summary>
/// A vehicle about to be towed: it backs up for <see cref="BackTime"/> seconds with its wheels turning, then
/// stands, its wheels stop, and the tow animation plays.
/// </summary>
public sealed class TowAnimationControl : Behaviour
{
    public ConstantMotion? BusBackingScript;
    public RotateTyres[] AllTires = [];
    public float BackTime = 2f;
    public SceneObject? TowMesh_AnimObj;

    protected override void OnFirstFrame() => Schedule(nameof(StopBus), BackTime);

    public void StopBus()
    {
        AllTires = [.. Owner.GetAllInChildren<RotateTyres>(true)];
        foreach (var tyre in AllTires) tyre.Enabled = false;
        if (BusBackingScript is not null) BusBackingScript.Enabled = false;
        TowMesh_AnimObj?.SetActive(true);
    }
}
