using System.Numerics;
using Engine.Core;

namespace BusGame.Automation;

/// <summary>Script actions for checking the tank and the pumps (<c>call NAME</c>).</summary>
public static class FuelAutomation
{
    /// <summary>Metres behind a pump's volume the bus is put by <see cref="BusToPump"/>.</summary>
    public const float RunUp = 16f;

    public static void Register(ScriptRunner runner)
    {
        runner.Actions["fuel_low"] = () => SetTank(18f);
        runner.Actions["fuel_nearly_empty"] = () => SetTank(0.5f);
        runner.Actions["bus_to_pump"] = () => BusToPump();
    }

    public static void SetTank(float fuel) => ReferenceManager.Instance?.FuelController?.SetFuelValueTo(fuel);

    /// <summary>
    /// Puts the bus at rest in the forecourt lane of the first pump that takes a bus (or of pump
    /// <paramref name="index"/>), <see cref="RunUp"/> metres short of its volume and facing it. Returns the pump.
    /// </summary>
    public static FuelTriggerControl? BusToPump(int index = -1)
    {
        var triggers = ReferenceManager.Instance?.GameManager?.AllFuelFillTriggers;
        if (triggers is null) return null;
        FuelTriggerControl? pump = null;
        for (var i = 0; i < triggers.Count && pump is null; i++)
            if ((index < 0 || i == index) && triggers[i].Get<FuelTriggerControl>() is { Armed: true } p) pump = p;
        if (pump?.Transform.Parent is not { } root) return pump;
        var bus = ReferenceManager.Instance?.GameManager?.CurrentBus;
        if (bus is null) return pump;
        var half = (bus.Get<Engine.Physics.BoxCollider>()?.Size.Z ?? 12f) * 0.5f;
        var local = root.InverseTransformPoint(pump.Transform.Position);
        var at = root.TransformPoint(new Vector3(local.X, 0f, local.Z - 1.5f - RunUp - half));
        bus.Transform.SetPositionAndRotation(at with { Y = 0f }, root.Rotation);
        if (bus.Get<Engine.Physics.RigidBody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        ReferenceManager.Instance?.MainCamera?.Get<Engine.Kits.CarCamera.SmoothFollow>()?.Snap();
        return pump;
    }
}
