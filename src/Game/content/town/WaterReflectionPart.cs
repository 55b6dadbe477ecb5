using Engine.Core;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// The town's still waters (the river and the harbour, one plane) show the town mirrored: one reflection on the
/// first of them, shared by all.
/// </summary>
public static class WaterReflectionPart
{
    public static void Build(SceneObject city)
    {
        MirrorReflection? mirror = null;
        foreach (var r in city.GetAllInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!ReferenceEquals(r.SharedMaterial, TownMaterials.Water)) continue;
            var surface = r.Owner.Add<MirrorSurface>();
            surface.Strength = 0.55f;
            if (mirror is null)
            {
                mirror = r.Owner.Add<MirrorReflection>();
                mirror.oceanMaterial = TownMaterials.Water;
            }
            mirror.Surfaces.Add(surface);
        }
    }
}
