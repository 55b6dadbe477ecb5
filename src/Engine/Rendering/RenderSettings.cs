using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

public enum FogMode { Off, Linear, Exponential, ExponentialSquared }

/// <summary>Sky colours from straight up, at the horizon and straight down.</summary>
public readonly record struct SkyGradient(Color Top, Color Horizon, Color Bottom)
{
    /// <summary>
    /// A radius for the sky dome inside a camera's clip range (the shader puts the dome on the far plane, so
    /// any radius in range will do): half the far distance, kept clear of both planes, and still inside the
    /// range for a camera whose near and far planes are close together.
    /// </summary>
    public static float DomeRadius(float near, float far)
    {
        var lo = near * 4f;
        var hi = far * 0.9f;
        return lo <= hi ? Math.Clamp(far * 0.5f, lo, hi) : (near + far) * 0.5f;
    }
}

/// <summary>
/// The world's look, one per runtime: ambient light, fog, the sky and the sun. By default fog follows each
/// camera's far clip, so things fade into the sky just before they are cut off.
/// </summary>
public sealed class RenderSettings
{
    public static RenderSettings Of(GameRuntime rt)
    {
        var s = rt.GetService<RenderSettings>();
        if (s is null)
        {
            s = new RenderSettings();
            rt.SetService(s);
        }
        return s;
    }

    /// <summary>Light that reaches every surface from all around.</summary>
    public Color AmbientColor { get; set; } = new(0.52f, 0.56f, 0.62f);

    public FogMode Fog { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = new(0.78f, 0.86f, 0.93f);
    public float FogDensity { get; set; } = 0.004f;
    /// <summary>When true (the default) linear fog ends at the camera's far clip and starts at <see cref="FogStartFraction"/> of it.</summary>
    public bool FogFollowsFarClip { get; set; } = true;
    public float FogStartFraction { get; set; } = 0.45f;
    public float FogStart { get; set; } = 150f;
    public float FogEnd { get; set; } = 550f;

    /// <summary>The linear fog range a camera with this far clip sees.</summary>
    public (float Start, float End) FogRange(float farClip)
        => FogFollowsFarClip ? (farClip * GameMath.Clamp01(FogStartFraction), farClip) : (FogStart, FogEnd);

    /// <summary>The sky when <see cref="Skybox"/> is not set.</summary>
    public SkyGradient Sky { get; set; } = new(new Color(0.27f, 0.52f, 0.88f), new Color(0.78f, 0.86f, 0.93f), new Color(0.42f, 0.45f, 0.42f));

    /// <summary>A sky material (day, night): its "_SkyTop", "_SkyHorizon" and "_SkyBottom" colours override <see cref="Sky"/>.</summary>
    public Material? Skybox { get; set; }

    /// <summary>The sky in effect: the sky material's colours where it has them, else <see cref="Sky"/>.</summary>
    public SkyGradient EffectiveSky
    {
        get
        {
            var sky = Sky;
            if (Skybox is null) return sky;
            var top = Skybox.TryGetColor(Material.SkyTopColor, out var t) ? t : sky.Top;
            var hor = Skybox.TryGetColor(Material.SkyHorizonColor, out var h) ? h : sky.Horizon;
            var bot = Skybox.TryGetColor(Material.SkyBottomColor, out var b) ? b : sky.Bottom;
            return new SkyGradient(top * Skybox.Color.R, hor * Skybox.Color.G, bot * Skybox.Color.B);
        }
    }

    /// <summary>The directional light that is the sun; when null the sun is <see cref="SunDirection"/>, <see cref="SunColor"/> and <see cref="SunIntensity"/>.</summary>
    public Light? Sun { get; set; }

    private Vector3 _sunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.45f));

    /// <summary>The way sunlight travels (pointing down from the sky).</summary>
    public Vector3 SunDirection
    {
        get => Sun is { IsAlive: true } s ? s.Transform.Forward : _sunDirection;
        set => _sunDirection = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : _sunDirection;
    }

    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public float SunIntensity { get; set; } = 0.85f;

    /// <summary>Colour times intensity of the sun in effect; a disabled sun light gives no light.</summary>
    public Color EffectiveSunLight
    {
        get
        {
            if (Sun is { } s)
                return s.IsAlive && s.IsActiveAndEnabled ? s.Color * s.Intensity : Color.Black;
            return SunColor * SunIntensity;
        }
    }
}
