using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>The pop-up that presents a freshly unlocked item; its OK pages the shop to the item.</summary>
public class UnlockIngredient : Behaviour
{
    public static readonly Vector2 BowIconSize = new(200, 400);
    public static readonly Vector2 IconSize = new(200, 200);

    public Image? iconImg;
    public UI? currentUI;
    /// <summary>The pop-up's heading, worded for the kind of item.</summary>
    public Text? titleText;

    public void OnAwake(Sprite? _icon, UI _currentUI, bool _isBow)
    {
        if (iconImg != null)
        {
            RectTransform? rect = iconImg.GetComponent<RectTransform>();
            if (rect != null) rect.sizeDelta = _isBow ? BowIconSize : IconSize;
            iconImg.sprite = _icon;
        }
        currentUI = _currentUI;
        if (titleText != null) titleText.text = _isBow ? "NEW BOW!" : "NEW SKIN!";
        gameObject.SetActive(true);
    }

    public void Onclick_OK()
    {
        UI? shop = currentUI;
        if (shop != null && shop.gameObject.activeInHierarchy) shop.StartSequence(shop.C_MovePageToTarget(shop.step, shop.isNext));
        gameObject.SetActive(false);
    }
}
