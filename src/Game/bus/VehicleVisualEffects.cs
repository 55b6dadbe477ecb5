using Engine.Core;
using Engine.Kits.Vehicles;
using Engine.Rendering;

namespace BusGame;

/// <summary>
/// The reverse lamps: on the bus, switched on in place of the normal lamps while it reverses. They light
/// while the bus brakes, handbrakes or drives backwards, easing in and out.
/// </summary>
public sealed class VehicleVisualEffects1 : Behaviour
{
    public Transform? steeringWheel;
    public float degreesOfRotation = 420f;
    /// <summary>How quickly the lamps follow.</summary>
    public float inertia = 1f;
    public float IntensityFactor = 1f;
    public Light[] BrakeLights = [];
    public VehicleController? m_vehicle;
    public bool m_prevBrakes;

    protected override void OnActivated()
    {
        m_vehicle = GetInParent<VehicleController>();
        foreach (var lamp in BrakeLights)
        {
            lamp.Owner.SetActive(true);
            lamp.Intensity = 0f;
        }
    }

    protected override void OnDeactivated()
    {
        foreach (var lamp in BrakeLights)
        {
            if (!lamp.IsAlive) continue;
            lamp.Owner.SetActive(false);
            lamp.Intensity = 0f;
        }
    }

    protected override void OnFrame()
    {
        var v = m_vehicle;
        if (v is null) return;
        var lit = v.Handbrake >= 0.1f || v.Brake >= 0.1f || v.Throttle <= -0.1f;
        Lighting(lit ? 1f : 0f);
    }

    /// <summary>Moves every lamp towards <see cref="IntensityFactor"/> × <paramref name="input"/>.</summary>
    public void Lighting(float input)
    {
        var k = Runtime.Clock.DeltaTime * inertia * 20f;
        foreach (var lamp in BrakeLights)
            lamp.Intensity = GameMath.Lerp(lamp.Intensity, IntensityFactor * input, k);
    }
}

/// <summary>
/// The bus's normal lamps while driving forward: brake lamps that light with the brake or handbrake, and
/// the headlights, brighter after dark. Switched off while the bus reverses.
/// </summary>
public sealed class VehicleVisualEffects : Behaviour
{
    public float inertia = 1f;
    public float IntensityFactor = 1f;
    public Light[] BrakeLights = [];
    public Light[] Headlights = [];
    public float DayHeadlights = 0.35f;
    public float NightHeadlights = 1.6f;
    public VehicleController? m_vehicle;

    /// <summary>Racing runs at night.</summary>
    private static bool IsNight => StaticVariables.ModeID == 4;

    protected override void OnActivated()
    {
        m_vehicle = GetInParent<VehicleController>();
        foreach (var h in Headlights) h.Intensity = IsNight ? NightHeadlights : DayHeadlights;
    }

    protected override void OnDeactivated()
    {
        foreach (var lamp in BrakeLights)
            if (lamp.IsAlive) lamp.Intensity = 0f;
    }

    protected override void OnFrame()
    {
        var v = m_vehicle;
        if (v is null) return;
        var lit = v.Brake >= 0.1f || v.Handbrake >= 0.1f ? 1f : 0f;
        var k = Runtime.Clock.DeltaTime * inertia * 20f;
        foreach (var lamp in BrakeLights)
            lamp.Intensity = GameMath.Lerp(lamp.Intensity, IntensityFactor * lit, k);
    }
}

/// <summary>Makes a lamp's lens glow with its light: the lens material gives off the light's colour × intensity.</summary>
public sealed class LampGlow : Behaviour
{
    public Light? Lamp;
    public MeshRenderer? Lens;
    /// <summary>Glow at full intensity, as a share of the light's colour.</summary>
    public float Strength = 1.2f;

    private float _shown = -1f;

    // The lens's own copy of its material is made here, with the bus, not the first time a lamp lights mid-drive.
    protected override void OnFirstFrame() => _ = Lens?.Material;

    protected override void OnLateFrame()
    {
        if (Lamp is null || Lens is null) return;
        var i = Lamp.Intensity;
        if (MathF.Abs(i - _shown) < 0.002f) return;
        _shown = i;
        var c = Lamp.Color;
        var g = GameMath.Clamp01(i) * Strength;
        Lens.Material.Emission = new Color(c.R * g, c.G * g, c.B * g, 1f);
    }
}
