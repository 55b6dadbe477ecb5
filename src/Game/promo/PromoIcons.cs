/*
 * Draws 128 by 128 app icons from discs, rounded boxes and polygons, and keeps the pixels of each
 * motif and colour pair for the life of the process. Pixels is the way in: under a lock it looks
 * the pair up and calls Draw on a miss; Image and Png start from the same array. Draw puts a soft
 * light and the shapes from Silhouette in one list, then tests sample points against a rounded
 * tile and blends the shapes that contain each point, in list order. Shape coordinates are pixels
 * from the top left, with y downwards.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace BusGame;

/// <summary>
/// App icons drawn in code for our other (made-up) games: a rounded tile in the app's colour with a white
/// vehicle silhouette. The built-in list entries use them, and the local catalogue server sends them as PNGs.
/// </summary>
public static class PromoIcons
{
    /// <summary>
    /// The coordinates in Silhouette are written for this size and are not scaled by it; another
    /// value would crop the drawing or leave it in a corner.
    /// </summary>
    public const int Size = 128;

    public enum Motif { Bus, Ferry, Truck, Train, Plane, Taxi, Tractor, Plough }

    private static readonly Dictionary<(Motif, Color), byte[]> Drawn = new();
    private static readonly object Gate = new();

    /// <summary>The icon's RGBA pixels (drawn once per process; callers must not change them).</summary>
    public static byte[] Pixels(Motif motif, Color colour)
    {
        var key = (motif, colour);
        // Drawing happens inside the lock, so callers that ask for one icon at the same time get a
        // single drawing and the same array.
        lock (Gate)
        {
            if (!Drawn.TryGetValue(key, out var pixels))
            {
                pixels = Draw(motif, colour);
                Drawn[key] = pixels;
            }
            return pixels;
        }
    }

    public static TextureImage Image(string name, Motif motif, Color colour) =>
        new(name, Size, Size, Pixels(motif, colour)) { Repeat = false };

    /// <summary>
    /// Encodes on each call; only the pixels are kept. The type name is written in full because
    /// this method's own name hides it here.
    /// </summary>
    public static byte[] Png(Motif motif, Color colour) => Engine.Rendering.Png.Encode(Size, Size, Pixels(motif, colour));

    // ---- drawing --------------------------------------------------------------------------------

    private abstract record Shape(Color Colour)
    {
        public abstract bool Contains(float x, float y);
    }

    private sealed record Box(float X0, float Y0, float X1, float Y1, float R, Color C) : Shape(C)
    {
        public override bool Contains(float x, float y)
        {
            if (x < X0 || x > X1 || y < Y0 || y > Y1) return false;
            // Clamping finds the nearest point of the box shrunk by R, which rounds the corners:
            // with R 26, the tile measures (2, 2) from (26, 26), and 1152 is more than 676, so it
            // is outside. R may be at most half the shorter side, or Math.Clamp throws.
            var cx = Math.Clamp(x, X0 + R, X1 - R);
            var cy = Math.Clamp(y, Y0 + R, Y1 - R);
            return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= R * R;
        }
    }

    private sealed record Disc(float X, float Y, float R, Color C) : Shape(C)
    {
        public override bool Contains(float x, float y) => (x - X) * (x - X) + (y - Y) * (y - Y) <= R * R;
    }

    private sealed record Poly(Vector2[] P, Color C) : Shape(C)
    {
        public override bool Contains(float x, float y)
        {
            var inside = false;
            for (int i = 0, j = P.Length - 1; i < P.Length; j = i++)
            {
                // Even-odd rule: each edge crossed to the right of the point flips the answer, so
                // the points may run either way round. The first test passes only when the two
                // ends differ in Y, which keeps the divisor from being zero.
                if ((P[i].Y > y) != (P[j].Y > y) && x < (P[j].X - P[i].X) * (y - P[i].Y) / (P[j].Y - P[i].Y) + P[i].X)
                    inside = !inside;
            }
            return inside;
        }
    }

    private static Poly Polygon(Color c, params float[] xy)
    {
        var p = new Vector2[xy.Length / 2];
        for (var i = 0; i < p.Length; i++) p[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return new Poly(p, c);
    }

    private static byte[] Draw(Motif motif, Color colour)
    {
        var top = Mix(colour, Color.White, 0.25f);
        var bottom = Mix(colour, Color.Black, 0.3f);
        var dark = Mix(colour, Color.Black, 0.65f);
        var shapes = new List<Shape>
        {
            // A soft light in the upper left corner.
            new Disc(30, 26, 46, Color.White with { A = 0.12f }),
        };
        shapes.AddRange(Silhouette(motif, dark));

        // Four sample points per pixel, at a quarter and three quarters of its width and height,
        // smooth the edges.
        const int ss = 2;
        var rgba = new byte[Size * Size * 4];
        // Only the outline of this box is used; its colour is never read.
        var tile = new Box(0, 0, Size, Size, 26, Color.White);
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (var sy = 0; sy < ss; sy++)
            for (var sx = 0; sx < ss; sx++)
            {
                var px = x + (sx + 0.5f) / ss;
                var py = y + (sy + 0.5f) / ss;
                // Points outside the tile add neither colour nor coverage, which also clips shapes
                // that reach the corners, such as the ferry's full-width bottom band.
                if (!tile.Contains(px, py)) continue;
                var c = Mix(top, bottom, py / Size);
                // A shape's alpha serves only as the blend weight: white at 0.35 leaves 65 percent
                // of what lies beneath.
                foreach (var s in shapes)
                    if (s.Contains(px, py)) c = Mix(c, s.Colour with { A = 1f }, s.Colour.A);
                r += c.R; g += c.G; b += c.B; a += 1f;
            }
            var i = (y * Size + x) * 4;
            var n = ss * ss;
            // Premultiplied sums back to straight colour: the coverage is the alpha.
            var cover = a / n;
            // With 3 of 4 points inside the tile, the colour sums are divided by 3 and the alpha
            // is 0.75, stored as 191. Dividing by 4 would darken the rounded edge. A pixel with no
            // point inside is written as zeros.
            rgba[i] = Byte(a > 0 ? r / a : 0);
            rgba[i + 1] = Byte(a > 0 ? g / a : 0);
            rgba[i + 2] = Byte(a > 0 ? b / a : 0);
            rgba[i + 3] = Byte(cover);
        }
        return rgba;
    }

    /// <summary>
    /// Shapes come out back to front, as Draw blends them in this order: a wheel's white hub must
    /// follow its dark disc or it would be covered.
    /// </summary>
    private static IEnumerable<Shape> Silhouette(Motif motif, Color dark)
    {
        var w = Color.White;
        var amber = new Color(1f, 0.78f, 0.2f);
        switch (motif)
        {
            case Motif.Bus:
                yield return new Box(14, 36, 114, 92, 10, w);
                yield return new Box(22, 44, 106, 64, 5, dark);
                yield return new Box(98, 70, 108, 86, 3, amber);
                yield return new Disc(36, 92, 11, dark);
                yield return new Disc(92, 92, 11, dark);
                yield return new Disc(36, 92, 4, w);
                yield return new Disc(92, 92, 4, w);
                break;
            case Motif.Ferry:
                yield return new Box(66, 30, 80, 54, 2, new Color(0.92f, 0.3f, 0.25f));
                yield return new Box(36, 50, 92, 78, 5, w);
                for (var i = 0; i < 4; i++) yield return new Box(42 + i * 12, 58, 50 + i * 12, 66, 2, dark);
                yield return Polygon(w, 10, 76, 118, 76, 102, 100, 26, 100);
                yield return Polygon(Color.White with { A = 0.35f }, 0, 106, 128, 106, 128, 128, 0, 128);
                break;
            case Motif.Truck:
                yield return new Box(12, 40, 80, 86, 4, w);
                yield return new Box(83, 52, 116, 86, 7, w);
                yield return new Box(90, 58, 110, 70, 3, dark);
                yield return new Disc(30, 90, 10, dark);
                yield return new Disc(58, 90, 10, dark);
                yield return new Disc(100, 90, 10, dark);
                yield return new Disc(100, 90, 4, w);
                break;
            case Motif.Train:
                yield return Polygon(w, 22, 120, 40, 104, 88, 104, 106, 120);
                yield return new Box(32, 18, 96, 106, 18, w);
                yield return new Box(40, 28, 88, 60, 7, dark);
                yield return new Disc(48, 82, 7, amber);
                yield return new Disc(80, 82, 7, amber);
                yield return new Box(56, 90, 72, 96, 2, dark);
                break;
            case Motif.Plane:
                yield return Polygon(w, 56, 64, 78, 64, 58, 28, 46, 28);
                yield return Polygon(w, 56, 64, 78, 64, 58, 104, 46, 104);
                yield return Polygon(w, 16, 64, 30, 64, 24, 40, 14, 40);
                yield return new Box(14, 57, 116, 71, 7, w);
                yield return new Box(96, 60, 108, 66, 2, dark);
                break;
            case Motif.Taxi:
                yield return Polygon(w, 34, 64, 94, 64, 84, 40, 44, 40);
                yield return Polygon(dark, 42, 62, 62, 62, 62, 46, 48, 46);
                yield return Polygon(dark, 66, 62, 86, 62, 80, 46, 66, 46);
                yield return new Box(54, 30, 74, 40, 3, amber);
                yield return new Box(12, 60, 116, 90, 10, w);
                yield return new Box(14, 70, 116, 76, 0, amber);
                yield return new Disc(36, 90, 11, dark);
                yield return new Disc(92, 90, 11, dark);
                break;
            case Motif.Tractor:
                yield return new Box(46, 26, 78, 56, 4, w);
                yield return new Box(52, 32, 72, 50, 2, dark);
                yield return new Box(40, 54, 108, 82, 6, w);
                yield return new Box(92, 36, 98, 56, 2, w);
                yield return new Disc(58, 88, 23, dark);
                yield return new Disc(58, 88, 9, w);
                yield return new Disc(100, 96, 13, dark);
                yield return new Disc(100, 96, 5, w);
                break;
            // Draws Plough; a motif added without its own case would land here as well.
            default:
                yield return Polygon(w, 6, 58, 30, 58, 30, 96, 6, 102);
                yield return new Box(32, 46, 90, 88, 5, w);
                yield return new Box(92, 56, 118, 88, 6, w);
                yield return new Box(98, 62, 112, 72, 2, dark);
                yield return new Disc(52, 92, 10, dark);
                yield return new Disc(102, 92, 10, dark);
                // Five dots at x 20, 42, 64, 86 and 108, with y switching between 20 and 30.
                for (var i = 0; i < 5; i++) yield return new Disc(20 + i * 22, 20 + (i % 2) * 10, 4, w);
                break;
        }
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Clamping first keeps the cast in range; 0.5 becomes 127.5 and rounds to 128.
    /// </summary>
    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
