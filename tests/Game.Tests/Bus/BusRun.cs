using System.Numerics;
using BusGame;
using Engine.Core;
using Engine.Kits.Vehicles;
using Engine.Physics;
using Game.Tests.Gameplay;

namespace Game.Tests.Bus;

/// <summary>A gameplay run with handles on the bus and its kit components.</summary>
internal sealed class BusRun : IDisposable
{
    public GameRuntime Rt { get; }
    public ReferenceManager Reg { get; }
    public GameManager Gm { get; }
    public SceneObject Bus { get; }
    public VehicleController Vehicle { get; }
    public DriverInput Input { get; }
    public RigidBody Body { get; }

    public BusRun(int mode = 0, int level = 0, int bus = 0, Action? beforeLoad = null, string? dataFolder = null)
    {
        Rt = GameManagerTests.StartRun(mode, level, bus, beforeLoad, dataFolder);
        Reg = ReferenceManager.Instance!;
        Gm = Reg.GameManager!;
        Bus = Gm.CurrentBus!;
        Vehicle = Bus.Get<VehicleController>()!;
        Input = Bus.Get<DriverInput>()!;
        Body = Bus.Get<RigidBody>()!;
    }

    /// <summary>Moves the bus to open ground far from the town, facing +z, at rest.</summary>
    public void MoveToOpenGround()
    {
        Bus.Transform.SetPositionAndRotation(new Vector3(4000f, 0f, 4000f), Quaternion.Identity);
        Body.Velocity = Vector3.Zero;
        Rt.RunFrames(2);
    }

    /// <summary>Sets the bus rolling along its heading (negative: backwards).</summary>
    public void SetSpeed(float metresPerSecond)
    {
        var f = Bus.Transform.Forward;
        f.Y = 0f;
        Body.Velocity = Vector3.Normalize(f) * metresPerSecond;
    }

    public void Dispose() => Rt.Dispose();
}
