namespace Stillshot.Platform;

/// <summary>
/// The short effects the audio system can play. The names are generic on purpose: the game decides which of its
/// events sounds like which.
/// </summary>
public enum SoundId
{
    /// <summary>A bow string let go with a short whoosh.</summary>
    Release,
    /// <summary>A small dull impact.</summary>
    Hit,
    /// <summary>A soft falling "poof".</summary>
    Death,
    /// <summary>A bright glassy chime.</summary>
    Multiply,
    /// <summary>A heavy low impact.</summary>
    BigHit,
    /// <summary>A tiny blip for counters.</summary>
    CoinTick,
    /// <summary>A rising jingle.</summary>
    Win,
    /// <summary>A falling phrase.</summary>
    Lose,
    /// <summary>A UI click.</summary>
    Tap,
}
