namespace Stillshot.Platform;

/// <summary>Haptic feedback. The desktop has no device, so impacts are recorded (and counted) instead.</summary>
public sealed class Haptics
{
    public const int RecordCapacity = 256;

    readonly List<double> impactTimes = new();

    public bool Initialised { get; private set; }
    public int LightImpacts { get; private set; }
    public double LastImpactRealTime { get; private set; } = double.NegativeInfinity;

    /// <summary>Real time (seconds since start) of the most recent impacts, oldest first.</summary>
    public IReadOnlyList<double> ImpactTimes => impactTimes;

    public void Initialise() => Initialised = true;

    public void LightImpact()
    {
        LightImpacts++;
        LastImpactRealTime = Engine.CurrentOrNull?.Time.unscaledTime ?? 0;
        if (impactTimes.Count == RecordCapacity) impactTimes.RemoveAt(0);
        impactTimes.Add(LastImpactRealTime);
    }
}

/// <summary>The haptic feedback library as game code calls it, over the current engine's <see cref="Haptics"/>.</summary>
public static class HapticFeedback
{
    static Haptics Device => Engine.Current.Haptics;

    public static void Initialise() => Device.Initialise();

    /// <summary>Plays the light-impact pattern once.</summary>
    public static void LightImpact() => Device.LightImpact();

    public static bool Initialised => Device.Initialised;
    public static int LightImpacts => Device.LightImpacts;
    public static IReadOnlyList<double> ImpactTimes => Device.ImpactTimes;
}
