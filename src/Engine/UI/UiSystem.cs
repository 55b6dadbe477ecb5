using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>One thing to draw (or to hit) in the interface, in draw order. Hit-testing walks the list backwards.</summary>
public readonly record struct UiDrawItem(
    Component Element,
    Rect Rect,
    Rect Clip,
    float Alpha,
    Color Tint,
    float Scale,
    int Order,
    bool Post,
    bool BlocksRaycasts,
    Canvas Canvas);

/// <summary>
/// The interface's engine system. At the start of every frame it lays out all enabled canvases at the screen size,
/// finds what the pointer is over, and routes press, release, click, drag and scroll events to the topmost pointer
/// target's handlers, bubbling up to parents until an object has a handler. Canvases stack by sort order; within a
/// canvas, children draw over their parents and later siblings over earlier ones. It also answers
/// <see cref="IsPointerOverUi"/>, presses a panel's <see cref="DefaultButton"/> on Enter and the controls'
/// shortcut keys, and lets code or the automation script click, press and release controls by object
/// (<see cref="Click(SceneObject)"/>, <see cref="Press"/>, <see cref="Release"/>) along the same event path.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    private readonly GameRuntime _rt;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<Selectable> _tickScratch = new();
    private readonly List<UiDrawItem> _items = new();
    private readonly List<Selectable> _visited = new();
    private readonly Dictionary<Graphic, Color> _tints = new();
    private readonly Dictionary<SceneObject, PointerEventData> _scripted = new();
    private readonly Dictionary<Key, (SceneObject Target, PointerEventData Data, Selectable Control)> _keyHolds = new();
    private readonly List<Key> _keyScratch = new();
    private PointerEventData? _pointer;
    private long _layoutStamp;
    private int _order;
    private Canvas? _currentCanvas;
    private float _currentScale;

    private UiSystem(GameRuntime rt) => _rt = rt;

    /// <summary>Registers the interface system on the runtime (once; later calls return the same one).</summary>
    public static UiSystem Install(GameRuntime rt)
    {
        var existing = rt.GetService<UiSystem>();
        if (existing is not null) return existing;
        var ui = new UiSystem(rt);
        rt.SetService(ui);
        return ui;
    }

    public static UiSystem? Of(GameRuntime rt) => rt.GetService<UiSystem>();

    public int Order => -100;

    /// <summary>Counts pointer-routing passes; hover marks compare against it.</summary>
    public long Frame { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>True when the pointer is a mouse (hover highlights show); a touch host sets it false.</summary>
    public bool PointerIsMouse { get; set; } = true;

    /// <summary>Whether the pointer was over a pointer target of an enabled canvas at the start of this frame.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The object the pointer was over at the start of this frame.</summary>
    public SceneObject? Hovered { get; private set; }

    /// <summary>Window pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>Why the last scripted click, press or release was refused; null when it went through.</summary>
    public string? LastRefusal { get; private set; }

    public Vector2 LayoutScreenSize { get; private set; }

    /// <summary>Everything to draw, from the last layout, bottom first.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => _items;

    /// <summary>The top-level enabled canvases in draw order, from the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => _roots;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void Unregister(Selectable s) => _selectables.Remove(s);

    // ---- the frame --------------------------------------------------------------------------------

    public void BeginFrame(GameRuntime rt)
    {
        Frame++;
        Layout(rt.ScreenSize);
        RoutePointer(rt.Input);
        RouteKeys(rt.Input);
        TickControls(rt.Clock.UnscaledDeltaTime);
    }

    private void RoutePointer(InputState input)
    {
        var pos = input.PointerPosition;
        PointerPosition = pos;
        var hit = RaycastObject(pos);
        Hovered = hit;
        IsPointerOverUi = hit is not null;
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Owner.AllComponents;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s) s.HoverFrame = Frame;
        }

        if (input.PointerPressed)
        {
            var e = new PointerEventData(this, pos, scripted: false) { Hit = hit };
            var down = ExecuteHierarchy<IPointerDownHandler>(hit, e, static (h, ev) => h.OnPointerDown(ev));
            var click = FindHandler<IPointerClickHandler>(hit);
            e.PointerPress = down ?? click;
            e.ClickCandidate = click;
            e.PointerDrag = FindHandler<IDragHandler>(hit);
            _pointer = e;
        }
        else if (_pointer is not null && input.PointerDown)
        {
            var e = _pointer;
            e.Delta = pos - e.Position;
            e.Position = pos;
            e.Hit = hit;
            if (e.PointerDrag is not null && !e.Dragging && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
            {
                e.Dragging = true;
                // The drag's first step covers the whole movement since the press.
                e.Delta = pos - e.PressPosition;
                Execute<IBeginDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnBeginDrag(ev));
                if (e.PointerPress is not null && e.PointerPress != e.PointerDrag)
                {
                    // Something else (a scroll view) took the gesture over: the pressed control lets go without a click.
                    Execute<IPointerUpHandler>(e.PointerPress, e, static (h, ev) => h.OnPointerUp(ev));
                    e.PointerPress = null;
                    e.EligibleForClick = false;
                }
            }
            if (e.Dragging && e.PointerDrag is not null && e.Delta != Vector2.Zero)
                Execute<IDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnDrag(ev));
        }
        else if (_pointer is not null && !input.PointerDown)
        {
            var e = _pointer;
            _pointer = null;
            e.Delta = pos - e.Position;
            e.Position = pos;
            e.Hit = hit;
            if (e.PointerPress is not null) Execute<IPointerUpHandler>(e.PointerPress, e, static (h, ev) => h.OnPointerUp(ev));
            var click = FindHandler<IPointerClickHandler>(hit);
            if (e.EligibleForClick && e.ClickCandidate is not null && click == e.ClickCandidate)
                Execute<IPointerClickHandler>(click, e, static (h, ev) => h.OnPointerClick(ev));
            if (e.Dragging && e.PointerDrag is not null) Execute<IEndDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnEndDrag(ev));
        }

        if (input.Scroll != 0f && hit is not null)
        {
            var e = new PointerEventData(this, pos, scripted: false) { Hit = hit, ScrollDelta = input.Scroll };
            ExecuteHierarchy<IScrollHandler>(hit, e, static (h, ev) => h.OnScroll(ev));
        }
    }

    private void RouteKeys(InputState input)
    {
        if (input.KeyPressed(Key.Enter))
        {
            var b = TopmostDefaultButton();
            if (b is not null)
            {
                Click(b.Owner);
                // One press, one button: the panel it closed does not pass it on.
                input.Consume(Key.Enter);
            }
        }

        // Releases first, so a key released and pressed again between frames still gives one press and one release.
        if (_keyHolds.Count > 0)
        {
            _keyScratch.Clear();
            foreach (var k in _keyHolds.Keys) _keyScratch.Add(k);
            foreach (var k in _keyScratch)
            {
                if (input.KeyHeld(k)) continue;
                var (_, data, control) = _keyHolds[k];
                _keyHolds.Remove(k);
                control.KeyHolds = Math.Max(0, control.KeyHolds - 1);
                FinishRelease(data);
            }
        }

        for (var i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            var key = s.Shortcut;
            if (key == Key.None || !s.TakesShortcutPresses || !input.KeyPressed(key) || _keyHolds.ContainsKey(key)) continue;
            var top = TopmostWithShortcut(key);
            if (top is null) continue;
            if (!Reachable(top.Owner, out _)) continue;
            var data = BeginPress(top.Owner, 1f);
            if (data is null) continue;
            top.KeyHolds++;
            _keyHolds[key] = (top.Owner, data, top);
            // The control has the key; the game does not also read its press (it may still read it as held).
            input.Consume(key);
        }
    }

    private void TickControls(float dt)
    {
        _tickScratch.Clear();
        _tickScratch.AddRange(_selectables);
        foreach (var s in _tickScratch)
        {
            if (!s.IsActiveAndEnabled) continue;
            try { s.Tick(this, dt); }
            catch (Exception ex) { Report(s, ex); }
        }
    }

    /// <summary>
    /// The controls a pointer could use now: placed by the last layout, active and interactable. The
    /// random-input exerciser picks its taps from these; the list is filled, not allocated.
    /// </summary>
    public void LiveControls(List<Selectable> into)
    {
        into.Clear();
        foreach (var s in _selectables)
            if (s.IsActiveAndEnabled && s.DrawStamp == _layoutStamp && s.IsInteractable) into.Add(s);
    }

    private Button? TopmostDefaultButton()
    {
        Button? best = null;
        foreach (var s in _selectables)
        {
            if (s is not Button b || s.DrawStamp != _layoutStamp || !b.IsInteractable) continue;
            var marker = b.Owner.Get<DefaultButton>();
            if (marker is null || !marker.IsActiveAndEnabled) continue;
            if (best is null || b.DrawOrder > best.DrawOrder) best = b;
        }
        return best;
    }

    private Selectable? TopmostWithShortcut(Key key)
    {
        Selectable? best = null;
        foreach (var s in _selectables)
        {
            if (s.Shortcut != key || !s.TakesShortcutPresses || s.DrawStamp != _layoutStamp || !s.IsInteractable) continue;
            if (best is null || s.DrawOrder > best.DrawOrder) best = s;
        }
        return best;
    }

    // ---- layout -----------------------------------------------------------------------------------

    public void Layout() => Layout(_rt.ScreenSize);

    /// <summary>Places every element of every enabled canvas for a screen of this size and rebuilds the draw list.</summary>
    public void Layout(Vector2 screen)
    {
        LayoutScreenSize = screen;
        _layoutStamp++;
        _items.Clear();
        _visited.Clear();
        _tints.Clear();
        _order = 0;

        _roots.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && IsRootCanvas(c)) _roots.Add(c);
        _roots.Sort(static (a, b) =>
        {
            var o = a.SortOrder.CompareTo(b.SortOrder);
            return o != 0 ? o : a.Sequence.CompareTo(b.Sequence);
        });

        foreach (var canvas in _roots)
        {
            var k = canvas.ComputeScale(screen);
            canvas.ScaleFactor = k;
            var size = new Vector2(screen.X / k, screen.Y / k);
            canvas.Size = size;
            _currentCanvas = canvas;
            _currentScale = k;
            var rootRect = new Rect(0, 0, size.X, size.Y);
            var map = new Affine(new Vector2(0, screen.Y), new Vector2(k, -k));   // canvas y up, screen y down
            Visit(canvas.Owner, rootRect, map, Rect.Infinite, 1f, true, isRoot: true);
        }
        _currentCanvas = null;

        foreach (var s in _visited)
        {
            if (!s.Tints) continue;
            var g = s.ResolvedTargetGraphic;
            if (g is not null) _tints[g] = s.Colors.For(s.State);
        }
        if (_tints.Count > 0)
        {
            for (var i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                if (it.Element is Graphic g && _tints.TryGetValue(g, out var tint)) _items[i] = it with { Tint = tint };
            }
        }
    }

    private static bool IsRootCanvas(Canvas c)
    {
        for (var t = c.Owner.Transform.Parent; t is not null; t = t.Parent)
        {
            var other = t.Owner.Get<Canvas>();
            if (other is not null) return false;
        }
        return true;
    }

    private void Visit(SceneObject obj, Rect parentRect, Affine parentMap, Rect clip, float alpha, bool blocks, bool isRoot)
    {
        if (!obj.ActiveInHierarchy) return;

        RectTransform? rtf = null;
        CanvasGroup? group = null;
        LayoutGroup? layoutGroup = null;
        ScrollRect? scroll = null;
        var mask = false;
        var comps = obj.AllComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas nested when !isRoot:
                    if (!nested.IsActiveAndEnabled) return;
                    break;
                case RectTransform r: rtf ??= r; break;
                case CanvasGroup g when g.IsActiveAndEnabled: group ??= g; break;
                case LayoutGroup lg when lg.IsActiveAndEnabled: layoutGroup ??= lg; break;
                case ScrollRect sr when sr.IsActiveAndEnabled: scroll ??= sr; break;
                case RectMask m when m.IsActiveAndEnabled: mask = true; break;
            }
        }

        Rect local;
        Affine childMap;
        if (rtf is not null && !isRoot)
        {
            rtf.LayoutParentRect = parentRect;
            local = rtf.Compute(parentRect);
            if (layoutGroup is not null)
            {
                rtf.LocalRect = local;
                local = layoutGroup.Arrange(rtf, local);
            }
            var s = obj.Transform.LocalScale;
            var pivotPoint = local.Min + rtf.Pivot * local.Size;
            childMap = s.X == 1f && s.Y == 1f ? parentMap : parentMap.ScaledAbout(pivotPoint, new Vector2(s.X, s.Y));
        }
        else
        {
            local = parentRect;
            childMap = parentMap;
            if (rtf is not null) rtf.LayoutParentRect = parentRect;
            if (layoutGroup is not null && rtf is not null)
            {
                rtf.LocalRect = local;
                layoutGroup.Arrange(rtf, local);
            }
        }

        var screen = childMap.Apply(local);
        if (rtf is not null)
        {
            rtf.LocalRect = local;
            rtf.ScreenRect = screen;
            rtf.ParentMap = parentMap;
            rtf.LayoutAnchoredPosition = rtf.AnchoredPosition;
            rtf.LayoutFrame = _rt.Clock.FrameCount;
        }

        if (group is not null)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }

        var order = _order++;
        var canvas = _currentCanvas!;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Graphic:
                case Slider:
                case Toggle:
                case SteeringWheel:
                case TouchPad:
                    _items.Add(new UiDrawItem(c, screen, clip, alpha, Color.White, _currentScale, order, false, blocks, canvas));
                    break;
            }
            if (c is Selectable sel)
            {
                sel.DrawStamp = _layoutStamp;
                sel.DrawOrder = order;
                _visited.Add(sel);
            }
        }

        if (scroll is { Clip: true } && (scroll.Viewport is null || scroll.Viewport == rtf)) mask = true;
        if (!mask && rtf is not null)
        {
            var parentScroll = obj.Transform.Parent?.Owner.Get<ScrollRect>();
            if (parentScroll is { Clip: true } && parentScroll.IsActiveAndEnabled && parentScroll.Viewport == rtf) mask = true;
        }
        var childClip = mask ? clip.Intersect(screen) : clip;

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i).Owner, local, childMap, childClip, alpha, blocks, false);

        // Key hints sit on top of the control's own children (its label and icon).
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Selectable sel && sel.IsActiveAndEnabled && sel.EffectiveKeyHint is not null)
                _items.Add(new UiDrawItem(sel, screen, clip, alpha, Color.White, _currentScale, order, true, false, canvas));
        }
    }

    // ---- hit testing ------------------------------------------------------------------------------

    /// <summary>The topmost pointer target at a screen point (window pixels), from the last layout.</summary>
    public Component? Raycast(Vector2 screenPoint)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (it.Post || !it.BlocksRaycasts) continue;
            if (it.Element is Graphic g && !g.RaycastTarget) continue;
            if (!it.Clip.Contains(screenPoint) || !it.Rect.Contains(screenPoint)) continue;
            if (!it.Element.IsActiveAndEnabled) continue;
            return it.Element;
        }
        return null;
    }

    public SceneObject? RaycastObject(Vector2 screenPoint) => Raycast(screenPoint)?.Owner;

    public bool IsOverUi(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    // ---- scripted interaction ---------------------------------------------------------------------

    /// <summary>
    /// Clicks an object as a press and release on it would: down, up and click handlers in that order. Refused (false,
    /// with <see cref="LastRefusal"/>) when the object is inactive, not on an enabled canvas, behind a canvas group that
    /// lets the pointer through, not interactable, or has nothing that takes a click.
    /// </summary>
    public bool Click(SceneObject target)
    {
        if (!Press(target)) return false;
        return Release(target);
    }

    public bool Click(Component control) => Click(control.Owner);

    /// <summary>Hears every press and release made through <see cref="Press"/> and <see cref="Release"/> (a recording keeps them).</summary>
    public event Action<SceneObject, float>? Pressed;
    public event Action<SceneObject>? Released;

    /// <summary>Starts holding an object as a pointer held on it would. <paramref name="value"/> sets how far a hold control is held (a steering wheel's steer −1..1).</summary>
    public bool Press(SceneObject target, float value = 1f)
    {
        LastRefusal = null;
        if (_scripted.ContainsKey(target)) return true;
        if (!Reachable(target, out var why)) return Refuse(target, why);
        var sel = target.GetInParent<Selectable>();
        if (sel is not null && !sel.IsInteractable) return Refuse(target, "is not interactable");
        var data = BeginPress(target, value);
        if (data is null) return Refuse(target, "has nothing that takes a press or a click");
        _scripted[target] = data;
        Pressed?.Invoke(target, value);
        return true;
    }

    public bool Press(Component control, float value = 1f) => Press(control.Owner, value);

    /// <summary>Lets go of an object held by <see cref="Press"/>: up handlers, then the click handlers (a release where it was pressed is a click).</summary>
    public bool Release(SceneObject target)
    {
        LastRefusal = null;
        if (!_scripted.Remove(target, out var data)) return Refuse(target, "is not being held");
        Released?.Invoke(target);
        FinishRelease(data);
        return true;
    }

    public bool Release(Component control) => Release(control.Owner);

    /// <summary>Whether a script currently holds this object.</summary>
    public bool IsHeldByScript(SceneObject target) => _scripted.ContainsKey(target);

    private PointerEventData? BeginPress(SceneObject target, float value)
    {
        var data = new PointerEventData(this, CenterOf(target), scripted: true) { Hit = target, ScriptValue = value };
        var down = ExecuteHierarchy<IPointerDownHandler>(target, data, static (h, ev) => h.OnPointerDown(ev));
        var click = FindHandler<IPointerClickHandler>(target);
        if (down is null && click is null) return null;
        data.PointerPress = down ?? click;
        data.ClickCandidate = click;
        return data;
    }

    private void FinishRelease(PointerEventData data)
    {
        if (data.PointerPress is not null) Execute<IPointerUpHandler>(data.PointerPress, data, static (h, ev) => h.OnPointerUp(ev));
        var click = data.ClickCandidate;
        if (click is not null && click.IsAlive && click.ActiveInHierarchy)
            Execute<IPointerClickHandler>(click, data, static (h, ev) => h.OnPointerClick(ev));
    }

    private bool Refuse(SceneObject target, string why)
    {
        LastRefusal = $"'{target.Path}' {why}";
        return false;
    }

    private static Vector2 CenterOf(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var r = t.Owner.Get<RectTransform>();
            if (r is not null) return r.ScreenRect.Center;
        }
        return Vector2.Zero;
    }

    /// <summary>Whether a real pointer could reach the object at all (active, on an enabled canvas, not behind a pass-through group).</summary>
    public bool Reachable(SceneObject target, out string reason)
    {
        reason = "";
        if (!target.IsAlive) { reason = "is destroyed"; return false; }
        if (!target.ActiveInHierarchy) { reason = "is not active"; return false; }
        var onCanvas = false;
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Owner.AllComponents;
            for (var i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case Canvas c:
                        if (!c.IsActiveAndEnabled) { reason = "is on a disabled canvas"; return false; }
                        onCanvas = true;
                        break;
                    case CanvasGroup g when g.IsActiveAndEnabled && !g.BlocksRaycasts:
                        reason = "is under a canvas group that lets the pointer through";
                        return false;
                }
            }
        }
        if (!onCanvas) { reason = "is not on a canvas"; return false; }
        return true;
    }

    internal static bool GroupsAllowInteraction(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Owner.AllComponents;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled && !g.Interactable) return false;
        }
        return true;
    }

    // ---- event delivery ---------------------------------------------------------------------------

    /// <summary>Sends the event to the first object from <paramref name="start"/> upwards that has a handler for it; returns that object.</summary>
    private SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
            if (Execute(t.Owner, e, call)) return t.Owner;
        return null;
    }

    private static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Owner.AllComponents;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.Owner;
        }
        return null;
    }

    /// <summary>Sends the event to every live handler on one object; false when it has none.</summary>
    private bool Execute<T>(SceneObject o, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (!o.IsAlive) return false;
        var comps = o.AllComponents;
        var found = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            found = true;
            try { call(h, e); }
            catch (Exception ex) { Report(c, ex); }
            if (!o.IsAlive) break;
        }
        return found;
    }

    private void Report(Component c, Exception ex)
    {
        Log.Error($"{c}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        if (_rt.Options.RethrowHookExceptions) throw new HookException(c, ex);
    }
}
