using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>
/// The next-enemy pop-up, ready to be placed on a screen: two rounded cards side by side (the enemy just unlocked
/// and the next one), each with a picture rendered from the enemy's model and an "ENEMY n" label. The object
/// starts inactive; whoever shows it activates it, which fills it in.
/// </summary>
public static class EnemyPopup
{
    static readonly Color Card = new(0.1f, 0.12f, 0.22f, 0.78f);
    static readonly Color NextCard = new(0.1f, 0.12f, 0.22f, 0.55f);

    public static PopupEnemy Build(GameObject parent, Vector2 anchor, Vector2 position)
    {
        GameObject root = Child(parent, "PopupEnemy");
        RectTransform rt = root.AddComponent<RectTransform>();
        rt.SetAnchor(anchor);
        rt.anchoredPosition = position;
        rt.sizeDelta = new Vector2(760, 420);
        root.SetActive(false);

        PopupEnemy popup = root.AddComponent<PopupEnemy>();
        popup.enemySprite = EnemyTemplates.PopupSprites();
        (popup.unlock, popup.icon1, popup.text1) = CardOf(root, "Unlock", new Vector2(-190, 0), Card, "NEW");
        (popup.nextUnlock, popup.icon2, popup.text2) = CardOf(root, "NextUnlock", new Vector2(190, 0), NextCard, "NEXT");
        // The next enemy is still a secret: its picture shows as a dark silhouette.
        popup.icon2.color = new Color(0.08f, 0.06f, 0.14f, 0.9f);
        return popup;
    }

    static (GameObject card, Image icon, Text label) CardOf(GameObject root, string name, Vector2 position, Color color, string caption)
    {
        RectTransform card = UiChild(root, name, new Vector2(0.5f, 0.5f), position, new Vector2(340, 400));
        Image back = card.gameObject.AddComponent<Image>();
        back.color = color;
        back.cornerRadius = 36;

        RectTransform badge = UiChild(card.gameObject, "Caption", new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(300, 60));
        Text badgeText = badge.gameObject.AddComponent<Text>();
        badgeText.text = caption;
        badgeText.fontSize = 40;
        badgeText.color = Color.FromHex("#FFC93C");

        RectTransform iconRect = UiChild(card.gameObject, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(250, 250));
        Image icon = iconRect.gameObject.AddComponent<Image>();
        icon.preserveAspect = true;

        RectTransform labelRect = UiChild(card.gameObject, "Label", new Vector2(0.5f, 0f), new Vector2(0, 44), new Vector2(320, 70));
        Text label = labelRect.gameObject.AddComponent<Text>();
        label.fontSize = 48;
        label.color = Color.White;
        return (card.gameObject, icon, label);
    }
}
