namespace Stillshot.Platform;

internal enum TweenPhase { PhysicsStep, Frame }

/// <summary>Runs the engine's tweens (placeholder until tweening lands).</summary>
public sealed class TweenRunner
{
    readonly Engine engine;
    internal TweenRunner(Engine engine) { this.engine = engine; }
    internal void Update(TweenPhase phase) { _ = engine; _ = phase; }
    internal void KillAll() { }
}
