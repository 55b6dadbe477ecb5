using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Lays each mirror surface's reflection over the top face of its mesh (after the transparent water, before the
/// rain): one quad per surface, textured by projecting its own clip position onto the mirror camera's picture,
/// with a slight ripple. Views that draw into a texture (the mirror itself) and maps from above are left out.
/// <para>It also keeps the mirror's view from being drawn for nothing: the quads are drawn inside an occlusion
/// query, and while none of a picture's water passed the depth test in the last frame (hidden behind the
/// buildings, though inside the view) its camera is not drawn; when the water comes back into sight it shows
/// its own colour for that one frame. A drawn view covers and culls to the part of the picture its water spans
/// on the screen, since the water samples the picture where it stands.</para>
/// </summary>
public sealed class MirrorPass : IRenderPass, ITextureViewPolicy, IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 vClip;
        out vec2 vWorld;
        out vec4 vColor;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            vClip = gl_Position;
            vWorld = vertexPosition.xz;
            vColor = vertexColor;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 vClip;
        in vec2 vWorld;
        in vec4 vColor;
        uniform sampler2D texture0;
        uniform float time;
        uniform float ripple;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = vClip.xy / vClip.w * 0.5 + 0.5;
            uv += ripple * vec2(sin(vWorld.y * 0.35 + time * 1.7), cos(vWorld.x * 0.3 + time * 1.3));
            vec3 reflected = texture(texture0, clamp(uv, 0.001, 0.999)).rgb;
            finalColor = vec4(reflected * vColor.rgb, vColor.a);
        }
        """;

    private readonly RaylibRenderer _renderer;
    private Shader _shader;
    private readonly int _timeLoc, _rippleLoc;

    private MirrorPass(RaylibRenderer renderer)
    {
        _renderer = renderer;
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The mirror shader did not compile; see the raylib log above.");
        _timeLoc = Raylib.GetShaderLocation(_shader, "time");
        _rippleLoc = Raylib.GetShaderLocation(_shader, "ripple");
    }

    public RenderStage Stage => RenderStage.AfterTransparent;

    public static MirrorPass AddTo(RaylibRenderer renderer)
    {
        var pass = new MirrorPass(renderer);
        renderer.AddPass(pass);
        return pass;
    }

    /// <summary>What is known of one mirror picture: whether its water was seen, and when its view last drew.</summary>
    private sealed class Picture
    {
        public RenderTexture Texture = null!;
        public uint Query;
        public bool Pending;
        public bool Seen = true;
        public long Drawn = -1;
        public long Used;
    }

    private readonly List<Picture> _pictures = new();
    private MirrorSurfaces? _surfaces;

    public void Draw(in RenderPassContext context)
    {
        var cam = context.Camera;
        if (cam.Orthographic || context.ToTexture) return;
        var surfaces = _surfaces = context.Runtime.GetService<MirrorSurfaces>();
        if (surfaces is null || surfaces.Items.Count == 0) return;
        var time = (float)context.Runtime.Clock.TimePrecise;
        var frame = _renderer.FrameNumber;
        var queries = GlQueries.Available;
        for (var i = 0; i < surfaces.Items.Count; i++)
        {
            var first = surfaces.Items[i];
            if (!Shows(first, cam) || FirstIndexOf(surfaces, first.Reflection!, cam) != i) continue;
            var picture = PictureOf(first.Reflection!);
            picture.Used = frame;
            Poll(picture);
            // Shown only when its view drew this frame (or, on a level that takes a picture every other frame, the
            // last one): an older picture was taken from somewhere else.
            Texture2D texture = default;
            var fresh = picture.Drawn >= 0 && frame - picture.Drawn < Interval && _renderer.TryGetTarget(picture.Texture, out texture);
            var asking = queries && !picture.Pending;
            if (!fresh && !asking) continue;
            if (asking)
            {
                if (picture.Query == 0) picture.Query = GlQueries.Create();
                GlQueries.Begin(picture.Query);
            }
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            if (fresh)
            {
                Raylib.BeginShaderMode(_shader);
                Raylib.SetShaderValue(_shader, _timeLoc, time, ShaderUniformDataType.Float);
            }
            else Rlgl.ColorMask(false, false, false, false);
            for (var j = i; j < surfaces.Items.Count; j++)
            {
                var m = surfaces.Items[j];
                if (!ReferenceEquals(m.Reflection, picture.Texture) || !Shows(m, cam)) continue;
                if (fresh) Raylib.SetShaderValue(_shader, _rippleLoc, m.Ripple, ShaderUniformDataType.Float);
                DrawTop(m, texture);
            }
            if (fresh) Raylib.EndShaderMode();
            else Rlgl.ColorMask(true, true, true, true);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            if (asking)
            {
                GlQueries.End();
                picture.Pending = true;
            }
        }
        Forget(frame);
    }

    private int Interval => Math.Max(1, _renderer.Quality.MirrorInterval);

    private static bool Shows(MirrorSurface m, Engine.Rendering.Camera cam)
        => m.Reflection is { IsAlive: true } && m.Strength > 0f && m.IsActiveAndEnabled && cam.DrawsLayer(m.Owner.Layer);

    private static int FirstIndexOf(MirrorSurfaces surfaces, RenderTexture picture, Engine.Rendering.Camera cam)
    {
        for (var i = 0; i < surfaces.Items.Count; i++)
            if (ReferenceEquals(surfaces.Items[i].Reflection, picture) && Shows(surfaces.Items[i], cam)) return i;
        return -1;
    }

    private Picture PictureOf(RenderTexture texture)
    {
        for (var i = 0; i < _pictures.Count; i++)
            if (ReferenceEquals(_pictures[i].Texture, texture)) return _pictures[i];
        var p = new Picture { Texture = texture };
        _pictures.Add(p);
        return p;
    }

    /// <summary>Takes in the answer of the picture's last query once the GPU has it.</summary>
    private static void Poll(Picture p)
    {
        if (!p.Pending) return;
        if (GlQueries.Result(p.Query) is not { } seen) return;
        p.Seen = seen;
        p.Pending = false;
    }

    /// <summary>Pictures no surface showed for a while (a released mirror) are let go with their queries.</summary>
    private void Forget(long frame)
    {
        for (var i = _pictures.Count - 1; i >= 0; i--)
        {
            if (frame - _pictures[i].Used < 120 && _pictures[i].Texture.IsAlive) continue;
            GlQueries.Delete(_pictures[i].Query);
            _pictures.RemoveAt(i);
        }
    }

    public bool PrepareView(Engine.Rendering.Camera camera, in Matrix4x4 viewProjection, out Vector4 area)
    {
        area = new Vector4(-1f, -1f, 1f, 1f);
        var target = camera.TargetTexture;
        var surfaces = _surfaces;
        if (target is null || surfaces is null) return true;
        Picture? picture = null;
        for (var i = 0; i < _pictures.Count; i++)
            if (ReferenceEquals(_pictures[i].Texture, target)) picture = _pictures[i];
        if (picture is not null)
        {
            Poll(picture);
            if (!picture.Seen) return false;
            // A level that takes a new picture every other frame shows the last one in between.
            if (picture.Drawn >= 0 && _renderer.FrameNumber - picture.Drawn < Interval) return false;
        }
        var any = false;
        var box = MirrorMath.EmptyArea;
        for (var i = 0; i < surfaces.Items.Count; i++)
        {
            var m = surfaces.Items[i];
            if (!ReferenceEquals(m.Reflection, target) || !m.IsActiveAndEnabled || m.Strength <= 0f) continue;
            any = true;
            TopOnScreen(m, viewProjection, ref box);
        }
        // Not a mirror's picture: no say in it.
        if (!any) return true;
        // The ripple moves the lookup a little (in picture fractions; twice that in clip units), and the
        // picture is filtered: a margin keeps the edge of the water from reading outside what was drawn.
        const float margin = 0.03f;
        area = new Vector4(MathF.Max(-1f, box.X - margin), MathF.Max(-1f, box.Y - margin), MathF.Min(1f, box.Z + margin), MathF.Min(1f, box.W + margin));
        if (area.X >= area.Z || area.Y >= area.W) return false;
        if (picture is not null) picture.Drawn = _renderer.FrameNumber;
        else PictureOf(target).Drawn = _renderer.FrameNumber;
        return true;
    }

    /// <summary>Grows <paramref name="box"/> by the part of the surface's top face in front of the eye.</summary>
    private static void TopOnScreen(MirrorSurface m, in Matrix4x4 viewProjection, ref Vector4 box)
    {
        var t = m.Transform;
        Span<Vector3> corners =
        [
            t.TransformPoint(new Vector3(-0.5f, 0.5f, -0.5f)), t.TransformPoint(new Vector3(0.5f, 0.5f, -0.5f)),
            t.TransformPoint(new Vector3(0.5f, 0.5f, 0.5f)), t.TransformPoint(new Vector3(-0.5f, 0.5f, 0.5f)),
        ];
        MirrorMath.GrowScreenArea(corners, viewProjection, ref box);
    }

    private static void DrawTop(MirrorSurface m, Texture2D texture)
    {
        var t = m.Transform;
        var c = RaylibRenderer.ToRl(m.Tint);
        var a = (byte)(255 * Math.Clamp(m.Strength, 0f, 1f));
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, a);
        Corner(t.TransformPoint(new Vector3(-0.5f, 0.5f, -0.5f)));
        Corner(t.TransformPoint(new Vector3(0.5f, 0.5f, -0.5f)));
        Corner(t.TransformPoint(new Vector3(0.5f, 0.5f, 0.5f)));
        Corner(t.TransformPoint(new Vector3(-0.5f, 0.5f, 0.5f)));
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector3 game)
    {
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(game.X, game.Y + 0.005f, -game.Z);
    }

    public void Dispose()
    {
        foreach (var p in _pictures) GlQueries.Delete(p.Query);
        _pictures.Clear();
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
