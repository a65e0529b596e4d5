using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The fail screen says what killed the archer and how not to let it happen again; it reads the cause each time the
/// screen opens.
/// </summary>
public sealed class FailReason : Behaviour
{
    public Text causeText = null!;
    public Text tipText = null!;

    protected override void OnEnable() => Show(GameManager.Instance?.playerMove?.deathCause ?? PlayerMove.DeathCause.None);

    public void Show(PlayerMove.DeathCause cause)
    {
        causeText.text = Cause(cause);
        tipText.text = Tip(cause);
    }

    public static string Cause(PlayerMove.DeathCause cause) => cause switch
    {
        PlayerMove.DeathCause.OwnArrow => "SHOT BY YOUR OWN ARROW",
        PlayerMove.DeathCause.EnemyTouch => "AN ENEMY CAUGHT YOU",
        PlayerMove.DeathCause.Weapon => "AN ARMED ENEMY GOT YOU",
        PlayerMove.DeathCause.BossAttack => "THE BOSS STRUCK YOU",
        _ => "YOU WERE HIT",
    };

    public static string Tip(PlayerMove.DeathCause cause) => cause switch
    {
        // Arrows loosed while time is held creep; walking past them and letting go puts them in the archer's back.
        PlayerMove.DeathCause.OwnArrow => DesktopControls.HintFor(
            "Stand still, or keep your finger down\nuntil the arrows are ahead",
            "Stand still, or keep Space down\nuntil the arrows are ahead",
            "Stand still, or keep A down\nuntil the arrows are ahead"),
        PlayerMove.DeathCause.EnemyTouch => "Back away while you shoot:\nnever let them reach you",
        PlayerMove.DeathCause.Weapon => "Red on the floor warns of a blow:\nstep out of it",
        PlayerMove.DeathCause.BossAttack => "Watch the boss wind up,\nthen step out of the red",
        _ => DesktopControls.HintFor("Lift your finger to let arrows fly", "Release Space to let arrows fly", "Release A to let arrows fly"),
    };
}
