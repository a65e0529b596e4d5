using Stillshot.Game.Content;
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
        // The coins are on their way; the pop-up closes when they land.
        if (flying) return;
        // The button hides at the first press, and the amount is spent, so the coins arrive once.
        int amount = coin;
        coin = 0;
        btnObject?.SetActive(false);
        if (amount > 0)
        {
            int before = Prefs.GetInt(DataManager.KeyCoin);
            DataManager.AddCoins(amount);
            // The absence is paid: from now on time away counts afresh, however this run ends.
            OfflineEarning.Instance?.Credited();
            // Paid at once; what follows only shows it, as the level reward does.
            if (coinFlight != null && gameObject.activeInHierarchy)
            {
                StartSequence(C_FlyCoins(before, Prefs.GetInt(DataManager.KeyCoin)));
                return;
            }
        }
        gameObject.SetActive(false);
    }

    /// <summary>Coins fly from the amount to a balance that counts up as they land; real time.</summary>
    public GameObject? coinFlight;
    public Text? balanceText;
    public const float FlySeconds = 1.3f;
    [NotCloned] bool flying;

    protected override void OnDisable() => flying = false;

    IEnumerator<Wait> C_FlyCoins(int from, int to)
    {
        flying = true;
        coinFlight!.SetActive(true);
        SoundEffects.Play(GameSounds.CoinTick);
        float t = 0f;
        int shown = int.MinValue, ticks = 0;
        while (t < FlySeconds)
        {
            // The first coins land about 0.45 s in; the count follows them.
            float k = Math.Clamp((t - 0.45f) / (FlySeconds - 0.6f), 0f, 1f);
            int value = from + (int)((to - (long)from) * (double)k);
            if (value != shown && balanceText != null)
            {
                shown = value;
                balanceText.text = DataManager.CoinFixedText2(value);
                if (k > 0f && ticks++ % 3 == 0) SoundEffects.Play(GameSounds.CoinTick);
            }
            yield return Wait.NextFrame;
            t += Time.unscaledDeltaTime;
        }
        if (balanceText != null) balanceText.text = DataManager.CoinFixedText2(to);
        yield return Wait.ForRealSeconds(0.15f);
        coinFlight.SetActive(false);
        flying = false;
        gameObject.SetActive(false);
    }
}
