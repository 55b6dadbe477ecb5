using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// Meshes built from fixed content (a bus body, the showroom hall, the parking ground) are made once per
/// launch and shared by every scene load that uses them: memory stays flat across loads and the window
/// uploads each one once. Only meshes nobody edits afterwards belong here.
/// </summary>
public static class SharedMeshes
{
    private static readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);

    /// <summary>The mesh made under <paramref name="key"/> in this launch, made now by <paramref name="make"/> if it is the first ask.</summary>
    public static Mesh Get(string key, Func<Mesh> make)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var mesh)) Meshes[key] = mesh = make();
            return mesh;
        }
    }

    /// <summary>How many shared meshes exist (tests check that loads stop adding them).</summary>
    public static int Count
    {
        get { lock (Meshes) return Meshes.Count; }
    }
}
