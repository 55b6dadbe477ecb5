/*
 * Loads the interface font at several pixel sizes and breaks text into measured lines for the
 * renderer. UiFonts.Load fills a regular and a bold list and leaves at least one face in each,
 * which Pick depends on. TextLayout.Build picks a face for a size, breaks the string into lines of
 * codepoints and, when shrinking is on, repeats with smaller sizes until the text fits or the
 * minimum is reached. Matches tells a caller whether an earlier result can be used again.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Engine.RaylibBackend.Ui;

/// <summary>
/// The game's one font, loaded at a few pixel sizes in regular and bold; text is drawn with the nearest size at or
/// above the wanted one, so it is scaled down a little at most and stays crisp. Glyph advances are copied into
/// managed tables at load, so measuring and wrapping never call into raylib.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    /// <summary>
    /// Must stay in ascending order: Pick returns the first size big enough and takes the last
    /// entry as the largest.
    /// </summary>
    private static readonly int[] Sizes = [20, 30, 44, 64, 96];

    internal sealed class Face
    {
        public RlFont Font;
        public int BaseSize;
        public readonly Dictionary<int, float> Advance = new();
        public float Fallback;
        /// <summary>
        /// False for raylib's built-in font, which raylib frees itself; Dispose must not unload it.
        /// </summary>
        public bool Owned;

        public float AdvanceOf(int cp) => Advance.TryGetValue(cp, out var a) ? a : Fallback;
        public bool Has(int cp) => Advance.ContainsKey(cp);
    }

    private readonly List<Face> _regular = new();
    private readonly List<Face> _bold = new();

    public string? Directory { get; private set; }
    public bool UsingFallback { get; private set; }

    /// <summary>
    /// Returns 337 codepoints: 95 of ASCII, 224 from 160 to 383 and 18 symbols. With the shipped
    /// font a character outside them is drawn as '?', so new symbols in interface text must be
    /// added here.
    /// </summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);          // Latin-1 and Latin Extended-A
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x266A]);
        return list.ToArray();
    }

    /// <summary>The shipped font folder: next to the executable, else found by walking up from it or the working folder.</summary>
    public static string? FindDirectory()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        if (File.Exists(Path.Combine(here, "DejaVuSans.ttf"))) return here;
        foreach (var start in new[] { AppContext.BaseDirectory, System.IO.Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "assets", "fonts");
                if (File.Exists(Path.Combine(candidate, "DejaVuSans.ttf"))) return candidate;
            }
        }
        return null;
    }

    public void Load(string? directory)
    {
        Directory = directory ?? FindDirectory();
        var cps = Codepoints();
        if (Directory is not null)
        {
            foreach (var size in Sizes)
            {
                var r = LoadFace(Path.Combine(Directory, "DejaVuSans.ttf"), size, cps);
                var b = LoadFace(Path.Combine(Directory, "DejaVuSans-Bold.ttf"), size, cps);
                if (r is not null) _regular.Add(r);
                if (b is not null) _bold.Add(b);
            }
        }
        if (_regular.Count == 0)
        {
            Log.Error($"Interface font not found (looked in {Directory ?? "assets/fonts"}); using raylib's built-in font.");
            UsingFallback = true;
            _regular.Add(Wrap(Raylib.GetFontDefault(), owned: false));
        }
        // Comes after the fallback so that bold text finds a face even then. Both lists now hold
        // the same Face objects, which is why Dispose goes through Distinct before unloading.
        if (_bold.Count == 0) _bold.AddRange(_regular);
    }

    private static Face? LoadFace(string path, int size, int[] cps)
    {
        if (!File.Exists(path)) return null;
        var font = FontAtlas.Load(path, size, cps);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0) return null;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return Wrap(font, owned: true);
    }

    private static unsafe Face Wrap(RlFont font, bool owned)
    {
        var f = new Face { Font = font, BaseSize = Math.Max(1, font.BaseSize), Owned = owned };
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
            f.Advance[g.Value] = adv;
        }
        // AddLine swaps unknown characters for '?', so giving them that glyph's advance keeps the
        // width used for wrapping equal to the drawn one.
        f.Fallback = f.Advance.TryGetValue('?', out var q) ? q : f.BaseSize * 0.5f;
        return f;
    }

    /// <summary>The smallest loaded size that is at least the wanted pixel size (the largest when none is).</summary>
    public Face Pick(float pixelSize, bool bold)
    {
        var list = bold ? _bold : _regular;
        // The 5 percent slack allows a slight enlargement before jumping a size: 31 needs 29.45
        // and takes 30, while 32 needs 30.4 and takes 44. When no face is big enough the last one
        // is used.
        foreach (var f in list)
            if (f.BaseSize >= pixelSize * 0.95f) return f;
        return list[^1];
    }

    public void Dispose()
    {
        foreach (var f in _regular.Concat(_bold).Distinct())
            if (f.Owned) Raylib.UnloadFont(f.Font);
        _regular.Clear();
        _bold.Clear();
    }
}

/// <summary>A text broken into lines of codepoints at one pixel size, ready to draw without touching strings again.</summary>
internal sealed class TextLayout
{
    public string Source = "";
    public float WantedPx;
    public bool Bold;
    public bool Wrap;
    public bool Shrink;
    public float MinPx;
    public float BoxW;
    public float BoxH;

    public UiFonts.Face Face = null!;
    public float Px;
    public readonly List<(int[] Codepoints, float Width)> Lines = new();
    public float LineHeight;
    /// <summary>
    /// The last line counts its pixel size and not the full line step: three lines at 20 give 24 *
    /// 2 + 20 = 68.
    /// </summary>
    public float Height => Lines.Count == 0 ? 0 : LineHeight * (Lines.Count - 1) + Px;
    public float Width
    {
        get
        {
            var w = 0f;
            foreach (var l in Lines) w = MathF.Max(w, l.Width);
            return w;
        }
    }

    /// <summary>
    /// The box counts only when wrapping or shrinking, with half a pixel of slack measured from the
    /// size last built for.
    /// </summary>
    public bool Matches(string s, float px, bool bold, bool wrap, bool shrink, float minPx, float w, float h)
        => (ReferenceEquals(s, Source) || s == Source) && px == WantedPx && bold == Bold && wrap == Wrap && shrink == Shrink
           && minPx == MinPx && (!(wrap || shrink) || (MathF.Abs(w - BoxW) < 0.5f && MathF.Abs(h - BoxH) < 0.5f));

    public void Build(UiFonts fonts, string s, float px, bool bold, bool wrap, bool shrink, float minPx, float w, float h)
    {
        Source = s;
        WantedPx = px;
        Bold = bold;
        Wrap = wrap;
        Shrink = shrink;
        MinPx = minPx;
        BoxW = w;
        BoxH = h;
        var size = px;
        // From 30 with minPx 20 the sizes tried are 30, 27.9, 25.9, 24.1, 22.4, 20.9 and 20, where
        // it stops even if the text still overflows. Face and Px must be set before BreakLines,
        // which measures with them.
        for (var attempt = 0; attempt < 40; attempt++)
        {
            Face = fonts.Pick(size, bold);
            Px = size;
            LineHeight = size * 1.2f;
            BreakLines(s, wrap ? w : float.PositiveInfinity);
            if (!shrink || size <= minPx) break;
            if (Width <= w + 0.5f && Height <= h + 0.5f) break;
            size = MathF.Max(minPx, size * 0.93f);
        }
    }

    private float Measure(ReadOnlySpan<int> cps)
    {
        var scale = Px / Face.BaseSize;
        var sum = 0f;
        foreach (var c in cps) sum += Face.AdvanceOf(c);
        return sum * scale;
    }

    private void BreakLines(string s, float maxWidth)
    {
        Lines.Clear();
        var all = ToCodepoints(s);
        var start = 0;
        // Going one past the end closes the last paragraph as a newline would, so an empty string
        // gives one empty line.
        for (var i = 0; i <= all.Length; i++)
        {
            if (i < all.Length && all[i] != '\n') continue;
            var para = all.AsSpan(start, i - start);
            if (float.IsPositiveInfinity(maxWidth)) AddLine(para);
            else WrapParagraph(para, maxWidth);
            start = i + 1;
        }
    }

    /// <summary>
    /// Extends the line until it is too wide, then cuts at the last space and starts again after
    /// it. At 10 per character and maxWidth 35, "aa bb" reaches 40 on the first b and becomes "aa"
    /// and "bb".
    /// </summary>
    private void WrapParagraph(ReadOnlySpan<int> para, float maxWidth)
    {
        var lineStart = 0;
        var lastBreak = -1;
        var i = 0;
        while (i < para.Length)
        {
            if (para[i] == ' ') lastBreak = i;
            var w = Measure(para.Slice(lineStart, i - lineStart + 1));
            // Requiring i > lineStart keeps at least one character on a line; without it a box
            // narrower than one glyph would loop for ever.
            if (w > maxWidth && i > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    AddLine(para.Slice(lineStart, lastBreak - lineStart));
                    lineStart = lastBreak + 1;
                }
                else
                {
                    // A word longer than the line is cut where it overflows.
                    AddLine(para.Slice(lineStart, i - lineStart));
                    lineStart = i;
                }
                lastBreak = -1;
                i = lineStart;
                continue;
            }
            i++;
        }
        AddLine(para[lineStart..]);
    }

    /// <summary>
    /// Trailing spaces go before the width is taken, or centred and right-aligned lines would sit
    /// too far left.
    /// </summary>
    private void AddLine(ReadOnlySpan<int> cps)
    {
        while (cps.Length > 0 && cps[^1] == ' ') cps = cps[..^1];
        var arr = cps.ToArray();
        for (var i = 0; i < arr.Length; i++)
            if (!Face.Has(arr[i])) arr[i] = '?';
        Lines.Add((arr, Measure(arr)));
    }

    private static int[] ToCodepoints(string s)
    {
        var list = new List<int>(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            // A surrogate pair becomes one codepoint and a lone half is kept as it is. Carriage
            // returns are dropped, so CRLF ends a line once.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                list.Add(char.ConvertToUtf32(s[i], s[i + 1]));
                i++;
            }
            else if (s[i] != '\r') list.Add(s[i]);
        }
        return list.ToArray();
    }

    /// <summary>Top-left corner of each line inside a box, for an alignment.</summary>
    public Vector2 LineOrigin(int line, Rect box, Alignment align)
    {
        // A line of 80 in a box of 200 with a factor of 0.5 starts 60 in. Rounding to whole pixels
        // avoids the blur bilinear filtering gives at fractional positions.
        var x = box.X + (box.Width - Lines[line].Width) * align.Horizontal();
        var y = box.Y + (box.Height - Height) * align.VerticalFromTop() + line * LineHeight;
        return new Vector2(MathF.Round(x), MathF.Round(y));
    }
}
