using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>The main-menu panel announcing the enemy just unlocked (one per completed boss level) and the next one.</summary>
public class PopupEnemy : Behaviour
{
    public GameObject? unlock;
    public GameObject? nextUnlock;
    public Sprite[] enemySprite = Array.Empty<Sprite>();
    public Image? icon1;
    public Text? text1;
    public Image? icon2;
    public Text? text2;

    public static readonly Vector2 SinglePanelPosition = new(0f, 69f);

    protected override void OnEnable()
    {
        int a = DataManager.Instance != null ? DataManager.Instance.LevelBoss : 0;
        // More boss levels than pictures: keep showing the last enemy rather than failing.
        if (enemySprite.Length > 0 && a >= enemySprite.Length) a = enemySprite.Length - 1;
        if (a < 0) a = 0;

        if (icon1 != null && a < enemySprite.Length) icon1.sprite = enemySprite[a];
        if (text1 != null) text1.text = "ENEMY " + (a + 1).ToString();

        if (a + 1 < enemySprite.Length)
        {
            if (icon2 != null) icon2.sprite = enemySprite[a + 1];
            if (text2 != null) text2.text = "ENEMY " + (a + 2).ToString();
        }
        else
        {
            nextUnlock?.SetActive(false);
            RectTransform? rect = unlock?.GetComponent<RectTransform>();
            if (rect != null) rect.anchoredPosition = SinglePanelPosition;
        }
    }
}
