/*
 * Compiles the vertex and fragment programs, looks up their uniform locations once, and gives
 * drawing code typed Set calls to fill them. The vertex stage places and tints each instance; the
 * fragment stage either paints sky and stops, or applies texture, light, emission and fog in that
 * order. Uniforms keep their values between draws, so a caller must reset whatever the next draw
 * should not inherit. Construction and disposal both need the raylib window's graphics context to
 * be alive.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The one shader every mesh is drawn with: instanced transforms carrying a tint, flat shading from screen
/// derivatives (so non-uniform scale and merged meshes need no normals), ambient plus the sun plus a few
/// other lights, emission, an optional texture with offset and scale, distance fog, and a sky mode that
/// paints the gradient dome.
/// </summary>
internal sealed unsafe class WorldShader : IDisposable
{
    /// <summary>
    /// Matches the literal array size 4 of lightPos, lightColor and lightSpot in the fragment
    /// source, so change them together. The shader does not clamp lightCount; callers must keep it
    /// within this limit.
    /// </summary>
    public const int MaxLights = 4;

    /// <summary>
    /// mvp is applied to a position already in world space, so it must hold only view and
    /// projection. The bottom row is restored before the multiply because a tint left there would
    /// corrupt the position's w. Texture coordinates are scaled first and then shifted: 0.5 with
    /// scale 2 and offset 0.25 becomes 1.25.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        out vec3 fragWorld;
        out vec4 fragColor;
        out vec2 fragUV;
        void main()
        {
            mat4 m = instanceTransform;
            // The bottom row of an affine transform is (0, 0, 0, 1); it carries the object's tint instead.
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragColor = vertexColor * tint;
            fragUV = vertexTexCoord * uvScale + uvOffset;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The sky branch returns early, so light and fog never touch it. Normals come from
    /// neighbouring pixels' positions, which gives each triangle one flat shade. Light falloff is
    /// squared: at distance 5 with range 10 it is 0.25. Surfaces facing away from a point or spot
    /// light still get 35% of it. Emission is added after lighting, so it glows in the dark, but
    /// before fog, so distance still hides it. Fog leaves alpha unchanged.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragWorld;
        in vec4 fragColor;
        in vec2 fragUV;
        uniform sampler2D texture0;
        uniform int useTexture;
        uniform int unlit;
        uniform int skyMode;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int lightCount;
        uniform vec4 lightPos[4];
        uniform vec4 lightColor[4];
        uniform vec4 lightSpot[4];
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main()
        {
            if (skyMode == 1)
            {
                float h = normalize(fragWorld - viewPos).y;
                vec3 sky = h >= 0.0 ? mix(skyHorizon, skyTop, pow(h, 0.6)) : mix(skyHorizon, skyBottom, pow(-h, 0.5));
                finalColor = vec4(sky, 1.0);
                return;
            }
            vec4 base = fragColor;
            if (useTexture == 1) base *= texture(texture0, fragUV);
            vec3 rgb = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(cross(dFdx(fragWorld), dFdy(fragWorld)));
                vec3 light = ambient * (0.8 + 0.2 * n.y) + sunColor * max(dot(n, -sunDir), 0.0);
                for (int i = 0; i < lightCount; i++)
                {
                    vec4 p = lightPos[i];
                    vec3 c = lightColor[i].rgb;
                    if (p.w < 0.5)
                    {
                        light += c * max(dot(n, -p.xyz), 0.0);
                        continue;
                    }
                    vec3 d = p.xyz - fragWorld;
                    float dist = length(d);
                    vec3 l = d / max(dist, 1e-4);
                    float range = max(lightColor[i].a, 1e-3);
                    float fall = clamp(1.0 - dist / range, 0.0, 1.0);
                    fall *= fall;
                    if (p.w > 1.5)
                    {
                        float cosAngle = dot(-l, lightSpot[i].xyz);
                        fall *= smoothstep(lightSpot[i].w, mix(lightSpot[i].w, 1.0, 0.25), cosAngle);
                    }
                    light += c * fall * (0.35 + 0.65 * max(dot(n, l), 0.0));
                }
                rgb = rgb * light;
            }
            rgb += emission;
            if (fogMode != 0)
            {
                float dist = distance(viewPos, fragWorld);
                float f;
                if (fogMode == 1) f = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 1e-3), 0.0, 1.0);
                else if (fogMode == 2) f = 1.0 - exp(-fogParams.z * dist);
                else { float e = fogParams.z * dist; f = 1.0 - exp(-e * e); }
                rgb = mix(rgb, fogColor, f);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>
    /// A struct holding the program id and a pointer to its location table. Copies refer to the
    /// same program, so a copy kept past Dispose is stale.
    /// </summary>
    public Shader Shader;
    /// <summary>
    /// Packing rules: LightPos.w below 0.5 means xyz is the direction the light travels, 1 a point
    /// light's position, and above 1.5 a spot. LightColor.a is the range. LightSpot holds the aim
    /// direction, which should be unit length, and the cosine of the outer edge; with 0.8 the beam
    /// is full from 0.85. FogParams is start, end and density: mode 1 uses the first two, other
    /// non-zero modes the third.
    /// </summary>
    public readonly int UseTexture, Unlit, SkyMode, SkyTop, SkyHorizon, SkyBottom, Ambient, SunDir, SunColor,
        LightCount, LightPos, LightColor, LightSpot, Emission, ViewPos, FogMode, FogColor, FogParams, UvOffset, UvScale;

    public WorldShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // raylib can return its default shader instead of failing, so both ids are checked;
        // otherwise meshes would be drawn without any of these effects.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The world shader did not compile; see the raylib log above.");
        // Instanced draws read the model matrix from this attribute.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        // Lookups read the Shader field, so they have to come after the load and the check.
        UseTexture = Loc("useTexture"); Unlit = Loc("unlit"); SkyMode = Loc("skyMode");
        SkyTop = Loc("skyTop"); SkyHorizon = Loc("skyHorizon"); SkyBottom = Loc("skyBottom");
        Ambient = Loc("ambient"); SunDir = Loc("sunDir"); SunColor = Loc("sunColor");
        LightCount = Loc("lightCount"); LightPos = Loc("lightPos"); LightColor = Loc("lightColor"); LightSpot = Loc("lightSpot");
        Emission = Loc("emission"); ViewPos = Loc("viewPos");
        FogMode = Loc("fogMode"); FogColor = Loc("fogColor"); FogParams = Loc("fogParams");
        UvOffset = Loc("uvOffset"); UvScale = Loc("uvScale");
    }

    /// <summary>
    /// The name must match the GLSL spelling exactly. An unknown or optimised-out uniform yields
    /// -1, and setting that location has no effect.
    /// </summary>
    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>
    /// The C# argument type picks the overload and must match the GLSL type: the switches and
    /// lightCount are int uniforms, so pass 1 and not 1f.
    /// </summary>
    public void Set(int loc, int value) => Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Int);
    public void Set(int loc, float value) => Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Float);
    public void Set(int loc, Vector2 value) => Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec2);
    public void Set(int loc, Vector3 value) => Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Uploads from array element 0 onwards and leaves later elements at their old values, so
    /// LightCount must be set to match.
    /// </summary>
    public void Set(int loc, ReadOnlySpan<Vector4> values)
    {
        // An empty span would pin to a null pointer, so nothing is sent and the earlier values
        // stay.
        if (values.Length == 0) return;
        fixed (Vector4* p = values) Raylib.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec4, values.Length);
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
