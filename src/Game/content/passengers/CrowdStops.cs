using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Kits.Waypoints;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// The crowd stops of the gameplay scene, laid out in stop space (the bus's stopping line at the origin,
/// facing +Z, the kerb on the right). Every bus parks with its front door at <see cref="DoorZ"/>, so the
/// walks into and out of the bus are the same for all ten buses.
///
/// Pick-up stop children: 0 <c>PickUpTrigger</c>, 1 <c>Passengers</c> (five passenger groups), 2
/// <c>BusParkPosition</c> (a pose per bus), 3 <c>GetInBus_Anim</c>, 4 <c>PickUpArrow</c>, 5 the stop's
/// markings (<c>BusStopPickMesh</c>: the painted bay and the timetable totem), 6 the map target, 7 the boarding walks.
/// Drop stop children: 0 <c>DropTrigger</c>, 1 <c>BusParkPositionDrop</c>, 2 <c>DropPassenger_Anim</c>, 3
/// <c>DropPathParentPos</c>, 4 <c>DropArrow</c>, 5 the map target, 6 the markings (<c>BusStopDropMesh</c>).
/// </summary>
public static class CrowdStops
{
    public const float DoorZ = 2f;
    /// <summary>
    /// Until a level places them: up West Street from the terminal to the school stop, then right at the top
    /// into North Street for the drop (both on the driving side).
    /// </summary>
    public const string DefaultPickUp = "StopSchool", DefaultDrop = "StopNorth";

    /// <summary>
    /// Where each passenger group waits (x on the pavement, z along the kerb): in front of the town's shelter,
    /// between it and the door, so nobody has to walk round its panels.
    /// </summary>
    public static readonly Vector2[] WaitingSpots = [new(2.8f, 1.3f), new(3.7f, 2.4f), new(2.9f, 4.3f), new(4.6f, 1.6f), new(4.1f, 5.2f)];

    /// <summary>The identities each group can show: group k holds 2k-1 and 2k, the fifth only 9.</summary>
    public static int[] GroupIdentities(int group) => group < 4 ? [2 * group + 1, 2 * group + 2] : [9];

    /// <summary>A stop's pose in the world from a town place (a stop site's bus pose).</summary>
    public static (Vector3 Position, Quaternion Rotation) PoseOf(Pose place) => (place.Position, StopMeshes.Yaw(place.Yaw));

    /// <summary>Where bus <paramref name="b"/> stands at a stop so its front door is at <see cref="DoorZ"/>.</summary>
    public static Vector3 ParkPosition(BusRecord b) => new(0, 0, DoorZ - BusPassengerPart.FrontDoorZ(b));

    public static SceneObject BuildPickUp(BusStopController controller, Transform? parent)
    {
        var stop = SceneObject.Create("PickUpStop", parent);
        var t = stop.Transform;

        var trigger = Trigger("PickUpTrigger", t, active: true);
        controller.PickUpTrigger = trigger.Owner;
        trigger.OnTriggerWithPlayer.Bind(controller.Action_OnPickUp);

        var passengers = SceneObject.Create("Passengers", stop);
        controller.Passengers = passengers;
        var sets = new List<SceneObject>();
        var paths = new List<(SceneObject Figure, int Group)>();
        for (var g = 0; g < WaitingSpots.Length; g++)
        {
            var set = SceneObject.Create($"PassengerSet{g + 1}", passengers);
            set.Add<PassengerSet>().BusStopController = controller;
            var spot = WaitingSpots[g];
            foreach (var index in GroupIdentities(g))
            {
                var f = PassengerFigures.Build($"Waiting{index}", PassengerFigures.CrowdLook(index), set.Transform, PassengerFigures.CrowdController);
                // Alternatives stand a step apart so the two looks do not share one spot exactly.
                var jitter = index % 2 == 0 ? 0.12f : -0.12f;
                f.Transform.SetLocalPose(new Vector3(spot.X, StopMeshes.Pavement, spot.Y + jitter), StopMeshes.Yaw(270f + 18f * jitter));
                f.Add<ObjectIndex>().Index = index;
                var box = f.Add<BoxCollider>();
                box.Size = new Vector3(0.55f, 1.75f, 0.4f);
                box.Center = new Vector3(0, 0.88f, 0);
                var mover = f.Add<WaypointMover>();
                mover.SpeedValue = BusPassengerPart.BoardingSpeed;
                mover.Enabled = false;
                paths.Add((f, g));
            }
            set.SetActive(false); // the stop switches on as many groups as it draws
            sets.Add(set);
        }
        controller.PassengerSets = [.. sets];

        var park = SceneObject.Create("BusParkPosition", stop);
        ParkPoses(park);
        controller.BusParkPosition = park;

        // From the pavement ahead of the bus, along the kerb: the door, the crowd and the shelter behind them.
        var anim = CutScene("GetInBus_Anim", t, new Vector3(3.5f, 2.1f, DoorZ + 7.5f), new Vector3(1.6f, 1.0f, DoorZ - 0.9f));
        controller.GetInBus_Anim = anim.Owner;
        anim.OnAnimComplete.Bind(controller.Action_OnPickUpAnimComplete);

        controller.PickUpArrow = StopMeshes.FloatingArrow("PickUpArrow", t, new Vector3(0, 5.5f, DoorZ - 2.5f));
        controller.Waver_AnimatorController = PassengerFigures.WaverController;

        Markings(t, new Color(0.12f, 0.55f, 0.32f));
        SceneObject.Create("MapTarget", stop).Transform.LocalPosition = new Vector3(0, 0, DoorZ - 3f);

        var walks = SceneObject.Create("BoardingPaths", stop);
        foreach (var (figure, group) in paths)
        {
            var start = figure.Transform.LocalPosition;
            var path = WaypointPath.Create("Board" + figure.Name, walks.Transform, BoardingWalk(start, group));
            figure.Get<WaypointMover>()!.Path = path;
        }
        return stop;
    }

    /// <summary>From the waiting spot to the kerb by the door, up the step and along the aisle.</summary>
    public static IEnumerable<Vector3> BoardingWalk(Vector3 start, int group)
    {
        var approachZ = DoorZ + 0.08f * (group - 2);
        if (start.X > 3.2f) yield return new Vector3(2.9f, StopMeshes.Pavement, (start.Z + approachZ) / 2);
        yield return new Vector3(2.45f, StopMeshes.Pavement, approachZ);
        yield return new Vector3(1.95f, StopMeshes.KerbTop, DoorZ);
        yield return new Vector3(1.4f, 0.42f, DoorZ);
        yield return new Vector3(0.7f, BusPassengerPart.Deck, DoorZ - 0.35f);
        var side = group % 2 == 0 ? 0.15f : -0.2f;
        yield return new Vector3(side, BusPassengerPart.Deck, DoorZ - 1.2f - 0.75f * group);
    }

    public static SceneObject BuildDrop(BusStopController controller, Transform? parent)
    {
        var stop = SceneObject.Create("DropStop", parent);
        var t = stop.Transform;

        var trigger = Trigger("DropTrigger", t, active: false);
        controller.DropTrigger = trigger.Owner;
        trigger.OnTriggerWithPlayer.Bind(controller.Action_Drop);

        var park = SceneObject.Create("BusParkPositionDrop", stop);
        ParkPoses(park);
        controller.BusParkPositionDrop = park;

        var anim = CutScene("DropPassenger_Anim", t, new Vector3(3.3f, 2.7f, DoorZ + 9.5f), new Vector3(2.0f, 0.9f, DoorZ + 0.6f));
        controller.DropPassenger_Anim = anim.Owner;
        anim.OnAnimComplete.Bind(controller.Action_OnDropAnimComplete);

        controller.DropPathParentPos = SceneObject.Create("DropPathParentPos", stop).Transform;
        controller.DropArrow = StopMeshes.FloatingArrow("DropArrow", t, new Vector3(0, 5.5f, DoorZ - 2.5f));
        SceneObject.Create("MapTarget", stop).Transform.LocalPosition = new Vector3(0, 0, DoorZ - 3f);
        Markings(t, new Color(0.8f, 0.32f, 0.18f));
        return stop;
    }

    /// <summary>The walks of the alighting passengers, one per identity (child i - 1 for identity i), in drop-stop space.</summary>
    public static SceneObject BuildDropPaths(Transform? parent)
    {
        var root = SceneObject.Create("DropPathParent", parent);
        for (var i = 1; i <= BusPassengerPart.Identities; i++) WaypointPath.Create($"DropPath{i}", root.Transform, AlightingWalk(i));
        return root;
    }

    /// <summary>Down the step, over the kerb, and off along the pavement ahead of the stop, fanning out.</summary>
    public static IEnumerable<Vector3> AlightingWalk(int identity)
    {
        yield return new Vector3(1.4f, 0.42f, DoorZ);
        yield return new Vector3(1.95f, StopMeshes.KerbTop, DoorZ + 0.1f);
        yield return new Vector3(2.55f, StopMeshes.Pavement, DoorZ + 0.35f);
        var k = identity - 1;
        var x = 2.7f + (k % 3) * 1.1f + (k / 3) * 0.35f;
        var z = DoorZ + 1.8f + (k / 3) * 1.25f + (k % 2) * 0.4f;
        yield return new Vector3(2.6f + (k % 3) * 0.45f, StopMeshes.Pavement, DoorZ + 1.1f + 0.25f * (k % 3));
        yield return new Vector3(x, StopMeshes.Pavement, z);
    }

    private static void ParkPoses(SceneObject parent)
    {
        foreach (var b in BusCatalog.Buses)
            SceneObject.Create($"Bus{b.Id}", parent).Transform.LocalPosition = ParkPosition(b);
    }

    /// <summary>The arrival volume around the door end of the bay, with its glowing marker.</summary>
    private static TriggerControl Trigger(string name, Transform parent, bool active)
    {
        var o = SceneObject.Create(name, parent);
        o.Transform.LocalPosition = new Vector3(0, 0, DoorZ + 1.75f);
        var box = o.Add<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3.6f, 3.2f, 4.5f);
        box.Center = new Vector3(0, 1.6f, 0);
        var trigger = o.Add<TriggerControl>();
        var marker = StopMeshes.Visual("Marker", o.Transform, StopMeshes.ArrivalMarker(11f), new Vector3(0, 0, (DoorZ - 3.6f) - (DoorZ + 1.75f)), 0f, StopMeshes.Marker);
        marker.Get<MeshRenderer>()!.CastShadows = false;
        trigger.TriggerMesh = marker;
        o.SetActive(active);
        return trigger;
    }

    /// <summary>A boarding or alighting view: the door sequence switches it off, and that ends it.</summary>
    private static AnimCamContoller CutScene(string name, Transform parent, Vector3 from, Vector3 at)
    {
        var o = SceneObject.Create(name, parent);
        var cut = o.Add<AnimCamContoller>();
        cut.DisableAfterLifeTime = false;
        cut.FadeOutOnEnd = false;
        StopMeshes.ViewCamera(o.Transform, from, at, 56f);
        o.SetActive(false);
        return cut;
    }

    /// <summary>The painted bay and the timetable totem, as one switchable group.</summary>
    private static SceneObject Markings(Transform parent, Color accent)
    {
        var group = SceneObject.Create("Markings", parent);
        StopMeshes.Visual("Bay", group.Transform, StopMeshes.Bay(DoorZ - 11.5f, DoorZ + 1.9f), Vector3.Zero, 0f);
        StopMeshes.Visual("Totem", group.Transform, StopMeshes.Totem(accent), new Vector3(2.45f, StopMeshes.Pavement, -3.2f), 0f);
        return group;
    }
}
