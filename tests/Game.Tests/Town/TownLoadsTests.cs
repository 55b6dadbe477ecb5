/*
 * Loads the gameplay scene four times, returning to the menu after each, to prove that meshes are
 * shared between loads while the scene objects are let go. The first load records the town's
 * meshes, a bus mesh, the build count and a weak reference to the city; later loads are compared
 * with these. Garbage is collected at the end to see whether that first city is gone.
 */
using System.Runtime.CompilerServices;
using BusGame;
using BusGame.Content;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Town;

/// <summary>Gameplay loads reuse the town's and the buses' meshes; a scene unload leaves nothing of it behind.</summary>
public class TownLoadsTests
{
    private static List<Mesh> TownMeshes(GameRuntime rt)
    {
        var city = rt.Scenes.FindAllNamed("City", activeOnly: false).Single();
        return city.GetAllInChildren<MeshRenderer>(includeInactive: true).Select(r => r.Mesh!).Where(m => m is not null).ToList();
    }

    private static Mesh BusBody(GameRuntime rt)
        => ReferenceManager.Instance!.GameManager!.CurrentBus!.Transform.Find("Model")!.Owner.Get<MeshRenderer>()!.Mesh!;

    /// <summary>
    /// Must not be inlined: the strong reference to the city then lives only in this call's frame
    /// and cannot linger in the test's own and keep the city alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference FirstCity(GameRuntime rt) => new(rt.Scenes.FindAllNamed("City", activeOnly: false).Single());

    [Fact]
    public void Gameplay_loads_share_the_town_and_bus_meshes_and_an_unloaded_scene_is_released()
    {
        using var rt = TestGame.Create();
        GameHost.Boot(rt);
        rt.RunFor(3.5f);
        List<Mesh>? town = null;
        Mesh? bus0 = null;
        int builds = 0, shared = 0;
        WeakReference? firstCity = null;
        for (var i = 0; i < 4; i++)
        {
            StaticVariables.ModeID = 0;
            StaticVariables.LevelID = i;
            StaticVariables.BusID = i % 2;
            rt.Scenes.Load(GameHost.GamePlayScene);
            rt.RunFrames(5);
            Assert.Equal(GameHost.GamePlayScene, rt.Scenes.ActiveSceneName);
            var meshes = TownMeshes(rt);
            if (i == 0)
            {
                town = meshes;
                bus0 = BusBody(rt);
                builds = CityBuilder.MeshBuilds;
                firstCity = FirstCity(rt);
            }
            else
            {
                Assert.Equal(town!.Count, meshes.Count);
                for (var m = 0; m < meshes.Count; m++) Assert.Same(town[m], meshes[m]);
                Assert.Equal(builds, CityBuilder.MeshBuilds);
                // The bus alternates 0, 1, 0, 1, so only even loads show the bus recorded first.
                if (i % 2 == 0) Assert.Same(bus0, BusBody(rt));
                // From the second load on, no load makes a mesh of its own any more.
                if (i == 2) shared = SharedMeshes.Count;
                if (i > 2) Assert.Equal(shared, SharedMeshes.Count);
            }
            rt.Scenes.Load(GameHost.MenuScene);
            rt.RunFrames(5);
            Assert.Empty(rt.Scenes.FindAllNamed("City", activeOnly: false));
        }
        // The second collection frees objects that the first one only queued for finalization.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(firstCity!.IsAlive, "the first load's town is still held after three more loads");
    }
}
