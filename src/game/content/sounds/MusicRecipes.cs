using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>
/// The background loops, one mood per colour theme, made from the same synth voices as the effects: a soft bass on
/// the beat, an arpeggio of the chord in eighths and a light tick on the off-beats, over four bars of a four-chord
/// progression. Each track is made once per process (about a twentieth of a second) and then only streamed.
/// </summary>
public static class MusicRecipes
{
    /// <summary>One mood: tempo, the scale's root, its steps (semitones) and the chord roots as scale degrees.</summary>
    public readonly record struct Mood(string Name, float Bpm, float RootHz, int[] Scale, int[] Chords);

    static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    static readonly int[] Lydian = { 0, 2, 4, 6, 7, 9, 11 };
    static readonly int[] Mixolydian = { 0, 2, 4, 5, 7, 9, 10 };

    /// <summary>In theme order; more themes than moods take them round again.</summary>
    public static readonly Mood[] Moods =
    {
        new("bright", 112f, 261.63f, Major, new[] { 0, 5, 3, 4 }),
        new("calm", 92f, 220.00f, Minor, new[] { 0, 5, 2, 6 }),
        new("wander", 104f, 293.66f, Dorian, new[] { 0, 3, 0, 6 }),
        new("dream", 86f, 349.23f, Lydian, new[] { 0, 1, 4, 0 }),
        new("march", 120f, 196.00f, Mixolydian, new[] { 0, 6, 3, 0 }),
    };

    /// <summary>The mood a theme plays: themes past the last mood start the list again.</summary>
    public static int MoodIndex(int theme) => ((theme % Moods.Length) + Moods.Length) % Moods.Length;

    public static float LengthSeconds(Mood m) => 16f * 60f / m.Bpm;

    static float Note(Mood m, int degree, int octave)
    {
        int steps = m.Scale.Length;
        int d = ((degree % steps) + steps) % steps;
        int o = octave + (int)MathF.Floor(degree / (float)steps);
        return m.RootHz * MathF.Pow(2f, (m.Scale[d] + 12 * o) / 12f);
    }

    /// <summary>The mood's loop as mono 16-bit samples at the synth's rate.</summary>
    public static short[] Make(Mood m)
    {
        float beat = 60f / m.Bpm, eighth = beat / 2f;
        var voices = new List<SynthVoice>(160);
        for (int bar = 0; bar < 4; bar++)
        {
            int chord = m.Chords[bar];
            for (int b = 0; b < 4; b++)
            {
                float t = (bar * 4 + b) * beat;
                // Bass: the chord's root two octaves down, the fifth on the third beat.
                int bassDegree = b == 2 ? chord + 4 : chord;
                voices.Add(Tone(t, beat * 0.9f, Note(m, bassDegree, -2), Waveform.Triangle, 0.5f, 0.01f, beat * 0.45f));
                // The tick: filtered noise on the off-beat.
                voices.Add(SynthVoice.Noise(t + eighth, 0.05f, 0.08f, new Envelope(0.001f, 0.015f), 0.6f));
            }
            // Arpeggio: root, third, fifth, third, up an octave on the second half of the bar.
            int[] shape = { 0, 2, 4, 2, 7, 4, 2, 4 };
            for (int e = 0; e < 8; e++)
            {
                float t = bar * 4 * beat + e * eighth;
                voices.Add(Tone(t, eighth * 1.6f, Note(m, chord + shape[e], 0), Waveform.Sine, 0.26f, 0.006f, eighth * 0.7f));
            }
        }
        var recipe = new SoundRecipe("music " + m.Name, LengthSeconds(m), 1f, followsTimeScale: false, voices.ToArray());
        return SoundSynth.ToPcm16(SoundSynth.Generate(recipe));
    }

    static SynthVoice Tone(float start, float length, float hz, Waveform wave, float amp, float attack, float decay) =>
        SynthVoice.Tone(start, length, hz, hz, wave, amp, new Envelope(attack, decay));
}
