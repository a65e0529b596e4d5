using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The link on the boss body: counts the boss among the level's living bosses and routes each arrow hit to the one
/// boss component it belongs to. A template sets exactly one reference; if several are set, the dog wins, then the
/// mage, then the sword boss.
/// </summary>
public class Champ_Common : Behaviour
{
    public Champ_Archer? champ_Archer;
    public Champ_2H? champ_2H;
    public Champ_Mage? champ_mage;
    public Champ_K9? champ_k9;
    public bool isDead;

    protected override void Start()
    {
        GameManager gm = GameManager.Instance;
        if (gm != null) gm.BossLeft += 1;
    }

    public void HitDamage()
    {
        SoundEffects.Play(GameSounds.BigHit);
        if (champ_k9 != null) champ_k9.HitDamage();
        else if (champ_mage != null) champ_mage.HitDamage();
        else if (champ_2H != null) champ_2H.HitDamage();
        else champ_Archer?.HitDamage();
    }
}
