using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// Project-wide physics settings (layer collision matrix, gravity, whether queries hit triggers) and queries
/// against the current engine's world. The settings are static: they are the project's, not a scene's.
/// </summary>
public static class Physics
{
    // Bit b of collides[a] is set when layers a and b collide and may trigger each other.
    static readonly uint[] collides = CreateMatrix();
    static Vector3 gravityValue = new(0, -9.81f, 0);

    /// <summary>
    /// Whether ray casts, sphere casts and overlaps report trigger colliders. On by default: a search for targets
    /// finds them by their hit volumes, which may be triggers.
    /// </summary>
    public static bool queriesHitTriggers { get; set; } = true;

    public static Vector3 gravity
    {
        get => gravityValue;
        set { if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)) gravityValue = value; }
    }

    static uint[] CreateMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other (no contacts, no triggers).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(a > 31 || a < 0 ? nameof(a) : nameof(b), "layers are 0 to 31");
        if (ignore) { collides[a] &= ~(1u << b); collides[b] &= ~(1u << a); }
        else { collides[a] |= 1u << b; collides[b] |= 1u << a; }
        Engine.CurrentOrNull?.Physics.LayerMatrixChanged();
    }

    public static bool GetIgnoreLayerCollision(int a, int b)
    {
        if ((uint)a > 31 || (uint)b > 31) return false;
        return (collides[a] & (1u << b)) == 0;
    }

    /// <summary>Restores the default matrix where every layer collides with every layer.</summary>
    public static void ResetLayerCollisionMatrix()
    {
        Array.Fill(collides, uint.MaxValue);
        Engine.CurrentOrNull?.Physics.LayerMatrixChanged();
    }

    internal static bool LayersCollide(int a, int b) => (collides[a] & (1u << b)) != 0;

    /// <summary>The layers that collide with <paramref name="a"/>, one bit each.</summary>
    internal static uint LayersMeeting(int a) => collides[a];

    /// <summary>First hit along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
        => Engine.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => Engine.Current.Physics.Raycast(origin, direction, out hit, maxDistance, -1);

    /// <summary>
    /// Every collider that a sphere swept from <paramref name="origin"/> along <paramref name="direction"/> touches,
    /// including those it overlaps at the start (distance 0). Clears <paramref name="results"/> first; returns the count.
    /// </summary>
    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results)
        => Engine.Current.Physics.SphereCastAll(origin, radius, direction, maxDistance, layerMask, results);

    /// <summary>
    /// First collider the swept sphere reaches; colliders it overlaps at the start are not reported.
    /// <paramref name="maxDistance"/> may be <see cref="float.PositiveInfinity"/>.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
        => Engine.Current.Physics.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);

    /// <summary>Colliders overlapping the sphere. Clears <paramref name="results"/> first; returns the count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
        => Engine.Current.Physics.OverlapSphere(center, radius, layerMask, results);
}
