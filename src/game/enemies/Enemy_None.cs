namespace Stillshot.Game;

/// <summary>The bare-handed enemy: it never attacks, it only walks into the player.</summary>
public class Enemy_None : ArmedEnemyBase
{
    protected override bool Attacks => false;
}
