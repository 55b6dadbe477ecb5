using BusGame;
using BusGame.Content;
using Engine.Core;
using Engine.Kits.Quality;
using Engine.Rendering;
using Game.Tests.LevelScripts;

namespace Game.Tests.Fx;

/// <summary>The river's mirror in a real run: its shader levels, its switch and the lowest graphics level.</summary>
public class MirrorReflectionTests
{
    [Fact]
    public void TheRiverMirrorsTheTownUntilSwitchedOffAndComesBackWithANewPictureAndCamera()
    {
        using var run = new LevelRun(level: 0);
        QualitySettings.Of(run.Rt).Level = 2;
        run.RunFor(0.1f);
        var mirror = SceneObject.FindFirst<MirrorReflection>()!;
        Assert.NotNull(mirror);
        Assert.Equal(2, mirror.Surfaces.Count);
        Assert.True(mirror.Drawing);
        // The town's materials are shared by every run in the process, so the test reads the component's own request.
        Assert.Equal(200, mirror.ShaderLod);
        var camera = mirror.m_ReflectionCamera!;
        var picture = MirrorReflection.m_ReflectionTexture!;
        Assert.Same(picture, camera.TargetTexture);
        Assert.Equal(512, picture.Width);
        Assert.StartsWith("__MirrorReflection", picture.Name);
        Assert.StartsWith("Mirror Refl Camera id", camera.Owner.Name);
        Assert.False(camera.DrawsLayer(MirrorReflection.WaterLayer));
        Assert.True(camera.InvertCulling);
        Assert.All(mirror.Surfaces, s => Assert.Same(picture, s.Reflection));

        // Transparency: the level goes up by 50 below full opacity; above 1 it is clamped.
        mirror.alpha = 0.6f;
        run.RunFor(0.05f);
        Assert.Equal(250, mirror.ShaderLod);
        mirror.alpha = 3f;
        run.RunFor(0.05f);
        Assert.Equal(1f, mirror.alpha);
        Assert.Equal(200, mirror.ShaderLod);

        // The flag off: the shader drops its reflection pass and no extra view is drawn.
        mirror.enableMirrorReflection = false;
        mirror.alpha = 0.5f;
        run.RunFor(0.05f);
        Assert.Equal(150, mirror.ShaderLod);
        Assert.False(mirror.Drawing);
        Assert.False(camera.Owner.ActiveSelf);
        Assert.All(mirror.Surfaces, s => Assert.Null(s.Reflection));
        mirror.alpha = 1f;
        run.RunFor(0.05f);
        Assert.Equal(100, mirror.ShaderLod);

        // Below the highest level the mirror leaves out people, traffic and street furniture.
        mirror.enableMirrorReflection = true;
        QualitySettings.Of(run.Rt).Level = 1;
        run.RunFor(0.05f);
        Assert.True(mirror.Drawing);
        var person = SceneObject.FindFirst<FigureRig>()!;
        Assert.NotNull(person);
        var parts = person.Owner.GetAllInChildren<MeshRenderer>();
        Assert.NotEmpty(parts);
        Assert.All(parts, r => Assert.False(camera.DrawsLayer(r.Owner.Layer), $"{r.Owner.Name} is in the mirror below High"));
        Assert.True(camera.DrawsLayer(0));
        QualitySettings.Of(run.Rt).Level = 2;
        run.RunFor(0.05f);
        Assert.All(parts, r => Assert.True(camera.DrawsLayer(r.Owner.Layer)));

        // The lowest graphics level draws no reflection either.
        mirror.enableMirrorReflection = true;
        QualitySettings.Of(run.Rt).Level = 0;
        run.RunFor(0.05f);
        Assert.False(mirror.Drawing);
        Assert.Equal(100, mirror.ShaderLod);

        // Switching the component off frees the picture and the camera; on again makes new ones.
        QualitySettings.Of(run.Rt).Level = 2;
        mirror.Enabled = false;
        run.RunFor(0.05f);
        Assert.False(picture.IsAlive);
        Assert.Null(MirrorReflection.m_ReflectionTexture);
        Assert.False(camera.IsAlive);
        mirror.Enabled = true;
        run.RunFor(0.05f);
        Assert.True(mirror.Drawing);
        Assert.NotSame(picture, MirrorReflection.m_ReflectionTexture);
        Assert.NotSame(camera, mirror.m_ReflectionCamera);
        Assert.True(MirrorReflection.m_ReflectionTexture!.IsAlive);
    }
}
