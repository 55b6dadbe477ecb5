using System.Numerics;

namespace BusGame.Content.Town;

/// <summary>
/// A place in the world: a position and a heading. Yaw is in degrees about +Y, 0 facing +Z and
/// 90 facing +X (the world is left-handed: facing +Z, +X is on the right).
/// </summary>
public readonly record struct Pose(Vector3 Position, float Yaw)
{
    public Vector3 Forward => Ground.Forward(Yaw);
    public Vector3 Right => Ground.Right(Yaw);

    /// <summary>A pose at <paramref name="position"/> facing along <paramref name="direction"/> (its height ignored).</summary>
    public static Pose Facing(Vector3 position, Vector3 direction) => new(position, Ground.YawOf(direction));

    /// <summary>This pose moved by metres to its right and forward, heading unchanged.</summary>
    public Pose Moved(float right, float forward) => new(Position + Right * right + Forward * forward, Yaw);

    /// <summary>This pose turned by degrees (clockwise seen from above).</summary>
    public Pose Turned(float degrees) => new(Position, Ground.NormalizeYaw(Yaw + degrees));

    public override string ToString() => $"({Position.X:0.##}, {Position.Y:0.##}, {Position.Z:0.##}) yaw {Yaw:0.#}";
}

/// <summary>
/// Helpers for the ground plane. Ground shapes use <see cref="Vector2"/> with X = world x and
/// Y = world z.
/// </summary>
public static class Ground
{
    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    public static Vector3 World(Vector2 v, float height = 0) => new(v.X, height, v.Y);

    public static Vector3 Forward(float yaw)
    {
        float r = yaw * (MathF.PI / 180f);
        return new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
    }

    public static Vector3 Right(float yaw)
    {
        float r = yaw * (MathF.PI / 180f);
        return new Vector3(MathF.Cos(r), 0, -MathF.Sin(r));
    }

    /// <summary>Yaw in [0, 360) of a direction on the ground.</summary>
    public static float YawOf(Vector3 direction) => NormalizeYaw(MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI));

    public static float YawOf(Vector2 direction) => YawOf(World(direction));

    public static float NormalizeYaw(float yaw)
    {
        yaw %= 360f;
        if (yaw < 0) yaw += 360f;
        // Also folds -0 into 0, so equal headings print and compare alike.
        return yaw >= 360f || yaw == 0 ? 0 : yaw;
    }

    /// <summary>Smallest absolute difference of two headings, in degrees (0..180).</summary>
    public static float YawDifference(float a, float b)
    {
        float d = MathF.Abs(NormalizeYaw(a) - NormalizeYaw(b));
        return d > 180 ? 360 - d : d;
    }

    /// <summary>The ground-plane vector to the right of a direction (the direction turned 90° clockwise from above).</summary>
    public static Vector2 RightOf(Vector2 direction) => new(direction.Y, -direction.X);
}
