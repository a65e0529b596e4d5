using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

// Automatic aim and the time freeze: the nearest enemy in reach is the target, and holding the finger on a
// target glides the world down to 0.12 of its speed.
public sealed partial class PlayerMove
{
    public const float FrozenTimeScale = 0.12f;
    public const float NormalFixedDeltaTime = 0.02f;
    // The normal step length scaled by the frozen time scale, as the single-precision product.
    public const float FrozenFixedDeltaTime = FrozenTimeScale * NormalFixedDeltaTime;
    const float TimeTweenDuration = 0.1f;
    const float NormalReach = 24f;
    const float BossReach = 20f;
    const float SweepLength = 0.1f;
    public const string TimeScaleId = "TimeScale";
    public const string FixedDeltaTimeId = "FixedDeltaTime";

    [NotCloned] readonly List<RaycastHit> hits = new(32);
    [NotCloned] RotateToEnemySequence rotateToEnemyRoutine = null!;

    public void UpdateFreeze()
    {
        if (isDead || GameManager.Instance.isFinisher) return;
        if (isTouching && isTarget) Freeze_TimeScale();
        else UnFreeze_TimeScale();
    }

    // Earlier freeze tweens keep running beside the new ones; each starts from the value reached so far.
    public void Freeze_TimeScale()
    {
        // A new hold starts a new volley count.
        if (!isFreezing) loadedArrows = 0;
        isFreezing = true;
        TweenTime(FrozenTimeScale, FrozenFixedDeltaTime);
    }

    public void UnFreeze_TimeScale()
    {
        Tween.Kill(TimeScaleId);
        Tween.Kill(FixedDeltaTimeId);
        isFreezing = false;
        TweenTime(1f, NormalFixedDeltaTime);
    }

    static void TweenTime(float timeScale, float fixedDeltaTime)
    {
        GameClock clock = Engine.Current.Time;
        Tween.To(clock, static c => c.timeScale, static (c, v) => c.timeScale = v, timeScale, TimeTweenDuration)
            .SetEase(Ease.InOutSine).SetUpdate(TweenUpdate.Real).SetId(TimeScaleId);
        Tween.To(clock, static c => c.fixedDeltaTime, static (c, v) => c.fixedDeltaTime = v, fixedDeltaTime, TimeTweenDuration)
            .SetEase(Ease.InOutSine).SetUpdate(TweenUpdate.Real).SetId(FixedDeltaTimeId);
    }

    /// <summary>Hard reset before a level is rebuilt from a button: stops the player's sequences and every tween.</summary>
    public void ResetTimeScale()
    {
        StopAllSequences();
        Tween.KillAll();
        Time.timeScale = 1f;
    }

    void WitchUpdate()
    {
        Transform root = transform;
        Vector3 rootPosition = root.position;
        Vector3 w = witch.position;
        witch.position = new Vector3(rootPosition.X, w.Y, rootPosition.Z);

        GameManager gm = GameManager.Instance;
        if (gm.isComplete || !gm.isStart || eStatusWitch == enumStatusWitch.RotateAttack) return;

        float radius = gm.levelType == GameManager.LevelType.Boss ? BossReach : NormalReach;
        Physics.SphereCastAll(rootPosition, radius, new Vector3(0, -1, 0), SweepLength, layerEnemy, hits);
        targetEnemy = null;
        if (hits.Count > 0)
        {
            Transform nearest = hits[0].transform;
            float nearestDistance = Vector3.Distance(nearest.position, rootPosition);
            for (int i = 1; i < hits.Count; i++)
            {
                Transform candidate = hits[i].transform;
                float d = Vector3.Distance(candidate.position, rootPosition);
                // Strictly nearer only: a tie keeps the hit reported first.
                if (d < nearestDistance)
                {
                    nearest = candidate;
                    nearestDistance = d;
                }
            }
            targetEnemy = nearest;
            Vector3 toTarget = nearest.position - rootPosition;
            if (toTarget == Vector3.Zero) return;
            Quaternion look = SpaceMath.LookRotation(new Vector3(toTarget.X, 0, toTarget.Z));
            witch.rotation = SpaceMath.Lerp(witch.rotation, look, Time.unscaledDeltaTime * 12f);
            StopSequence(RotateToEnemy);
            RotateToEnemy = StartSequence(C_RotateToEnemy());
            isTarget = true;
        }
        else
        {
            // Just lost the target: hold the facing (and isTarget) for the frame the hold lasts.
            if (isRotateToEnemy) return;
            if (SwipeDirection == Vector3.Zero) return;
            Quaternion look = SpaceMath.LookRotation(new Vector3(SwipeDirection.X, 0, SwipeDirection.Z));
            witch.rotation = SpaceMath.Lerp(witch.rotation, look, Time.unscaledDeltaTime * 8f);
            isTarget = false;
        }
        root.rotation = witch.rotation;
    }

    IEnumerator<Wait> C_RotateToEnemy() => rotateToEnemyRoutine.Restart();

    // isRotateToEnemy stays set while targets keep being found and for one frame after the last one.
    sealed class RotateToEnemySequence : RestartableSequence
    {
        readonly PlayerMove player;
        public RotateToEnemySequence(PlayerMove player) { this.player = player; }

        protected override bool Step(int index, out Wait wait)
        {
            wait = Wait.NextFrame;
            if (index == 0)
            {
                player.isRotateToEnemy = true;
                return true;
            }
            player.isRotateToEnemy = false;
            return false;
        }
    }
}
