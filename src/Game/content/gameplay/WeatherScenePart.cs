using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Kits.Weather;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// The gameplay scene's weather: rain (with its sound), snow, the thunderstorm with its flash light and thunder,
/// the cloudy skies of the town and of the parking ground, and the sky-dome and thunder cameras on the main camera.
/// </summary>
public static class WeatherScenePart
{
    public const int RainLayer = 20;
    public const int SkyDomeLayer = 21;
    public const int ThunderLayer = 22;
    /// <summary>What cut-scene cameras draw while it rains: everything but the rain cameras' own layers.</summary>
    public const int AnimCamMaskForRain = ~((1 << SkyDomeLayer) | (1 << ThunderLayer));

    public static readonly string[] LightningStates = ["Lightning1", "Lightning2", "Lightning3"];

    public static readonly Material CloudySky = Sky("CloudySky", new Color(0.3f, 0.33f, 0.38f), new Color(0.5f, 0.53f, 0.58f), new Color(0.3f, 0.31f, 0.32f));
    public static readonly Material CloudySkyParking = Sky("CloudySkyParking", new Color(0.34f, 0.36f, 0.4f), new Color(0.55f, 0.57f, 0.6f), new Color(0.32f, 0.33f, 0.33f));

    public static void Build(GamePlayContext ctx)
    {
        var root = SceneObject.Create("Weather");
        var weather = root.Add<WeatherController>();
        weather.mainCamera = ctx.MainCamera;
        weather.sunnyAmbientSkyColor = RenderSettings.Of(GameRuntime.Current!).AmbientColor;
        weather.AnimCamMaskForRain = AnimCamMaskForRain;
        weather.WetMaterials.Add(TownMaterials.Road);
        ctx.MainCamera.CullingMask &= AnimCamMaskForRain;

        var rain = SceneObject.Create("Weather_Rain", root);
        rain.Layer = RainLayer;
        rain.Add<RainEffect>();
        var rainSound = rain.Add<AudioSource>();
        rainSound.Clip = GameSounds.Clip("rain");
        rainSound.Loop = true;
        rainSound.Volume = 0.55f;
        rainSound.PlayOnActivate = true;
        rain.SetActive(false);
        weather.Weather_Rain = rain;
        weather.Rain_AS = rainSound;

        // Snow is slow, short and white: the same falling field, another look.
        var snow = SceneObject.Create("Weather_Snow", root);
        snow.Layer = RainLayer;
        var flakes = snow.Add<RainEffect>();
        flakes.Streaks = 700;
        flakes.FallSpeed = 1.6f;
        flakes.Wind = new Vector3(0.5f, 0f, 0.3f);
        flakes.StreakLength = 0.07f;
        flakes.Color = new Color(1f, 1f, 1f, 0.85f);
        flakes.Splashes = 0;
        snow.SetActive(false);
        weather.Weather_Snow = snow;

        var flash = SceneObject.Create("LightningFlash", root);
        flash.Transform.LocalEuler = new Vector3(60f, -30f, 0f);
        var flashLight = flash.Add<Light>();
        flashLight.Kind = LightKind.Directional;
        flashLight.Color = new Color(0.82f, 0.86f, 1f);
        flashLight.Intensity = 0f;
        var flashAnimator = flash.Add<Animator>();
        flashAnimator.Controller = FlashController.Value;

        var bolts = SceneObject.Create("ThunderBolts", root);
        bolts.Layer = ThunderLayer;
        var storm = bolts.Add<ThunderStorm>();
        var thunderSound = bolts.Add<AudioSource>();
        var lightning = bolts.Add<LightningControl>();
        lightning.ThunderStorm = storm;
        lightning.DLight = flashLight;
        lightning.DLight_Animator = flashAnimator;
        lightning.LightningAnimations.AddRange(LightningStates);
        lightning.Thunder_AS = thunderSound;
        lightning.Thunder_AClips.Add(GameSounds.Clip("thunder"));
        bolts.SetActive(false);
        weather.ThunderBolts = bolts;
        weather.Thunder_AS = thunderSound;
        weather.LightningControl = lightning;

        weather.CloudySkyDome = Dome("CloudySkyDome", root, CloudySky, new Color(0.46f, 0.49f, 0.54f));
        weather.CloudySkyDomeParking = Dome("CloudySkyDomeParking", root, CloudySkyParking, new Color(0.5f, 0.52f, 0.55f));

        // Under the main camera: the dome's sky first, then (after the world) the bolts, hidden by what stands in front.
        weather.SkyDomeCam = RainCamera("SkyDomeCam", ctx.CameraObject, -2f, ClearMode.Skybox, 1 << SkyDomeLayer);
        weather.ThunderCam = RainCamera("ThunderCam", ctx.CameraObject, 1f, ClearMode.Nothing, 1 << ThunderLayer);

        // The night dressing's street lamps: a few lights that follow the camera along the town's lamp posts.
        var night = SceneObject.Create("NightLights");
        var lamps = night.Add<NightLighting>();
        lamps.LampHeads = LampHeads.Value;

        ctx.Registry.WeatherController = weather;
        if (ctx.Ui is not null) ctx.Ui.Weather = weather;
    }

    /// <summary>The heads of the town's lamp posts, where their light comes from.</summary>
    private static readonly Lazy<Vector3[]> LampHeads = new(() =>
    {
        var heads = new List<Vector3>();
        foreach (var p in CityBuilder.Town.Props)
            if (p.Kind == Town.PropKind.LampPost) heads.Add(p.Position + new Vector3(0f, 5.8f, 0f));
        return heads.ToArray();
    });

    private static SceneObject Dome(string name, SceneObject parent, Material sky, Color fog)
    {
        var o = SceneObject.Create(name, parent);
        o.Layer = SkyDomeLayer;
        var dome = o.Add<SkyDome>();
        dome.Sky = sky;
        dome.FogColor = fog;
        o.SetActive(false);
        return o;
    }

    private static SceneObject RainCamera(string name, SceneObject under, float depth, ClearMode clear, int mask)
    {
        var o = SceneObject.Create(name, under);
        var cam = o.Add<Camera>();
        cam.Depth = depth;
        cam.ClearMode = clear;
        cam.CullingMask = mask;
        cam.FarClip = GameManager.FarClipCity;
        o.SetActive(false);
        return o;
    }

    private static Material Sky(string name, Color top, Color horizon, Color bottom)
    {
        var m = new Material(name) { Shader = "Skybox" };
        m.SetColor(Material.SkyTopColor, top);
        m.SetColor(Material.SkyHorizonColor, horizon);
        m.SetColor(Material.SkyBottomColor, bottom);
        return m;
    }

    /// <summary>The flash light's strikes: a double, a long one and a quick triple, each back to dark.</summary>
    private static readonly Lazy<AnimatorController> FlashController = new(() =>
    {
        static void Intensity(SceneObject o, float v) { if (o.Get<Light>() is { } l) l.Intensity = v; }
        var c = new AnimatorController("LightningFlash");
        c.AddState(LightningControl.IdleState, new AnimationClip(LightningControl.IdleState).Float("", Intensity, (0f, 0f)));
        c.AddState(LightningStates[0], new AnimationClip(LightningStates[0]).Float("", Intensity,
            (0f, 0f), (0.04f, 2.2f), (0.12f, 0.3f), (0.2f, 1.8f), (0.45f, 0f)));
        c.AddState(LightningStates[1], new AnimationClip(LightningStates[1]).Float("", Intensity,
            (0f, 0f), (0.06f, 2.6f), (0.5f, 0.8f), (0.8f, 0f)));
        c.AddState(LightningStates[2], new AnimationClip(LightningStates[2]).Float("", Intensity,
            (0f, 0f), (0.03f, 1.6f), (0.08f, 0.2f), (0.13f, 2f), (0.18f, 0.3f), (0.24f, 1.4f), (0.5f, 0f)));
        c.DefaultState = LightningControl.IdleState;
        return c;
    });
}
