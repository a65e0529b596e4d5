using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// The space conventions of the engine: +X right, +Y up, +Z forward (left-handed);
/// Euler angles in degrees, applied Z, then X, then Y.
/// </summary>
public static class SpaceMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Right = new(1, 0, 0);

    /// <summary>The rotation that turns +Z to <paramref name="forward"/> keeping +Y up (not System.Numerics' CreateLookAt, which looks along −Z).</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Up);

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 z = Vector3.Normalize(forward);
        Vector3 x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Looking straight up or down: any right vector perpendicular to z will do.
            x = Vector3.Cross(Right, z);
            if (x.LengthSquared() < 1e-12f) x = Vector3.Cross(Forward, z);
        }
        x = Vector3.Normalize(x);
        Vector3 y = Vector3.Cross(z, x);
        // Row-vector matrix: rows are the images of the local axes.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Euler angles (degrees) to a rotation: Z first, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 eulerDegrees)
    {
        Quaternion qx = Quaternion.CreateFromAxisAngle(Right, eulerDegrees.X * Deg2Rad);
        Quaternion qy = Quaternion.CreateFromAxisAngle(Up, eulerDegrees.Y * Deg2Rad);
        Quaternion qz = Quaternion.CreateFromAxisAngle(Forward, eulerDegrees.Z * Deg2Rad);
        // System.Numerics composes right to left: qy * qx * qz applies qz first.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Rotation to Euler angles in [0, 360), the inverse of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Column-vector rotation matrix entries.
        float r00 = 1 - 2 * (y * y + z * z);
        float r02 = 2 * (x * z + w * y);
        float r10 = 2 * (x * y + w * z);
        float r11 = 1 - 2 * (x * x + z * z);
        float r12 = 2 * (y * z - w * x);
        float r20 = 2 * (x * z - w * y);
        float r22 = 1 - 2 * (x * x + y * y);
        float sx = Math.Clamp(-r12, -1f, 1f);
        float ex, ey, ez;
        if (MathF.Abs(sx) > 0.99999f)
        {
            // Gimbal lock: X is ±90°, Z folds into Y.
            ex = MathF.Asin(sx);
            ez = 0;
            ey = MathF.Atan2(-r20, r00);
        }
        else
        {
            ex = MathF.Asin(sx);
            ey = MathF.Atan2(r02, r22);
            ez = MathF.Atan2(r10, r11);
        }
        return new Vector3(Wrap360(ex * Rad2Deg), Wrap360(ey * Rad2Deg), Wrap360(ez * Rad2Deg));
    }

    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        if (d >= 359.9995f) d = 0;
        return d;
    }

    /// <summary>Normalised linear interpolation of rotations, t clamped to [0, 1], taking the short way round.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float len = d.Length();
        if (len <= maxDelta || len < 1e-9f) return target;
        return current + d / len * maxDelta;
    }

    public static Vector3 NormalizedOrZero(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
}
