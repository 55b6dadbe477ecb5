using System.Numerics;

namespace Engine.UI;

/// <summary>
/// An axis-aligned rectangle. Screen rectangles are in window pixels with y growing downwards;
/// local layout rectangles are in canvas units with y growing upwards (X, Y is then the bottom-left corner).
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static readonly Rect Infinite = new(-1e9f, -1e9f, 2e9f, 2e9f);

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool IsEmpty => Width <= 0f || Height <= 0f;

    public static Rect FromMinMax(Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Edges are inclusive on the low side and exclusive on the high side, so touching rectangles never both claim a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public Rect Intersect(Rect o)
    {
        var x0 = MathF.Max(X, o.X);
        var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(XMax, o.XMax);
        var y1 = MathF.Min(YMax, o.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public Rect Inset(float amount) => new(X + amount, Y + amount, MathF.Max(0, Width - 2 * amount), MathF.Max(0, Height - 2 * amount));

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}

/// <summary>Scale then offset: maps a layout space onto the screen. Rect transforms compose these for nested scales.</summary>
internal readonly record struct Affine(Vector2 Offset, Vector2 Scale)
{
    public Vector2 Apply(Vector2 p) => Offset + Scale * p;

    public Rect Apply(Rect r) => Rect.FromMinMax(Apply(r.Min), Apply(r.Max));

    /// <summary>This mapping after scaling about <paramref name="pivot"/> by <paramref name="scale"/>.</summary>
    public Affine ScaledAbout(Vector2 pivot, Vector2 scale)
        => new(Offset + Scale * (pivot * (Vector2.One - scale)), Scale * scale);
}

/// <summary>Nine-way placement, used for text alignment and for layout groups.</summary>
public enum Alignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class AlignmentExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this Alignment a) => ((int)a % 3) * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom (screen order).</summary>
    public static float VerticalFromTop(this Alignment a) => ((int)a / 3) * 0.5f;
}

/// <summary>The common anchor set-ups: a corner, an edge centre, the centre, or stretched over the whole parent.</summary>
public enum AnchorPreset
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
    Stretch, StretchTop, StretchBottom, StretchLeft, StretchRight,
}
