using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// The one place where our space meets GL's. Matrices here are System.Numerics row-vector matrices (v' = v × M).
/// Camera space is left-handed like the world: +X right, +Y up, +Z forward. The projection maps it straight into
/// GL clip space (x right, y up, z into the screen); compared with GL's usual right-handed look-down-−Z set-up
/// this mirrors one axis, so front faces come out clockwise on screen and the renderer culls GL's front faces.
/// </summary>
internal static class ProjectionMath
{
    /// <summary>World → camera: the inverse of the camera's rigid pose (scale ignored).</summary>
    internal static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Matrix4x4 pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return Matrix4x4.Invert(pose, out Matrix4x4 view) ? view : Matrix4x4.Identity;
    }

    /// <summary>Left-handed perspective with a vertical field of view in degrees; NDC z in [−1, 1] as GL expects.</summary>
    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        if (far <= near) far = near + 1f;
        if (!(aspect > 0) || !float.IsFinite(aspect)) aspect = 1f;
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * SpaceMath.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Left-handed orthographic box of the given vertical half-size.</summary>
    internal static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        if (far <= near) far = near + 1f;
        float hw = halfHeight * aspect;
        return new Matrix4x4(
            1f / hw, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>
    /// World point → window pixels (origin top-left, +y down) and z = depth along the camera's forward in world units.
    /// A point behind the camera gets a negative z.
    /// </summary>
    internal static Vector3 WorldToScreen(Vector3 world, in Matrix4x4 viewProjection, float width, float height)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-6f) w = w < 0 ? -1e-6f : 1e-6f;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx + 1f) * 0.5f * width, (1f - ny) * 0.5f * height, clip.W);
    }

    /// <summary>Window pixel → a world ray from the camera through it.</summary>
    internal static void ScreenToRay(Vector2 screen, in Matrix4x4 viewProjection, float width, float height, out Vector3 origin, out Vector3 direction)
    {
        Matrix4x4.Invert(viewProjection, out Matrix4x4 inv);
        ScreenToRayThroughInverse(screen, inv, width, height, out origin, out direction);
    }

    /// <summary><see cref="ScreenToRay"/> given the view-projection's inverse, for callers casting several rays.</summary>
    internal static void ScreenToRayThroughInverse(Vector2 screen, in Matrix4x4 inv, float width, float height, out Vector3 origin, out Vector3 direction)
    {
        float nx = screen.X / width * 2f - 1f, ny = 1f - screen.Y / height * 2f;
        Vector4 a = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inv);
        Vector4 b = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        Vector3 pa = new Vector3(a.X, a.Y, a.Z) / a.W, pb = new Vector3(b.X, b.Y, b.Z) / b.W;
        origin = pa;
        direction = SpaceMath.NormalizedOrZero(pb - pa);
    }

    /// <summary>Raylib's math is column-vector; its matrices are our row-vector ones transposed.</summary>
    internal static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// The per-instance matrix handed to the instanced shader: the model matrix in raylib's layout with the row GL
    /// never needs for an affine transform (GLSL m[0][3], m[1][3], m[2][3], m[3][3]) carrying four extra values.
    /// </summary>
    internal static Matrix4x4 PackInstance(in Matrix4x4 model, float x, float y, float z, float w)
    {
        Matrix4x4 t = Matrix4x4.Transpose(model);
        t.M41 = x; t.M42 = y; t.M43 = z; t.M44 = w;
        return t;
    }

    /// <summary>RGB in [0, 1] as one float holding a 24-bit integer exactly (8 bits a channel).</summary>
    internal static float PackRgb(Color c) => c.R8 * 65536f + c.G8 * 256f + c.B8;

    internal static Color UnpackRgb(float packed)
    {
        int v = (int)packed;
        return new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }

    /// <summary>Frustum planes (inward normals, ax + by + cz + d ≥ 0 inside) of a row-vector view-projection.</summary>
    internal static void FrustumPlanes(in Matrix4x4 m, Span<Vector4> planes)
    {
        // Clip-space tests −w ≤ x ≤ w etc., written on the columns of the row-vector matrix.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c3 + c0; planes[1] = c3 - c0;
        planes[2] = c3 + c1; planes[3] = c3 - c1;
        planes[4] = c3 + c2; planes[5] = c3 - c2;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 0) planes[i] /= len;
        }
    }

    internal static bool SphereVisible(ReadOnlySpan<Vector4> planes, Vector3 centre, float radius)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            Vector4 p = planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }
}
