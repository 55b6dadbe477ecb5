/*
 * Plays a short scripted street scene in a window, saves one screenshot and turns the outcome into
 * an exit code. Run creates the runtime, has Build fill it, then opens the host and drives the
 * frames, so the scene is complete before the window exists. The bus is the moving root: the sign,
 * smoke, map marker and the three cameras are its children and follow it, while the town, stop,
 * label, lamp and route stay put in the world. The nested behaviours sit on the bus and do the
 * per-frame work: moving it, sounding the horn and drawing the mirror overlay.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Audio.Synth;
using Engine.Core;
using Engine.RaylibBackend;
using Engine.Rendering;
using EColor = Engine.Core.Color;
using ECamera = Engine.Rendering.Camera;
using EMaterial = Engine.Rendering.Material;
using EMesh = Engine.Rendering.Mesh;

namespace RenderBench;

/// <summary>A small street: batched buildings, a bus made of parts, trees, a lamp, smoke, a route line, a countdown, a mirror and a mini-map.</summary>
internal static class Demo
{
    /// <summary>
    /// This is a layer index, not a mask: 1 &lt;&lt; 8 is 256, and the main and mirror cameras
    /// clear that bit with ~ to hide the marker. The map camera leaves its culling mask alone.
    /// </summary>
    private const int MapLayer = 8;

    /// <summary>
    /// Position is computed from the clock rather than accumulated, so it depends on time alone. It
    /// replaces whatever position Build gave the bus: z starts at -6 and grows 3 units a second, so
    /// after 1.5 s the bus is at z = -1.5. The x of 1.8 keeps it in the lane where the route line
    /// begins.
    /// </summary>
    private sealed class Drive : Behaviour
    {
        protected override void OnFrame()
        {
            var t = Runtime.Clock.Time;
            Transform.Position = new Vector3(1.8f, 0, -6f + t * 3f);
        }
    }

    /// <summary>
    /// Clip is filled in by the initializer in Build. The sound goes through the AudioSource on the
    /// same object, and without one the null-conditional call does nothing.
    /// </summary>
    private sealed class Horn : Behaviour
    {
        public SoundClip? Clip;

        protected override void OnFirstFrame() => Get<AudioSource>()?.PlayOneShot(Clip);
    }

    private sealed class MirrorPanel : Behaviour
    {
        /// <summary>
        /// Holds the name of the render texture, not the texture itself, so it must equal the name
        /// of the one the mirror camera draws into.
        /// </summary>
        public string Texture = "";

        protected override void OnImmediateGui(ImmediateGui gui)
        {
            var w = gui.ScreenSize.X;
            gui.Depth = 10;
            gui.Color = new EColor(0.1f, 0.1f, 0.12f, 0.85f);
            // The dark plate is 268 by 104 and the image 260 by 96, both centred on half the
            // screen width, which leaves a 4 pixel frame all round. It is drawn first so that the
            // image lands on top of it.
            gui.DrawTexture(new Vector4(w * 0.5f - 134, 10, 268, 104));
            // The colour set for the plate would still apply to the image, so it goes back to
            // white first.
            gui.Color = EColor.White;
            gui.DrawTexture(new Vector4(w * 0.5f - 130, 14, 260, 96), Texture);
            gui.Label("demo: lit scene, sky, fog, mini-map, mirror", 20);
        }
    }

    /// <summary>
    /// Returns 0 when the screenshot was reported saved and 1 otherwise. The host is declared after
    /// the runtime, so it is disposed first, while the runtime it was built on still exists.
    /// </summary>
    public static int Run(string screenshot)
    {
        using var rt = new GameRuntime(new RuntimeOptions { Seed = 3 });
        Build(rt);
        // A fixed step of 1/60 s ties scene time to the frame count instead of machine speed, so
        // the bus reaches about the same spot by the capture, roughly 1.3 s in.
        using var host = new WindowHost(rt, new WindowOptions { Title = "RenderBench demo", Audio = true, FixedFrameSeconds = 1f / 60f });
        host.Open();
        var ok = false;
        // At most 90 frames run, and a false result from RunFrame ends the loop sooner. The
        // capture is requested after the 81st frame, leaving up to nine more for its callback to
        // set ok, which is read only once the loop is over.
        for (var i = 0; i < 90 && host.RunFrame(); i++)
        {
            if (i == 80) host.CaptureScreenshot(screenshot, (_, saved) => ok = saved);
        }
        var s = host.Renderer!.LastStats;
        Console.WriteLine($"audio: device {(host.Audio?.IsReady == true ? "ready" : "not available")}, voices {host.Audio?.ActiveVoices ?? 0}, model voices {AudioMixer.Of(rt).PlayingVoiceCount}");
        Console.WriteLine($"demo: cameras {s.Cameras}, draw calls {s.DrawCalls}, instances {s.Instances}, culled {s.Culled}, GPU meshes {s.GpuMeshes}");
        Console.WriteLine(ok ? $"screenshot: {Path.GetFullPath(screenshot)}" : "screenshot failed");
        return ok ? 0 : 1;
    }

    private static void Build(GameRuntime rt)
    {
        var settings = RenderSettings.Of(rt);
        settings.AmbientColor = new EColor(0.5f, 0.54f, 0.6f);
        settings.FogStartFraction = 0.35f;

        var asphalt = new EMaterial("Asphalt", new EColor(0.23f, 0.24f, 0.26f));
        var white = new EMaterial("Paint");

        // Ground and road: one big batched mesh, as the town is.
        var ground = new MeshBuilder();
        // Heights are stacked to keep flat surfaces from coinciding: the road's top is at 0.02,
        // the lane dashes' at 0.04, and the route line lies at 0.05. The road spans x from -4.5 to
        // 4.5, and the pavements begin exactly there.
        ground.Add(PrimitiveKind.Plane, new Vector3(0, 0, 60), new Vector3(400, 1, 400), new EColor(0.42f, 0.66f, 0.33f));
        ground.AddBox(new Vector3(0, 0.01f, 60), new Vector3(9, 0.02f, 400), new EColor(0.25f, 0.26f, 0.28f));
        for (var z = -20; z < 260; z += 6) ground.AddBox(new Vector3(0, 0.03f, z), new Vector3(0.25f, 0.02f, 2.5f), new EColor(0.95f, 0.95f, 0.9f));
        ground.AddBox(new Vector3(-5.2f, 0.1f, 60), new Vector3(1.4f, 0.2f, 400), new EColor(0.7f, 0.7f, 0.68f));
        ground.AddBox(new Vector3(5.2f, 0.1f, 60), new Vector3(1.4f, 0.2f, 400), new EColor(0.7f, 0.7f, 0.68f));
        // The fixed seed gives the same street on each run. Draws are taken in the order height,
        // width, colour, then the step to the next building, so an extra draw in between changes
        // the buildings that follow.
        var rng = new Rng(5);
        EColor[] brick = [new(0.72f, 0.36f, 0.28f), new(0.85f, 0.78f, 0.62f), new(0.55f, 0.6f, 0.68f), new(0.9f, 0.88f, 0.84f)];
        for (var side = -1; side <= 1; side += 2)
        for (var z = -10f; z < 250f; z += rng.Range(9f, 14f))
        {
            var h = rng.Range(5f, 16f);
            var wdt = rng.Range(6f, 9f);
            // Adding half the width keeps the street face 9 units from the centre line whatever
            // the width: a width of 8 on the left puts the centre at -13 and the face at -9. The z
            // step of at least 9 exceeds the 8.4 deep roof, so neighbours do not touch.
            var x = side * (9f + wdt * 0.5f);
            var c = brick[rng.Range(0, brick.Length)];
            ground.AddBox(new Vector3(x, h * 0.5f, z), new Vector3(wdt, h, 8f), c);
            ground.AddBox(new Vector3(x, h + 0.3f, z), new Vector3(wdt + 0.4f, 0.6f, 8.4f), c * 0.8f);
            // Window strips start at 2.5 and repeat every 3 units while they stay more than 1
            // below the top, so a height of 10 gets rows at 2.5, 5.5 and 8.5. The x offset pushes
            // them slightly out of the street face, where the wall would otherwise hide them.
            for (var fy = 2.5f; fy < h - 1f; fy += 3f)
                ground.AddBox(new Vector3(x - side * (wdt * 0.5f + 0.02f), fy, z), new Vector3(0.05f, 1.4f, 6f), new EColor(0.55f, 0.75f, 0.9f));
        }
        for (var z = -8f; z < 240f; z += 16f)
        for (var side = -1; side <= 1; side += 2)
        {
            ground.Add(PrimitiveKind.Cylinder, new Vector3(side * 6.6f, 1.2f, z), new Vector3(0.35f, 2.4f, 0.35f), new EColor(0.45f, 0.3f, 0.18f));
            ground.Add(PrimitiveKind.Sphere, new Vector3(side * 6.6f, 3.2f, z), new Vector3(2.4f), new EColor(0.25f, 0.55f, 0.25f));
            ground.Add(PrimitiveKind.Cone, new Vector3(side * 6.6f, 4.6f, z), new Vector3(1.6f, 1.8f, 1.6f), new EColor(0.22f, 0.5f, 0.24f));
        }
        var town = SceneObject.Create("Town");
        town.Add<MeshRenderer>(r => { r.Mesh = ground.Build("Town"); r.SharedMaterial = white; });

        // The bus: parts on two slots, body colours on slot 0, glass on slot 1.
        var b = new MeshBuilder();
        var yellow = new EColor(0.98f, 0.76f, 0.12f);
        b.AddBox(new Vector3(0, 1.55f, 0), new Vector3(2.5f, 2.4f, 10f), yellow);
        b.AddBox(new Vector3(0, 0.55f, 0), new Vector3(2.55f, 0.4f, 10.05f), new EColor(0.2f, 0.2f, 0.22f));
        b.AddBox(new Vector3(0, 2.85f, 0), new Vector3(2.3f, 0.2f, 9.6f), new EColor(0.92f, 0.92f, 0.9f));
        b.AddBox(new Vector3(0, 2.55f, 5.02f), new Vector3(1.8f, 0.35f, 0.05f), new EColor(0.1f, 0.1f, 0.1f));
        // The glass box is 2.56 wide against the body's 2.5, so it stands 0.03 proud on both sides
        // and is not buried in the body.
        b.AddBox(new Vector3(0, 1.9f, 0.2f), new Vector3(2.56f, 0.9f, 8.6f), EColor.White, slot: 1);
        b.AddBox(new Vector3(0, 1.8f, 5.0f), new Vector3(2.2f, 1.2f, 0.06f), EColor.White, slot: 1);
        // The 90 degree turn about z lays the cylinders' axes across the bus. With a diameter of 1
        // and centres at 0.5, the wheels just touch the ground.
        foreach (var wz in new[] { -3.4f, 3.2f })
        foreach (var wx in new[] { -1.2f, 1.2f })
            b.Add(PrimitiveKind.Cylinder, new Vector3(wx, 0.5f, wz), new Vector3(1f, 0.4f, 1f), new Vector3(0, 0, 90), new EColor(0.12f, 0.12f, 0.12f));
        var busMesh = b.Build("Bus");
        var bus = SceneObject.Create("Bus");
        bus.Transform.Position = new Vector3(1.8f, 0, 0);
        var glass = new EMaterial("Glass", new EColor(0.45f, 0.65f, 0.8f, 0.75f));
        // The position in this list is the slot number used while building the mesh, so the order
        // has to stay body first, glass second.
        bus.Add<MeshRenderer>(r => { r.Mesh = busMesh; r.SharedMaterials = [white, glass]; });
        bus.Add<Drive>();
        // The engine hums on a loop with its pitch up a little; the horn sounds once over it.
        var bank = SoundBank.Of(rt);
        // Both clips must be in the bank before the initializers below look them up by name.
        bank.Add(SoundLibrary.BuildEffect("engine_loop", 3));
        bank.Add(SoundLibrary.BuildEffect("horn", 3));
        bus.Add<AudioSource>(a => { a.Clip = bank.Get("engine_loop"); a.Loop = true; a.Pitch = 1.2f; a.Volume = 0.6f; a.PlayOnActivate = true; });
        bus.Add<Horn>(h => h.Clip = bank.Get("horn"));
        var sign = SceneObject.Create("Sign", bus.Transform);
        // The sign's back is at z 5.05, just clear of the dark panel's front at 5.045, so the two
        // do not overlap.
        sign.Transform.LocalPosition = new Vector3(0, 2.55f, 5.06f);
        sign.Add<MeshRenderer>(r =>
        {
            r.Mesh = EMesh.Box;
            r.SharedMaterial = new EMaterial("Sign", new EColor(1f, 0.55f, 0.1f)) { Emission = new EColor(0.8f, 0.4f, 0.05f) };
            r.Transform.LocalScale = new Vector3(1.6f, 0.25f, 0.02f);
        });

        // Exhaust smoke behind the bus.
        var smoke = SceneObject.Create("Smoke", bus.Transform);
        smoke.Transform.LocalPosition = new Vector3(0.8f, 0.5f, -5.1f);
        smoke.Add<ParticleSystem>(p =>
        {
            // 25 particles a second living 1.6 s level off at about 40 alive.
            p.Rate = 25; p.Lifetime = 1.6f; p.Speed = 1.2f; p.Size = 0.5f; p.EndSizeFactor = 3f; p.Gravity = -0.05f;
            p.StartColor = new EColor(0.6f, 0.6f, 0.62f, 0.7f); p.Direction = new Vector3(0, 0.4f, -1); p.Spread = 20;
        });

        // A stop with a shelter and a countdown.
        var stop = new MeshBuilder();
        stop.AddBox(new Vector3(0, 1.25f, 0), new Vector3(3.4f, 0.1f, 1.6f), new EColor(0.2f, 0.4f, 0.75f));
        stop.AddBox(new Vector3(0, 0.6f, 0.75f), new Vector3(3.4f, 1.2f, 0.05f), new EColor(0.7f, 0.85f, 0.95f));
        stop.Add(PrimitiveKind.Cylinder, new Vector3(-1.6f, 0.6f, -0.7f), new Vector3(0.1f, 1.2f, 0.1f), new EColor(0.3f, 0.3f, 0.3f));
        stop.Add(PrimitiveKind.Cylinder, new Vector3(1.6f, 0.6f, -0.7f), new Vector3(0.1f, 1.2f, 0.1f), new EColor(0.3f, 0.3f, 0.3f));
        var shelter = SceneObject.Create("Stop");
        // The pavement's top is at 0.2, which is why the shelter is raised by that much. The 90
        // degree turn sets its long side along the road.
        shelter.Transform.Position = new Vector3(-5.2f, 0.2f, 22f);
        shelter.Transform.Euler = new Vector3(0, 90, 0);
        shelter.Add<MeshRenderer>(r => { r.Mesh = stop.Build("Stop"); r.SharedMaterial = white; });
        var label = SceneObject.Create("Countdown");
        label.Transform.Position = new Vector3(-2.5f, 3.2f, 12f);
        label.Add<Text3D>(t => { t.Text = "GO"; t.Size = 0.9f; t.Color = new EColor(0.2f, 1f, 0.3f); });

        // A lamp with a warm point light.
        var lamp = SceneObject.Create("Lamp");
        lamp.Transform.Position = new Vector3(-4.6f, 4.2f, 14f);
        lamp.Add<MeshRenderer>(r => { r.Mesh = EMesh.Sphere; r.SharedMaterial = new EMaterial("Bulb") { Emission = new EColor(1f, 0.85f, 0.5f) }; });
        // From a height of 4.2, a range of 9 reaches about 8 units along the ground, since the
        // square root of 81 - 17.64 is 7.96.
        lamp.Add<Light>(l => { l.Kind = LightKind.Point; l.Color = new EColor(1f, 0.8f, 0.5f); l.Intensity = 1.5f; l.Range = 9f; });

        // The route ahead, painted on the road and drawn on the map.
        var route = SceneObject.Create("Route");
        route.Add<LineRenderer>(l =>
        {
            l.SetPositions([new Vector3(1.8f, 0.05f, 6f), new Vector3(1.8f, 0.05f, 30f), new Vector3(-2f, 0.05f, 40f), new Vector3(-2f, 0.05f, 90f)]);
            l.Width = 0.6f; l.Color = new EColor(0.2f, 0.9f, 1f, 0.8f); l.Alignment = LineAlignment.Ground;
        });

        // A marker only the mini-map sees.
        var marker = SceneObject.Create("MapMarker", bus.Transform);
        marker.Layer = MapLayer;
        marker.Transform.LocalPosition = new Vector3(0, 6, 0);
        marker.Transform.LocalScale = new Vector3(4, 0.2f, 4);
        marker.Add<MeshRenderer>(r => { r.Mesh = EMesh.Cone; r.SharedMaterial = new EMaterial("Marker", new EColor(1f, 0.2f, 0.2f)) { Shader = EMaterial.UnlitShader }; });

        // Main camera behind and above the bus.
        var main = SceneObject.Create("Main Camera", bus.Transform);
        main.Tag = ECamera.MainCameraTag;
        main.Transform.LocalPosition = new Vector3(-3.5f, 6f, -16f);
        main.Transform.LocalEuler = new Vector3(14f, 8f, 0f);
        main.Add<ECamera>(c => { c.FarClip = 160f; c.FieldOfView = 60f; c.CullingMask = ~(1 << MapLayer); });

        // Mirror: a camera looking back, into a render texture shown by the overlay.
        var mirrorTex = new RenderTexture(260, 96, "Mirror");
        var mirror = SceneObject.Create("Mirror Camera", bus.Transform);
        // The tail of the bus is near z = -5, so at -5.6 and turned by 180 degrees the camera has
        // the bus behind it.
        mirror.Transform.LocalPosition = new Vector3(0, 2.4f, -5.6f);
        mirror.Transform.LocalEuler = new Vector3(8f, 180f, 0f);
        mirror.Add<ECamera>(c => { c.TargetTexture = mirrorTex; c.FarClip = 120f; c.FieldOfView = 40f; c.CullingMask = ~(1 << MapLayer); });
        bus.Add<MirrorPanel>(m => m.Texture = mirrorTex.Name);

        // Mini-map: straight down, orthographic, in the top-right corner, over the main view.
        var map = SceneObject.Create("Map Camera", bus.Transform);
        // The far clip of 100 must stay above the height of 60, or the ground would drop out of
        // the map.
        map.Transform.LocalPosition = new Vector3(0, 60, 10);
        map.Transform.LocalEuler = new Vector3(90, 0, 0);
        map.Add<ECamera>(c =>
        {
            c.Orthographic = true; c.OrthographicSize = 30f; c.Depth = 1; c.FarClip = 100f;
            // Values are fractions of the window: 0.74 + 0.24 leaves 2% free at the right, and
            // 0.66 + 0.31 leaves 3% at the top.
            c.Viewport = new ViewportRect(0.74f, 0.66f, 0.24f, 0.31f);
            c.ClearMode = ClearMode.SolidColor; c.Background = new EColor(0.1f, 0.12f, 0.15f);
        });
    }
}
