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
/// <c>BusParkPosition</c> (a pose per bus), 3 <c>GetInBus_Anim</c>, 4 <c>PickUpArrow</c>, 5 the shelter
/// (<c>BusStopPickMesh</c>), 6 the map target, 7 the boarding walks.
/// Drop stop children: 0 <c>DropTrigger</c>, 1 <c>BusParkPositionDrop</c>, 2 <c>DropPassenger_Anim</c>, 3
/// <c>DropPathParentPos</c>, 4 <c>DropArrow</c>, 5 the map target, 6 the shelter (<c>BusStopDropMesh</c>).
/// </summary>
public static class CrowdStops
{
    public const float DoorZ = 2f;
    public const string DefaultPickUp = "StopRiverside", DefaultDrop = "StopHarbour";

    /// <summary>Where each passenger group waits (x on the pavement, z along the kerb).</summary>
    public static readonly Vector2[] WaitingSpots = [new(2.85f, -0.5f), new(2.95f, 1.25f), new(2.7f, -2.15f), new(3.6f, 2.95f), new(2.6f, 3.85f)];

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

        var anim = CutScene("GetInBus_Anim", t);
        controller.GetInBus_Anim = anim.Owner;
        anim.OnAnimComplete.Bind(controller.Action_OnPickUpAnimComplete);

        controller.PickUpArrow = StopMeshes.FloatingArrow("PickUpArrow", t, new Vector3(0, 5.5f, DoorZ - 2.5f));
        controller.Waver_AnimatorController = PassengerFigures.WaverController;

        Shelter(t, new Color(0.12f, 0.55f, 0.32f));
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
        if (start.X > 3.2f) yield return new Vector3(2.7f, StopMeshes.Pavement, (start.Z + approachZ) / 2);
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

        var anim = CutScene("DropPassenger_Anim", t);
        controller.DropPassenger_Anim = anim.Owner;
        anim.OnAnimComplete.Bind(controller.Action_OnDropAnimComplete);

        controller.DropPathParentPos = SceneObject.Create("DropPathParentPos", stop).Transform;
        controller.DropArrow = StopMeshes.FloatingArrow("DropArrow", t, new Vector3(0, 5.5f, DoorZ - 2.5f));
        SceneObject.Create("MapTarget", stop).Transform.LocalPosition = new Vector3(0, 0, DoorZ - 3f);
        Shelter(t, new Color(0.8f, 0.32f, 0.18f));
        return stop;
    }

    /// <summary>The walks of the alighting passengers, one per identity (child i - 1 for identity i), in drop-stop space.</summary>
    public static SceneObject BuildDropPaths(Transform? parent)
    {
        var root = SceneObject.Create("DropPathParent", parent);
        for (var i = 1; i <= BusPassengerPart.Identities; i++) WaypointPath.Create($"DropPath{i}", root.Transform, AlightingWalk(i));
        return root;
    }

    /// <summary>Down the step, over the kerb, and off along the pavement: odd identities ahead, even ones back past the shelter.</summary>
    public static IEnumerable<Vector3> AlightingWalk(int identity)
    {
        yield return new Vector3(1.4f, 0.42f, DoorZ);
        yield return new Vector3(1.95f, StopMeshes.KerbTop, DoorZ + 0.1f);
        yield return new Vector3(2.55f, StopMeshes.Pavement, DoorZ + 0.3f);
        var k = (identity - 1) / 2;
        var x = 2.75f + (k % 3) * 0.55f;
        if (identity % 2 == 1)
        {
            yield return new Vector3(x, StopMeshes.Pavement, DoorZ + 2.2f + 1.1f * k);
        }
        else
        {
            yield return new Vector3(2.65f, StopMeshes.Pavement, DoorZ - 0.8f);
            yield return new Vector3(2.65f, StopMeshes.Pavement, -2.7f);
            yield return new Vector3(x + 0.2f, StopMeshes.Pavement, -3.4f - 1.0f * k);
        }
    }

    private static void ParkPoses(SceneObject parent)
    {
        foreach (var b in BusCatalog.Buses)
            SceneObject.Create($"Bus{b.Id}", parent).Transform.LocalPosition = ParkPosition(b);
    }

    /// <summary>The arrival volume around the door end of the bay, with its glowing marker.</summary>
    private static StopTrigger Trigger(string name, Transform parent, bool active)
    {
        var o = SceneObject.Create(name, parent);
        o.Transform.LocalPosition = new Vector3(0, 0, DoorZ + 1.75f);
        var box = o.Add<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3.6f, 3.2f, 4.5f);
        box.Center = new Vector3(0, 1.6f, 0);
        var trigger = o.Add<StopTrigger>();
        var marker = StopMeshes.Visual("Marker", o.Transform, StopMeshes.ArrivalMarker(11f), new Vector3(0, 0, (DoorZ - 3.6f) - (DoorZ + 1.75f)), 0f, StopMeshes.Marker);
        marker.Get<MeshRenderer>()!.CastShadows = false;
        trigger.TriggerMesh = marker;
        o.SetActive(active);
        return trigger;
    }

    private static StopCutScene CutScene(string name, Transform parent)
    {
        var o = SceneObject.Create(name, parent);
        var cut = o.Add<StopCutScene>();
        StopMeshes.ViewCamera(o.Transform, new Vector3(5.3f, 2.5f, DoorZ + 8.5f), new Vector3(1.3f, 1.1f, DoorZ - 1.2f));
        o.SetActive(false);
        return cut;
    }

    private static SceneObject Shelter(Transform parent, Color accent)
    {
        var shelter = StopMeshes.Visual("Shelter", parent, StopMeshes.Shelter(accent), new Vector3(StopMeshes.ShelterX, StopMeshes.Pavement, 0), 0f, StopMeshes.Solid, StopMeshes.Glass);
        StopMeshes.Visual("Sign", shelter.Transform, StopMeshes.Sign, new Vector3(2.35f - StopMeshes.ShelterX, 0, DoorZ + 2.2f), 0f);
        StopMeshes.Visual("Bay", shelter.Transform, StopMeshes.Bay(DoorZ - 11.5f, DoorZ + 1.9f), new Vector3(-StopMeshes.ShelterX, -StopMeshes.Pavement, 0), 0f);
        return shelter;
    }
}
