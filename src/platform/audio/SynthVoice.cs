namespace Stillshot.Platform;

/// <summary>The shape of an oscillator's cycle.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    /// <summary>A softened square: less harsh than a hard edge, still buzzy.</summary>
    Square,
}

/// <summary>A rise over <see cref="Attack"/> seconds, then an exponential fall with time constant <see cref="Decay"/>.</summary>
public readonly record struct Envelope(float Attack, float Decay);

/// <summary>
/// One part of a <see cref="SoundRecipe"/>: an oscillator sweeping between two frequencies, or filtered noise,
/// starting <see cref="Start"/> seconds into the effect and lasting <see cref="Length"/>, under an <see cref="Envelope"/>.
/// </summary>
public readonly record struct SynthVoice
{
    public bool IsNoise { get; private init; }
    public float Start { get; private init; }
    public float Length { get; private init; }
    /// <summary>The tone's frequency at its start and at its end, in Hz; the sweep between them is exponential.</summary>
    public float FromHz { get; private init; }
    public float ToHz { get; private init; }
    public Waveform Wave { get; private init; }
    public float Amplitude { get; private init; }
    public Envelope Envelope { get; private init; }
    /// <summary>The noise's one-pole low-pass, 0..1: 1 leaves it white.</summary>
    public float Brightness { get; private init; }

    /// <summary>An oscillator sweeping exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/> over its length.</summary>
    public static SynthVoice Tone(float start, float length, float fromHz, float toHz, Waveform wave, float amplitude, Envelope envelope) =>
        new() { Start = start, Length = length, FromHz = fromHz, ToHz = toHz, Wave = wave, Amplitude = amplitude, Envelope = envelope };

    /// <summary>White noise through a one-pole low-pass (<paramref name="brightness"/> 0..1: 1 = unfiltered).</summary>
    public static SynthVoice Noise(float start, float length, float amplitude, Envelope envelope, float brightness) =>
        new() { IsNoise = true, Start = start, Length = length, Amplitude = amplitude, Envelope = envelope, Brightness = brightness };
}
