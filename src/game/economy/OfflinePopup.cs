using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The offline earnings pop-up. It shows the offered amount, and its button adds it to the balance once, moves the
/// stored instant to now (so one absence pays once) and closes the pop-up (a player expects the offered coins to arrive).
/// </summary>
public class OfflinePopup : Behaviour
{
    public Text? coinText;
    public GameObject? btnObject;
    public int coin;

    /// <summary>Shows the amount in <see cref="coin"/> with the collect button.</summary>
    public void Show()
    {
        if (coinText != null) coinText.text = "+" + DataManager.CoinFixedText2(coin);
        btnObject?.SetActive(coin > 0);
        gameObject.SetActive(true);
    }

    public void OnClick_Collect()
    {
        // The button hides at the first press, and the amount is spent, so the coins arrive once.
        int amount = coin;
        coin = 0;
        btnObject?.SetActive(false);
        if (amount > 0)
        {
            DataManager.AddCoins(amount);
            // The absence is paid: from now on time away counts afresh, however this run ends.
            OfflineEarning.Instance?.Credited();
        }
        gameObject.SetActive(false);
    }
}
