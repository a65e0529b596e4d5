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

    // ---- the whole mix ----

    // The filter runs on the device's thread; it reads one coefficient the main thread writes (a float is atomic).
    static volatile float lowPassKeep;
    static float lowLeft, lowRight;
    static readonly AudioCallback<float> mixFilter = MixFilter;
    bool filterAttached;
    // The device mixes at its own rate; 48 kHz is what desktop devices use.
    const float MixRate = 48000f;

    // The mix arrives as interleaved stereo floats.
    static void MixFilter(Span<float> buffer)
    {
        float keep = lowPassKeep;
        if (keep <= 0f) return;
        float take = 1f - keep, l = lowLeft, r = lowRight;
        for (int i = 0; i + 1 < buffer.Length; i += 2)
        {
            l = l * keep + buffer[i] * take;
            r = r * keep + buffer[i + 1] * take;
            buffer[i] = l;
            buffer[i + 1] = r;
        }
        lowLeft = l;
        lowRight = r;
    }

    public void SetMix(float gain, float lowPassHz)
    {
        if (disposed) return;
        Raylib.SetMasterVolume(Math.Clamp(gain, 0f, 1f));
        // A one-pole low-pass: the share of the last output each sample keeps.
        lowPassKeep = lowPassHz > 0f ? MathF.Exp(-2f * MathF.PI * lowPassHz / MixRate) : 0f;
        if (!filterAttached && lowPassHz > 0f)
        {
            Raylib.AttachAudioMixedProcessor(mixFilter);
            filterAttached = true;
        }
    }

    // ---- the looping track ----

    Music music;
    bool musicLoaded;
    unsafe byte* musicData;

    public unsafe void PlayLoop(short[] pcm, int sampleRate, float volume, float pitch)
    {
        if (disposed) return;
        StopLoop();
        // The stream reads the file from memory for as long as it plays: a WAV image in memory of our own.
        int bytes = pcm.Length * 2, size = 44 + bytes;
        musicData = (byte*)NativeMemory.Alloc((nuint)size);
        var span = new Span<byte>(musicData, size);
        WriteWavHeader(span, bytes, sampleRate);
        MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(span[44..]);
        fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, musicData, size);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(musicData);
            musicData = null;
            return;
        }
        musicLoaded = true;
        music.Looping = true;
        Raylib.PlayMusicStream(music);
        SetLoop(volume, pitch);
    }

    static void WriteWavHeader(Span<byte> h, int dataBytes, int sampleRate)
    {
        "RIFF"u8.CopyTo(h);
        BitConverter.TryWriteBytes(h[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BitConverter.TryWriteBytes(h[16..], 16);
        BitConverter.TryWriteBytes(h[20..], (short)1);          // PCM
        BitConverter.TryWriteBytes(h[22..], (short)1);          // mono
        BitConverter.TryWriteBytes(h[24..], sampleRate);
        BitConverter.TryWriteBytes(h[28..], sampleRate * 2);
        BitConverter.TryWriteBytes(h[32..], (short)2);
        BitConverter.TryWriteBytes(h[34..], (short)16);
        "data"u8.CopyTo(h[36..]);
        BitConverter.TryWriteBytes(h[40..], dataBytes);
    }

    public void SetLoop(float volume, float pitch)
    {
        if (disposed || !musicLoaded) return;
        Raylib.SetMusicVolume(music, Math.Clamp(volume, 0f, 1f));
        Raylib.SetMusicPitch(music, pitch);
    }

    public unsafe void StopLoop()
    {
        if (!musicLoaded) return;
        musicLoaded = false;
        Raylib.StopMusicStream(music);
        Raylib.UnloadMusicStream(music);
        NativeMemory.Free(musicData);
        musicData = null;
    }

    public void Update()
    {
        if (!disposed && musicLoaded) Raylib.UpdateMusicStream(music);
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
        if (musicLoaded) Raylib.PauseMusicStream(music);
        foreach (Sound[]? set in voices)
            if (set != null)
                foreach (Sound s in set)
                    if (Raylib.IsSoundPlaying(s)) Raylib.PauseSound(s);
    }

    // Resuming a voice that was not held does nothing.
    public void ResumeAll()
    {
        if (disposed) return;
        if (musicLoaded) Raylib.ResumeMusicStream(music);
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
        StopLoop();
        if (filterAttached) Raylib.DetachAudioMixedProcessor(mixFilter);
        disposed = true;
        foreach (Sound[]? set in voices) Unload(set);
        Raylib.CloseAudioDevice();
    }
}
