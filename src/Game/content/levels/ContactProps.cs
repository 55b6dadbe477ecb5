/*
 * Builds in code, without asset files, the things the bus meets on the road. Template hands out a
 * cached template for each prop kind, whose builder, Build, joins the size, mesh and mass that
 * SizeOf, MeshOf and MassOf give into one object tree; the coin, checkpoint and pedestrian
 * templates have builders of their own. Place then turns a template into an object at a pose.
 * Object trees are made anew for each copy, but prop and coin meshes and the materials are shared
 * between copies, and two locked dictionaries hold the templates and prop meshes. A pedestrian
 * stands still until Walk is called on it, after it has been placed.
 */
using System.Numerics;
using BusGame.Content.Town;
using Engine.Animation;
using Engine.Core;
using Engine.Kits.Waypoints;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>The things a level puts in the bus's way, by kind.</summary>
public enum ContactPropKind
{
    // Knocked away ("Props": box volume; "Props1": hull volume).
    Cone, Barrel, Crate, Fence, Sign,
    // Counted hits ("Hurdle"): solid.
    Barrier, ConcreteBlock,
}

/// <summary>
/// Reusable templates for what the bus meets on the road: props it knocks flying (cones, barrels, crates, fence
/// sections, roadworks signs), hurdles that count as hits and blink when struck (striped barriers, concrete
/// blocks), the coin, the checkpoint gantry and a pedestrian who can be knocked down. Levels place them at
/// places of the town with <see cref="Place"/>; each instance is a fresh object tree.
/// </summary>
public static class ContactProps
{
    /// <summary>
    /// Plain white, because the colours are put into the meshes part by part. Props, hurdles and
    /// gantries share this one instance, so changing it at run time changes them all.
    /// </summary>
    public static readonly Material PropMaterial = new("ContactProp", Color.White);
    /// <summary>
    /// Not worn at first: Build hands it to HurdleHitBlink together with the hurdle's renderer.
    /// </summary>
    public static readonly Material HitMaterial = new("HurdleHit", new Color(1f, 0.18f, 0.12f));
    public static readonly Material CoinMaterial = new("Coin", Color.White) { Emission = new Color(0.55f, 0.4f, 0.05f) };

    /// <summary>
    /// Part colours for the meshes below. Inside this class White means this off-white, while
    /// Color.White, used for materials and the label, is the pure one.
    /// </summary>
    private static readonly Color Orange = new(0.98f, 0.45f, 0.08f), White = new(0.96f, 0.96f, 0.94f), Red = new(0.85f, 0.12f, 0.1f),
        Wood = new(0.62f, 0.44f, 0.24f), WoodDark = new(0.45f, 0.3f, 0.16f), Grey = new(0.62f, 0.62f, 0.6f), Dark = new(0.14f, 0.14f, 0.15f),
        Yellow = new(0.98f, 0.8f, 0.1f), Blue = new(0.15f, 0.35f, 0.7f), Gold = new(1f, 0.8f, 0.18f), GoldDark = new(0.85f, 0.6f, 0.08f);

    /// <summary>
    /// Height is that of the coin's centre above the ground. With both at 1.3 the pick-up sphere
    /// reaches from the ground (1.3 - 1.3 = 0) up to 2.6 m, far wider than the drawn coin, which is
    /// 1 m across.
    /// </summary>
    public static readonly float CoinHeight = 1.3f, CoinRadius = 1.3f;

    /// <summary>
    /// Filled on demand by Template and touched only under its lock.
    /// </summary>
    private static readonly Dictionary<ContactPropKind, Template> Templates = new();

    /// <summary>The template of a kind (made once; each instantiation builds a new object).</summary>
    public static Template Template(ContactPropKind kind)
    {
        // A Dictionary can't be read while another thread writes to it, and holding the lock over
        // both lookup and insert keeps it to one template per kind.
        lock (Templates)
        {
            // On a miss TryGetValue leaves t null; the chained assignment fills both the
            // dictionary and t, so the return below is never null.
            if (!Templates.TryGetValue(kind, out var t)) Templates[kind] = t = new Template(kind.ToString(), parent => Build(kind, parent));
            return t;
        }
    }

    public static readonly Template Coin = new("Coin", BuildCoin);
    /// <summary>
    /// The gantry's width is fixed at 11 m here; for another width call BuildCheckpoint directly.
    /// </summary>
    public static readonly Template Checkpoint = new("Checkpoint", parent => BuildCheckpoint(parent, 11f));
    /// <summary>
    /// Both pedestrian templates carry the same name; the objects they build are told apart by
    /// their own names and tags.
    /// </summary>
    public static readonly Template PedestrianMale = new("Pedestrian", parent => BuildPedestrian(parent, female: false));
    public static readonly Template PedestrianFemale = new("Pedestrian", parent => BuildPedestrian(parent, female: true));

    /// <summary>Puts a copy of <paramref name="template"/> at a pose (ground position and heading in degrees).</summary>
    public static SceneObject Place(Template template, Transform? parent, Vector3 position, float yaw)
        => SceneObject.Instantiate(template, position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * GameMath.Deg2Rad), parent);

    public static SceneObject Place(Template template, Transform? parent, Pose pose) => Place(template, parent, pose.Position, pose.Yaw);

    /// <summary>
    /// Decides which half of Build a kind goes through. A new solid kind has to be listed here, or
    /// it is built as a trigger that gets knocked away.
    /// </summary>
    public static bool IsHurdle(ContactPropKind kind) => kind is ContactPropKind.Barrier or ContactPropKind.ConcreteBlock;

    /// <summary>Knocked-away kinds with a hull volume ("Props1"); the others use a box ("Props").</summary>
    public static bool UsesHull(ContactPropKind kind) => kind is ContactPropKind.Cone or ContactPropKind.Barrel;

    // ---- props and hurdles ----------------------------------------------------------------------

    private static SceneObject Build(ContactPropKind kind, Transform? parent)
    {
        // The root carries tag, layer and collider, and the mesh sits on a child, so that
        // KnockAway can be given the model's transform apart from the body.
        var root = SceneObject.Create(kind.ToString(), parent);
        var model = SceneObject.Create("Model", root);
        var r = model.Add<MeshRenderer>();
        r.Mesh = MeshOf(kind);
        r.SharedMaterial = PropMaterial;
        // An object's origin is on the ground, so each volume below is raised by half its height:
        // a barrier 1.15 high is centred at 0.575 and spans 0 to 1.15.
        var size = SizeOf(kind);

        // Hurdles return early with a collider that is not made a trigger and with no rigid body,
        // so they stay solid and fixed.
        if (IsHurdle(kind))
        {
            root.Tag = BusTrigger.HurdleTag;
            root.Layer = 10;
            var box = root.Add<BoxCollider>();
            box.Size = size;
            box.Center = new Vector3(0, size.Y / 2, 0);
            var blink = root.Add<HurdleHitBlink>();
            blink.Hit_Mesh = r;
            blink.HitMaterial = HitMaterial;
            blink.blink_t_factor = 0.15f;
            return root;
        }

        // This one flag picks the tag, the collider type and the lifetime further down; the three
        // have to agree.
        var hull = UsesHull(kind);
        root.Tag = hull ? BusTrigger.Props1Tag : BusTrigger.PropsTag;
        root.Layer = 10;
        Collider volume;
        if (hull)
        {
            var h = root.Add<HullCollider>();
            h.Size = size;
            h.Center = new Vector3(0, size.Y / 2, 0);
            volume = h;
        }
        else
        {
            var b = root.Add<BoxCollider>();
            b.Size = size;
            b.Center = new Vector3(0, size.Y / 2, 0);
            volume = b;
        }
        // As a trigger the volume reports the bus without stopping it. The body starts kinematic,
        // so the prop stands still, and its mass and drag matter only once it is no longer
        // kinematic.
        volume.IsTrigger = true;
        var body = root.Add<RigidBody>();
        body.Kinematic = true;
        body.Mass = MassOf(kind);
        body.Drag = 1.6f;
        body.AngularDrag = 2f;
        var knock = root.Add<KnockAway>();
        knock.Body = body;
        knock.Model = model.Transform;
        // Shrinking is timed to start 0.6 s before the lifetime of this tag runs out: a lifetime
        // of 3 s would give 2.4. A lifetime constant must therefore stay above 0.6.
        knock.ShrinkAfter = (hull ? BusTrigger.Prop1Lifetime : BusTrigger.PropLifetime) - 0.6f;
        return root;
    }

    /// <summary>
    /// Width, height and depth in metres, used for the collision volumes. CheckPosts also spaces
    /// its barricades by the barrier's width: 2.6 + 0.15 makes a step of 2.75. MeshOf has its own
    /// numbers, so a change here does not reshape what is drawn.
    /// </summary>
    public static Vector3 SizeOf(ContactPropKind kind) => kind switch
    {
        ContactPropKind.Cone => new Vector3(0.55f, 0.8f, 0.55f),
        ContactPropKind.Barrel => new Vector3(0.62f, 0.95f, 0.62f),
        ContactPropKind.Crate => new Vector3(1f, 1f, 1f),
        ContactPropKind.Fence => new Vector3(2.2f, 1.1f, 0.3f),
        ContactPropKind.Sign => new Vector3(0.9f, 1.5f, 0.5f),
        ContactPropKind.Barrier => new Vector3(2.6f, 1.15f, 0.5f),
        ContactPropKind.ConcreteBlock => new Vector3(2.2f, 0.85f, 0.7f),
        _ => Vector3.One,
    };

    /// <summary>
    /// Of the kinds that get a body only the sign falls to the default; hurdles return from Build
    /// before their mass is asked for.
    /// </summary>
    private static float MassOf(ContactPropKind kind) => kind switch
    {
        ContactPropKind.Cone => 4f,
        ContactPropKind.Barrel => 30f,
        ContactPropKind.Crate => 25f,
        ContactPropKind.Fence => 20f,
        _ => 12f,
    };

    /// <summary>
    /// One mesh per kind, shared by all copies of it, so a mesh taken from here must not be altered
    /// for a single object.
    /// </summary>
    private static readonly Dictionary<ContactPropKind, Mesh> Meshes = new();

    private static Mesh MeshOf(ContactPropKind kind)
    {
        // Held while the mesh is built too, so two threads asking for the same kind can't both
        // build it.
        lock (Meshes)
        {
            if (Meshes.TryGetValue(kind, out var m)) return m;
            var mb = new MeshBuilder();
            // There is no default case: a new kind without one here would be cached with nothing
            // in its mesh.
            switch (kind)
            {
                case ContactPropKind.Cone:
                    mb.AddBox(new Vector3(0, 0.03f, 0), new Vector3(0.55f, 0.06f, 0.55f), Orange);
                    mb.Add(PrimitiveKind.Cone, new Vector3(0, 0.41f, 0), new Vector3(0.44f, 0.72f, 0.44f), Orange);
                    // The bands are straight cylinders, so each must be wider than the cone at its
                    // lower edge to show. At height 0.21, the foot of the lower band, the cone is
                    // (0.77 - 0.21) / 0.72 * 0.44 = 0.34 across, and that band is 0.37.
                    mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 0.46f, 0), new Vector3(0.29f, 0.12f, 0.29f), White);
                    mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 0.26f, 0), new Vector3(0.37f, 0.1f, 0.37f), White);
                    break;
                case ContactPropKind.Barrel:
                    mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 0.475f, 0), new Vector3(0.6f, 0.95f, 0.6f), Blue);
                    foreach (var y in new[] { 0.2f, 0.5f, 0.8f })
                        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, y, 0), new Vector3(0.62f, 0.05f, 0.62f), Dark);
                    mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 0.95f, 0), new Vector3(0.52f, 0.02f, 0.52f), Grey);
                    // The label spans z 0.295 to 0.315, so it starts just inside the drum's radius
                    // of 0.3 and stands a little proud of it.
                    mb.AddBox(new Vector3(0, 0.55f, 0.305f), new Vector3(0.28f, 0.2f, 0.02f), Yellow);
                    break;
                case ContactPropKind.Crate:
                    mb.AddBox(new Vector3(0, 0.5f, 0), new Vector3(1f, 1f, 1f), Wood);
                    // Dark edge battens and a diagonal brace on each face.
                    foreach (var s in new[] { -1f, 1f })
                    {
                        // The battens are centred 0.505 out and 0.02 thick, so they sink slightly
                        // into the face at 0.5 and leave no gap; the braces at 0.51 end 0.005
                        // further out and stay visible where they cross.
                        mb.AddBox(new Vector3(0, 0.5f, s * 0.505f), new Vector3(1.02f, 0.12f, 0.02f), WoodDark);
                        mb.AddBox(new Vector3(s * 0.505f, 0.5f, 0), new Vector3(0.02f, 0.12f, 1.02f), WoodDark);
                        // Turned by 45 degrees, a brace 1.3 long and 0.1 wide covers (1.3 + 0.1) *
                        // 0.707 = 0.99, just inside the 1 m face.
                        mb.Add(PrimitiveKind.Box, new Vector3(0, 0.5f, s * 0.51f), new Vector3(1.3f, 0.1f, 0.02f), new Vector3(0, 0, 45f), WoodDark);
                        mb.Add(PrimitiveKind.Box, new Vector3(s * 0.51f, 0.5f, 0), new Vector3(0.02f, 0.1f, 1.3f), new Vector3(45f, 0, 0), WoodDark);
                    }
                    mb.AddBox(new Vector3(0, 1.005f, 0), new Vector3(1.02f, 0.02f, 0.2f), WoodDark);
                    break;
                case ContactPropKind.Fence:
                    foreach (var x in new[] { -1f, 0f, 1f })
                        mb.AddBox(new Vector3(x, 0.55f, 0), new Vector3(0.12f, 1.1f, 0.12f), Wood);
                    foreach (var y in new[] { 0.35f, 0.8f })
                        mb.AddBox(new Vector3(0, y, 0.07f), new Vector3(2.2f, 0.14f, 0.05f), White);
                    // Nine pickets at a step of 0.24 run from -0.96 to 0.96, centred on the fence.
                    // Their z overlaps the rails, which in turn overlap the posts.
                    for (var i = 0; i < 9; i++)
                        mb.AddBox(new Vector3(-0.96f + i * 0.24f, 0.55f, 0.1f), new Vector3(0.1f, 1f, 0.03f), White);
                    mb.AddBox(new Vector3(0, 0.04f, 0), new Vector3(2.3f, 0.08f, 0.3f), Grey);
                    break;
                case ContactPropKind.Sign:
                    // A folding roadworks stand with a warning diamond.
                    foreach (var s in new[] { -1f, 1f })
                        mb.Add(PrimitiveKind.Box, new Vector3(s * 0.3f, 0.55f, 0), new Vector3(0.06f, 1.12f, 0.06f), new Vector3(0, 0, s * 8f), Grey);
                    mb.AddBox(new Vector3(0, 0.08f, 0), new Vector3(0.9f, 0.06f, 0.45f), Dark);
                    // A 0.66 square on its corner under a 0.54 one leaves a red border 0.06 wide.
                    // Each layer lies a little further out in z than the one before, so white
                    // covers red and the dark mark covers white.
                    mb.Add(PrimitiveKind.Box, new Vector3(0, 1.05f, 0.05f), new Vector3(0.66f, 0.66f, 0.04f), new Vector3(0, 0, 45f), Red);
                    mb.Add(PrimitiveKind.Box, new Vector3(0, 1.05f, 0.075f), new Vector3(0.54f, 0.54f, 0.02f), new Vector3(0, 0, 45f), White);
                    mb.AddBox(new Vector3(0, 1.05f, 0.09f), new Vector3(0.06f, 0.26f, 0.02f), Dark);
                    mb.AddBox(new Vector3(0, 0.88f, 0.09f), new Vector3(0.06f, 0.06f, 0.02f), Dark);
                    break;
                case ContactPropKind.Barrier:
                    // A road-closed barricade: striped boards on A-frame legs with a lamp on top.
                    foreach (var s in new[] { -1f, 1f })
                    {
                        // The legs of a pair stand 0.12 either side of the middle and lean
                        // inwards: half a length of 0.525 * sin 12° = 0.11 brings their tops
                        // almost together.
                        mb.Add(PrimitiveKind.Box, new Vector3(s * 1.1f, 0.5f, 0.12f), new Vector3(0.1f, 1.05f, 0.08f), new Vector3(-12f, 0, 0), White);
                        mb.Add(PrimitiveKind.Box, new Vector3(s * 1.1f, 0.5f, -0.12f), new Vector3(0.1f, 1.05f, 0.08f), new Vector3(12f, 0, 0), White);
                    }
                    foreach (var y in new[] { 0.55f, 0.95f })
                        for (var k = 0; k < 6; k++)
                            mb.AddBox(new Vector3(-1.1f + 0.44f * k + 0.22f, y, 0), new Vector3(0.44f, 0.26f, 0.06f), k % 2 == 0 ? Red : White);
                    mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 1.15f, 0), new Vector3(0.16f, 0.12f, 0.16f), Orange);
                    break;
                case ContactPropKind.ConcreteBlock:
                    // A jersey barrier: wide foot, sloped faces, a hazard band.
                    mb.AddBox(new Vector3(0, 0.12f, 0), new Vector3(2.2f, 0.24f, 0.7f), Grey);
                    // The profile is three stacked boxes that narrow from 0.7 to 0.42 to 0.3 in
                    // depth. They overlap slightly in height, and the cap ends at 0.85, the height
                    // SizeOf gives.
                    mb.AddBox(new Vector3(0, 0.5f, 0), new Vector3(2.2f, 0.55f, 0.42f), Grey);
                    mb.AddBox(new Vector3(0, 0.81f, 0), new Vector3(2.2f, 0.08f, 0.3f), new Color(0.7f, 0.7f, 0.68f));
                    // The slashes lie on the +z face only, so a block's heading decides which side
                    // shows them.
                    for (var k = 0; k < 5; k++)
                        mb.Add(PrimitiveKind.Box, new Vector3(-0.88f + 0.44f * k, 0.5f, 0.215f), new Vector3(0.2f, 0.34f, 0.02f), new Vector3(0, 0, 35f), k % 2 == 0 ? Yellow : Dark);
                    break;
            }
            return Meshes[kind] = mb.Build("Prop_" + kind);
        }
    }

    // ---- coin -----------------------------------------------------------------------------------

    private static SceneObject BuildCoin(Transform? parent)
    {
        var root = SceneObject.Create("Coin", parent);
        root.Tag = BusTrigger.CoinTag;
        var volume = root.Add<SphereCollider>();
        volume.Radius = CoinRadius;
        volume.Center = new Vector3(0, CoinHeight, 0);
        volume.IsTrigger = true;
        // The spinning and bobbing part is a child of its own, so the pick-up volume on the root
        // stays where it is.
        var face = SceneObject.Create("Face", root);
        face.Transform.LocalPosition = new Vector3(0, CoinHeight, 0);
        var r = face.Add<MeshRenderer>();
        r.Mesh = CoinMesh.Value;
        r.SharedMaterial = CoinMaterial;
        r.CastShadows = false;
        // Spins about the vertical (keeping its upright stance) and bobs; the bob alone is CoinSpin's.
        face.Add<Rotate>();
        face.Add<CoinSpin>().DegreesPerSecond = 0f;
        // A glint that keeps twinkling round the coin.
        var shine = SceneObject.Create("Shine", root);
        // A sibling of the face, not its child, so the glints don't turn or bob with it.
        shine.Transform.LocalPosition = new Vector3(0, CoinHeight, 0);
        var p = shine.Add<ParticleSystem>();
        p.Looping = true;
        // Five a second, each living 0.5 s, keeps about two or three glints alive at once.
        p.Rate = 5f;
        p.Lifetime = 0.5f;
        p.Speed = 0.2f;
        p.Size = 0.22f;
        p.EndSizeFactor = 0.1f;
        p.StartColor = new Color(1f, 0.97f, 0.7f, 0.95f);
        p.ShapeRadius = 0.55f;
        p.Spread = 180f;
        return root;
    }

    /// <summary>
    /// Built when the first coin asks for it and then shared by all coins.
    /// </summary>
    private static readonly Lazy<Mesh> CoinMesh = new(() =>
    {
        var mb = new MeshBuilder();
        // Standing on its edge, facing +z: rim, face and a raised star-like cross.
        mb.Add(PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(1f, 0.14f, 1f), new Vector3(90, 0, 0), GoldDark);
        // Narrower than the rim but thicker (0.17 against 0.14), so it stands out by 0.015 on both
        // sides; the cross at 0.2 stands out as much again. With everything centred on zero, the
        // coin looks alike from front and back.
        mb.Add(PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(0.82f, 0.17f, 0.82f), new Vector3(90, 0, 0), Gold);
        mb.AddBox(Vector3.Zero, new Vector3(0.16f, 0.5f, 0.2f), GoldDark);
        mb.AddBox(Vector3.Zero, new Vector3(0.5f, 0.16f, 0.2f), GoldDark);
        return mb.Build("Coin");
    });

    // ---- checkpoint -----------------------------------------------------------------------------

    /// <summary>A gantry across the road with a volume in its middle; the bus's checkpoint handling switches the whole gantry off.</summary>
    public static SceneObject BuildCheckpoint(Transform? parent, float width)
    {
        // The mesh is made afresh on each call, since its shape depends on the width.
        var root = SceneObject.Create("Checkpoint", parent);
        var mb = new MeshBuilder();
        var green = new Color(0.15f, 0.72f, 0.3f);
        foreach (var s in new[] { -1f, 1f })
        {
            // Pillar centres stand at half the width: for 11 m that is ±5.5, and with pillars 0.4
            // thick the clear opening is 10.6 m.
            mb.AddBox(new Vector3(s * width / 2, 2.6f, 0), new Vector3(0.4f, 5.2f, 0.4f), White);
            for (var k = 0; k < 4; k++) mb.AddBox(new Vector3(s * width / 2, 0.5f + 1.2f * k, 0), new Vector3(0.44f, 0.5f, 0.44f), green);
        }
        // The extra 0.4 takes the banner to the pillars' outer edges.
        mb.AddBox(new Vector3(0, 5.1f, 0), new Vector3(width + 0.4f, 0.9f, 0.3f), green);
        var r = root.Add<MeshRenderer>();
        // The invariant culture keeps the name the same on machines that write a decimal comma:
        // 11.5 gives "Checkpoint11.5".
        r.Mesh = mb.Build("Checkpoint" + width.ToString(System.Globalization.CultureInfo.InvariantCulture));
        r.SharedMaterial = PropMaterial;
        // The word hangs just under the banner: it turns to face the camera, so nothing of the gantry hides it.
        var label = SceneObject.Create("Label", root);
        label.Transform.LocalPosition = new Vector3(0, 4.25f, 0);
        var text = label.Add<Text3D>();
        text.Text = "CHECKPOINT";
        text.Size = 0.6f;
        text.Color = Color.White;
        // The checkpoint tag sits on this child, not on the root. The pillars and banner are given
        // no collider here.
        var volume = LevelKit.Volume("CheckPointVolume", root, Vector3.Zero, new Vector3(width, 4f, 2f), BusTrigger.CheckPointTag);
        volume.Layer = 10;
        return root;
    }

    // ---- pedestrian -----------------------------------------------------------------------------

    /// <summary>
    /// Someone on foot ("Human" with a man's voice, "Human1" with a woman's) who can walk a path given to its
    /// <see cref="WaypointMover"/>; a box volume on a kinematic body, knocked down by the bus.
    /// </summary>
    internal static SceneObject BuildPedestrian(Transform? parent, bool female, FigureLook? look = null)
    {
        var root = SceneObject.Create(female ? "PedestrianWoman" : "PedestrianMan", parent);
        root.Tag = female ? BusTrigger.Human1Tag : BusTrigger.HumanTag;
        root.Layer = 12;
        // The default looks are picked by index, so Looks needs at least 14 entries in a fitting
        // order. A look passed in replaces the figure only; name and tag still follow the female
        // flag.
        look ??= female ? PassengerFigures.Looks[10] : PassengerFigures.Looks[13];
        var figure = PassengerFigures.Build("Figure", look, root.Transform, PassengerFigures.CrowdController);
        var box = root.Add<BoxCollider>();
        box.Size = new Vector3(0.6f, 1.8f, 0.5f);
        box.Center = new Vector3(0, 0.9f, 0);
        box.IsTrigger = true;
        var body = root.Add<RigidBody>();
        // Kinematic, so that the mover rather than physics decides where the pedestrian goes.
        body.Kinematic = true;
        body.Mass = 75f;
        body.Drag = 2.5f;
        var mover = root.Add<WaypointMover>();
        mover.SpeedValue = 1.4f;
        mover.Loop = true;
        // Off until Walk supplies a path, since there is none to follow yet.
        mover.Enabled = false;
        var knock = root.Add<KnockAway>();
        knock.Body = body;
        knock.Model = figure.Transform;
        knock.HopSpeed = 2.5f;
        knock.TumbleSpeed = 0f;
        knock.ShrinkAfter = BusTrigger.HumanLifetime - 0.6f;
        return root;
    }

    /// <summary>Sets a pedestrian walking to and fro between its spot and <paramref name="to"/>.</summary>
    public static void Walk(SceneObject pedestrian, Vector3 to)
    {
        var parent = pedestrian.Transform.Parent;
        // The path hangs under the pedestrian's parent, so its points are turned into that
        // parent's space; without a parent, world and local are the same. Under an unturned,
        // unscaled parent at (10, 0, 0), world (12, 0, 0) becomes (2, 0, 0).
        Vector3 Local(Vector3 world) => parent is null ? world : parent.InverseTransformPoint(world);
        // The first point is where the pedestrian stands now, so place it before calling Walk.
        var path = WaypointPath.Create("WalkPath", parent, [Local(pedestrian.Transform.Position), Local(to)]);
        var mover = pedestrian.Get<WaypointMover>();
        if (mover is null) return;
        // The path is set before the mover is switched on, so it never runs without one.
        mover.Path = path;
        mover.Enabled = true;
    }

    // ---- a row of everything, for checking by eye --------------------------------------------------

    /// <summary>
    /// Lays one of each thing along the way ahead of the bus (props, a pedestrian, a coin, a checkpoint, and a
    /// barrier at the end), with the hit and checkpoint counters showing: the automation's <c>place_contacts</c>.
    /// </summary>
    public static SceneObject Showcase(Transform bus)
    {
        var root = SceneObject.Create("ContactsShowcase");
        var f = bus.Forward;
        // Drops the slope and rescales to length 1, so the distances below are true metres along
        // the level. The bus must not point straight up or down, as nothing would be left to
        // normalise.
        f.Y = 0f;
        f = Vector3.Normalize(f);
        // A quarter turn of the heading: forward (0, 0, 1) gives right (1, 0, 0).
        var right = new Vector3(f.Z, 0, -f.X);
        var yaw = GameMath.Yaw(f);
        var start = bus.Position;
        // Negative side is left of the bus: At(14, -0.6) lies 14 m ahead and 0.6 m to the left.
        // Everything stands at the height of the bus's own position, so this suits level ground.
        Vector3 At(float ahead, float side) => start + f * ahead + right * side;
        Place(Template(ContactPropKind.Crate), root.Transform, At(14f, -0.6f), yaw + 10f);
        Place(Template(ContactPropKind.Cone), root.Transform, At(16f, 0.9f), yaw);
        Place(Template(ContactPropKind.Sign), root.Transform, At(17f, -0.2f), yaw + 180f);
        Place(Coin, root.Transform, At(22f, 0f), yaw);
        Place(Checkpoint, root.Transform, At(27f, 0f), yaw);
        Place(Template(ContactPropKind.Barrel), root.Transform, At(29f, 0.5f), yaw);
        Place(Template(ContactPropKind.Fence), root.Transform, At(31f, -0.4f), yaw);
        // Turned to face across the road; she stands still, as Walk is not called.
        Place(PedestrianFemale, root.Transform, At(34f, 0f), yaw + 90f);
        Place(Template(ContactPropKind.Barrier), root.Transform, At(40f, 0f), yaw);
        Place(Template(ContactPropKind.ConcreteBlock), root.Transform, At(40.6f, 3.2f), yaw);
        // Only ever raised, so a level that already allows more keeps its number. These are static
        // values and stay raised after the showcase is removed.
        StaticVariables.TotalHitsAllowed = Math.Max(StaticVariables.TotalHitsAllowed, 3);
        StaticVariables.totalCheckPoints = Math.Max(StaticVariables.totalCheckPoints, 1);
        // With no reference manager or UI controller the counters are simply not refreshed.
        var ui = ReferenceManager.Instance?.UIController;
        ui?.UpdateHitCounter();
        ui?.UpdateCheckPointCounter();
        return root;
    }
}
