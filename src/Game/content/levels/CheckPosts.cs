using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// Police check posts on a carriageway, in post space (the bus drives towards +z, +x is its kerb side, x 0 the
/// centre line): striped barricades close the far side of the road and stand on the kerb, so the lane the bus
/// drives in stays open between them; cones taper in before them, a patrol car is parked on the pavement and
/// officers watch from beside it. The barricades count as hits; the officers are the level's guards.
/// </summary>
public static class CheckPosts
{
    /// <summary>How wide the gap left for the bus is, metres, and where its centre lies right of the centre line.</summary>
    public static (float Gap, float Centre) LaneGap(float halfWidth) => halfWidth > 6f ? (5.4f, 2.6f) : (4.6f, 2.5f);

    /// <summary>Builds a post at <paramref name="pose"/> on a road <paramref name="halfWidth"/> metres wide each side; its officers go to <paramref name="guards"/>.</summary>
    public static SceneObject Build(string name, SceneObject parent, Pose pose, float halfWidth, List<SceneObject> guards)
    {
        var root = SceneObject.Create(name, parent);
        root.Transform.SetPositionAndRotation(pose.Position, LevelKit.Yaw(pose.Yaw));
        var (gap, centre) = LaneGap(halfWidth);
        var inner = centre - gap / 2;
        var outer = centre + gap / 2;
        var barrier = ContactProps.SizeOf(ContactPropKind.Barrier).X;

        // Two staggered rows of barricades: one across the far side of the road up to the lane, one on the kerb.
        foreach (var z in new[] { 0f, 9f })
        {
            for (var x = inner - barrier / 2; x > -halfWidth - barrier / 2; x -= barrier + 0.15f)
                Put(ContactProps.Template(ContactPropKind.Barrier), root, new Vector3(x, 0, z), 0f);
            Put(ContactProps.Template(ContactPropKind.Barrier), root, new Vector3(outer + barrier / 2, 0, z + 4.5f), 0f);
        }
        // Cones taper in along both sides of the lane before the post.
        for (var k = 1; k <= 4; k++)
        {
            Put(ContactProps.Template(ContactPropKind.Cone), root, new Vector3(inner - 0.2f - 0.6f * (4 - k), 0, -4f * k), 0f);
        }

        var car = SceneObject.Create("PatrolCar", root);
        car.Transform.SetLocalPose(new Vector3(halfWidth + 2.6f, 0, 4f), LevelKit.Yaw(-10f));
        var r = car.Add<MeshRenderer>();
        r.Mesh = BusContactsPart.PoliceCarMesh.Value;
        r.SharedMaterial = BusContactsPart.PoliceMaterial;

        // The post's name over the patrol car, read by the bus coming up to it.
        var sign = SceneObject.Create("PostSign", root);
        sign.Transform.SetLocalPose(new Vector3(halfWidth + 2.6f, 3.2f, 4f), LevelKit.Yaw(180f));
        var text = sign.Add<Text3D>();
        text.Text = "POLICE CHECK";
        text.Size = 0.8f;
        text.Color = new Color(1f, 0.92f, 0.3f);

        foreach (var (x, z, yaw) in new[] { (halfWidth + 1.4f, 0.5f, -90f), (halfWidth + 1.8f, 8f, -120f) })
        {
            var officer = PassengerFigures.Build("Guard", BusContactsPart.OfficerLook, root.Transform, PassengerFigures.WaverController);
            officer.Transform.SetLocalPose(new Vector3(x, 0, z), LevelKit.Yaw(yaw));
            guards.Add(officer);
        }
        return root;
    }

    private static void Put(Template template, SceneObject root, Vector3 local, float yaw)
    {
        var o = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, root.Transform);
        o.Transform.SetLocalPose(local, LevelKit.Yaw(yaw));
    }
}
