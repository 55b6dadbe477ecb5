/*
 * Checks small visual components by placing them on objects in a bare scene, running simulated
 * time and reading back material, transform or particle state. Every test gets its running game
 * from World and disposes it through using. Components act as frames run, so the asserts follow
 * RunFor or RunFrames, except after ChangeGlassTo_Inside, which must take effect within the call.
 */
using System.Numerics;
using BusGame;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Fx;

/// <summary>Scrolling textures, texture swaps, spins and the bus-window glass.</summary>
public class SmallEffectsTests
{
    private static GameRuntime World()
    {
        Hud.HudFixtures.ForgetEarlierGames();
        var rt = TestGame.Create();
        rt.Scenes.Register(9, "Effects", _ => { });
        rt.Scenes.Load("Effects");
        rt.RunFrames(1);
        return rt;
    }

    [Fact]
    public void AScrollingTextureMovesWithGameTimeAndStandsStillWhilePaused()
    {
        using var rt = World();
        var m = new Material("Arrows");
        SceneObject.Create("Guide").Add<TextureOffsetAnimator>(a => { a.useMaterial = m; a.scrollSpeedX = 0.5f; a.scrollSpeedY = -0.25f; });
        rt.RunFor(2f);
        var moved = m.GetTextureOffset(Material.MainTex);
        // Two seconds at 0.5 and -0.25 per second come to about 1.0 and -0.5; the ranges leave
        // room for frame steps.
        Assert.InRange(moved.X, 0.9f, 1.05f);
        Assert.InRange(moved.Y, -0.53f, -0.45f);
        rt.Clock.TimeScale = 0f;
        rt.RunFor(1f);
        Assert.Equal(moved, m.GetTextureOffset(Material.MainTex));
    }

    [Fact]
    public void ASpinKeepsATiltedObjectsTiltAndAShineTurnsAboutItsOwnAxis()
    {
        using var rt = World();
        var tilted = SceneObject.Create("Fan");
        tilted.Transform.Euler = new Vector3(20f, 0f, 10f);
        tilted.Add<Rotate>();
        var shine = SceneObject.Create("Shine");
        shine.Add<rotateshine>();
        rt.RunFor(1f);
        var e = tilted.Transform.Euler;
        Assert.Equal(20f, e.X, 1);
        Assert.Equal(10f, e.Z, 1);
        // The spin adds to Y alone, roughly 90 to 105 degrees in the second, while X and Z keep
        // the starting tilt.
        Assert.InRange(e.Y, 90f, 105f);
        // The absolute value accepts a turn in either direction.
        Assert.InRange(MathF.Abs(shine.Transform.Euler.Z), 90f, 105f);
    }

    [Fact]
    public void TheGlassSwapChangesOnlyTheGlassSlotAndATextureSwapHappensOnActivation()
    {
        using var rt = World();
        var body = new Material("Body");
        var outside = new Material("GlassOutside");
        var inside = new Material("GlassInside");
        var bus = SceneObject.Create("Bus");
        var r = bus.Add<MeshRenderer>();
        r.Mesh = Mesh.Box;
        // The body material fills slots 0 and 2, so a swap that ignored GlassIndex 1 would show up
        // there.
        r.SharedMaterials = [body, inside, body];
        var glass = bus.Add<GlassMatChanger>(g =>
        {
            g.Glass_Mesh = r; g.Glass_Inside = inside; g.Glass_Outside = outside; g.isMeshMultiMat = true; g.GlassIndex = 1;
        });
        rt.RunFrames(2);
        Assert.Equal([body, outside, body], r.SharedMaterials);
        glass.ChangeGlassTo_Inside();
        Assert.Equal([body, inside, body], r.SharedMaterials);

        var a = new Material("A");
        var b = new Material("B");
        var swap = SceneObject.Create("Swap");
        // Switched off before the component is added, so the frame that follows proves an inactive
        // object leaves its materials alone.
        swap.SetActive(false);
        swap.Add<TextureChnage>(t => { t.textures = ["night_road", "night_walls"]; t.materials = [a, b]; });
        rt.RunFrames(1);
        Assert.Null(a.MainTexture);
        swap.SetActive(true);
        rt.RunFrames(1);
        Assert.Equal("night_road", a.MainTexture);
        Assert.Equal("night_walls", b.MainTexture);

        var ps = SceneObject.Create("Sparkle").Add<ParticleSystem>(p => p.Looping = false);
        // Stopped explicitly first, so that IsPlaying can only turn true through Particle_play.
        ps.Stop();
        ps.Owner.Add<Particle_play>();
        rt.RunFrames(2);
        Assert.True(ps.IsPlaying);
    }
}
