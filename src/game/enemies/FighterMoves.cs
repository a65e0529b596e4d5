using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>The moves armed enemies and bosses share: waking, measuring, turning, holding still to strike, the model following.</summary>
internal static class FighterMoves
{
    public const float WakeDistance = 30f;
    public const float WalkSpeed = 12f;
    public const float NoTurnDistance = 2f;
    public const float TurnRate = 10f;
    public const float ModelDrop = 2f;

    /// <summary>True once the player's root is nearer than <see cref="WakeDistance"/>.</summary>
    public static bool PlayerNear(Vector3 body)
    {
        PlayerMove? player = GameManager.Instance?.playerMove;
        return player != null && Vector3.Distance(body, player.transform.position) < WakeDistance;
    }

    /// <summary>Distance from <paramref name="body"/> to the player's physics body; +∞ without a player.</summary>
    public static float DistanceToPlayer(Vector3 body)
    {
        PlayerMove? player = GameManager.Instance?.playerMove;
        if (player == null || player.playerRigidbody == null) return float.PositiveInfinity;
        return Vector3.Distance(body, player.playerRigidbody.position);
    }

    /// <summary>Eases the body's heading toward the player, on the ground plane.</summary>
    public static void TurnToPlayer(Transform body)
    {
        Vector3 here = body.position;
        Vector3 there = GameManager.Instance.playerMove!.playerRigidbody.position;
        Quaternion look = SpaceMath.LookRotation(new Vector3(there.X - here.X, 0f, there.Z - here.Z));
        body.rotation = SpaceMath.Lerp(body.rotation, look, Time.deltaTime * TurnRate);
    }

    /// <summary>The body stops and goes kinematic for the active part of an attack.</summary>
    public static void Hold(Rigidbody rigid)
    {
        rigid.useGravity = false;
        rigid.isKinematic = true;
        rigid.velocity = Vector3.Zero;
        rigid.angularVelocity = Vector3.Zero;
    }

    public static void Release(Rigidbody rigid)
    {
        rigid.useGravity = true;
        rigid.isKinematic = false;
    }

    /// <summary>
    /// The dog's lunge, armed or boss: a 0.5 s eased back-off of <paramref name="back"/>, then a leap of
    /// <paramref name="ahead"/>, each stopping short of obstacles on <paramref name="groundMask"/>, then a beat to
    /// land. A flying dog keeps both ends at <paramref name="flightHeight"/>. Nothing stops these tweens; each runs its full length.
    /// </summary>
    public static IEnumerable<Wait> Lunge(Transform body, float back, float ahead, int groundMask, float? flightHeight = null)
    {
        Vector3 origin = body.position;
        Vector3 forward = body.forward;
        Vector3 backTo = DogMoves.PositionFixed(origin, -forward, back, groundMask);
        Vector3 aheadTo = DogMoves.PositionFixed(origin, forward, ahead, groundMask);
        if (flightHeight is float h)
        {
            backTo.Y = h;
            aheadTo.Y = h;
        }
        // Scaled-time tweens on the body itself; it is kinematic meanwhile.
        Tween.Move(body, backTo, 0.5f).SetEase(Ease.OutSine);
        yield return Wait.ForSeconds(0.5f);
        Tween.Move(body, aheadTo, 0.5f).SetEase(Ease.OutSine);
        yield return Wait.ForSeconds(0.6f);
    }

    /// <summary>The archers' shot, armed or boss: a one-second wind-up, the volley, and a second to lower the bow.</summary>
    public static IEnumerable<Wait> WindUpAndFire(Animator animator, GameObject? prefab, Transform[] points, Transform? level, float force, float life)
    {
        animator.SetTrigger("Attack");
        yield return Wait.ForSeconds(1f);
        Volley.Fire(prefab, points, level, force, life);
        yield return Wait.ForSeconds(1f);
    }

    /// <summary>The model, a sibling of the body, stands <see cref="ModelDrop"/> below it with its heading.</summary>
    public static void FollowBody(Transform body, Transform model, Animator animator, bool moving)
    {
        animator.SetBool("IsMoving", moving);
        Vector3 at = body.localPosition;
        model.localPosition = new Vector3(at.X, at.Y - ModelDrop, at.Z);
        model.rotation = body.rotation;
    }
}
