using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace BusGame.Content;

/// <summary>
/// The roadside pick-up and drop-off points, in stop space like the crowd stops. The pick-up's child 6 and
/// the drop-off's child 5 are the map targets; the drop-off's child 4 (someone waiting to meet the riders)
/// shows when the bus is set down there.
///
/// Pick-up children: 0 the trigger with the stop script (its own child 0 is the marker, child 1 the arrow),
/// 1 and 2 the kerb holders <c>Passenger</c> and <c>Passenger1</c>, 3 <c>cube</c> (the set-down pose), 4
/// <c>cameraAnim</c>, 5 the timetable totem, 6 the map target, 7 <c>EndPoint</c>.
/// Drop-off children: 0 the "dropPoint" volume (its child 0 the marker), 1 the arrow, 2 the painted bay, 3
/// the totem, 4 the greeter, 5 the map target.
/// </summary>
public static class RoadsidePoints
{
    /// <summary>Where the front door stops at a roadside pick-up.</summary>
    public const float DoorZ = 1.5f;
    /// <summary>Until a level places them: City Hall on Main Avenue, and the museum on Opera Road.</summary>
    public const string DefaultPickUp = "StopCityHall", DefaultDrop = "StopMuseum";

    public const string SecondHolder = "Passenger1";

    /// <summary>Where the two riders wait on the pavement (pick-up space), facing the road.</summary>
    public static readonly Vector3 HolderSpot = new(2.2f, StopMeshes.Pavement, DoorZ + 0.2f), HolderSpot1 = new(2.35f, StopMeshes.Pavement, DoorZ - 0.4f);
    public const float HolderYaw = 270f;

    /// <summary>The five figure templates riders are drawn from.</summary>
    public static Template[] FigureTemplates { get; } = [.. Enumerable.Range(0, 5).Select(FigureTemplate)];

    public static Template FigureTemplate(int k) => new($"RoadsidePassenger{k}", parent =>
    {
        // Both riders' template numbers move on together, so the rider of the second holder is dressed as the
        // template two along: the two people of one stop never look alike.
        var look = PassengerFigures.RoadsideLook(parent?.Owner.Name == SecondHolder ? k + 2 : k);
        var f = PassengerFigures.Build($"RoadsidePassenger{k}", look, parent, PassengerFigures.RoadsideController);
        var box = f.Add<BoxCollider>();
        box.Size = new Vector3(0.55f, 1.75f, 0.4f);
        box.Center = new Vector3(0, 0.88f, 0);
        var hand = f.Add<IKScriptSingleHand>();
        hand.Enabled = false;
        var full = f.Add<IKScriptPassenger>();
        full.Enabled = false;
        // Hands rest on the knees and feet stand on the deck while seated.
        Transform Target(string name, Vector3 local)
        {
            var o = SceneObject.Create(name, f);
            o.Transform.LocalPosition = local;
            return o.Transform;
        }
        full.leftPoint = Target("LeftHandRest", new Vector3(-0.14f, 0.56f, 0.36f));
        full.rightPoint = Target("RightHandRest", new Vector3(0.14f, 0.56f, 0.36f));
        full.Lfoot = Target("LeftFootRest", new Vector3(-0.12f, 0.04f, 0.42f));
        full.RFoot = Target("RightFootRest", new Vector3(0.12f, 0.04f, 0.42f));
        var voice = f.Add<Engine.Audio.AudioSource>();
        voice.Clip = GameSounds.Clip("coin");
        return f;
    });

    /// <summary>Where the bus of the current run stands at a roadside pick-up: its front door at <see cref="DoorZ"/>.</summary>
    public static Vector3 SetDownPosition(BusRecord b) => new(0, 0, DoorZ - BusPassengerPart.FrontDoorZ(b));

    /// <summary>A roadside pick-up; <paramref name="openWorld"/> gives it the open world's stop script, which can be re-armed per route.</summary>
    public static SceneObject BuildPickUp(Transform? parent, BusRecord bus, bool openWorld = false)
    {
        var point = SceneObject.Create("pickUp", parent);
        var t = point.Transform;
        var trigger = SceneObject.Create("PassengerTrigger", point);
        trigger.Transform.LocalPosition = new Vector3(0, 0, DoorZ - 5f);
        var box = trigger.Add<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3.6f, 3.2f, 14f);
        box.Center = new Vector3(0, 1.6f, 0);
        var marker = StopMeshes.Visual("Marker", trigger.Transform, StopMeshes.ArrivalMarker(12f), new Vector3(0, 0, 0.5f), 0f, StopMeshes.Marker);
        marker.Get<MeshRenderer>()!.CastShadows = false;
        var arrow = StopMeshes.FloatingArrow("Arrow", trigger.Transform, new Vector3(0, 5.5f, 2f));

        var holder = Holder("Passenger", t, HolderSpot, HolderYaw);
        var holder1 = Holder(SecondHolder, t, HolderSpot1, HolderYaw);
        var cube = SceneObject.Create("cube", point);
        cube.Transform.LocalPosition = SetDownPosition(bus);
        var cam = SceneObject.Create("cameraAnim", point);
        StopMeshes.ViewCamera(cam.Transform, new Vector3(5.4f, 2.3f, DoorZ + 6.2f), new Vector3(1.0f, 1.2f, DoorZ - 0.9f), 48f);
        cam.SetActive(false);
        StopMeshes.Visual("Totem", t, StopMeshes.Totem(new Color(0.15f, 0.45f, 0.8f)), new Vector3(2.45f, StopMeshes.Pavement, -3.6f), 0f);
        SceneObject.Create("MapTarget", point).Transform.LocalPosition = new Vector3(0, 0, DoorZ - 3f);
        var end = SceneObject.Create("EndPoint", point);
        end.Transform.LocalPosition = new Vector3(3.5f, StopMeshes.Pavement, DoorZ);

        PassengerStop script = openWorld ? trigger.Add<PassengerSitScriptOp>() : trigger.Add<PassengerSitScript>();
        script.Passenger = holder;
        script.Passenger1 = holder1;
        script.passengers = FigureTemplates;
        script.cube = cube;
        script.cameraAnim = cam;
        script.Arrow = arrow;
        script.EndPoint = end.Transform;
        return point;
    }

    public static SceneObject BuildDropOff(Transform? parent)
    {
        var point = SceneObject.Create("dropOff", parent);
        var t = point.Transform;
        var volume = SceneObject.Create("DropPoint", point);
        volume.Tag = "dropPoint";
        volume.Transform.LocalPosition = new Vector3(0, CharacterSittingScript.DropPointHeight, 0);
        var box = volume.Add<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3.6f, 3.2f, 14f);
        box.Center = new Vector3(0, 0, -1f);
        var marker = StopMeshes.Visual("Marker", volume.Transform, StopMeshes.ArrivalMarker(12f), new Vector3(0, -CharacterSittingScript.DropPointHeight, -1f), 0f, StopMeshes.Marker);
        marker.Get<MeshRenderer>()!.CastShadows = false;
        var arrow = StopMeshes.FloatingArrow("Arrow", t, new Vector3(0, 5.5f, 0));
        var bay = StopMeshes.Visual("cube", t, StopMeshes.Bay(-7f, 7f), Vector3.Zero, 0f);
        StopMeshes.Visual("Totem", t, StopMeshes.Totem(new Color(0.15f, 0.45f, 0.8f)), new Vector3(2.4f, StopMeshes.Pavement, 6.5f), 0f);
        var greeter = PassengerFigures.Build("Greeter", PassengerFigures.Looks[8], t, PassengerFigures.WaverController);
        greeter.Transform.SetLocalPose(new Vector3(3.4f, StopMeshes.Pavement, 4.2f), StopMeshes.Yaw(250f));
        greeter.SetActive(false);
        SceneObject.Create("MapTarget", point).Transform.LocalPosition = new Vector3(0, 0, -2f);
        var marks = volume.Add<DropoffPas>();
        marks.cube = bay;
        marks.Arrow = arrow;
        volume.Add<newdrop>().drop = volume;
        return point;
    }

    /// <summary>
    /// A one-rider stop that has to be earned by parking in it until its bar is full. No default level uses
    /// one; level templates can place it.
    /// </summary>
    public static SceneObject BuildParkingBarStop(Transform? parent, BusRecord bus)
    {
        var point = SceneObject.Create("parkingStop", parent);
        var t = point.Transform;
        var trigger = SceneObject.Create("ParkTrigger", point);
        trigger.Transform.LocalPosition = new Vector3(0, 0, DoorZ - 4f);
        var box = trigger.Add<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3.4f, 3.2f, 9f);
        box.Center = new Vector3(0, 1.6f, 0);
        var r = trigger.Add<MeshRenderer>();
        r.Mesh = StopMeshes.ArrivalMarker(9f);
        r.SharedMaterial = StopMeshes.Marker;
        r.CastShadows = false;

        var holder = Holder("Passenger", t, new Vector3(2.3f, StopMeshes.Pavement, DoorZ + 0.1f), 0f);
        var cube = SceneObject.Create("cube", point);
        cube.Transform.LocalPosition = SetDownPosition(bus);
        StopMeshes.Visual("Sign", t, StopMeshes.Sign, new Vector3(2.4f, StopMeshes.Pavement, DoorZ + 2.4f), 0f);

        var canvas = UiBuilder.Canvas("ParkingBarCanvas", 30, t);
        var panel = UiBuilder.Panel(canvas.Owner, "ParkingBarPanel", AnchorPreset.Top, new Vector2(0, -120), new Vector2(420, 44));
        var fill = UiBuilder.Image(panel.Owner, "ParkingBarr", null, new Color(0.3f, 0.85f, 0.4f), AnchorPreset.Center, Vector2.Zero, new Vector2(400, 26));
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.CornerRadius = 8f;

        var script = trigger.Add<PassengerSitScript1>();
        script.Passenger = holder;
        script.passengers = FigureTemplates;
        script.cube = cube;
        script.ParkingBarr = fill;
        return point;
    }

    private static SceneObject Holder(string name, Transform parent, Vector3 position, float yaw)
    {
        var o = SceneObject.Create(name, parent);
        o.Transform.SetLocalPose(position, StopMeshes.Yaw(yaw));
        return o;
    }
}
