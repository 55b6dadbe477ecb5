using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>
/// Places the active children of its element one after another, before they are laid out. Children keep their own
/// sizes and pivots; the group sets their anchors to its top-left corner and their anchored positions.
/// With <see cref="FitContent"/> the element's own size along the stacking axis grows to hold them (for scroll
/// view contents; the element's anchors must coincide on that axis).
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding { get; set; }
    public float Spacing { get; set; } = UiStyle.Spacing;
    public Alignment ChildAlignment { get; set; } = Alignment.UpperLeft;
    public bool FitContent { get; set; }

    /// <summary>Places the children; returns the element's own rectangle, which changes when it fits its content.</summary>
    internal abstract Rect Arrange(RectTransform self, Rect selfRect);

    /// <summary>Puts a child's top-left corner at (x, y) measured right and down from the group's top-left corner.</summary>
    protected static void Place(RectTransform child, float x, float y)
    {
        var size = child.SizeDelta;
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.AnchoredPosition = new Vector2(x + size.X * child.Pivot.X, -y - size.Y * (1f - child.Pivot.Y));
    }

    protected static List<RectTransform> ActiveChildren(RectTransform self, List<RectTransform> into)
    {
        into.Clear();
        var t = self.Owner.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).Owner;
            if (!o.ActiveSelf) continue;
            var r = o.Get<RectTransform>();
            if (r is not null) into.Add(r);
        }
        return into;
    }
}

/// <summary>A row or a column of children.</summary>
public sealed class StackLayout : LayoutGroup
{
    private readonly List<RectTransform> _children = new();

    public bool Vertical { get; set; } = true;

    internal override Rect Arrange(RectTransform self, Rect selfRect)
    {
        var kids = ActiveChildren(self, _children);
        var main = 0f;
        var cross = 0f;
        foreach (var k in kids)
        {
            var s = k.SizeDelta;
            main += Vertical ? s.Y : s.X;
            cross = MathF.Max(cross, Vertical ? s.X : s.Y);
        }
        if (kids.Count > 1) main += Spacing * (kids.Count - 1);
        var p = Padding;
        if (FitContent)
        {
            var sd = self.SizeDelta;
            if (Vertical && self.AnchorMin.Y == self.AnchorMax.Y) self.SizeDelta = sd with { Y = main + p.Top + p.Bottom };
            if (!Vertical && self.AnchorMin.X == self.AnchorMax.X) self.SizeDelta = sd with { X = main + p.Left + p.Right };
            selfRect = self.Compute(self.LayoutParentRect);
        }
        var innerW = selfRect.Width - p.Left - p.Right;
        var innerH = selfRect.Height - p.Top - p.Bottom;
        var ax = ChildAlignment.Horizontal();
        var ay = ChildAlignment.VerticalFromTop();
        var cursor = Vertical ? p.Top + (innerH - main) * ay : p.Left + (innerW - main) * ax;
        foreach (var k in kids)
        {
            var s = k.SizeDelta;
            if (Vertical)
            {
                Place(k, p.Left + (innerW - s.X) * ax, cursor);
                cursor += s.Y + Spacing;
            }
            else
            {
                Place(k, cursor, p.Top + (innerH - s.Y) * ay);
                cursor += s.X + Spacing;
            }
        }
        return selfRect;
    }
}

/// <summary>
/// A grid of equal cells, filled row by row with a fixed number of columns, or column by column with a fixed
/// number of rows (<see cref="FillByColumns"/>; for contents that scroll sideways).
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    private readonly List<RectTransform> _children = new();

    public Vector2 CellSize { get; set; } = new(120, 120);
    public Vector2 CellSpacing { get; set; } = new(UiStyle.Spacing, UiStyle.Spacing);

    /// <summary>Columns per row, or rows per column with <see cref="FillByColumns"/>.</summary>
    public int Count { get; set; } = 4;

    public bool FillByColumns { get; set; }

    internal override Rect Arrange(RectTransform self, Rect selfRect)
    {
        var kids = ActiveChildren(self, _children);
        var n = Math.Max(1, Count);
        var lines = (kids.Count + n - 1) / n;
        int cols = FillByColumns ? lines : Math.Min(n, Math.Max(1, kids.Count));
        int rows = FillByColumns ? Math.Min(n, Math.Max(1, kids.Count)) : lines;
        var w = cols * CellSize.X + Math.Max(0, cols - 1) * CellSpacing.X;
        var h = rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y;
        var p = Padding;
        if (FitContent)
        {
            var sd = self.SizeDelta;
            if (FillByColumns && self.AnchorMin.X == self.AnchorMax.X) self.SizeDelta = sd with { X = w + p.Left + p.Right };
            if (!FillByColumns && self.AnchorMin.Y == self.AnchorMax.Y) self.SizeDelta = sd with { Y = h + p.Top + p.Bottom };
            selfRect = self.Compute(self.LayoutParentRect);
        }
        var ox = p.Left + (selfRect.Width - p.Left - p.Right - w) * ChildAlignment.Horizontal();
        var oy = p.Top + (selfRect.Height - p.Top - p.Bottom - h) * ChildAlignment.VerticalFromTop();
        if (FitContent) { if (FillByColumns) ox = p.Left; else oy = p.Top; }
        for (var i = 0; i < kids.Count; i++)
        {
            int col, row;
            if (FillByColumns) { col = i / n; row = i % n; }
            else { row = i / n; col = i % n; }
            var k = kids[i];
            k.SizeDelta = CellSize;
            Place(k, ox + col * (CellSize.X + CellSpacing.X), oy + row * (CellSize.Y + CellSpacing.Y));
        }
        return selfRect;
    }
}
