using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// One shop tile: the item's icon and button, with a lock, an unlocked and a selected overlay, and an outline that
/// plays when the item has just been unlocked. The lock overlay takes the tap, so a locked item cannot be chosen.
/// </summary>
public class Ingredient : Behaviour
{
    public int ID;
    public bool isBuy;
    public UI? currentUI;
    public Button? btnSelect;
    public GameObject? lockObject;
    public GameObject? unlockObject;
    public GameObject? selectObject;
    public Image[] iconImg = Array.Empty<Image>();
    public Animator? outlineAnimator;
    /// <summary>The unlock roll's highlight, shown on one tile at a time.</summary>
    public GameObject? highlightObject;

    public void SetHighlight(bool on)
    {
        if (highlightObject != null && highlightObject.activeSelf != on) highlightObject.SetActive(on);
    }

    public void Init(int _id, Sprite? _icon, UI _currentUI)
    {
        ID = _id;
        currentUI = _currentUI;
        for (int i = 0; i < iconImg.Length; i++) iconImg[i].sprite = _icon;
        UI shop = _currentUI;
        btnSelect?.AddListener(() => shop.SelectSkinPlayer(ID));
        if (lockObject != null && lockObject.transform.childCount >= 2)
        {
            Text? label = lockObject.transform.GetChild(1).GetComponent<Text>();
            if (label != null) label.text = "LEVEL\n" + (_id * 5);
        }
    }

    public void UpdateIngredient()
    {
        if (currentUI == null) return;
        if (currentUI.GetIngredientNumber(ID) != 0)
        {
            isBuy = true;
            // A fresh unlock keeps its lock until the outline plays.
            bool holdLock = currentUI.justBuy;
            lockObject?.SetActive(holdLock);
            unlockObject?.SetActive(!holdLock);
        }
        else
        {
            isBuy = false;
            lockObject?.SetActive(true);
            unlockObject?.SetActive(false);
        }
    }

    public void UpdateSelect(int number)
    {
        if (number == ID)
        {
            lockObject?.SetActive(false);
            unlockObject?.SetActive(false);
            selectObject?.SetActive(true);
            if (currentUI != null) currentUI.CurrentSkinPlayer = number;
        }
        else
        {
            if (isBuy) unlockObject?.SetActive(true);
            else lockObject?.SetActive(true);
            selectObject?.SetActive(false);
        }
    }

    public void OnClick_Select(int number) => currentUI?.SelectSkinPlayer(number);

    public void ShowAnimationOutline(float time) => StartSequence(C_ShowAnimationOutline(time));

    IEnumerator<Wait> C_ShowAnimationOutline(float time)
    {
        yield return Wait.ForSeconds(time);
        outlineAnimator?.SetTrigger("Active");
        lockObject?.SetActive(false);
        unlockObject?.SetActive(true);
        if (currentUI != null) currentUI.justBuy = false;
    }
}
