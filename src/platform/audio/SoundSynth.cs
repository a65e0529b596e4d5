namespace Stillshot.Platform;

/// <summary>
/// Makes every effect in code: swept oscillators and filtered noise under exponential envelopes, mixed into a mono
/// buffer of floats in [−1, 1]. The same id always gives the same samples (the noise has its own fixed seed), so
/// nothing here touches the game's random draws. Every buffer starts and ends at silence, so voices never click.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;
    const float Peak = 0.9f;
    const float EdgeFade = 0.003f;

    public static readonly int Count = Enum.GetValues<SoundId>().Length;

    /// <summary>The effect's level before the caller's volume: impacts sit under the jingles.</summary>
    public static float BaseVolume(SoundId id) => id switch
    {
        SoundId.Hit => 0.55f,
        SoundId.CoinTick => 0.45f,
        SoundId.Tap => 0.6f,
        SoundId.Release => 0.6f,
        SoundId.Multiply => 0.6f,
        _ => 0.8f,
    };

    /// <summary>Whether the effect belongs to the world (and slows with it) rather than to the interface.</summary>
    public static bool FollowsTimeScale(SoundId id) => id is SoundId.Release or SoundId.Hit or SoundId.Death
        or SoundId.Multiply or SoundId.BigHit;

    public static float[] Generate(SoundId id)
    {
        var s = new Mix(Duration(id));
        switch (id)
        {
            case SoundId.Release:
                // The string: a plucked triangle dropping a fifth; the arrow: a swell of airy noise.
                s.Tone(0, 0.16f, 330, 200, Wave.Triangle, 0.55f, 0.002f, 0.045f);
                s.Tone(0, 0.08f, 660, 420, Wave.Sine, 0.18f, 0.002f, 0.025f);
                s.Noise(0.005f, 0.2f, 0.32f, 0.03f, 0.06f, 0.22f);
                break;
            case SoundId.Hit:
                s.Noise(0, 0.07f, 0.6f, 0.001f, 0.018f, 0.45f);
                s.Tone(0, 0.11f, 190, 85, Wave.Sine, 0.7f, 0.001f, 0.035f);
                break;
            case SoundId.Death:
                s.Tone(0, 0.32f, 560, 130, Wave.Square, 0.22f, 0.004f, 0.11f);
                s.Tone(0, 0.3f, 280, 70, Wave.Sine, 0.35f, 0.004f, 0.1f);
                s.Noise(0, 0.3f, 0.3f, 0.01f, 0.08f, 0.18f);
                break;
            case SoundId.Multiply:
                // Inharmonic partials of a struck glass, then a higher second ring.
                s.Tone(0, 0.42f, 1760, 1760, Wave.Sine, 0.32f, 0.001f, 0.14f);
                s.Tone(0, 0.3f, 2794, 2794, Wave.Sine, 0.2f, 0.001f, 0.09f);
                s.Tone(0, 0.2f, 4186, 4186, Wave.Sine, 0.12f, 0.001f, 0.05f);
                s.Tone(0.05f, 0.36f, 2637, 2637, Wave.Sine, 0.22f, 0.001f, 0.11f);
                s.Noise(0, 0.03f, 0.15f, 0.0005f, 0.008f, 0.9f);
                break;
            case SoundId.BigHit:
                s.Tone(0, 0.4f, 120, 48, Wave.Sine, 0.85f, 0.001f, 0.13f);
                s.Tone(0, 0.16f, 240, 110, Wave.Square, 0.16f, 0.001f, 0.05f);
                s.Noise(0, 0.18f, 0.55f, 0.001f, 0.045f, 0.35f);
                break;
            case SoundId.CoinTick:
                s.Tone(0, 0.05f, 1568, 1568, Wave.Square, 0.25f, 0.001f, 0.018f);
                s.Tone(0.012f, 0.05f, 2093, 2093, Wave.Sine, 0.22f, 0.001f, 0.015f);
                break;
            case SoundId.Win:
                // C E G, then the high C held.
                s.Tone(0.00f, 0.22f, 523.25f, 523.25f, Wave.Triangle, 0.4f, 0.004f, 0.1f);
                s.Tone(0.11f, 0.22f, 659.25f, 659.25f, Wave.Triangle, 0.4f, 0.004f, 0.1f);
                s.Tone(0.22f, 0.22f, 783.99f, 783.99f, Wave.Triangle, 0.4f, 0.004f, 0.1f);
                s.Tone(0.33f, 0.55f, 1046.5f, 1046.5f, Wave.Triangle, 0.45f, 0.004f, 0.22f);
                s.Tone(0.33f, 0.55f, 1568f, 1568f, Wave.Sine, 0.12f, 0.004f, 0.18f);
                break;
            case SoundId.Lose:
                // G, E flat, then a low C that sags.
                s.Tone(0.00f, 0.3f, 392f, 392f, Wave.Triangle, 0.4f, 0.006f, 0.14f);
                s.Tone(0.2f, 0.3f, 311.13f, 311.13f, Wave.Triangle, 0.4f, 0.006f, 0.14f);
                s.Tone(0.4f, 0.6f, 261.63f, 235f, Wave.Triangle, 0.45f, 0.006f, 0.25f);
                s.Tone(0.4f, 0.6f, 130.81f, 118f, Wave.Sine, 0.25f, 0.006f, 0.25f);
                break;
            case SoundId.Tap:
                s.Tone(0, 0.045f, 900, 640, Wave.Sine, 0.5f, 0.001f, 0.012f);
                s.Noise(0, 0.01f, 0.12f, 0.0005f, 0.003f, 0.7f);
                break;
        }
        return s.Finish();
    }

    /// <summary>Length in seconds of each effect's buffer.</summary>
    public static float Duration(SoundId id) => id switch
    {
        SoundId.Release => 0.22f,
        SoundId.Hit => 0.13f,
        SoundId.Death => 0.36f,
        SoundId.Multiply => 0.45f,
        SoundId.BigHit => 0.42f,
        SoundId.CoinTick => 0.065f,
        SoundId.Win => 0.9f,
        SoundId.Lose => 1.02f,
        SoundId.Tap => 0.05f,
        _ => 0.1f,
    };

    /// <summary>Floats in [−1, 1] as signed 16-bit samples.</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    enum Wave { Sine, Triangle, Square }

    sealed class Mix
    {
        readonly float[] buffer;
        uint noiseState = 0x9E3779B9u;

        public Mix(float seconds) => buffer = new float[Math.Max(1, (int)(seconds * SampleRate))];

        /// <summary>An oscillator sweeping exponentially from f0 to f1 over its length, under an attack and an exponential decay (time constant tau).</summary>
        public void Tone(float start, float length, float f0, float f1, Wave wave, float amp, float attack, float tau)
        {
            int from = (int)(start * SampleRate);
            int n = Math.Min((int)(length * SampleRate), buffer.Length - from);
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                float k = n > 1 ? i / (float)(n - 1) : 0;
                double f = f0 * Math.Pow(f1 / f0, k);
                phase += f / SampleRate;
                phase -= Math.Floor(phase);
                float x = wave switch
                {
                    Wave.Sine => MathF.Sin((float)(phase * Math.Tau)),
                    Wave.Triangle => 1f - 4f * MathF.Abs((float)phase - 0.5f),
                    // A softened square: less harsh than a hard edge, still buzzy.
                    _ => MathF.Tanh(4f * MathF.Sin((float)(phase * Math.Tau))) * 0.8f,
                };
                buffer[from + i] += x * amp * Envelope(t, length, attack, tau);
            }
        }

        /// <summary>White noise through a one-pole low-pass (<paramref name="brightness"/> 0..1: 1 = unfiltered).</summary>
        public void Noise(float start, float length, float amp, float attack, float tau, float brightness)
        {
            int from = (int)(start * SampleRate);
            int n = Math.Min((int)(length * SampleRate), buffer.Length - from);
            float low = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                noiseState ^= noiseState << 13;
                noiseState ^= noiseState >> 17;
                noiseState ^= noiseState << 5;
                float white = noiseState / (float)uint.MaxValue * 2f - 1f;
                low += (white - low) * brightness;
                buffer[from + i] += low * amp * Envelope(t, length, attack, tau);
            }
        }

        static float Envelope(float t, float length, float attack, float tau)
        {
            float rise = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
            float fall = MathF.Exp(-MathF.Max(0, t - attack) / MathF.Max(1e-4f, tau));
            // A short release at the end of the part, so that a cut-off tail never clicks.
            float tail = MathF.Min(1f, MathF.Max(0, length - t) / 0.004f);
            return rise * fall * tail;
        }

        public float[] Finish()
        {
            float peak = 0;
            for (int i = 0; i < buffer.Length; i++) peak = MathF.Max(peak, MathF.Abs(buffer[i]));
            float gain = peak > 1e-6f ? Peak / peak : 0f;
            int fade = Math.Max(1, (int)(EdgeFade * SampleRate));
            for (int i = 0; i < buffer.Length; i++)
            {
                float edge = MathF.Min(1f, MathF.Min(i, buffer.Length - 1 - i) / (float)fade);
                buffer[i] *= gain * edge;
            }
            return buffer;
        }
    }
}
