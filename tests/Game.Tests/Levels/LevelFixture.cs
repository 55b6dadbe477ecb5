using System.Numerics;
using BusGame;
using Engine.Core;
using Engine.Physics;

namespace Game.Tests.LevelScripts;

/// <summary>
/// Small worlds for the level behaviours: the HUD alone (registry, panels, controls) plus a bus body and
/// whatever volumes a test builds, without the town or a level. Physics runs at its own step.
/// </summary>
internal static class LevelFixture
{
    public static GameRuntime WithHud(out UIController ui, int mode = 0, int level = 0)
    {
        var rt = Hud.HudFixtures.HudOnly(out ui, mode, level);
        // The screen fade lives in the start-up scene; these worlds start without it.
        SceneObject.Create("Fade").Add<Fade>();
        return rt;
    }

    /// <summary>A bus-sized body tagged as the player's, standing at <paramref name="position"/>.</summary>
    public static RigidBody PlayerBus(Vector3 position, string tag = "Player")
    {
        var bus = SceneObject.Create("Bus");
        bus.Tag = tag;
        bus.Transform.Position = position;
        var body = bus.Add<RigidBody>();
        bus.Add<BoxCollider>(b => { b.Size = new Vector3(2.5f, 3f, 12f); b.Center = new Vector3(0, 1.5f, 0); });
        return body;
    }

    /// <summary>A trigger volume with a behaviour on it.</summary>
    public static T Volume<T>(Vector3 position, Vector3? size = null, string name = "Volume") where T : Component, new()
    {
        var o = SceneObject.Create(name);
        o.Transform.Position = position;
        o.Add<BoxCollider>(b => { b.IsTrigger = true; b.Size = size ?? new Vector3(4f, 3f, 4f); b.Center = new Vector3(0, 1.5f, 0); });
        return o.Add<T>();
    }

    public static SceneObject Marker(string name = "Marker") => SceneObject.Create(name);

    /// <summary>Puts a body somewhere else and lets physics see it there.</summary>
    public static void MoveTo(GameRuntime rt, RigidBody body, Vector3 position)
    {
        body.Velocity = Vector3.Zero;
        body.Transform.Position = position;
        rt.RunFrames(3);
    }

    public static readonly Vector3 Inside = new(0, 0, 0);
    public static readonly Vector3 Outside = new(0, 0, 40);
}
