using Engine.Core;

namespace BusGame;

/// <summary>
/// The weather of a career level: with rain or a thunderstorm the sky darkens from the first frame, and the rain
/// itself starts <see cref="initialWaitBeforeRain"/> seconds after the level's start cut-scene (at once when it
/// has none). Other modes ignore it; a snowy level darkens the sky and lets nothing fall.
/// </summary>
public sealed class WeatherSettings : Behaviour
{
    public WeatherType weatherType = WeatherType.Sunny;
    public float initialWaitBeforeRain = 5f;
    public AnimCamContoller? AnimCamContoller;

    public ReferenceManager? ReferenceManagerInstance;
    public WeatherController? WeatherController;
    public bool hasRain;

    /// <summary>Gives a level template its weather (the start cut-scene, if any, is the rain's cue).</summary>
    public static WeatherSettings On(SceneObject levelRoot, WeatherType type, float initialWaitBeforeRain, SceneObject? startAnim = null)
    {
        return levelRoot.Add<WeatherSettings>(w =>
        {
            w.weatherType = type;
            w.initialWaitBeforeRain = initialWaitBeforeRain;
            w.AnimCamContoller = startAnim?.Get<AnimCamContoller>();
        });
    }

    protected override void OnCreate()
    {
        if (StaticVariables.ModeID != 0) return;
        if (weatherType is not (WeatherType.Rain or WeatherType.ThunderStorm or WeatherType.Snow)) return;
        ReferenceManagerInstance = ReferenceManager.Instance;
        WeatherController = ReferenceManagerInstance?.UIController?.Weather as WeatherController
            ?? SceneObject.FindFirst<WeatherController>();
        if (WeatherController is null) return;
        WeatherController.SetHorizonToRain();
        hasRain = true;
        if (weatherType == WeatherType.Snow) return;
        if (AnimCamContoller is { } anim) anim.OnAnimComplete.AddListener(OnStartAnimComplete);
        else OnStartAnimComplete();
    }

    private void OnStartAnimComplete()
    {
        AnimCamContoller?.OnAnimComplete.RemoveListener(OnStartAnimComplete);
        Schedule(nameof(ActivateWeatherChange), initialWaitBeforeRain);
    }

    public void ActivateWeatherChange()
    {
        if (WeatherController is null) return;
        if (weatherType == WeatherType.ThunderStorm) WeatherController.SetWeatherTo_ThunderStorm();
        else if (weatherType == WeatherType.Rain) WeatherController.SetWeatherTo_Rain();
    }

    protected override void OnDestroyed() => AnimCamContoller?.OnAnimComplete.RemoveListener(OnStartAnimComplete);
}
