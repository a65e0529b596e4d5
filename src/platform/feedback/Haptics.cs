namespace Stillshot.Platform;

/// <summary>Haptic feedback. The desktop has no device, so impacts are recorded (and counted) instead.</summary>
public sealed class Haptics
{
    public bool Initialised { get; private set; }
    public int LightImpacts { get; private set; }
    public double LastImpactRealTime { get; private set; } = double.NegativeInfinity;

    public void Initialise() => Initialised = true;

    public void LightImpact()
    {
        LightImpacts++;
        LastImpactRealTime = Engine.CurrentOrNull?.Time.unscaledTime ?? 0;
    }
}
