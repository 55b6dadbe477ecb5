/*
 * Dresses a bus's root object with what it needs for driving, working in the bus's own space: +x
 * is the right flank, +z the nose, and y counts up from the root. AddTo runs the whole job once
 * per root, filling BusAttributes and BusComponents, then handing over to AddLamps and AddWheels,
 * while small builders return the child objects it stores. The order matters, because AddWheels
 * and BusContactsPart later look up the BusComponents added here. Several children are left
 * inactive and some behaviours disabled, so other code has to switch them on when they are wanted.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Kits.Vehicles;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// What every bus template carries for driving: its record, attachment points, the brake-failure layer,
/// the reverse hook, lamps, rolling and steering wheels, exhaust smoke and its engine and horn sounds.
/// </summary>
public static class BusDetails
{
    /// <summary>The filler sits on the right flank (the pumps' side), this share of the bus's length behind its middle.</summary>
    public const float FuelCapShare = 0.3f;

    /// <summary>The brake-failure level's number, counted from 1.</summary>
    public const int BrakeFailLevelNumber = 9;

    private static readonly Color BrakeRed = new(1f, 0.12f, 0.08f);
    private static readonly Color ReverseWhite = new(1f, 0.97f, 0.9f);
    private static readonly Color HeadlightWarm = new(1f, 0.95f, 0.78f);

    /// <summary>
    /// One material serves the lamp lenses and the fuel cap on all buses, so changing it here
    /// changes them all together.
    /// </summary>
    private static readonly Material LampMaterial = new("BusLamp", new Color(0.45f, 0.42f, 0.4f));

    /// <summary>
    /// The root should already carry its RigidBody, EngineAudio, VehicleController and the "Model"
    /// and "Wheels" children, since they are looked up here and not created. A second call on the
    /// same root would create a second set of child objects.
    /// </summary>
    public static void AddTo(BusRecord b, SceneObject root)
    {
        // Half of L and W gives the bus's ends and flanks: at 12 m by 2.5 m the nose is at z = 6,
        // the rear at z = -6 and the right flank at x = 1.25.
        float L = b.Length, W = b.Width, H = b.Height;
        const float floor = 0.45f;

        // The bus stands still from its spawn until the engine starts (or a level starts it itself).
        var body = root.Get<RigidBody>();
        if (body is not null) body.Kinematic = true;

        // Record and sounds.
        var attributes = root.Add<BusAttributes>();
        attributes.BusTitle = b.Title;
        attributes.Price = b.Price;
        attributes.handling = b.Handling;
        attributes.brake = b.Brake;
        attributes.power = b.Power;
        attributes.maxSpeed = b.MaxSpeed;
        attributes.BusSFX = GameSounds.Clip("horn");
        attributes.BusModel = Child(root, "Model");
        root.Add<AudioSource>();
        // The horn gets a source of its own on a child at the nose, apart from the one just added
        // to the root, so the two can hold different clips.
        var horn = SceneObject.Create("Horn", root).Add<AudioSource>();
        horn.Clip = GameSounds.Clip("horn");
        horn.Transform.LocalPosition = new Vector3(0, 1f, L / 2);
        attributes.Horn = horn;

        // Attachment points.
        var parts = root.Add<BusComponents>();
        parts.FailCamTarget = Anchor(root, "FailCamTarget", new Vector3(0, 1.5f, 0));
        // Uses the same x as the officer placed by BusContactsPart, who stands 2 m further forward
        // at L / 2 + 0.6. Move one and the other has to follow.
        parts.PoliceManCamTarget = Anchor(root, "PoliceManCamTarget", new Vector3(W / 2 + 1.6f, 1.6f, L / 2 - 1.4f));
        parts.ParkFinishParticlePos = Anchor(root, "ParkFinishParticlePos", new Vector3(0, 0.2f, 0));
        parts.ParkCompCamPos = Anchor(root, "ParkCompCamPos", new Vector3(W / 2 + 6f, 4f, L / 2 + 6f));
        // A plain z value, not a transform like its neighbours: 0.3 m behind the rear, so -6.3 for
        // a 12 m bus.
        parts.TowAnchor_Z = -L / 2 - 0.3f;
        // The cap's back plate is 0.04 thick and centred on this point, so the 0.02 offset puts
        // its inner face flush with the flank. On a 12 m bus the cap sits at z = -3.6.
        parts.FuelTankOpening = FuelCap(root, new Vector3(W / 2 + 0.02f, floor + 0.45f, -L * FuelCapShare));
        parts.RacePosIndicator = RaceMarker(root, H);
        parts.AdvertisementBanner = Banner(root, b, floor);

        // Exhaust at the rear left, under the bumper.
        var exhaustAt = new Vector3(-(W / 2 - 0.45f), 0.32f, -L / 2 - 0.12f);
        parts.StartSmokeParticles = StartSmoke(root, exhaustAt);
        var idle = IdleExhaust(root, exhaustAt);

        var engine = SceneObject.Create("EngineSound", root).Add<AudioSource>();
        engine.Clip = GameSounds.Clip("engine_loop");
        engine.Loop = true;
        engine.Transform.LocalPosition = new Vector3(0, 1f, -L / 2 + 1f);
        var revs = root.Add<EngineRevs>();
        // Takes whatever the root holds at this moment; an EngineAudio added after this call would
        // not reach EngineRevs.
        revs.Engine = root.Get<EngineAudio>();
        revs.Loop = engine;
        revs.Exhaust = idle;

        var brakeFail = root.Add<VehicleBrakeFailInput>();
        // Counted from 1, so a zero-based level index for the same level would be 8.
        brakeFail.BrakeFailLevel = BrakeFailLevelNumber;
        brakeFail.intialWait = 1f;
        brakeFail.timeToLerp = 6f;
        brakeFail.initialValue = 1f;
        brakeFail.finalValue = 0.35f;
        brakeFail.Enabled = false;

        root.Add<BusReverseHook>();
        AddLamps(root, W, L, floor);
        // Has to come after BusComponents is added: AddWheels stores the tyre list there and skips
        // that step without an error when the lookup finds nothing.
        AddWheels(root);
    }

    private static void AddLamps(SceneObject root, float W, float L, float floor)
    {
        var lamps = SceneObject.Create("Lamps", root);
        var brake = new List<Light>();
        var reverse = new List<Light>();
        var heads = new List<Light>();
        // The sign mirrors each lamp across the bus. With W = 2.5 the brake lamps land at x =
        // ±0.95 and the reverse lamps at ±0.57; their lenses are 0.3 and 0.22 wide, which leaves a
        // 0.12 gap whatever the bus's width.
        foreach (var s in new[] { -1f, 1f })
        {
            var side = s < 0 ? "Left" : "Right";
            brake.Add(Lamp(lamps, "BrakeLamp" + side, new Vector3(s * (W / 2 - 0.3f), floor + 0.6f, -L / 2 - 0.08f), new Vector3(0.3f, 0.35f, 0.02f),
                BrakeRed, LightKind.Point, 3.5f, back: true));
            reverse.Add(Lamp(lamps, "ReverseLamp" + side, new Vector3(s * (W / 2 - 0.68f), floor + 0.6f, -L / 2 - 0.08f), new Vector3(0.22f, 0.2f, 0.02f),
                ReverseWhite, LightKind.Point, 6f, back: true));
            heads.Add(Lamp(lamps, "Headlight" + side, new Vector3(s * (W / 2 - 0.35f), floor + 0.55f, L / 2 + 0.08f), new Vector3(0.4f, 0.2f, 0.02f),
                HeadlightWarm, LightKind.Spot, 30f, back: false));
        }
        var normal = root.Add<VehicleVisualEffects>();
        normal.BrakeLights = [.. brake];
        normal.Headlights = [.. heads];
        // The second effects component holds the reverse lamps in its BrakeLights field. It starts
        // disabled and the lamp objects start inactive, so both have to be switched on for
        // reversing.
        var reversing = root.Add<VehicleVisualEffects1>();
        reversing.BrakeLights = [.. reverse];
        reversing.Enabled = false;
        // Off until the bus reverses.
        foreach (var l in reverse) l.Owner.SetActive(false);
    }

    /// <summary>
    /// Builds one lamp as a light with a lens beneath it, both handed to LampGlow. A back lamp is
    /// turned half round so that its forward axis points behind the bus.
    /// </summary>
    private static Light Lamp(SceneObject parent, string name, Vector3 at, Vector3 size, Color color, LightKind kind, float range, bool back)
    {
        var o = SceneObject.Create(name, parent);
        o.Transform.LocalPosition = at;
        if (back) o.Transform.LocalEuler = new Vector3(0, 180, 0);
        // The lens is a separate child so that its flat scale does not also apply to the light's
        // own object.
        var lens = SceneObject.Create("Lens", o);
        lens.Transform.LocalScale = size;
        var r = lens.Add<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.SharedMaterial = LampMaterial;
        r.CastShadows = false;
        var light = o.Add<Light>();
        light.Kind = kind;
        light.Color = color;
        light.Range = range;
        light.SpotAngle = 55f;
        // Lamps start dark; other code has to raise the intensity.
        light.Intensity = 0f;
        var glow = o.Add<LampGlow>();
        glow.Lamp = light;
        glow.Lens = r;
        return light;
    }

    private static void AddWheels(SceneObject root)
    {
        var wheels = Child(root, "Wheels");
        if (wheels is null) return;
        var spin = wheels.Add<BusWheels>();
        spin.Radius = BusCatalog.WheelRadius;
        spin.Vehicle = root.Get<VehicleController>();
        // Child order is the contract here: reordering the children of "Wheels" would pair the
        // wrong tyres or steer the wrong axle.
        var pivots = Enumerable.Range(0, wheels.Transform.ChildCount).Select(wheels.Transform.GetChild).ToList();
        var steer = new List<Transform>();
        var driven = new List<Transform>();
        var spinners = new List<RotateTyres>();
        // Pivots come in left/right pairs, front axle first.
        for (var i = 0; i + 1 < pivots.Count; i += 2)
        {
            var left = pivots[i];
            var right = pivots[i + 1];
            var leftTyre = left.Find("Tyre");
            var rightTyre = right.Find("Tyre");
            if (leftTyre is null || rightTyre is null) continue;
            // Only the first pair steers. If that pair lacks a tyre it has already been skipped,
            // and the steering list stays empty instead of moving on to the next axle.
            if (i == 0) { steer.Add(left); steer.Add(right); }
            // Only the left tyre is listed as driven; the right one is given a reference to it
            // through SyncRotation. Four complete pivots therefore give two steering pivots, two
            // driven tyres and four entries in AllAITires.
            driven.Add(leftTyre);
            rightTyre.Owner.Add<SyncRotation>().tyremesh = leftTyre;
            foreach (var t in new[] { leftTyre, rightTyre })
            {
                // For copies of this bus that drive without a driver (a towed bus): off on the player's bus.
                var free = t.Owner.Add<RotateTyres>();
                free.speed = 360f;
                free.ForwardX = true;
                free.Enabled = false;
                spinners.Add(free);
            }
        }
        spin.SteeringPivots = [.. steer];
        spin.DrivenTyres = [.. driven];
        var parts = root.Get<BusComponents>();
        if (parts is not null) parts.AllAITires = [.. spinners];
    }

    /// <summary>
    /// Takes the position in the root's space and returns the object inactive, so the caller must
    /// activate it before any smoke can show.
    /// </summary>
    internal static SceneObject StartSmoke(SceneObject root, Vector3 at)
    {
        var o = SceneObject.Create("StartSmokeParticles", root);
        o.Transform.LocalPosition = at;
        var p = o.Add<ParticleSystem>();
        p.Looping = false;
        p.Duration = 1.6f;
        p.Burst = 22;
        p.Rate = 30f;
        p.Lifetime = 2.2f;
        p.Speed = 2.2f;
        p.Size = 0.6f;
        p.EndSizeFactor = 5f;
        p.Gravity = -0.12f;
        p.StartColor = new Color(0.5f, 0.5f, 0.53f, 0.9f);
        // Points rearwards and about 35 degrees upwards, away from the body; the idle exhaust uses
        // a flatter 19 degrees or so.
        p.Direction = new Vector3(0, 0.7f, -1f);
        p.Spread = 30f;
        p.ShapeRadius = 0.15f;
        o.SetActive(false);
        return o;
    }

    private static ParticleSystem IdleExhaust(SceneObject root, Vector3 at)
    {
        var o = SceneObject.Create("Exhaust", root);
        o.Transform.LocalPosition = at;
        var p = o.Add<ParticleSystem>();
        // Unlike the start smoke, this object stays active, so it must not play by itself; the
        // system is returned for EngineRevs to hold.
        p.PlayOnActivate = false;
        p.Looping = true;
        p.Rate = 3f;
        p.Lifetime = 1.1f;
        p.Speed = 1.2f;
        p.Size = 0.16f;
        p.EndSizeFactor = 3f;
        p.Gravity = -0.03f;
        p.StartColor = new Color(0.55f, 0.55f, 0.57f, 0.35f);
        p.Direction = new Vector3(0, 0.35f, -1f);
        p.Spread = 18f;
        return p;
    }

    /// <summary>The fuel cap as it looks while the tank fills: the flap swung open. Off until then.</summary>
    private static SceneObject FuelCap(SceneObject root, Vector3 at)
    {
        var o = SceneObject.Create("FuelTankOpening", root);
        o.Transform.LocalPosition = at;
        var r = o.Add<MeshRenderer>();
        r.Mesh = FuelCapMesh.Value;
        r.SharedMaterial = LampMaterial;
        o.SetActive(false);
        return o;
    }

    // On the bus's right flank (+x): the dark filler neck and its flap swung open towards the front.
    private static readonly Lazy<Mesh> FuelCapMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.AddBox(Vector3.Zero, new Vector3(0.04f, 0.3f, 0.36f), new Color(0.08f, 0.08f, 0.09f));
        // The quarter turn about z lays the cylinder along x, so the neck sticks out of the flank.
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0.02f, 0, 0), new Vector3(0.12f, 0.06f, 0.12f), new Vector3(0, 0, 90f), new Color(0.3f, 0.3f, 0.32f));
        // At 55 degrees the flap runs from about (0, 0.20) to (0.28, 0.40) in x and z, so its near
        // edge stays beside the plate's front edge at z = 0.18, like a hinge. Change the angle and
        // the centre must be worked out again.
        mb.Add(PrimitiveKind.Box, new Vector3(0.14f, 0, 0.3f), new Vector3(0.03f, 0.3f, 0.34f), new Vector3(0, 55f, 0), new Color(0.75f, 0.76f, 0.78f));
        return mb.Build("FuelCapOpen");
    });

    private static readonly Lazy<Mesh> MarkerMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.Add(PrimitiveKind.Cone, new Vector3(0, 0, 0), new Vector3(0.9f, 0.9f, 0.9f), new Vector3(180, 0, 0), new Color(1f, 0.82f, 0.1f));
        return mb.Build("RacePosMarker");
    });

    /// <summary>
    /// The mesh is shared by all buses, and only the height differs: a 3 m tall bus has its marker
    /// at y = 4.4.
    /// </summary>
    private static SceneObject RaceMarker(SceneObject root, float height)
    {
        var o = SceneObject.Create("RacePosIndicator", root);
        o.Transform.LocalPosition = new Vector3(0, height + 1.4f, 0);
        var r = o.Add<MeshRenderer>();
        r.Mesh = MarkerMesh.Value;
        r.SharedMaterial = BusCatalog.BodyMaterial;
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The mesh is built anew on each call because its size follows the record, hence the bus's id
    /// in its name. A bus 12 m long and 3 m tall gets a board about 5.04 m by 0.87 m.
    /// </summary>
    private static SceneObject Banner(SceneObject root, BusRecord b, float floor)
    {
        var mb = new MeshBuilder();
        var length = b.Length * 0.42f;
        var height = (b.Height - floor) * 0.34f;
        mb.AddBox(Vector3.Zero, new Vector3(0.04f, height, length), new Color(0.97f, 0.97f, 0.95f));
        // The coloured panels are as thick as the board but shifted 1 cm outwards (-x), so their
        // faces stand proud of it and do not flicker against it.
        mb.AddBox(new Vector3(-0.01f, 0, -length * 0.28f), new Vector3(0.04f, height * 0.7f, length * 0.34f), new Color(0.9f, 0.25f, 0.3f));
        mb.AddBox(new Vector3(-0.01f, 0, length * 0.2f), new Vector3(0.04f, height * 0.22f, length * 0.46f), new Color(0.15f, 0.2f, 0.3f));
        var o = SceneObject.Create("AdvertisementBanner", root);
        // Leaves 2 cm between the left flank and the board's inner face, as the board reaches 0.02
        // either side of its centre.
        o.Transform.LocalPosition = new Vector3(-b.Width / 2 - 0.04f, floor + (b.Height - floor) * 0.28f, -b.Length * 0.08f);
        var r = o.Add<MeshRenderer>();
        r.Mesh = mb.Build($"AdBanner_{b.Id}");
        r.SharedMaterial = BusCatalog.BodyMaterial;
        o.SetActive(false);
        return o;
    }

    private static Transform Anchor(SceneObject root, string name, Vector3 at)
    {
        var o = SceneObject.Create(name, root);
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    /// <summary>
    /// Gives null when the name is not found, which is why AddWheels can return early and BusModel
    /// can end up null.
    /// </summary>
    private static SceneObject? Child(SceneObject root, string name) => root.Transform.Find(name)?.Owner;
}
