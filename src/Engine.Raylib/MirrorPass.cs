using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Lays each mirror surface's reflection over the top face of its mesh (after the transparent water, before the
/// rain): one quad per surface, textured by projecting its own clip position onto the mirror camera's picture,
/// with a slight ripple. Views that draw into a texture (the mirror itself) and maps from above are left out.
/// </summary>
public sealed class MirrorPass : IRenderPass, IDisposable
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

    public void Draw(in RenderPassContext context)
    {
        var cam = context.Camera;
        if (cam.Orthographic || context.ToTexture) return;
        var surfaces = context.Runtime.GetService<MirrorSurfaces>();
        if (surfaces is null || surfaces.Items.Count == 0) return;
        var began = false;
        var time = (float)context.Runtime.Clock.TimePrecise;
        for (var i = 0; i < surfaces.Items.Count; i++)
        {
            var m = surfaces.Items[i];
            if (m.Reflection is not { IsAlive: true } picture || m.Strength <= 0f) continue;
            if (!m.IsActiveAndEnabled || !cam.DrawsLayer(m.Owner.Layer)) continue;
            if (!_renderer.TryGetTarget(picture, out var texture)) continue;
            if (!began)
            {
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Raylib.BeginShaderMode(_shader);
                Raylib.SetShaderValue(_shader, _timeLoc, time, ShaderUniformDataType.Float);
                began = true;
            }
            Raylib.SetShaderValue(_shader, _rippleLoc, m.Ripple, ShaderUniformDataType.Float);
            DrawTop(m, texture);
        }
        if (!began) return;
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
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
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
