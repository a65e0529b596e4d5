namespace Stillshot.Platform;

/// <summary>Routes the pointer to buttons and the joystick (placeholder until the UI toolkit lands).</summary>
public sealed class UiSystem
{
    readonly Engine engine;
    internal UiSystem(Engine engine) { this.engine = engine; }
    internal void ProcessInput() { _ = engine; }
    internal void LateUpdate() { }
    internal void Reset() { }
}
