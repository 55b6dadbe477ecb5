using Engine.Core;

namespace BusGame.Automation;

/// <summary>Wires an automation script into a running game: its UI adapter, autopilot and analytics feed.</summary>
public static class GameAutomation
{
    /// <summary>Lifts the main camera straight above the bus (or the town's centre), looking down.</summary>
    private static void ViewAbove(GameRuntime rt, float height)
    {
        var cam = ReferenceManager.Instance?.MainCamera;
        if (cam is null) return;
        if (cam.Get<Engine.Kits.CarCamera.SmoothFollow>() is { } follow) follow.Enabled = false;
        var bus = ReferenceManager.Instance?.GameManager?.CurrentBus;
        // Heights over 1000 look at the world origin even when there is a bus: view_above (420)
        // centres on the bus, view_high (1400) on the origin.
        var centre = height > 1000f || bus is null ? System.Numerics.Vector3.Zero : bus.Transform.Position;
        cam.Transform.Position = centre + new System.Numerics.Vector3(0, height, -height * 0.35f);
        cam.Transform.LookAt(centre);
        // The far plane is only ever raised. At height 1400 it becomes at least 3500, enough to
        // reach the ground from a camera that also sits 490 units back.
        if (cam.Get<Engine.Rendering.Camera>() is { } c) c.FarClip = MathF.Max(c.FarClip, height * 2.5f);
    }

    private static void ViewFollow(GameRuntime rt)
    {
        var cam = ReferenceManager.Instance?.MainCamera;
        if (cam?.Get<BusSideView>() is { } side) side.Enabled = false;
        if (cam?.Get<Engine.Kits.CarCamera.SmoothFollow>() is { } follow) { follow.Enabled = true; follow.Snap(); }
    }

    /// <summary>A straight kerb of the town: its middle, its direction and the side the road is on.</summary>
    public readonly record struct KerbStretch(System.Numerics.Vector3 Middle, System.Numerics.Vector3 Along, System.Numerics.Vector3 RoadSide);

    /// <summary>The longest straight stretch of kerb in the town.</summary>
    public static KerbStretch LongestKerb()
    {
        var best = 0f;
        var found = default(KerbStretch);
        foreach (var k in Content.CityBuilder.Town.Kerbs)
            for (var i = 0; i + 1 < k.Points.Count; i++)
            {
                var a = k.Points[i];
                var b = k.Points[i + 1];
                var len = System.Numerics.Vector3.Distance(a, b);
                if (len <= best) continue;
                best = len;
                var mid = (a + b) * 0.5f;
                var (d, lateral) = k.Road.Project(mid);
                var roadSide = -k.Road.RightAt(d) * MathF.Sign(lateral == 0 ? 1 : lateral);
                var along = b - a;
                along.Y = 0;
                found = new KerbStretch(mid with { Y = 0 }, System.Numerics.Vector3.Normalize(along), roadSide with { Y = 0 });
            }
        return found;
    }

    /// <summary>
    /// Sets the bus rolling at <paramref name="speed"/> m/s towards the longest straight kerb, <paramref name="degrees"/>
    /// off its line, 2 m short of touching it, with the engine running (a check of what a kerb does to a bus).
    /// </summary>
    public static KerbStretch ApproachKerb(float degrees, float speed)
    {
        var reg = ReferenceManager.Instance;
        var bus = reg?.GameManager?.CurrentBus;
        var kerb = LongestKerb();
        if (bus is null) return kerb;
        if (!StaticVariables.isEngineStarted) reg!.EngineStarter?.OnEngineStart();
        var rad = degrees * GameMath.Deg2Rad;
        var heading = kerb.Along * MathF.Cos(rad) - kerb.RoadSide * MathF.Sin(rad);
        var box = bus.Get<Engine.Physics.BoxCollider>();
        var halfLength = box is null ? 5.5f : box.Size.Z / 2;
        var halfWidth = box is null ? 1.25f : box.Size.X / 2;
        // The nearest corner starts 2 m off the kerb, so it meets the kerb by the stretch's middle.
        var gap = halfLength * MathF.Sin(rad) + halfWidth * MathF.Cos(rad) + 2f;
        var start = kerb.Middle + kerb.RoadSide * gap - kerb.Along * (2f / MathF.Max(MathF.Tan(rad), 0.05f));
        bus.Transform.SetPositionAndRotation(start, System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.Atan2(heading.X, heading.Z)));
        if (bus.Get<Engine.Physics.RigidBody>() is { } body)
        {
            body.Kinematic = false;
            body.Velocity = heading * speed;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }
        return kerb;
    }

    /// <summary>Puts the main camera ahead of the bus and off to its right, looking back along it, and keeps it there.</summary>
    private static void ViewFront(GameRuntime rt)
    {
        var cam = ReferenceManager.Instance?.MainCamera;
        if (cam is null) return;
        if (cam.Get<Engine.Kits.CarCamera.SmoothFollow>() is { } follow) follow.Enabled = false;
        var side = cam.Get<BusSideView>() ?? cam.Add<BusSideView>();
        side.Enabled = true;
    }

    /// <summary>Keeps the camera at a fixed place in the bus's own space, looking at its front.</summary>
    private sealed class BusSideView : Behaviour
    {
        public System.Numerics.Vector3 Offset = new(13f, 5.5f, 1f);
        public System.Numerics.Vector3 LookAt = new(0f, 1f, 13f);

        protected override void OnLateFrame()
        {
            if (ReferenceManager.Instance?.GameManager?.CurrentBus is not { } bus) return;
            var t = bus.Transform;
            var f = t.Forward;
            f.Y = 0f;
            f = System.Numerics.Vector3.Normalize(f);
            var right = new System.Numerics.Vector3(f.Z, 0, -f.X);
            var p = t.Position;
            Transform.Position = p + right * Offset.X + System.Numerics.Vector3.UnitY * Offset.Y + f * Offset.Z;
            Transform.LookAt(p + right * LookAt.X + System.Numerics.Vector3.UnitY * LookAt.Y + f * LookAt.Z);
        }
    }

    /// <summary>The bus's pose and speed and the level in play, when a run is on.</summary>
    public static System.Text.Json.Nodes.JsonObject? GameState(GameRuntime rt)
    {
        var gm = ReferenceManager.Instance?.GameManager;
        var bus = gm?.CurrentBus;
        if (bus is null || !bus.IsAlive) return null;
        var p = bus.Transform.Position;
        var vehicle = bus.Get<Engine.Kits.Vehicles.VehicleController>();
        return new System.Text.Json.Nodes.JsonObject
        {
            ["bus"] = bus.Name,
            ["busActive"] = bus.ActiveInHierarchy,
            ["x"] = p.X, ["y"] = p.Y, ["z"] = p.Z,
            ["yaw"] = GameMath.Yaw(bus.Transform.Forward),
            ["speed"] = vehicle?.SignedSpeed ?? 0f,
            ["kerbTouches"] = bus.Get<KerbFeedback>()?.Touches ?? 0,
            ["level"] = gm!.CurrentLevel?.Name,
            ["timeScale"] = rt.Clock.TimeScale,
            ["levelTimeLeft"] = ReferenceManager.Instance?.Timer?.m_leftTime ?? 0f,
        };
    }

    /// <summary>Resident and managed memory in MB after a full compacting collection (what is still held, not garbage).</summary>
    public static (double ResidentMb, double ManagedMb) MeasureMemory()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        using var me = System.Diagnostics.Process.GetCurrentProcess();
        me.Refresh();
        return (me.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0);
    }

    public static string MemoryLine()
    {
        var (resident, managed) = MeasureMemory();
        return FormattableString.Invariant($"memory: resident {resident:F0} MB, managed {managed:F0} MB");
    }

    /// <summary>
    /// <c>bot goto NAME</c>: the autopilot drives to a scene object of that name (or path), or to a junction of
    /// the town; the distance left, or null when neither exists.
    /// </summary>
    private static Func<float>? BotGoTo(GameRuntime rt, string name)
    {
        var place = ScriptRunner.Resolve(rt, name, requireActive: false, quiet: true)?.Transform;
        // A junction is no object of the scene: a marker stands for it.
        if (place is null && BusGame.Content.CityBuilder.Town.Junctions.FirstOrDefault(j => j.Name == name) is { } junction)
            place = Marker("BotGoal." + name, junction.Position);
        return place is null ? null : BotGoTo(rt, place);
    }

    /// <summary>A marker in the active scene (it goes with the scene).</summary>
    private static Transform Marker(string name, System.Numerics.Vector3 at)
    {
        var marker = SceneObject.Create(name);
        marker.Transform.Position = at;
        return marker.Transform;
    }

    private static Func<float>? BotGoTo(GameRuntime rt, Transform place)
    {
        var pilot = Autopilot.Of(rt);
        if (HeadForPlace.Of(pilot) is not { } head) return null;
        head.Place = place;
        Autopilot.Set(rt, true);
        return () =>
        {
            var bus = ReferenceManager.Instance?.GameManager?.CurrentBus;
            if (bus is null || !place.Owner.IsAlive) return float.MaxValue;
            var d = bus.Transform.Position - place.Position;
            return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        };
    }

    public static void Attach(GameRuntime rt, ScriptRunner? runner)
    {
        if (runner is null) return;
        runner.AnalyticsEvents ??= () => AnalyticsLog.For(rt);
        runner.Ui ??= new UiAutomation(rt);
        runner.Extra ??= () => GameState(rt);
        runner.Bot ??= on =>
        {
            if (HeadForPlace.Of(Autopilot.Of(rt)) is { } head) head.Place = null;
            Autopilot.Set(rt, on);
        };
        runner.BotGoTo ??= name => BotGoTo(rt, name);
        runner.BotGoToPoint ??= (x, z) => BotGoTo(rt, Marker("BotGoal", new System.Numerics.Vector3(x, 0, z)));
        runner.Actions["cutscene_complete"] = () => CutScenePreview.Play(failure: false);
        runner.Actions["cutscene_fail"] = () => CutScenePreview.Play(failure: true);
        runner.Actions["cutscene_start"] = CutScenePreview.PlayFlyOver;
        runner.Actions["view_above"] = () => ViewAbove(rt, 420f);
        runner.Actions["view_high"] = () => ViewAbove(rt, 1400f);
        runner.Actions["view_follow"] = () => ViewFollow(rt);
        runner.Actions["memory"] = () => runner.Output.WriteLine(MemoryLine());
        runner.Actions["network_offline"] = () => AdSimulation.Of(rt).SetNetworkOffline(true);
        runner.Actions["network_online"] = () => AdSimulation.Of(rt).SetNetworkOffline(false);
        runner.Actions["kerb_approach_10"] = () => ApproachKerb(10f, 18f);
        TrafficAutomation.Register(runner);
        WeatherAutomation.Register(runner);
        FuelAutomation.Register(runner);
        runner.Actions["view_front"] = () => ViewFront(rt);
        runner.Actions["place_contacts"] = () =>
        {
            if (ReferenceManager.Instance?.GameManager?.CurrentBus is { } bus) Content.ContactProps.Showcase(bus.Transform);
        };
        rt.AddSystem(runner);
    }
}
