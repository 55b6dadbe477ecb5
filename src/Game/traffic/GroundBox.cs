using System.Numerics;

namespace BusGame;

/// <summary>A vehicle's footprint on the ground: a rectangle round its centre, turned to its heading.</summary>
public readonly record struct GroundBox(Vector3 Centre, Vector3 Forward, float HalfWidth, float HalfLength)
{
    /// <summary>The footprint of an object of that size (width, height, length) at that pose.</summary>
    public static GroundBox Of(Vector3 position, Vector3 forward, Vector3 size)
    {
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        return new GroundBox(position with { Y = 0f }, forward, size.X * 0.5f, size.Z * 0.5f);
    }

    private Vector3 Right => new(Forward.Z, 0f, -Forward.X);

    private float Extent(Vector3 axis) =>
        MathF.Abs(Vector3.Dot(Forward, axis)) * HalfLength + MathF.Abs(Vector3.Dot(Right, axis)) * HalfWidth;

    /// <summary>Whether the two footprints overlap or come within <paramref name="margin"/> metres (separating axes).</summary>
    public bool Overlaps(in GroundBox other, float margin = 0f)
    {
        var d = other.Centre - Centre;
        var reach = HalfLength + HalfWidth + other.HalfLength + other.HalfWidth + margin;
        if (d.LengthSquared() > reach * reach) return false;
        Span<Vector3> axes = [Forward, Right, other.Forward, other.Right];
        foreach (var axis in axes)
            if (MathF.Abs(Vector3.Dot(d, axis)) > Extent(axis) + other.Extent(axis) + margin) return false;
        return true;
    }
}
