/*
 * Checks particle emitters, the scene's fog, sky and sun settings, and the line and text
 * components. The particle tests advance a runtime by whole frames and then look at the live
 * particles; their counts fit frames of about 1/60 second. The other tests need no frames, because
 * the settings and components must answer correctly straight after a change. Tests that create
 * scene objects start a runtime first, since the objects register with it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private static GameRuntime NewRuntime(int seed = 4) => new(new RuntimeOptions { Seed = seed, RethrowHookExceptions = true });

    /// <summary>
    /// Gives 30 particles a second, each living one second. The caller's init runs after these
    /// values and can override them, still inside Add and so before the emitter decides whether to
    /// start playing.
    /// </summary>
    private static ParticleSystem Emitter(Action<ParticleSystem>? init = null)
    {
        var o = SceneObject.Create("fx");
        o.Transform.Position = new Vector3(1, 2, 3);
        return o.Add<ParticleSystem>(p =>
        {
            p.Rate = 30; p.Lifetime = 1f; p.Speed = 2f;
            init?.Invoke(p);
        });
    }

    /// <summary>
    /// Copies the positions out, so a snapshot keeps its values while later frames move the
    /// particles.
    /// </summary>
    private static Vector3[] Snapshot(ParticleSystem p) => p.Particles.ToArray().Select(x => x.Position).ToArray();

    [Fact]
    public void SameSeedEmitsTheSameParticlesAndLeavesTheGameRandomAlone()
    {
        // Each run has its own runtime, so nothing carries over. After 40 frames it also takes the
        // first number from the game's random source.
        Vector3[] Run(int seed, out uint gameDraw)
        {
            using var rt = NewRuntime(seed);
            var p = Emitter(x => x.ShapeRadius = 0.5f);
            rt.RunFrames(40);
            gameDraw = rt.Random.NextUInt();
            return Snapshot(p);
        }

        var a = Run(4, out var drawA);
        var b = Run(4, out var drawB);
        var c = Run(5, out _);
        // Guards the next check, since two empty runs would be equal too.
        Assert.NotEmpty(a);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);

        using var plain = NewRuntime(4);
        // A runtime without an emitter gives the same first number, so emitting 40 frames of
        // particles drew nothing from the game's random source.
        Assert.Equal(plain.Random.NextUInt(), drawA);
        Assert.Equal(drawA, drawB);
    }

    [Fact]
    public void PlaysOnActivationAndStopsOnDeactivation()
    {
        using var rt = NewRuntime();
        var p = Emitter();
        Assert.True(p.IsPlaying);
        Assert.Equal(1, p.PlayCount);
        rt.RunFrames(30);
        // Thirty frames are about half a second, so a rate of 30 gives some 15 particles; the
        // range leaves room on both sides.
        Assert.InRange(p.ParticleCount, 10, 20);

        p.Owner.SetActive(false);
        Assert.False(p.IsPlaying);
        // Deactivation clears the particles at once, with no frame in between. Stop, by contrast,
        // lets them live out.
        Assert.Equal(0, p.ParticleCount);
        p.Owner.SetActive(true);
        Assert.True(p.IsPlaying);
        Assert.Equal(2, p.PlayCount);

        var still = Emitter(x => x.PlayOnActivate = false);
        rt.RunFrames(10);
        Assert.False(still.IsPlaying);
        Assert.Equal(0, still.ParticleCount);
    }

    [Fact]
    public void StoppedParticlesLiveOutAndAOneShotBurstEnds()
    {
        using var rt = NewRuntime();
        var p = Emitter();
        rt.RunFrames(30);
        p.Stop();
        Assert.False(p.IsPlaying);
        var left = p.ParticleCount;
        Assert.True(left > 0);
        // Seventy frames outlast the one-second lifetime, so even the youngest particle has gone.
        rt.RunFrames(70);
        Assert.Equal(0, p.ParticleCount);

        var burst = Emitter(x => { x.Looping = false; x.Duration = 0.1f; x.Rate = 0; x.Burst = 12; x.Lifetime = 0.5f; });
        // The burst is emitted during activation, before a frame has run, and the zero rate adds
        // nothing to it.
        Assert.Equal(12, burst.ParticleCount);
        rt.RunFrames(20);
        // After about 0.33 seconds the 0.1-second duration is over, but the particles live 0.5
        // seconds, so the effect still counts as playing. Twenty more frames take it past their
        // end.
        Assert.True(burst.IsPlaying);
        rt.RunFrames(20);
        Assert.False(burst.IsPlaying, "a finished one-shot effect stops playing");
    }

    [Fact]
    public void TimeScaleZeroFreezesParticlesAndFadeAndGravityShapeThem()
    {
        using var rt = NewRuntime();
        // Without spread or speed variation each particle starts at exactly 2 along X, which
        // allows the exact check on X velocity below.
        var p = Emitter(x => { x.Gravity = 1f; x.Direction = Vector3.UnitX; x.Spread = 0; x.SpeedVariation = 0; x.StartColor = new Color(1, 0, 0, 0.8f); });
        rt.RunFrames(10);
        var before = Snapshot(p);
        rt.Clock.TimeScale = 0f;
        rt.RunFrames(30);
        Assert.Equal(before, Snapshot(p));
        rt.Clock.TimeScale = 1f;
        rt.RunFrames(20);

        foreach (var q in p.Particles)
        {
            Assert.True(q.Velocity.Y < 0f, "gravity pulls down");
            Assert.Equal(2f, q.Velocity.X, 3);
            // Alpha falls in a straight line from the start colour's alpha, so a particle halfway
            // through its life has 0.8 × 0.5 = 0.4.
            Assert.Equal(0.8f * (1f - q.Progress), q.Color.A, 3);
        }
    }

    [Fact]
    public void StartColourAppliesToNewParticlesOnly()
    {
        using var rt = NewRuntime();
        // Fading is off because it would change alpha, and the comparisons with plain white and
        // green would then fail.
        var p = Emitter(x => x.Fade = false);
        rt.RunFrames(10);
        var old = p.ParticleCount;
        p.StartColor = Color.Green;
        rt.RunFrames(10);
        var particles = p.Particles.ToArray();
        // Twenty frames are well under the one-second lifetime, so white particles from before the
        // change are still alive.
        Assert.Contains(particles, q => q.Color == Color.White);
        Assert.Contains(particles, q => q.Color == Color.Green);
        Assert.True(particles.Length > old);
    }
}

public class RenderSettingsTests
{
    [Fact]
    public void FogFollowsEachCamerasFarClipUnlessFixed()
    {
        var s = new RenderSettings { FogStartFraction = 0.5f };
        // The start is the fraction of the far clip, 0.5 × 550 = 275, and the end is the far clip
        // itself.
        Assert.Equal((275f, 550f), s.FogRange(550f));
        Assert.Equal((500f, 1000f), s.FogRange(1000f));
        s.FogFollowsFarClip = false;
        s.FogStart = 20; s.FogEnd = 80;
        // With following switched off the far clip passed in has no effect.
        Assert.Equal((20f, 80f), s.FogRange(550f));
    }

    [Fact]
    public void SkyMaterialOverridesTheGradientWhereItHasColours()
    {
        var s = new RenderSettings { Sky = new SkyGradient(Color.Blue, Color.White, Color.Grey) };
        Assert.Equal(s.Sky, s.EffectiveSky);
        var night = new Material("Night sky");
        night.SetColor(Material.SkyTopColor, Color.Black);
        night.SetColor(Material.SkyHorizonColor, new Color(0.1f, 0.1f, 0.2f));
        s.Skybox = night;
        var sky = s.EffectiveSky;
        Assert.Equal(Color.Black, sky.Top);
        Assert.Equal(new Color(0.1f, 0.1f, 0.2f), sky.Horizon);
        // The material sets no bottom colour, so that one still comes from the gradient.
        Assert.Equal(Color.Grey, sky.Bottom);
    }

    [Fact]
    public void TheSunIsTheSunLightWhenSetAndGoesDarkWhenItIsOff()
    {
        using var rt = new GameRuntime(new RuntimeOptions { RethrowHookExceptions = true });
        var s = RenderSettings.Of(rt);
        Assert.Same(s, RenderSettings.Of(rt));
        s.SunDirection = new Vector3(0, -2, 0);
        // The setter normalises: a vector of length 2 comes back with length 1.
        Assert.Equal(new Vector3(0, -1, 0), s.SunDirection);
        Assert.Equal(s.SunColor * s.SunIntensity, s.EffectiveSunLight);

        var o = SceneObject.Create("Sun");
        o.Transform.Euler = new Vector3(90, 0, 0);
        var light = o.Add<Light>(l => { l.Kind = LightKind.Directional; l.Color = Color.Red; l.Intensity = 0.5f; });
        s.Sun = light;
        // A pitch of 90 degrees turns the light's forward direction straight down. The tolerance
        // absorbs rounding in the rotation.
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), s.SunDirection) < 1e-4f);
        Assert.Equal(Color.Red * 0.5f, s.EffectiveSunLight);
        Assert.Contains(light, RenderWorld.Of(rt).Lights);

        light.Enabled = false;
        // A sun light that is set but disabled gives black; the settings' own sun colour does not
        // step in.
        Assert.Equal(Color.Black, s.EffectiveSunLight);
        Assert.DoesNotContain(light, RenderWorld.Of(rt).Lights);
    }
}

public class LineAndTextTests
{
    [Fact]
    public void LinePointsAreWorldOrLocalAndCountChanges()
    {
        using var rt = new GameRuntime(new RuntimeOptions { RethrowHookExceptions = true });
        var o = SceneObject.Create("route");
        o.Transform.Position = new Vector3(10, 0, 0);
        var line = o.Add<LineRenderer>();
        var v = line.Version;
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(0, 0, 5), new Vector3(3, 0, 5)]);
        Assert.Equal(3, line.PositionCount);
        Assert.True(line.Version > v);
        // Points are in world space by default, so the object's offset of 10 on X is ignored.
        Assert.Equal(new Vector3(0, 0, 5), line.WorldPoint(1));
        line.UseWorldSpace = false;
        line.HeightOffset = 0.1f;
        // In local space the object's position is added, giving X 10, and the height offset raises
        // Y to 0.1.
        Assert.Equal(new Vector3(10, 0.1f, 5), line.WorldPoint(1));
        line.Clear();
        Assert.Equal(0, line.PositionCount);
        // A line without points stays registered with the world.
        Assert.Contains(line, RenderWorld.Of(rt).Lines);
    }

    [Fact]
    public void TextVersionMovesOnlyWhenTheTextChanges()
    {
        using var rt = new GameRuntime(new RuntimeOptions { RethrowHookExceptions = true });
        var t = SceneObject.Create("timer").Add<Text3D>();
        t.Text = "10";
        // Taken after the first assignment, so that only the repeated "10" and the change to "GO"
        // are measured.
        var v = t.Version;
        t.Text = "10";
        Assert.Equal(v, t.Version);
        t.Text = "GO";
        Assert.Equal(v + 1, t.Version);
        t.Text = null!;
        // Null is stored as an empty string, so readers of Text need no null check.
        Assert.Equal("", t.Text);
    }
}
