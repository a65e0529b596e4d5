using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// Says whose blow a "Sword" volume is, for the fail screen: an armed enemy's unless its template says a boss's.
/// </summary>
public sealed class Harm : Behaviour
{
    public PlayerMove.DeathCause cause = PlayerMove.DeathCause.Weapon;

    public static PlayerMove.DeathCause CauseOf(Collider c) =>
        c.GetComponent<Harm>()?.cause ?? PlayerMove.DeathCause.Weapon;
}
