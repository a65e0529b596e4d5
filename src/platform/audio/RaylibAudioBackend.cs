using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stillshot.Platform;

/// <summary>
/// Effects through the sound device. Each effect is made once (<see cref="SoundSynth"/>), loaded as a sound, and
/// given a few aliases that share its samples, so that the same effect can overlap itself; when every voice of an
/// effect is sounding, the one started longest ago is restarted. The device is process-wide: open one of these at a time.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    public const int VoicesPerSound = 4;

    readonly Sound[][] voices;
    readonly int[] next;
    bool disposed;

    RaylibAudioBackend(Sound[][] voices)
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
            var all = new Sound[SoundSynth.Count][];
            foreach (SoundId id in Enum.GetValues<SoundId>())
            {
                Sound main = LoadEffect(id);
                if (!Raylib.IsSoundValid(main))
                {
                    problem = $"the device refused the effect {id}";
                    for (int i = 0; i < (int)id; i++) Unload(all[i]);
                    Raylib.CloseAudioDevice();
                    return null;
                }
                var set = new Sound[VoicesPerSound];
                set[0] = main;
                for (int v = 1; v < VoicesPerSound; v++) set[v] = Raylib.LoadSoundAlias(main);
                all[(int)id] = set;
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

    static unsafe Sound LoadEffect(SoundId id)
    {
        short[] pcm = SoundSynth.ToPcm16(SoundSynth.Generate(id));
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
        if (disposed || (uint)id >= (uint)voices.Length) return;
        Sound[] set = voices[(int)id];
        // A free voice if there is one, else the next in turn (the one started longest ago).
        int chosen = next[(int)id];
        for (int k = 0; k < set.Length; k++)
        {
            int v = (next[(int)id] + k) % set.Length;
            if (!Raylib.IsSoundPlaying(set[v])) { chosen = v; break; }
        }
        next[(int)id] = (chosen + 1) % set.Length;
        Sound s = set[chosen];
        Raylib.StopSound(s);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
    }

    public void StopAll()
    {
        if (disposed) return;
        foreach (Sound[] set in voices)
            foreach (Sound s in set)
                Raylib.StopSound(s);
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
        foreach (Sound[] set in voices) Unload(set);
        Raylib.CloseAudioDevice();
    }
}
