using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Kits.Weather;

/// <summary>
/// The weather effects that are active right now, per runtime; the backend draws them in the cameras that see
/// their layer. Effects join when activated and leave when deactivated.
/// </summary>
public sealed class WeatherEffects
{
    private readonly List<RainEffect> _rain = new();
    private readonly List<ThunderStorm> _storms = new();

    public static WeatherEffects Of(GameRuntime rt)
    {
        var w = rt.GetService<WeatherEffects>();
        if (w is null)
        {
            w = new WeatherEffects();
            rt.SetService(w);
        }
        return w;
    }

    public IReadOnlyList<RainEffect> Rain => _rain;
    public IReadOnlyList<ThunderStorm> Storms => _storms;

    internal void Add(RainEffect r) { if (!_rain.Contains(r)) _rain.Add(r); }
    internal void Remove(RainEffect r) => _rain.Remove(r);
    internal void Add(ThunderStorm s) { if (!_storms.Contains(s)) _storms.Add(s); }
    internal void Remove(ThunderStorm s) => _storms.Remove(s);
}

/// <summary>
/// Rain round the viewer: streaks falling in a box that moves with the camera (each drop keeps its place in the
/// world, so driving carries the bus through the rain), and splashes on the ground near the camera. Nothing is
/// simulated: every drop's place is a function of its index and the game time, so the rain costs no memory and
/// stops with the game clock.
/// </summary>
public sealed class RainEffect : Component
{
    /// <summary>Streaks drawn at the best graphics level (the lowest draws half).</summary>
    public int Streaks { get; set; } = 1400;
    /// <summary>Half the width of the box of rain round the camera, metres.</summary>
    public float Radius { get; set; } = 16f;
    /// <summary>Height of the box of rain; the camera sits a third of the way up.</summary>
    public float Height { get; set; } = 14f;
    /// <summary>Fall speed in metres a second.</summary>
    public float FallSpeed { get; set; } = 16f;
    /// <summary>Sideways drift in metres a second (the wind).</summary>
    public Vector3 Wind { get; set; } = new(1.2f, 0f, 0.6f);
    /// <summary>Length of a streak, metres.</summary>
    public float StreakLength { get; set; } = 1.1f;
    public Color Color { get; set; } = new(0.78f, 0.82f, 0.9f, 0.42f);
    /// <summary>Splashes on the ground at once near the camera.</summary>
    public int Splashes { get; set; } = 220;
    public float SplashRadius { get; set; } = 11f;
    /// <summary>Seconds one splash lasts.</summary>
    public float SplashLife { get; set; } = 0.3f;
    /// <summary>Height of the ground the splashes sit on.</summary>
    public float GroundHeight { get; set; } = 0.04f;

    protected override void OnActivated() => WeatherEffects.Of(Runtime).Add(this);
    protected override void OnDeactivated() => WeatherEffects.Of(Runtime).Remove(this);

    /// <summary>Game time the rain is drawn at (scaled, so rain stands still while the game is paused).</summary>
    public float Time => (float)Runtime.Clock.TimePrecise;

    /// <summary>
    /// Streak <paramref name="index"/> at <paramref name="time"/> seen from <paramref name="eye"/>: its lower end
    /// (the drop) and its upper end (the trail), in the game's frame. Drops wrap round a box centred on the eye.
    /// </summary>
    public void Streak(int index, float time, Vector3 eye, out Vector3 head, out Vector3 tail)
        => RainField.Streak(index, time, eye, Radius, Height, FallSpeed, Wind, StreakLength, out head, out tail);

    /// <summary>Splash <paramref name="index"/>: where it is and how far through its life (0..1).</summary>
    public Vector3 Splash(int index, float time, Vector3 eye, out float age)
        => RainField.Splash(index, time, eye, SplashRadius, SplashLife, GroundHeight, out age);
}

/// <summary>The pure placement of rain drops and splashes, shared by the effect and its tests.</summary>
public static class RainField
{
    /// <summary>A hash of two integers onto [0, 1).</summary>
    public static float Hash(int a, int b)
    {
        unchecked
        {
            var h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (h >> 8) / 16777216f;
        }
    }

    private static float Wrap(float v, float size) => v - size * MathF.Floor(v / size);

    public static void Streak(int index, float time, Vector3 eye, float radius, float height, float fallSpeed, Vector3 wind,
        float length, out Vector3 head, out Vector3 tail)
    {
        var size = 2f * radius;
        // Each drop has a fixed place in the world and falls through its column; the box follows the eye.
        var wx = Hash(index, 1) * size + wind.X * time;
        var wz = Hash(index, 2) * size + wind.Z * time;
        var fall = Wrap(Hash(index, 3) * height + fallSpeed * time, height);
        var x = eye.X + Wrap(wx - eye.X + radius, size) - radius;
        var z = eye.Z + Wrap(wz - eye.Z + radius, size) - radius;
        var bottom = eye.Y - height / 3f;
        head = new Vector3(x, bottom + height - fall, z);
        var v = new Vector3(wind.X, -MathF.Max(fallSpeed, 0.01f), wind.Z);
        tail = head - Vector3.Normalize(v) * length;
    }

    public static Vector3 Splash(int index, float time, Vector3 eye, float radius, float life, float ground, out float age)
    {
        life = MathF.Max(life, 0.01f);
        var t = time / life + Hash(index, 7);
        var cycle = (int)MathF.Floor(t);
        age = t - cycle;
        // A new spot every cycle, in a disc round the eye (uniform over its area).
        var r = radius * MathF.Sqrt(Hash(index, cycle * 2 + 11));
        var a = Hash(index, cycle * 2 + 12) * MathF.Tau;
        return new Vector3(eye.X + r * MathF.Cos(a), ground, eye.Z + r * MathF.Sin(a));
    }
}

/// <summary>
/// The bolts of a thunderstorm: <see cref="Strike"/> throws one jagged bolt from the clouds to the ground ahead of
/// the camera (within <see cref="Spread"/> degrees of where it looks), seen for <see cref="BoltSeconds"/> with a flicker.
/// </summary>
public sealed class ThunderStorm : Component
{
    public const int BoltPoints = 14;
    private readonly Vector3[] _bolt = new Vector3[BoltPoints];
    private double _struckAt = double.NegativeInfinity;

    public float BoltSeconds { get; set; } = 0.35f;
    /// <summary>How far from the camera a bolt comes down, as a fraction of the camera's far clip.</summary>
    public float Distance { get; set; } = 0.55f;
    public Color Color { get; set; } = new(0.92f, 0.94f, 1f, 1f);
    /// <summary>Degrees either side of the view a bolt comes down in.</summary>
    public float Spread { get; set; } = 28f;
    public int Strikes { get; private set; }

    /// <summary>
    /// The bolt's points, from the cloud down, as offsets from the camera in units of the bolt's distance, in the
    /// frame of the camera's heading (z along the view, y up).
    /// </summary>
    public ReadOnlySpan<Vector3> Bolt => _bolt;

    protected override void OnActivated() => WeatherEffects.Of(Runtime).Add(this);
    protected override void OnDeactivated() => WeatherEffects.Of(Runtime).Remove(this);

    public void Strike()
    {
        var rng = Runtime.EffectsRandom;
        var bearing = rng.Range(-Spread, Spread) * GameMath.Deg2Rad;
        var dir = new Vector3(MathF.Sin(bearing), 0f, MathF.Cos(bearing));
        var side = new Vector3(dir.Z, 0f, -dir.X);
        // Low enough to come down in the strip of sky a driving camera sees above the street.
        var top = 0.2f;
        for (var i = 0; i < BoltPoints; i++)
        {
            var k = i / (float)(BoltPoints - 1);
            var jag = i == 0 ? 0f : rng.Range(-0.012f, 0.012f);
            _bolt[i] = dir + side * (jag + k * 0.03f) + new Vector3(0f, top * (1f - k) - 0.02f, 0f);
        }
        _struckAt = Runtime.Clock.TimePrecise;
        Strikes++;
    }

    /// <summary>0 when no bolt shows; otherwise its brightness now (it flickers and fades).</summary>
    public float BoltBrightness(double now)
    {
        var t = now - _struckAt;
        if (t < 0 || t > BoltSeconds) return 0f;
        var k = (float)(t / BoltSeconds);
        var flicker = k is > 0.3f and < 0.45f ? 0.25f : 1f;
        return (1f - k * k) * flicker;
    }
}

/// <summary>
/// A sky that covers the usual one while its object is active (the grey dome of a rainy day): the sky colours, the
/// fog and a dimmer sun. What it covered comes back when it is switched off.
/// </summary>
public sealed class SkyDome : Component
{
    public Material? Sky { get; set; }
    public Color FogColor { get; set; } = new(0.42f, 0.45f, 0.5f);
    /// <summary>The sun's intensity is multiplied by this under the dome.</summary>
    public float SunScale { get; set; } = 0.45f;

    private Material? _coveredSky;
    private Color _coveredFog;
    private float _coveredSun = -1f;
    private Light? _sun;
    private bool _covering;

    public bool Covering => _covering;

    protected override void OnActivated()
    {
        if (_covering) return;
        var s = RenderSettings.Of(Runtime);
        _coveredSky = s.Skybox;
        _coveredFog = s.FogColor;
        if (Sky is not null) s.Skybox = Sky;
        s.FogColor = FogColor;
        _sun = s.Sun;
        if (_sun is not null) { _coveredSun = _sun.Intensity; _sun.Intensity *= SunScale; }
        else { _coveredSun = s.SunIntensity; s.SunIntensity *= SunScale; }
        _covering = true;
    }

    protected override void OnDeactivated()
    {
        if (!_covering) return;
        _covering = false;
        var s = RenderSettings.Of(Runtime);
        if (ReferenceEquals(s.Skybox, Sky)) s.Skybox = _coveredSky;
        s.FogColor = _coveredFog;
        if (_sun is not null) { if (_sun.IsAlive) _sun.Intensity = _coveredSun; }
        else s.SunIntensity = _coveredSun;
        _sun = null;
    }
}
