using Engine.Audio;
using Engine.Core;
using Engine.Kits.PostProcessing;
using Engine.Rendering;

namespace BusGame;

/// <summary>
/// What a cut-scene camera asks of the weather while it rains: the mask the animation cameras draw with, the
/// sky-dome camera that moves under the cut-scene camera and back, and a reset of the rain cameras. The
/// weather controller implements it; without one it never rains.
/// </summary>
public interface ICutSceneWeather
{
    int AnimCamMaskForRain { get; }
    Transform? SkyDomeCamera { get; }
    void ResetRainCams();
}

/// <summary>
/// The cut-scene camera controller used by every animated camera sequence (level start and end, fail and
/// complete cameras, checkpoint snapshots). Switching its object on plays it: the main camera and its
/// listener go off and the letterbox border shows. <see cref="OnAnimComplete"/> fires exactly once per
/// showing: half a second before <see cref="AnimLifeTime"/> ends, with a screen fade, when
/// <see cref="FadeOutOnEnd"/> is set, otherwise when the object is switched off (at the end of its life
/// time with <see cref="DisableAfterLifeTime"/>, or earlier by a script). Switching it off hands the camera back.
/// </summary>
public sealed class AnimCamContoller : Behaviour
{
    public const float FarClipOutsideParking = 350f;
    public const float FadeLead = 0.5f;
    /// <summary>The post-processing kit's basic quality level.</summary>
    public const int BasicPostQuality = 0;

    public bool DisableAfterLifeTime = true;
    public float AnimLifeTime = 5f;
    public bool FadeOutOnEnd = true;
    public GameEvent OnAnimComplete = new();

    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;
    public GameManager? GameManager;
    public ICutSceneWeather? WeatherController;
    public SceneObject? MainCamera;
    public SceneObject? CutSceneBorder;
    public float FadeOutTriggerTime;
    public bool OnCompleteInvoked;
    public Camera? AnimCam;

    private void TakeReferences()
    {
        ReferenceManagerInstance = ReferenceManager.Instance;
        UIController = ReferenceManagerInstance?.UIController;
        GameManager = ReferenceManagerInstance?.GameManager;
        WeatherController = SceneObject.FindFirst<ICutSceneWeather>();
        MainCamera = ReferenceManagerInstance?.MainCamera;
    }

    protected override void OnActivated()
    {
        TakeReferences();
        CutSceneBorder = UIController?.CutSceneBorder;
        SetMainCamera(false);
        CutSceneBorder?.SetActive(true);
        OnCompleteInvoked = false;
        FadeOutTriggerTime = AnimLifeTime - FadeLead;
        if (DisableAfterLifeTime) Schedule(nameof(AfterAnimCompleteSeq), AnimLifeTime);
        if (FadeOutOnEnd) Schedule(nameof(TriggerFadeInOut), MathF.Max(0f, FadeOutTriggerTime));
        Schedule(nameof(SetAnimCamFlags), 0.02f);
    }

    private void SetMainCamera(bool on)
    {
        if (MainCamera is null || !MainCamera.IsAlive) return;
        if (MainCamera.Get<Camera>() is { } cam) cam.Enabled = on;
        if (MainCamera.Get<AudioListener>() is { } ear) ear.Enabled = on;
    }

    public void SetAnimCamFlags()
    {
        AnimCam = GetInChildren<Camera>(includeInactive: true);
        if (AnimCam is null) return;
        if (StaticVariables.ModeID != 1) AnimCam.FarClip = FarClipOutsideParking;
        AnimCam.AllowHdr = false;
        AnimCam.AllowMsaa = false;
        if (AnimCam.Get<PostEffects>() is null)
        {
            var fx = AnimCam.Owner.Add<PostEffects>();
            fx.Profile = MainCamera?.Get<PostEffects>()?.Profile;
            fx.Quality = BasicPostQuality;
            fx.NeedsDepthTexture = false;
            fx.Enabled = MainCamera?.Get<PostEffects>()?.Enabled ?? false;
        }
        if (!StaticVariables.isRaining) return;
        // It only rains with a weather controller in the scene; a rig without one fails loudly, as it must not exist.
        var weather = WeatherController ?? throw new InvalidOperationException("It is raining but the scene has no weather controller.");
        AnimCam.Depth = -1f;
        AnimCam.ClearMode = ClearMode.Nothing;
        AnimCam.CullingMask = weather.AnimCamMaskForRain;
        MoveSkyDome(weather, AnimCam.Transform);
        weather.ResetRainCams();
    }

    private static void MoveSkyDome(ICutSceneWeather weather, Transform? under)
    {
        var dome = weather.SkyDomeCamera;
        if (dome is null || under is null) return;
        dome.SetParent(under, keepWorldPose: false);
        dome.SetLocalPose(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        dome.LocalScale = System.Numerics.Vector3.One;
    }

    public void TriggerFadeInOut()
    {
        if (OnCompleteInvoked) return;
        OnCompleteInvoked = true;
        OnAnimComplete.Invoke();
        LevelLinks.FadeInOut();
    }

    public void AfterAnimCompleteSeq() => Owner.SetActive(false);

    protected override void OnDeactivated()
    {
        // A rig switched off early must not fire its completion a second time from a call still pending.
        CancelScheduled(nameof(TriggerFadeInOut));
        CancelScheduled(nameof(AfterAnimCompleteSeq));
        CancelScheduled(nameof(SetAnimCamFlags));
        if (!OnCompleteInvoked)
        {
            OnCompleteInvoked = true;
            OnAnimComplete.Invoke();
        }
        SetMainCamera(true);
        CutSceneBorder?.SetActive(false);
        TakeReferences();
        if (WeatherController is { } weather)
        {
            MoveSkyDome(weather, MainCamera?.Transform);
            weather.ResetRainCams();
        }
    }
}
