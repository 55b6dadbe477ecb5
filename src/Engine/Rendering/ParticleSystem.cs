using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    /// <summary>Colour now, alpha faded when the system fades.</summary>
    public Color Color;
    /// <summary>Alpha the particle was born with.</summary>
    public float BirthAlpha;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Progress => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// A simple emitter of billboard particles (coin sparkles, smoke, celebration bursts). It simulates here, in
/// game time, drawing its randomness from the runtime's effects stream, so runs with the same seed emit the
/// same particles and the game's own random draws are untouched. The backend only draws what it finds.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitDebt;
    private float _elapsed;

    internal int RegistryIndex = -1;

    /// <summary>Start playing whenever the object becomes active.</summary>
    public bool PlayOnActivate { get; set; } = true;
    /// <summary>Keep emitting after <see cref="Duration"/>; otherwise stop emitting then.</summary>
    public bool Looping { get; set; } = true;
    public float Duration { get; set; } = 5f;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 10f;
    /// <summary>Particles emitted at once when play starts.</summary>
    public int Burst { get; set; }
    public int MaxParticles { get; set; } = 500;

    public float Lifetime { get; set; } = 2f;
    public float Speed { get; set; } = 3f;
    /// <summary>Each particle's speed varies by up to this fraction either way.</summary>
    public float SpeedVariation { get; set; } = 0.25f;
    public float Size { get; set; } = 0.3f;
    /// <summary>Size at death as a fraction of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;
    /// <summary>Multiplies the world's gravity (9.81 down); 0 floats, negative rises.</summary>
    public float Gravity { get; set; }
    /// <summary>Fade the alpha out over each particle's life.</summary>
    public bool Fade { get; set; } = true;
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Local direction particles leave in (the object's up by default).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Half-angle in degrees of the cone particles leave through.</summary>
    public float Spread { get; set; } = 25f;
    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float ShapeRadius { get; set; }

    public bool IsPlaying { get; private set; }
    public bool IsEmitting { get; private set; }
    /// <summary>How many times play has started (observable by tests and scripts).</summary>
    public int PlayCount { get; private set; }
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void Play()
    {
        IsPlaying = true;
        IsEmitting = true;
        PlayCount++;
        _elapsed = 0f;
        _emitDebt = 0f;
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        IsEmitting = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        if (!IsAttached) return;
        var rng = Runtime.EffectsRandom;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var dir = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        for (var i = 0; i < count && _count < MaxParticles; i++)
        {
            if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(_particles.Length * 2, Math.Max(MaxParticles, 1)));
            var local = ConeDirection(rng, dir, Spread);
            var speed = Speed * (1f + SpeedVariation * rng.Range(-1f, 1f));
            var pos = origin;
            if (ShapeRadius > 0f) pos += rng.InsideUnitSphere() * ShapeRadius;
            _particles[_count++] = new Particle
            {
                Position = pos,
                Velocity = Vector3.Transform(local, rotation) * speed,
                Age = 0f,
                Lifetime = MathF.Max(0.01f, Lifetime),
                Size = Size,
                Color = StartColor,
                BirthAlpha = StartColor.A,
            };
        }
    }

    private bool IsAttached => IsAlive && Created;

    private static Vector3 ConeDirection(Rng rng, Vector3 axis, float spreadDegrees)
    {
        if (spreadDegrees <= 0f) return axis;
        // Uniform over the spherical cap of the cone.
        var cosMax = MathF.Cos(Math.Clamp(spreadDegrees, 0f, 180f) * GameMath.Deg2Rad);
        var z = 1f - rng.Value * (1f - cosMax);
        var phi = rng.Value * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        var q = RotationFromZ(axis);
        return Vector3.Transform(local, q);
    }

    private static Quaternion RotationFromZ(Vector3 to)
    {
        var d = Vector3.Dot(Vector3.UnitZ, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (the frame hook does this with scaled time).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (IsEmitting)
        {
            _elapsed += dt;
            var emitTime = dt;
            if (!Looping && _elapsed >= Duration)
            {
                emitTime = MathF.Max(0f, dt - (_elapsed - Duration));
                IsEmitting = false;
            }
            _emitDebt += Rate * emitTime;
            var n = (int)_emitDebt;
            if (n > 0)
            {
                _emitDebt -= n;
                Emit(n);
            }
        }

        var g = new Vector3(0f, -9.81f * Gravity, 0f);
        var endSize = EndSizeFactor;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            var t = p.Age / p.Lifetime;
            p.Size = Size * (1f + (endSize - 1f) * t);
            if (Fade) p.Color = p.Color with { A = p.BirthAlpha * (1f - t) };
        }

        // A finished one-shot effect stops playing once its last particle is gone.
        if (IsPlaying && !IsEmitting && _count == 0) IsPlaying = false;
    }

    protected override void OnActivated()
    {
        RenderWorld.Of(Runtime).Add(this);
        if (PlayOnActivate) Play();
    }

    protected override void OnDeactivated()
    {
        RenderWorld.Of(Runtime).Remove(this);
        Stop(clear: true);
    }

    protected override void OnFrame() => Simulate(Runtime.Clock.DeltaTime);
}
