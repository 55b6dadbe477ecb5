using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Core.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// The yardstick for drawing benchmarks: a grid of mixed primitives drawn with raylib's own immediate calls and
/// nothing of ours, so a figure measured beside it says how the machine (and its software renderer) is doing
/// in that very run. RenderBench draws the same layout through the engine for a like-for-like ratio.
/// </summary>
public sealed class BareLoop
{
    public BareLoop(int count = 2000, float movingFraction = 0.25f) => Layout = BenchLayout.Make(count, movingFraction);

    public BenchLayout Layout { get; }

    /// <summary>Where the camera stands: above and behind the grid, looking into it.</summary>
    public static readonly Vector3 CameraPosition = new(0, 38, -58);
    public static readonly Vector3 CameraTarget = new(0, 0, 6);
    public const float FieldOfView = 60f;

    /// <summary>One whole frame (clear, the primitives, present), <paramref name="t"/> seconds into the bob.</summary>
    public void Frame(float t)
    {
        var cam = new Camera3D(ToRl(CameraPosition), ToRl(CameraTarget), new Vector3(0, 1, 0), FieldOfView, CameraProjection.Perspective);
        var layout = Layout;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(199, 219, 237, 255));
        Raylib.BeginMode3D(cam);
        for (var i = 0; i < layout.Count; i++)
        {
            var c = layout.Colors[i];
            var rc = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);
            var pos = ToRl(layout.Position(i, t));
            var s = layout.Size;
            switch (layout.Kinds[i])
            {
                case PrimitiveKind.Box:
                    Raylib.DrawCube(pos, s, s, s, rc);
                    break;
                case PrimitiveKind.Cylinder:
                    Raylib.DrawCylinder(pos - new Vector3(0, s * 0.5f, 0), s * 0.5f, s * 0.5f, s, 16, rc);
                    break;
                default:
                    // rings + 2 bands around, 12 slices: the engine's sphere has 8 bands and 12 segments.
                    Raylib.DrawSphereEx(pos, s * 0.5f, 6, 12, rc);
                    break;
            }
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    private static Vector3 ToRl(Vector3 v) => new(v.X, v.Y, -v.Z);
}

/// <summary>Where the benchmark's primitives stand: a grid of mixed kinds in a small palette, some bobbing.</summary>
public sealed class BenchLayout
{
    public int Count;
    public float Size = 0.9f;
    public PrimitiveKind[] Kinds = [];
    public EColor[] Colors = [];
    public bool[] Moving = [];
    public Vector3[] Base = [];
    public float[] Phase = [];
    public int MovingCount;

    private static readonly EColor[] Palette =
    [
        new(0.86f, 0.27f, 0.22f), new(0.95f, 0.77f, 0.2f), new(0.25f, 0.6f, 0.86f),
        new(0.35f, 0.7f, 0.35f), new(0.9f, 0.9f, 0.88f), new(0.55f, 0.4f, 0.75f),
    ];

    public static BenchLayout Make(int count, float movingFraction)
    {
        var l = new BenchLayout
        {
            Count = count,
            Kinds = new PrimitiveKind[count],
            Colors = new EColor[count],
            Moving = new bool[count],
            Base = new Vector3[count],
            Phase = new float[count],
        };
        var cols = (int)MathF.Ceiling(MathF.Sqrt(count * 1.25f));
        var spacing = 1.6f;
        var rows = (count + cols - 1) / cols;
        var rng = new Rng(11);
        for (var i = 0; i < count; i++)
        {
            var cx = i % cols;
            var cz = i / cols;
            l.Kinds[i] = (i % 3) switch { 0 => PrimitiveKind.Box, 1 => PrimitiveKind.Cylinder, _ => PrimitiveKind.Sphere };
            l.Colors[i] = Palette[rng.Range(0, Palette.Length)];
            l.Base[i] = new Vector3((cx - cols * 0.5f) * spacing, 0.5f, (cz - rows * 0.5f) * spacing + 6f);
            l.Moving[i] = rng.Value < movingFraction;
            l.Phase[i] = rng.Range(0f, MathF.Tau);
            if (l.Moving[i]) l.MovingCount++;
        }
        return l;
    }

    public Vector3 Position(int i, float t)
        => Moving[i] ? Base[i] + new Vector3(0, 0.6f + 0.6f * MathF.Sin(t * 2f + Phase[i]), 0) : Base[i];
}
