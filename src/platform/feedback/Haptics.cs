namespace Stillshot.Platform;

/// <summary>What makes a gamepad shake: a short rumble of both motors at <paramref name="strength"/> (0..1).</summary>
public interface IRumble
{
    void Rumble(float strength, float seconds);
}

/// <summary>
/// Haptic feedback. The desktop has no touch device, so every impact is recorded (and counted); while a gamepad is
/// the device in use, an impact also becomes a short rumble through <see cref="Rumble"/>, which the window host sets.
/// </summary>
public sealed class Haptics
{
    /// <summary>A light impact as a rumble: weak and short, so a burst of kills does not buzz the hands.</summary>
    public const float RumbleStrength = 0.35f;
    public const float RumbleSeconds = 0.08f;

    /// <summary>The gamepad's motors, if the host has any; null headless.</summary>
    public IRumble? Rumble { get; set; }
    public int Rumbles { get; private set; }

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
        if (DesktopControls.LastDevice != InputDevice.Gamepad) return;
        Rumbles++;
        try { Rumble?.Rumble(RumbleStrength, RumbleSeconds); }
        catch (Exception e) { Log.Warn($"haptics: the gamepad would not rumble: {e.Message}"); Rumble = null; }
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
