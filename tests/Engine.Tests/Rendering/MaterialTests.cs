/*
 * Checks when renderers share a material and when they get their own. Going through the shared
 * properties hands out the common object, so a change reaches every user, while reading Material
 * or Materials first gives the renderer private copies. The other tests cover how slots are
 * filled, that a clone is independent, and which changes move the version number of the draw
 * state.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    private static GameRuntime NewRuntime() => new(new RuntimeOptions { RethrowHookExceptions = true });

    [Fact]
    public void WritingThroughMaterialCopiesOnceForThatRendererOnly()
    {
        using var rt = NewRuntime();
        var shared = new Material("Obstacle", Color.White);
        var a = SceneObject.Create("a").Add<MeshRenderer>(r => r.SharedMaterial = shared);
        var b = SceneObject.Create("b").Add<MeshRenderer>(r => r.SharedMaterial = shared);

        // Reading Material makes the private copy, so the colour lands on that copy and the shared
        // material stays white.
        a.Material.Color = Color.Red;
        var first = a.Material;
        a.Material.Color = new Color(1, 0.5f, 0.5f);

        // Later reads must return the copy made first; a new one each time would lose earlier
        // changes.
        Assert.Same(first, a.Material);
        Assert.NotSame(shared, a.Material);
        Assert.True(a.OwnsMaterial(0));
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        // The renderer that never read Material still draws with the shared object.
        Assert.Equal(Color.White, b.MaterialForSubMesh(0).Color);
        Assert.Equal("Obstacle (Instance)", a.Material.Name);
    }

    [Fact]
    public void SharedWritesReachEveryUserAndSlotsAreIndependent()
    {
        using var rt = NewRuntime();
        var road = new Material("Road");
        var glass = new Material("Glass", new Color(0.5f, 0.7f, 0.9f, 0.6f));
        var r1 = SceneObject.Create("bus1").Add<MeshRenderer>(r => r.SharedMaterials = [road, glass]);
        var r2 = SceneObject.Create("bus2").Add<MeshRenderer>(r => r.SharedMaterials = [road, glass]);

        road.MainTexture = "career";
        // Both buses hold the same road object, so one write shows on both.
        Assert.Equal("career", r1.MaterialForSubMesh(0).MainTexture);
        Assert.Equal("career", r2.MaterialForSubMesh(0).MainTexture);

        // Replacing one slot on one bus (the glass changer) leaves the other bus alone.
        var broken = new Material("Broken glass");
        // Replaces the reference in this renderer's slot and leaves the glass material itself
        // unchanged.
        r1.SetSharedMaterial(1, broken);
        Assert.Same(broken, r1.MaterialForSubMesh(1));
        Assert.Same(glass, r2.MaterialForSubMesh(1));
        // Sub-meshes past the end of the list use the last material.
        Assert.Same(broken, r1.MaterialForSubMesh(5));

        // Materials makes every slot this renderer's own.
        var own = r2.Materials;
        // Reading Materials was enough to copy both slots, before anything was written.
        Assert.True(r2.OwnsMaterial(0) && r2.OwnsMaterial(1));
        own[0].Color = Color.Black;
        Assert.Equal(Color.White, road.Color);
    }

    [Fact]
    public void SettingMaterialSlotBeyondTheListGrowsItWithTheLastMaterial()
    {
        using var rt = NewRuntime();
        var baseMat = new Material("Body");
        var hit = new Material("Hit", Color.Red);
        var r = SceneObject.Create("o").Add<MeshRenderer>(x => x.SharedMaterial = baseMat);
        r.SetSharedMaterial(2, hit);
        // Writing slot 2 of a one-slot list gives Body, Body, Hit: the gap at slot 1 repeats the
        // last material there was.
        Assert.Equal(3, r.MaterialCount);
        Assert.Same(baseMat, r.GetSharedMaterial(1));
        Assert.Same(hit, r.GetSharedMaterial(2));
    }

    [Fact]
    public void CloneCopiesEverySettingAndThenGoesItsOwnWay()
    {
        var m = new Material("Water", new Color(0, 0, 1));
        m.MainTexture = "waves";
        m.MainTextureOffset = new Vector2(0.25f, 0.5f);
        m.MainTextureScale = new Vector2(4, 4);
        m.SetFloat("_ReflectionIntensity", 0.7f);
        m.SetColor(Material.SkyTopColor, Color.Red);
        m.Emission = new Color(0.1f, 0.1f, 0.1f);
        m.Shader = "Unlit/Water";

        var c = m.Clone();
        Assert.Equal("waves", c.MainTexture);
        Assert.Equal(new Vector2(0.25f, 0.5f), c.MainTextureOffset);
        // MainTextureScale is a shorthand for the scale stored under the main texture's name, so
        // both ways must read the same value.
        Assert.Equal(new Vector2(4, 4), c.GetTextureScale(Material.MainTex));
        Assert.Equal(0.7f, c.GetFloat("_ReflectionIntensity"));
        Assert.Equal(Color.Red, c.GetColor(Material.SkyTopColor));
        // The shader name "Unlit/Water" is what makes the material unlit, so this shows the clone
        // carried the name over.
        Assert.True(c.IsUnlit);
        Assert.Equal(m.Emission, c.Emission);

        // Changes the clone and then reads the source, which would show the new values if the two
        // shared any storage.
        c.MainTextureOffset = Vector2.One;
        c.SetFloat("_ReflectionIntensity", 0f);
        Assert.Equal(new Vector2(0.25f, 0.5f), m.MainTextureOffset);
        Assert.Equal(0.7f, m.GetFloat("_ReflectionIntensity"));
        // A float that was never set reads as 0 and does not throw.
        Assert.Equal(0f, new Material("fresh").GetFloat("_ShoreLineIntensity"));
    }

    [Fact]
    public void StateVersionMovesForDrawSettingsButNotForColour()
    {
        var m = new Material("Scroller");
        var v0 = m.StateVersion;
        m.Color = Color.Red;
        // Colour is left out of the version, so code that watches the version will not notice a
        // colour change.
        Assert.Equal(v0, m.StateVersion);
        m.MainTextureOffset = new Vector2(0.1f, 0);
        var v1 = m.StateVersion;
        Assert.True(v1 > v0);
        m.MainTextureOffset = new Vector2(0.1f, 0);
        // Writing an equal value is no change and must not move the version.
        Assert.Equal(v1, m.StateVersion);
        m.Emission = Color.White;
        Assert.True(m.StateVersion > v1);

        Assert.False(m.IsTransparent);
        m.Color = new Color(1, 1, 1, 0.5f);
        // Transparency follows from the colour: an alpha of 0.5 is enough, with no separate
        // switch.
        Assert.True(m.IsTransparent);
    }
}
