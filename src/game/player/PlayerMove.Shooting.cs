using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

// Shot cycles, arrows and skins. The animator decides when an arrow leaves: the shooting clip's event calls
// GenerateArrow through the rig's AnimationEvent.
public sealed partial class PlayerMove
{
    const float ShootCycle = 0.1f;

    /// <summary>The archer's animator parameter that speeds up the shot.</summary>
    public const string ShootSpeedParameter = "ShootSpeed";
    public const float ShootRateStep = 0.05f;
    public const int ShootRateLevels = 10;

    /// <summary>
    /// How much faster the archer shoots at a SPEED upgrade level: 5 % more a level, at most half as fast again
    /// (from Lv11 on), so bought speed never outgrows what the levels are made for.
    /// </summary>
    public static float ShootRate(int speedLevel) => 1f + ShootRateStep * Math.Clamp(speedLevel, 0, ShootRateLevels);

    [NotCloned] ShootSequence shootRoutine = null!;

    public void UpdateShoot()
    {
        // With the finger down and no target the archer holds fire.
        if ((!isTarget && isTouching) || isShoot) return;
        StartSequence(C_Shoot());
    }

    IEnumerator<Wait> C_Shoot() => shootRoutine.Restart();

    // The trigger is set at most once per 0.1 s of real time, whatever the time scale.
    sealed class ShootSequence : RestartableSequence
    {
        readonly PlayerMove player;
        public ShootSequence(PlayerMove player) { this.player = player; }

        protected override bool Step(int index, out Wait wait)
        {
            wait = Wait.ForRealSeconds(ShootCycle);
            if (index == 0)
            {
                player.isShoot = true;
                player.anim.SetFloat(ShootSpeedParameter, ShootRate(DataManager.Instance?.LevelSpeedUp ?? 0));
                player.anim.SetTrigger("Shoot");
                return true;
            }
            player.isShoot = false;
            return false;
        }
    }

    public void GenerateArrow()
    {
        if (targetEnemy == null || isDead) return;
        Vector3 from = arrow_jnt.position;
        ArrowPool.Instance.GenerateArrow(from, targetEnemy.position - from, false);
        if (isFreezing) loadedArrows++;
    }

    public void ChangeBow(int _n)
    {
        _n = SkinIndex(_n, bows_1.Length, "bow");
        for (int i = 0; i < bows_1.Length; i++)
        {
            bows_1[i].SetActive(false);
            bows_2[i].SetActive(false);
        }
        if (bows_1.Length == 0) return;
        bows_1[_n].SetActive(true);
        bows_2[_n].SetActive(true);
    }

    public void ChangeChar(int _n)
    {
        _n = SkinIndex(_n, charactorMesh.Length, "character");
        anim_1.gameObject.SetActive(false);
        anim_2.gameObject.SetActive(false);
        if (_n != 0)
        {
            arrow_jnt = arrow_jnt_2;
            anim = anim_2;
            cloak2_smr.mesh = cloakMesh[_n];
            char2_smr.mesh = charactorMesh[_n];
        }
        else
        {
            anim = anim_1;
            arrow_jnt = arrow_jnt_1;
        }
        anim.gameObject.SetActive(true);
        witch = anim.transform;
    }

    // A skin number comes from the save file; one the player does not have falls back to the first skin.
    static int SkinIndex(int n, int count, string what)
    {
        if (n >= 0 && (n < count || count == 0)) return n;
        Log.Warn($"saved {what} skin {n} does not exist (there are {count}); using skin 0");
        return 0;
    }
}
