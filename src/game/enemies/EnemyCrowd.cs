using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// Runs the late step of every enabled enemy at once (<see cref="Enemy.TurnAll"/>), from one object of the scene made
/// when the first enemy is enabled in it. The late update pass then visits one behaviour for the whole crowd.
/// </summary>
public sealed class EnemyCrowd : Behaviour
{
    static EnemyCrowd? current;
    static Engine? currentEngine;

    internal static void EnsureInScene()
    {
        Engine? engine = Engine.CurrentOrNull;
        if (engine == null) return;
        if (current != null && !current.IsDestroyed && currentEngine == engine) return;
        currentEngine = engine;
        current = new GameObject("EnemyCrowd").AddComponent<EnemyCrowd>();
    }

    protected override void LateUpdate() => Enemy.TurnAll();

    protected override void OnDestroy()
    {
        if (current != this) return;
        current = null;
        currentEngine = null;
    }
}
