using Engine.Audio;
using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Kits.Vehicles;

namespace BusGame;

/// <summary>
/// What the driver feels when a wheel meets a kerb: a thud from the bus and a small jolt of the view, both
/// scaled by how hard the kerb was hit. The vehicle decides what the kerb does to the bus.
/// </summary>
public sealed class KerbFeedback : Behaviour
{
    public VehicleController? Vehicle;
    public AudioSource? Source;
    public SoundClip? Thud;
    /// <summary>Metres the view is thrown at the hardest touch, and for how long.</summary>
    public float ShakeAmount = 0.22f, ShakeSeconds = 0.35f;

    /// <summary>Touches felt so far (for tests and scripts).</summary>
    public int Touches { get; private set; }

    private Action<float>? _onTouch;

    protected override void OnCreate()
    {
        Vehicle ??= Get<VehicleController>();
        _onTouch = Felt;
        Vehicle?.KerbTouched.AddListener(_onTouch);
    }

    protected override void OnDestroyed()
    {
        if (_onTouch is not null) Vehicle?.KerbTouched.RemoveListener(_onTouch);
    }

    private void Felt(float strength)
    {
        Touches++;
        var k = GameMath.Clamp01(strength);
        Source?.PlayOneShot(Thud, 0.35f + 0.65f * k);
        var cam = ReferenceManager.Instance?.MainCamera;
        if (cam is { IsAlive: true } && cam.Get<SmoothFollow>() is { } follow) follow.Shake(ShakeAmount * (0.3f + 0.7f * k), ShakeSeconds);
    }

    /// <summary>Bus part: the feedback with its own sound source.</summary>
    public static void AddTo(Content.BusRecord bus, SceneObject root)
    {
        var sound = SceneObject.Create("KerbSound", root).Add<AudioSource>();
        var feedback = root.Add<KerbFeedback>();
        feedback.Source = sound;
        feedback.Thud = GameSounds.Clip("kerb");
    }
}
