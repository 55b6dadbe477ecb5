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

    private static Vector2 OnScreen(Vector3 p, in Matrix4x4 viewProjection)
    {
        var c = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        return new Vector2(c.X / c.W, c.Y / c.W);
    }

    [Fact]
    public void TheWatersScreenAreaHoldsEveryPointOfItInViewAndStaysFiniteWhereItReachesUnderTheViewer()
    {
        var (view, projection) = Viewer();
        var vp = view * projection;
        // A pond wholly in front: its box is the box of its projected corners.
        Vector3[] pond = [new(-80f, Water, -330f), new(-60f, Water, -330f), new(-60f, Water, -310f), new(-80f, Water, -310f)];
        var area = MirrorMath.EmptyArea;
        MirrorMath.GrowScreenArea(pond, vp, ref area);
        foreach (var c in pond)
        {
            var s = OnScreen(c, vp);
            Assert.InRange(s.X, area.X - 1e-4f, area.Z + 1e-4f);
            Assert.InRange(s.Y, area.Y - 1e-4f, area.W + 1e-4f);
        }
        Assert.True(area.Z - area.X < 2f && area.W - area.Y < 2f, $"{area}");

        // A river running under the viewer and far behind: cut at the eye, not folded over through w < 0.
        Vector3[] river = [new(-400f, Water, -700f), new(300f, Water, -700f), new(300f, Water, 0f), new(-400f, Water, 0f)];
        var wide = MirrorMath.EmptyArea;
        MirrorMath.GrowScreenArea(river, vp, ref wide);
        Assert.True(float.IsFinite(wide.X) && float.IsFinite(wide.W), $"{wide}");
        // It covers the lower part of the view, where the viewer looks down on it, and not the sky above the horizon.
        Assert.True(wide.X < -1f && wide.Z > 1f && wide.Y < -1f, $"{wide}");
        Assert.True(wide.W < 0.9f, $"{wide}: the water's far edge lies below the top of the view");
        // Every point of the river the viewer sees lies in its area.
        foreach (var p in new[] { new Vector3(-95f, Water, -340f), new Vector3(-50f, Water, -300f), new Vector3(0f, Water, -200f) })
        {
            var c = Vector4.Transform(new Vector4(p, 1f), vp);
            if (c.W <= 0f) continue;
            var s = OnScreen(p, vp);
            if (MathF.Abs(s.X) > 1f || MathF.Abs(s.Y) > 1f) continue;
            Assert.InRange(s.X, wide.X, wide.Z);
            Assert.InRange(s.Y, wide.Y, wide.W);
        }
    }

    [Fact]
    public void AFrustumCroppedToAnAreaKeepsWhatShowsInsideItAndCullsTheRest()
    {
        var (view, projection) = Viewer();
        var vp = view * projection;
        var area = new Vector4(-1f, -1f, 1f, -0.2f); // the lower part of the view
        var cropped = new Frustum(vp * MirrorMath.CropTo(area));
        var whole = new Frustum(vp);
        // Points straight along the view ray through a screen spot, 60 m out.
        Matrix4x4.Invert(vp, out var inverse);
        Vector3 Through(float x, float y)
        {
            var near = Vector4.Transform(new Vector4(x, y, 0f, 1f), inverse);
            var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
            var a = new Vector3(near.X, near.Y, near.Z) / near.W;
            var b = new Vector3(far.X, far.Y, far.Z) / far.W;
            return a + Vector3.Normalize(b - a) * 60f;
        }
        foreach (var (x, y, inside) in new[] { (0f, -0.6f, true), (-0.9f, -0.9f, true), (0.5f, -0.3f, true), (0f, 0.5f, false), (0.8f, 0.1f, false) })
        {
            var p = Through(x, y);
            Assert.True(whole.Intersects(p, 0.1f), $"({x}, {y}) is in the whole view");
            Assert.Equal(inside, cropped.Intersects(p, 0.1f));
        }
    }
}
