using Engine.Core;
using Engine.Rendering;

namespace BusGame;

/// <summary>
/// The in-game advertising SDK's settings: the camera it measures visibility from, and the user's age
/// (21) and gender (male). It lives with the advert services for the whole launch and hands the SDK the
/// main camera of every scene that loads.
/// </summary>
public sealed class GadsmeInit : Behaviour
{
    public const int UserAge = 21;
    public const InGameAdvertising.Gender UserGender = InGameAdvertising.Gender.MALE;

    public Camera? mainCamera;

    protected override void OnCreate() => Runtime.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnFirstFrame()
    {
        mainCamera ??= MainCameraNow();
        InGameAdvertising.SetCamera(mainCamera);
        InGameAdvertising.SetUser(UserAge, UserGender);
    }

    /// <summary>A new phase of the game (a scene with its own camera) gives the SDK that camera.</summary>
    public void OnGamePhaseChange(Camera? newCamera)
    {
        mainCamera = newCamera;
        InGameAdvertising.SetCamera(newCamera);
        InGameAdvertising.SetUser(UserAge, UserGender);
    }

    private void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        if (mode != LoadMode.Single || !IsAlive) return;
        // The scene's registry wires its camera during the scene's first frame; hand it over after that.
        Runtime.MainThread.Post(() =>
        {
            if (IsAlive) OnGamePhaseChange(MainCameraNow());
        });
    }

    private static Camera? MainCameraNow()
        => ReferenceManager.Instance is { IsAlive: true, MainCam: { IsAlive: true } cam } ? cam : SceneObject.FindFirst<Camera>();

    protected override void OnDestroyed() => Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
}
