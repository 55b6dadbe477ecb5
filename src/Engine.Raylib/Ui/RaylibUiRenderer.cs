/*
 * Turns one frame's interface into raylib draw calls. Draw lays the canvases out again, passes
 * each entry of the draw list to DrawItem, which chooses a painter by element type, and then
 * paints the immediate overlay. The painters share the current clip in _scissor, which only
 * SetScissor changes, so a painter that narrows it must put the item's own clip back. Text goes
 * through cached TextLayout objects that are rebuilt when their inputs change, and picture files
 * through a cache that also remembers failures. Fonts must be loaded before text is laid out, and
 * Draw sees to that itself.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.UI;
using Raylib_cs;
using EColor = Engine.Core.Color;
using RColor = Raylib_cs.Color;
using UiImage = Engine.UI.Image;
using UiRect = Engine.UI.Rect;
using UiText = Engine.UI.Text;

namespace Engine.RaylibBackend.Ui;

/// <summary>
/// Draws the interface over the 3D frame: every enabled canvas in sort order at the window size (images, text,
/// buttons' states, sliders, toggles, clipped scroll views, the steering wheel, key hints), then the
/// immediate-mode overlay of <see cref="GameRuntime.Gui"/> (fades and labels, higher depth first).
/// Call <see cref="Draw"/> inside the host's drawing pass, after the 3D scene; construct it any time, but it loads
/// its fonts on <see cref="Load"/> (or the first draw), which needs the window to exist.
/// </summary>
public sealed class RaylibUiRenderer : IDisposable
{
    private readonly string? _fontDirectory;
    private readonly UiFonts _fonts = new();
    /// <summary>
    /// Keyed weakly by element, so a layout goes away with its text and no removal call is needed.
    /// </summary>
    private readonly ConditionalWeakTable<UiText, TextLayout> _textCache = new();
    private readonly ConditionalWeakTable<Selectable, TextLayout> _hintCache = new();
    private readonly Dictionary<(string, float), TextLayout> _guiLabels = new();
    /// <summary>
    /// A null value records a name that was looked up and gave no picture, so the disk is asked
    /// once for it. Only textures loaded here are stored, which is why Dispose unloads these and
    /// leaves PictureSource's pictures alone.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept apart from _textures and not cleared by Dispose, so a name is warned about once in the
    /// renderer's life.
    /// </summary>
    private readonly HashSet<string> _missingSprites = new(StringComparer.Ordinal);
    private readonly List<(int Depth, int Index)> _guiOrder = new();
    private UiRect? _scissor;
    private bool _loaded;

    /// <param name="fontDirectory">Folder holding DejaVuSans.ttf and DejaVuSans-Bold.ttf; null looks beside the executable, then up the folder tree.</param>
    public RaylibUiRenderer(string? fontDirectory = null) => _fontDirectory = fontDirectory;

    public bool IsLoaded => _loaded;

    /// <summary>
    /// Pictures the game made at run time (decoded downloads, drawn icons), by name; the window host hands in its
    /// renderer's library. Asked before the picture files, so such names never turn into file look-ups.
    /// </summary>
    public Func<string, Texture2D?>? PictureSource { get; set; }

    /// <summary>Loads the fonts. Needs an open window.</summary>
    public void Load()
    {
        // Repeated calls must stop here, since UiFonts.Load adds its faces to lists that would
        // otherwise hold each size twice.
        if (_loaded) return;
        _fonts.Load(_fontDirectory);
        _loaded = true;
    }

    /// <summary>
    /// Unloading frees GPU objects, so this has to run while the window is still open; before a
    /// load there is nothing to free.
    /// </summary>
    public void Dispose()
    {
        if (!_loaded) return;
        _fonts.Dispose();
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
        _loaded = false;
    }

    /// <summary>Draws the whole interface of the runtime for the current window size.</summary>
    public void Draw(GameRuntime rt)
    {
        if (!_loaded) Load();
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var ui = UiSystem.Of(rt);
        if (ui is not null)
        {
            // Lay out again: tweens, animators and late hooks have moved things since the frame began.
            ui.Layout(screen);
            var items = ui.DrawList;
            for (var i = 0; i < items.Count; i++) DrawItem(items[i]);
            SetScissor(null);
        }
        DrawGui(rt.Gui);
        SetScissor(null);
    }

    // ---- items ----------------------------------------------------------------------------------

    private void DrawItem(in UiDrawItem it)
    {
        if (it.Alpha <= 0.002f || it.Rect.IsEmpty) return;
        // Infinite stands for no clip and becomes null, so scissor mode is turned off instead of
        // being given an endless rectangle.
        var clip = it.Clip == UiRect.Infinite ? (UiRect?)null : it.Clip;
        if (clip is { } c && c.Intersect(it.Rect).IsEmpty) return;
        SetScissor(clip);
        if (it.Post)
        {
            if (it.Element is Selectable s) DrawKeyHint(s, it);
            return;
        }
        // Sliders and toggles that have their own graphics set (FillRect, HandleRect, Checkmark)
        // match no case, so the built-in look is not painted over them.
        switch (it.Element)
        {
            case UiImage img: DrawImage(img, it, clip); break;
            case UiText text: DrawText(text, it); break;
            case Slider slider when slider.FillRect is null && slider.HandleRect is null: DrawSlider(slider, it); break;
            case Toggle toggle when toggle.Checkmark is null: DrawToggle(toggle, it); break;
            case SteeringWheel wheel: DrawWheel(wheel, it); break;
        }
    }

    /// <summary>
    /// Channels are clamped because a plain cast to byte would wrap: 1.2 gives 306, which clamps to
    /// 255 where the cast would leave 50. The alpha argument scales the colour's own A and nothing
    /// else.
    /// </summary>
    private static RColor Rl(EColor c, float alpha = 1f) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));

    private static EColor Mul(EColor a, EColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static Rectangle R(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// raylib takes roundness as a share of half the shorter side, hence 2 * radius / m: radius 10
    /// on a 100 by 40 box gives 20 / 40 = 0.5. The empty test comes first because m is a divisor.
    /// </summary>
    private static void Rounded(UiRect r, float radius, RColor c)
    {
        if (r.IsEmpty || c.A == 0) return;
        var m = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f) Raylib.DrawRectangleRec(R(r), c);
        else Raylib.DrawRectangleRounded(R(r), MathF.Min(1f, 2f * radius / m), Segments(radius), c);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 3f), 4, 16);

    private void DrawImage(UiImage img, in UiDrawItem it, UiRect? clip)
    {
        var col = Mul(img.Color, it.Tint);
        var rc = Rl(col, it.Alpha);
        // The border has its own colour, so a see-through fill alone is no reason to stop.
        if (rc.A == 0 && img.BorderWidth <= 0) return;
        var r = it.Rect;
        var k = it.Scale;

        if (img.Sprite is { } sprite)
        {
            var box = img.PreserveAspect ? Square(r) : r;
            if (!BeginFill(img, r, clip)) return;
            // Sources are tried in order: built-in icon, PictureSource, picture file, and last a
            // plain rounded shape in the same colour. PictureSource returning null simply moves on
            // to the file.
            if (!UiIcons.Draw(sprite, box.X, box.Y, MathF.Min(box.Width, box.Height), rc))
            {
                var tex = PictureSource?.Invoke(sprite) ?? Texture(sprite);
                if (tex is { } t)
                {
                    var dst = img.PreserveAspect ? Fit(r, t.Width, t.Height) : r;
                    Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), R(dst), Vector2.Zero, 0f, rc);
                }
                else Rounded(r, img.CornerRadius * k, rc);
            }
            // Undoes the narrowing BeginFill may have done. Returning right after it means a
            // sprite gets no border.
            SetScissor(clip);
            return;
        }

        var radius = MathF.Min(img.CornerRadius * k, MathF.Min(r.Width, r.Height) * 0.5f);
        // A scissor can cut only rectangles, so an angular fill builds its own shape here instead
        // of going through BeginFill.
        if (img.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(img, r, radius, rc);
            return;
        }
        if (BeginFill(img, r, clip))
        {
            Rounded(r, radius, rc);
            SetScissor(clip);
        }
        if (img.BorderWidth > 0 && img.FillMethod == FillMethod.None)
        {
            var bw = img.BorderWidth * k;
            var inner = r.Inset(bw * 0.5f);
            var bc = Rl(Mul(img.BorderColor, it.Tint), it.Alpha);
            if (radius <= 0.5f) Raylib.DrawRectangleLinesEx(R(r), bw, bc);
            else Raylib.DrawRectangleRoundedLinesEx(R(inner), MathF.Min(1f, 2f * MathF.Max(0, radius - bw * 0.5f) / MathF.Min(inner.Width, inner.Height)), Segments(radius), bw, bc);
        }
    }

    /// <summary>
    /// Clips to the filled part of a horizontally or vertically filled image; false when nothing of it shows.
    /// The caller draws, then puts the item's own clip back.
    /// </summary>
    private bool BeginFill(UiImage img, UiRect r, UiRect? clip)
    {
        if (img.FillMethod is not (FillMethod.Horizontal or FillMethod.Vertical) || img.FillAmount >= 1f) return true;
        if (img.FillAmount <= 0f) return false;
        var f = img.FillAmount;
        // FillOrigin 1 means right or top, any other value left or bottom. With X 100, width 200
        // and f 0.25 the horizontal part runs from 100 to 150, or from 250 to 300 with origin 1.
        UiRect part;
        if (img.FillMethod == FillMethod.Horizontal)
            part = img.FillOrigin == 1 ? new UiRect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height) : new UiRect(r.X, r.Y, r.Width * f, r.Height);
        else
            part = img.FillOrigin == 1 ? new UiRect(r.X, r.Y, r.Width, r.Height * f) : new UiRect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f);
        // raylib's scissor rectangles replace each other and do not nest, so the item's clip is
        // intersected by hand; otherwise a half-filled bar could show outside its scroll view.
        var outer = clip ?? UiRect.Infinite;
        SetScissor(outer.Intersect(part));
        return true;
    }

    private static void DrawRadial(UiImage img, UiRect r, float radius, RColor c)
    {
        var f = img.FillAmount;
        if (f <= 0f) return;
        // Origins: 0 bottom, 1 left, 2 top, 3 right; raylib's angles run clockwise on screen from the right.
        var start = (img.FillOrigin & 3) switch { 0 => 90f, 1 => 180f, 2 => 270f, _ => 0f };
        // From the top (270) with f 0.25 the sweep covers 270 to 360 clockwise, or 180 to 270 the
        // other way. Moving the start back in the second case keeps a0 the smaller angle.
        var sweep = 360f * f;
        float a0 = img.FillClockwise ? start : start - sweep;
        float a1 = a0 + sweep;
        var centre = r.Center;
        var isCircle = MathF.Abs(r.Width - r.Height) < 1f && radius >= r.Width * 0.5f - 0.5f;
        if (isCircle)
        {
            Raylib.DrawCircleSector(centre, r.Width * 0.5f, a0, a1, Math.Max(8, (int)(sweep / 6f)), c);
            return;
        }
        // A rectangle swept from its centre: a fan of rays cut at the edges.
        var hw = r.Width * 0.5f;
        var hh = r.Height * 0.5f;
        // Finds where a ray from the centre leaves the box, taking the nearer of the vertical and
        // horizontal edges. With half sizes 50 and 20, 0 degrees gives 50, 90 gives 20 and 45
        // gives 28.3, on a horizontal edge. A component near zero never meets its edge, so that
        // distance counts as endless.
        Vector2 Edge(float deg)
        {
            var rad = deg * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            var t = MathF.Min(MathF.Abs(d.X) < 1e-5f ? float.MaxValue : hw / MathF.Abs(d.X), MathF.Abs(d.Y) < 1e-5f ? float.MaxValue : hh / MathF.Abs(d.Y));
            return centre + d * t;
        }
        var steps = Math.Max(2, (int)(sweep / 3f));
        var prev = Edge(a0);
        for (var i = 1; i <= steps; i++)
        {
            var next = Edge(a0 + sweep * i / steps);
            UiIcons.Tri(centre, prev, next, c);
            prev = next;
        }
    }

    private static UiRect Square(UiRect r)
    {
        var s = MathF.Min(r.Width, r.Height);
        return new UiRect(r.X + (r.Width - s) * 0.5f, r.Y + (r.Height - s) * 0.5f, s, s);
    }

    /// <summary>
    /// The smaller ratio keeps the whole picture inside: 50 by 50 in a 200 by 100 box scales by 2
    /// to 100 by 100, moved 50 to the right. A picture with no size returns the box, which avoids
    /// dividing by zero.
    /// </summary>
    private static UiRect Fit(UiRect r, float w, float h)
    {
        if (w <= 0 || h <= 0) return r;
        var s = MathF.Min(r.Width / w, r.Height / h);
        return new UiRect(r.X + (r.Width - w * s) * 0.5f, r.Y + (r.Height - h * s) * 0.5f, w * s, h * s);
    }

    private Texture2D? Texture(string name)
    {
        if (_textures.TryGetValue(name, out var t)) return t;
        Texture2D? tex = null;
        // Pictures are sought in a ui folder beside the font folder: fonts in assets/fonts put
        // "car" at assets/ui/car.png. With no font folder, no file is looked for.
        var dir = _fonts.Directory is null ? null : Path.GetDirectoryName(_fonts.Directory);
        // Picture names are plain words; anything that could climb out of the pictures folder is not looked up.
        var plain = name.Length > 0 && name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-');
        var path = dir is null || !plain ? null : Path.Combine(dir, "ui", name + ".png");
        if (path is not null && File.Exists(path))
        {
            var loaded = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(loaded))
            {
                Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                tex = loaded;
            }
        }
        if (tex is null && _missingSprites.Add(name)) Log.Warn($"Interface picture '{name}' is neither a built-in icon nor a file in assets/ui; drawing a plain shape.");
        // Failures are stored too; without that the disk would be tested on every frame showing
        // the element.
        _textures[name] = tex;
        return tex;
    }

    // ---- text -----------------------------------------------------------------------------------

    private TextLayout Layout(UiText t, UiRect box, float k)
    {
        // The lower limit applies before the canvas scale, so on a canvas scaled below 1 the pixel
        // size can still fall under MinFontSize.
        var px = MathF.Max(t.FontSize, UiStyle.MinFontSize) * k;
        var minPx = MathF.Max(t.MinFontSize, UiStyle.MinFontSize) * k;
        var layout = _textCache.GetValue(t, static _ => new TextLayout());
        if (!layout.Matches(t.Value, px, t.Bold, t.Wrap, t.AutoShrink, minPx, box.Width, box.Height))
            layout.Build(_fonts, t.Value, px, t.Bold, t.Wrap, t.AutoShrink, minPx, box.Width, box.Height);
        return layout;
    }

    private void DrawText(UiText t, in UiDrawItem it)
    {
        if (t.Value.Length == 0) return;
        var col = Rl(Mul(t.Color, it.Tint), it.Alpha);
        if (col.A == 0) return;
        var layout = Layout(t, it.Rect, it.Scale);
        var k = it.Scale;
        if (t.Effect != TextEffect.None)
        {
            // Effect copies lie under the text, so they are drawn first. Their colour takes the
            // item's alpha but not its tint.
            var ec = Rl(t.EffectColor, it.Alpha);
            if (t.Effect == TextEffect.Shadow) DrawLines(layout, it.Rect, t.Alignment, new Vector2(2f, 2f) * k, ec);
            else
            {
                var o = MathF.Max(1f, 1.5f * k);
                foreach (var d in OutlineOffsets) DrawLines(layout, it.Rect, t.Alignment, d * o, ec);
            }
        }
        DrawLines(layout, it.Rect, t.Alignment, Vector2.Zero, col);
    }

    private static readonly Vector2[] OutlineOffsets =
        [new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1)];

    /// <summary>
    /// Spacing is passed as 0 because TextLayout adds up advances alone; any spacing here would
    /// make lines wider than the widths used for wrapping and alignment.
    /// </summary>
    private static unsafe void DrawLines(TextLayout layout, UiRect box, Alignment align, Vector2 offset, RColor col)
    {
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var cps = layout.Lines[i].Codepoints;
            // A skipped blank line still keeps its height, since LineOrigin works from the line's
            // index.
            if (cps.Length == 0) continue;
            var pos = layout.LineOrigin(i, box, align) + offset;
            fixed (int* p = cps) Raylib.DrawTextCodepoints(layout.Face.Font, p, cps.Length, pos, layout.Px, 0f, col);
        }
    }

    private void DrawKeyHint(Selectable s, in UiDrawItem it)
    {
        var hint = s.EffectiveKeyHint;
        if (hint is null) return;
        var k = it.Scale;
        var px = UiStyle.KeyHintFontSize * k;
        var layout = _hintCache.GetValue(s, static _ => new TextLayout());
        if (!layout.Matches(hint, px, true, false, false, px, 0, 0)) layout.Build(_fonts, hint, px, true, false, false, px, 0, 0);
        var w = layout.Width + px * 0.8f;
        var h = px * 1.35f;
        var r = it.Rect;
        // The badge straddles the top-right corner: with w 28 and h 20, 7 pixels stick out to the
        // right and 6 above.
        var badge = new UiRect(r.XMax - w * 0.75f, r.Y - h * 0.3f, w, h);
        var a = it.Alpha * (s.IsInteractable ? 1f : 0.5f);
        Rounded(badge, h * 0.5f, Rl(new EColor(0.05f, 0.06f, 0.09f, 0.88f), a));
        Raylib.DrawRectangleRoundedLinesEx(R(badge), 1f, 8, MathF.Max(1f, k), Rl(UiPalette.Accent, a * 0.9f));
        DrawLines(layout, badge, Alignment.MiddleCenter, Vector2.Zero, Rl(UiPalette.Text, a));
    }

    // ---- controls -------------------------------------------------------------------------------

    private static void DrawSlider(Slider s, in UiDrawItem it)
    {
        var r = it.Rect;
        var k = it.Scale;
        // A non-interactable slider is usually a gauge (fuel, stats): it keeps its colours, only the knob dims.
        var a = it.Alpha;
        var vertical = s.Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var reversed = s.Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var n = s.NormalizedValue;
        var thick = MathF.Min(vertical ? r.Width : r.Height, 16f * k);
        var track = vertical
            ? new UiRect(r.Center.X - thick * 0.5f, r.Y, thick, r.Height)
            : new UiRect(r.X, r.Center.Y - thick * 0.5f, r.Width, thick);
        Rounded(track, thick * 0.5f, Rl(s.TrackColor, a));
        UiRect fill;
        if (vertical)
        {
            var h = track.Height * n;
            fill = reversed ? track with { Height = h } : new UiRect(track.X, track.YMax - h, track.Width, h);
        }
        else
        {
            // Track X 100, width 200 and n 0.25 fill 100 to 150, or 250 to 300 when reversed.
            var w = track.Width * n;
            fill = reversed ? new UiRect(track.XMax - w, track.Y, w, track.Height) : track with { Width = w };
        }
        if (fill.Width > 0.5f && fill.Height > 0.5f) Rounded(fill, MathF.Min(thick * 0.5f, MathF.Min(fill.Width, fill.Height) * 0.5f), Rl(s.FillColor, a));
        if (!s.ShowHandle) return;
        var knobR = MathF.Min(vertical ? r.Width : r.Height, 36f * k) * 0.5f;
        // Uses the same arithmetic as the fill, so the knob's centre sits on the fill's moving
        // edge.
        var p = vertical
            ? new Vector2(track.Center.X, reversed ? track.Y + track.Height * n : track.YMax - track.Height * n)
            : new Vector2(reversed ? track.XMax - track.Width * n : track.X + track.Width * n, track.Center.Y);
        // Changed only after the track and fill are drawn, or they would dim as well.
        if (!s.IsInteractable) a *= 0.55f;
        Raylib.DrawCircleV(p + new Vector2(0, 2f * k), knobR, Rl(UiPalette.Shadow, a * 0.6f));
        var knob = Mul(s.HandleColor, s.State == SelectionState.Pressed ? s.Colors.Pressed : s.State == SelectionState.Highlighted ? s.Colors.Highlighted : EColor.White);
        Raylib.DrawCircleV(p, knobR, Rl(knob, a));
        Raylib.DrawCircleV(p, knobR * 0.35f, Rl(s.FillColor, a));
    }

    private static void DrawToggle(Toggle t, in UiDrawItem it)
    {
        var r = it.Rect;
        var k = it.Scale;
        var a = it.Alpha * (t.IsInteractable ? 1f : 0.55f);
        // The pill keeps a ratio of 1.8 to 1 at the largest size that fits: a 90 by 60 box gives h
        // 50 and w 90, centred with 5 to spare above and below.
        var h = MathF.Min(r.Height, r.Width / 1.8f);
        var w = h * 1.8f;
        var pill = new UiRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        Rounded(pill, h * 0.5f, Rl(t.IsOn ? t.OnColor : t.OffColor, a));
        Raylib.DrawRectangleRoundedLinesEx(R(pill), 1f, 12, MathF.Max(1f, 1.5f * k), Rl(UiPalette.PanelBorder, a));
        var knobR = h * 0.5f - 4f * k;
        var cx = t.IsOn ? pill.XMax - h * 0.5f : pill.X + h * 0.5f;
        var tint = t.State == SelectionState.Pressed ? t.Colors.Pressed : EColor.White;
        Raylib.DrawCircleV(new Vector2(cx, pill.Center.Y), knobR, Rl(Mul(UiPalette.ButtonLight, tint), a));
    }

    private static void DrawWheel(SteeringWheel w, in UiDrawItem it)
    {
        var r = it.Rect;
        var a = it.Alpha * (w.IsInteractable ? 1f : 0.55f);
        var radius = MathF.Min(r.Width, r.Height) * 0.5f;
        var c = r.Center;
        Raylib.DrawCircleV(c + new Vector2(0, radius * 0.04f), radius, Rl(UiPalette.Shadow, a * 0.35f));
        Raylib.DrawCircleV(c, radius * 0.86f, Rl(UiPalette.PanelFill, a * 0.55f));
        var rim = w.IsPressed ? Mul(w.WheelColor, new EColor(1f, 0.95f, 0.8f)) : w.WheelColor;
        UiIcons.Wheel(c, radius, w.Angle, Rl(rim, a), Rl(UiPalette.PanelFill, a), Rl(UiPalette.Accent, a));
    }

    // ---- immediate overlay ----------------------------------------------------------------------

    private void DrawGui(ImmediateGui gui)
    {
        var cmds = gui.Commands;
        if (cmds.Count == 0) return;
        _guiOrder.Clear();
        for (var i = 0; i < cmds.Count; i++) _guiOrder.Add((cmds[i].Depth, i));
        // Higher depth first, so lower depth ends up in front; equal depths keep their call order.
        _guiOrder.Sort(static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Index.CompareTo(b.Index));
        foreach (var (_, index) in _guiOrder)
        {
            var cmd = cmds[index];
            var r = new UiRect(cmd.Rect.X, cmd.Rect.Y, cmd.Rect.Z, cmd.Rect.W);
            var col = Rl(cmd.Color);
            if (col.A == 0) continue;
            if (cmd.Kind == GuiCommandKind.Texture)
            {
                // Only built-in icon names give a picture here; PictureSource and the picture
                // files are not asked, and any other texture command becomes a plain rectangle.
                if (cmd.Texture is { } name && UiIcons.Has(name))
                {
                    var sq = Square(r);
                    UiIcons.Draw(name, sq.X, sq.Y, sq.Width, col);
                }
                else Raylib.DrawRectangleRec(R(r), col);
            }
            else if (cmd.Text is { Length: > 0 } text)
            {
                var px = MathF.Max(cmd.FontSize, UiStyle.MinFontSize);
                var key = (text, px);
                if (!_guiLabels.TryGetValue(key, out var layout))
                {
                    // The test runs before the new entry is added, so the cache reaches 257
                    // entries at most.
                    if (_guiLabels.Count > 256) _guiLabels.Clear();   // diagnostic labels change every frame; keep the cache small
                    layout = new TextLayout();
                    layout.Build(_fonts, text, px, false, false, false, px, 0, 0);
                    _guiLabels[key] = layout;
                }
                // A black copy one pixel down and right, at 0.6 of the label's alpha (255 gives
                // 153), sets the label off from the picture behind it.
                DrawLines(layout, r, Alignment.UpperLeft, new Vector2(1, 1), new RColor((byte)0, (byte)0, (byte)0, (byte)(col.A * 0.6f)));
                DrawLines(layout, r, Alignment.UpperLeft, Vector2.Zero, col);
            }
        }
    }

    // ---- clipping -------------------------------------------------------------------------------

    private void SetScissor(UiRect? r)
    {
        // Changing the scissor makes raylib flush its draw batch, so items in a row with an equal
        // clip skip that cost.
        if (r == _scissor) return;
        if (_scissor is not null) Raylib.EndScissorMode();
        _scissor = r;
        if (r is { } s)
        {
            // Rounded outwards so that partly covered edge pixels stay visible: X 10.4 to XMax
            // 20.2 becomes 10 to 21, a width of 11. The Max calls below turn an inverted rectangle
            // into an empty one instead of a negative size.
            var x0 = (int)MathF.Floor(s.X);
            var y0 = (int)MathF.Floor(s.Y);
            var x1 = (int)MathF.Ceiling(s.XMax);
            var y1 = (int)MathF.Ceiling(s.YMax);
            Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }
}
