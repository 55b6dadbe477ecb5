using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace BusGame;

/// <summary>Scrolls a material's main texture with the game clock (so it stands still while the game is paused).</summary>
public sealed class TextureOffsetAnimator : Behaviour
{
    public float scrollSpeedX = 0.5f;
    public float scrollSpeedY = 0.5f;
    public Material? useMaterial;
    public Material? rend;

    private double _started = double.NaN;

    protected override void OnFirstFrame()
    {
        rend = useMaterial ?? Get<MeshRenderer>()?.Material;
        _started = Runtime.Clock.TimePrecise;
    }

    protected override void OnFrame()
    {
        if (rend is null || double.IsNaN(_started)) return;
        var t = (float)(Runtime.Clock.TimePrecise - _started);
        rend.SetTextureOffset(Material.MainTex, new Vector2(t * scrollSpeedX, t * scrollSpeedY));
    }
}

/// <summary>When switched on, gives the first two materials the first two textures.</summary>
public sealed class TextureChnage : Behaviour
{
    public List<string> textures = new();
    public List<Material> materials = new();

    protected override void OnActivated()
    {
        for (var i = 0; i < 2 && i < textures.Count && i < materials.Count; i++)
            materials[i].SetTexture(Material.MainTex, textures[i]);
    }
}

/// <summary>Starts its particle system before its first frame.</summary>
public sealed class Particle_play : Behaviour
{
    public ParticleSystem? ps;

    protected override void OnFirstFrame()
    {
        ps ??= Get<ParticleSystem>();
        ps?.Play();
    }
}

/// <summary>A shine that turns about its own z axis, 100 degrees a second.</summary>
public sealed class rotateshine : Behaviour
{
    public const float DegreesPerSecond = 100f;

    protected override void OnFrame() => Transform.Rotate(Vector3.UnitZ, DegreesPerSecond * Runtime.Clock.DeltaTime);
}

/// <summary>Spins about the vertical, 100 degrees a second, keeping its tilt (x and z) as it was at the start.</summary>
public sealed class Rotate : Behaviour
{
    public const float DegreesPerSecond = 100f;
    public Vector3 euler;

    protected override void OnFirstFrame() => euler = Transform.Euler;

    protected override void OnFrame()
    {
        euler.Y += DegreesPerSecond * Runtime.Clock.DeltaTime;
        Transform.Euler = euler;
    }
}

/// <summary>
/// The bus windows' look from outside or from the driver's seat: swaps the glass material, in its slot on a mesh
/// with several materials.
/// </summary>
public sealed class GlassMatChanger : Behaviour
{
    public Material? Glass_Inside;
    public Material? Glass_Outside;
    public MeshRenderer? Glass_Mesh;
    public bool isMeshMultiMat;
    public int GlassIndex;

    /// <summary>Which look the windows have now (the last of the two operations called).</summary>
    public bool Inside { get; private set; }

    protected override void OnFirstFrame() => ChangeGlassTo_Outside();

    public void ChangeGlassTo_Outside()
    {
        Inside = false;
        Set(Glass_Outside);
    }

    public void ChangeGlassTo_Inside()
    {
        Inside = true;
        Set(Glass_Inside);
    }

    private void Set(Material? glass)
    {
        if (Glass_Mesh is null || glass is null) return;
        if (!isMeshMultiMat)
        {
            Glass_Mesh.SharedMaterial = glass;
            return;
        }
        var list = Glass_Mesh.SharedMaterials;
        if (GlassIndex < 0 || GlassIndex >= list.Length) return;
        list[GlassIndex] = glass;
        Glass_Mesh.SharedMaterials = list;
    }
}
