using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.RaylibBackend;

/// <summary>
/// The one place where the game's left-handed frame (Z forward) meets raylib's right-handed one: points and
/// directions have Z negated, rotations are mirrored to match, and triangles are re-wound on upload. Nothing
/// above this backend ever sees a right-handed coordinate.
/// </summary>
internal static class Coords
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToRl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>The same turn seen in the mirrored frame (S·R·S with S = diag(1, 1, −1)).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToRl(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>
    /// A model matrix in raylib's layout (translation in M14..M34) for a pose given in game space, with an RGBA
    /// tint stored in the bottom row (M41..M44) that is otherwise always (0, 0, 0, 1); the shader reads the tint
    /// from there and restores the row, so one instanced draw carries a colour per object.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void ModelMatrix(Vector3 position, Quaternion rotation, Vector3 scale, out Matrix4x4 m)
    {
        var q = ToRl(rotation);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float xx = x * x, yy = y * y, zz = z * z, xy = x * y, xz = x * z, yz = y * z, wx = w * x, wy = w * y, wz = w * z;
        float sx = scale.X, sy = scale.Y, sz = scale.Z;
        m.M11 = (1f - 2f * (yy + zz)) * sx; m.M12 = 2f * (xy - wz) * sy;        m.M13 = 2f * (xz + wy) * sz;        m.M14 = position.X;
        m.M21 = 2f * (xy + wz) * sx;        m.M22 = (1f - 2f * (xx + zz)) * sy; m.M23 = 2f * (yz - wx) * sz;        m.M24 = position.Y;
        m.M31 = 2f * (xz - wy) * sx;        m.M32 = 2f * (yz + wx) * sy;        m.M33 = (1f - 2f * (xx + yy)) * sz; m.M34 = -position.Z;
        m.M41 = 1f; m.M42 = 1f; m.M43 = 1f; m.M44 = 1f;
    }
}
