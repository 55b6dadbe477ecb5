/*
 * Connects a ScriptRunner to one running game and supplies the camera views and state readout that
 * scripts ask for. Attach fills the runner's hooks and named actions, then adds it to the runtime
 * as a system; the other methods run later, when a script calls an action or writes a dump. Camera
 * and bus are looked up through ReferenceManager at that moment, so a missing camera makes a view
 * action do nothing and a missing bus makes GameState return null.
 */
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
        if (cam?.Get<Engine.Kits.CarCamera.SmoothFollow>() is { } follow) { follow.Enabled = true; follow.Snap(); }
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
            ["level"] = gm!.CurrentLevel?.Name,
        };
    }

    public static void Attach(GameRuntime rt, ScriptRunner? runner)
    {
        if (runner is null) return;
        // A hook the host has already set is kept, while the action entries below replace any of
        // the same name.
        runner.AnalyticsEvents ??= () => AnalyticsLog.For(rt);
        runner.Ui ??= new UiAutomation(rt);
        runner.Extra ??= () => GameState(rt);
        runner.Bot ??= on => Autopilot.Set(rt, on);
        runner.Actions["cutscene_complete"] = () => CutScenePreview.Play(failure: false);
        runner.Actions["cutscene_fail"] = () => CutScenePreview.Play(failure: true);
        runner.Actions["cutscene_start"] = CutScenePreview.PlayFlyOver;
        runner.Actions["view_above"] = () => ViewAbove(rt, 420f);
        runner.Actions["view_high"] = () => ViewAbove(rt, 1400f);
        runner.Actions["view_follow"] = () => ViewFollow(rt);
        rt.AddSystem(runner);
    }
}
