namespace Stillshot.Platform;

/// <summary>The physics system of an engine (placeholder until the physics layer lands).</summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly Engine engine;
    internal PhysicsWorld(Engine engine) { this.engine = engine; }
    internal void Step(float dt) { _ = engine; _ = dt; }
    internal void Reset() { }
    public void Dispose() { }
}
