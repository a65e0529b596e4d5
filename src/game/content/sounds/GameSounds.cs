using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>
/// Every effect the game plays, made in code from synth voices. World sounds (the shot, hits, deaths, the
/// multiplier chime, the heavy hit) slow with the world; the jingles, the counter blip and the click do not.
/// Registered once per process, on first use; <see cref="GameBootstrap.Configure"/> touches them before a device opens.
/// </summary>
public static class GameSounds
{
    /// <summary>The string: a plucked triangle dropping a fifth; the arrow: a swell of airy noise.</summary>
    public static readonly SoundId Release = World("release", 0.22f, 0.6f,
        Tone(0, 0.16f, 330, 200, Waveform.Triangle, 0.55f, 0.002f, 0.045f),
        Tone(0, 0.08f, 660, 420, Waveform.Sine, 0.18f, 0.002f, 0.025f),
        Noise(0.005f, 0.2f, 0.32f, 0.03f, 0.06f, 0.22f));

    /// <summary>A small dull impact.</summary>
    public static readonly SoundId Hit = World("hit", 0.13f, 0.55f,
        Noise(0, 0.07f, 0.6f, 0.001f, 0.018f, 0.45f),
        Tone(0, 0.11f, 190, 85, Waveform.Sine, 0.7f, 0.001f, 0.035f));

    /// <summary>A soft falling "poof".</summary>
    public static readonly SoundId Death = World("death", 0.36f, 0.8f,
        Tone(0, 0.32f, 560, 130, Waveform.Square, 0.22f, 0.004f, 0.11f),
        Tone(0, 0.3f, 280, 70, Waveform.Sine, 0.35f, 0.004f, 0.1f),
        Noise(0, 0.3f, 0.3f, 0.01f, 0.08f, 0.18f));

    /// <summary>Inharmonic partials of a struck glass, then a higher second ring.</summary>
    public static readonly SoundId Multiply = World("multiply", 0.45f, 0.6f,
        Tone(0, 0.42f, 1760, 1760, Waveform.Sine, 0.32f, 0.001f, 0.14f),
        Tone(0, 0.3f, 2794, 2794, Waveform.Sine, 0.2f, 0.001f, 0.09f),
        Tone(0, 0.2f, 4186, 4186, Waveform.Sine, 0.12f, 0.001f, 0.05f),
        Tone(0.05f, 0.36f, 2637, 2637, Waveform.Sine, 0.22f, 0.001f, 0.11f),
        Noise(0, 0.03f, 0.15f, 0.0005f, 0.008f, 0.9f));

    /// <summary>A heavy low impact.</summary>
    public static readonly SoundId BigHit = World("big hit", 0.42f, 0.8f,
        Tone(0, 0.4f, 120, 48, Waveform.Sine, 0.85f, 0.001f, 0.13f),
        Tone(0, 0.16f, 240, 110, Waveform.Square, 0.16f, 0.001f, 0.05f),
        Noise(0, 0.18f, 0.55f, 0.001f, 0.045f, 0.35f));

    /// <summary>A tiny blip for counters.</summary>
    public static readonly SoundId CoinTick = Interface("coin tick", 0.065f, 0.45f,
        Tone(0, 0.05f, 1568, 1568, Waveform.Square, 0.25f, 0.001f, 0.018f),
        Tone(0.012f, 0.05f, 2093, 2093, Waveform.Sine, 0.22f, 0.001f, 0.015f));

    /// <summary>C E G, then the high C held.</summary>
    public static readonly SoundId Win = Interface("win", 0.9f, 0.8f,
        Tone(0.00f, 0.22f, 523.25f, 523.25f, Waveform.Triangle, 0.4f, 0.004f, 0.1f),
        Tone(0.11f, 0.22f, 659.25f, 659.25f, Waveform.Triangle, 0.4f, 0.004f, 0.1f),
        Tone(0.22f, 0.22f, 783.99f, 783.99f, Waveform.Triangle, 0.4f, 0.004f, 0.1f),
        Tone(0.33f, 0.55f, 1046.5f, 1046.5f, Waveform.Triangle, 0.45f, 0.004f, 0.22f),
        Tone(0.33f, 0.55f, 1568f, 1568f, Waveform.Sine, 0.12f, 0.004f, 0.18f));

    /// <summary>G, E flat, then a low C that sags.</summary>
    public static readonly SoundId Lose = Interface("lose", 1.02f, 0.8f,
        Tone(0.00f, 0.3f, 392f, 392f, Waveform.Triangle, 0.4f, 0.006f, 0.14f),
        Tone(0.2f, 0.3f, 311.13f, 311.13f, Waveform.Triangle, 0.4f, 0.006f, 0.14f),
        Tone(0.4f, 0.6f, 261.63f, 235f, Waveform.Triangle, 0.45f, 0.006f, 0.25f),
        Tone(0.4f, 0.6f, 130.81f, 118f, Waveform.Sine, 0.25f, 0.006f, 0.25f));

    /// <summary>A UI click.</summary>
    public static readonly SoundId Tap = Interface("tap", 0.05f, 0.6f,
        Tone(0, 0.045f, 900, 640, Waveform.Sine, 0.5f, 0.001f, 0.012f),
        Noise(0, 0.01f, 0.12f, 0.0005f, 0.003f, 0.7f));

    /// <summary>A short low buzz, twice: not enough coins.</summary>
    public static readonly SoundId Denied = Interface("denied", 0.2f, 0.5f,
        Tone(0, 0.07f, 220, 200, Waveform.Square, 0.35f, 0.002f, 0.03f),
        Tone(0.09f, 0.09f, 196, 170, Waveform.Square, 0.35f, 0.002f, 0.04f));

    /// <summary>Air torn open: a held volley let go all at once.</summary>
    public static readonly SoundId Whoosh = Interface("whoosh", 0.5f, 0.75f,
        Noise(0, 0.48f, 0.7f, 0.09f, 0.16f, 0.35f),
        Tone(0, 0.4f, 180, 620, Waveform.Sine, 0.22f, 0.06f, 0.15f));

    /// <summary>Every effect, in the order they were registered.</summary>
    public static readonly SoundId[] All = { Release, Hit, Death, Multiply, BigHit, CoinTick, Win, Lose, Tap, Denied, Whoosh };

    /// <summary>Registers every effect (the first use does; later calls do nothing).</summary>
    public static void EnsureRegistered() => _ = All.Length;

    static SoundId World(string name, float seconds, float volume, params SynthVoice[] voices) =>
        SoundBank.Register(new SoundRecipe(name, seconds, volume, followsTimeScale: true, voices));

    static SoundId Interface(string name, float seconds, float volume, params SynthVoice[] voices) =>
        SoundBank.Register(new SoundRecipe(name, seconds, volume, followsTimeScale: false, voices));

    static SynthVoice Tone(float start, float length, float fromHz, float toHz, Waveform wave, float amp, float attack, float decay) =>
        SynthVoice.Tone(start, length, fromHz, toHz, wave, amp, new Envelope(attack, decay));

    static SynthVoice Noise(float start, float length, float amp, float attack, float decay, float brightness) =>
        SynthVoice.Noise(start, length, amp, new Envelope(attack, decay), brightness);
}
