using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>The SPEED card's line saying what the bought level does: how much faster the archer draws its bow.</summary>
public sealed class SpeedUpgradeLabel : Behaviour
{
    public Text? text;
    [NotCloned] int shown = -1;

    protected override void Update()
    {
        if (text == null || DataManager.Instance == null) return;
        int level = Math.Clamp(DataManager.Instance.LevelSpeedUp, 0, PlayerMove.ShootRateLevels);
        if (level == shown) return;
        shown = level;
        text.text = Describe(level);
    }

    public static string Describe(int speedLevel)
    {
        int percent = (int)MathF.Round((PlayerMove.ShootRate(speedLevel) - 1f) * 100f);
        return speedLevel >= PlayerMove.ShootRateLevels ? $"DRAW +{percent}% MAX" : $"DRAW +{percent}%";
    }
}
