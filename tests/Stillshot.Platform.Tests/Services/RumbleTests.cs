/*
 * Checks that a light impact is counted whatever the input device, but reaches the motors only
 * when the gamepad was used last. `Motors` stands in for the hardware and records each call.
 */
using System.Numerics;

namespace Stillshot.Platform.Tests.Services;

public class RumbleTests
{
    sealed class Motors : IRumble
    {
        public readonly List<(float strength, float seconds)> calls = new();
        public void Rumble(float strength, float seconds) => calls.Add((strength, seconds));
    }

    [Theory]
    [InlineData("gamepad", 1)]     // the stick moved last: impacts shake the pad
    [InlineData("mouse", 0)]       // the mouse: recorded only
    public void A_light_impact_rumbles_only_while_the_gamepad_is_in_use(string device, int rumbles)
    {
        using var host = new HeadlessHost();
        host.Engine.Input = new DesktopInput(host.Input, host.Engine);
        var motors = new Motors();
        host.Engine.Haptics.Rumble = motors;
        if (device == "gamepad") host.Input.GamepadStick = new Vector2(0.8f, 0);
        else host.Input.PointerDown(new Vector2(100, 100));
        // The frames run between input and impact, so the engine has taken in which device moved
        // before the haptics ask.
        host.Step(2);
        host.Engine.Haptics.LightImpact();
        Assert.Equal(1, host.Engine.Haptics.LightImpacts);
        Assert.Equal(rumbles, motors.calls.Count);
        // With the mouse the list is empty, so its first entry is read only when a rumble is
        // expected.
        if (rumbles > 0) Assert.Equal((Haptics.RumbleStrength, Haptics.RumbleSeconds), motors.calls[0]);
    }
}
