using System.Numerics;

namespace Stillshot.Platform;

internal static class MeshSmoothing
{
    /// <summary>
    /// For each vertex, the normalised sum of the normals of every vertex sharing its position (to 1e-4),
    /// so that split vertices of a hard edge agree on one direction.
    /// </summary>
    internal static Vector3[] SmoothNormals(Vector3[] positions, Vector3[] normals)
    {
        var sums = new Dictionary<(int, int, int), Vector3>(positions.Length);
        var keys = new (int, int, int)[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 p = positions[i] * 10000f;
            var key = ((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z));
            keys[i] = key;
            sums[key] = sums.TryGetValue(key, out Vector3 sum) ? sum + normals[i] : normals[i];
        }
        var result = new Vector3[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 n = SpaceMath.NormalizedOrZero(sums[keys[i]]);
            result[i] = n == Vector3.Zero ? normals[i] : n;
        }
        return result;
    }
}
