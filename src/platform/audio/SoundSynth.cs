namespace Stillshot.Platform;

/// <summary>
/// Makes an effect from its <see cref="SoundRecipe"/>: swept oscillators and filtered noise under exponential
/// envelopes, mixed into a mono buffer of floats in [−1, 1]. The same recipe always gives the same samples (the
/// noise has its own fixed seed), so nothing here touches the game's random draws. Every buffer starts and ends
/// at silence, so voices never click.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;
    const float Peak = 0.9f;
    const float EdgeFade = 0.003f;

    public static float[] Generate(SoundRecipe recipe)
    {
        var s = new Mix(recipe.Duration);
        foreach (SynthVoice v in recipe.Voices)
        {
            if (v.IsNoise) s.Noise(v.Start, v.Length, v.Amplitude, v.Envelope, v.Brightness);
            else s.Tone(v.Start, v.Length, v.FromHz, v.ToHz, v.Wave, v.Amplitude, v.Envelope);
        }
        return s.Finish();
    }

    /// <summary>Floats in [−1, 1] as signed 16-bit samples.</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    sealed class Mix
    {
        readonly float[] buffer;
        uint noiseState = 0x9E3779B9u;

        public Mix(float seconds) => buffer = new float[Math.Max(1, (int)(seconds * SampleRate))];

        public void Tone(float start, float length, float f0, float f1, Waveform wave, float amp, Envelope env)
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
                    Waveform.Sine => MathF.Sin((float)(phase * Math.Tau)),
                    Waveform.Triangle => 1f - 4f * MathF.Abs((float)phase - 0.5f),
                    _ => MathF.Tanh(4f * MathF.Sin((float)(phase * Math.Tau))) * 0.8f,
                };
                buffer[from + i] += x * amp * Level(t, length, env);
            }
        }

        public void Noise(float start, float length, float amp, Envelope env, float brightness)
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
                buffer[from + i] += low * amp * Level(t, length, env);
            }
        }

        static float Level(float t, float length, Envelope env)
        {
            float rise = env.Attack > 0 ? MathF.Min(1f, t / env.Attack) : 1f;
            float fall = MathF.Exp(-MathF.Max(0, t - env.Attack) / MathF.Max(1e-4f, env.Decay));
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
