using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>On each rig: the shooting clip's event lands here.</summary>
public sealed class AnimationEvent : Behaviour
{
    public void OnEvent_PlayerShootArrow() => GameManager.Instance.playerMove.GenerateArrow();
}
