using System.Numerics;
using Engine.Core;
using Engine.Kits.Quality;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Core.Color;
using EMaterial = Engine.Rendering.Material;
using ECamera = Engine.Rendering.Camera;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>Counts of the last frame's 3D pass.</summary>
/// <param name="LitDraws">Draw calls that shaded point or spot lights per pixel (the rest paid nothing for them).</param>
public readonly record struct RenderStats(int Cameras, int DrawCalls, int Instances, int Culled, int GpuMeshes, int Uploads, long Triangles = 0, int LitDraws = 0);

/// <summary>Where an extra pass runs within each camera's drawing.</summary>
public enum RenderStage
{
    /// <summary>After the opaque world and the sky, before transparent things (water, glass): rain on the ground, decals.</summary>
    AfterOpaque,
    /// <summary>After transparent things and the camera's particles, lines and texts: rain streaks, screen-space touches.</summary>
    AfterTransparent,
}

/// <summary>What an extra pass sees of the camera being drawn. The GL state is the camera's: its viewport,
/// its view and projection (raylib's right-handed frame), depth test on.</summary>
public readonly record struct RenderPassContext(
    GameRuntime Runtime, ECamera Camera, RenderStage Stage, QualityProfile Quality,
    Camera3D RaylibCamera, Vector3 Eye, float FarClip, bool ToTexture);

/// <summary>A pass of drawing the game adds to every camera (see <see cref="RaylibRenderer.AddPass"/>).</summary>
public interface IRenderPass
{
    RenderStage Stage { get; }
    /// <summary>Draws; skips itself when the quality level or the camera says so.</summary>
    void Draw(in RenderPassContext context);
}

/// <summary>
/// A pass that shows the picture a view draws into a texture (a mirror's camera) and so knows when that view is
/// worth drawing and which part of its picture is ever looked at.
/// </summary>
public interface ITextureViewPolicy
{
    /// <summary>
    /// Called before a view that draws into a texture. False leaves the picture as it is this frame; otherwise
    /// <paramref name="area"/> is the part of the picture that matters, in clip coordinates (x0, y0, x1, y1 within
    /// −1..1): the view draws and culls to that part only. A view the pass knows nothing of gets true and the whole picture.
    /// </summary>
    bool PrepareView(ECamera camera, in Matrix4x4 viewProjection, out Vector4 area);
}

/// <summary>
/// Draws a runtime's <see cref="RenderWorld"/> with raylib: every active camera in drawing order, each mesh
/// renderer as one instance of a draw group (same GPU mesh, same texture and settings), so thousands of
/// renderers cost a handful of draw calls; then particles, lines and 3D texts. It reads engine state and
/// changes none of it.
/// <para>The graphics level (<see cref="QualitySettings"/>) is read every frame: its render scale draws the 3D
/// view into a smaller picture that is stretched onto the screen under the interface, its draw distance shortens
/// the far clip (and the fog with it) of perspective cameras, and without small props the renderers marked
/// <see cref="MeshRenderer.SmallProp"/> are left out.</para>
/// <para>Lights: the sun and ambient light every vertex; of the point and spot lights, the strongest
/// <see cref="WorldShader.MaxLights"/> near the camera are chosen, and each draw whose bounds one of them reaches
/// takes the strongest <see cref="WorldShader.MaxLightsPerDraw"/> of those, per pixel. Everything else pays
/// nothing for them. Extra passes (<see cref="AddPass"/>) run inside every camera at their stage.</para>
/// </summary>
public sealed unsafe partial class RaylibRenderer : IDisposable
{
    private readonly WorldShader _shaders;
    private Raylib_cs.Material _material;
    private readonly List<IRenderPass> _passes = new();
    private readonly List<ITextureViewPolicy> _viewPolicies = new();
    private RenderTexture2D _sceneTarget;
    private QualityProfile _quality;
    private long _pass;
    private readonly GpuMeshCache _meshes = new();
    private readonly Dictionary<GroupKey, DrawGroup> _groups = new();
    private readonly List<DrawGroup> _active = new();
    private readonly Dictionary<string, LibraryTexture> _libraryTextures = new(StringComparer.Ordinal);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new();
    private readonly List<RenderTexture> _deadTargets = new();
    private readonly List<Text3D> _textOwners = new();
    private readonly Vector4[] _lightPos = new Vector4[WorldShader.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[WorldShader.MaxLights];
    private readonly Vector4[] _lightSpot = new Vector4[WorldShader.MaxLights];
    private readonly float[] _lightScore = new float[WorldShader.MaxLights];
    private readonly Vector4[] _lightReach = new Vector4[WorldShader.MaxLights];
    private readonly Vector4[] _drawPos = new Vector4[WorldShader.MaxLightsPerDraw];
    private readonly Vector4[] _drawColor = new Vector4[WorldShader.MaxLightsPerDraw];
    private readonly Vector4[] _drawSpot = new Vector4[WorldShader.MaxLightsPerDraw];
    private readonly Vector3[] _dirDir = new Vector3[WorldShader.MaxDirectional];
    private readonly Vector3[] _dirColor = new Vector3[WorldShader.MaxDirectional];
    private int _lightCount, _dirCount;
    private bool _expFog;
    private Vector3 _eye, _ambient, _sunDir, _sunColor, _fogColor;
    private Vector2 _fogLinear, _fogExp;
    private readonly Texture2D _particleTexture;
    private long _frame;
    private int _drawCalls, _instances, _culled, _cameras;
    private long _triangles;
    private int _litDraws;
    private bool _disposed;

    // The texture last bound, so a run of similar groups binds nothing.
    private uint _uTexture = uint.MaxValue;

    /// <summary>
    /// GPU copy of a library picture. It is current only while both the image object and its
    /// version match, since a name can come to refer to another image.
    /// </summary>
    private sealed class LibraryTexture
    {
        public TextureImage? Image;
        public int Version;
        public Texture2D Texture;
    }

    private sealed class TextCache
    {
        /// <summary>
        /// Starts at -1 so that the first draw finds a mismatch and renders the text.
        /// </summary>
        public int Version = -1;
        public Texture2D Texture;
    }

    /// <summary>Opens the GPU side; needs an open window.</summary>
    public RaylibRenderer()
    {
        _shaders = new WorldShader();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shaders.Get(ShaderFeatures.None).Shader;
        var img = Raylib.GenImageGradientRadial(32, 32, 0.25f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Culled and Instances add up over cameras, so a renderer outside two cameras' views counts
    /// twice, and a renderer with three drawn sub-meshes is three instances.
    /// </summary>
    public RenderStats LastStats { get; private set; }

    /// <summary>
    /// Adds a pass that runs inside every camera at its stage (rain, splashes, a reflection's extra touches).
    /// The pass reads the quality level from its context and skips itself where that level leaves it out.
    /// </summary>
    public void AddPass(IRenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (_passes.Contains(pass)) return;
        _passes.Add(pass);
        if (pass is ITextureViewPolicy policy) _viewPolicies.Add(policy);
    }

    public bool RemovePass(IRenderPass pass)
    {
        if (pass is ITextureViewPolicy policy) _viewPolicies.Remove(policy);
        return _passes.Remove(pass);
    }

    /// <summary>Counts the frames drawn; a pass compares it with when it last saw a picture drawn.</summary>
    internal long FrameNumber => _frame;

    private static readonly Vector4 WholePicture = new(-1f, -1f, 1f, 1f);

    /// <summary>Whether a view into a texture draws this frame, and the part of its picture that matters.</summary>
    private bool TextureViewWanted(ECamera cam, float aspect, out Vector4 area)
    {
        area = WholePicture;
        if (_viewPolicies.Count == 0) return true;
        var viewProjection = cam.ViewMatrix * cam.ProjectionMatrix(aspect);
        for (var i = 0; i < _viewPolicies.Count; i++)
        {
            if (!_viewPolicies[i].PrepareView(cam, viewProjection, out var a)) return false;
            area = new Vector4(MathF.Max(area.X, a.X), MathF.Max(area.Y, a.Y), MathF.Min(area.Z, a.Z), MathF.Min(area.W, a.W));
        }
        return area.X < area.Z && area.Y < area.W;
    }

    /// <summary>The graphics level's settings in effect for the frame being drawn.</summary>
    public QualityProfile Quality => _quality;

    /// <summary>Colour of the screen before any camera draws, where no camera clears.</summary>
    public EColor NoCameraColor { get; set; } = EColor.Black;

    // ---- the frame ------------------------------------------------------------------------------

    /// <summary>Draws every active camera of <paramref name="rt"/>. Call between BeginDrawing and the swap.</summary>
    public void Draw(GameRuntime rt)
    {
        _frame++;
        _drawCalls = _instances = _culled = _cameras = 0;
        _triangles = 0;
        _litDraws = 0;
        var world = RenderWorld.Of(rt);
        var settings = RenderSettings.Of(rt);
        _quality = QualitySettings.Of(rt).Current;
        var screen = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var cameras = world.CamerasInDrawOrder;

        // A render scale below one draws the screen's cameras into a smaller picture, stretched onto the screen.
        // The frozen still behind panels is drawn at full size, so it never goes through the smaller picture.
        var still = rt.GetService<ScreenStill>();
        var showingStill = still is { Showing: true };
        var scale = Math.Clamp(_quality.RenderScale, 0.25f, 1f);
        var scaled = !showingStill && scale < 0.999f && screen.X >= 2f && screen.Y >= 2f;
        var sceneSize = scaled ? new Vector2(MathF.Max(1f, MathF.Round(screen.X * scale)), MathF.Max(1f, MathF.Round(screen.Y * scale))) : screen;
        if (!scaled) ReleaseSceneTarget();
        var sceneBound = false;

        if (showingStill) DrawStill(rt, world, settings, still!, screen);
        else if (!scaled && !FirstScreenCameraClearsAll(cameras)) Raylib.ClearBackground(ToRl(NoCameraColor));

        var drewScreen = false;
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsActiveAndEnabled) continue;
            if (scaled && cam.TargetTexture is null && !sceneBound)
            {
                // Texture cameras come first in the drawing order, so from here on only the screen's remain.
                Raylib.BeginTextureMode(SceneTarget(sceneSize));
                sceneBound = true;
                if (!FirstScreenCameraClearsAll(cameras)) Raylib.ClearBackground(ToRl(NoCameraColor));
            }
            DrawCamera(rt, world, settings, cam, cam.TargetTexture is null ? sceneSize : screen);
            drewScreen |= IsFullScreenView(cam);
        }
        if (drewScreen) RememberScreenCameras(cameras);

        if (scaled && !sceneBound)
        {
            Raylib.BeginTextureMode(SceneTarget(sceneSize));
            Raylib.ClearBackground(ToRl(NoCameraColor));
            sceneBound = true;
        }
        if (sceneBound) Raylib.EndTextureMode();

        // Back to the plain screen for the interface.
        BackToScreen(screen);

        if (sceneBound)
        {
            // The picture is opaque: copy it, do not blend it with whatever the screen held.
            var tex = _sceneTarget.Texture;
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
                new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, RColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }

        if ((_frame & 255) == 0) Sweep();
        LastStats = new RenderStats(_cameras, _drawCalls, _instances, _culled, _meshes.Count, _meshes.UploadCount, _triangles, _litDraws);
    }

    /// <summary>The plain screen again after 3D drawing: full viewport, no scissor, pixel coordinates.</summary>
    private static void BackToScreen(Vector2 screen)
    {
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, (int)screen.X, (int)screen.Y);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private RenderTexture2D SceneTarget(Vector2 size)
    {
        int w = (int)size.X, h = (int)size.Y;
        if (_sceneTarget.Id != 0 && (_sceneTarget.Texture.Width != w || _sceneTarget.Texture.Height != h)) ReleaseSceneTarget();
        if (_sceneTarget.Id == 0)
        {
            _sceneTarget = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        }
        return _sceneTarget;
    }

    private void ReleaseSceneTarget()
    {
        if (_sceneTarget.Id == 0) return;
        Raylib.UnloadRenderTexture(_sceneTarget);
        _sceneTarget = default;
    }

    /// <summary>
    /// Only the first active camera that draws to the screen decides; later ones draw over it. With
    /// no such camera the answer is false and Draw clears the screen itself.
    /// </summary>
    private static bool FirstScreenCameraClearsAll(IReadOnlyList<ECamera> cameras)
    {
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled || c.TargetTexture is not null) continue;
            return c.ClearMode is ClearMode.Skybox or ClearMode.SolidColor && c.Viewport.Clamped() == ViewportRect.Full;
        }
        return false;
    }

    /// <param name="into">Draws into this texture (the size of the screen) instead of the camera's own output.</param>
    private void DrawCamera(GameRuntime rt, RenderWorld world, RenderSettings settings, ECamera cam, Vector2 screen, RenderTexture2D? into = null)
    {
        var target = into is null ? cam.TargetTexture : null;
        if (target is not null && !target.IsAlive) return;
        var output = target is not null ? new Vector2(target.Width, target.Height) : screen;
        var rect = cam.PixelRect(output);
        if (rect.Z < 1f || rect.W < 1f) return;
        var aspect = cam.Aspect > 0f ? cam.Aspect : rect.Z / rect.W;
        // A mirror's view draws only while its water shows, and only the part of its picture the water covers.
        var area = WholePicture;
        if (target is not null && !TextureViewWanted(cam, aspect, out area)) return;
        _cameras++;

        if (into is { } still) Raylib.BeginTextureMode(still);
        else if (target is not null) Raylib.BeginTextureMode(GetTarget(target));

        int x = (int)rect.X, y = (int)rect.Y, w = (int)rect.Z, h = (int)rect.W;
        Rlgl.Viewport(x, y, w, h);
        if (area == WholePicture) Rlgl.Scissor(x, y, w, h);
        else
        {
            var x0 = Math.Clamp((int)MathF.Floor(rect.X + (area.X * 0.5f + 0.5f) * rect.Z), x, x + w);
            var x1 = Math.Clamp((int)MathF.Ceiling(rect.X + (area.Z * 0.5f + 0.5f) * rect.Z), x, x + w);
            var y0 = Math.Clamp((int)MathF.Floor(rect.Y + (area.Y * 0.5f + 0.5f) * rect.W), y, y + h);
            var y1 = Math.Clamp((int)MathF.Ceiling(rect.Y + (area.W * 0.5f + 0.5f) * rect.W), y, y + h);
            Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        }
        Rlgl.EnableScissorTest();

        var near = MathF.Max(cam.NearClip, 1e-3f);
        // The draw distance of the graphics level shortens perspective views (the map's straight-down view keeps its own).
        var distance = cam.Orthographic ? 1f : Math.Clamp(_quality.DrawDistance, 0.1f, 1f);
        var far = MathF.Max(cam.FarClip * distance, near + 0.01f);
        var sky = settings.EffectiveSky;
        switch (cam.ClearMode)
        {
            case ClearMode.Skybox:
                Raylib.ClearBackground(ToRl(sky.Horizon));
                break;
            case ClearMode.SolidColor:
                Raylib.ClearBackground(ToRl(cam.Background));
                break;
            case ClearMode.DepthOnly:
                // glClear honours the colour mask, so this clears depth alone.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        var pos = cam.Transform.Position;
        var rot = cam.Transform.Rotation;
        var eye = Coords.ToRl(pos);
        var fwd = Coords.ToRl(Vector3.Transform(Vector3.UnitZ, rot));
        var up = Coords.ToRl(Vector3.Transform(Vector3.UnitY, rot));
        Matrix4x4 projection, gameProjection;
        if (cam.Orthographic)
        {
            var hh = cam.OrthographicSize;
            projection = Raymath.MatrixOrtho(-hh * aspect, hh * aspect, -hh, hh, near, far);
            gameProjection = Matrix4x4.CreateOrthographicLeftHanded(2f * hh * aspect, 2f * hh, near, far);
        }
        else
        {
            var fov = Math.Clamp(cam.FieldOfView, 0.01f, 179f) * GameMath.Deg2Rad;
            projection = Raymath.MatrixPerspective(fov, aspect, near, far);
            gameProjection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect, near, far);
        }
        var modelView = Raymath.MatrixLookAt(eye, eye + fwd, up);
        var explicitMatrices = cam.ViewMatrixOverride is not null || cam.ProjectionOverride is not null;
        if (explicitMatrices)
        {
            gameProjection = cam.ProjectionMatrix(aspect);
            ExplicitMatrices(cam.ViewMatrix, gameProjection, out projection, out modelView);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        Rlgl.EnableDepthTest();
        if (cam.InvertCulling) Rlgl.SetCullFace(0);

        var rlCam = new Camera3D(eye, eye + fwd, up, cam.FieldOfView,
            cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);

        ChooseFrameValues(settings, world, cam, eye, far);

        var cull = cam.ViewMatrix * gameProjection;
        if (area != WholePicture) cull *= MirrorMath.CropTo(area);
        CollectGroups(world, cam, new Frustum(cull));
        DrawGroups(transparent: false);
        // The sky goes on the far plane after the opaque world, so only the pixels where it shows are shaded.
        if (cam.ClearMode == ClearMode.Skybox && !cam.Orthographic) DrawSky(eye, near, far, sky);
        RunPasses(rt, cam, RenderStage.AfterOpaque, rlCam, eye, far, target is not null);
        Rlgl.DisableDepthMask();
        DrawGroups(transparent: true);
        Rlgl.EnableDepthMask();

        DrawEffects(rt, world, cam, rlCam, eye);
        RunPasses(rt, cam, RenderStage.AfterTransparent, rlCam, eye, far, target is not null);

        Rlgl.DrawRenderBatchActive();
        if (cam.InvertCulling) Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        if (into is not null || target is not null) Raylib.EndTextureMode();
    }

    /// <summary>
    /// A camera's own view and projection (game frame, row vectors, depth 0..w) as raylib's pair: the whole
    /// world-to-clip transform goes into the projection (points flipped into the game's frame first, depth mapped
    /// onto GL's −w..w), the model-view stays identity.
    /// </summary>
    internal static void ExplicitMatrices(in Matrix4x4 view, in Matrix4x4 gameProjection, out Matrix4x4 projection, out Matrix4x4 modelView)
    {
        var toGame = Matrix4x4.CreateScale(1f, 1f, -1f);
        var glDepth = Matrix4x4.Identity;
        glDepth.M33 = 2f;
        glDepth.M43 = -1f;
        // Raylib's matrices act on column vectors: the transpose of ours.
        projection = Matrix4x4.Transpose(toGame * view * gameProjection * glDepth);
        modelView = Matrix4x4.Identity;
    }

    private void RunPasses(GameRuntime rt, ECamera cam, RenderStage stage, Camera3D rlCam, Vector3 eye, float far, bool toTexture)
    {
        if (_passes.Count == 0) return;
        var ctx = new RenderPassContext(rt, cam, stage, _quality, rlCam, eye, far, toTexture);
        for (var i = 0; i < _passes.Count; i++)
        {
            if (_passes[i].Stage != stage) continue;
            Rlgl.DrawRenderBatchActive();
            _passes[i].Draw(ctx);
            Rlgl.DrawRenderBatchActive();
        }
        // A pass may have bound other shaders and textures.
        _uTexture = uint.MaxValue;
    }

    /// <summary>
    /// This camera's lighting and fog, sent to each shader variant the first time the camera uses it: the sun,
    /// ambient and extra directional lights, fog as a function of view depth, and the point and spot lights worth
    /// drawing (the strongest few near the camera).
    /// </summary>
    private void ChooseFrameValues(RenderSettings settings, RenderWorld world, ECamera cam, Vector3 eye, float far)
    {
        _pass++;
        _uTexture = uint.MaxValue;
        _eye = eye;
        _ambient = Rgb(settings.AmbientColor);
        _sunDir = Vector3.Normalize(Coords.ToRl(settings.SunDirection));
        _sunColor = Rgb(settings.EffectiveSunLight);
        _fogColor = Rgb(settings.FogColor);
        var fog = cam.DrawsFog ? settings.Fog : FogMode.Off;
        _expFog = fog is FogMode.Exponential or FogMode.ExponentialSquared;
        _fogExp = new Vector2(settings.FogDensity, fog == FogMode.ExponentialSquared ? 1f : 0f);
        if (fog == FogMode.Linear)
        {
            var (fogStart, fogEnd) = settings.FogRange(far);
            var span = MathF.Max(fogEnd - fogStart, 1e-3f);
            _fogLinear = new Vector2(1f / span, -fogStart / span);
        }
        else _fogLinear = Vector2.Zero;

        var count = 0;
        _dirCount = 0;
        var camPos = cam.Transform.Position;
        var lights = world.Lights;
        for (var li = 0; li < lights.Count; li++)
        {
            var l = lights[li];
            if (ReferenceEquals(l, settings.Sun) || l.Intensity <= 0f) continue;
            if (!cam.DrawsLayer(l.Owner.Layer)) continue;
            var c = l.Color * l.Intensity;
            if (l.Kind == LightKind.Directional)
            {
                if (_dirCount == WorldShader.MaxDirectional) continue;
                _dirDir[_dirCount] = Vector3.Normalize(Coords.ToRl(l.Transform.Forward));
                _dirColor[_dirCount] = new Vector3(c.R, c.G, c.B);
                _dirCount++;
                continue;
            }
            // Per-pixel light is the one dear thing in the world shader: lamps too faint to see at this graphics
            // level (a dimmed brake lamp, day-time headlights on the lowest level) are left to their glowing lenses.
            // A picture for a texture (the water's mirror) shows its lamps smaller and dimmer still: only bright ones.
            var floor = cam.TargetTexture is null ? _quality.PixelLightFloor : MathF.Max(_quality.PixelLightFloor, 0.5f);
            if (l.Intensity < floor || _quality.PixelLights <= 0) continue;
            var pos = l.Transform.Position;
            var d = Vector3.Distance(pos, camPos);
            if (d - l.Range > far) continue;
            var score = l.Intensity * l.Range / (1f + d);
            int slot;
            if (count < WorldShader.MaxLights) slot = count++;
            else
            {
                slot = WeakestSlot(count);
                if (_lightScore[slot] >= score) continue;
            }
            _lightScore[slot] = score;
            var range = MathF.Max(l.Range, 0.01f);
            var half = Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * GameMath.Deg2Rad;
            _lightReach[slot] = Reach(l, pos, range, half);
            _lightPos[slot] = new Vector4(Coords.ToRl(pos), l.Kind == LightKind.Spot ? 2f : 1f);
            _lightColor[slot] = new Vector4(c.R, c.G, c.B, range);
            _lightSpot[slot] = new Vector4(Vector3.Normalize(Coords.ToRl(l.Transform.Forward)), MathF.Cos(half));
        }
        _lightCount = count;
        // Strongest first, so a draw that more lights reach than it takes keeps the strongest.
        for (var i = 1; i < count; i++)
            for (var j = i; j > 0 && _lightScore[j] > _lightScore[j - 1]; j--)
            {
                (_lightScore[j], _lightScore[j - 1]) = (_lightScore[j - 1], _lightScore[j]);
                (_lightReach[j], _lightReach[j - 1]) = (_lightReach[j - 1], _lightReach[j]);
                (_lightPos[j], _lightPos[j - 1]) = (_lightPos[j - 1], _lightPos[j]);
                (_lightColor[j], _lightColor[j - 1]) = (_lightColor[j - 1], _lightColor[j]);
                (_lightSpot[j], _lightSpot[j - 1]) = (_lightSpot[j - 1], _lightSpot[j]);
            }
    }

    private int WeakestSlot(int count)
    {
        var worst = 0;
        for (var i = 1; i < count; i++)
            if (_lightScore[i] < _lightScore[worst]) worst = i;
        return worst;
    }

    /// <summary>The variant for these features, holding this camera's frame values.</summary>
    private WorldProgram Use(ShaderFeatures features)
    {
        var p = _shaders.Get(features);
        if (p.Pass == _pass) return p;
        p.Pass = _pass;
        p.ResetGroupValues();
        var s = p.Program;
        s.Set(p.FogLinear, _fogLinear);
        s.Set(p.FogExp, _fogExp);
        s.Set(p.FogColor, _fogColor);
        if (!p.Features.HasFlag(ShaderFeatures.Unlit))
        {
            s.Set(p.Ambient, _ambient);
            s.Set(p.SunDir, _sunDir);
            s.Set(p.SunColor, _sunColor);
            s.Set(p.DirCount, _dirCount);
            if (_dirCount > 0)
            {
                s.Set(p.DirDir, _dirDir.AsSpan(0, _dirCount));
                s.Set(p.DirColor, _dirColor.AsSpan(0, _dirCount));
            }
        }
        return p;
    }

    /// <summary>
    /// The ball a light can reach (game frame; centre and radius): its range round it, or for a spot the ball round
    /// its cone, which leaves out what stands beside and behind a headlight.
    /// </summary>
    private static Vector4 Reach(Light l, Vector3 pos, float range, float half)
    {
        if (l.Kind != LightKind.Spot || half > 1.2f) return new Vector4(pos, range);
        var along = range * 0.5f;
        var rim = range * MathF.Tan(half);
        var radius = MathF.Sqrt(along * along + rim * rim);
        if (radius >= range) return new Vector4(pos, range);
        return new Vector4(pos + Vector3.Normalize(l.Transform.Forward) * along, radius);
    }

    /// <summary>Bit i set when chosen light i reaches the box (at most <see cref="WorldShader.MaxLightsPerDraw"/> bits).</summary>
    private int LightsReaching(Vector3 min, Vector3 max)
    {
        var mask = 0;
        var taken = 0;
        var most = Math.Min(WorldShader.MaxLightsPerDraw, _quality.PixelLights);
        for (var i = 0; i < _lightCount && taken < most; i++)
        {
            var r = _lightReach[i];
            var c = new Vector3(r.X, r.Y, r.Z);
            var nearest = Vector3.Clamp(c, min, max);
            if (Vector3.DistanceSquared(nearest, c) > r.W * r.W) continue;
            mask |= 1 << i;
            taken++;
        }
        return mask;
    }

    private void SendLights(WorldProgram p, int mask)
    {
        if (p.LastLights == mask) return;
        p.LastLights = mask;
        var n = 0;
        for (var i = 0; i < _lightCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            _drawPos[n] = _lightPos[i];
            _drawColor[n] = _lightColor[i];
            _drawSpot[n] = _lightSpot[i];
            n++;
        }
        var s = p.Program;
        s.Set(p.LightCount, n);
        s.Set(p.LightPos, _drawPos.AsSpan(0, n));
        s.Set(p.LightColor, _drawColor.AsSpan(0, n));
        s.Set(p.LightSpot, _drawSpot.AsSpan(0, n));
    }

    private void DrawSky(Vector3 eye, float near, float far, SkyGradient sky)
    {
        var dome = _meshes.Get(Engine.Rendering.Mesh.Sphere);
        var radius = SkyGradient.DomeRadius(near, far);
        Coords.ModelMatrix(new Vector3(eye.X, eye.Y, -eye.Z), Quaternion.Identity, new Vector3(radius * 2f), out var m);
        var p = _shaders.Sky;
        p.Program.Set(p.ViewPos, eye);
        p.Program.Set(p.Top, Rgb(sky.Top));
        p.Program.Set(p.Horizon, Rgb(sky.Horizon));
        p.Program.Set(p.Bottom, Rgb(sky.Bottom));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _material.Shader = p.Shader;
        _material.Maps[0].Texture.Id = Rlgl.GetTextureIdDefault();
        _uTexture = uint.MaxValue;
        Raylib.DrawMeshInstanced(dome.Parts[0][0], _material, &m, 1);
        _drawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // ---- meshes ---------------------------------------------------------------------------------

    private readonly record struct GroupKey(GpuMesh Gpu, int Part, string? Texture, Vector2 Offset, Vector2 Scale, EColor Emission, bool Unlit, bool Transparent);

    private sealed class DrawGroup
    {
        public GpuMesh Gpu = null!;
        public int Part;
        public string? Texture;
        public Vector2 Offset, Scale;
        public Vector3 Emission;
        public bool Unlit, Transparent;
        public Matrix4x4[] Instances = new Matrix4x4[8];
        /// <summary>Each instance's bounding ball (game frame), for the lights that reach it.</summary>
        public Vector4[] Balls = new Vector4[8];
        public int Count;
        public long LastFrame;
        /// <summary>The box round this frame's instances (game frame), for the lights that reach them.</summary>
        public Vector3 Min, Max;

        public void Add(in Matrix4x4 m, EColor tint, Vector3 center, float radius)
        {
            var r = new Vector3(radius);
            if (Count == 0) { Min = center - r; Max = center + r; }
            else { Min = Vector3.Min(Min, center - r); Max = Vector3.Max(Max, center + r); }
            if (Count == Instances.Length)
            {
                Array.Resize(ref Instances, Instances.Length * 2);
                Array.Resize(ref Balls, Instances.Length);
            }
            Balls[Count] = new Vector4(center, radius);
            ref var slot = ref Instances[Count++];
            slot = m;
            slot.M41 = tint.R; slot.M42 = tint.G; slot.M43 = tint.B; slot.M44 = tint.A;
        }

        /// <summary>
        /// Moves the instances that one of <paramref name="lights"/> reaches to the front; returns how many there
        /// are and, in <paramref name="reaching"/>, which of the lights reach them.
        /// </summary>
        public int PartitionLit(ReadOnlySpan<Vector4> reach, int lights, out int reaching)
        {
            reaching = 0;
            var lit = 0;
            for (var i = 0; i < Count; i++)
            {
                var b = Balls[i];
                var c = new Vector3(b.X, b.Y, b.Z);
                var m = 0;
                for (var l = 0; l < reach.Length; l++)
                {
                    if ((lights & (1 << l)) == 0) continue;
                    var r = reach[l];
                    var rr = r.W + b.W;
                    if (Vector3.DistanceSquared(new Vector3(r.X, r.Y, r.Z), c) <= rr * rr) m |= 1 << l;
                }
                if (m == 0) continue;
                reaching |= m;
                if (i != lit)
                {
                    (Instances[i], Instances[lit]) = (Instances[lit], Instances[i]);
                    (Balls[i], Balls[lit]) = (Balls[lit], Balls[i]);
                }
                lit++;
            }
            return lit;
        }
    }

    /// <summary>What a renderer needs from frame to frame: its GPU mesh, its model matrix and bounds, its groups.</summary>
    private sealed class RendererCache
    {
        public Engine.Rendering.Mesh? Mesh;
        public GpuMesh? Gpu;
        public int MeshVersion = -1;
        public int TransformVersion = -1;
        public Matrix4x4 Matrix;
        public Vector3 Center;
        public float Radius;
        public long Frame = -1;
        public DrawGroup?[] Groups = [];
        public EMaterial?[] GroupMaterial = [];
        public int[] GroupState = [];
        public bool[] GroupTransparent = [];
        public int MaterialsVersion = -1;
        /// <summary>The same renderer drawn with its coarse mesh.</summary>
        public RendererCache? Coarse;
    }

    private RendererCache? Prepare(MeshRenderer r)
    {
        var mesh = r.Mesh;
        if (mesh is null || mesh.TriangleCount == 0) return null;
        var cache = r.BackendCache as RendererCache;
        if (cache is null) r.BackendCache = cache = new RendererCache();
        // The coarse stand-in keeps a cache of its own, so switching levels back and forth rebuilds nothing.
        if (_quality.CoarseMeshes && r.CoarseMesh is { TriangleCount: > 0 } coarse)
        {
            mesh = coarse;
            cache = cache.Coarse ??= new RendererCache();
        }
        if (cache.Frame == _frame) return cache;
        cache.Frame = _frame;

        if (!ReferenceEquals(cache.Mesh, mesh) || cache.MeshVersion != mesh.Version || cache.Gpu is null)
        {
            cache.Mesh = mesh;
            cache.Gpu = _meshes.Get(mesh);
            cache.MeshVersion = mesh.Version;
            cache.TransformVersion = -1;
            var parts = cache.Gpu.Parts.Length;
            cache.Groups = new DrawGroup?[parts];
            cache.GroupMaterial = new EMaterial?[parts];
            cache.GroupState = new int[parts];
            cache.GroupTransparent = new bool[parts];
        }
        else if (cache.Gpu.Version != mesh.Version) cache.Gpu = _meshes.Get(mesh);

        var t = r.Transform;
        var version = t.Version;
        if (version != cache.TransformVersion)
        {
            cache.TransformVersion = version;
            var pos = t.Position;
            var rot = t.Rotation;
            var scale = t.LossyScale;
            Coords.ModelMatrix(pos, rot, scale, out cache.Matrix);
            cache.Center = pos + Vector3.Transform(mesh.BoundsCenter * scale, rot);
            var s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            cache.Radius = mesh.BoundsRadius * s;
        }
        return cache;
    }

    /// <summary>
    /// Returns the group for one sub-mesh. The remembered group is reused while material, its state
    /// version, its transparency and the renderer's material list are unchanged; otherwise the
    /// group is looked up by key or created.
    /// </summary>
    private DrawGroup GroupFor(RendererCache cache, MeshRenderer r, int part)
    {
        var mat = r.MaterialForSubMesh(part);
        var transparent = mat.IsTransparent;
        var g = cache.Groups[part];
        if (g is not null && ReferenceEquals(cache.GroupMaterial[part], mat) && cache.GroupState[part] == mat.StateVersion
            && cache.GroupTransparent[part] == transparent && cache.MaterialsVersion == r.MaterialsVersion)
            return g;

        var key = new GroupKey(cache.Gpu!, part, mat.MainTexture, mat.MainTextureOffset, mat.MainTextureScale, mat.Emission, mat.IsUnlit, transparent);
        if (!_groups.TryGetValue(key, out g))
        {
            g = new DrawGroup
            {
                Gpu = cache.Gpu!, Part = part, Texture = key.Texture, Offset = key.Offset, Scale = key.Scale,
                Emission = Rgb(key.Emission), Unlit = key.Unlit, Transparent = transparent,
            };
            _groups.Add(key, g);
        }
        cache.Groups[part] = g;
        cache.GroupMaterial[part] = mat;
        cache.GroupState[part] = mat.StateVersion;
        cache.GroupTransparent[part] = transparent;
        // One version covers all parts, so it is stored only at the last one. Storing it at part 0
        // would make the later parts look current and keep their old groups.
        if (part == cache.Groups.Length - 1) cache.MaterialsVersion = r.MaterialsVersion;
        return g;
    }

    private void CollectGroups(RenderWorld world, ECamera cam, Frustum frustum)
    {
        for (var i = 0; i < _active.Count; i++) _active[i].Count = 0;
        _active.Clear();
        var renderers = world.Renderers;
        var eye = cam.Transform.Position;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!cam.DrawsLayer(r.Owner.Layer)) continue;
            if (r.SmallProp && !_quality.DrawSmallProps) continue;
            // Far beyond its draw distance it is left out before its pose is even worked out.
            if (r.DrawDistance > 0f && System.Numerics.Vector3.DistanceSquared(r.Transform.Position, eye) > r.DrawDistance * r.DrawDistance) { _culled++; continue; }
            var cache = Prepare(r);
            if (cache is null) continue;
            if (!frustum.Intersects(cache.Center, cache.Radius)) { _culled++; continue; }
            var gpu = cache.Gpu!;
            for (var p = 0; p < gpu.Parts.Length; p++)
            {
                if (gpu.Parts[p].Length == 0) continue;
                var g = GroupFor(cache, r, p);
                if (g.Count == 0)
                {
                    _active.Add(g);
                    g.LastFrame = _frame;
                }
                g.Add(cache.Matrix, r.MaterialForSubMesh(p).Color, cache.Center, cache.Radius);
            }
        }
    }

    private void DrawGroups(bool transparent)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var g = _active[i];
            if (g.Transparent != transparent || g.Count == 0) continue;
            var tex = g.Texture is null || g.Gpu.Untextured ? 0u : LibraryTextureId(g.Texture);
            var features = ShaderFeatures.None;
            if (tex != 0) features |= ShaderFeatures.Textured;
            else tex = Rlgl.GetTextureIdDefault();
            if (g.Unlit) features |= ShaderFeatures.Unlit;
            if (_expFog) features |= ShaderFeatures.ExpFog;
            var lights = g.Unlit || _lightCount == 0 ? 0 : LightsReaching(g.Min, g.Max);
            if (lights == 0)
            {
                DrawRange(g, 0, g.Count, features, tex, 0);
                continue;
            }
            // A group's box can span the town (every tree, every lamp post): only the instances a lamp really
            // reaches pay for it per pixel, the rest go on the cheap path in a draw of their own.
            var lit = g.Count == 1 ? 1 : g.PartitionLit(_lightReach.AsSpan(0, _lightCount), lights, out lights);
            if (lit < g.Count) DrawRange(g, lit, g.Count - lit, features, tex, 0);
            if (lit > 0) DrawRange(g, 0, lit, features | ShaderFeatures.PointLights, tex, lights);
        }
    }

    private void DrawRange(DrawGroup g, int start, int count, ShaderFeatures features, uint tex, int lights)
    {
        var p = Use(features);
        var s = p.Program;
        if (lights != 0) SendLights(p, lights);
        if (tex != Rlgl.GetTextureIdDefault())
        {
            if (g.Offset != p.LastOffset) { s.Set(p.UvOffset, g.Offset); p.LastOffset = g.Offset; }
            if (g.Scale != p.LastScale) { s.Set(p.UvScale, g.Scale); p.LastScale = g.Scale; }
        }
        if (g.Emission != p.LastEmission) { s.Set(p.Emission, g.Emission); p.LastEmission = g.Emission; }
        _material.Shader = p.Shader;
        if (tex != _uTexture) { _material.Maps[0].Texture.Id = tex; _uTexture = tex; }
        var chunks = g.Gpu.Parts[g.Part];
        fixed (Matrix4x4* m = g.Instances)
            for (var c = 0; c < chunks.Length; c++)
            {
                Raylib.DrawMeshInstanced(chunks[c], _material, m + start, count);
                _triangles += (long)chunks[c].TriangleCount * count;
            }
        _drawCalls += chunks.Length;
        if (lights != 0) _litDraws += chunks.Length;
        _instances += count;
    }

    // ---- particles, lines, texts ---------------------------------------------------------------

    private void DrawEffects(GameRuntime rt, RenderWorld world, ECamera cam, Camera3D rlCam, Vector3 eye)
    {
        var any = world.ParticleSystems.Count > 0 || world.Lines.Count > 0 || world.Texts.Count > 0;
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        // Line quads and billboards have no fixed winding towards the viewer, so culling could
        // hide them.
        Rlgl.DisableBackfaceCulling();

        var lines = world.Lines;
        for (var i = 0; i < lines.Count; i++)
            if (cam.DrawsLayer(lines[i].Owner.Layer) && lines[i].PositionCount >= 2) DrawLine(lines[i], eye);

        var texts = world.Texts;
        for (var i = 0; i < texts.Count; i++)
            if (cam.DrawsLayer(texts[i].Owner.Layer) && texts[i].Text.Length > 0) DrawText(texts[i], rlCam);

        // Particles blend over everything and must not hide each other through the depth buffer.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var systems = world.ParticleSystems;
        for (var i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!cam.DrawsLayer(ps.Owner.Layer)) continue;
            foreach (ref readonly var p in ps.Particles)
            {
                if (p.Size <= 0f || p.Color.A <= 0f) continue;
                Raylib.DrawBillboard(rlCam, _particleTexture, Coords.ToRl(p.Position), p.Size, ToRl(p.Color));
            }
        }
        // The particles are still queued here, so they must go out before depth writing returns.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawLine(LineRenderer line, Vector3 eye)
    {
        var n = line.PositionCount;
        var segments = line.Loop ? n : n - 1;
        var half = line.Width * 0.5f;
        var tint = line.Color;
        var textured = false;
        var texture = 0u;
        if (line.Material is { MainTexture: { } name } m && TryGetLibraryTexture(name, out var tex))
        {
            tint = new EColor(tint.R * m.Color.R, tint.G * m.Color.G, tint.B * m.Color.B, tint.A * m.Color.A);
            texture = tex.Id;
            textured = true;
        }
        var c = ToRl(tint);
        Rlgl.Begin(DrawMode.Triangles);
        // After the begin (a begin in a new mode starts on the plain texture), and always: a begin in the same mode
        // would keep the last line's picture.
        Rlgl.SetTexture(textured ? texture : Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        float u0 = line.TextureU(0f), u1 = line.TextureU(1f);
        var along = 0f;
        for (var i = 0; i < segments; i++)
        {
            var a = Coords.ToRl(line.WorldPoint(i));
            var b = Coords.ToRl(line.WorldPoint((i + 1) % n));
            var dir = b - a;
            var length = dir.Length();
            if (length < 1e-5f) continue;
            dir /= length;
            var across = line.Alignment == LineAlignment.Ground ? Vector3.UnitY : eye - (a + b) * 0.5f;
            var side = Vector3.Cross(dir, across);
            if (side.LengthSquared() < 1e-10f) side = Vector3.Cross(dir, Vector3.UnitX);
            side = Vector3.Normalize(side) * half;
            // Extend each piece by half a width so corners do not show gaps.
            var a0 = a - dir * half; var b0 = b + dir * half;
            if (textured)
            {
                float va = line.TextureV(along - half), vb = line.TextureV(along + length + half);
                TexturedQuad(a0 - side, a0 + side, b0 + side, b0 - side, u0, u1, va, vb);
            }
            else Quad(a0 - side, a0 + side, b0 + side, b0 - side);
            along += length;
        }
        Rlgl.End();
        // Whatever draws triangles next must not inherit the picture.
        if (textured) Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
    }

    /// <summary>A quad whose first two corners sit at <paramref name="va"/> along the picture and the last two at <paramref name="vb"/>.</summary>
    private static void TexturedQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u0, float u1, float va, float vb)
    {
        // p0 and p3 lie on one edge of the ribbon, p1 and p2 on the other.
        Rlgl.TexCoord2f(u0, va); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.TexCoord2f(u1, va); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.TexCoord2f(u1, vb); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.TexCoord2f(u0, va); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.TexCoord2f(u1, vb); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.TexCoord2f(u0, vb); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
    }

    /// <summary>
    /// Two triangles sharing the edge p0 to p2; the corners must be given in order around the quad.
    /// </summary>
    private static void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        Rlgl.Vertex3f(p0.X, p0.Y, p0.Z); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.Vertex3f(p0.X, p0.Y, p0.Z); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
    }

    /// <summary>
    /// Draws the text as a billboard from a cached picture, which is rendered again only when the
    /// text's version changes.
    /// </summary>
    private void DrawText(Text3D text, Camera3D rlCam)
    {
        var cache = text.BackendCache as TextCache;
        if (cache is null)
        {
            text.BackendCache = cache = new TextCache();
            _textOwners.Add(text);
        }
        if (cache.Version != text.Version)
        {
            if (cache.Texture.Id != 0) Raylib.UnloadTexture(cache.Texture);
            // Rendered in white so that the colour can be applied as a tint when drawing. The 40
            // sets the sharpness of the picture; its size in the world comes from text.Size.
            var img = Raylib.ImageTextEx(Raylib.GetFontDefault(), text.Text, 40f, 4f, new RColor(255, 255, 255, 255));
            cache.Texture = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(cache.Texture, TextureFilter.Bilinear);
            cache.Version = text.Version;
        }
        // An upload that failed leaves id 0. The version is already stored, so it is not tried
        // again until the text changes.
        if (cache.Texture.Id == 0) return;
        Raylib.DrawBillboard(rlCam, cache.Texture, Coords.ToRl(text.Transform.Position), text.Size, ToRl(text.Color));
    }

    // ---- textures -------------------------------------------------------------------------------

    private GameRuntime? _textureRuntime;

    private uint LibraryTextureId(string name) => TryGetLibraryTexture(name, out var t) ? t.Id : 0u;

    /// <summary>
    /// Finds a picture by name and uploads it on first use or after a change. Returns false when
    /// there is no runtime, no such picture or no GPU texture. These textures are freed on
    /// replacement and in Dispose, not by Sweep.
    /// </summary>
    private bool TryGetLibraryTexture(string name, out Texture2D texture)
    {
        texture = default;
        var rt = _textureRuntime ?? GameRuntime.Current;
        if (rt is null || !TextureLibrary.Of(rt).TryGet(name, out var image)) return false;
        if (!_libraryTextures.TryGetValue(name, out var entry))
        {
            entry = new LibraryTexture();
            _libraryTextures.Add(name, entry);
        }
        if (!ReferenceEquals(entry.Image, image) || entry.Version != image.Version)
        {
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
            entry.Texture = Upload(image);
            entry.Image = image;
            entry.Version = image.Version;
        }
        texture = entry.Texture;
        return texture.Id != 0;
    }

    /// <summary>
    /// Copies RGBA pixels to the GPU. Pixels must hold width times height times 4 bytes, 16384 for
    /// a 64 by 64 image, because raylib reads that many from the pointer.
    /// </summary>
    private static Texture2D Upload(TextureImage image)
    {
        var bytes = image.Pixels;
        // UnloadImage frees this block with raylib's own allocator, so the pixels must sit in
        // memory from MemAlloc and not in the managed array.
        var data = Raylib.MemAlloc((uint)bytes.Length);
        fixed (byte* src = bytes) Buffer.MemoryCopy(src, data, bytes.Length, bytes.Length);
        var img = new Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureWrap(tex, image.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        Raylib.SetTextureFilter(tex, image.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        return tex;
    }

    /// <summary>
    /// Creates the GPU target when a camera first draws to it, with the size it has at that moment.
    /// Sweep frees it once the engine object is no longer alive.
    /// </summary>
    private RenderTexture2D GetTarget(RenderTexture target)
    {
        if (!_targets.TryGetValue(target, out var rt))
        {
            rt = Raylib.LoadRenderTexture(target.Width, target.Height);
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            _targets.Add(target, rt);
        }
        return rt;
    }

    /// <summary>
    /// The GPU texture of a render texture or of a library picture, by name, for the interface to show
    /// (a mini-map, a promo image). Render textures come out upside down: draw them with a negative source height.
    /// </summary>
    /// <summary>The GPU picture of a render texture a camera has drawn into (none before its first use).</summary>
    internal bool TryGetTarget(RenderTexture target, out Texture2D texture)
    {
        if (target.IsAlive && _targets.TryGetValue(target, out var rt)) { texture = rt.Texture; return true; }
        texture = default;
        return false;
    }

    /// <summary>
    /// The GPU texture of a render texture or of a library picture, by name, for the interface to show
    /// (a mini-map, a promo image). Render textures come out upside down: draw them with a negative source height.
    /// </summary>
    public bool TryGetTexture(string name, out Texture2D texture, out bool flippedVertically)
    {
        // Render textures are searched first, so one wins over a library picture of the same name.
        // Only those a camera has already drawn to are found here.
        foreach (var kv in _targets)
        {
            if (kv.Key.IsAlive && kv.Key.Name == name)
            {
                texture = kv.Value.Texture;
                flippedVertically = true;
                return true;
            }
        }
        flippedVertically = false;
        return TryGetLibraryTexture(name, out texture);
    }

    /// <summary>Binds picture lookups to a runtime other than the thread's current one.</summary>
    public void UseTexturesOf(GameRuntime rt) => _textureRuntime = rt;

    private void Sweep()
    {
        _meshes.Sweep();
        // Dead targets are gathered first and removed afterwards, so the dictionary is not changed
        // while it is being walked.
        _deadTargets.Clear();
        foreach (var kv in _targets)
            if (!kv.Key.IsAlive) _deadTargets.Add(kv.Key);
        foreach (var t in _deadTargets)
        {
            Raylib.UnloadRenderTexture(_targets[t]);
            _targets.Remove(t);
        }
        // Goes backwards because RemoveAt shifts the later entries down, which would make a
        // forward loop skip one.
        for (var i = _textOwners.Count - 1; i >= 0; i--)
        {
            var t = _textOwners[i];
            if (t.IsAlive) continue;
            if (t.BackendCache is TextCache c && c.Texture.Id != 0) Raylib.UnloadTexture(c.Texture);
            // Drops the reference to the freed texture, so it can be neither drawn nor unloaded
            // again through this text.
            t.BackendCache = null;
            _textOwners.RemoveAt(i);
        }
        // Groups nobody drew for a while go, so swapped-out materials do not pile up.
        List<GroupKey>? stale = null;
        // As sweeps come every 256 frames, an idle group goes after 601 to 856 frames without a
        // draw.
        foreach (var kv in _groups)
            if (_frame - kv.Value.LastFrame > 600) (stale ??= new()).Add(kv.Key);
        if (stale is not null)
            foreach (var k in stale) _groups.Remove(k);
    }

    // ---- helpers --------------------------------------------------------------------------------

    internal static RColor ToRl(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Limits to 0 to 255 and rounds to nearest: 0.5 becomes 128, and a bright value such as 1.7
    /// becomes 255 instead of wrapping round.
    /// </summary>
    private static byte ToByte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.Dispose();
        foreach (var t in _libraryTextures.Values) if (t.Texture.Id != 0) Raylib.UnloadTexture(t.Texture);
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        DisposeStill();
        foreach (var t in _textOwners) if (t.BackendCache is TextCache c && c.Texture.Id != 0) Raylib.UnloadTexture(c.Texture);
        if (_particleTexture.Id != 0) Raylib.UnloadTexture(_particleTexture);
        ReleaseSceneTarget();
        // The shaders and textures are freed here, so the material must not free them again.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
        _material.Maps[0].Texture.Id = Rlgl.GetTextureIdDefault();
        Raylib.UnloadMaterial(_material);
        _shaders.Dispose();
    }
}
