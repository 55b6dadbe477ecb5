using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The water mirror's camera: the mirrored view and the oblique near plane on the water.</summary>
public class MirrorMathTests
{
    private const float Water = 0.05f;
    private const float Offset = 0.1f;

    /// <summary>A viewer 6 m above the water looking down at it across the river, as the chase camera does.</summary>
    private static (Matrix4x4 View, Matrix4x4 Projection) Viewer()
    {
        var pose = Matrix4x4.CreateFromQuaternion(GameMath.FromEuler(20f, 35f, 0f)) * Matrix4x4.CreateTranslation(new Vector3(-95f, 6f, -356f));
        Matrix4x4.Invert(pose, out var view);
        var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(60f * GameMath.Deg2Rad, 16f / 9f, 0.3f, 550f);
        return (view, projection);
    }

    private static Vector3 Mirrored(Vector3 p) => new(p.X, 2f * (Water + Offset) - p.Y, p.Z);

    [Theory]
    [InlineData(-60f, 12f, -300f)]
    [InlineData(-80f, 30f, -250f)]
    [InlineData(-40f, 0.5f, -320f)]
    public void TheMirroredViewSeesAPointAboveTheWaterWhereTheViewerSeesItsMirrorImage(float x, float y, float z)
    {
        var (view, _) = Viewer();
        var plane = MirrorMath.Plane(new Vector3(0, Water, 0), Vector3.UnitY, Offset);
        var mirroredView = MirrorMath.Reflection(plane) * view;
        var point = new Vector3(x, y, z);
        var seen = Vector3.Transform(point, mirroredView);
        var image = Vector3.Transform(Mirrored(point), view);
        Assert.True(Vector3.Distance(seen, image) < 1e-3f, $"{seen} vs {image}");
        // A point on the mirror plane stays where it is.
        var onPlane = new Vector3(x, Water + Offset, z);
        Assert.True(Vector3.Distance(Vector3.Transform(onPlane, mirroredView), Vector3.Transform(onPlane, view)) < 1e-3f);
    }

    [Fact]
    public void TheObliqueNearPlaneClipsWhatLiesBelowTheWaterAndKeepsWhatStandsAboveIt()
    {
        var (view, projection) = Viewer();
        var waterPoint = new Vector3(0, Water, 0);
        var plane = MirrorMath.Plane(waterPoint, Vector3.UnitY, Offset);
        var mirroredView = MirrorMath.Reflection(plane) * view;
        var clip = MirrorMath.CameraSpacePlane(mirroredView, waterPoint, Vector3.UnitY, Offset);
        var oblique = MirrorMath.ObliqueNearPlane(projection, clip);

        float Depth(Vector3 world, out float w)
        {
            var c = Vector4.Transform(new Vector4(Vector3.Transform(world, mirroredView), 1f), oblique);
            w = c.W;
            return c.Z;
        }

        // The far bank's houses, above the water: inside the depth range, so drawn into the mirror.
        foreach (var above in new[] { new Vector3(-60f, 12f, -280f), new Vector3(-70f, 3f, -300f), new Vector3(-30f, 25f, -250f) })
        {
            var z = Depth(above, out var w);
            Assert.True(w > 0f && z >= 0f && z <= w, $"{above}: z {z}, w {w}");
        }
        // The river bed and anything else under the water: in front of the mirror camera, yet clipped.
        foreach (var below in new[] { new Vector3(-60f, -2f, -320f), new Vector3(-70f, -0.5f, -300f), new Vector3(-40f, -8f, -280f) })
        {
            var z = Depth(below, out var w);
            Assert.True(w > 0f, $"{below} is in front of the mirror camera");
            Assert.True(z < 0f, $"{below}: z {z} should be clipped");
        }
        // The oblique projection leaves x, y and w alone: the picture lines up with the viewer's.
        Assert.Equal(projection.M11, oblique.M11);
        Assert.Equal(projection.M22, oblique.M22);
        Assert.Equal(projection.M34, oblique.M34);
    }

    [Fact]
    public void TheTextureProjectionPutsAPointOnTheWaterWhereTheViewerSeesIt()
    {
        var (view, projection) = Viewer();
        var m = MirrorMath.TextureProjection(view, projection, Vector3.One);
        var p = new Vector3(-70f, Water, -320f);
        var t = Vector4.Transform(new Vector4(p, 1f), m);
        var clip = Vector4.Transform(new Vector4(Vector3.Transform(p, view), 1f), projection);
        Assert.Equal(clip.X / clip.W * 0.5f + 0.5f, t.X / t.W, 4);
        Assert.Equal(clip.Y / clip.W * 0.5f + 0.5f, t.Y / t.W, 4);
        Assert.InRange(t.X / t.W, 0f, 1f);
        Assert.InRange(t.Y / t.W, 0f, 1f);
    }
}
