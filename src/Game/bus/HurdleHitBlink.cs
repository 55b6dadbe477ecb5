using Engine.Core;
using Engine.Rendering;

namespace BusGame;

/// <summary>
/// A hit obstacle blinks: its mesh takes the hit material (or, on a mesh of several materials, one slot does)
/// and its tint alternates between the hit colour and white on real time for as long as the obstacle is there.
/// </summary>
public sealed class HurdleHitBlink : Behaviour
{
    /// <summary>Blink as soon as the object is switched on (obstacles that warn from the start).</summary>
    public bool BlinkonEnable;
    public MeshRenderer? Hit_Mesh;
    public Material? HitMaterial;
    public Color HitMatColor = new(1f, 0.2f, 0.15f);
    public Color NormalMatColor = Color.White;
    public bool isMeshMultiMat;
    public int HitMatIndex;
    public Material[] mats = [];
    /// <summary>Real seconds each phase of the blink lasts.</summary>
    public float blink_t_factor = 0.15f;
    public string shaderHit = Material.DefaultShader;

    private Material? _tinted;

    protected override void OnActivated()
    {
        if (BlinkonEnable) TriggerHitBlink();
    }

    public void TriggerHitBlink()
    {
        ChangeMaterialTo_HitMat();
        StopSequence(nameof(BlinkIt));
        StartSequence(nameof(BlinkIt));
    }

    public void ChangeMaterialTo_HitMat()
    {
        shaderHit = Material.DefaultShader;
        if (HitMaterial is not null) HitMatColor = HitMaterial.Color;
        NormalMatColor = Color.White;
        if (Hit_Mesh is null) return;
        if (isMeshMultiMat && HitMaterial is not null)
        {
            mats = Hit_Mesh.Materials;
            var slot = Math.Clamp(HitMatIndex, 0, mats.Length - 1);
            // This obstacle's own copy, so the blink leaves every other obstacle using the material alone.
            mats[slot] = HitMaterial.Clone();
            Hit_Mesh.Materials = mats;
            _tinted = mats[slot];
        }
        else
        {
            _tinted = Hit_Mesh.Material;
            _tinted.Shader = shaderHit;
            _tinted.Color = HitMatColor;
        }
    }

    public IEnumerable<Wait> BlinkIt()
    {
        while (true)
        {
            if (_tinted is not null) _tinted.Color = HitMatColor;
            yield return Wait.ForRealSeconds(blink_t_factor);
            if (_tinted is not null) _tinted.Color = NormalMatColor;
            yield return Wait.ForRealSeconds(blink_t_factor);
        }
    }

    /// <summary>Set-up: the mesh of the first child.</summary>
    public void Get_MeshFromChildIndex_0()
    {
        if (Transform.ChildCount > 0) Hit_Mesh = Transform.GetChild(0).Owner.Get<MeshRenderer>();
    }

    /// <summary>Set-up: the mesh of the object itself.</summary>
    public void Get_MeshFromObject() => Hit_Mesh = Get<MeshRenderer>();
}
