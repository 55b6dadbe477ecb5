using Engine.Core;
using Engine.Kits.CarCamera;

namespace BusGame;

/// <summary>
/// The loading screen carried over into a run's first frames. A run's first frame is drawn before the town has
/// loaded and before the camera has found the bus, and the frame after it takes the town's first upload to the
/// screen, so the player used to stare at an empty sky for most of a second. The cover stays until the town is
/// in, the bus is placed and the camera has followed it for a couple of frames.
/// </summary>
public sealed class StartCover : Behaviour
{
    /// <summary>Above the HUD and its panels, below the advert screen.</summary>
    public const int SortOrder = 1000;

    public SceneObject? Cover;
    /// <summary>Frames the run must have been complete before the cover lifts.</summary>
    public int SettleFrames = 2;

    private int _readyFrames;

    public bool Covering => Cover is { ActiveSelf: true };

    protected override void OnFrame()
    {
        if (!Covering) return;
        if (!Ready())
        {
            _readyFrames = 0;
            return;
        }
        if (++_readyFrames <= SettleFrames) return;
        Cover!.SetActive(false);
    }

    private bool Ready()
    {
        if (Runtime.Scenes.HasPendingLoad) return false;
        var reg = ReferenceManager.Instance;
        var bus = reg?.GameManager?.CurrentBus;
        if (bus is null || !bus.IsAlive || !bus.ActiveInHierarchy) return false;
        var follow = reg!.MainCamera?.Get<SmoothFollow>();
        return follow is null || follow.target is { } t && t.Owner.IsAlive;
    }
}
