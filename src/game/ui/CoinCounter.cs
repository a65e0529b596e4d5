using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// A coin balance label that follows the store by itself, for screens that <see cref="DataManager"/>'s two balance
/// labels do not cover (the complete screen). The text is rebuilt only when the balance changes.
/// </summary>
public sealed class CoinCounter : Behaviour
{
    public Text? label;
    [NotCloned] int shown = int.MinValue;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    void Refresh()
    {
        int coins = Prefs.GetInt(DataManager.KeyCoin);
        if (coins == shown || label == null) return;
        shown = coins;
        label.text = DataManager.CoinFixedText2(coins);
    }
}
