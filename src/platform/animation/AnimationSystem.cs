namespace Stillshot.Platform;

/// <summary>Advances animators after the frame tweens (placeholder until animation lands).</summary>
public sealed class AnimationSystem
{
    readonly Engine engine;
    internal AnimationSystem(Engine engine) { this.engine = engine; }
    internal void Update() { _ = engine; }
}
