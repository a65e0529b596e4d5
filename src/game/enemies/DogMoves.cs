using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>The back-off and leap end point both dog kinds use: the armed dog and the dog boss.</summary>
internal static class DogMoves
{
    public const float ObstacleMargin = 2f;

    /// <summary>Where a move of <paramref name="distance"/> along <paramref name="direction"/> ends: 2 units short of the first obstacle on <paramref name="groundMask"/>, at the height it started.</summary>
    public static Vector3 PositionFixed(Vector3 origin, Vector3 direction, float distance, int groundMask)
    {
        if (Physics.Raycast(origin + new Vector3(0f, 1f, 0f), direction, out RaycastHit hit, distance, groundMask))
        {
            // The ray runs 1 unit above the body: ending at the hit point's height lifted the dog by a unit per
            // blocked leap, until it hovered over shores and crates where no arrow or bite could reach.
            Vector3 end = hit.point - direction * ObstacleMargin;
            return new Vector3(end.X, origin.Y, end.Z);
        }
        return origin + direction * distance;
    }
}
