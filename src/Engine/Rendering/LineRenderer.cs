using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

public enum LineAlignment
{
    /// <summary>The ribbon turns to face the camera.</summary>
    View,
    /// <summary>The ribbon lies flat, facing up (a route painted on the road, read from above on the map).</summary>
    Ground,
}

/// <summary>A ribbon through a list of points, in world space or in its object's space.</summary>
public sealed class LineRenderer : Component
{
    private readonly List<Vector3> _points = new();

    internal int RegistryIndex = -1;

    public IReadOnlyList<Vector3> Points => _points;
    public int PositionCount => _points.Count;
    public float Width { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Points are world positions (default) or local to the object.</summary>
    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public LineAlignment Alignment { get; set; } = LineAlignment.View;
    /// <summary>Raised above the points this much, so a line on the road does not fight with it.</summary>
    public float HeightOffset { get; set; }

    /// <summary>Increases when the points change.</summary>
    public int Version { get; private set; }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        _points.Clear();
        foreach (var p in points) _points.Add(p);
        Version++;
    }

    public void SetPositions(IEnumerable<Vector3> points)
    {
        _points.Clear();
        _points.AddRange(points);
        Version++;
    }

    public void SetPosition(int index, Vector3 point)
    {
        _points[index] = point;
        Version++;
    }

    public Vector3 GetPosition(int index) => _points[index];

    public void Clear()
    {
        if (_points.Count == 0) return;
        _points.Clear();
        Version++;
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPoint(int index)
        => (UseWorldSpace ? _points[index] : Transform.TransformPoint(_points[index])) + new Vector3(0, HeightOffset, 0);

    protected override void OnActivated() => RenderWorld.Of(Runtime).Add(this);
    protected override void OnDeactivated() => RenderWorld.Of(Runtime).Remove(this);
}
