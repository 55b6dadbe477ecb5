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
                // The flat streets would show as a sliver at the bank; below High the mirror spares the street
                // furniture, the traffic and the people too.
                mirror.m_ReflectLayers = ~(1 << CityBuilder.StreetsLayer);
                mirror.LeftOutBelowHigh = (1 << CityBuilder.StreetFurnitureLayer) | (1 << TrafficVehicles.Layer) | (1 << PedestrianPart.PedestrianLayer);
            }
            mirror.Surfaces.Add(surface);
        }
    }
}
