using Engine.Core;
using Engine.Kits.Vehicles;

namespace BusGame;

/// <summary>On the reverse (brake) pedal: letting go ends the reverse state.</summary>
public sealed class Reversesound : Behaviour
{
    public void Uppress()
    {
        ReverseState.Leave(ReferenceManager.Instance);
        ReverseState.HoldOffThisFrame(Runtime);
    }

    /// <summary>Pressing does nothing: the driver input decides when braking turns into reversing.</summary>
    public void Downpress() { }
}

/// <summary>
/// The reverse state of the bus: reverse lamps in place of the normal lamps, and the beeper. Entered by the
/// driver input when the brake, held at rest, turns into reverse throttle; left on the pedal's release.
/// </summary>
public static class ReverseState
{
    /// <summary>Below this brake the bus creeps back without the reverse state.</summary>
    public const float EngageBrake = 0.4f;
    public const float BeeperDelay = 0.3f;

    private static GameRuntime? _holdOffRuntime;
    private static long _holdOffFrame = -1;

    /// <summary>
    /// The driving controls are sampled once a frame, so the physics steps of the frame in which the pedal
    /// is let go still see it held; they must not put the bus straight back into reverse.
    /// </summary>
    public static void HoldOffThisFrame(GameRuntime rt)
    {
        _holdOffRuntime = rt;
        _holdOffFrame = rt.Clock.FrameCount;
    }

    public static void Enter(ReferenceManager? reg, SceneObject? bus)
    {
        if (reg is null || reg.IsReverse) return;
        if (_holdOffRuntime == reg.Runtime && _holdOffFrame == reg.Runtime.Clock.FrameCount) return;
        SetLamps(bus, reverse: true);
        reg.IsReverse = true;
        reg.ReverseSound?.PlayDelayed(BeeperDelay);
    }

    public static void Leave(ReferenceManager? reg)
    {
        if (reg is null) return;
        SetLamps(reg.GameManager?.CurrentBus, reverse: false);
        reg.IsReverse = false;
        reg.ReverseSound?.Stop();
    }

    private static void SetLamps(SceneObject? bus, bool reverse)
    {
        if (bus is null || !bus.IsAlive) return;
        var normal = bus.GetInChildren<VehicleVisualEffects>(true);
        if (normal is not null) normal.Enabled = !reverse;
        var back = bus.GetInChildren<VehicleVisualEffects1>(true);
        if (back is not null) back.Enabled = reverse;
    }
}

/// <summary>
/// On the bus: listens to its driver input and enters the reverse state when a firm brake at rest turns
/// into reverse throttle. When the driver input stops reversing on its own (brake let go with no pedal on
/// screen, input switched off) the state is left too, so the beeper never outlives the reversing.
/// </summary>
public sealed class BusReverseHook : Behaviour
{
    private DriverInput? _input;

    protected override void OnCreate()
    {
        _input = Get<DriverInput>();
        if (_input is null) return;
        _input.ReverseEngaged.AddListener(OnReverse);
        _input.ReverseReleased.AddListener(OnReverseReleased);
    }

    private void OnReverse(float brake)
    {
        if (!IsActiveAndEnabled || brake < ReverseState.EngageBrake) return;
        ReverseState.Enter(ReferenceManager.Instance, Owner);
    }

    private void OnReverseReleased()
    {
        var reg = ReferenceManager.Instance;
        if (reg is { IsReverse: true } && reg.GameManager?.CurrentBus == Owner) ReverseState.Leave(reg);
    }

    protected override void OnDestroyed()
    {
        if (_input is null) return;
        _input.ReverseEngaged.RemoveListener(OnReverse);
        _input.ReverseReleased.RemoveListener(OnReverseReleased);
    }
}
