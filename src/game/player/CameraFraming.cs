using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// Keeps the archer clear of the thumb. The rig leans a quarter of the way toward a target; with the camera 45°
/// down a lean ahead moves the archer down the screen faster than it brings the target in (a target at full reach
/// is in view without any lean), so a lean of a few units put the archer at 80–97 % of the height, under the
/// joystick. This pivot sits between the rig and the camera and draws the camera back just far enough that the
/// archer's feet stay above <see cref="LowestFeet"/> of the height. Sideways and backward leans pass unchanged.
/// </summary>
public sealed class CameraFraming : Behaviour
{
    /// <summary>The lowest the archer's feet may stand, as a fraction of the screen height from the top.</summary>
    public const float LowestFeet = 0.72f;

    public Camera camera = null!;

    protected override void LateUpdate()
    {
        PlayerMove? player = GameManager.Instance?.playerMove;
        if (player == null || player.IsDestroyed || player.isDead || camera == null) return;
        transform.localPosition = new Vector3(0, 0, -Pullback(camera, transform.localPosition.Z, player.playerRigidbody.transform.position));
    }

    /// <summary>
    /// How far back along the ground the camera has to stand (from where the rig alone puts it) for
    /// <paramref name="feet"/> to be drawn no lower than <see cref="LowestFeet"/>; 0 when it is high enough already.
    /// <paramref name="pivotZ"/> is the pull-back in use now, taken out first.
    /// </summary>
    internal static float Pullback(Camera camera, float pivotZ, Vector3 feet)
    {
        Transform t = camera.transform;
        Vector3 eye = t.position - new Vector3(0, 0, pivotZ);
        Vector3 forward = t.forward;
        float pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        float tanHalf = MathF.Tan(camera.effectiveFieldOfView * 0.5f * SpaceMath.Deg2Rad);
        float below = MathF.Atan((2f * LowestFeet - 1f) * tanHalf);
        float depression = pitch + below;
        float height = eye.Y - feet.Y;
        if (depression <= 0.01f || depression >= MathF.PI / 2f || height <= 0f) return 0f;
        float needed = height / MathF.Tan(depression);
        return MathF.Max(0f, needed - (feet.Z - eye.Z));
    }
}
