using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Stillshot.Platform;

/// <summary>
/// The one place where our math meets the physics library's. Both use the same quaternion convention
/// (rotating v is q v q*), so the conversions are plain component copies.
/// </summary>
internal static class JitterMath
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToNumerics(this in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToNumerics(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Turns <paramref name="v"/> by <paramref name="q"/> with the library's own math (for the conversion test).</summary>
    internal static Vector3 RotateWithLibrary(Vector3 v, Quaternion q) => JVector.Transform(v.ToJ(), q.ToJ()).ToNumerics();

    internal static Quaternion RoundTrip(Quaternion q) => q.ToJ().ToNumerics();

    internal static Vector3 RoundTrip(Vector3 v) => v.ToJ().ToNumerics();
}
