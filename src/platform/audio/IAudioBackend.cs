namespace Stillshot.Platform;

/// <summary>Where played effects go: the sound device, or a recording for tests and headless runs.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts one effect. <paramref name="pitch"/> &gt; 0 (1 = as made), <paramref name="volume"/> 0..1. Never throws.</summary>
    void Play(SoundId id, float pitch, float volume);

    /// <summary>Silences every effect that is still sounding.</summary>
    void StopAll();

    /// <summary>Holds every effect that is sounding where it is (the engine paused).</summary>
    void PauseAll() { }

    /// <summary>Lets the held effects sound on from where they were.</summary>
    void ResumeAll() { }

    /// <summary>The whole mix: a gain (0..1) and a low-pass cutoff in Hz (0 = none). Never throws.</summary>
    void SetMix(float gain, float lowPassHz) { }

    /// <summary>Starts a track that loops without a gap: mono signed 16-bit samples at <paramref name="sampleRate"/>.
    /// The samples are copied; a second call replaces the track.</summary>
    void PlayLoop(short[] pcm, int sampleRate, float volume, float pitch) { }

    /// <summary>The running loop's volume (0..1) and pitch (&gt; 0).</summary>
    void SetLoop(float volume, float pitch) { }

    void StopLoop() { }

    /// <summary>Once a frame, on the main thread: streams refill here.</summary>
    void Update() { }
}

/// <summary>One effect as it reached the back end.</summary>
public readonly record struct PlayedSound(SoundId Id, float Pitch, float Volume, long Frame);

/// <summary>
/// The stand-in back end: plays nothing and remembers every play call (the most recent <see cref="Capacity"/>
/// of them, so a long headless run stays bounded). Recording allocates nothing.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public const int Capacity = 1024;

    readonly PlayedSound[] ring = new PlayedSound[Capacity];
    int start, count;
    int[] perSound = new int[Math.Max(SoundBank.Count, 8)];

    /// <summary>Every play call since the last <see cref="Clear"/>, including those the ring has dropped.</summary>
    public int TotalPlayed { get; private set; }
    public int StopAllCalls { get; private set; }
    /// <summary>Effects are held (between <see cref="PauseAll"/> and <see cref="ResumeAll"/>).</summary>
    public bool Held { get; private set; }

    public void Play(SoundId id, float pitch, float volume)
    {
        long frame = Engine.CurrentOrNull?.Time.frameCount ?? 0;
        var entry = new PlayedSound(id, pitch, volume, frame);
        if (count < Capacity) ring[(start + count++) % Capacity] = entry;
        else { ring[start] = entry; start = (start + 1) % Capacity; }
        TotalPlayed++;
        if ((uint)id.Index >= (uint)perSound.Length)
        {
            if (id.Index < 0) return;
            Array.Resize(ref perSound, Math.Max(SoundBank.Count, id.Index + 1));
        }
        perSound[id.Index]++;
    }

    public void StopAll() => StopAllCalls++;

    public float MixGain { get; private set; } = 1f;
    public float LowPassHz { get; private set; }
    /// <summary>Samples of the looping track, or 0 when none plays.</summary>
    public int LoopLength { get; private set; }
    public float LoopVolume { get; private set; }
    public float LoopPitch { get; private set; } = 1f;
    public int LoopsStarted { get; private set; }

    public void SetMix(float gain, float lowPassHz)
    {
        MixGain = gain;
        LowPassHz = lowPassHz;
    }

    public void PlayLoop(short[] pcm, int sampleRate, float volume, float pitch)
    {
        LoopLength = pcm.Length;
        LoopsStarted++;
        SetLoop(volume, pitch);
    }

    public void SetLoop(float volume, float pitch)
    {
        LoopVolume = volume;
        LoopPitch = pitch;
    }

    public void StopLoop() => LoopLength = 0;
    public void PauseAll() => Held = true;
    public void ResumeAll() => Held = false;

    /// <summary>How many times this effect was played since the last <see cref="Clear"/>.</summary>
    public int CountOf(SoundId id) => (uint)id.Index < (uint)perSound.Length ? perSound[id.Index] : 0;

    /// <summary>The kept calls, oldest first (allocates: for tests and reports).</summary>
    public List<PlayedSound> Recorded()
    {
        var list = new List<PlayedSound>(count);
        for (int i = 0; i < count; i++) list.Add(ring[(start + i) % Capacity]);
        return list;
    }

    public PlayedSound? Last => count == 0 ? null : ring[(start + count - 1) % Capacity];

    public void Clear()
    {
        start = count = 0;
        TotalPlayed = 0;
        StopAllCalls = 0;
        Array.Clear(perSound);
    }

    public void Dispose() { }
}
