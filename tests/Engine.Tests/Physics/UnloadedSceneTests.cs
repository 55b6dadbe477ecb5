using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class UnloadedSceneTests
{
    /// <summary>
    /// A scene with colliders (a kerb, a pooled car's body and its sensor) is left for another one while the
    /// launch goes on: nothing of it stays reachable, though the broad phase keeps the freed slots of its
    /// fixtures until it reuses them.
    /// </summary>
    [Fact]
    public void AnUnloadedScenesCollidersAndObjectsCanBeCollected()
    {
        using var rt = Phys.Runtime();
        rt.Scenes.Register(0, "Town", _ =>
        {
            Phys.Box("kerb", new Vector3(0, 0, 5), new Vector3(10, 0.3f, 0.5f));
            var car = SceneObject.Create("car");
            car.Add<RigidBody>(r => r.Kinematic = true);
            car.Add<BoxCollider>(b => b.Size = new Vector3(2, 1.5f, 4));
            SceneObject.Create("sensor", car).Add<BoxCollider>(b => { b.Size = new Vector3(3, 1, 6); b.IsTrigger = true; });
        });
        rt.Scenes.Register(1, "Menu", _ => Phys.Box("wall", new Vector3(40, 0, 0), new Vector3(1, 2, 1)));
        var weak = LoadTownAndLeaveIt(rt);
        rt.Steps(3);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(weak, w => Assert.False(w.IsAlive, $"{w.Target} is still reachable"));
        // The world left behind still works.
        Assert.True(rt.Physics.Raycast(new Vector3(30, 1, 0), Vector3.UnitX, 20f, out var hit));
        Assert.Equal("wall", hit.Collider!.Name);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> LoadTownAndLeaveIt(GameRuntime rt)
    {
        rt.Scenes.Load("Town");
        rt.Steps(3);
        var weak = new List<WeakReference>();
        foreach (var root in rt.Scenes.ActiveScene!.Roots)
        {
            weak.Add(new WeakReference(root));
            foreach (var c in root.GetAllInChildren<Collider>(includeInactive: true)) weak.Add(new WeakReference(c));
        }
        Assert.Equal(5, weak.Count);
        rt.Scenes.Load("Menu");
        rt.Steps(1);
        return weak;
    }
}
