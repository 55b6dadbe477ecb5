namespace Engine.Core;

/// <summary>
/// The engine's clocks. "Real" time is the unscaled clock the host advances; nothing here reads the wall clock.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    internal double TimeD;
    internal double RealTimeD;

    /// <summary>Scaled seconds of this frame; inside physics-step hooks, the step length.</summary>
    public float DeltaTime => InPhysicsStep ? FixedStep : FrameDelta;
    public float FrameDelta { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float Time => (float)TimeD;
    public float RealTimeSinceStart => (float)RealTimeD;
    public double RealTimePrecise => RealTimeD;
    public double TimePrecise => TimeD;
    public float FixedStep { get; set; } = 0.02f;
    public long FrameCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    public bool InFrame { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        // NaN or an infinity would poison every timer of the run: refused, the scale stays as it was.
        set
        {
            if (!float.IsFinite(value)) { Log.Warn($"Time scale {value} refused; it stays {_timeScale}."); return; }
            _timeScale = value < 0f ? 0f : value;
        }
    }

    /// <summary>What the window should aim for; headless runs ignore it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Keep the screen from dimming while playing.</summary>
    public bool KeepScreenAwake { get; set; }
}
