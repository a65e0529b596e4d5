using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stillshot.Platform;

/// <summary>
/// Effects through the sound device. Each registered recipe is made once (<see cref="SoundSynth"/>), loaded as a
/// sound, and given a few aliases that share its samples, so that the same effect can overlap itself; when every
/// voice of an effect is sounding, the one started longest ago is restarted. Recipes registered after the device
/// opened are loaded when first played. The device is process-wide: open one of these at a time.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    public const int VoicesPerSound = 4;

    Sound[]?[] voices;
    int[] next;
    bool disposed;

    RaylibAudioBackend(Sound[]?[] voices)
    {
        this.voices = voices;
        next = new int[voices.Length];
    }

    /// <summary>Opens the device and loads every effect; null (with <paramref name="problem"/>) if there is no device.</summary>
    public static RaylibAudioBackend? TryOpen(out string? problem)
    {
        problem = null;
        try
        {
            // Without a sound card the libraries print a page of complaints; the one log line below says it all.
            QuietAlsa.Apply();
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsAudioDeviceReady())
            {
                problem = "no sound device could be opened";
                return null;
            }
            IReadOnlyList<SoundRecipe> recipes = SoundBank.All;
            var all = new Sound[]?[recipes.Count];
            for (int id = 0; id < recipes.Count; id++)
            {
                all[id] = LoadVoices(recipes[id]);
                if (all[id] == null)
                {
                    problem = $"the device refused the effect {recipes[id].Name}";
                    for (int i = 0; i < id; i++) Unload(all[i]);
                    Raylib.CloseAudioDevice();
                    return null;
                }
            }
            return new RaylibAudioBackend(all);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = "the audio library is missing: " + e.Message;
            return null;
        }
    }

    /// <summary>Stops ALSA printing its errors on stderr (Linux only; elsewhere, or without ALSA, it does nothing).</summary>
    static unsafe class QuietAlsa
    {
        [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
        static extern int SetHandler(delegate* unmanaged[Cdecl]<void> handler);

        // ALSA calls it with a format and varargs; the caller cleans up, so a handler that ignores them is safe.
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static void Ignore() { }

        public static void Apply()
        {
            if (!OperatingSystem.IsLinux()) return;
            try { SetHandler(&Ignore); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }

    static Sound[]? LoadVoices(SoundRecipe recipe)
    {
        Sound main = LoadEffect(recipe);
        if (!Raylib.IsSoundValid(main)) return null;
        var set = new Sound[VoicesPerSound];
        set[0] = main;
        for (int v = 1; v < VoicesPerSound; v++) set[v] = Raylib.LoadSoundAlias(main);
        return set;
    }

    static unsafe Sound LoadEffect(SoundRecipe recipe)
    {
        short[] pcm = SoundSynth.ToPcm16(SoundSynth.Generate(recipe));
        fixed (short* data = pcm)
        {
            // The sound takes its own copy of the samples; the wave only points at ours for the call.
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = SoundSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Play(SoundId id, float pitch, float volume)
    {
        if (disposed || VoicesOf(id) is not { } set) return;
        // A free voice if there is one, else the next in turn (the one started longest ago).
        int chosen = next[id.Index];
        for (int k = 0; k < set.Length; k++)
        {
            int v = (next[id.Index] + k) % set.Length;
            if (!Raylib.IsSoundPlaying(set[v])) { chosen = v; break; }
        }
        next[id.Index] = (chosen + 1) % set.Length;
        Sound s = set[chosen];
        Raylib.StopSound(s);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
    }

    // A recipe registered after the device opened is made on its first play.
    Sound[]? VoicesOf(SoundId id)
    {
        if (id.Index < 0) return null;
        if (id.Index >= voices.Length)
        {
            if (!SoundBank.TryGet(id, out _)) return null;
            Array.Resize(ref voices, SoundBank.Count);
            Array.Resize(ref next, voices.Length);
        }
        if (voices[id.Index] == null && SoundBank.TryGet(id, out SoundRecipe? recipe))
            voices[id.Index] = LoadVoices(recipe) ?? throw new InvalidOperationException($"the device refused the effect {recipe.Name}");
        return voices[id.Index];
    }

    public void StopAll()
    {
        if (disposed) return;
        foreach (Sound[]? set in voices)
            if (set != null)
                foreach (Sound s in set)
                    Raylib.StopSound(s);
    }

    public void PauseAll()
    {
        if (disposed) return;
        foreach (Sound[]? set in voices)
            if (set != null)
                foreach (Sound s in set)
                    if (Raylib.IsSoundPlaying(s)) Raylib.PauseSound(s);
    }

    // Resuming a voice that was not held does nothing.
    public void ResumeAll()
    {
        if (disposed) return;
        foreach (Sound[]? set in voices)
            if (set != null)
                foreach (Sound s in set)
                    Raylib.ResumeSound(s);
    }

    static void Unload(Sound[]? set)
    {
        if (set == null) return;
        for (int v = set.Length - 1; v >= 1; v--) Raylib.UnloadSoundAlias(set[v]);
        Raylib.UnloadSound(set[0]);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (Sound[]? set in voices) Unload(set);
        Raylib.CloseAudioDevice();
    }
}
