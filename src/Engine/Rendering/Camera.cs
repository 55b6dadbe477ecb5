using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>What a camera does to its part of the screen before drawing.</summary>
public enum ClearMode
{
    /// <summary>Clear depth and paint the sky.</summary>
    Skybox,
    /// <summary>Clear depth and fill with <see cref="Camera.Background"/>.</summary>
    SolidColor,
    /// <summary>Keep the colours of cameras drawn before, clear depth only (overlays, rain cameras).</summary>
    DepthOnly,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>A part of the output in fractions of its size, from the bottom-left corner (0..1).</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);

    /// <summary>The same area clipped to the output.</summary>
    public ViewportRect Clamped()
    {
        var x0 = GameMath.Clamp01(X);
        var y0 = GameMath.Clamp01(Y);
        var x1 = GameMath.Clamp01(X + Width);
        var y1 = GameMath.Clamp01(Y + Height);
        return new ViewportRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>A plane a·p + d ≥ 0 on the inside.</summary>
public readonly record struct FrustumPlane(Vector3 Normal, float D)
{
    public float Distance(Vector3 p) => Vector3.Dot(Normal, p) + D;
}

/// <summary>The six planes of a camera's view volume in world space (left, right, bottom, top, near, far).</summary>
public readonly struct Frustum
{
    private readonly FrustumPlane _l, _r, _b, _t, _n, _f;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // Row-vector convention: clip = p · M; column j of M gives clip coordinate j. Depth runs 0..w.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _l = Make(c4 + c1); _r = Make(c4 - c1);
        _b = Make(c4 + c2); _t = Make(c4 - c2);
        _n = Make(c3); _f = Make(c4 - c3);
    }

    private static FrustumPlane Make(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        var len = n.Length();
        return len < 1e-12f ? new FrustumPlane(Vector3.Zero, 1f) : new FrustumPlane(n / len, v.W / len);
    }

    public FrustumPlane Far => _f;
    public FrustumPlane Near => _n;

    /// <summary>True when any part of the sphere may be inside.</summary>
    public bool Intersects(Vector3 center, float radius)
        => _l.Distance(center) >= -radius && _r.Distance(center) >= -radius
        && _b.Distance(center) >= -radius && _t.Distance(center) >= -radius
        && _n.Distance(center) >= -radius && _f.Distance(center) >= -radius;
}

/// <summary>
/// A view into the world. Cameras draw in depth order (lower first, so higher ones end up on top), each
/// clearing its viewport by its <see cref="ClearMode"/>, drawing only objects whose layer is in its
/// <see cref="CullingMask"/> and nothing beyond <see cref="FarClip"/>. A camera with a
/// <see cref="TargetTexture"/> draws into that texture instead of the screen.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _depth;
    private RenderTexture? _target;

    internal int RegistryIndex = -1;
    internal long ActivationOrder;

    /// <summary>The first active camera marked main on the current runtime, or null.</summary>
    public static Camera? Main => GameRuntime.Current is { } rt ? RenderWorld.Of(rt).MainCamera : null;

    /// <summary>Marked as the game's main camera; an object tagged "MainCamera" counts as marked too.</summary>
    public bool IsMain { get; set; }

    /// <summary>Vertical field of view in degrees (perspective only).</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            if (RegistryIndex >= 0) RenderWorld.Of(Runtime).CameraOrderChanged();
        }
    }

    public ClearMode ClearMode { get; set; } = ClearMode.Skybox;
    public Color Background { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Bit n set = objects on layer n are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    public ViewportRect Viewport { get; set; } = ViewportRect.Full;

    public RenderTexture? TargetTexture
    {
        get => _target;
        set
        {
            if (_target == value) return;
            _target = value;
            if (RegistryIndex >= 0) RenderWorld.Of(Runtime).CameraOrderChanged();
        }
    }

    public bool Orthographic { get; set; }
    /// <summary>Half the height of the view in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Width over height; 0 (the default) means "from the output size".</summary>
    public float Aspect { get; set; }

    /// <summary>Distance fog applies to this camera's view (never to an orthographic one, such as a map from above).</summary>
    public bool AllowFog { get; set; } = true;

    public bool DrawsFog => AllowFog && !Orthographic;

    // Stored for the game; the backend renders without HDR or multisampling either way.
    public bool AllowHdr { get; set; }
    public bool AllowMsaa { get; set; }

    /// <summary>An explicit world-to-view matrix (a mirror's camera draws the world reflected); null: from the transform.</summary>
    public Matrix4x4? ViewMatrixOverride { get; set; }

    /// <summary>An explicit projection (a mirror's oblique near plane), in the convention of <see cref="ProjectionMatrix"/>; null: from the fields.</summary>
    public Matrix4x4? ProjectionOverride { get; set; }

    /// <summary>Culls front faces instead of back faces: a view mirrored by its view matrix turns every triangle's winding round.</summary>
    public bool InvertCulling { get; set; }

    public bool DrawsLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    // ---- geometry (all in the game's left-handed frame) ---------------------------------------------

    /// <summary>Size in pixels of what this camera draws into: its texture, or the screen.</summary>
    public Vector2 OutputSize(Vector2 screenSize)
        => _target is not null ? new Vector2(_target.Width, _target.Height) : screenSize;

    /// <summary>The viewport in output pixels (x, y from the bottom-left, width, height).</summary>
    public Vector4 PixelRect(Vector2 screenSize)
    {
        var size = OutputSize(screenSize);
        var v = Viewport.Clamped();
        var x0 = MathF.Round(v.X * size.X);
        var y0 = MathF.Round(v.Y * size.Y);
        var x1 = MathF.Round((v.X + v.Width) * size.X);
        var y1 = MathF.Round((v.Y + v.Height) * size.Y);
        return new Vector4(x0, y0, x1 - x0, y1 - y0);
    }

    public float AspectFor(Vector2 screenSize)
    {
        if (Aspect > 0f) return Aspect;
        var r = PixelRect(screenSize);
        return r.W > 0f ? r.Z / r.W : 1f;
    }

    /// <summary>World to view: x right, y up, z forward (left-handed), in row-vector convention.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            if (ViewMatrixOverride is { } explicitView) return explicitView;
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    /// <summary>View to clip with depth 0 at the near plane and w at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        if (ProjectionOverride is { } explicitProjection) return explicitProjection;
        var near = MathF.Max(NearClip, 1e-4f);
        var far = MathF.Max(FarClip, near + 1e-3f);
        if (Orthographic)
        {
            var h = OrthographicSize * 2f;
            return Matrix4x4.CreateOrthographicLeftHanded(h * aspect, h, near, far);
        }
        var fov = Math.Clamp(FieldOfView, 0.01f, 179f) * GameMath.Deg2Rad;
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect, near, far);
    }

    public Frustum GetFrustum(Vector2 screenSize) => new(ViewMatrix * ProjectionMatrix(AspectFor(screenSize)));

    /// <summary>
    /// A world point in screen pixels of the current runtime's screen, y growing downwards like the pointer;
    /// Z is the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = Runtime.ScreenSize;
        var rect = PixelRect(screen);
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix(AspectFor(screen)));
        var w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        var ndcX = clip.X / w;
        var ndcY = clip.Y / w;
        var x = rect.X + (ndcX * 0.5f + 0.5f) * rect.Z;
        var yUp = rect.Y + (ndcY * 0.5f + 0.5f) * rect.W;
        return new Vector3(x, OutputSize(screen).Y - yUp, view.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (y downwards): origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = Runtime.ScreenSize;
        var rect = PixelRect(screen);
        var yUp = OutputSize(screen).Y - screenPoint.Y;
        var ndcX = rect.Z > 0 ? (screenPoint.X - rect.X) / rect.Z * 2f - 1f : 0f;
        var ndcY = rect.W > 0 ? (yUp - rect.Y) / rect.W * 2f - 1f : 0f;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix(AspectFor(screen)), out var inv);
        var near = Vector4.Transform(new Vector4(ndcX, ndcY, 0f, 1f), inv);
        var far = Vector4.Transform(new Vector4(ndcX, ndcY, 1f, 1f), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }

    protected override void OnActivated() => RenderWorld.Of(Runtime).Add(this);
    protected override void OnDeactivated() => RenderWorld.Of(Runtime).Remove(this);
}
