using System.Numerics;
using Engine.Core;

namespace Engine.Kits.Waypoints;

/// <summary>
/// An ordered walk for movers: its points are its child transforms in child order (paths are authored as a
/// parent with one empty child per corner), unless an explicit list has been given. The points are read
/// live, so moving the path's object moves the whole walk; an inactive path still answers.
/// </summary>
public sealed class WaypointPath : Component
{
    private List<Transform>? _explicit;
    private readonly List<Transform> _children = new();

    /// <summary>The points in walking order.</summary>
    public IReadOnlyList<Transform> Points
    {
        get
        {
            if (_explicit is not null) return _explicit;
            _children.Clear();
            var t = Transform;
            for (var i = 0; i < t.ChildCount; i++) _children.Add(t.GetChild(i));
            return _children;
        }
    }

    public int Count => _explicit?.Count ?? Transform.ChildCount;

    /// <summary>World position of point <paramref name="index"/>.</summary>
    public Vector3 PointAt(int index) => (_explicit is not null ? _explicit[index] : Transform.GetChild(index)).Position;

    /// <summary>Uses these transforms (anywhere in the scene) instead of the children.</summary>
    public void SetPoints(IEnumerable<Transform> points) => _explicit = [.. points];

    /// <summary>Metres from the first point to the last along the corners.</summary>
    public float Length
    {
        get
        {
            var total = 0f;
            for (var i = 1; i < Count; i++) total += Vector3.Distance(PointAt(i - 1), PointAt(i));
            return total;
        }
    }

    /// <summary>Builds a path object under <paramref name="parent"/> with one child per point, in the parent's space.</summary>
    public static WaypointPath Create(string name, Transform? parent, IEnumerable<Vector3> localPoints)
    {
        var o = SceneObject.Create(name, parent);
        var path = o.Add<WaypointPath>();
        var i = 0;
        foreach (var p in localPoints)
        {
            var point = SceneObject.Create("P" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), o);
            point.Transform.LocalPosition = p;
            i++;
        }
        return path;
    }
}
