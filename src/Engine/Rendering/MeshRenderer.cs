using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's transform with a list of materials, one per sub-mesh (the last one repeats
/// when the list is shorter). <see cref="SharedMaterial"/> is the asset itself; <see cref="Material"/> hands
/// this renderer its own copy the first time it is used, so tinting one obstacle leaves the others alone.
/// </summary>
public sealed class MeshRenderer : Component
{
    private static readonly Material Fallback = new("Default", Color.White);

    private Material[] _materials = [Fallback];
    private bool[] _owned = [false];
    private Mesh? _mesh;

    internal int RegistryIndex = -1;
    /// <summary>Backend's per-renderer cache (GPU mesh, draw group, last matrix); the engine never reads it.</summary>
    internal object? BackendCache;

    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>
    /// The same shape with fewer facets, drawn instead of <see cref="Mesh"/> at a graphics level that asks for
    /// coarse meshes (the lowest): for many-faceted things seen everywhere, such as people. Null: always the mesh.
    /// </summary>
    public Mesh? CoarseMesh { get; set; }

    /// <summary>Whether this renderer would cast a shadow; stored for the game, the backend draws no shadows.</summary>
    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Small scenery (trees, lamp posts, benches) that the lowest graphics level leaves out; never gameplay.</summary>
    public bool SmallProp { get; set; }

    /// <summary>
    /// Metres from the camera beyond which it is not drawn (0: at any distance): small moving things far off
    /// (people, a car's lamps) would be specks that still cost their work every frame.
    /// </summary>
    public float DrawDistance { get; set; }

    /// <summary>Increases when the material list changes (not when a material's own settings do).</summary>
    public int MaterialsVersion { get; private set; }

    /// <summary>The first material asset. Setting it replaces slot 0 without copying.</summary>
    public Material SharedMaterial
    {
        get => _materials[0];
        set => SetSlot(0, value ?? throw new ArgumentNullException(nameof(value)), owned: false);
    }

    /// <summary>
    /// This renderer's own first material: the shared one is copied on first use, and later uses return the
    /// same copy. Setting it makes the given material this renderer's own.
    /// </summary>
    public Material Material
    {
        get => GetInstance(0);
        set => SetSlot(0, value ?? throw new ArgumentNullException(nameof(value)), owned: true);
    }

    /// <summary>A copy of the material list (assets as they are).</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])_materials.Clone();
        set => ReplaceAll(value, owned: false);
    }

    /// <summary>A copy of the material list with every slot made this renderer's own first.</summary>
    public Material[] Materials
    {
        get
        {
            for (var i = 0; i < _materials.Length; i++) GetInstance(i);
            return (Material[])_materials.Clone();
        }
        set => ReplaceAll(value, owned: true);
    }

    public int MaterialCount => _materials.Length;

    /// <summary>The material drawn on slot <paramref name="index"/> (no copy made).</summary>
    public Material GetSharedMaterial(int index) => _materials[index];

    /// <summary>The material the backend uses for sub-mesh <paramref name="subMesh"/>.</summary>
    public Material MaterialForSubMesh(int subMesh) => _materials[Math.Min(subMesh, _materials.Length - 1)];

    public void SetSharedMaterial(int index, Material material) => SetSlot(index, material, owned: false);

    /// <summary>True when slot <paramref name="index"/> holds this renderer's own copy rather than a shared asset.</summary>
    public bool OwnsMaterial(int index) => _owned[index];

    private Material GetInstance(int index)
    {
        if (!_owned[index])
        {
            _materials[index] = _materials[index].Clone();
            _owned[index] = true;
            MaterialsVersion++;
        }
        return _materials[index];
    }

    private void SetSlot(int index, Material material, bool owned)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (index >= _materials.Length)
        {
            var n = index + 1;
            var last = _materials[^1];
            var mats = new Material[n];
            var own = new bool[n];
            Array.Copy(_materials, mats, _materials.Length);
            Array.Copy(_owned, own, _owned.Length);
            for (var i = _materials.Length; i < n; i++) mats[i] = last;
            _materials = mats;
            _owned = own;
        }
        _materials[index] = material;
        _owned[index] = owned;
        MaterialsVersion++;
    }

    private void ReplaceAll(Material[] value, bool owned)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length == 0) throw new ArgumentException("A renderer needs at least one material.", nameof(value));
        foreach (var m in value) ArgumentNullException.ThrowIfNull(m);
        _materials = (Material[])value.Clone();
        _owned = new bool[value.Length];
        if (owned) Array.Fill(_owned, true);
        MaterialsVersion++;
    }

    protected override void OnActivated() => RenderWorld.Of(Runtime).Add(this);
    protected override void OnDeactivated() => RenderWorld.Of(Runtime).Remove(this);
}
