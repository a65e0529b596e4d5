using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// One skin shop: "skin" for the characters, "ball" for the bows. Its items are tiles, six to a page, in a pager
/// with one dot per page; everything it knows about them lives in the store under keys made from <see cref="nameItem"/>.
/// Items are unlocked for 300 coins at random; tapping a tile selects it and dresses the archer at once.
/// </summary>
public class UI : Behaviour
{
    public const int PageSize = 6;
    public const int UnlockPrice = 300;
    public const string Ball = "ball";
    public const string Skin = "skin";

    public string nameItem = "";
    public List<Ingredient> listItem = new();
    public List<Sprite> listData = new();
    public ScrollSnap? scrollSnap_Ingredient;
    public UnlockIngredient? unlockIngredientScript;
    public Animator? btnBuyCoinAnimator;
    public bool justBuy;
    public Ingredient? ingredientPrefab;
    public GameObject? pageIngredientPrefab;
    public Transform? pageIngredientParent;
    public GameObject? dotPrefab;
    public Transform? paginationIngredientParent;
    public int currentPage;
    public int targetPage;
    public int step;
    public bool isNext;
    /// <summary>A large picture of the selected item above the pager.</summary>
    public Image? previewImg;
    /// <summary>The random unlock's face and price: grey while the coins do not reach the price, shaken by a tap then.</summary>
    public Image? unlockFace;
    public Text? unlockPriceText;
    public PriceShake? unlockShake;
    public static readonly Color UnlockColor = Color.FromHex("#4CC35A");
    public static readonly Color UnlockDisabledColor = Color.FromHex("#6B7385");
    public static readonly Color PriceColor = Color.FromHex("#FFD95A");
    public static readonly Color PriceDisabledColor = Color.FromHex("#C9CED8");

    public int LastIngredient
    {
        get => Prefs.GetInt("last_" + nameItem);
        set => Prefs.SetInt("last_" + nameItem, value);
    }

    public int CurrentSkinPlayer
    {
        get => Prefs.GetInt("Current_" + nameItem);
        set => Prefs.SetInt("Current_" + nameItem, value);
    }

    public int ItemCount => listData.Count;

    /// <summary>Builds the pages and tiles; item 0 is always unlocked. Called once, by the screens on creation.</summary>
    public void OnAwake()
    {
        if (Prefs.GetInt("FirstInit_" + nameItem) == 0)
        {
            Prefs.SetInt("FirstInit_" + nameItem, 1);
            LastIngredient = -1;
        }
        GenerateIngredientFromData();
        SetIngredient(0);
        UpdateShop();
        int selected = CurrentSkinPlayer;
        if (selected < 0 || selected >= ItemCount)
        {
            // Only a damaged save holds this; the first item is always there.
            Log.Warn($"shop {nameItem}: saved selection {selected} is not an item (there are {ItemCount}); selecting 0");
            CurrentSkinPlayer = 0;
        }
    }

    void GenerateIngredientFromData()
    {
        if (ingredientPrefab == null || pageIngredientPrefab == null || pageIngredientParent == null) return;
        Transform? page = null;
        for (int i = 0; i < listData.Count; i++)
        {
            if (i % PageSize == 0)
            {
                page = GameObject.Instantiate(pageIngredientPrefab, pageIngredientParent).transform;
                if (dotPrefab != null && paginationIngredientParent != null)
                {
                    GameObject dot = GameObject.Instantiate(dotPrefab, paginationIngredientParent);
                    int pageIndex = i / PageSize;
                    dot.transform.Find("Hit")?.GetComponent<Button>()?.AddListener(() => scrollSnap_Ingredient?.GoToScreen(pageIndex));
                }
            }
            Transform tiles = page!.childCount > 0 ? page.GetChild(0) : page;
            Ingredient tile = GameObject.Instantiate(ingredientPrefab, tiles);
            tile.Init(i, listData[i], this);
            listItem.Add(tile);
        }
    }

    // The shop objects sit in the closed shop window, so this runs when the shop first opens; the level
    // generation dresses the archer from the stored selection before that.
    protected override void Start() => SelectSkinPlayer(CurrentSkinPlayer);

    /// <summary>Whether a tap on the random unlock would buy: coins enough and something left to draw.</summary>
    public bool CanAffordUnlock => DataManager.Instance is { } data && data.Coin >= UnlockPrice && UnlockedCount() != ItemCount;

    protected override void Update()
    {
        ShowAffordable(CanAffordUnlock);
        if (!GameOptions.Current.DebugKeys || !Input.GetKeyDown(Key.D)) return;
        Prefs.DeleteAll();
        Log.Debug("delete all saved data");
    }

    public void SelectSkinPlayer(int number)
    {
        Log.Debug(nameItem + " select " + number);
        for (int i = 0; i < listItem.Count; i++) listItem[i].UpdateSelect(number);
        if (previewImg != null && (uint)number < (uint)listData.Count) previewImg.sprite = listData[number];
        PlayerMove? player = GameManager.Instance?.playerMove;
        if (player == null) return;
        if (nameItem == Ball) player.ChangeBow(number);
        else if (nameItem == Skin)
        {
            player.ChangeChar(number);
            SkinsCatalog.Dress(player, number);
        }
    }

    void ShowAffordable(bool affordable)
    {
        if (unlockFace != null) unlockFace.color = affordable ? UnlockColor : UnlockDisabledColor;
        if (unlockPriceText != null) unlockPriceText.color = affordable ? PriceColor : PriceDisabledColor;
    }

    public void OnClick_UnlockCoin()
    {
        DataManager data = DataManager.Instance;
        if (!CanUnlock() || data.Coin < UnlockPrice || rolling)
        {
            if (!rolling) unlockShake?.Refuse();
            return;
        }
        btnBuyCoinAnimator?.SetTrigger("Bubble");
        Log.Debug("unlock random ingredient _ COIN");
        data.Coin -= UnlockPrice;
        UnlockIngredient();
    }

    public bool CanUnlock()
    {
        if (UnlockedCount() != ItemCount) return true;
        Log.Debug("ban da unlock het ingredient");
        return false;
    }

    int UnlockedCount()
    {
        int count = 0;
        for (int i = 0; i < ItemCount; i++) if (GetIngredientNumber(i) == 1) count++;
        return count;
    }

    /// <summary>Unlocks a locked item drawn at random (each equally likely) and presents it.</summary>
    public void UnlockIngredient()
    {
        // With nothing left to draw the loop below would never end.
        if (UnlockedCount() == ItemCount) return;
        justBuy = true;
        int index = Rand.Range(0, ItemCount);
        while (GetIngredientNumber(index) == 1)
        {
            Log.Debug("0");
            index = Rand.Range(0, ItemCount);
        }
        Log.Debug("ingredient  " + index + "  UNLOCKED");
        LastIngredient = index;
        SetIngredient(index);

        Ingredient? tile = index < listItem.Count ? listItem[index] : null;
        tile?.UpdateIngredient();

        currentPage = scrollSnap_Ingredient?.TargetPage ?? 0;
        targetPage = index / PageSize;
        step = Math.Abs(currentPage - targetPage);
        isNext = targetPage > currentPage;

        // Stored at once: closing the shop during the roll below loses nothing.
        CurrentSkinPlayer = index;
        rollHops.Clear();
        int first = currentPage * PageSize, end = Math.Min(listItem.Count, first + PageSize);
        for (int i = first; i < end; i++) if (i == index || GetIngredientNumber(i) == 0) rollHops.Add(i);
        if (gameObject.activeInHierarchy && rollHops.Count > 1) rollRun = StartSequence(C_RollToUnlocked(index));
        else Reveal(index);
    }

    public const float RollSeconds = 1.1f;
    const int RollHops = 12;
    [NotCloned] readonly List<int> rollHops = new();
    [NotCloned] bool rolling;
    [NotCloned] int rollingTo = -1;
    [NotCloned] SequenceHandle rollRun;

    /// <summary>Whether the highlight is still hopping toward the drawn item.</summary>
    public bool IsRolling => rolling;

    // A highlight hops across the page's locked tiles, slowing down, and lands on the drawn one (when it is on this
    // page; otherwise OK pages to it). The draw was already made: this only shows it. Real time.
    IEnumerator<Wait> C_RollToUnlocked(int drawn)
    {
        rolling = true;
        rollingTo = drawn;
        int landing = rollHops.IndexOf(drawn);
        bool onPage = landing >= 0;
        // Start so that the last hop falls on the drawn tile.
        int at = onPage ? ((landing - (RollHops - 1)) % rollHops.Count + rollHops.Count) % rollHops.Count : 0;
        for (int h = 0; h < RollHops; h++)
        {
            Highlight(rollHops[at]);
            SoundEffects.Play(GameSounds.CoinTick, 0.7f);
            // Intervals grow: the roll slows down as it closes in.
            float k = (h + 1f) / RollHops;
            float wait = RollSeconds * 2f * k / (RollHops + 1f);
            yield return Wait.ForRealSeconds(wait);
            at = (at + 1) % rollHops.Count;
        }
        Highlight(-1);
        rolling = false;
        Reveal(drawn);
    }

    void Highlight(int item)
    {
        for (int i = 0; i < rollHops.Count; i++)
        {
            int id = rollHops[i];
            if (id < listItem.Count) listItem[id].SetHighlight(id == item);
        }
    }

    void Reveal(int index)
    {
        rollingTo = -1;
        Ingredient? tile = index < listItem.Count ? listItem[index] : null;
        Sprite? picture = tile != null && tile.iconImg.Length > 0 ? tile.iconImg[0].sprite : listData[index];
        unlockIngredientScript?.OnAwake(picture, this, nameItem == Ball);
        SelectSkinPlayer(CurrentSkinPlayer);
    }

    // Closing the shop mid-roll: the item is already bought and chosen; show it as such next time.
    protected override void OnDisable()
    {
        if (!rolling) return;
        rolling = false;
        Highlight(-1);
        int drawn = rollingTo;
        rollingTo = -1;
        justBuy = false;
        UpdateShop();
        if (drawn >= 0) SelectSkinPlayer(drawn);
    }

    public void SetIngredient(int number) => Prefs.SetInt(ItemKey(number), 1);

    public int GetIngredientNumber(int number) => Prefs.GetInt(ItemKey(number));

    string[] itemKeys = Array.Empty<string>();
    string itemKeysOf = "";

    // The store's key of an item, made once: the unlock button asks after every item each frame the shop shows.
    string ItemKey(int number)
    {
        if (!ReferenceEquals(itemKeysOf, nameItem) || itemKeys.Length != ItemCount)
        {
            itemKeysOf = nameItem;
            itemKeys = new string[ItemCount];
            for (int i = 0; i < itemKeys.Length; i++) itemKeys[i] = nameItem + i;
        }
        return (uint)number < (uint)itemKeys.Length ? itemKeys[number] : nameItem + number;
    }

    public void UpdateShop()
    {
        for (int i = 0; i < listItem.Count; i++) listItem[i].UpdateIngredient();
    }

    public void UnlockIngredientBase() => SetIngredient(0);

    public void MoveToTargetPage()
    {
        if (LastIngredient < 0)
        {
            Log.Warn($"shop {nameItem}: no item has been unlocked yet; nothing to move to");
            return;
        }
        StartSequence(C_MovePageToTarget(step, isNext));
    }

    /// <summary>Pages to the last unlocked item, one page every 0.1 s (scaled), then plays its outline.</summary>
    public IEnumerator<Wait> C_MovePageToTarget(int step, bool isNext)
    {
        int last = LastIngredient;
        if (last < 0 || last >= listItem.Count) yield break;
        if (step == 0)
        {
            listItem[last].ShowAnimationOutline(0.1f);
            yield break;
        }
        for (int i = 0; i < step; i++)
        {
            if (scrollSnap_Ingredient != null)
            {
                if (isNext) scrollSnap_Ingredient.NextScreen();
                else scrollSnap_Ingredient.PreviousScreen();
            }
            yield return Wait.ForSeconds(0.1f);
        }
        listItem[last].ShowAnimationOutline(0.2f);
    }
}
