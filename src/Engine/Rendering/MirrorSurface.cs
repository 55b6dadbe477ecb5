using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A surface that shows a planar reflection (still water): the backend lays the picture in
/// <see cref="Reflection"/> over the top face of the object's mesh renderer, each pixel taking the texel at its own
/// place on the screen (the mirror camera shares the viewer's projection, so a point on the plane lands on the
/// same spot in both). <see cref="Strength"/> 0 shows nothing.
/// </summary>
public sealed class MirrorSurface : Component
{
    public RenderTexture? Reflection { get; set; }
    /// <summary>How much of the reflection shows over the water's own colour (0..1).</summary>
    public float Strength { get; set; } = 0.5f;
    public Color Tint { get; set; } = new(0.8f, 0.88f, 0.95f);
    /// <summary>How far the picture wobbles with the ripples, in fractions of the screen.</summary>
    public float Ripple { get; set; } = 0.004f;

    protected override void OnActivated() => MirrorSurfaces.Of(Runtime).Add(this);
    protected override void OnDeactivated() => MirrorSurfaces.Of(Runtime).Remove(this);
}

/// <summary>The mirror surfaces active right now, per runtime.</summary>
public sealed class MirrorSurfaces
{
    private readonly List<MirrorSurface> _items = new();

    public static MirrorSurfaces Of(GameRuntime rt)
    {
        var s = rt.GetService<MirrorSurfaces>();
        if (s is null)
        {
            s = new MirrorSurfaces();
            rt.SetService(s);
        }
        return s;
    }

    public IReadOnlyList<MirrorSurface> Items => _items;
    internal void Add(MirrorSurface m) { if (!_items.Contains(m)) _items.Add(m); }
    internal void Remove(MirrorSurface m) => _items.Remove(m);
}

/// <summary>
/// The planar-reflection maths, in the engine's frame (left-handed, row vectors: p' = p · M; projections put depth
/// 0 at the near plane and w at the far plane). A plane is (n, d) with n · p + d = 0 on it and &gt; 0 on its front.
/// </summary>
public static class MirrorMath
{
    /// <summary>The plane through <paramref name="point"/> with normal <paramref name="normal"/>, moved <paramref name="offset"/> along it.</summary>
    public static Vector4 Plane(Vector3 point, Vector3 normal, float offset = 0f)
    {
        var n = Vector3.Normalize(normal);
        return new Vector4(n, -Vector3.Dot(n, point) - offset);
    }

    /// <summary>The matrix that mirrors points in <paramref name="plane"/> (its normal of unit length).</summary>
    public static Matrix4x4 Reflection(Vector4 plane)
    {
        float x = plane.X, y = plane.Y, z = plane.Z, d = plane.W;
        return new Matrix4x4(
            1f - 2f * x * x, -2f * x * y, -2f * x * z, 0f,
            -2f * y * x, 1f - 2f * y * y, -2f * y * z, 0f,
            -2f * z * x, -2f * z * y, 1f - 2f * z * z, 0f,
            -2f * d * x, -2f * d * y, -2f * d * z, 1f);
    }

    /// <summary>
    /// The plane through <paramref name="point"/> + <paramref name="normal"/> × <paramref name="offset"/> in the space
    /// <paramref name="view"/> maps the world into, facing <paramref name="sideSign"/> × <paramref name="normal"/>.
    /// </summary>
    public static Vector4 CameraSpacePlane(in Matrix4x4 view, Vector3 point, Vector3 normal, float offset, float sideSign = 1f)
    {
        var p = Vector3.Transform(point + normal * offset, view);
        // The view's 3x3 part is a rotation, possibly with a mirror: its inverse transpose is itself.
        var n = Vector3.Normalize(Vector3.TransformNormal(normal, view)) * sideSign;
        return new Vector4(n, -Vector3.Dot(p, n));
    }

    /// <summary>
    /// <paramref name="projection"/> with its near plane replaced by <paramref name="clipPlane"/> (view space): what
    /// lies behind that plane gets a depth below 0 and is clipped. The far plane is tilted to meet the view volume's
    /// far corner on the plane's side, so nothing in front of the plane that the view saw is lost.
    /// </summary>
    public static Matrix4x4 ObliqueNearPlane(in Matrix4x4 projection, Vector4 clipPlane)
    {
        Matrix4x4.Invert(projection, out var inverse);
        // The corner of the far plane on the clip plane's positive side, in view space.
        var corner = Vector4.Transform(new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f), inverse);
        var w = new Vector4(projection.M14, projection.M24, projection.M34, projection.M44);
        var scale = Vector4.Dot(w, corner) / Vector4.Dot(clipPlane, corner);
        var c = clipPlane * scale;
        var m = projection;
        m.M13 = c.X;
        m.M23 = c.Y;
        m.M33 = c.Z;
        m.M43 = c.W;
        return m;
    }

    /// <summary>
    /// Where a world point shows in a texture drawn by a camera with this view and projection: (u, v) in 0..1 from
    /// the bottom-left after the divide by w (the scale-and-offset of clip space onto the picture).
    /// </summary>
    public static Matrix4x4 TextureProjection(in Matrix4x4 view, in Matrix4x4 projection, Vector3 lossyScale)
    {
        var scaleOffset = new Matrix4x4(
            0.5f, 0f, 0f, 0f,
            0f, 0.5f, 0f, 0f,
            0f, 0f, 1f, 0f,
            0.5f, 0.5f, 0f, 1f);
        var unscale = Matrix4x4.CreateScale(1f / Safe(lossyScale.X), 1f / Safe(lossyScale.Y), 1f / Safe(lossyScale.Z));
        // Row vectors: the object's unscaled point, then view, projection and the picture's scale-and-offset.
        return unscale * view * projection * scaleOffset;
    }

    /// <summary>A screen area holding nothing yet, for <see cref="GrowScreenArea"/>.</summary>
    public static readonly Vector4 EmptyArea = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

    /// <summary>
    /// Grows <paramref name="area"/> (clip x0, y0, x1, y1 after the divide by w, not clamped) by the screen box of the
    /// polygon <paramref name="corners"/> (world points, in order) as <paramref name="viewProjection"/> shows it: the
    /// polygon is cut where it passes behind the eye, so a surface reaching under the viewer still gives a finite box.
    /// </summary>
    public static void GrowScreenArea(ReadOnlySpan<Vector3> corners, in Matrix4x4 viewProjection, ref Vector4 area)
    {
        // w is the view depth under a perspective projection (an oblique near plane leaves it alone).
        const float nearW = 1e-3f;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = Vector4.Transform(new Vector4(corners[i], 1f), viewProjection);
            var b = Vector4.Transform(new Vector4(corners[(i + 1) % corners.Length], 1f), viewProjection);
            if (a.W > nearW) Grow(ref area, a);
            if ((a.W > nearW) != (b.W > nearW)) Grow(ref area, Vector4.Lerp(a, b, (nearW - a.W) / (b.W - a.W)));
        }
    }

    private static void Grow(ref Vector4 area, Vector4 clip)
    {
        var w = MathF.Max(clip.W, 1e-3f);
        var x = clip.X / w;
        var y = clip.Y / w;
        area = new Vector4(MathF.Min(area.X, x), MathF.Min(area.Y, y), MathF.Max(area.Z, x), MathF.Max(area.W, y));
    }

    /// <summary>
    /// Clip space squeezed so that <paramref name="area"/> (x0, y0, x1, y1 within −1..1) fills it: a
    /// <see cref="Frustum"/> built from a view-projection times this keeps only what shows inside that area.
    /// </summary>
    public static Matrix4x4 CropTo(Vector4 area)
    {
        var sx = MathF.Max((area.Z - area.X) * 0.5f, 1e-6f);
        var sy = MathF.Max((area.W - area.Y) * 0.5f, 1e-6f);
        var cx = (area.X + area.Z) * 0.5f;
        var cy = (area.Y + area.W) * 0.5f;
        var m = Matrix4x4.Identity;
        m.M11 = 1f / sx; m.M41 = -cx / sx;
        m.M22 = 1f / sy; m.M42 = -cy / sy;
        return m;
    }

    private static float Safe(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;
}
