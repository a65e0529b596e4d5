using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// On the complete screen: after a boss level the next-enemy pop-up takes the place of the stars, announcing the
/// enemy the win has just unlocked and the one that comes next.
/// </summary>
public sealed class UnlockOnBossWin : Behaviour
{
    public GameObject? popup;
    public GameObject? stars;

    protected override void OnEnable()
    {
        bool boss = GameManager.Instance != null && GameManager.Instance.levelType == GameManager.LevelType.Boss;
        popup?.SetActive(boss);
        stars?.SetActive(!boss);
    }
}
