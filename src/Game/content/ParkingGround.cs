/*
 * Builds the walled parking ground as one mesh plus four wall colliders, all positioned from
 * Centre, and returns it inactive. StartPose gives the place where RoamLevel puts the bus in mode
 * 1.
 */
using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>The closed parking ground of parking mode, inside the gameplay scene and far from the town.</summary>
public static class ParkingGround
{
    public static readonly Vector3 Centre = new(6000f, 0f, 0f);
    public const float HalfSize = 130f;

    /// <summary>
    /// 15 in from the low-Z wall: z = -130 + 15 = -115 at x = 6000, with no turn.
    /// </summary>
    public static Pose StartPose => new(Centre + new Vector3(0, 0, -HalfSize + 15f), 0f);

    public static SceneObject Build()
    {
        var env = SceneObject.Create("ParkingEnv");
        env.SetActive(false);
        var mb = new MeshBuilder();
        // The layers are stacked to avoid flicker: grass tops out at 0, asphalt at 0.02 + 0.05 =
        // 0.07, and the lines span 0.08 to 0.10. The grass reaches 30 beyond the asphalt on each
        // side.
        mb.AddBox(Centre + new Vector3(0, -0.05f, 0), new Vector3(HalfSize * 2 + 60, 0.1f, HalfSize * 2 + 60), CityBuilder.Grass);
        mb.AddBox(Centre + new Vector3(0, 0.02f, 0), new Vector3(HalfSize * 2, 0.1f, HalfSize * 2), CityBuilder.AsphaltDark);
        // Each level paints its own bay and lines; the ground only marks its edge.
        mb.AddBox(Centre + new Vector3(0, 0.09f, HalfSize - 3f), new Vector3(HalfSize * 2 - 6f, 0.02f, 0.2f), CityBuilder.LaneYellow);
        mb.AddBox(Centre + new Vector3(0, 0.09f, -HalfSize + 3f), new Vector3(HalfSize * 2 - 6f, 0.02f, 0.2f), CityBuilder.LaneYellow);
        mb.AddBox(Centre + new Vector3(HalfSize - 3f, 0.09f, 0), new Vector3(0.2f, 0.02f, HalfSize * 2 - 6f), CityBuilder.LaneYellow);
        mb.AddBox(Centre + new Vector3(-HalfSize + 3f, 0.09f, 0), new Vector3(0.2f, 0.02f, HalfSize * 2 - 6f), CityBuilder.LaneYellow);
        var walls = SceneObject.Create("Walls", env);
        foreach (var (pos, size) in new[]
        {
            (new Vector3(0, 0.6f, HalfSize), new Vector3(HalfSize * 2, 1.2f, 0.6f)),
            (new Vector3(0, 0.6f, -HalfSize), new Vector3(HalfSize * 2, 1.2f, 0.6f)),
            (new Vector3(HalfSize, 0.6f, 0), new Vector3(0.6f, 1.2f, HalfSize * 2)),
            (new Vector3(-HalfSize, 0.6f, 0), new Vector3(0.6f, 1.2f, HalfSize * 2)),
        })
        {
            // The wall's look goes into the shared mesh and its collision into a separate object,
            // so both must use the same position and size. At 1.2 high and centred at 0.6, it
            // stands on y = 0.
            mb.AddBox(Centre + pos, size, new Color(0.85f, 0.75f, 0.2f));
            var w = SceneObject.Create("Wall", walls);
            w.Transform.Position = Centre + pos;
            w.Add<BoxCollider>().Size = size;
        }
        var view = SceneObject.Create("Ground", env);
        // The vertices already include Centre, so this object stays at the origin; moving it there
        // too would apply the offset twice.
        var r = view.Add<MeshRenderer>();
        r.Mesh = mb.Build("ParkingGround");
        // Shared with the town's roads, so a change to this material shows here as well.
        r.SharedMaterial = TownMaterials.Road;
        return env;
    }
}
