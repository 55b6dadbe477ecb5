using System.Numerics;
using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Rendering;

namespace BusGame;

/// <summary>Turns its object about the vertical at a steady rate (a pivot that a follow camera swings round).</summary>
public sealed class SpinAround : Behaviour
{
    public float DegreesPerSecond = 30f;

    protected override void OnActivated() => Transform.LocalRotation = Quaternion.Identity;

    protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Runtime.Clock.DeltaTime);
}

/// <summary>
/// A cut-scene rig's follow camera: when the rig plays and no one has told the camera what to follow, it
/// follows the bus's camera target (or the bus), and it starts from its place behind it rather than swinging in.
/// </summary>
public sealed class RigCameraTarget : Behaviour
{
    protected override void OnActivated()
    {
        var follow = Get<SmoothFollow>();
        if (follow is null) return;
        if (follow.target is null || !follow.target.Owner.IsAlive)
        {
            var bus = LevelLinks.Manager?.CurrentBus;
            follow.target = bus?.GetInChildren<BusComponents>(includeInactive: true)?.FailCamTarget ?? bus?.Transform;
        }
        follow.Snap();
    }
}

/// <summary>The mini-map's goal marker: it stands where the route guide leads and hides while the guide leads nowhere.</summary>
public sealed class MapGoalMarker : Behaviour
{
    public DrawMapPath? Guide;

    private MeshRenderer? _renderer;

    protected override void OnLateFrame()
    {
        var guide = Guide ?? DrawMapPath._instance;
        _renderer ??= Get<MeshRenderer>();
        var target = guide?.Target;
        var show = target is not null && target.Owner.IsAlive && guide!.isTaxi == false && target != guide.Transform;
        if (_renderer is not null && _renderer.Enabled != show) _renderer.Enabled = show;
        if (show) Transform.Position = new Vector3(target!.Position.X, 1f, target.Position.Z);
    }
}
