using Engine.Audio;
using Engine.Core;

namespace BusGame;

/// <summary>
/// One selectable bus of the garage: its showcase model and driver, where it stands on the stage, what it
/// costs and the statistics the garage shows (0..1). The garage keeps one per bus, in bus-id order.
/// </summary>
public sealed partial class BusAttributes : Behaviour
{
    public string BusTitle = "";
    public SceneObject? BusModel;
    public SceneObject? Driver;
    public Transform? BusInitialPos;
    public SoundClip? BusSFX;
    public int Price;
    public float handling;
    public float brake;
    public float power;
    public float maxSpeed;

    /// <summary>Sounds the showcase bus's horn once (bound to the showcase's own animation).</summary>
    public void PlayHorn()
    {
        if (BusSFX is null) return;
        var source = Get<AudioSource>() ?? Owner.Add<AudioSource>();
        source.PlayOneShot(BusSFX);
    }
}
