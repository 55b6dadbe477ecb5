using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Kits.Waypoints;

/// <summary>
/// Makes a figure with a <see cref="CharacterBody"/> stand on the ground like a person. While enabled the
/// figure belongs to the ground, not to whatever carried it there: it leaves its parent (a bus it got off,
/// say) keeping its place in the world, so the parent driving on leaves it standing; it moves only by its
/// own <see cref="DesiredVelocity"/> (sliding along solids through the body) or by components that move it
/// directly. Disabling the motor puts the figure back under that parent, where it now stands.
/// </summary>
public sealed class CharacterMotor : Behaviour
{
    private Transform? _home;

    /// <summary>Metres per second on the ground; zero stands still.</summary>
    public Vector3 DesiredVelocity;

    /// <summary>The parent the figure had before it stood on the ground (null while not standing).</summary>
    public Transform? Home => _home;

    protected override void OnActivated()
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        _home = parent;
        Transform.SetParent(null, keepWorldPose: true);
    }

    protected override void OnDeactivated()
    {
        var home = _home;
        _home = null;
        if (home is null || !home.Owner.IsAlive || Transform.Parent is not null) return;
        Transform.SetParent(home, keepWorldPose: true);
    }

    protected override void OnLateFrame()
    {
        var v = new Vector3(DesiredVelocity.X, 0f, DesiredVelocity.Z);
        if (v.LengthSquared() <= 1e-10f) return;
        var delta = v * Runtime.Clock.DeltaTime;
        var body = Get<CharacterBody>();
        if (body is not null && body.IsActiveAndEnabled) body.Move(delta);
        else Transform.Position += delta;
    }
}
