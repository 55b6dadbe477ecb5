using System.Numerics;
using Engine.Core;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Engine.Physics;

/// <summary>
/// Pins this object's body to <see cref="Connected"/> at a shared point, so a towed bus trails behind
/// and swings round the pin. <see cref="Anchor"/> is in this object's local space and
/// <see cref="ConnectedAnchor"/> in the connected body's; only x and z matter on the plane.
/// </summary>
public sealed class TowJoint : Component
{
    private RigidBody? _connected;
    private Vector3 _anchor;
    private Vector3 _connectedAnchor;

    internal Joint? Solver;
    internal bool Dirty = true;
    internal bool Registered;

    public RigidBody? Connected { get => _connected; set { _connected = value; Dirty = true; } }
    public Vector3 Anchor { get => _anchor; set { _anchor = value; Dirty = true; } }
    public Vector3 ConnectedAnchor { get => _connectedAnchor; set { _connectedAnchor = value; Dirty = true; } }

    /// <summary>The body this joint moves: on this object or the nearest one above.</summary>
    public RigidBody? Body => GetInParent<RigidBody>();

    /// <summary>True while the pin is in the solver (both bodies present and active).</summary>
    public bool IsConnected => Solver is not null;

    protected override void OnActivated() => Runtime.Physics.AddJoint(this);
    protected override void OnDeactivated() => Runtime.Physics.RemoveJoint(this);
    protected override void OnDestroyed() => Runtime.Physics.RemoveJoint(this);
}
