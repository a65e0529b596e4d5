using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>The back-off and leap end point both dog kinds use: the armed dog and the dog boss.</summary>
internal static class DogMoves
{
    public const float ObstacleMargin = 2f;

    /// <summary>Where a move of <paramref name="distance"/> along <paramref name="direction"/> ends: 2 units short of the first obstacle on <paramref name="groundMask"/>.</summary>
    public static Vector3 PositionFixed(Vector3 origin, Vector3 direction, float distance, int groundMask)
    {
        if (Physics.Raycast(origin + new Vector3(0f, 1f, 0f), direction, out RaycastHit hit, distance, groundMask))
            return hit.point - direction * ObstacleMargin;
        return origin + direction * distance;
    }
}
