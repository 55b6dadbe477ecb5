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

    /// <summary>
    /// A picture along the ribbon (its main texture, with its offset and scale), tinted by <see cref="Color"/> and
    /// the material's colour; none draws the plain colour. Across the ribbon the picture runs 0 to 1.
    /// </summary>
    public Material? Material { get; set; }

    /// <summary>Metres of ribbon one repeat of the picture covers along it (so arrows keep their shape on any length).</summary>
    public float TextureRepeat { get; set; } = 1f;

    /// <summary>
    /// The picture's coordinate along the ribbon at <paramref name="distance"/> metres from its first point,
    /// after the material's offset and scale: scrolling the offset moves the picture along the ribbon.
    /// </summary>
    public float TextureV(float distance)
    {
        var v = distance / MathF.Max(TextureRepeat, 1e-3f);
        return Material is { } m ? v * m.MainTextureScale.Y + m.MainTextureOffset.Y : v;
    }

    /// <summary>The picture's coordinate across the ribbon, <paramref name="across"/> from 0 (left edge) to 1.</summary>
    public float TextureU(float across)
        => Material is { } m ? across * m.MainTextureScale.X + m.MainTextureOffset.X : across;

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
