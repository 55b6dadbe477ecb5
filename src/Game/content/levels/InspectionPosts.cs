using System.Numerics;
using BusGame.Content.Town;
using Engine.Animation;
using Engine.Core;
using Engine.Kits.Waypoints;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// Inspection posts: a police check post (barricades, patrol car, guards) with a barrier arm across the lane
/// the bus drives in. The bus driving up to the arm is stopped and set at the post, two inspectors walk round
/// it while a camera watches, and then the arm rises. In post space the bus drives towards +z and +x is its
/// kerb side; the arm stands at z 0.
/// </summary>
public static class InspectionPosts
{
    public const float InspectionSeconds = 6f;
    /// <summary>How far before the arm the bus's nose is set down.</summary>
    public const float NoseGap = 1.5f;

    public static BarrierTrigger Build(string name, SceneObject parent, Pose pose, float halfWidth, List<SceneObject> guards)
    {
        var (gap, centre) = CheckPosts.LaneGap(halfWidth);
        var root = CheckPosts.Build(name, parent, pose.Moved(0f, 6f), halfWidth, guards);
        // The post proper: the arm and its trigger, 6 m before the barricades.
        var post = SceneObject.Create("InspectionPost", root);
        post.Transform.SetLocalPose(new Vector3(0, 0, -6f), Quaternion.Identity);

        var trigger = LevelKit.Volume("BarrierTrigger", post, new Vector3(centre, 0, -3.5f), new Vector3(gap, 3f, 3f));
        var barrier = trigger.Add<BarrierTrigger>();
        barrier.InspectBarrier = true;

        // The arm on a post at the kerb, swinging up out of the lane; the trigger's animator works it.
        var mb = new MeshBuilder();
        var kerbX = gap / 2 + 0.4f;
        mb.AddBox(new Vector3(kerbX, 0.7f, 3.5f), new Vector3(0.45f, 1.4f, 0.45f), LevelKit.GatePost);
        var frame = SceneObject.Create("ArmPost", trigger);
        var fr = frame.Add<MeshRenderer>();
        fr.Mesh = mb.Build(name + "ArmPost");
        fr.SharedMaterial = LevelKit.GateMaterial;
        var pivot = SceneObject.Create("Arm", trigger);
        pivot.Transform.LocalPosition = new Vector3(kerbX, 1.15f, 3.5f);
        var arm = new MeshBuilder();
        var length = gap + 0.4f;
        for (var k = 0; k < (int)MathF.Ceiling(length / 0.9f); k++)
            arm.AddBox(new Vector3(-0.25f - 0.9f * k - 0.45f, 0, 0), new Vector3(0.9f, 0.16f, 0.12f), k % 2 == 0 ? LevelKit.GateRed : LevelKit.GateWhite);
        var ar = pivot.Add<MeshRenderer>();
        ar.Mesh = arm.Build(name + "Arm");
        ar.SharedMaterial = LevelKit.GateMaterial;
        var animator = trigger.Add<Animator>();
        animator.Controller = ArmController.Value;
        barrier.BarrierAnimator = animator;

        // The stopping mark on the road before the arm.
        var marker = StopMeshes.Visual("TriggerMesh", trigger.Transform, StopMeshes.ArrivalMarker(6f), new Vector3(0, 0.02f, 0), 0f, StopMeshes.Marker);
        marker.Get<MeshRenderer>()!.CastShadows = false;
        barrier.TriggerMesh = marker;

        // Where each bus is set down: its nose just short of the arm, in the lane.
        var parks = SceneObject.Create("BusParkPosition", post);
        var paths = SceneObject.Create("Inspector_1_PathsParent", post);
        foreach (var b in BusCatalog.Buses)
        {
            var half = b.Length / 2;
            var park = SceneObject.Create("Park" + b.Id, parks);
            park.Transform.SetLocalPose(new Vector3(centre, 0, -NoseGap - half), Quaternion.Identity);
            // The first inspector walks down the bus's kerb side to its tail and back to the door.
            var path = SceneObject.Create("Path" + b.Id, paths);
            var p = path.Add<WaypointPath>();
            foreach (var z in new[] { -NoseGap, -NoseGap - half, -NoseGap - 2 * half - 1f, -NoseGap - half })
                SceneObject.Create("Point", path).Transform.LocalPosition = new Vector3(centre + b.Width / 2 + 0.9f, 0, z);
            _ = p;
        }
        barrier.BusParkPosition = parks;
        barrier.Inspector_1_PathsParent = paths;

        barrier.Inspector_1 = Inspector("Inspector_1", post, new Vector3(centre + 2.4f, 0, 0.5f), 200f);
        var second = Inspector("Inspector_2", post, new Vector3(centre - 2.6f, 0, 0.5f), 160f);
        var walk = SceneObject.Create("Inspector_2_Path", post);
        var p2 = walk.Add<WaypointPath>();
        foreach (var z in new[] { -4f, -9f, -4f })
            SceneObject.Create("Point", walk).Transform.LocalPosition = new Vector3(centre - 2.4f, 0, z);
        second.Get<WaypointMover>()!.Path = p2;
        barrier.Inspector_2 = second;

        // The inspection shot: close by the front of the bus, then along its kerb side.
        barrier.InspectAnim = LevelKit.CutScene("InspectAnim", post, InspectionSeconds,
        [
            CutShot.Glide(InspectionSeconds / 2, new Vector3(6, 3, 8), new Vector3(7, 2.5f, 2), new Vector3(0, 1.5f, 0)),
            CutShot.Glide(InspectionSeconds / 2, new Vector3(7, 2.5f, 2), new Vector3(6, 3.5f, -10), new Vector3(0, 1.2f, -2)),
        ]);
        barrier.OnInspectionComplete.Bind(barrier.TriggerBarrierOpen);
        return barrier;
    }

    private static SceneObject Inspector(string name, SceneObject post, Vector3 at, float yaw)
    {
        var o = PassengerFigures.Build(name, BusContactsPart.OfficerLook, post.Transform, PassengerFigures.RoadsideController);
        o.Transform.SetLocalPose(at, LevelKit.Yaw(yaw));
        var walker = o.Add<WaypointMover>();
        walker.SpeedValue = 1.6f;
        walker.Enabled = false;
        return o;
    }

    private static readonly Lazy<AnimatorController> ArmController = new(() =>
    {
        var up = new Vector3(0, 0, -82f);
        var open = new AnimationClip("Open").Rotation("Arm", (0f, Vector3.Zero), (1.6f, up));
        var close = new AnimationClip("Close").Rotation("Arm", (0f, up), (1.6f, Vector3.Zero));
        var shut = new AnimationClip("Shut").Rotation("Arm", (0f, Vector3.Zero));
        var c = new AnimatorController("InspectionArm");
        c.AddState("Shut", shut);
        c.AddState("Open", open);
        c.AddState("Close", close);
        c.Flag(BarrierTrigger.OpenFlag);
        c.Flag(BarrierTrigger.CloseFlag);
        c.AddTransition("Shut", "Open", 0.1f).When(BarrierTrigger.OpenFlag);
        c.AddTransition("Close", "Open", 0.1f).When(BarrierTrigger.OpenFlag);
        c.AddTransition("Open", "Close", 0.1f).When(BarrierTrigger.CloseFlag);
        return c;
    });
}
