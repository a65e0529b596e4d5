namespace Stillshot.Game;

/// <summary>Counts of levels whose end became final this run, for the executable's --levels limit and exit line.</summary>
public static class GameStats
{
    /// <summary>Raised when the complete screen opens.</summary>
    public static int LevelsCompleted { get; internal set; }

    /// <summary>Raised when the fail screen opens.</summary>
    public static int LevelsFailed { get; internal set; }

    public static int LevelsEnded => LevelsCompleted + LevelsFailed;

    public static void Reset()
    {
        LevelsCompleted = 0;
        LevelsFailed = 0;
    }
}
