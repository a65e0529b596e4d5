using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// On each body trigger of a boss or an armed enemy: names whose hit it is. A trigger tagged "BodyBoss" uses
/// <see cref="champ_Common"/>, one tagged "BodyBossEnemy" uses <see cref="enemyCommon"/>.
/// </summary>
public class Boss_Trigger_Body : Behaviour
{
    public Champ_Common? champ_Common;
    public EnemyCommon? enemyCommon;
}
