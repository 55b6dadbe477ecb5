using Engine.Audio;
using Engine.Core;
using Engine.Kits.Vehicles;
using Engine.Rendering;

namespace BusGame;

/// <summary>
/// The running engine as heard and seen: the engine loop plays while the bus's engine sound is on, its
/// pitch following the revs, and the exhaust puffs harder under load.
/// </summary>
public sealed class EngineRevs : Behaviour
{
    public EngineAudio? Engine;
    public AudioSource? Loop;
    public ParticleSystem? Exhaust;
    /// <summary>Pitch at idle revs (0) and at the limiter (1).</summary>
    public float IdlePitch = 0.65f;
    public float TopPitch = 1.9f;
    public float IdleVolume = 0.45f;
    public float LoadVolume = 0.35f;
    public float IdlePuffs = 3f;
    public float LoadPuffs = 18f;

    public static float PitchFor(float rpm01, float idle, float top) => idle + (top - idle) * GameMath.Clamp01(rpm01);

    protected override void OnCreate() => Engine ??= Get<EngineAudio>();

    protected override void OnFrame()
    {
        var running = Engine is { IsActiveAndEnabled: true };
        if (Loop is not null)
        {
            if (running)
            {
                Loop.Pitch = PitchFor(Engine!.Rpm01, IdlePitch, TopPitch);
                Loop.Volume = IdleVolume + LoadVolume * Engine.Load01;
                if (!Loop.IsPlaying) Loop.Play();
            }
            else if (Loop.IsPlaying) Loop.Stop();
        }
        if (Exhaust is not null)
        {
            if (running && !Exhaust.IsPlaying) Exhaust.Play();
            else if (!running && Exhaust.IsPlaying) Exhaust.Stop();
            if (running) Exhaust.Rate = IdlePuffs + LoadPuffs * Engine!.Load01;
        }
    }

    protected override void OnDeactivated()
    {
        Loop?.Stop();
        Exhaust?.Stop();
    }
}
