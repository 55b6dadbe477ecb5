using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Scrolls a <see cref="Content"/> rectangle inside a viewport by dragging and by the mouse wheel, clipping what is
/// outside (the viewport is this object unless <see cref="Viewport"/> names a child). The content never leaves the
/// viewport's edges; content smaller than the viewport sits at its top-left. With <see cref="SnapToPages"/> the
/// content moves a viewport-sized page at a time and settles on the nearest page after a drag.
/// </summary>
public sealed class ScrollRect : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private float? _snapTarget;     // content anchored position on the paging axis
    private int _dragStartPage;
    private bool _dragging;
    private int _page;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public bool Clip { get; set; } = true;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public bool SnapToPages { get; set; }

    /// <summary>How quickly the content settles on a page (per second; higher is snappier).</summary>
    public float SnapSpeed { get; set; } = 14f;

    /// <summary>Fraction of a page a drag must cover to turn the page.</summary>
    public float PageSwipeThreshold { get; set; } = 0.15f;

    public GameEvent<int> OnPageChanged { get; } = new();

    internal override bool Tints => false;

    public RectTransform? ViewportRect => Viewport ?? Owner.Get<RectTransform>();

    private bool PagesHorizontally => Horizontal || !Vertical;

    public int CurrentPage => _page;

    public int PageCount
    {
        get
        {
            if (!TryGeometry(out var c, out var v)) return 1;
            var (cs, vs) = PagesHorizontally ? (c.Width, v.Width) : (c.Height, v.Height);
            if (vs <= 0) return 1;
            return Math.Max(1, (int)MathF.Ceiling(cs / vs - 1e-3f));
        }
    }

    /// <summary>0 at the left/top, 1 at the right/bottom, per axis.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!TryGeometry(out var c, out var v)) return Vector2.Zero;
            var nx = c.Width > v.Width ? (v.X - c.X) / (c.Width - v.Width) : 0f;
            var ny = c.Height > v.Height ? (c.Y - (v.YMax - c.Height)) / (c.Height - v.Height) : 0f;
            return new Vector2(GameMath.Clamp01(nx), GameMath.Clamp01(ny));
        }
        set
        {
            if (!TryGeometry(out var c, out var v) || Content is null) return;
            var targetX = c.Width > v.Width ? v.X - GameMath.Clamp01(value.X) * (c.Width - v.Width) : v.X;
            var targetY = c.Height > v.Height ? v.YMax - c.Height + GameMath.Clamp01(value.Y) * (c.Height - v.Height) : v.YMax - c.Height;
            Content.AnchoredPosition += new Vector2(Horizontal ? targetX - c.X : 0, Vertical ? targetY - c.Y : 0);
            _snapTarget = null;
        }
    }

    public void GoToPage(int page, bool animate = true)
    {
        if (Content is null || !TryGeometry(out var c, out var v)) return;
        page = Math.Clamp(page, 0, PageCount - 1);
        float delta;
        if (PagesHorizontally)
        {
            var targetX = MathF.Max(v.X - page * v.Width, v.XMax - MathF.Max(c.Width, v.Width));
            delta = targetX - c.X;
            _snapTarget = Content.AnchoredPosition.X + delta;
        }
        else
        {
            var targetY = MathF.Min(v.YMax - c.Height + page * v.Height, v.Y);
            if (c.Height <= v.Height) targetY = v.YMax - c.Height;
            delta = targetY - c.Y;
            _snapTarget = Content.AnchoredPosition.Y + delta;
        }
        if (!animate) ApplySnap(1f);
        if (page != _page)
        {
            _page = page;
            OnPageChanged.Invoke(page);
        }
    }

    public void NextPage() => GoToPage(_page + 1);
    public void PreviousPage() => GoToPage(_page - 1);

    /// <summary>Content and viewport rectangles in one layout space, with the content moved by what changed since the layout.</summary>
    private bool TryGeometry(out Rect content, out Rect viewport)
    {
        content = default;
        viewport = default;
        var vp = ViewportRect;
        if (Content is null || vp is null || !Content.IsAlive || Content.LayoutFrame < 0) return false;
        var moved = Content.AnchoredPosition - Content.LayoutAnchoredPosition;
        var c = Content.LocalRect;
        content = new Rect(c.X + moved.X, c.Y + moved.Y, c.Width, c.Height);
        // The content is laid out inside its parent's rectangle, which is the viewport's when the viewport holds it.
        viewport = Content.LayoutParentRect;
        return true;
    }

    private void ClampContent()
    {
        if (Content is null || !TryGeometry(out var c, out var v)) return;
        var dx = 0f;
        var dy = 0f;
        if (c.Width <= v.Width) dx = v.X - c.X;
        else dx = GameMath.Clamp(c.X, v.XMax - c.Width, v.X) - c.X;
        if (c.Height <= v.Height) dy = v.YMax - c.Height - c.Y;
        else dy = GameMath.Clamp(c.Y, v.YMax - c.Height, v.Y) - c.Y;
        if (!Horizontal) dx = 0;
        if (!Vertical) dy = 0;
        if (dx != 0 || dy != 0) Content.AnchoredPosition += new Vector2(dx, dy);
    }

    private int NearestPage()
    {
        if (!TryGeometry(out var c, out var v)) return 0;
        var offset = PagesHorizontally
            ? (v.Width <= 0 ? 0 : (v.X - c.X) / v.Width)
            : (v.Height <= 0 ? 0 : (c.YMax - v.YMax) / v.Height);
        return Math.Clamp((int)MathF.Round(offset), 0, PageCount - 1);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsInteractable) return;
        _dragging = true;
        _snapTarget = null;
        _dragStartPage = NearestPage();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is null) return;
        var d = Content.ScreenDeltaToAnchored(e.Delta);
        Content.AnchoredPosition += new Vector2(Horizontal ? d.X : 0, Vertical ? d.Y : 0);
        ClampContent();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging) return;
        _dragging = false;
        if (!SnapToPages || Content is null) return;
        var total = Content.ScreenDeltaToAnchored(e.Position - e.PressPosition);
        var along = PagesHorizontally ? -total.X : total.Y;
        var pageSize = TryGeometry(out _, out var v) ? (PagesHorizontally ? v.Width : v.Height) : 1f;
        var page = _dragStartPage;
        if (pageSize > 0 && MathF.Abs(along) / pageSize >= PageSwipeThreshold) page += MathF.Sign(along) * Math.Max(1, (int)MathF.Round(MathF.Abs(along) / pageSize));
        GoToPage(page);
    }

    public void OnScroll(PointerEventData e)
    {
        if (!IsInteractable || Content is null || e.ScrollDelta == 0) return;
        if (SnapToPages)
        {
            if (e.ScrollDelta > 0) PreviousPage(); else NextPage();
            return;
        }
        var amount = e.ScrollDelta * ScrollSensitivity;
        if (Vertical) Content.AnchoredPosition -= new Vector2(0, amount);
        else if (Horizontal) Content.AnchoredPosition += new Vector2(amount, 0);
        ClampContent();
    }

    private void ApplySnap(float k)
    {
        if (Content is null || _snapTarget is null) return;
        var p = Content.AnchoredPosition;
        var cur = PagesHorizontally ? p.X : p.Y;
        var next = cur + (_snapTarget.Value - cur) * k;
        if (MathF.Abs(_snapTarget.Value - next) < 0.25f) { next = _snapTarget.Value; _snapTarget = null; }
        Content.AnchoredPosition = PagesHorizontally ? p with { X = next } : p with { Y = next };
    }

    internal override void Tick(UiSystem ui, float dt)
    {
        if (_dragging) return;
        if (_snapTarget is not null) ApplySnap(1f - MathF.Exp(-SnapSpeed * dt));
        else ClampContent();
    }
}
