/*
 * Tests sound from recipe to device. Recipes are registered in the static SoundBank and SoundSynth
 * turns them into samples. Each HeadlessHost's AudioSystem works out pitch and volume for a play,
 * notes it in Recording and hands it to a device if one is open. The tests therefore read
 * Recording for what was accepted and a fake backend for what reached the device.
 */
namespace Stillshot.Platform.Tests.Audio;

/// <summary>Two small recipes: one that belongs to the world, one to the interface.</summary>
static class TestSounds
{
    /// <summary>
    /// Registered in a static initialiser because a name can be taken only once per process;
    /// registering it inside a test would throw the second time.
    /// </summary>
    public static readonly SoundId Thud = SoundBank.Register(new SoundRecipe("test thud", 0.12f, 0.5f, followsTimeScale: true,
        SynthVoice.Tone(0, 0.1f, 200, 80, Waveform.Sine, 0.8f, new Envelope(0.001f, 0.03f)),
        SynthVoice.Noise(0, 0.05f, 0.4f, new Envelope(0.001f, 0.01f), 0.5f)));

    /// <summary>
    /// The 0.6 is the recipe's own volume, which multiplies the volume given to Play.
    /// </summary>
    public static readonly SoundId Click = SoundBank.Register(new SoundRecipe("test click", 0.05f, 0.6f, followsTimeScale: false,
        SynthVoice.Tone(0, 0.045f, 900, 640, Waveform.Square, 0.5f, new Envelope(0.001f, 0.012f))));
}

public class AudioTests
{
    static SoundId Thud => TestSounds.Thud;
    static SoundId Click => TestSounds.Click;

    [Fact]
    public void A_recipe_mixes_its_voices_into_a_clean_buffer_the_same_every_time()
    {
        SoundBank.TryGet(Thud, out SoundRecipe? recipe);
        float[] s = SoundSynth.Generate(recipe!);
        Assert.Equal((int)(0.12f * SoundSynth.SampleRate), s.Length);
        Assert.InRange(s.Max(MathF.Abs), 0.5f, 0.9001f);                 // normalised below full scale
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f); // starts and ends at silence: no clicks
        // Thud contains a noise voice, so equal buffers mean that the noise repeats exactly too.
        Assert.Equal(s, SoundSynth.Generate(recipe!));
        // A voice that starts past the end of the buffer adds nothing and does not throw.
        var late = new SoundRecipe("late", 0.05f, 1f, false, SynthVoice.Tone(0.2f, 0.1f, 440, 440, Waveform.Sine, 1f, new Envelope(0, 0.1f)));
        // With no sound in the buffer the peak is 0, so normalising must not divide by it: a NaN
        // sample would fail here.
        Assert.All(SoundSynth.Generate(late), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_name_is_registered_once_and_unknown_ids_are_not_found()
    {
        // Reading Thud runs the initialiser of TestSounds, so the name is already taken when the
        // next line tries to register it again.
        Assert.Equal("test thud", Thud.Name);
        Assert.Throws<ArgumentException>(() => SoundBank.Register(new SoundRecipe("test thud", 0.1f, 1f, false)));
        // One id past the last entry and one below the first: both ends of the range must be
        // refused without throwing.
        Assert.False(SoundBank.TryGet(new SoundId(SoundBank.Count + 5), out _));
        Assert.False(SoundBank.TryGet(new SoundId(-1), out _));
    }

    [Theory]
    // slowest scale, time scale → pitch of world effects
    [InlineData(0.12f, 1f, 1f)]
    [InlineData(0.12f, 0.12f, 0.6f)]        // the slowest slow motion
    [InlineData(0.12f, 0.56f, 0.8f)]
    [InlineData(0.12f, 0f, 0.6f)]           // stopped: never 0, which would stall a voice
    [InlineData(0.12f, 3f, 1f)]             // faster than normal does not squeak
    [InlineData(0.12f, float.NaN, 1f)]
    [InlineData(0.3f, 0.3f, 0.6f)]          // the curve follows whatever the game's slowest scale is
    [InlineData(0.3f, 0.65f, 0.8f)]
    [InlineData(0f, 0.5f, 0.8f)]            // by default only a stopped world sounds lowest
    [InlineData(1f, 0.5f, 0.6f)]            // a nonsense slowest scale does not divide by zero
    public void Slow_motion_lowers_the_pitch(float slowest, float scale, float pitch)
    {
        using var host = new HeadlessHost();
        AudioSystem audio = AudioSystem.Of(host.Engine);
        audio.SlowestScale = slowest;
        // The expected values lie on a line from 0.6 at the slowest scale to 1 at normal speed,
        // clamped at both ends. For 0.12 and 0.56: (0.56 − 0.12) / (1 − 0.12) = 0.5, so 0.6 + 0.4
        // · 0.5 = 0.8.
        Assert.Equal(pitch, audio.PitchFor(scale), 2);
    }

    static (HeadlessHost host, AudioSystem audio) Make()
    {
        var host = new HeadlessHost();
        AudioSystem audio = AudioSystem.Of(host.Engine);
        // Without this, random variation would keep the tests from comparing pitches exactly. The
        // caller owns the host and must dispose it.
        audio.PitchJitter = 0;
        return (host, audio);
    }

    [Fact]
    public void World_effects_follow_the_time_scale_and_interface_effects_do_not()
    {
        var (host, audio) = Make();
        using var _ = host;
        audio.SlowestScale = 0.12f;
        host.Engine.Time.timeScale = 0.12f;
        // The global prefix is needed because inside this namespace the bare name Audio means the
        // test namespace, not the class. The static call names no system; here it lands in the one
        // Make created.
        global::Stillshot.Platform.Audio.Play(Thud);
        global::Stillshot.Platform.Audio.Play(Click, 0.5f);
        global::Stillshot.Platform.Audio.Play(new SoundId(SoundBank.Count + 5));   // never registered: ignored
        var played = audio.Recording.Recorded();
        Assert.Equal(2, played.Count);
        Assert.Equal(Thud, played[0].Id);
        Assert.Equal(0.6f, played[0].Pitch, 4);
        Assert.Equal(0.5f, played[0].Volume, 4);
        Assert.Equal(Click, played[1].Id);
        Assert.Equal(1f, played[1].Pitch, 4);
        // The volume of the call times that of the recipe: 0.5 · 0.6 = 0.3. Thud above was played
        // at the default volume, so only its own 0.5 remains.
        Assert.Equal(0.5f * 0.6f, played[1].Volume, 4);
    }

    [Fact]
    public void The_master_switch_drops_plays_and_silences_what_sounds()
    {
        var (host, audio) = Make();
        using var _ = host;
        // A second recorder acts as the device, so what the system accepted and what the device
        // was given can be counted apart.
        var device = new RecordingAudioBackend();
        Assert.True(audio.OpenDevice(() => device));
        audio.Play(Thud);
        audio.Enabled = false;
        audio.Play(Thud);
        audio.Play(Click);
        // Plays made while switched off are missing from the recording as well, not just from the
        // device. Switching off also stops running sounds with a single StopAll.
        Assert.Equal(1, audio.Recording.TotalPlayed);
        Assert.Equal(1, device.TotalPlayed);
        Assert.Equal(1, device.StopAllCalls);
        audio.Enabled = true;
        audio.Play(Click);
        // One play before the switch and one after it: those dropped in between are not made up
        // for later.
        Assert.Equal(2, device.TotalPlayed);
    }

    [Fact]
    public void A_volley_starts_an_effect_only_a_few_times_per_frame()
    {
        var (host, audio) = Make();
        using var _ = host;
        for (int i = 0; i < 40; i++) audio.Play(Thud);
        audio.Play(Click);
        // The limit is kept per sound, so a volley of Thud does not use up the start of Click.
        // Starts over the limit are not recorded either.
        Assert.Equal(AudioSystem.MaxStartsPerFrame, audio.Recording.CountOf(Thud));
        Assert.Equal(1, audio.Recording.CountOf(Click));
        // A new frame clears the count of starts, so the next Thud is let through.
        host.Step();
        audio.Play(Thud);
        Assert.Equal(AudioSystem.MaxStartsPerFrame + 1, audio.Recording.CountOf(Thud));
    }

    [Fact]
    public void Without_a_device_play_goes_on_in_silence_and_says_so_once()
    {
        var (host, audio) = Make();
        using var _ = host;
        // An opener may fail by throwing or by returning null; both give false and leave the
        // system usable.
        Assert.False(audio.OpenDevice(() => throw new InvalidOperationException("no card")));
        Assert.False(audio.OpenDevice(() => null));
        audio.Play(Thud);
        Assert.False(audio.HasDevice);
        Assert.Equal(1, audio.Recording.TotalPlayed);
        // Once per process: another test may have been first, but never twice.
        Assert.True(Log.Recent().Count(l => l.Contains("audio:") && l.EndsWith("the game plays silently")) <= 1);
    }

    [Fact]
    public void A_device_that_fails_mid_play_is_dropped_without_throwing()
    {
        var (host, audio) = Make();
        using var _ = host;
        audio.OpenDevice(() => new ThrowingBackend());
        audio.Play(Thud);
        // The exception from the backend's Play is caught and the device let go. The play that
        // failed still counts as recorded, which is why the total below is 2.
        Assert.False(audio.HasDevice);
        audio.Play(Thud);
        Assert.Equal(2, audio.Recording.CountOf(Thud));
    }

    [Fact]
    public void Each_engine_has_its_own_audio()
    {
        using var a = new HeadlessHost();
        AudioSystem first = AudioSystem.Of(a.Engine);
        first.Enabled = false;
        // Creating the second host must come after the first is switched off: it becomes current,
        // and must not inherit the disabled state.
        using var b = new HeadlessHost();
        Assert.NotSame(first, AudioSystem.Current);
        Assert.True(AudioSystem.Current!.Enabled);
    }

    [Fact]
    public void A_device_opened_in_the_background_is_used_once_ready_and_never_before()
    {
        var (host, audio) = Make();
        using var _ = host;
        using var ready = new ManualResetEventSlim();
        var device = new DisposableBackend();
        // The opener blocks until the test sets the event, so the first play is certain to happen
        // while the device is still opening.
        audio.OpenDeviceInBackground(() => { ready.Wait(); return device; });
        audio.Play(Click);                        // while it opens: recorded, not heard, no throw
        Assert.False(audio.HasDevice);
        ready.Set();
        // The device arrives from another thread, so the test waits for it, for five seconds at
        // most.
        Assert.True(SpinWait.SpinUntil(() => audio.HasDevice, 5000));
        host.Step();
        audio.Play(Click);
        Assert.Equal(2, audio.Recording.TotalPlayed);
        // The early Click is not queued and played late: two were recorded, but only the second
        // reached the device.
        Assert.Equal(1, device.TotalPlayed);
        Assert.Equal(Click, device.Last!.Value.Id);
        Assert.Contains(Log.Recent(), l => l.Contains("1 effects played before it was ready were not heard"));
    }

    // The music stream is refilled by the host's poll once a frame, on the main thread; a query from anywhere must not.
    [Fact]
    public void Asking_for_the_device_refills_no_stream_and_the_frames_poll_refills_once()
    {
        var (host, audio) = Make();
        using var _ = host;
        var device = new DisposableBackend();
        Assert.True(audio.OpenDevice(() => device));
        Assert.True(audio.OpenDevice(() => device));
        for (int i = 0; i < 3; i++) Assert.True(audio.HasDevice);
        // Refills counts calls of Update. Opening twice and asking three times leaves it at 0;
        // only PollDevice may raise it.
        Assert.Equal(0, device.Refills);
        Assert.True(audio.PollDevice());
        Assert.Equal(1, device.Refills);
    }

    [Fact]
    public void Closing_while_the_device_still_opens_closes_it_when_it_is_ready()
    {
        var (host, audio) = Make();
        using var _ = host;
        var device = new DisposableBackend();
        audio.OpenDeviceInBackground(() => { Thread.Sleep(50); return device; });
        audio.CloseDevice();
        // Checked without waiting, so CloseDevice must not return before the device that was still
        // opening has been closed.
        Assert.True(device.Disposed);
        Assert.False(audio.HasDevice);
        audio.Play(Thud);
        Assert.Equal(0, device.TotalPlayed);
    }

    /// <summary>
    /// Passes playback on to a recorder and adds what that test double is asked about here: whether
    /// it was disposed and how often it was updated.
    /// </summary>
    sealed class DisposableBackend : IAudioBackend
    {
        readonly RecordingAudioBackend inner = new();
        public bool Disposed;
        public int TotalPlayed => inner.TotalPlayed;
        public PlayedSound? Last => inner.Last;
        public void Play(SoundId id, float pitch, float volume) => inner.Play(id, pitch, volume);
        public void StopAll() => inner.StopAll();
        public void PauseAll() => inner.PauseAll();
        public void ResumeAll() => inner.ResumeAll();
        public bool Held => inner.Held;
        public int Refills;
        public void Update() => Refills++;
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Only Play fails; stopping and disposing succeed, so the failure under test is the one in the
    /// middle of a play.
    /// </summary>
    sealed class ThrowingBackend : IAudioBackend
    {
        public void Play(SoundId id, float pitch, float volume) => throw new InvalidOperationException("device gone");
        public void StopAll() { }
        public void Dispose() { }
    }
}
