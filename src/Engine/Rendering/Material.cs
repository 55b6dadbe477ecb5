using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, an optional texture with offset and scale per texture slot ("_MainTex" is the
/// main one), named floats and colours, and emission. A material is a shared asset: every renderer that uses
/// it changes with it. <see cref="MeshRenderer.Material"/> gives a renderer its own copy instead.
/// </summary>
public sealed class Material
{
    public const string MainTex = "_MainTex";
    public const string SkyTopColor = "_SkyTop";
    public const string SkyHorizonColor = "_SkyHorizon";
    public const string SkyBottomColor = "_SkyBottom";

    /// <summary>Shader names the window backend draws unlit (no light, no shading).</summary>
    public const string UnlitShader = "Unlit";
    public const string DefaultShader = "Diffuse";

    private readonly Dictionary<string, TextureSlot> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    private string _shader = DefaultShader;
    private Color _emission = Color.Black;
    private bool _transparent;

    private struct TextureSlot
    {
        public string? Texture;
        public Vector2 Offset;
        public Vector2 Scale;
    }

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public Material(string name) : this(name, Color.White) { }

    public string Name { get; set; }

    /// <summary>Multiplies the mesh's vertex colours. Values above 1 are kept (they saturate when drawn).</summary>
    public Color Color { get; set; }

    /// <summary>
    /// Increases on every change that is not the colour (texture, offsets, shader, emission...). The backend
    /// groups draws by these settings and regroups only when this moves; colours travel per draw.
    /// </summary>
    public int StateVersion { get; private set; }

    public string Shader
    {
        get => _shader;
        set { if (_shader != value) { _shader = value; StateVersion++; } }
    }

    public bool IsUnlit => _shader.Contains(UnlitShader, StringComparison.OrdinalIgnoreCase);

    /// <summary>Level-of-detail cap some water shaders read; stored only.</summary>
    public int MaxLod { get; set; } = 600;

    /// <summary>Drawn after solid surfaces, blended; also on when the colour's alpha is below 1.</summary>
    public bool Transparent
    {
        get => _transparent;
        set { if (_transparent != value) { _transparent = value; StateVersion++; } }
    }

    public bool IsTransparent => _transparent || Color.A < 0.999f;

    /// <summary>Light the surface gives off by itself, added after lighting (lamps, headlights, signals).</summary>
    public Color Emission
    {
        get => _emission;
        set { if (_emission != value) { _emission = value; StateVersion++; } }
    }

    // ---- textures ----------------------------------------------------------------------------------

    /// <summary>The texture name of "_MainTex" (a name in the <see cref="TextureLibrary"/>), or null.</summary>
    public string? MainTexture
    {
        get => GetTexture(MainTex);
        set => SetTexture(MainTex, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTex);
        set => SetTextureOffset(MainTex, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTex);
        set => SetTextureScale(MainTex, value);
    }

    public void SetTexture(string property, string? texture)
    {
        var slot = Slot(property);
        if (slot.Texture == texture) return;
        slot.Texture = texture;
        _textures[property] = slot;
        StateVersion++;
    }

    public string? GetTexture(string property) => _textures.TryGetValue(property, out var s) ? s.Texture : null;

    public void SetTextureOffset(string property, Vector2 offset)
    {
        var slot = Slot(property);
        if (slot.Offset == offset) return;
        slot.Offset = offset;
        _textures[property] = slot;
        StateVersion++;
    }

    public Vector2 GetTextureOffset(string property) => _textures.TryGetValue(property, out var s) ? s.Offset : Vector2.Zero;

    public void SetTextureScale(string property, Vector2 scale)
    {
        var slot = Slot(property);
        if (slot.Scale == scale) return;
        slot.Scale = scale;
        _textures[property] = slot;
        StateVersion++;
    }

    public Vector2 GetTextureScale(string property) => _textures.TryGetValue(property, out var s) ? s.Scale : Vector2.One;

    private TextureSlot Slot(string property)
        => _textures.TryGetValue(property, out var s) ? s : new TextureSlot { Scale = Vector2.One };

    // ---- named values --------------------------------------------------------------------------------

    public void SetFloat(string property, float value)
    {
        if (_floats.TryGetValue(property, out var old) && old == value) return;
        _floats[property] = value;
        StateVersion++;
    }

    /// <summary>The named float, or 0 when it was never set.</summary>
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;

    public void SetColor(string property, Color value)
    {
        if (_colors.TryGetValue(property, out var old) && old == value) return;
        _colors[property] = value;
        StateVersion++;
    }

    public Color GetColor(string property) => _colors.TryGetValue(property, out var v) ? v : Color.White;

    public bool TryGetColor(string property, out Color value) => _colors.TryGetValue(property, out value);

    public void SetMatrix(string property, Matrix4x4 value)
    {
        _matrices[property] = value;
        StateVersion++;
    }

    public Matrix4x4 GetMatrix(string property) => _matrices.TryGetValue(property, out var v) ? v : Matrix4x4.Identity;

    public bool HasProperty(string property)
        => _floats.ContainsKey(property) || _colors.ContainsKey(property) || _textures.ContainsKey(property) || _matrices.ContainsKey(property);

    /// <summary>A separate copy with the same settings; the name gets the usual " (Instance)" mark.</summary>
    public Material Clone()
    {
        var m = new Material(Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? Name : Name + " (Instance)", Color)
        {
            _shader = _shader,
            _emission = _emission,
            _transparent = _transparent,
            MaxLod = MaxLod,
        };
        foreach (var kv in _textures) m._textures[kv.Key] = kv.Value;
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        foreach (var kv in _matrices) m._matrices[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => Name;
}
