using System.Numerics;

namespace Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>The path ends at the requested destination.</summary>
    Complete,
    /// <summary>The destination lies off the graph; the path ends at the nearest reachable point to it.</summary>
    Partial,
    /// <summary>No path: empty, or the destination cannot be reached.</summary>
    Invalid,
}

/// <summary>
/// A computed path: the corner points to drive through, start first. One instance is meant to be
/// kept and refilled (the route guide recomputes every few frames), so the corner list keeps its
/// capacity between calculations.
/// </summary>
public sealed class NavPath
{
    private readonly List<Vector3> corners = new();

    public IReadOnlyList<Vector3> Corners => corners;

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    public void Clear()
    {
        corners.Clear();
        Status = NavPathStatus.Invalid;
    }

    /// <summary>Length of the corner polyline in metres.</summary>
    public float Length
    {
        get
        {
            float total = 0;
            for (int i = 1; i < corners.Count; i++) total += Vector3.Distance(corners[i - 1], corners[i]);
            return total;
        }
    }

    internal List<Vector3> Buffer => corners;
}
