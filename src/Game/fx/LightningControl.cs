using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Kits.Weather;
using Engine.Rendering;

namespace BusGame;

/// <summary>
/// Lightning in a thunderstorm: a bolt of the storm effect, a flash of the flash light played by its animator,
/// and the thunder a moment later at a random loudness; then the next strike after a random wait.
/// The strikes start when the storm does and stop when it goes (the storm's object is switched with the weather).
/// </summary>
public sealed class LightningControl : Behaviour
{
    public const string IdleState = "Idle";

    public ThunderStorm? ThunderStorm;
    public float initialThunderDelay = 3f;
    public float ThunderDelay_Lower = 6f;
    public float ThunderDelay_Upper = 14f;
    public Light? DLight;
    public Animator? DLight_Animator;
    public List<string> LightningAnimations = new();
    public AudioSource? Thunder_AS;
    public List<SoundClip?> Thunder_AClips = new();
    public float thunder_Volume_Lower = 0.6f;
    public float thunder_Volume_Upper = 1f;
    public float Sound_Delay_Lower = 0.3f;
    public float Sound_Delay_Upper = 1.5f;

    public string? chosenAnimation;
    public SoundClip? chosenClip;
    public float chosenVolume;
    public float chosenSoundDelay;
    public float chosenNextDelay;

    // Each return of the storm starts its strikes again, the first after the initial delay.
    protected override void OnActivated()
    {
        if (DLight is not null) DLight.Intensity = 0f;
        Schedule(nameof(TriggerLightning), initialThunderDelay);
    }

    protected override void OnDeactivated()
    {
        CancelAllScheduled();
        ResetAnimator();
        if (DLight is not null) DLight.Intensity = 0f;
    }

    public void TriggerLightning()
    {
        var rng = Runtime.Random;
        ThunderStorm?.Strike();
        if (LightningAnimations.Count > 0)
        {
            chosenAnimation = LightningAnimations[rng.Range(0, LightningAnimations.Count)];
            DLight_Animator?.Play(chosenAnimation);
        }
        chosenClip = Thunder_AClips.Count > 0 ? Thunder_AClips[rng.Range(0, Thunder_AClips.Count)] : null;
        chosenVolume = rng.Range(thunder_Volume_Lower, thunder_Volume_Upper);
        chosenSoundDelay = rng.Range(Sound_Delay_Lower, Sound_Delay_Upper);
        CancelAllScheduled();
        Schedule(nameof(PlayThunderSound), chosenSoundDelay);
        Schedule(nameof(ResetAnimator), ThunderDelay_Lower * 0.5f);
    }

    public void PlayThunderSound()
    {
        if (Thunder_AS is not null)
        {
            Thunder_AS.Volume = chosenVolume;
            if (chosenClip is not null) Thunder_AS.PlayOneShot(chosenClip);
        }
        chosenNextDelay = Runtime.Random.Range(ThunderDelay_Lower, ThunderDelay_Upper);
        Schedule(nameof(TriggerLightning), chosenNextDelay);
    }

    public void ResetAnimator()
    {
        if (DLight_Animator is { Controller: not null } animator && animator.Controller.FindState(IdleState) is not null)
            animator.Play(IdleState);
    }
}

/// <summary>
/// A light whose intensity follows a curve: played once (then switched off, with <see cref="disableOnAnimEnd"/>)
/// or over and over.
/// </summary>
public sealed class LightAnimation : Behaviour
{
    public AnimationCurve lightIntenseCurve = new((0f, 1f));
    public float m_DefaultIntensity = 1f;
    public bool disableOnAnimEnd;
    public bool m_LoopAnimation;
    public float lightIntenseAnimTime;
    public Light? Light;

    protected override void OnCreate() => Light ??= Get<Light>();

    protected override void OnFrame()
    {
        if (Light is null) return;
        if (lightIntenseAnimTime <= lightIntenseCurve.LastKeyTime)
        {
            Light.Intensity = lightIntenseCurve.Evaluate(lightIntenseAnimTime);
            lightIntenseAnimTime += Runtime.Clock.DeltaTime;
            return;
        }
        if (m_LoopAnimation)
        {
            Light.Intensity = m_DefaultIntensity;
            lightIntenseAnimTime = 0f;
        }
        else if (disableOnAnimEnd) Light.Enabled = false;
    }
}

/// <summary>What the open world's weather reads of its controller: how many routes have been driven.</summary>
public interface IRouteCounter
{
    int RouteCount { get; }
}

/// <summary>
/// The open world's weather: it starts sunny or (one time in two) in a thunderstorm, and turns every few routes,
/// the number of routes drawn from the range of the weather it turns from.
/// </summary>
public sealed class OpenWorldWeatherController : Behaviour, IOpenWorldWeather
{
    public int Rain_To_Sunny_Lower = 1;
    public int Rain_To_Sunny_Upper = 3;
    public int Sunny_To_Rain_Lower = 2;
    public int Sunny_To_Rain_Upper = 5;

    public IRouteCounter? RouteCounter;
    public WeatherController? WeatherController;
    public int currentTotalRoutes;
    public int rand_inStartRain;
    public int rand_NextWeatherChange;
    public int nextChanger_routeCount;

    protected override void OnFirstFrame()
    {
        WeatherController = ReferenceManager.Instance?.UIController?.Weather as WeatherController
            ?? SceneObject.FindFirst<WeatherController>();
        RouteCounter ??= Owner.Get<IRouteCounter>();
        var rng = Runtime.Random;
        rand_NextWeatherChange = rng.Range(Sunny_To_Rain_Lower, Sunny_To_Rain_Upper);
        rand_inStartRain = rng.Range(0, 2);
        if (rand_inStartRain == 1)
        {
            rand_NextWeatherChange = rng.Range(Rain_To_Sunny_Lower, Rain_To_Sunny_Upper);
            WeatherController?.Toggle_Weather();
        }
        nextChanger_routeCount += rand_NextWeatherChange;
    }

    /// <summary>Called by the open world whenever its route count changes.</summary>
    public void Check_and_Toggle_Weather()
    {
        currentTotalRoutes = RouteCounter?.RouteCount ?? currentTotalRoutes;
        if (currentTotalRoutes != nextChanger_routeCount) return;
        WeatherController?.Toggle_Weather();
        var rng = Runtime.Random;
        rand_NextWeatherChange = StaticVariables.isRaining
            ? rng.Range(Rain_To_Sunny_Lower, Rain_To_Sunny_Upper)
            : rng.Range(Sunny_To_Rain_Lower, Sunny_To_Rain_Upper);
        nextChanger_routeCount += rand_NextWeatherChange;
    }
}
