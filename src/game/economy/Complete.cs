using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The reward panel of the complete screen. <see cref="Init"/> opens it with the reward; the collect button pays
/// it out in eleven steps (a tenth ten times, then the remainder) while the pay-out animation plays, and then the
/// game moves on to the next level by itself. All waits are scaled (the time scale is 1 here).
/// </summary>
public class Complete : Behaviour
{
    public const float PayoutDelay = 1.25f;
    public const float StepWait = 0.04f;
    public const float LastWait = 0.2f;

    public Text? coinEarnText;
    public int coinEarn;
    public GameObject? gemAnim;
    public GameObject? btnCollect;

    public void Init(int _coinEarning)
    {
        coinEarn = _coinEarning;
        if (coinEarnText != null) coinEarnText.text = DataManager.CoinFixedText2(_coinEarning);
        btnCollect?.SetActive(true);
        gameObject.SetActive(true);
    }

    public void OnClick_Collect()
    {
        // Hidden at the first press, so the reward is taken once.
        btnCollect?.SetActive(false);
        StartSequence(C_EarnCoin());
    }

    IEnumerator<Wait> C_EarnCoin()
    {
        gemAnim?.SetActive(true);
        yield return Wait.ForSeconds(PayoutDelay);
        int tenth = coinEarn / 10;
        int rest = coinEarn % 10;
        for (int i = 0; i < 10; i++)
        {
            AddCoins(tenth);
            yield return Wait.ForSeconds(StepWait);
        }
        AddCoins(rest);
        yield return Wait.ForSeconds(LastWait);
        gemAnim?.SetActive(false);
        UIManager.Instance.OnClick_Continue();
        gameObject.SetActive(false);
    }

    static void AddCoins(int amount) => DataManager.AddCoins(amount);

    /// <summary>Reward rule A: half the offline and power prices, times a draw from [0.9, 1.2]; 60 % from level 11 on.</summary>
    public static int RewardA(int coinOffline, int coinPowerUp, float f, int levelGame) =>
        Reward((coinOffline + coinPowerUp) * 0.5f, f, levelGame);

    /// <summary>Reward rule B: the offline and power prices, times a draw from [1, 1.2]; 60 % from level 11 on.</summary>
    public static int RewardB(int coinOffline, int coinPowerUp, float f, int levelGame) =>
        Reward(coinOffline + coinPowerUp, f, levelGame);

    static int Reward(float baseCoins, float f, int levelGame)
    {
        float x = baseCoins * f;
        int reward = x >= int.MaxValue ? int.MaxValue : x > 0 ? (int)x : 0;
        if (levelGame >= 11) reward = (int)(reward * 0.6f);
        return reward;
    }
}
