using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Core.Color;
using EMaterial = Engine.Rendering.Material;
using ECamera = Engine.Rendering.Camera;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>Counts of the last frame's 3D pass.</summary>
public readonly record struct RenderStats(int Cameras, int DrawCalls, int Instances, int Culled, int GpuMeshes, int Uploads);

/// <summary>
/// Draws a runtime's <see cref="RenderWorld"/> with raylib: every active camera in drawing order, each mesh
/// renderer as one instance of a draw group (same GPU mesh, same texture and settings), so thousands of
/// renderers cost a handful of draw calls; then particles, lines and 3D texts. It reads engine state and
/// changes none of it.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IDisposable
{
    private readonly WorldShader _shader;
    private Raylib_cs.Material _material;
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
    private readonly Texture2D _particleTexture;
    private long _frame;
    private int _drawCalls, _instances, _culled, _cameras;
    private bool _disposed;

    // Uniform values last sent, so a run of similar groups sends nothing.
    private int _uUseTexture = -1, _uUnlit = -1;
    private Vector2 _uOffset = new(float.NaN), _uScale = new(float.NaN);
    private Vector3 _uEmission = new(float.NaN);
    private uint _uTexture = uint.MaxValue;

    private sealed class LibraryTexture
    {
        public TextureImage? Image;
        public int Version;
        public Texture2D Texture;
    }

    private sealed class TextCache
    {
        public int Version = -1;
        public Texture2D Texture;
    }

    /// <summary>Opens the GPU side; needs an open window.</summary>
    public RaylibRenderer()
    {
        _shader = new WorldShader();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        var img = Raylib.GenImageGradientRadial(32, 32, 0.25f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
    }

    public RenderStats LastStats { get; private set; }

    /// <summary>Colour of the screen before any camera draws, where no camera clears.</summary>
    public EColor NoCameraColor { get; set; } = EColor.Black;

    // ---- the frame ------------------------------------------------------------------------------

    /// <summary>Draws every active camera of <paramref name="rt"/>. Call between BeginDrawing and the swap.</summary>
    public void Draw(GameRuntime rt)
    {
        _frame++;
        _drawCalls = _instances = _culled = _cameras = 0;
        var world = RenderWorld.Of(rt);
        var settings = RenderSettings.Of(rt);
        var screen = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var cameras = world.CamerasInDrawOrder;

        var still = rt.GetService<ScreenStill>();
        if (still is { Showing: true }) DrawStill(rt, world, settings, still, screen);
        else if (!FirstScreenCameraClearsAll(cameras)) Raylib.ClearBackground(ToRl(NoCameraColor));

        var drewScreen = false;
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsActiveAndEnabled) continue;
            DrawCamera(rt, world, settings, cam, screen);
            drewScreen |= IsFullScreenView(cam);
        }
        if (drewScreen) RememberScreenCameras(cameras);

        // Back to the plain screen for the interface.
        BackToScreen(screen);

        if ((_frame & 255) == 0) Sweep();
        LastStats = new RenderStats(_cameras, _drawCalls, _instances, _culled, _meshes.Count, _meshes.UploadCount);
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
        _cameras++;

        if (into is { } still) Raylib.BeginTextureMode(still);
        else if (target is not null) Raylib.BeginTextureMode(GetTarget(target));

        int x = (int)rect.X, y = (int)rect.Y, w = (int)rect.Z, h = (int)rect.W;
        Rlgl.Viewport(x, y, w, h);
        Rlgl.Scissor(x, y, w, h);
        Rlgl.EnableScissorTest();

        var aspect = cam.Aspect > 0f ? cam.Aspect : rect.Z / rect.W;
        var near = MathF.Max(cam.NearClip, 1e-3f);
        var far = MathF.Max(cam.FarClip, near + 0.01f);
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
        Matrix4x4 projection;
        if (cam.Orthographic)
        {
            var hh = cam.OrthographicSize;
            projection = Raymath.MatrixOrtho(-hh * aspect, hh * aspect, -hh, hh, near, far);
        }
        else projection = Raymath.MatrixPerspective(Math.Clamp(cam.FieldOfView, 0.01f, 179f) * GameMath.Deg2Rad, aspect, near, far);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(eye, eye + fwd, up));
        Rlgl.EnableDepthTest();

        var rlCam = new Camera3D(eye, eye + fwd, up, cam.FieldOfView,
            cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);

        SetFrameUniforms(settings, world, cam, eye, far, sky);

        if (cam.ClearMode == ClearMode.Skybox && !cam.Orthographic) DrawSky(eye, near, far);

        CollectGroups(world, cam, new Frustum(cam.ViewMatrix * cam.ProjectionMatrix(aspect)));
        DrawGroups(transparent: false);
        Rlgl.DisableDepthMask();
        DrawGroups(transparent: true);
        Rlgl.EnableDepthMask();

        DrawEffects(rt, world, cam, rlCam, eye);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        if (into is not null || target is not null) Raylib.EndTextureMode();
    }

    private void SetFrameUniforms(RenderSettings settings, RenderWorld world, ECamera cam, Vector3 eye, float far, SkyGradient sky)
    {
        var s = _shader;
        s.Set(s.ViewPos, eye);
        s.Set(s.Ambient, Rgb(settings.AmbientColor));
        s.Set(s.SunDir, Vector3.Normalize(Coords.ToRl(settings.SunDirection)));
        s.Set(s.SunColor, Rgb(settings.EffectiveSunLight));
        s.Set(s.SkyTop, Rgb(sky.Top));
        s.Set(s.SkyHorizon, Rgb(sky.Horizon));
        s.Set(s.SkyBottom, Rgb(sky.Bottom));
        var (fogStart, fogEnd) = settings.FogRange(far);
        s.Set(s.FogMode, cam.DrawsFog ? (int)settings.Fog : 0);
        s.Set(s.FogColor, Rgb(settings.FogColor));
        s.Set(s.FogParams, new Vector3(fogStart, fogEnd, settings.FogDensity));
        s.Set(s.SkyMode, 0);

        // The sun is separate; of the other lights the strongest few near the camera count.
        var count = 0;
        var camPos = cam.Transform.Position;
        var lights = world.Lights;
        for (var li = 0; li < lights.Count; li++)
        {
            var l = lights[li];
            if (ReferenceEquals(l, settings.Sun) || l.Intensity <= 0f) continue;
            if (!cam.DrawsLayer(l.Owner.Layer)) continue;
            float score;
            if (l.Kind == LightKind.Directional) score = 1e9f + l.Intensity;
            else
            {
                var d = Vector3.Distance(l.Transform.Position, camPos);
                if (d - l.Range > far) continue;
                score = l.Intensity * l.Range / (1f + d);
            }
            int slot;
            if (count < WorldShader.MaxLights) slot = count++;
            else
            {
                slot = WeakestSlot(count);
                if (_lightScore[slot] >= score) continue;
            }
            _lightScore[slot] = score;
            var c = l.Color * l.Intensity;
            if (l.Kind == LightKind.Directional)
            {
                _lightPos[slot] = new Vector4(Vector3.Normalize(Coords.ToRl(l.Transform.Forward)), 0f);
                _lightColor[slot] = new Vector4(c.R, c.G, c.B, 0f);
                _lightSpot[slot] = default;
            }
            else
            {
                _lightPos[slot] = new Vector4(Coords.ToRl(l.Transform.Position), l.Kind == LightKind.Spot ? 2f : 1f);
                _lightColor[slot] = new Vector4(c.R, c.G, c.B, MathF.Max(l.Range, 0.01f));
                var half = Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * GameMath.Deg2Rad;
                _lightSpot[slot] = new Vector4(Vector3.Normalize(Coords.ToRl(l.Transform.Forward)), MathF.Cos(half));
            }
        }
        s.Set(s.LightCount, count);
        if (count > 0)
        {
            s.Set(s.LightPos, _lightPos.AsSpan(0, count));
            s.Set(s.LightColor, _lightColor.AsSpan(0, count));
            s.Set(s.LightSpot, _lightSpot.AsSpan(0, count));
        }
        ResetGroupUniforms();
    }

    private int WeakestSlot(int count)
    {
        var worst = 0;
        for (var i = 1; i < count; i++)
            if (_lightScore[i] < _lightScore[worst]) worst = i;
        return worst;
    }

    private void ResetGroupUniforms()
    {
        _uUseTexture = -1; _uUnlit = -1;
        _uOffset = new Vector2(float.NaN); _uScale = new Vector2(float.NaN);
        _uEmission = new Vector3(float.NaN);
        _uTexture = uint.MaxValue;
    }

    private void DrawSky(Vector3 eye, float near, float far)
    {
        var dome = _meshes.Get(Engine.Rendering.Mesh.Sphere);
        // Any radius inside the clip range will do: depth is neither tested nor written for the sky.
        var radius = Math.Clamp(far * 0.5f, near * 4f, far * 0.9f);
        Coords.ModelMatrix(new Vector3(eye.X, eye.Y, -eye.Z), Quaternion.Identity, new Vector3(radius * 2f), out var m);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _shader.Set(_shader.SkyMode, 1);
        _material.Maps[0].Texture.Id = Rlgl.GetTextureIdDefault();
        Raylib.DrawMeshInstanced(dome.Parts[0][0], _material, &m, 1);
        _drawCalls++;
        _shader.Set(_shader.SkyMode, 0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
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
        public int Count;
        public long LastFrame;

        public void Add(in Matrix4x4 m, EColor tint)
        {
            if (Count == Instances.Length) Array.Resize(ref Instances, Instances.Length * 2);
            ref var slot = ref Instances[Count++];
            slot = m;
            slot.M41 = tint.R; slot.M42 = tint.G; slot.M43 = tint.B; slot.M44 = tint.A;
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
    }

    private RendererCache? Prepare(MeshRenderer r)
    {
        var mesh = r.Mesh;
        if (mesh is null || mesh.TriangleCount == 0) return null;
        var cache = r.BackendCache as RendererCache;
        if (cache is null) r.BackendCache = cache = new RendererCache();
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
        if (part == cache.Groups.Length - 1) cache.MaterialsVersion = r.MaterialsVersion;
        return g;
    }

    private void CollectGroups(RenderWorld world, ECamera cam, Frustum frustum)
    {
        for (var i = 0; i < _active.Count; i++) _active[i].Count = 0;
        _active.Clear();
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!cam.DrawsLayer(r.Owner.Layer)) continue;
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
                g.Add(cache.Matrix, r.MaterialForSubMesh(p).Color);
            }
        }
    }

    private void DrawGroups(bool transparent)
    {
        var s = _shader;
        for (var i = 0; i < _active.Count; i++)
        {
            var g = _active[i];
            if (g.Transparent != transparent || g.Count == 0) continue;
            var tex = g.Texture is null ? 0u : LibraryTextureId(g.Texture);
            var useTexture = tex != 0 ? 1 : 0;
            if (tex == 0) tex = Rlgl.GetTextureIdDefault();
            if (useTexture != _uUseTexture) { s.Set(s.UseTexture, useTexture); _uUseTexture = useTexture; }
            var unlit = g.Unlit ? 1 : 0;
            if (unlit != _uUnlit) { s.Set(s.Unlit, unlit); _uUnlit = unlit; }
            if (g.Offset != _uOffset) { s.Set(s.UvOffset, g.Offset); _uOffset = g.Offset; }
            if (g.Scale != _uScale) { s.Set(s.UvScale, g.Scale); _uScale = g.Scale; }
            if (g.Emission != _uEmission) { s.Set(s.Emission, g.Emission); _uEmission = g.Emission; }
            if (tex != _uTexture) { _material.Maps[0].Texture.Id = tex; _uTexture = tex; }
            var chunks = g.Gpu.Parts[g.Part];
            fixed (Matrix4x4* m = g.Instances)
                for (var c = 0; c < chunks.Length; c++)
                    Raylib.DrawMeshInstanced(chunks[c], _material, m, g.Count);
            _drawCalls += chunks.Length;
            _instances += g.Count;
        }
    }

    // ---- particles, lines, texts ---------------------------------------------------------------

    private void DrawEffects(GameRuntime rt, RenderWorld world, ECamera cam, Camera3D rlCam, Vector3 eye)
    {
        var any = world.ParticleSystems.Count > 0 || world.Lines.Count > 0 || world.Texts.Count > 0;
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawLine(LineRenderer line, Vector3 eye)
    {
        var n = line.PositionCount;
        var segments = line.Loop ? n : n - 1;
        var half = line.Width * 0.5f;
        var c = ToRl(line.Color);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var i = 0; i < segments; i++)
        {
            var a = Coords.ToRl(line.WorldPoint(i));
            var b = Coords.ToRl(line.WorldPoint((i + 1) % n));
            var dir = b - a;
            if (dir.LengthSquared() < 1e-10f) continue;
            dir = Vector3.Normalize(dir);
            var across = line.Alignment == LineAlignment.Ground ? Vector3.UnitY : eye - (a + b) * 0.5f;
            var side = Vector3.Cross(dir, across);
            if (side.LengthSquared() < 1e-10f) side = Vector3.Cross(dir, Vector3.UnitX);
            side = Vector3.Normalize(side) * half;
            // Extend each piece by half a width so corners do not show gaps.
            var a0 = a - dir * half; var b0 = b + dir * half;
            Quad(a0 - side, a0 + side, b0 + side, b0 - side);
        }
        Rlgl.End();
    }

    private static void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        Rlgl.Vertex3f(p0.X, p0.Y, p0.Z); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.Vertex3f(p0.X, p0.Y, p0.Z); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
    }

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
            var img = Raylib.ImageTextEx(Raylib.GetFontDefault(), text.Text, 40f, 4f, new RColor(255, 255, 255, 255));
            cache.Texture = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(cache.Texture, TextureFilter.Bilinear);
            cache.Version = text.Version;
        }
        if (cache.Texture.Id == 0) return;
        Raylib.DrawBillboard(rlCam, cache.Texture, Coords.ToRl(text.Transform.Position), text.Size, ToRl(text.Color));
    }

    // ---- textures -------------------------------------------------------------------------------

    private GameRuntime? _textureRuntime;

    private uint LibraryTextureId(string name) => TryGetLibraryTexture(name, out var t) ? t.Id : 0u;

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

    private static Texture2D Upload(TextureImage image)
    {
        var bytes = image.Pixels;
        var data = Raylib.MemAlloc((uint)bytes.Length);
        fixed (byte* src = bytes) Buffer.MemoryCopy(src, data, bytes.Length, bytes.Length);
        var img = new Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureWrap(tex, image.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        Raylib.SetTextureFilter(tex, image.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        return tex;
    }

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
    public bool TryGetTexture(string name, out Texture2D texture, out bool flippedVertically)
    {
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
        _deadTargets.Clear();
        foreach (var kv in _targets)
            if (!kv.Key.IsAlive) _deadTargets.Add(kv.Key);
        foreach (var t in _deadTargets)
        {
            Raylib.UnloadRenderTexture(_targets[t]);
            _targets.Remove(t);
        }
        for (var i = _textOwners.Count - 1; i >= 0; i--)
        {
            var t = _textOwners[i];
            if (t.IsAlive) continue;
            if (t.BackendCache is TextCache c && c.Texture.Id != 0) Raylib.UnloadTexture(c.Texture);
            t.BackendCache = null;
            _textOwners.RemoveAt(i);
        }
        // Groups nobody drew for a while go, so swapped-out materials do not pile up.
        List<GroupKey>? stale = null;
        foreach (var kv in _groups)
            if (_frame - kv.Value.LastFrame > 600) (stale ??= new()).Add(kv.Key);
        if (stale is not null)
            foreach (var k in stale) _groups.Remove(k);
    }

    // ---- helpers --------------------------------------------------------------------------------

    internal static RColor ToRl(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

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
        // The shader and textures are freed here, so the material must not free them again.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
        _material.Maps[0].Texture.Id = Rlgl.GetTextureIdDefault();
        Raylib.UnloadMaterial(_material);
        _shader.Dispose();
    }
}
