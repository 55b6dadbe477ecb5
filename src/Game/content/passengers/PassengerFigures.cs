/*
 * Turns a record of sizes and colours into a jointed, animated person, with meshes and clips
 * generated in code. A caller picks a look and a controller and hands both to Build, which fetches
 * the look's meshes from a locked cache, hangs them on a fixed tree of joints and adds the
 * animator. The clips reach those joints by path, so the tree in Build, the path constants and the
 * Bones list have to agree. Meshes, material, clips and controllers are made on first need and
 * then shared between figures, so changing one instance changes everybody who uses it. Poses and
 * meshes are written in reference-size units; only the root's scale knows the person's real
 * height.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// HeadMesh turns this into geometry. Bald still draws a tuft at each side in the hair colour, and
/// a new value without a case there would simply give a head without hair.
/// </summary>
public enum HairStyle { Short, Long, Bun, Bald }
/// <summary>
/// Drawn by HeadMesh on top of the hair, which stays in place underneath. None has no case there,
/// so nothing is added.
/// </summary>
public enum HeadWear { None, Cap, SunHat, FlatCap }
/// <summary>
/// The kind decides which joint carries the bag: TorsoMesh draws Backpack, ShoulderBag and Tote,
/// while ArmMesh draws Briefcase on the right arm and Handbag on the left, so those two swing with
/// the arm. A new kind needs a case in one of them to be seen.
/// </summary>
public enum BagKind { None, Backpack, ShoulderBag, Briefcase, Handbag, Tote }

/// <summary>How one person looks: height and build, skin, hair, clothes and what they carry.</summary>
public sealed record FigureLook(
    string Name, float Height, float Build, Color Skin, Color Hair, HairStyle HairStyle, Color Top, Color Bottom, Color Shoes,
    bool LongSleeves = true, bool Skirt = false, bool Shorts = false, BagKind Bag = BagKind.None, Color? BagColor = null,
    HeadWear Hat = HeadWear.None, Color? HatColor = null, float HeadScale = 1f);

/// <summary>
/// Passenger figures from primitives: a jointed body (hips, torso, head, arms, legs with knees), each part
/// one mesh with per-part colours, built at a 1.75 m reference size and scaled to the person's height, so
/// one set of animations (idle, walk, sit, wave, panic, boarding) fits everyone.
/// </summary>
public static class PassengerFigures
{
    /// <summary>
    /// Divisor for the root scale in Build: a person of 1.25 gets 1.25 / 1.75, about 0.71. Changing
    /// it resizes everyone, because the meshes and poses keep their own numbers.
    /// </summary>
    public const float ReferenceHeight = 1.75f;
    /// <summary>
    /// Equals the leg length: 0.44 from hip to knee plus 0.44 from knee to sole, which puts the
    /// soles at height 0 when the legs are straight. Change it together with the knee offset in
    /// Build and the leg meshes.
    /// </summary>
    public const float HipHeight = 0.88f;
    /// <summary>Hip height above the floor when seated; the seat cushion sits just under it.</summary>
    public const float SeatedHipHeight = 0.5f;

    /// <summary>
    /// Paths from the figure's root down to each joint, used as the clips' targets. Each segment
    /// must match a name given to Part in Build, and the nesting must match the parents there, or
    /// the clip keys no longer point at the joint.
    /// </summary>
    public const string Hips = "Hips", Torso = "Hips/Torso", Head = "Hips/Torso/Head", ArmL = "Hips/Torso/ArmL", ArmR = "Hips/Torso/ArmR",
        LegL = "Hips/LegL", ShinL = "Hips/LegL/ShinL", LegR = "Hips/LegR", ShinR = "Hips/LegR/ShinR";

    /// <summary>
    /// The joints that Clip gives rotation keys. Hips is left out because it is keyed by position
    /// instead; a joint added to the figure must be listed here, or angles set for it in a pose are
    /// ignored.
    /// </summary>
    private static readonly string[] Bones = [Torso, Head, ArmL, ArmR, LegL, ShinL, LegR, ShinR];

    /// <summary>
    /// White, because the visible colours are put into the meshes part by part. One instance serves
    /// every figure, so a tint set here would reach the whole crowd.
    /// </summary>
    public static readonly Material Material = new("Passenger", Color.White);

    /// <summary>
    /// The layer of every person's drawn parts (never a collider's): the water's mirror leaves people out below the
    /// highest graphics level, as it does traffic and street furniture.
    /// </summary>
    public const int PeopleLayer = 12;

    private static Color C(string hex) => Color.FromHex(hex);

    /// <summary>Everyone the game shows. Crowd identities 1 to 9 are looks 0 to 8; roadside riders use 9 to 13.</summary>
    public static readonly IReadOnlyList<FigureLook> Looks =
    [
        new("Businessman", 1.83f, 1.05f, C("#E8C4A0"), C("#3B2A1E"), HairStyle.Short, C("#24344F"), C("#2B2B30"), C("#151515"), Bag: BagKind.Briefcase, BagColor: C("#5A3A22")),
        new("Student", 1.68f, 0.95f, C("#C99A6E"), C("#141414"), HairStyle.Short, C("#C83A32"), C("#3D5C8C"), C("#F0F0F0"), Bag: BagKind.Backpack, BagColor: C("#E8B828")),
        new("Grandmother", 1.57f, 1.12f, C("#EDCBB0"), C("#BDBDBD"), HairStyle.Bun, C("#9C7BB8"), C("#4A2F44"), C("#6B4A2E"), Skirt: true, Bag: BagKind.Handbag, BagColor: C("#7A4E2A")),
        new("Road worker", 1.87f, 1.2f, C("#8C5A3A"), C("#1E1A16"), HairStyle.Short, C("#F28C1E"), C("#2F4A33"), C("#5A3D24"), LongSleeves: false, Hat: HeadWear.Cap, HatColor: C("#F2D21E")),
        new("Woman in a sundress", 1.65f, 0.9f, C("#6B4431"), C("#120E0C"), HairStyle.Long, C("#1FA39A"), C("#1FA39A"), C("#F5F5F0"), LongSleeves: false, Skirt: true, Bag: BagKind.ShoulderBag, BagColor: C("#E86FA5")),
        new("Schoolboy", 1.25f, 0.95f, C("#F0D0B4"), C("#D9B45A"), HairStyle.Short, C("#4CAF50"), C("#B8A67A"), C("#D93030"), LongSleeves: false, Shorts: true, Bag: BagKind.Backpack, BagColor: C("#2F6FD0"), HeadScale: 1.22f),
        new("Tourist", 1.76f, 1.12f, C("#F2C2A8"), C("#7A5A3A"), HairStyle.Short, C("#F2D04A"), C("#D8C8A0"), C("#8A6A4A"), LongSleeves: false, Shorts: true, Bag: BagKind.ShoulderBag, BagColor: C("#222222"), Hat: HeadWear.SunHat, HatColor: C("#E6D29A")),
        new("Nurse", 1.7f, 1f, C("#B98A66"), C("#4A3020"), HairStyle.Bun, C("#8EC5E8"), C("#8EC5E8"), C("#FAFAFA"), LongSleeves: false),
        new("Old gentleman", 1.72f, 1.05f, C("#E8C8AE"), C("#D0D0D0"), HairStyle.Bald, C("#7A5C3A"), C("#6A6A70"), C("#1A1A1A"), Hat: HeadWear.FlatCap, HatColor: C("#5C5C60")),
        new("Teenager", 1.74f, 0.92f, C("#C89870"), C("#5A3A1E"), HairStyle.Short, C("#7B3FB0"), C("#1C1C22"), C("#E23A3A"), LongSleeves: false, Bag: BagKind.Backpack, BagColor: C("#202020")),
        new("Office worker", 1.69f, 0.95f, C("#F0CFB8"), C("#B0442A"), HairStyle.Long, C("#F4F4F4"), C("#1E1E1E"), C("#101010"), Skirt: true, Bag: BagKind.Handbag, BagColor: C("#C0282D")),
        new("Jogger", 1.79f, 1f, C("#4E3224"), C("#0E0E0E"), HairStyle.Short, C("#A8E03A"), C("#1E2E5A"), C("#FF8A1E"), LongSleeves: false, Shorts: true),
        new("Shopper", 1.62f, 1.08f, C("#D8A880"), C("#2A1A10"), HairStyle.Long, C("#3E7A4A"), C("#2A2A40"), C("#3A2A1A"), Bag: BagKind.Tote, BagColor: C("#E8DCC0")),
        new("Young man", 1.8f, 1f, C("#E0B890"), C("#2A2018"), HairStyle.Short, C("#8A8E96"), C("#2A3A52"), C("#6A4020"), Bag: BagKind.ShoulderBag, BagColor: C("#4A3A2A")),
    ];

    /// <summary>
    /// Kept out of Looks, so neither CrowdLook nor RoadsideLook can hand the driver's appearance to
    /// a passenger.
    /// </summary>
    public static readonly FigureLook DriverLook =
        new("Driver", 1.78f, 1.08f, C("#D8B08A"), C("#2A2018"), HairStyle.Short, C("#3A6EA8"), C("#22304A"), C("#151515"), LongSleeves: false, Hat: HeadWear.Cap, HatColor: C("#1E2E4A"));

    /// <summary>The look of crowd passenger <paramref name="index"/> (1-based identity).</summary>
    public static FigureLook CrowdLook(int index) => Looks[(Math.Max(1, index) - 1) % 9];

    /// <summary>The look of roadside figure template <paramref name="template"/> (0..4).</summary>
    public static FigureLook RoadsideLook(int template) => Looks[9 + Math.Abs(template) % 5];

    // ---- building ---------------------------------------------------------------------------------

    private static readonly Dictionary<FigureLook, PartMeshes> MeshCache = new();

    /// <summary>
    /// One thigh and one shin serve both legs, since they are symmetrical, while the arms are
    /// separate because a bag may hang on one of them. Coarse holds the low-detail set and is null
    /// inside that set itself, so the nesting stops after one level.
    /// </summary>
    private sealed record PartMeshes(Mesh Torso, Mesh Head, Mesh ArmL, Mesh ArmR, Mesh Thigh, Mesh Shin, PartMeshes? Coarse = null);

    /// <summary>
    /// A standing figure (feet at its origin, facing +Z) with an animator on <paramref name="controller"/>, a
    /// <see cref="FigureRig"/> and a <see cref="FigureMotion"/> that tells the animator when it walks.
    /// </summary>
    public static SceneObject Build(string name, FigureLook look, Transform? parent, AnimatorController controller)
    {
        // Looks are records and compare by value, so two people with equal looks share the same
        // meshes, while a look differing in any field, even only the name, gets its own set.
        var meshes = MeshesFor(look);
        var root = SceneObject.Create(name, parent);
        // One uniform scale carries the height, so the hip heights in the clips stay valid for
        // everyone: at 1.25 m the 0.88 hip height becomes about 0.63. Build is not applied here;
        // it is already in the mesh widths.
        root.Transform.LocalScale = Vector3.One * (look.Height / ReferenceHeight);
        var rig = root.Add<FigureRig>();

        // A bare joint without a mesh. Clips move it to raise, lower or seat the whole body, and
        // since torso and legs are separate children, the torso can lean without dragging the legs
        // along.
        var hips = Part("Hips", root.Transform, new Vector3(0, HipHeight, 0), null, null);
        // MeshesFor fills Coarse in every set it caches, which is what the null-forgiving operator
        // relies on.
        var c = meshes.Coarse!;
        var torso = Part("Torso", hips, Vector3.Zero, meshes.Torso, c.Torso);
        var head = Part("Head", torso, new Vector3(0, 0.62f, 0), meshes.Head, c.Head);
        // The torso gets wider with Build, so the arm joints must move out with it: 0.205 × 1.2 +
        // 0.01 gives 0.256 for the broadest look and 0.205 × 0.9 + 0.01 gives about 0.195 for the
        // slimmest. The fixed 0.01 keeps a little clearance.
        var shoulder = 0.205f * look.Build + 0.01f;
        var armL = Part("ArmL", torso, new Vector3(-shoulder, 0.5f, 0), meshes.ArmL, c.ArmL);
        var armR = Part("ArmR", torso, new Vector3(shoulder, 0.5f, 0), meshes.ArmR, c.ArmR);
        var legL = Part("LegL", hips, new Vector3(-0.095f, 0, 0), meshes.Thigh, c.Thigh);
        // The knee sits at the lower end of the thigh, whose capsule is centred 0.22 below the
        // hip. Being a child of the thigh, the shin adds its angle to the thigh's.
        var shinL = Part("ShinL", legL, new Vector3(0, -0.44f, 0), meshes.Shin, c.Shin);
        var legR = Part("LegR", hips, new Vector3(0.095f, 0, 0), meshes.Thigh, c.Thigh);
        var shinR = Part("ShinR", legR, new Vector3(0, -0.44f, 0), meshes.Shin, c.Shin);
        // The rig was added before the joints existed, so its references are filled in here; a
        // joint added to the tree needs its own assignment if the rig is to know it.
        rig.Hips = hips; rig.Torso = torso; rig.Head = head; rig.ArmL = armL; rig.ArmR = armR;
        rig.LegL = legL; rig.LegR = legR; rig.ShinL = shinL; rig.ShinR = shinR;

        var animator = root.Add<Animator>();
        animator.Controller = controller;
        root.Add<FigureMotion>();
        return root;
    }

    /// <summary>
    /// Creates one joint and returns its transform, so that the next joint can be parented to it. A
    /// null mesh gives a plain pivot with no renderer, which also keeps its default layer.
    /// </summary>
    private static Transform Part(string name, Transform parent, Vector3 localPosition, Mesh? mesh, Mesh? coarse)
    {
        // This name becomes one segment of the path that the clips use.
        var o = SceneObject.Create(name, parent);
        o.Transform.LocalPosition = localPosition;
        if (mesh is not null)
        {
            o.Layer = PeopleLayer;
            var r = o.Add<MeshRenderer>();
            r.Mesh = mesh;
            r.CoarseMesh = coarse;
            r.SharedMaterial = Material;
        }
        return o.Transform;
    }

    private static PartMeshes MeshesFor(FigureLook look)
    {
        // The lock covers the building as well as the lookup, so two threads asking for the same
        // new look cannot both build it. The price is that a request for any other look waits
        // meanwhile. Entries are not removed, so keep the number of distinct looks small.
        lock (MeshCache)
        {
            if (MeshCache.TryGetValue(look, out var m)) return m;
            // The coarse set comes first because the full set takes it as a constructor argument.
            // A new look therefore costs twelve meshes, six at each detail level.
            var coarse = new PartMeshes(TorsoMesh(look, true), HeadMesh(look, true), ArmMesh(look, left: true, true), ArmMesh(look, left: false, true), ThighMesh(look, true), ShinMesh(look, true));
            m = new PartMeshes(TorsoMesh(look, false), HeadMesh(look, false), ArmMesh(look, left: true, false), ArmMesh(look, left: false, false), ThighMesh(look, false), ShinMesh(look, false), coarse);
            MeshCache[look] = m;
            return m;
        }
    }

    /// <summary>
    /// Coordinates are relative to the hip joint, with +Z to the front and +X on the side of ArmR.
    /// Build widens and deepens the body but leaves the heights alone, so the shoulder and neck
    /// joints fit every look.
    /// </summary>
    private static Mesh TorsoMesh(FigureLook k, bool coarse)
    {
        var b = k.Build;
        var mb = new MeshBuilder();
        var belt = k.Bottom * 0.6f;
        mb.AddBox(new Vector3(0, 0.07f, 0), new Vector3(0.33f * b, 0.17f, 0.2f * b), k.Skirt ? k.Bottom : k.Bottom);
        mb.AddBox(new Vector3(0, 0.35f, 0), new Vector3(0.37f * b, 0.42f, 0.21f * b), k.Top);
        mb.AddBox(new Vector3(0, 0.155f, 0), new Vector3(0.345f * b, 0.035f, 0.205f * b), k.Skirt ? k.Top : belt);
        foreach (var s in new[] { -1f, 1f })
            Round(mb, coarse, PrimitiveKind.Sphere, new Vector3(s * 0.185f * b, 0.5f, 0), new Vector3(0.14f, 0.13f, 0.19f * b), k.Top);
        // The neck bridges the gap between the top of the chest box at 0.56 and the head joint at
        // 0.62.
        Round(mb, coarse, PrimitiveKind.Cylinder, new Vector3(0, 0.59f, 0), new Vector3(0.09f, 0.08f, 0.09f), k.Skin);
        if (k.Skirt)
            Round(mb, coarse, PrimitiveKind.Cone, new Vector3(0, -0.06f, 0), new Vector3(0.5f * b, 0.36f, 0.4f * b), k.Bottom);
        // A look may name a bag without a colour; it then gets this brown. ArmMesh repeats the
        // same fallback, so change both together.
        var bag = k.BagColor ?? new Color(0.3f, 0.25f, 0.2f);
        // Briefcase and Handbag have no case because ArmMesh draws them; with None nothing is
        // added.
        switch (k.Bag)
        {
            case BagKind.Backpack:
                // The centre moves back with Build so the pack rests against the back: at Build 1
                // the back lies at -0.105 and the pack, 0.13 deep around -0.17, starts exactly
                // there.
                mb.AddBox(new Vector3(0, 0.33f, -0.17f * b), new Vector3(0.3f, 0.36f, 0.13f), bag);
                mb.AddBox(new Vector3(0, 0.44f, -0.245f * b), new Vector3(0.2f, 0.1f, 0.04f), bag * 0.8f);
                // The straps lie on the front of the chest, just proud of it at 0.11 × Build
                // against the chest's 0.105 × Build, so they are not swallowed by the body.
                foreach (var s in new[] { -1f, 1f })
                    mb.AddBox(new Vector3(s * 0.1f * b, 0.36f, 0.11f * b), new Vector3(0.04f, 0.36f, 0.02f), bag * 0.7f);
                break;
            case BagKind.ShoulderBag:
                mb.AddBox(new Vector3(0.2f * b + 0.05f, 0.08f, 0.02f), new Vector3(0.08f, 0.2f, 0.26f), bag);
                // The strap is turned 38 degrees about Z, so it crosses the chest from the ArmL
                // shoulder, near x -0.15, down to the bag at the ArmR hip, near x 0.19.
                mb.Add(PrimitiveKind.Box, new Vector3(0.02f, 0.34f, 0.112f * b), new Vector3(0.035f, 0.56f, 0.015f), new Vector3(0, 0, 38f), bag * 0.75f);
                break;
            case BagKind.Tote:
                mb.AddBox(new Vector3(-0.2f * b - 0.06f, 0.06f, 0.02f), new Vector3(0.06f, 0.3f, 0.3f), bag);
                mb.AddBox(new Vector3(-0.2f * b - 0.05f, 0.3f, 0.02f), new Vector3(0.02f, 0.22f, 0.02f), bag * 0.7f);
                break;
        }
        return mb.Build($"FigureTorso_{k.Name}{(coarse ? " (coarse)" : "")}");
    }

    /// <summary>
    /// Coordinates are relative to the neck joint, and both offsets and sizes are multiplied by
    /// HeadScale, so a larger head grows upwards from the neck. At 1.22 the skull's centre rises
    /// from 0.12 to about 0.146. Anything added here needs the same factor to stay in place on the
    /// child's head.
    /// </summary>
    private static Mesh HeadMesh(FigureLook k, bool coarse)
    {
        var h = k.HeadScale;
        var mb = new MeshBuilder();
        Round(mb, coarse, PrimitiveKind.Sphere, new Vector3(0, 0.12f * h, 0), new Vector3(0.2f, 0.24f, 0.22f) * h, k.Skin);
        mb.AddBox(new Vector3(0, 0.11f * h, 0.11f * h), new Vector3(0.03f, 0.05f, 0.03f) * h, k.Skin * 0.92f);
        var eye = new Color(0.08f, 0.08f, 0.1f);
        foreach (var s in new[] { -1f, 1f })
        {
            mb.AddBox(new Vector3(s * 0.045f * h, 0.15f * h, 0.1f * h), new Vector3(0.03f, 0.022f, 0.012f) * h, eye);
            Round(mb, coarse, PrimitiveKind.Sphere, new Vector3(s * 0.1f * h, 0.12f * h, 0), new Vector3(0.03f, 0.05f, 0.04f) * h, k.Skin * 0.95f);
        }
        mb.AddBox(new Vector3(0, 0.065f * h, 0.1f * h), new Vector3(0.06f, 0.012f, 0.01f) * h, new Color(0.55f, 0.25f, 0.22f));
        // The hair is an ellipsoid centred 0.055 above the skull's centre and slightly behind it,
        // so it covers the crown and leaves the face bare. Long adds a slab behind the neck and
        // Bun a ball at the back.
        switch (k.HairStyle)
        {
            case HairStyle.Short:
                Round(mb, coarse, PrimitiveKind.Sphere, new Vector3(0, 0.175f * h, -0.012f * h), new Vector3(0.215f, 0.17f, 0.23f) * h, k.Hair);
                break;
            case HairStyle.Long:
                Round(mb, coarse, PrimitiveKind.Sphere, new Vector3(0, 0.175f * h, -0.012f * h), new Vector3(0.222f, 0.18f, 0.235f) * h, k.Hair);
                mb.AddBox(new Vector3(0, 0.04f * h, -0.07f * h), new Vector3(0.21f, 0.28f, 0.09f) * h, k.Hair);
                break;
            case HairStyle.Bun:
                Round(mb, coarse, PrimitiveKind.Sphere, new Vector3(0, 0.175f * h, -0.012f * h), new Vector3(0.215f, 0.17f, 0.23f) * h, k.Hair);
                Round(mb, coarse, PrimitiveKind.Sphere, new Vector3(0, 0.21f * h, -0.11f * h), new Vector3(0.1f, 0.1f, 0.1f) * h, k.Hair);
                break;
            case HairStyle.Bald:
                foreach (var s in new[] { -1f, 1f })
                    Round(mb, coarse, PrimitiveKind.Sphere, new Vector3(s * 0.085f * h, 0.12f * h, -0.03f * h), new Vector3(0.05f, 0.08f, 0.12f) * h, k.Hair);
                break;
        }
        var hat = k.HatColor ?? new Color(0.3f, 0.3f, 0.3f);
        switch (k.Hat)
        {
            case HeadWear.Cap:
                // Slightly wider and taller than short hair, 0.225 against 0.215 across, so the
                // hair does not poke through the crown of the cap.
                Round(mb, coarse, PrimitiveKind.Sphere, new Vector3(0, 0.2f * h, -0.005f * h), new Vector3(0.225f, 0.15f, 0.235f) * h, hat);
                mb.AddBox(new Vector3(0, 0.2f * h, 0.13f * h), new Vector3(0.19f, 0.02f, 0.11f) * h, hat * 0.85f);
                break;
            case HeadWear.SunHat:
                Round(mb, coarse, PrimitiveKind.Cylinder, new Vector3(0, 0.21f * h, 0), new Vector3(0.42f, 0.02f, 0.42f) * h, hat);
                Round(mb, coarse, PrimitiveKind.Cylinder, new Vector3(0, 0.26f * h, 0), new Vector3(0.21f, 0.1f, 0.21f) * h, hat);
                // The band is a little wider than the crown, 0.215 against 0.21, so it shows
                // around it. Its red is fixed and does not follow HatColor.
                Round(mb, coarse, PrimitiveKind.Cylinder, new Vector3(0, 0.235f * h, 0), new Vector3(0.215f, 0.03f, 0.215f) * h, new Color(0.7f, 0.2f, 0.2f));
                break;
            case HeadWear.FlatCap:
                Round(mb, coarse, PrimitiveKind.Cylinder, new Vector3(0, 0.225f * h, 0.01f * h), new Vector3(0.23f, 0.06f, 0.25f) * h, hat);
                mb.AddBox(new Vector3(0, 0.21f * h, 0.125f * h), new Vector3(0.2f, 0.02f, 0.07f) * h, hat * 0.85f);
                break;
        }
        return mb.Build($"FigureHead_{k.Name}{(coarse ? " (coarse)" : "")}");
    }

    /// <summary>
    /// Hangs straight down from the shoulder joint at the origin. The left flag changes only the
    /// mesh name and which bag may be attached.
    /// </summary>
    private static Mesh ArmMesh(FigureLook k, bool left, bool coarse)
    {
        var b = k.Build;
        var mb = new MeshBuilder();
        Round(mb, coarse, PrimitiveKind.Capsule, new Vector3(0, -0.16f, 0), new Vector3(0.1f * b, 0.16f, 0.1f * b), k.Top);
        // Only the forearm depends on LongSleeves; the upper arm always has the top's colour, so
        // false means short sleeves rather than bare arms.
        Round(mb, coarse, PrimitiveKind.Capsule, new Vector3(0, -0.43f, 0), new Vector3(0.085f * b, 0.14f, 0.085f * b), k.LongSleeves ? k.Top : k.Skin);
        if (k.LongSleeves) Round(mb, coarse, PrimitiveKind.Cylinder, new Vector3(0, -0.555f, 0), new Vector3(0.075f, 0.03f, 0.075f), k.Skin);
        Round(mb, coarse, PrimitiveKind.Sphere, new Vector3(0, -0.615f, 0.005f), new Vector3(0.075f, 0.1f, 0.085f), k.Skin);
        var bag = k.BagColor ?? new Color(0.3f, 0.25f, 0.2f);
        // The handle sits just under the hand, which is centred at -0.615, and the case hangs
        // below it. As part of the arm mesh it follows the arm through each clip.
        if (!left && k.Bag == BagKind.Briefcase)
        {
            mb.AddBox(new Vector3(0, -0.78f, 0.02f), new Vector3(0.08f, 0.27f, 0.38f), bag);
            mb.AddBox(new Vector3(0, -0.64f, 0.02f), new Vector3(0.03f, 0.03f, 0.12f), bag * 0.6f);
        }
        // Hung at forearm height, around the elbow, rather than from the hand.
        if (left && k.Bag == BagKind.Handbag)
        {
            mb.AddBox(new Vector3(0, -0.36f, 0.02f), new Vector3(0.12f, 0.16f, 0.22f), bag);
            mb.AddBox(new Vector3(0, -0.27f, 0.02f), new Vector3(0.02f, 0.06f, 0.14f), bag * 0.6f);
        }
        return mb.Build($"FigureArm{(left ? "L" : "R")}_{k.Name}{(coarse ? " (coarse)" : "")}");
    }

    private static Mesh ThighMesh(FigureLook k, bool coarse)
    {
        var b = k.Build;
        var mb = new MeshBuilder();
        // A skirt leaves the legs bare from the hip down, whereas shorts still colour the thigh
        // and bare only the shin, as ShinMesh does.
        var colour = k.Skirt ? k.Skin : k.Bottom;
        Round(mb, coarse, PrimitiveKind.Capsule, new Vector3(0, -0.22f, 0), new Vector3(0.135f * b, 0.22f, 0.14f * b), colour);
        return mb.Build($"FigureThigh_{k.Name}{(coarse ? " (coarse)" : "")}");
    }

    private static Mesh ShinMesh(FigureLook k, bool coarse)
    {
        var b = k.Build;
        var mb = new MeshBuilder();
        var colour = k.Skirt || k.Shorts ? k.Skin : k.Bottom;
        Round(mb, coarse, PrimitiveKind.Capsule, new Vector3(0, -0.2f, 0), new Vector3(0.11f * b, 0.2f, 0.115f * b), colour);
        // Shorts also bring white socks, a ring just above the shoe.
        if (k.Shorts) Round(mb, coarse, PrimitiveKind.Cylinder, new Vector3(0, -0.33f, 0), new Vector3(0.1f, 0.06f, 0.1f), new Color(0.95f, 0.95f, 0.95f));
        // Centred forward of the ankle so the toes point to +Z. Its underside, 0.405 + 0.035 =
        // 0.44 below the knee, is the sole that HipHeight is matched to.
        mb.AddBox(new Vector3(0, -0.405f, 0.045f), new Vector3(0.11f, 0.07f, 0.25f), k.Shoes);
        return mb.Build($"FigureShin_{k.Name}{(coarse ? " (coarse)" : "")}");
    }

    /// <summary>
    /// A round part: the full primitive, or for the coarse stand-in (the lowest graphics level) one with six sides
    /// and a few rings, about a quarter of the vertices; a crowd at a stop is most of what the frame draws there.
    /// </summary>
    private static void Round(MeshBuilder mb, bool coarse, PrimitiveKind kind, Vector3 position, Vector3 scale, Color color)
    {
        if (!coarse)
        {
            mb.Add(kind, position, scale, color);
            return;
        }
        // Boxes are added directly by the callers and are the same at both detail levels. A kind
        // without a coarse version falls back to its ordinary primitive, so it still appears.
        var mesh = kind switch
        {
            PrimitiveKind.Sphere => Mesh.CoarseSphere(6, 4),
            PrimitiveKind.Capsule => Mesh.CoarseCapsule(6, 2),
            PrimitiveKind.Cylinder => Mesh.CoarseCylinder(6, top: true, bottom: true),
            PrimitiveKind.Cone => Mesh.CoarseCone(6),
            _ => Mesh.Primitive(kind),
        };
        // Position and scale are the same as for the full primitive, so the coarse part takes the
        // same place in the body.
        mb.Add(mesh, MeshBuilder.Trs(position, Quaternion.Identity, scale), color);
    }

    // ---- animation --------------------------------------------------------------------------------

    /// <summary>Joint angles (degrees) and hip height of one moment of a clip.</summary>
    private sealed class PoseKey
    {
        /// <summary>
        /// Holds only the joints a pose names; Clip reads a missing one as zero rotation, meaning
        /// straight.
        /// </summary>
        public readonly Dictionary<string, Vector3> Angles = new(StringComparer.Ordinal);
        /// <summary>
        /// Standing height unless a pose says otherwise, so a seated or half-risen pose has to set
        /// it itself.
        /// </summary>
        public float HipY = HipHeight;
        public float HipZ;

        /// <summary>
        /// Replaces all three angles of the joint rather than adding to them, and returns the same
        /// pose for chaining. Seated().Set(Torso, -6) therefore leans back 6 degrees, not 9.
        /// Standing and Seated create a new pose on each call, so such changes do not leak into
        /// other keys.
        /// </summary>
        public PoseKey Set(string bone, float x, float y = 0f, float z = 0f)
        {
            Angles[bone] = new Vector3(x, y, z);
            return this;
        }
    }

    /// <summary>A clip that keys every joint at every key time, so a state always shows a whole pose.</summary>
    private static AnimationClip Clip(string name, bool loop, params (float Time, PoseKey Pose)[] keys)
    {
        var clip = new AnimationClip(name, loop);
        // Overwrites the hip position given in Build, in reference-size units that the root scale
        // then shrinks or stretches.
        clip.Position(Hips, [.. keys.Select(k => (k.Time, new Vector3(0, k.Pose.HipY, k.Pose.HipZ)))]);
        // Joints a pose leaves out get an explicit zero key. Idle, for instance, never mentions
        // the legs, and without these keys nothing would straighten them after a seated pose had
        // bent them to 90 degrees.
        foreach (var bone in Bones)
            clip.Rotation(bone, [.. keys.Select(k => (k.Time, k.Pose.Angles.TryGetValue(bone, out var a) ? a : Vector3.Zero))]);
        return clip;
    }

    /// <summary>
    /// The angle moves both arms away from the body. The signs mirror each other because positive Z
    /// rotation carries a hanging limb towards +X, which is outwards for ArmR only.
    /// </summary>
    private static PoseKey Standing(float armOut = 4f) => new PoseKey().Set(ArmL, 0, 0, -armOut).Set(ArmR, 0, 0, armOut);

    /// <summary>
    /// Negative X rotation swings a hanging limb forwards, so -90 lays the thigh level. The shin
    /// inherits that, and its own +90 cancels it, leaving the lower leg vertical.
    /// </summary>
    private static PoseKey Seated(float armsForward = 38f) => new PoseKey { HipY = SeatedHipHeight, HipZ = -0.05f }
        .Set(LegL, -90, 0, -3).Set(LegR, -90, 0, 3).Set(ShinL, 90).Set(ShinR, 90)
        .Set(ArmL, -armsForward, 0, -6).Set(ArmR, -armsForward, 0, 6).Set(Torso, -3);

    /// <summary>
    /// The last key repeats the first so the loop closes without a jump; the other looping clips do
    /// the same. Head turns add to the torso's: at 1.2 the face points about 16 + 3 = 19 degrees
    /// aside.
    /// </summary>
    private static AnimationClip IdleClip() => Clip("Idle", true,
        (0f, Standing()),
        (1.2f, Standing(6f).Set(Head, 0, 16).Set(Torso, 1.5f, 3)),
        (2.2f, Standing(5f).Set(Head, 2, -12).Set(Torso, 1f, -2)),
        (3f, Standing()));

    /// <summary>
    /// One stride of two steps per loop, sampled at nine keys from sine curves. The ninth, at phase
    /// 1, equals the first and closes the loop.
    /// </summary>
    private static AnimationClip WalkClip()
    {
        const int n = 8;
        var keys = new (float, PoseKey)[n + 1];
        for (var i = 0; i <= n; i++)
        {
            var phase = i / (float)n;
            var a = 2f * MathF.PI * phase;
            // At phase 0 the left thigh is 26 degrees forward and the right 26 back; at phase 0.5
            // they have changed places.
            var legL = -26f * MathF.Cos(a);
            var legR = -legL;
            // The knee bends only while its leg travels forwards, which lifts the foot over the
            // ground. For the left leg that is phase 0.5 to 1, peaking at 6 + 42 = 48 degrees at
            // 0.75; otherwise it keeps a slight 6 degree bend.
            var shinL = 6f + 42f * MathF.Max(0f, -MathF.Sin(a));
            var shinR = 6f + 42f * MathF.Max(0f, MathF.Sin(a));
            // Positive X swings a limb backwards, so the left arm is back while the left leg is
            // forward, and the right arm is the opposite.
            var arm = 22f * MathF.Cos(a);
            // The doubled angle gives one bob per step: lowest with the legs spread, 0.88 - 0.012
            // - 0.016 = 0.852, and highest as they pass each other, 0.884. The head turns against
            // the torso so the gaze stays nearly ahead.
            var p = new PoseKey { HipY = HipHeight - 0.012f - 0.016f * MathF.Cos(2f * a) }
                .Set(LegL, legL).Set(LegR, legR).Set(ShinL, shinL).Set(ShinR, shinR)
                .Set(ArmL, arm, 0, -5).Set(ArmR, -arm, 0, 5)
                .Set(Torso, 4f, 5f * MathF.Cos(a)).Set(Head, -3f, -4f * MathF.Cos(a));
            keys[i] = (phase * 1.0f, p);
        }
        return Clip("Walk", true, keys);
    }

    private static AnimationClip SitClip() => Clip("Sit", true,
        (0f, Seated()),
        (2f, Seated(40f).Set(Head, 0, 14)),
        (3.2f, Seated(37f).Set(Head, 4, -8)),
        (4.5f, Seated()));

    private static AnimationClip WaveClip()
    {
        // Replaces the right arm's hanging angle with one near vertical; swinging between 150 and
        // 168 degrees moves the raised hand to and fro, twice per loop.
        PoseKey Wave(float z) => Standing().Set(ArmR, -12, 0, z).Set(Head, -4, 12, -4).Set(Torso, 0, 6, -3);
        return Clip("Wave", true, (0f, Wave(150f)), (0.3f, Wave(168f)), (0.6f, Wave(150f)), (0.9f, Wave(168f)), (1.2f, Wave(150f)));
    }

    /// <summary>
    /// Built on Seated, so hips and legs match the Sit clip and only arms, head and torso change.
    /// The arms are raised unevenly and swap at 0.2, which makes them flail in turn.
    /// </summary>
    private static AnimationClip PanicClip() => Clip("Panic", true,
        (0f, Seated().Set(ArmL, -10, 0, -150).Set(ArmR, -10, 0, 168).Set(Head, -8, -22).Set(Torso, -8)),
        (0.2f, Seated().Set(ArmL, -10, 0, -168).Set(ArmR, -10, 0, 148).Set(Head, -10, 20).Set(Torso, 4)),
        (0.4f, Seated().Set(ArmL, -10, 0, -150).Set(ArmR, -10, 0, 168).Set(Head, -8, -22).Set(Torso, -8)));

    /// <summary>
    /// Here the arms go up by way of the front, through X, and stay nearly still while the torso
    /// rocks between 12 forwards and 4 back.
    /// </summary>
    private static AnimationClip Panic2Clip() => Clip("Panic2", true,
        (0f, Seated().Set(ArmL, -150, 0, -32).Set(ArmR, -150, 0, 32).Set(Torso, 12).Set(Head, 15)),
        (0.35f, Seated().Set(ArmL, -155, 0, -26).Set(ArmR, -155, 0, 26).Set(Torso, -4).Set(Head, -6, 10)),
        (0.7f, Seated().Set(ArmL, -150, 0, -32).Set(ArmR, -150, 0, 32).Set(Torso, 12).Set(Head, 15)));

    /// <summary>Climbing the step into a vehicle: a high knee each side, reaching forward for the rail.</summary>
    private static AnimationClip BoardClip() => Clip("Board", false,
        (0f, Standing()),
        (0.3f, new PoseKey { HipY = HipHeight + 0.03f }.Set(LegL, -55).Set(ShinL, 70).Set(ArmL, -25).Set(ArmR, -35).Set(Torso, 10)),
        (0.6f, new PoseKey { HipY = HipHeight + 0.04f }.Set(LegR, -50).Set(ShinR, 65).Set(ArmL, -20).Set(ArmR, -40).Set(Torso, 8)),
        (0.9f, Standing()));

    /// <summary>Standing up from a seat.</summary>
    private static AnimationClip GetOutClip() => Clip("GetOut", false,
        (0f, Seated()),
        (0.4f, new PoseKey { HipY = 0.7f, HipZ = 0.05f }.Set(LegL, -45).Set(LegR, -45).Set(ShinL, 60).Set(ShinR, 60).Set(Torso, 28).Set(ArmL, -30).Set(ArmR, -30)),
        (0.8f, Standing()));

    /// <summary>
    /// The arms are held at a constant 60 degrees forward; over the loop only the head moves,
    /// turning 6 degrees and back.
    /// </summary>
    private static AnimationClip DriveClip() => Clip("Drive", true,
        (0f, Seated(60f).Set(Torso, -6)),
        (3f, Seated(60f).Set(Torso, -6).Set(Head, 0, 6)),
        (6f, Seated(60f).Set(Torso, -6)));

    /// <summary>
    /// Each clip is built on first use and then shared: Walk, for example, serves the crowd, the
    /// waver and the roadside riders, so editing it affects all three.
    /// </summary>
    private static readonly Lazy<AnimationClip> Idle = new(IdleClip), Walk = new(WalkClip), Sit = new(SitClip), WaveC = new(WaveClip),
        PanicC = new(PanicClip), Panic2C = new(Panic2Clip), Board = new(BoardClip), GetOut = new(GetOutClip), Drive = new(DriveClip);

    /// <summary>
    /// Used by every transition except those into Sit, which take 0.4 for the larger change of
    /// pose.
    /// </summary>
    private const float Blend = 0.2f;

    /// <summary>Waiting and walking people: "Idle", and "Walk" while the flag "walk" is set.</summary>
    public static AnimatorController CrowdController => CrowdLazy.Value;
    private static readonly Lazy<AnimatorController> CrowdLazy = new(() =>
    {
        var c = new AnimatorController("Passenger").Flag(FigureMotion.WalkFlag);
        c.AddState("Idle", Idle.Value);
        c.AddState("Walk", Walk.Value);
        c.AddTransition("Idle", "Walk", Blend).When(FigureMotion.WalkFlag);
        c.AddTransition("Walk", "Idle", Blend).When(FigureMotion.WalkFlag, false);
        return c;
    });

    /// <summary>The one waiting passenger who waves at the bus ("Wave"), walking when told to.</summary>
    public static AnimatorController WaverController => WaverLazy.Value;
    /// <summary>
    /// Same shape as the crowd controller, but with Wave in the place of Idle, so this person goes
    /// back to waving whenever the walk flag is cleared.
    /// </summary>
    private static readonly Lazy<AnimatorController> WaverLazy = new(() =>
    {
        var c = new AnimatorController("Waver").Flag(FigureMotion.WalkFlag);
        c.AddState("Wave", WaveC.Value);
        c.AddState("Walk", Walk.Value);
        c.AddTransition("Wave", "Walk", Blend).When(FigureMotion.WalkFlag);
        c.AddTransition("Walk", "Wave", Blend).When(FigureMotion.WalkFlag, false);
        return c;
    });

    /// <summary>A passenger riding in a seat, looking about now and then.</summary>
    public static AnimatorController SeatedController => SeatedLazy.Value;
    /// <summary>
    /// A single looping state without flags or transitions, so nothing inside this controller
    /// leaves it. To change what the passenger does, the animator needs a different controller; the
    /// panic and driver ones work the same way.
    /// </summary>
    private static readonly Lazy<AnimatorController> SeatedLazy = new(() =>
    {
        var c = new AnimatorController("Seated");
        c.AddState("Sit", Sit.Value);
        return c;
    });

    /// <summary>Seated and frightened: arms flailing.</summary>
    public static AnimatorController PanicAnim => PanicLazy.Value;
    private static readonly Lazy<AnimatorController> PanicLazy = new(() =>
    {
        var c = new AnimatorController("Panic");
        c.AddState("Panic", PanicC.Value);
        return c;
    });

    /// <summary>Seated and frightened: hands on the head, rocking.</summary>
    public static AnimatorController PanicAnim2 => Panic2Lazy.Value;
    private static readonly Lazy<AnimatorController> Panic2Lazy = new(() =>
    {
        var c = new AnimatorController("Panic2");
        c.AddState("Panic2", Panic2C.Value);
        return c;
    });

    /// <summary>The driver in the cab.</summary>
    public static AnimatorController DriverController => DriverLazy.Value;
    private static readonly Lazy<AnimatorController> DriverLazy = new(() =>
    {
        var c = new AnimatorController("Driver");
        c.AddState("Drive", Drive.Value);
        return c;
    });

    /// <summary>
    /// A roadside rider: waits and walks; "idletocar" climbs in, "sitCar" sits down once the figure has stopped
    /// walking, "outofcar" stands up and walks away.
    /// </summary>
    public static AnimatorController RoadsideController => RoadsideLazy.Value;
    /// <summary>
    /// Several states reuse the same clip because the state also records how far the ride has got:
    /// before boarding, aboard, seated, or out again. This lets a flag that is still set be ignored
    /// at a later stage; Aboard, for example, has no transition to Board, so "idletocar" does not
    /// start the climb again.
    /// </summary>
    private static readonly Lazy<AnimatorController> RoadsideLazy = new(() =>
    {
        const string walk = FigureMotion.WalkFlag;
        var c = new AnimatorController("RoadsidePassenger").Flag(walk).Flag("idletocar").Flag("sitCar").Flag("outofcar");
        c.AddState("Idle", Idle.Value);
        c.AddState("Walk", Walk.Value);
        c.AddState("Board", Board.Value);
        c.AddState("Aboard", Idle.Value);
        c.AddState("AboardWalk", Walk.Value);
        c.AddState("Sit", Sit.Value);
        c.AddState("GetOut", GetOut.Value);
        c.AddState("OutIdle", Idle.Value);
        c.AddState("OutWalk", Walk.Value);
        c.AddTransition("Idle", "Board", Blend).When("idletocar");
        // Lets a figure be seated directly, without the climb, when "sitCar" is set and
        // "idletocar" is not.
        c.AddTransition("Idle", "Sit", 0.4f).When("sitCar");
        c.AddTransition("Idle", "Walk", Blend).When(walk);
        c.AddTransition("Walk", "Board", Blend).When("idletocar");
        // Both conditions must hold, so a figure still on its way to the seat does not sit down in
        // mid-stride.
        c.AddTransition("Walk", "Sit", 0.4f).When("sitCar").When(walk, false);
        c.AddTransition("Walk", "Idle", Blend).When(walk, false);
        // No flag is involved: the climb, which does not loop, plays out before the figure counts
        // as aboard.
        c.AddTransition("Board", "Aboard", Blend).AfterExitTime();
        c.AddTransition("Aboard", "Sit", 0.4f).When("sitCar");
        c.AddTransition("Aboard", "AboardWalk", Blend).When(walk);
        c.AddTransition("AboardWalk", "Sit", 0.4f).When("sitCar").When(walk, false);
        c.AddTransition("AboardWalk", "Aboard", Blend).When(walk, false);
        // The only way out of Sit; clearing "sitCar" alone leaves the figure seated.
        c.AddTransition("Sit", "GetOut", Blend).When("outofcar");
        c.AddTransition("GetOut", "OutIdle", Blend).AfterExitTime();
        // From here the figure can only alternate between standing and walking. No transition
        // leads back to Idle, so flags alone cannot make it board a second time.
        c.AddTransition("OutIdle", "OutWalk", Blend).When(walk);
        c.AddTransition("OutWalk", "OutIdle", Blend).When(walk, false);
        return c;
    });
}
