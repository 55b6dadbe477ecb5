using System.Numerics;

namespace BusGame;

/// <summary>
/// Traffic lights: the bot comes to rest before the stop line of a light ahead that shows red or amber and
/// moves off when it turns green, armed stop lines and the town's painted ones alike. On amber it goes on
/// only when it could not stop short of the line and will be through it before the light turns red. It also
/// reads the first-time notice about lights and presses its OK.
/// </summary>
public sealed class StopAtSignal : PilotSkill
{
    /// <summary>Metres short of the line the bus's nose comes to rest.</summary>
    public float StopShort = 3f;
    /// <summary>How far ahead lights are looked at.</summary>
    public float LookAhead = 90f;
    /// <summary>Hardest braking the bot will use to stop for amber, metres per second squared.</summary>
    public float HardBraking = 4.5f;

    /// <summary>The light the bot is stopping for (or null), for tests and logs.</summary>
    public TrafficLightControl? Holding { get; private set; }

    private float _cap = float.MaxValue, _gap = float.MaxValue;

    /// <summary>At the line: stands on the handbrake until green (the speed planner alone would creep on).</summary>
    public override bool TakeOver(Autopilot pilot)
    {
        Look(pilot);
        if (Holding is null || _gap > 0.4f) return false;
        if (pilot.Speed > 0.3f) pilot.SetControls(0f, 0f, 1f, 0f, "stopping for a red light");
        else pilot.Hold("waiting for green");
        return true;
    }

    public override float SpeedCap(Autopilot pilot) => _cap;

    private void Look(Autopilot pilot)
    {
        Holding = null;
        _cap = _gap = float.MaxValue;
        var rt = pilot.Runtime;
        if (rt is null || pilot.Lane.Count < 2) return;
        var cap = float.MaxValue;
        var lights = TrafficSignals.Of(rt).All;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (!light.TryGetStopLine(out var line, out var through, out var halfWidth)) continue;
            // A race has the streets to itself: only a line the level armed holds the bus.
            if (StaticVariables.ModeID == 4 && !light.Armed) continue;
            var toLine = line - pilot.Position;
            if (toLine.LengthSquared() > LookAhead * LookAhead) continue;
            // Only a line across the bus's own way, crossed in its direction.
            var along = pilot.Project(line);
            if (along < pilot.Along - pilot.BusHalfLength) continue;
            var onLane = pilot.PointAt(along);
            if (Vector3.DistanceSquared(onLane with { Y = 0 }, line) > (halfWidth + 1.5f) * (halfWidth + 1.5f)) continue;
            var ahead = pilot.PointAt(MathF.Min(along + 2f, pilot.LaneLength)) - pilot.PointAt(MathF.Max(along - 2f, 0f));
            ahead.Y = 0;
            if (ahead.LengthSquared() < 1e-4f || Vector3.Dot(Vector3.Normalize(ahead), through) < 0.6f) continue;
            var gap = along - pilot.Along - pilot.BusHalfLength - StopShort;
            if (gap < -StopShort - 0.5f) continue; // the nose is over the line already: clear it
            // Green: go on unless the countdown says it turns red before the bus is through, and there is
            // room to stop comfortably (a driver reads the seconds left over the light).
            if (light.Go && !GreenRunsOut(pilot, light, gap)) continue;
            if (light.Aspect == SignalAspect.Amber && light.isSignalRed == false && MayGoOnAmber(pilot, light, gap)) continue;
            var allowed = pilot.Allowed(0f, gap);
            if (allowed < cap)
            {
                cap = allowed;
                _gap = gap;
                Holding = light;
            }
        }
        _cap = cap;
    }

    private bool GreenRunsOut(Autopilot pilot, TrafficLightControl light, float gap)
    {
        // From rest or a crawl at the line the bus goes on a green it sees: only a bus coming up at speed weighs the countdown.
        if (!light.ActivateTimer || light.signalType == SignalType.Once || pilot.Speed < 5f) return false;
        var v = pilot.Speed;
        var toRed = light.currentTimer - TrafficLightControl.EndOfPhase;
        var clear = gap + StopShort + 2f * pilot.BusHalfLength;
        if (clear / v < toRed - 0.5f) return false;
        // Through in time or not, a bus that cannot stop short of the line goes on.
        return pilot.Speed * pilot.Speed / (2f * HardBraking) <= gap + 1f;
    }

    private bool MayGoOnAmber(Autopilot pilot, TrafficLightControl light, float gap)
    {
        var v = MathF.Max(pilot.Speed, 0f);
        var stoppingDistance = v * v / (2f * HardBraking);
        if (gap > stoppingDistance) return false;
        // Through the line with the whole bus before the light's red.
        var clear = gap + StopShort + 2f * pilot.BusHalfLength;
        return v > 1f && clear / v < light.currentTimer;
    }

    public override void PressButtons(Autopilot pilot)
    {
        var ui = ReferenceManager.Instance?.UIController;
        if (ui?.InitialSignalWarningGBPanel is { ActiveInHierarchy: true }) pilot.PressWhenSeen(ui.InitialSignalWarnOkBtn?.Owner);
    }
}
