using Engine.Core;

namespace BusGame;

/// <summary>
/// Parks the bus in the level's bay: a manoeuvre into the bay's lines (backing where the bay must be entered
/// backwards, or while the accelerator is hidden), creeping at the end, and standing once the whole bus is inside.
/// </summary>
public sealed class ParkingSkill : ManoeuvreSkill
{
    private ParkingBay? _bay;

    public override void Reset()
    {
        base.Reset();
        _bay = null;
    }

    protected override string DoneState => _bay is { Parked: true } ? "parked" : "in the bay";

    protected override bool Target(Autopilot pilot, out ManoeuvreTarget target, out bool done)
    {
        target = default;
        done = false;
        if (StaticVariables.ModeID != 1) return false;
        if (_bay is not { IsAlive: true }) _bay = SceneObject.FindFirst<ParkingBay>();
        if (_bay is null) return false;
        var length = pilot.BusHalfLength * 2f;
        target = new ManoeuvreTarget { Pose = _bay.Pose, Along = _bay.Room(length), ArriveBackward = true };
        done = _bay.Parked || (_bay.BusInside && (Driver.Finished || !Driver.HasPath || MathF.Abs(pilot.Speed) < 0.2f));
        return true;
    }
}
