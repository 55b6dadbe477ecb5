using System.Numerics;
using Engine.Kits.Weather;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws the weather kit's effects inside the cameras that see their layers: rain streaks round the eye and
/// splashes on the ground (after the transparent world, so the water and the glass are rained on too), and the
/// bolts of a storm. Everything goes through one batch of lines: a few thousand vertices a frame, no allocation.
/// </summary>
public sealed class WeatherPass : IRenderPass
{
    public RenderStage Stage => RenderStage.AfterTransparent;

    public static void AddTo(RaylibRenderer renderer) => renderer.AddPass(new WeatherPass());

    public void Draw(in RenderPassContext context)
    {
        var cam = context.Camera;
        if (cam.Orthographic) return;
        var effects = context.Runtime.GetService<WeatherEffects>();
        if (effects is null || (effects.Rain.Count == 0 && effects.Storms.Count == 0)) return;
        var eye = cam.Transform.Position;
        var drew = false;
        for (var i = 0; i < effects.Rain.Count; i++)
        {
            var rain = effects.Rain[i];
            if (!rain.IsActiveAndEnabled || !cam.DrawsLayer(rain.Owner.Layer) || context.ToTexture) continue;
            if (!drew) { Begin(); drew = true; }
            // The lowest graphics level (no small props) draws half the rain.
            DrawRain(rain, eye, context.Quality.DrawSmallProps ? 1f : 0.5f);
        }
        var now = context.Runtime.Clock.TimePrecise;
        for (var i = 0; i < effects.Storms.Count; i++)
        {
            var storm = effects.Storms[i];
            if (!storm.IsActiveAndEnabled || !cam.DrawsLayer(storm.Owner.Layer)) continue;
            var b = storm.BoltBrightness(now);
            if (b <= 0f) continue;
            if (!drew) { Begin(); drew = true; }
            DrawBolt(storm, eye, cam.Transform.Forward, context.FarClip * storm.Distance, b);
        }
        if (drew) End();
    }

    private static void Begin()
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Lines);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void DrawRain(RainEffect rain, Vector3 eye, float share)
    {
        var c = RaylibRenderer.ToRl(rain.Color);
        var time = rain.Time;
        var streaks = (int)(rain.Streaks * share);
        for (var i = 0; i < streaks; i++)
        {
            rain.Streak(i, time, eye, out var head, out var tail);
            Vertex(tail, c, 0);
            Vertex(head, c, c.A);
        }
        var splashes = (int)(rain.Splashes * share);
        if (splashes == 0) return;
        for (var i = 0; i < splashes; i++)
        {
            var p = rain.Splash(i, time, eye, out var age);
            var a = (byte)(c.A * (1f - age));
            var r0 = 0.05f + 0.25f * age;
            var r1 = r0 + 0.1f;
            var up = 0.14f * MathF.Sin(age * MathF.PI);
            // A crown of four drops thrown out and up.
            for (var k = 0; k < 4; k++)
            {
                var ang = k * (MathF.PI * 0.5f) + i;
                var d = new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang));
                Vertex(p + d * r0, c, a);
                Vertex(p + d * r1 + new Vector3(0f, up, 0f), c, a);
            }
        }
    }

    private static void DrawBolt(ThunderStorm storm, Vector3 eye, Vector3 forward, float distance, float brightness)
    {
        // The bolt is laid out along the view's heading.
        var f = new Vector3(forward.X, 0f, forward.Z);
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var r = new Vector3(f.Z, 0f, -f.X);
        var c = RaylibRenderer.ToRl(storm.Color);
        var a = (byte)(255 * Math.Clamp(brightness, 0f, 1f));
        var bolt = storm.Bolt;
        var origin = new Vector3(eye.X, 0f, eye.Z);
        // The core and two strands beside it, so the bolt reads as a few pixels wide at any distance.
        var side = distance * 0.002f;
        for (var s = -2; s <= 2; s++)
        {
            var off = r * (side * s);
            var alpha = s == 0 ? a : (byte)(a * (Math.Abs(s) == 1 ? 0.8f : 0.4f));
            for (var i = 1; i < bolt.Length; i++)
            {
                Vertex(origin + Turn(bolt[i - 1], f, r) * distance + off, c, alpha);
                Vertex(origin + Turn(bolt[i], f, r) * distance + off, c, alpha);
            }
        }
    }

    private static Vector3 Turn(Vector3 local, Vector3 forward, Vector3 right) => right * local.X + new Vector3(0f, local.Y, 0f) + forward * local.Z;

    private static void Vertex(Vector3 game, Color c, byte alpha)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, alpha);
        Rlgl.Vertex3f(game.X, game.Y, -game.Z);
    }
}
