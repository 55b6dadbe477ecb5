using Engine.Audio;
using Engine.Core;
using Engine.Rendering;

namespace BusGame;

/// <summary>A level's weather.</summary>
public enum WeatherType
{
    Sunny = 0,
    Rain = 1,
    Snow = 2,
    ThunderStorm = 3,
}

/// <summary>
/// The gameplay scene's weather: the rain and thunder effect objects, the ambient sky colour, the cloudy sky dome
/// and the two extra cameras under and over the main one (the dome's sky, the thunder bolts), and
/// <see cref="StaticVariables.isRaining"/>. A rainy horizon (dark sky, wet road) can stand without rain falling:
/// a level's sky darkens from its first frame while the rain waits for its start cut-scene.
/// </summary>
[RunOrder(-900)]
public sealed class WeatherController : Behaviour, IHudWeather, ICutSceneWeather, IModeWeather
{
    public Camera? mainCamera;
    public Color sunnyAmbientSkyColor = new(0.4f, 0.43f, 0.48f);
    public Color rainAmbientSkyColor = new(0.3f, 0.32f, 0.37f);
    public SceneObject? Weather_Rain;
    public SceneObject? Weather_Snow;
    public SceneObject? ThunderBolts;
    public AudioSource? Rain_AS;
    public AudioSource? Thunder_AS;
    public int AnimCamMaskForRain = -1;
    public SceneObject? SkyDomeCam;
    public SceneObject? ThunderCam;
    public SceneObject? CloudySkyDome;
    public SceneObject? CloudySkyDomeParking;
    public LightningControl? LightningControl;

    /// <summary>Road materials that look wet under a rainy horizon: their colour times <see cref="WetTint"/>.</summary>
    public List<Material> WetMaterials = new();
    public Color WetTint = new(0.62f, 0.64f, 0.7f);
    private Color[] _dryColors = [];
    private bool _wet;

    int ICutSceneWeather.AnimCamMaskForRain => AnimCamMaskForRain;
    Transform? ICutSceneWeather.SkyDomeCamera => SkyDomeCam?.Transform;

    protected override void OnCreate()
    {
        if (StaticVariables.ModeID != 1) StopAllRains();
    }

    public void StopAllRains()
    {
        Weather_Rain?.SetActive(false);
        ThunderBolts?.SetActive(false);
    }

    public void StopRainCams()
    {
        SkyDomeCam?.SetActive(false);
        ThunderCam?.SetActive(false);
    }

    /// <summary>Switches the rain cameras off and on again, so they follow whatever camera now shows the game.</summary>
    public void ResetRainCams()
    {
        ResetCamera(SkyDomeCam);
        ResetCamera(ThunderCam);
    }

    private static void ResetCamera(SceneObject? holder)
    {
        if (holder?.Get<Camera>() is not { } cam) return;
        cam.Enabled = false;
        cam.Enabled = true;
    }

    public void SetHorizonToSunny()
    {
        StaticVariables.isRaining = false;
        StopAllRains();
        RenderSettings.Of(Runtime).AmbientColor = sunnyAmbientSkyColor;
        CloudySkyDome?.SetActive(false);
        CloudySkyDomeParking?.SetActive(false);
        if (mainCamera is not null) mainCamera.ClearMode = ClearMode.Skybox;
        SetWet(false);
    }

    public void SetHorizonToRain()
    {
        StaticVariables.isRaining = true;
        StopAllRains();
        RenderSettings.Of(Runtime).AmbientColor = rainAmbientSkyColor;
        if (StaticVariables.ModeID == 1) CloudySkyDomeParking?.SetActive(true);
        else CloudySkyDome?.SetActive(true);
        SkyDomeCam?.SetActive(true);
        ThunderCam?.SetActive(true);
        if (mainCamera is not null) mainCamera.ClearMode = ClearMode.DepthOnly;
        SetWet(true);
        ResetRainCams();
    }

    public void SetWeatherTo_Sunny()
    {
        StopAllRains();
        StopRainCams();
        SetHorizonToSunny();
    }

    public void SetWeatherTo_Rain()
    {
        SetHorizonToRain();
        Weather_Rain?.SetActive(true);
    }

    public void SetWeatherTo_ThunderStorm()
    {
        SetHorizonToRain();
        Weather_Rain?.SetActive(true);
        ThunderBolts?.SetActive(true);
    }

    public void SetWeatherTo_Snow()
    {
        SetHorizonToSunny();
        Weather_Snow?.SetActive(true);
    }

    /// <summary>At a level's end: the rain and its cameras go, the horizon (and <see cref="StaticVariables.isRaining"/>) stays.</summary>
    public void DisableRain()
    {
        StopAllRains();
        StopRainCams();
    }

    public void Toggle_Weather()
    {
        if (StaticVariables.isRaining) SetWeatherTo_Sunny();
        else SetWeatherTo_ThunderStorm();
    }

    /// <summary>Panels that cover the game quieten the rain and the thunder; the game's own volume rules stay.</summary>
    public void SetRainSoundsMuted(bool muted)
    {
        if (Rain_AS is not null) Rain_AS.Mute = muted;
        if (Thunder_AS is not null) Thunder_AS.Mute = muted;
    }

    private void SetWet(bool wet)
    {
        if (_wet == wet) return;
        if (wet && _dryColors.Length != WetMaterials.Count)
        {
            // Taken when the road first gets wet: a level may darken the sky before this controller's own creation.
            _dryColors = new Color[WetMaterials.Count];
            for (var i = 0; i < WetMaterials.Count; i++) _dryColors[i] = WetMaterials[i].Color;
        }
        _wet = wet;
        for (var i = 0; i < WetMaterials.Count && i < _dryColors.Length; i++)
            WetMaterials[i].Color = wet ? Wet(_dryColors[i]) : _dryColors[i];
    }

    private Color Wet(Color dry) => new(dry.R * WetTint.R, dry.G * WetTint.G, dry.B * WetTint.B, dry.A);

    /// <summary>
    /// The sky-dome and thunder cameras see what the camera they hang under sees (the main camera, or a cut-scene's),
    /// so the thunder bolts are hidden by the buildings in front of them.
    /// </summary>
    protected override void OnLateFrame()
    {
        if (SkyDomeCam is not { ActiveSelf: true } dome) return;
        var view = dome.Transform.Parent?.Owner.Get<Camera>() ?? mainCamera;
        if (view is null) return;
        Follow(dome.Get<Camera>(), view, dome.Transform);
        if (ThunderCam is { ActiveSelf: true } thunder)
        {
            var cam = thunder.Get<Camera>();
            Follow(cam, view, thunder.Transform);
            thunder.Transform.SetPositionAndRotation(view.Transform.Position, view.Transform.Rotation);
        }
    }

    private static void Follow(Camera? cam, Camera view, Transform pose)
    {
        if (cam is null) return;
        cam.FieldOfView = view.FieldOfView;
        cam.NearClip = view.NearClip;
        cam.FarClip = view.FarClip;
        cam.Viewport = view.Viewport;
    }

    protected override void OnDestroyed()
    {
        // The road materials are shared by every run: the next one starts dry.
        SetWet(false);
    }
}
