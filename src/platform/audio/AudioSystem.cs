using System.Runtime.CompilerServices;

namespace Stillshot.Platform;

/// <summary>
/// Sound for one engine: a master switch, the pitch that follows the time scale, and the back ends. There is one
/// per engine, made on first use (<see cref="Of"/>); every play call is kept by <see cref="Recording"/>, and also
/// reaches the sound device once a host has opened it (<see cref="OpenDevice"/>, or <see cref="OpenDeviceInBackground"/>
/// as the window host does; the headless host never does). A missing device is logged once per process and play goes on in silence; nothing here throws
/// into game code.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>The lowest pitch of world effects, reached at <see cref="SlowestScale"/> and below.</summary>
    public const float SlowPitch = 0.6f;
    /// <summary>Starts of one effect allowed per frame: a burst of hits would otherwise stack dozens.</summary>
    public const int MaxStartsPerFrame = 3;

    static readonly ConditionalWeakTable<Engine, AudioSystem> systems = new();
    static bool deviceProblemLogged;

    readonly Engine engine;
    int[] startsThisFrame = new int[Math.Max(SoundBank.Count, 8)];
    long countedFrame = -1;
    uint jitterState = 0x2545F491u;
    bool enabled = true;
    IAudioBackend? device;
    // Set from the main thread only; the worker only runs the task.
    Task<(IAudioBackend? device, string? problem)>? opening;
    int playsBeforeDevice;

    AudioSystem(Engine engine)
    {
        this.engine = engine;
        // Effect time stops with the world: what sounds at a pause is held and sounds on at the resume.
        engine.Time.PausedChanged += paused =>
        {
            if (paused) { Recording.PauseAll(); SafeDevice(static d => d.PauseAll()); }
            else { Recording.ResumeAll(); SafeDevice(static d => d.ResumeAll()); }
        };
    }

    public static AudioSystem Of(Engine engine) => systems.GetValue(engine, static e => new AudioSystem(e));

    /// <summary>The current engine's, or null when no engine runs.</summary>
    public static AudioSystem? Current => Engine.CurrentOrNull is { } e ? Of(e) : null;

    /// <summary>Every play call, whether or not a device is open.</summary>
    public RecordingAudioBackend Recording { get; } = new();

    /// <summary>
    /// The time scale at which world effects reach <see cref="SlowPitch"/>: the game's slowest slow motion, given by
    /// the game. Between it and 1 the pitch follows the time scale; 0 by default (only a stopped world sounds lowest).
    /// </summary>
    public float SlowestScale { get; set; }

    float mixGain = 1f, lowPassHz;
    short[]? loop;
    int loopRate;
    float loopVolume, loopPitch = 1f;

    /// <summary>The level of the whole mix (0..1); a game lowers it for a moment of its own (held time).</summary>
    public float MixGain
    {
        get => mixGain;
        set => SetMix(value, lowPassHz);
    }

    /// <summary>A low-pass over the whole mix, its cutoff in Hz; 0 leaves the mix open. Muffles everything at once.</summary>
    public float LowPassHz
    {
        get => lowPassHz;
        set => SetMix(mixGain, value);
    }

    /// <summary>Both of the mix's settings at once: a ramp moving both reaches the device once a frame, not twice.</summary>
    public void SetMix(float gain, float cutoffHz)
    {
        float g = Math.Clamp(float.IsFinite(gain) ? gain : 1f, 0f, 1f);
        float hz = float.IsFinite(cutoffHz) && cutoffHz > 0f ? Math.Clamp(cutoffHz, 20f, 20000f) : 0f;
        if (g == mixGain && hz == lowPassHz) return;
        mixGain = g;
        lowPassHz = hz;
        PushMix();
    }

    void PushMix()
    {
        Recording.SetMix(mixGain, lowPassHz);
        // Changes every frame while a ramp runs: no closure here.
        if (device == null) return;
        try { device.SetMix(mixGain, lowPassHz); }
        catch (Exception e) { Log.Warn($"audio: {e.Message}"); }
    }

    /// <summary>Whether a looping track is playing (see <see cref="PlayLoop"/>).</summary>
    public bool LoopPlaying => loop != null;

    /// <summary>Starts a track that loops until <see cref="StopLoop"/>: made once by the caller, streamed by the device.
    /// Dropped while the switch is off.</summary>
    public void PlayLoop(short[] pcm, int sampleRate, float volume, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        if (!enabled || pcm.Length == 0) return;
        loop = pcm;
        loopRate = sampleRate;
        loopVolume = Math.Clamp(volume, 0f, 1f);
        loopPitch = SafePitch(pitch);
        Recording.PlayLoop(pcm, sampleRate, loopVolume, loopPitch);
        SafeDevice(d => d.PlayLoop(pcm, sampleRate, loopVolume, loopPitch));
    }

    /// <summary>The loop's volume and pitch; cheap to call every frame (only a change reaches the device).</summary>
    public void SetLoop(float volume, float pitch)
    {
        if (loop == null) return;
        float v = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f), p = SafePitch(pitch);
        if (MathF.Abs(v - loopVolume) < 0.002f && MathF.Abs(p - loopPitch) < 0.002f) return;
        loopVolume = v;
        loopPitch = p;
        Recording.SetLoop(v, p);
        if (device != null)
        {
            try { device.SetLoop(v, p); }
            catch (Exception e) { Log.Warn($"audio: {e.Message}"); }
        }
    }

    public void StopLoop()
    {
        if (loop == null) return;
        loop = null;
        Recording.StopLoop();
        SafeDevice(static d => d.StopLoop());
    }

    static float SafePitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0.25f, 4f) : 1f;

    /// <summary>Pitch spread of each start (±), so that a burst of the same effect does not sound machine-made.</summary>
    public float PitchJitter { get; set; } = 0.03f;

    /// <summary>The master switch. Off: plays are dropped and whatever still sounds stops.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!value)
            {
                Recording.StopAll();
                SafeDevice(static d => d.StopAll());
                StopLoop();
            }
        }
    }

    /// <summary>
    /// Opens the sound device (by default Raylib's). Returns false, with one log line per process, when there is
    /// none (CI, a machine without a sound card); play then stays silent.
    /// </summary>
    public bool OpenDevice(Func<IAudioBackend?>? open = null)
    {
        if (HasDevice) return true;
        if (opening != null) return AdoptOpened(wait: true);
        IAudioBackend? opened = TryOpen(open, out string? problem);
        return Adopt(opened, problem);
    }

    /// <summary>
    /// Opens the sound device on a worker thread: probing the device and making every effect takes a good part of
    /// the start-up. The device is taken into use on the main thread by the first play after it is ready; effects
    /// played before then are not heard (they are still recorded), and one log line says how many.
    /// </summary>
    public void OpenDeviceInBackground(Func<IAudioBackend?>? open = null)
    {
        if (device != null || opening != null) return;
        playsBeforeDevice = 0;
        opening = Task.Run(() =>
        {
            IAudioBackend? opened = TryOpen(open, out string? problem);
            return (opened, problem);
        });
    }

    /// <summary>Whether a device is in use (a device still opening in the background is taken into use if it is ready).</summary>
    public bool HasDevice => device != null || (opening is { IsCompleted: true } && AdoptOpened(wait: false));

    /// <summary>Once a frame, from the host: takes a device opened in the background into use once it is ready (so the
    /// log says when the device came up) and lets the device refill its streams; true while a device is in use.</summary>
    public bool PollDevice()
    {
        bool open = HasDevice;
        if (open) SafeDevice(static d => d.Update());
        return open;
    }

    static IAudioBackend? TryOpen(Func<IAudioBackend?>? open, out string? problem)
    {
        problem = null;
        try { return open != null ? open() : RaylibAudioBackend.TryOpen(out problem); }
        catch (Exception e)
        {
            problem = e.Message;
            return null;
        }
    }

    bool AdoptOpened(bool wait)
    {
        Task<(IAudioBackend? device, string? problem)>? task = opening;
        if (task == null) return device != null;
        if (!wait && !task.IsCompleted) return false;
        opening = null;
        (IAudioBackend? opened, string? problem) = task.GetAwaiter().GetResult();
        return Adopt(opened, problem);
    }

    bool Adopt(IAudioBackend? opened, string? problem)
    {
        device = opened;
        if (device == null)
        {
            if (!deviceProblemLogged)
            {
                deviceProblemLogged = true;
                Log.Warn($"audio: {problem ?? "no sound device"}; the game plays silently");
            }
            return false;
        }
        // What the game set before the device came up.
        SafeDevice(d => d.SetMix(mixGain, lowPassHz));
        if (loop is { } track) SafeDevice(d => d.PlayLoop(track, loopRate, loopVolume, loopPitch));
        if (engine.Time.pausedThisFrame) SafeDevice(static d => d.PauseAll());
        Log.Info(playsBeforeDevice > 0
            ? $"audio: sound device open; {playsBeforeDevice} effects played before it was ready were not heard"
            : "audio: sound device open");
        playsBeforeDevice = 0;
        return true;
    }

    /// <summary>Closes the device (waiting for one still opening, so that it is not left open).</summary>
    public void CloseDevice()
    {
        if (opening != null)
        {
            try { AdoptOpened(wait: true); }
            catch (Exception e) { Log.Warn($"audio: opening the device failed: {e.Message}"); }
        }
        IAudioBackend? d = device;
        device = null;
        try { d?.Dispose(); }
        catch (Exception e) { Log.Warn($"audio: closing the device failed: {e.Message}"); }
    }

    /// <summary>
    /// Pitch for the time scale: 1 at full speed, down to <see cref="SlowPitch"/> at <see cref="SlowestScale"/> and
    /// below (a stopped world included: never 0, which would stall a voice).
    /// </summary>
    public float PitchFor(float timeScale)
    {
        if (!float.IsFinite(timeScale)) return 1f;
        float slowest = Math.Clamp(float.IsFinite(SlowestScale) ? SlowestScale : 0f, 0f, 0.99f);
        float k = Math.Clamp((timeScale - slowest) / (1f - slowest), 0f, 1f);
        return SlowPitch + (1f - SlowPitch) * k;
    }

    /// <summary>Starts an effect at <paramref name="volume"/> (0..1) if the switch is on. World effects take the time scale's pitch.</summary>
    public void Play(SoundId id, float volume = 1f)
    {
        if (!enabled || !SoundBank.TryGet(id, out SoundRecipe? recipe)) return;
        if (id.Index >= startsThisFrame.Length) Array.Resize(ref startsThisFrame, Math.Max(SoundBank.Count, id.Index + 1));
        long frame = engine.Time.frameCount;
        if (frame != countedFrame)
        {
            countedFrame = frame;
            Array.Clear(startsThisFrame);
        }
        if (startsThisFrame[id.Index] >= MaxStartsPerFrame) return;
        startsThisFrame[id.Index]++;

        float pitch = recipe.FollowsTimeScale ? PitchFor(engine.Time.timeScale) : 1f;
        pitch *= 1f + PitchJitter * NextSigned();
        float v = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f) * recipe.BaseVolume;
        Recording.Play(id, pitch, v);
        if (device == null && opening != null && !AdoptOpened(wait: false)) playsBeforeDevice++;
        if (device != null)
        {
            try { device.Play(id, pitch, v); }
            catch (Exception e)
            {
                Log.Warn($"audio: playing failed ({e.Message}); the game plays silently from now on");
                CloseDevice();
            }
        }
    }

    void SafeDevice(Action<IAudioBackend> call)
    {
        if (device == null) return;
        try { call(device); }
        catch (Exception e) { Log.Warn($"audio: {e.Message}"); }
    }

    // Its own draws: the game's seeded random sequence must not depend on whether sound plays.
    float NextSigned()
    {
        jitterState ^= jitterState << 13;
        jitterState ^= jitterState >> 17;
        jitterState ^= jitterState << 5;
        return jitterState / (float)uint.MaxValue * 2f - 1f;
    }
}

/// <summary>Sound for game code, over the current engine's <see cref="AudioSystem"/>.</summary>
public static class Audio
{
    public static void Play(SoundId id, float volume = 1f) => AudioSystem.Current?.Play(id, volume);

    /// <summary>The master switch.</summary>
    public static bool enabled
    {
        get => AudioSystem.Current?.Enabled ?? false;
        set { if (AudioSystem.Current is { } a) a.Enabled = value; }
    }
}
