using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>What a draw needs from the world shader; each combination is its own small compiled program.</summary>
[Flags]
internal enum ShaderFeatures
{
    None = 0,
    /// <summary>Multiplies by the material's texture.</summary>
    Textured = 1,
    /// <summary>Adds point and spot lights per pixel (only for draws that one of them reaches).</summary>
    PointLights = 2,
    /// <summary>No lighting at all: colour, emission and fog.</summary>
    Unlit = 4,
    /// <summary>Exponential fog (per pixel); linear fog needs nothing extra.</summary>
    ExpFog = 8,
}

/// <summary>
/// The shader every mesh is drawn with, cut into variants so that each pixel pays only for what it shows.
/// <para>The light of the sun, the ambient sky-and-ground term and any extra directional lights is worked out
/// per vertex from the mesh's own normals (the town and the props are flat-shaded, so a face's vertices agree
/// and per-vertex light is exact); emission is folded in there too. Linear fog is the view depth mapped onto
/// 0..1 in the vertex shader, which interpolates exactly, so the common pixel does one clamp, one mix and
/// nothing else.</para>
/// <para>Point and spot lights (brake lamps, headlights, street lamps at night) are the one per-pixel cost, and
/// the renderer picks the <see cref="ShaderFeatures.PointLights"/> variant only for draws whose bounds a chosen
/// light reaches; everything else stays on the cheap path. The sky is its own program, drawn after the
/// opaque world at the far plane so it shades only the pixels where it shows.</para>
/// </summary>
internal sealed unsafe class WorldShader : IDisposable
{
    /// <summary>Point and spot lights chosen per camera (the nearest and strongest).</summary>
    public const int MaxLights = 8;
    /// <summary>Of those, how many one draw takes (the strongest that reach it).</summary>
    public const int MaxLightsPerDraw = 4;
    /// <summary>Directional lights besides the sun (per vertex).</summary>
    public const int MaxDirectional = 2;

    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int dirCount;
        uniform vec3 dirDir[2];
        uniform vec3 dirColor[2];
        uniform vec3 emission;
        uniform vec2 fogLinear;
        out vec4 vColor;
        out float vFog;
        #ifdef TEXTURED
        out vec2 vUV;
        #endif
        #ifdef POINT_LIGHTS
        out vec3 vWorld;
        flat out vec3 vNormal;
        out vec3 vLight;
        #endif
        void main()
        {
            mat4 m = instanceTransform;
            // The bottom row of an affine transform is (0, 0, 0, 1); it carries the object's tint instead.
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            vec4 base = vertexColor * tint;
            gl_Position = mvp * world;
            #ifdef EXP_FOG
            vFog = gl_Position.w;
            #else
            // Perspective w is the view depth: affine over a triangle, so this interpolates exactly.
            vFog = gl_Position.w * fogLinear.x + fogLinear.y;
            #endif
            #ifdef TEXTURED
            vUV = vertexTexCoord * uvScale + uvOffset;
            #endif
            #ifdef UNLIT
            vColor = vec4(base.rgb + emission, base.a);
            #else
            // Normals go through the cofactor of the model matrix: right under non-uniform scale, no inverse.
            vec3 c0 = m[0].xyz, c1 = m[1].xyz, c2 = m[2].xyz;
            vec3 x12 = cross(c1, c2);
            vec3 n = vertexNormal.x * x12 + vertexNormal.y * cross(c2, c0) + vertexNormal.z * cross(c0, c1);
            n = normalize(n * sign(dot(c0, x12)));
            vec3 light = ambient * (0.8 + 0.2 * n.y) + sunColor * max(dot(n, -sunDir), 0.0);
            for (int i = 0; i < dirCount; i++) light += dirColor[i] * max(dot(n, -dirDir[i]), 0.0);
            #ifdef POINT_LIGHTS
            vWorld = world.xyz;
            vNormal = n;
            vLight = light;
            vColor = base;
            #elif defined(TEXTURED)
            vColor = vec4(base.rgb * light, base.a);
            #else
            vColor = vec4(base.rgb * light + emission, base.a);
            #endif
            #endif
        }
        """;

    private const string FragmentSource = """
        in vec4 vColor;
        in float vFog;
        #ifdef TEXTURED
        in vec2 vUV;
        uniform sampler2D texture0;
        #endif
        #ifdef POINT_LIGHTS
        in vec3 vWorld;
        flat in vec3 vNormal;
        in vec3 vLight;
        uniform int lightCount;
        uniform vec4 lightPos[4];
        uniform vec4 lightColor[4];
        uniform vec4 lightSpot[4];
        #endif
        uniform vec3 emission;
        uniform vec3 fogColor;
        uniform vec2 fogExp;
        out vec4 finalColor;
        void main()
        {
            vec4 c = vColor;
            #ifdef TEXTURED
            c *= texture(texture0, vUV);
            #endif
            #ifdef POINT_LIGHTS
            vec3 light = vLight;
            for (int i = 0; i < lightCount; i++)
            {
                vec4 p = lightPos[i];
                vec3 d = p.xyz - vWorld;
                float range = lightColor[i].a;
                // Most of a lit mesh lies beyond the lamp's reach or outside its cone: those pixels stop here,
                // before the square root and the rest (a block of pixels that all stop skips the work).
                float dist2 = dot(d, d);
                if (dist2 >= range * range) continue;
                float dist = sqrt(dist2);
                vec3 l = d / max(dist, 1e-4);
                float fall = 1.0 - dist / range;
                fall *= fall;
                if (p.w > 1.5)
                {
                    float cosAngle = dot(-l, lightSpot[i].xyz);
                    if (cosAngle <= lightSpot[i].w) continue;
                    fall *= smoothstep(lightSpot[i].w, mix(lightSpot[i].w, 1.0, 0.25), cosAngle);
                }
                light += lightColor[i].rgb * fall * (0.35 + 0.65 * max(dot(vNormal, l), 0.0));
            }
            c.rgb = c.rgb * light + emission;
            #elif defined(TEXTURED)
            c.rgb += emission;
            #endif
            #ifdef EXP_FOG
            float e = fogExp.x * vFog;
            float f = 1.0 - exp(-(fogExp.y > 0.5 ? e * e : e));
            #else
            float f = clamp(vFog, 0.0, 1.0);
            #endif
            finalColor = vec4(mix(c.rgb, fogColor, f), c.a);
        }
        """;

    private const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        out vec3 vDir;
        void main()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            vDir = world.xyz - viewPos;
            gl_Position = mvp * world;
            // On the far plane: behind everything, and drawn only where nothing else was.
            gl_Position.z = gl_Position.w;
        }
        """;

    private const string SkyFragment = """
        #version 330
        in vec3 vDir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        out vec4 finalColor;
        void main()
        {
            float h = vDir.y * inversesqrt(dot(vDir, vDir));
            vec3 sky = h >= 0.0 ? mix(skyHorizon, skyTop, sqrt(h)) : mix(skyHorizon, skyBottom, sqrt(-h));
            finalColor = vec4(sky, 1.0);
        }
        """;

    private readonly WorldProgram?[] _variants = new WorldProgram?[16];

    public WorldShader()
    {
        Sky = new SkyProgram(Compile(SkyVertex, SkyFragment, "sky"));
        // The everyday variant is compiled up front, so a broken driver fails at start and not mid-game.
        Get(ShaderFeatures.None);
    }

    public SkyProgram Sky { get; }

    public WorldProgram Get(ShaderFeatures features)
    {
        if (features.HasFlag(ShaderFeatures.Unlit)) features &= ~ShaderFeatures.PointLights;
        return _variants[(int)features] ??= new WorldProgram(Build(features), features);
    }

    private static Shader Build(ShaderFeatures f)
    {
        var defines = "#version 330\n"
            + (f.HasFlag(ShaderFeatures.Textured) ? "#define TEXTURED\n" : "")
            + (f.HasFlag(ShaderFeatures.PointLights) ? "#define POINT_LIGHTS\n" : "")
            + (f.HasFlag(ShaderFeatures.Unlit) ? "#define UNLIT\n" : "")
            + (f.HasFlag(ShaderFeatures.ExpFog) ? "#define EXP_FOG\n" : "");
        return Compile(defines + VertexSource, defines + FragmentSource, f.ToString());
    }

    private static Shader Compile(string vertex, string fragment, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The world shader ({name}) did not compile; see the raylib log above.");
        // Instanced draws read the model matrix from this attribute.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        return shader;
    }

    public void Dispose()
    {
        foreach (var v in _variants) v?.Dispose();
        Array.Clear(_variants);
        Sky.Dispose();
    }
}

/// <summary>One compiled program and the uniform values last sent to it, so runs of similar draws send nothing.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    public Shader Shader;

    public ShaderProgram(Shader shader) => Shader = shader;

    public int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void Set(int loc, int value) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Int); }
    public void Set(int loc, float value) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Float); }
    public void Set(int loc, Vector2 value) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec2); }
    public void Set(int loc, Vector3 value) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec3); }

    public void Set(int loc, ReadOnlySpan<Vector4> values)
    {
        if (loc < 0 || values.Length == 0) return;
        fixed (Vector4* p = values) Raylib.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec4, values.Length);
    }

    public void Set(int loc, ReadOnlySpan<Vector3> values)
    {
        if (loc < 0 || values.Length == 0) return;
        fixed (Vector3* p = values) Raylib.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec3, values.Length);
    }

    /// <summary>
    /// Clearing the field sets the id to 0, which makes a second call do nothing. Call it before
    /// the window closes, since the program belongs to that graphics context.
    /// </summary>
    public void Dispose()
    {
        if (Shader.Id != 0) Raylib.UnloadShader(Shader);
        Shader = default;
    }
}

internal sealed class WorldProgram : IDisposable
{
    public readonly ShaderProgram Program;
    public readonly ShaderFeatures Features;
    public readonly int Ambient, SunDir, SunColor, DirCount, DirDir, DirColor, Emission, FogLinear, FogExp, FogColor,
        UvOffset, UvScale, LightCount, LightPos, LightColor, LightSpot;

    /// <summary>The camera pass whose frame values this program holds.</summary>
    public long Pass = -1;
    public Vector2 LastOffset, LastScale;
    public Vector3 LastEmission;
    /// <summary>Which of the camera's chosen lights were last sent (a bit per light).</summary>
    public int LastLights;

    public WorldProgram(Shader shader, ShaderFeatures features)
    {
        Program = new ShaderProgram(shader);
        Features = features;
        var p = Program;
        Ambient = p.Loc("ambient"); SunDir = p.Loc("sunDir"); SunColor = p.Loc("sunColor");
        DirCount = p.Loc("dirCount"); DirDir = p.Loc("dirDir"); DirColor = p.Loc("dirColor");
        Emission = p.Loc("emission"); FogLinear = p.Loc("fogLinear"); FogExp = p.Loc("fogExp"); FogColor = p.Loc("fogColor");
        UvOffset = p.Loc("uvOffset"); UvScale = p.Loc("uvScale");
        LightCount = p.Loc("lightCount"); LightPos = p.Loc("lightPos"); LightColor = p.Loc("lightColor"); LightSpot = p.Loc("lightSpot");
        ResetGroupValues();
    }

    public Shader Shader => Program.Shader;

    public void ResetGroupValues()
    {
        LastOffset = LastScale = new Vector2(float.NaN);
        LastEmission = new Vector3(float.NaN);
        LastLights = -1;
    }

    public void Dispose() => Program.Dispose();
}

internal sealed class SkyProgram : IDisposable
{
    public readonly ShaderProgram Program;
    public readonly int ViewPos, Top, Horizon, Bottom;

    public SkyProgram(Shader shader)
    {
        Program = new ShaderProgram(shader);
        ViewPos = Program.Loc("viewPos");
        Top = Program.Loc("skyTop"); Horizon = Program.Loc("skyHorizon"); Bottom = Program.Loc("skyBottom");
    }

    public Shader Shader => Program.Shader;

    public void Dispose() => Program.Dispose();
}
