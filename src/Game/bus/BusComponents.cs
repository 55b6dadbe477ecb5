using Engine.Core;

namespace BusGame;

/// <summary>Attachment points of a bus that levels, cameras and towing use.</summary>
public sealed class BusComponents : Behaviour
{
    public SceneObject? StartSmokeParticles;
    public SceneObject? FuelTankOpening;
    public SceneObject? PoliceAlertObject;
    public Transform? PoliceManCamTarget;
    /// <summary>What the fail and completion cameras follow.</summary>
    public Transform? FailCamTarget;
    public Transform? ParkFinishParticlePos;
    public Transform? ParkCompCamPos;
    /// <summary>Local z of the rear hitch the tow joint connects to.</summary>
    public float TowAnchor_Z;
    public SceneObject? RacePosIndicator;
    public SceneObject? AdvertisementBanner;
    /// <summary>Wheel spinners of computer-driven copies of this bus.</summary>
    public RotateTyres[] AllAITires = [];

    public void SetTireRotation(bool state)
    {
        foreach (var tyre in AllAITires)
            if (tyre is not null) tyre.Enabled = state;
    }
}
