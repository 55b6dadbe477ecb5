using System.Numerics;
using Engine.Core;
using Engine.Kits.Quality;
using Engine.Rendering;

namespace BusGame;

/// <summary>
/// A real-time reflection on still water: each frame a hidden camera draws the scene mirrored in the water's plane,
/// its near plane made oblique on that plane so nothing under the water gets in the way, into a render texture the
/// water shows. It also sets the water shader's level of detail and transparency. The lowest graphics level draws
/// no reflection (the extra view of the town is the dearest thing the water could ask for).
/// </summary>
// After the cameras have moved for the frame, so the mirror sees from where the viewer is now.
[RunOrder(1000)]
public sealed class MirrorReflection : Behaviour, IMirrorReflectionTuning
{
    public const string ReflectionTexProperty = "_ReflectionTex";
    public const string ProjMatrixProperty = "_ProjMatrix";
    public const string AlphaProperty = "_Alpha";
    public const int WaterLayer = 4;

    public int m_TextureSize = 512;
    public float m_ClipPlaneOffset = 0.1f;
    public int m_ReflectLayers = -1;
    /// <summary>Layers the mirror also leaves out below the highest graphics level (small things a reflection can spare).</summary>
    public int LeftOutBelowHigh;
    public Material? oceanMaterial;
    public Camera? cam;
    public bool enableMirrorReflection = true;
    public float alpha { get; set; } = 1f;
    /// <summary>The surfaces that show this reflection (the plane's other waters share it).</summary>
    public List<MirrorSurface> Surfaces = new();
    public Camera? m_ReflectionCamera;

    private static MirrorReflection? _instance;
    /// <summary>The one picture every reflection of the game draws into (one per running game, so tests side by side keep their own).</summary>
    public static RenderTexture? m_ReflectionTexture
    {
        get => GameRuntime.Current?.GetService<SharedPicture>()?.Texture;
        set
        {
            if (GameRuntime.Current is not { } rt) return;
            var holder = rt.GetService<SharedPicture>();
            if (holder is null) rt.SetService(holder = new SharedPicture());
            holder.Texture = value;
        }
    }

    private sealed class SharedPicture
    {
        public RenderTexture? Texture;
    }

    /// <summary>The scene's reflection, found on first use.</summary>
    public static MirrorReflection? instance
    {
        get
        {
            if (_instance is null || !_instance.IsAlive || !ReferenceEquals(_instance.Runtime, GameRuntime.Current)) _instance = SceneObject.FindFirst<MirrorReflection>();
            return _instance;
        }
    }

    /// <summary>The water shader's level of detail this component asks for: 200 with the reflection, 100 without, 50 more when see-through.</summary>
    public int ShaderLod { get; private set; }

    /// <summary>Whether the reflection draws this frame: switched on, and the graphics level above the lowest.</summary>
    public bool Drawing { get; private set; }

    protected override void OnCreate()
    {
        oceanMaterial ??= Get<MeshRenderer>()?.SharedMaterial;
        if (Get<MirrorSurface>() is { } own && !Surfaces.Contains(own)) Surfaces.Insert(0, own);
    }

    protected override void OnLateFrame()
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        var on = enableMirrorReflection && QualitySettings.Of(Runtime).Level > 0;
        ShaderLod = (on ? 200 : 100) + (alpha < 1f ? 50 : 0);
        if (oceanMaterial is not null)
        {
            oceanMaterial.MaxLod = ShaderLod;
            oceanMaterial.SetFloat(AlphaProperty, alpha);
        }
        Drawing = false;
        if (!on)
        {
            // No extra view while the reflection is off; the surfaces show the water's own colour.
            if (m_ReflectionCamera is not null) m_ReflectionCamera.Owner.SetActive(false);
            ShowOnSurfaces(null);
            return;
        }
        var view = cam ?? Camera.Main;
        if (oceanMaterial is null || view is null) return;
        var screen = Runtime.ScreenSize;
        var aspect = view.AspectFor(screen);
        var viewMatrix = view.ViewMatrix;
        var projection = view.ProjectionMatrix(aspect);
        if (!AnySurfaceInView(viewMatrix * projection))
        {
            // No water on the screen: the extra view of the town would be drawn for nothing.
            if (m_ReflectionCamera is not null) m_ReflectionCamera.Owner.SetActive(false);
            return;
        }
        CreateMirrorObjects(view);
        var reflection = m_ReflectionCamera!;
        reflection.Owner.SetActive(true);
        reflection.Depth = view.Depth - 1f;
        CopyCameraModes(view, reflection);

        reflection.Aspect = aspect;
        var pos = Transform.Position;
        var normal = Transform.Up;
        var plane = MirrorMath.Plane(pos, normal, m_ClipPlaneOffset);
        var mirrored = MirrorMath.Reflection(plane) * viewMatrix;
        var clip = MirrorMath.CameraSpacePlane(mirrored, pos, normal, m_ClipPlaneOffset);
        reflection.ViewMatrixOverride = mirrored;
        reflection.ProjectionOverride = MirrorMath.ObliqueNearPlane(projection, clip);
        reflection.InvertCulling = true;
        var mask = m_ReflectLayers & ~(1 << WaterLayer);
        if (QualitySettings.Of(Runtime).Level < 2) mask &= ~LeftOutBelowHigh;
        reflection.CullingMask = mask;
        // The explicit matrices govern the picture; the pose only places the light and the fog at the viewer.
        var euler = view.Transform.Euler;
        reflection.Transform.SetPositionAndRotation(view.Transform.Position, GameMath.FromEuler(0f, euler.Y, euler.Z));

        oceanMaterial.SetTexture(ReflectionTexProperty, m_ReflectionTexture!.Name);
        oceanMaterial.SetMatrix(ProjMatrixProperty, MirrorMath.TextureProjection(viewMatrix, projection, Transform.LossyScale));
        ShowOnSurfaces(m_ReflectionTexture);
        Drawing = true;
    }

    /// <summary>Whether the top face of any of the surfaces can be on the screen (not wholly beyond one side of the view).</summary>
    private bool AnySurfaceInView(in Matrix4x4 viewProjection)
    {
        for (var i = 0; i < Surfaces.Count; i++)
        {
            var t = Surfaces[i].Transform;
            int left = 0, right = 0, below = 0, above = 0, behind = 0;
            for (var c = 0; c < 4; c++)
            {
                var corner = t.TransformPoint(new Vector3((c & 1) == 0 ? -0.5f : 0.5f, 0.5f, (c & 2) == 0 ? -0.5f : 0.5f));
                var p = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
                if (p.X < -p.W) left++;
                if (p.X > p.W) right++;
                if (p.Y < -p.W) below++;
                if (p.Y > p.W) above++;
                if (p.W <= 0f) behind++;
            }
            if (left < 4 && right < 4 && below < 4 && above < 4 && behind < 4) return true;
        }
        return false;
    }

    private void ShowOnSurfaces(RenderTexture? picture)
    {
        for (var i = 0; i < Surfaces.Count; i++) Surfaces[i].Reflection = picture;
    }

    private void CreateMirrorObjects(Camera view)
    {
        if (m_ReflectionTexture is not { IsAlive: true })
            m_ReflectionTexture = new RenderTexture(m_TextureSize, m_TextureSize, "__MirrorReflection" + Owner.Id, depthBits: 16);
        if (m_ReflectionCamera is { IsAlive: true }) { m_ReflectionCamera.TargetTexture = m_ReflectionTexture; return; }
        var o = SceneObject.Create("Mirror Refl Camera id" + Owner.Id + " for " + view.Owner.Id);
        m_ReflectionCamera = o.Add<Camera>();
        m_ReflectionCamera.TargetTexture = m_ReflectionTexture;
        o.Add<ReflectionCameraControl>();
    }

    private static void CopyCameraModes(Camera from, Camera to)
    {
        // A viewer that leaves its sky to a camera beneath it (rain) would leave the picture's old contents: the
        // mirror paints its own sky, which is the same sky.
        to.ClearMode = from.ClearMode is ClearMode.DepthOnly or ClearMode.Nothing ? ClearMode.Skybox : from.ClearMode;
        to.Background = from.Background;
        to.FarClip = from.FarClip;
        to.NearClip = from.NearClip;
        to.Orthographic = from.Orthographic;
        to.OrthographicSize = from.OrthographicSize;
        to.FieldOfView = from.FieldOfView;
        to.AllowFog = from.AllowFog;
    }

    protected override void OnDeactivated()
    {
        m_ReflectionTexture?.Release();
        m_ReflectionTexture = null;
        if (m_ReflectionCamera is { IsAlive: true } c) SceneObject.Destroy(c.Owner);
        m_ReflectionCamera = null;
        ShowOnSurfaces(null);
        Drawing = false;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    // The diagnostic overlay's switch is the component's own.
    bool IMirrorReflectionTuning.Enabled { get => Enabled; set => Enabled = value; }
}

/// <summary>
/// The mirror camera's own part: its view is turned inside out by the mirror, so it culls front faces instead of
/// back faces while it draws, and gives its picture back when it goes.
/// </summary>
public sealed class ReflectionCameraControl : Behaviour
{
    protected override void OnActivated()
    {
        if (Get<Camera>() is { } c) c.InvertCulling = true;
    }

    protected override void OnDestroyed()
    {
        if (Get<Camera>() is { TargetTexture: { } t } c && !ReferenceEquals(t, MirrorReflection.m_ReflectionTexture)) t.Release();
    }
}
