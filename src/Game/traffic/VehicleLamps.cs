using Engine.Core;
using Engine.Rendering;

namespace BusGame;

/// <summary>
/// The lamps of a computer-driven vehicle: headlights that light up at night, tail lamps that glow at night
/// and brighten when it brakes. Lenses swap between shared materials, so a street full of cars still draws
/// as a few batches.
/// </summary>
public sealed class VehicleLamps : Behaviour
{
    /// <summary>Below this sun the town is dark enough for lights.</summary>
    public const float NightSun = 0.45f;

    public static readonly Material HeadOff = new("HeadlightOff", new Color(0.86f, 0.86f, 0.8f));
    public static readonly Material HeadOn = new("HeadlightOn", new Color(1f, 0.97f, 0.85f)) { Emission = new Color(1f, 0.95f, 0.75f) };
    public static readonly Material TailOff = new("TailLampOff", new Color(0.55f, 0.08f, 0.07f));
    public static readonly Material TailOn = new("TailLampOn", new Color(0.9f, 0.12f, 0.1f)) { Emission = new Color(0.45f, 0.03f, 0.02f) };
    public static readonly Material BrakeOn = new("BrakeLampOn", new Color(1f, 0.15f, 0.1f)) { Emission = new Color(1f, 0.08f, 0.05f) };

    public MeshRenderer? Headlights;
    public MeshRenderer? TailLamps;
    /// <summary>Set by the driver while it slows or stands on the brake.</summary>
    public bool Braking;

    private RenderSettings? _settings;
    private int _shown = -1;

    /// <summary>Whether it is dark in this game (night dressing).</summary>
    public static bool IsNight(GameRuntime rt) => RenderSettings.Of(rt).SunIntensity < NightSun;

    protected override void OnActivated() => _shown = -1;

    protected override void OnLateFrame()
    {
        _settings ??= RenderSettings.Of(Runtime);
        var night = _settings.SunIntensity < NightSun;
        var state = (night ? 1 : 0) | (Braking ? 2 : 0);
        if (state == _shown) return;
        _shown = state;
        if (Headlights is not null) Headlights.SharedMaterial = night ? HeadOn : HeadOff;
        if (TailLamps is not null) TailLamps.SharedMaterial = Braking ? BrakeOn : night ? TailOn : TailOff;
    }
}
