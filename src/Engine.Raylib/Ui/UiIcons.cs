/*
 * Turns an icon name into a handful of filled raylib shapes, so it has to run while a frame is
 * being drawn. Draw checks the name, derives the contrasting detail colour, packs position and
 * scale into a Pen, and switches to the shapes of that icon. The helpers split by coordinates:
 * Box, Star and Arrow take the Pen and work in grid units, while Tri, Thick and Wheel take
 * finished pixel positions from Pen.P and Pen.L. Later shapes cover earlier ones, so the order of
 * calls within an icon is part of its picture. Nothing is kept between calls except the fixed
 * tables of names.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend.Ui;

/// <summary>
/// The built-in pictures, drawn from raylib shapes so the game needs no image files. Each is laid out on a
/// 100x100 grid inside a square, in one colour plus a see-through "detail" colour for cut-outs.
/// </summary>
internal static class UiIcons
{
    /// <summary>
    /// A new icon needs both an entry here and a case in Draw: a case without an entry is never
    /// reached, and an entry without a case makes Draw return true with nothing painted.
    /// </summary>
    public static readonly string[] Names =
    [
        "icon_pause", "icon_play", "icon_horn", "icon_engine", "icon_fuel", "icon_star", "icon_lock", "icon_coin",
        "icon_settings", "icon_home", "icon_restart", "icon_arrow_left", "icon_arrow_right", "icon_arrow_up",
        "icon_arrow_down", "icon_video", "icon_cash", "icon_booster", "icon_seatbelt", "icon_camera", "icon_close",
        "icon_check", "icon_wheel", "icon_buttons", "icon_music", "icon_sound", "icon_pedal_gas", "icon_pedal_brake",
        "icon_trophy", "icon_gift", "icon_hand", "icon_offline", "circle",
    ];

    /// <summary>
    /// Must stay below Names, because static fields are initialised in textual order and the set
    /// would otherwise be built from null. Ordinal comparison makes lookups case-sensitive.
    /// </summary>
    private static readonly HashSet<string> Known = new(Names, StringComparer.Ordinal);

    public static bool Has(string name) => Known.Contains(name);

    /// <summary>
    /// Maps the 100-unit grid to pixels: (X, Y) is the square's top-left corner and U the pixels
    /// per grid unit. At size 50, U is 0.5, so P(50, 50) lands 25 pixels right of and below the
    /// corner.
    /// </summary>
    private struct Pen
    {
        public float X, Y, U;
        public Color C, D;
        public Vector2 P(float x, float y) => new(X + x * U, Y + y * U);
        /// <summary>
        /// Scales a length only; unlike P it adds no offset, so it suits radii and widths but not
        /// positions.
        /// </summary>
        public float L(float v) => v * U;
    }

    /// <summary>Draws the named icon centred in a square of side <paramref name="size"/> at (x, y); false for an unknown name.</summary>
    public static bool Draw(string name, float x, float y, float size, Color c)
    {
        if (!Known.Contains(name)) return false;
        // Weighted brightness from 0 to 1, with green counting most. White gives 1 and gets a
        // black detail colour; black gives 0 and gets a white one.
        var lum = (0.3f * c.R + 0.59f * c.G + 0.11f * c.B) / 255f;
        // The detail alpha follows the icon's own, so a fading icon fades as a whole. An opaque
        // white icon gets black at alpha 127.
        var detail = lum > 0.5f ? new Color((byte)0, (byte)0, (byte)0, (byte)(c.A * 0.5f)) : new Color((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.55f));
        var p = new Pen { X = x, Y = y, U = size / 100f, C = c, D = detail };
        switch (name)
        {
            case "icon_pause":
                Box(p, 26, 20, 16, 60, 4, c);
                Box(p, 58, 20, 16, 60, 4, c);
                break;
            case "icon_play":
                Tri(p.P(32, 18), p.P(32, 82), p.P(82, 50), c);
                break;
            case "icon_arrow_right": Arrow(p, 0); break;
            case "icon_arrow_down": Arrow(p, 90); break;
            case "icon_arrow_left": Arrow(p, 180); break;
            case "icon_arrow_up": Arrow(p, 270); break;
            // The centre sits at 52 because the lower points reach down less than the top one
            // reaches up: with radius 44 the star spans about 8 to 88.
            case "icon_star": Star(p, 50, 52, 44, c); break;
            case "icon_lock":
                // Angles grow clockwise from the right, as y points down, so 180 to 360 is the
                // upper half. The outer edge spans 27 to 73, matching the box below that joins the
                // shackle to the body.
                Raylib.DrawRing(p.P(50, 42), p.L(14), p.L(23), 180, 360, 24, c);
                Box(p, 27, 40, 46, 8, 0, c);
                Box(p, 20, 44, 60, 44, 8, c);
                Raylib.DrawCircleV(p.P(50, 60), p.L(7), detail);
                Box(p, 47, 62, 6, 14, 2, detail);
                break;
            case "icon_coin":
                Raylib.DrawCircleV(p.P(50, 50), p.L(42), c);
                Raylib.DrawRing(p.P(50, 50), p.L(30), p.L(35), 0, 360, 36, detail);
                Box(p, 44, 32, 12, 36, 4, detail);
                break;
            case "icon_cash":
                Box(p, 8, 26, 84, 48, 8, c);
                Raylib.DrawCircleV(p.P(50, 50), p.L(13), detail);
                Raylib.DrawCircleV(p.P(21, 50), p.L(5), detail);
                Raylib.DrawCircleV(p.P(79, 50), p.L(5), detail);
                break;
            case "icon_settings":
                for (var i = 0; i < 8; i++)
                {
                    var a = i * 45f;
                    // The origin is half the bar's size, so each bar turns about the icon's
                    // centre. It reaches 43 units out, leaving teeth of 11 beyond the disc of
                    // radius 32.
                    Raylib.DrawRectanglePro(new Rectangle(p.X + p.L(50), p.Y + p.L(50), p.L(16), p.L(86)), new Vector2(p.L(8), p.L(43)), a, c);
                }
                Raylib.DrawCircleV(p.P(50, 50), p.L(32), c);
                Raylib.DrawCircleV(p.P(50, 50), p.L(13), detail);
                break;
            case "icon_home":
                Tri(p.P(50, 12), p.P(8, 50), p.P(92, 50), c);
                Box(p, 20, 46, 60, 42, 3, c);
                Box(p, 42, 62, 16, 26, 2, detail);
                break;
            case "icon_restart":
                Raylib.DrawRing(p.P(50, 52), p.L(24), p.L(35), -40, 250, 36, c);
                {
                    // Arrow head at the open end of the ring (the -40 degree end), pointing along the turn.
                    var end = Dir(-40) * p.L(29.5f) + p.P(50, 52);
                    // The tangent at the ring's end, facing back into the 70 degree gap between
                    // 250 and 320.
                    var along = Dir(-40 - 90);
                    var outward = Dir(-40);
                    Tri(end + outward * p.L(16), end - outward * p.L(16), end + along * p.L(18), c);
                }
                break;
            case "icon_horn":
                // An air horn: mouthpiece, tube and a wide flared bell.
                Raylib.DrawCircleV(p.P(12, 50), p.L(9), c);
                Box(p, 12, 44, 40, 12, 0, c);
                // The bell is a four-sided shape split along its diagonal from (48, 44) to (86,
                // 84); both triangles must keep that edge in common.
                Tri(p.P(48, 44), p.P(48, 56), p.P(86, 84), c);
                Tri(p.P(48, 44), p.P(86, 84), p.P(86, 16), c);
                Box(p, 82, 12, 10, 76, 5, c);
                Box(p, 24, 56, 8, 16, 2, c);
                break;
            case "icon_sound":
                Box(p, 10, 38, 20, 24, 3, c);
                Tri(p.P(28, 38), p.P(28, 62), p.P(56, 84), c);
                Tri(p.P(28, 38), p.P(56, 84), p.P(56, 16), c);
                Raylib.DrawRing(p.P(56, 50), p.L(14), p.L(20), -50, 50, 12, c);
                Raylib.DrawRing(p.P(56, 50), p.L(27), p.L(33), -50, 50, 12, c);
                break;
            case "icon_music":
                Raylib.DrawCircleV(p.P(34, 74), p.L(14), c);
                Box(p, 42, 16, 8, 60, 0, c);
                Raylib.DrawLineEx(p.P(46, 18), p.P(74, 34), p.L(10), c);
                break;
            case "icon_engine":
                // The start/stop symbol: a ring open at the top with a bar through the gap.
                Raylib.DrawRing(p.P(50, 54), p.L(26), p.L(36), -60, 240, 36, c);
                // The ring stops 30 degrees short of straight up (270) on either side, which
                // leaves room for this bar.
                Box(p, 45, 8, 10, 42, 5, c);
                break;
            case "icon_fuel":
                Box(p, 16, 16, 44, 74, 6, c);
                Box(p, 23, 24, 30, 20, 3, detail);
                // The hose segments share end points, so the round ends of Thick fill the corners.
                Thick(p.P(60, 32), p.P(76, 44), p.L(7), c);
                Thick(p.P(76, 44), p.P(76, 76), p.L(7), c);
                Thick(p.P(76, 76), p.P(86, 70), p.L(7), c);
                Box(p, 10, 86, 56, 8, 2, c);
                break;
            case "icon_video":
                Box(p, 8, 28, 58, 44, 8, c);
                Tri(p.P(64, 50), p.P(92, 28), p.P(92, 72), c);
                break;
            case "icon_booster":
                Tri(p.P(62, 6), p.P(22, 58), p.P(54, 58), c);
                Tri(p.P(46, 42), p.P(78, 42), p.P(38, 94), c);
                break;
            case "icon_seatbelt":
                Raylib.DrawCircleV(p.P(50, 20), p.L(12), c);
                Box(p, 30, 36, 40, 52, 12, c);
                Thick(p.P(30, 40), p.P(72, 84), p.L(9), detail);
                break;
            case "icon_camera":
                Box(p, 34, 20, 26, 14, 3, c);
                Box(p, 10, 30, 80, 54, 10, c);
                Raylib.DrawCircleV(p.P(50, 57), p.L(19), detail);
                // Painted over the larger detail disc, leaving a detail ring 7 units wide.
                Raylib.DrawCircleV(p.P(50, 57), p.L(12), c);
                break;
            case "icon_close":
                Thick(p.P(22, 22), p.P(78, 78), p.L(13), c);
                Thick(p.P(78, 22), p.P(22, 78), p.L(13), c);
                break;
            case "icon_check":
                Thick(p.P(16, 52), p.P(40, 76), p.L(13), c);
                Thick(p.P(40, 76), p.P(86, 26), p.L(13), c);
                break;
            case "icon_wheel":
                Wheel(p.P(50, 50), p.L(44), 0f, c, detail);
                break;
            case "icon_buttons":
                Tri(p.P(6, 50), p.P(42, 22), p.P(42, 78), c);
                Tri(p.P(94, 50), p.P(58, 22), p.P(58, 78), c);
                break;
            case "icon_pedal_gas":
                Box(p, 28, 8, 44, 84, 10, c);
                for (var i = 0; i < 4; i++) Box(p, 36, 20 + i * 17, 28, 6, 3, detail);
                break;
            case "icon_pedal_brake":
                Box(p, 10, 24, 80, 56, 10, c);
                for (var i = 0; i < 3; i++) Box(p, 20, 35 + i * 13, 60, 6, 3, detail);
                break;
            case "icon_trophy":
                // A cup with two handles on a stem and a base.
                Box(p, 26, 12, 48, 40, 18, c);
                // Squares off the upper corners of the rounded box before it, so only the bottom
                // of the cup stays round.
                Box(p, 26, 12, 48, 16, 0, c);
                Raylib.DrawRing(p.P(24, 30), p.L(9), p.L(15), 90, 270, 16, c);
                Raylib.DrawRing(p.P(76, 30), p.L(9), p.L(15), -90, 90, 16, c);
                Box(p, 44, 50, 12, 20, 0, c);
                Box(p, 28, 70, 44, 10, 3, c);
                Box(p, 22, 80, 56, 10, 3, c);
                Star(p, 50, 31, 12, detail);
                break;
            case "icon_gift":
                // A parcel with a ribbon and a bow.
                Box(p, 12, 40, 76, 18, 3, c);
                Box(p, 18, 56, 64, 34, 3, c);
                Box(p, 45, 40, 10, 50, 0, detail);
                Raylib.DrawRing(p.P(38, 30), p.L(6), p.L(12), 0, 360, 20, c);
                Raylib.DrawRing(p.P(62, 30), p.L(6), p.L(12), 0, 360, 20, c);
                break;
            case "icon_hand":
                // A hand pointing up: the index finger, the folded fingers and the thumb.
                Box(p, 40, 6, 16, 50, 8, c);
                Box(p, 30, 44, 48, 46, 12, c);
                Box(p, 56, 38, 14, 22, 7, c);
                Box(p, 68, 42, 14, 20, 7, c);
                Thick(p.P(30, 66), p.P(16, 50), p.L(12), c);
                break;
            case "icon_offline":
                // Three arcs of a signal with a stroke through them.
                Raylib.DrawRing(p.P(50, 78), p.L(58), p.L(68), 225, 315, 24, c);
                Raylib.DrawRing(p.P(50, 78), p.L(36), p.L(46), 225, 315, 20, c);
                Raylib.DrawRing(p.P(50, 78), p.L(14), p.L(24), 225, 315, 16, c);
                Raylib.DrawCircleV(p.P(50, 78), p.L(7), c);
                Thick(p.P(16, 14), p.P(84, 86), p.L(9), c);
                break;
            case "circle":
                Raylib.DrawCircleV(p.P(50, 50), p.L(50), c);
                break;
        }
        return true;
    }

    /// <summary>
    /// Unit vector for an angle in screen space: 0 is right, 90 is down and -90 is up.
    /// </summary>
    private static Vector2 Dir(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    private static void Arrow(Pen p, float degrees)
    {
        var c = p.P(50, 50);
        // Rotates a grid point of the right-pointing arrow about the centre. At 90 degrees d is
        // (0, 1), so the tip (90, 50) moves to (50, 90), pointing down.
        Vector2 R(float x, float y)
        {
            var d = Dir(degrees);
            var n = new Vector2(-d.Y, d.X);
            return c + (d * (x - 50) + n * (y - 50)) * p.U;
        }
        Tri(R(90, 50), R(50, 14), R(50, 86), p.C);
        // The shaft runs 6 units into the head to hide the seam. Round ends would add 11 units to
        // the tail.
        Thick(R(14, 50), R(56, 50), p.L(22), p.C, roundEnds: false);
    }

    private static void Star(Pen p, float cx, float cy, float r, Color c)
    {
        Span<Vector2> v = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Even points are the tips and odd ones the notches, 36 degrees apart starting from
            // the top.
            var rad = i % 2 == 0 ? r : r * 0.45f;
            var a = -90f + i * 36f;
            v[i] = p.P(cx, cy) + Dir(a) * p.L(rad);
        }
        var centre = p.P(cx, cy);
        // A fan around the centre fills the concave outline; the modulo joins the last point back
        // to the first.
        for (var i = 0; i < 10; i++) Tri(centre, v[i], v[(i + 1) % 10], c);
    }

    /// <summary>A steering wheel: rim, three spokes, hub and a top mark, turned by <paramref name="angle"/> degrees clockwise.</summary>
    public static void Wheel(Vector2 centre, float radius, float angle, Color rim, Color detail, Color? mark = null)
    {
        var thick = radius * 0.16f;
        Raylib.DrawRing(centre, radius - thick, radius, 0, 360, 64, rim);
        foreach (var a in new[] { 0f, 90f, 180f })
        {
            var d = Dir(a + angle);
            // The spoke ends inside the rim's band, so no gap shows between them.
            Raylib.DrawLineEx(centre, centre + d * (radius - thick * 0.6f), thick * 0.9f, rim);
        }
        Raylib.DrawCircleV(centre, radius * 0.3f, rim);
        Raylib.DrawCircleV(centre, radius * 0.17f, detail);
        // Drawn last, over the rim: an 18 degree arc centred on the wheel's top. At angle 30 it
        // runs from -69 to -51.
        if (mark is { } m) Raylib.DrawRing(centre, radius - thick, radius, angle - 90 - 9, angle - 90 + 9, 8, m);
    }

    private static void Box(Pen p, float x, float y, float w, float h, float r, Color c)
    {
        var rect = new Rectangle(p.X + x * p.U, p.Y + y * p.U, w * p.U, h * p.U);
        // raylib takes roundness as a fraction of half the shorter side, not as a radius. Radius 8
        // on a 60 by 44 box gives 16 / 44, about 0.36; the cap at 1 holds larger radii to a full
        // half-circle.
        if (r <= 0) Raylib.DrawRectangleRec(rect, c);
        else Raylib.DrawRectangleRounded(rect, MathF.Min(1f, 2 * r / MathF.Min(w, h)), 6, c);
    }

    private static void Thick(Vector2 a, Vector2 b, float width, Color c, bool roundEnds = true)
    {
        Raylib.DrawLineEx(a, b, width, c);
        // Each round end extends the stroke by half its width beyond the given point.
        if (!roundEnds) return;
        Raylib.DrawCircleV(a, width * 0.5f, c);
        Raylib.DrawCircleV(b, width * 0.5f, c);
    }

    /// <summary>A filled triangle in whichever winding raylib draws on screen.</summary>
    public static void Tri(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // raylib expects counter-clockwise corners and culls the other winding. With y pointing
        // down a positive cross product means clockwise, so b and c swap: the icon_video triangle
        // gives 1232 in grid units and is swapped, icon_play gives -3200 and is not.
        if (cross > 0) Raylib.DrawTriangle(a, c, b, col);
        else Raylib.DrawTriangle(a, b, c, col);
    }
}
