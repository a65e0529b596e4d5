using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>
/// The game's physics layers and what meets what, in one place.
///
///  0 Default      floor tiles, wall blocks, the invisible border walls
///  8 Player       the archer's upright capsule (moves, stops at walls)
///  9 Arrow        player arrows: kinematic triggers
/// 10 Enemy        ordinary enemy bodies
/// 11 PlayerBody   the archer's "BodyStickman" trigger (arrows, enemies and swords reach it)
/// 12 ArmedEnemy   armed enemy bodies
/// 13 Boss         boss bodies
/// 14 Piece        shields and multiplier glass
/// 15 HitBox       sword and strike volumes of armed enemies and bosses
/// 16 Projectile   enemy and boss missiles
/// 17, 20          breakable cubes (low and high power)
/// 18 EnemyHit     the ordinary enemy's "Enemy" hit trigger
///
/// The archer's aim sweeps the enemy layers (10, 12, 13, 18). Arrows only meet what they can hit; the body
/// trigger only meets what can kill the archer; an ordinary enemy's hit trigger only meets arrows, the archer's
/// body trigger and strike volumes (in a crowd it would otherwise overlap every neighbour and the floor, step
/// after step); everything else keeps the default of colliding.
/// </summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int Player = 8;
    public const int Arrow = 9;
    public const int Enemy = 10;
    public const int PlayerBody = 11;
    public const int ArmedEnemy = 12;
    public const int Boss = 13;
    public const int Piece = 14;
    public const int HitBox = 15;
    public const int Projectile = 16;
    public const int CubeLowPower = 17;
    public const int CubeHighPower = 20;
    public const int EnemyHit = 18;

    /// <summary>What the archer aims at.</summary>
    public static int EnemyMask => LayerMask.GetMask(Enemy, ArmedEnemy, Boss, EnemyHit);

    /// <summary>Sets the collision matrix; the same every time the scene is built.</summary>
    public static void Apply()
    {
        for (int a = 0; a < 32; a++)
            for (int b = a; b < 32; b++)
                Physics.IgnoreLayerCollision(a, b, false);

        Ignore(Arrow, Default, Player, Arrow, HitBox, Projectile, CubeLowPower, CubeHighPower);
        Ignore(PlayerBody, Default, Player, PlayerBody, Piece, CubeLowPower, CubeHighPower);
        for (int layer = 0; layer < 32; layer++)
            Physics.IgnoreLayerCollision(EnemyHit, layer, layer != Arrow && layer != PlayerBody && layer != HitBox);
        PieceTemplates.ApplyLayers();
    }

    static void Ignore(int layer, params int[] others)
    {
        foreach (int other in others) Physics.IgnoreLayerCollision(layer, other, true);
    }
}
