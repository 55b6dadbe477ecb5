using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Places an interface element inside its parent's rectangle with the usual anchor layout. Anchors and pivot are
/// fractions of the parent's rectangle with (0, 0) at the bottom-left and (1, 1) at the top-right; positive
/// <see cref="AnchoredPosition"/>.Y moves up. When both anchors coincide, <see cref="SizeDelta"/> is the size;
/// when they are apart, it is added to the anchored span (negative values inset). The object's
/// <see cref="Transform.LocalScale"/> x and y scale the element and its children about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The element's rectangle in its parent's layout space (canvas units, y up), from the last layout.</summary>
    public Rect LocalRect { get; internal set; }

    /// <summary>The element's rectangle in window pixels (y down), scales included, from the last layout.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Canvas units of the element's own rectangle (before scale), from the last layout.</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>The frame count of the layout that last placed this element; elements on hidden canvases keep old values.</summary>
    public long LayoutFrame { get; internal set; } = -1;

    /// <summary>The anchored position and parent rectangle the last layout used, so scrolling can tell what moved since.</summary>
    internal Vector2 LayoutAnchoredPosition { get; set; }
    internal Rect LayoutParentRect { get; set; }

    /// <summary>Maps this element's layout space (the one <see cref="LocalRect"/> is in) to the screen.</summary>
    internal Affine ParentMap { get; set; } = new(Vector2.Zero, Vector2.One);

    public float AnchoredX
    {
        get => AnchoredPosition.X;
        set => AnchoredPosition = AnchoredPosition with { X = value };
    }

    public float AnchoredY
    {
        get => AnchoredPosition.Y;
        set => AnchoredPosition = AnchoredPosition with { Y = value };
    }

    /// <summary>The rectangle this element gets inside <paramref name="parent"/> (both in the parent's layout space).</summary>
    public Rect Compute(Rect parent)
    {
        var amin = parent.Min + AnchorMin * parent.Size;
        var amax = parent.Min + AnchorMax * parent.Size;
        var size = amax - amin + SizeDelta;
        var pivotPos = amin + (amax - amin) * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>A window-pixel movement expressed in this element's anchored-position units.</summary>
    public Vector2 ScreenDeltaToAnchored(Vector2 screenDelta)
    {
        var s = ParentMap.Scale;
        return new Vector2(s.X == 0 ? 0 : screenDelta.X / s.X, s.Y == 0 ? 0 : screenDelta.Y / s.Y);
    }

    /// <summary>Sets anchors and pivot from a preset, then the position and size (insets for stretched axes).</summary>
    public RectTransform Set(AnchorPreset preset, Vector2 position, Vector2 size)
    {
        (AnchorMin, AnchorMax, Pivot) = preset switch
        {
            AnchorPreset.TopLeft => (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)),
            AnchorPreset.Top => (new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            AnchorPreset.TopRight => (new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1)),
            AnchorPreset.Left => (new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            AnchorPreset.Center => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            AnchorPreset.Right => (new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            AnchorPreset.BottomLeft => (new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0)),
            AnchorPreset.Bottom => (new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            AnchorPreset.BottomRight => (new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0)),
            AnchorPreset.Stretch => (new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f)),
            AnchorPreset.StretchTop => (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)),
            AnchorPreset.StretchBottom => (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0)),
            AnchorPreset.StretchLeft => (new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f)),
            AnchorPreset.StretchRight => (new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f)),
            _ => (AnchorMin, AnchorMax, Pivot),
        };
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }
}
