using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Kits.Waypoints;

/// <summary>
/// Makes a figure with a <see cref="CharacterBody"/> stand on the ground like a person: while enabled it
/// moves only by its own <see cref="DesiredVelocity"/> (sliding along solids through the body), and when the
/// object it is parented to moves on (a bus driving off), the figure stays standing where it was. Moves that
/// other components make to the figure itself are taken as its new standing place.
/// </summary>
public sealed class CharacterMotor : Behaviour
{
    private const float Tolerance = 1e-4f;
    private Vector3 _anchor;
    private Quaternion _anchorRotation = Quaternion.Identity;
    private Vector3 _lastLocal;
    private Quaternion _lastLocalRotation = Quaternion.Identity;

    /// <summary>Metres per second on the ground; zero stands still.</summary>
    public Vector3 DesiredVelocity;

    protected override void OnActivated() => TakeCurrentPose();

    /// <summary>Standing place where the figure is now.</summary>
    public void TakeCurrentPose()
    {
        _anchor = Transform.Position;
        _anchorRotation = Transform.Rotation;
        _lastLocal = Transform.LocalPosition;
        _lastLocalRotation = Transform.LocalRotation;
    }

    protected override void OnLateFrame()
    {
        var local = Transform.LocalPosition;
        var localRot = Transform.LocalRotation;
        var movedLocally = Vector3.DistanceSquared(local, _lastLocal) > Tolerance * Tolerance
            || MathF.Abs(Quaternion.Dot(localRot, _lastLocalRotation)) < 1f - 1e-6f;
        if (movedLocally)
        {
            _anchor = Transform.Position;
            _anchorRotation = Transform.Rotation;
        }
        else if (Vector3.DistanceSquared(Transform.Position, _anchor) > Tolerance * Tolerance
                 || MathF.Abs(Quaternion.Dot(Transform.Rotation, _anchorRotation)) < 1f - 1e-6f)
        {
            // Carried by the parent: step back to where the figure stands.
            Transform.SetPositionAndRotation(_anchor, _anchorRotation);
        }

        var v = new Vector3(DesiredVelocity.X, 0f, DesiredVelocity.Z);
        if (v.LengthSquared() > 1e-10f)
        {
            var delta = v * Runtime.Clock.DeltaTime;
            var body = Get<CharacterBody>();
            if (body is not null && body.IsActiveAndEnabled) body.Move(delta);
            else Transform.Position += delta;
            _anchor = Transform.Position;
        }
        _lastLocal = Transform.LocalPosition;
        _lastLocalRotation = Transform.LocalRotation;
    }
}
