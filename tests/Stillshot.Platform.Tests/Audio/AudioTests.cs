namespace Stillshot.Platform.Tests.Audio;

public class AudioTests
{
    public static IEnumerable<object[]> AllSounds() => Enum.GetValues<SoundId>().Select(id => new object[] { id });

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_effect_is_a_short_clean_buffer(SoundId id)
    {
        float[] s = SoundSynth.Generate(id);
        float seconds = s.Length / (float)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.03f, 1.2f);
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.5f, 1f);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        // Starts and ends at silence, so a voice cut or restarted never clicks.
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{id}: edges {s[0]} {s[^1]}");
        // Not a lone spike: there is sound over a good part of it.
        double rms = System.Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(rms > 0.03, $"{id}: rms {rms}");
        Assert.Equal(s, SoundSynth.Generate(id));   // the same every time
    }

    [Theory]
    // time scale → pitch of world effects
    [InlineData(1f, 1f)]
    [InlineData(0.12f, 0.6f)]        // the aiming slow-down
    [InlineData(0.56f, 0.8f)]
    [InlineData(0f, 0.6f)]           // paused: never 0, which would stall a voice
    [InlineData(3f, 1f)]             // faster than normal does not squeak
    [InlineData(float.NaN, 1f)]
    public void Slow_motion_lowers_the_pitch(float scale, float pitch)
    {
        Assert.Equal(pitch, AudioSystem.PitchFor(scale), 4);
    }

    static (HeadlessHost host, AudioSystem audio) Make()
    {
        var host = new HeadlessHost();
        AudioSystem audio = AudioSystem.Of(host.Engine);
        audio.PitchJitter = 0;
        return (host, audio);
    }

    [Fact]
    public void World_effects_follow_the_time_scale_and_interface_effects_do_not()
    {
        var (host, audio) = Make();
        using var _ = host;
        host.Engine.Time.timeScale = 0.12f;
        global::Stillshot.Platform.Audio.Play(SoundId.Release);
        global::Stillshot.Platform.Audio.Play(SoundId.Tap, 0.5f);
        var played = audio.Recording.Recorded();
        Assert.Equal(SoundId.Release, played[0].Id);
        Assert.Equal(0.6f, played[0].Pitch, 4);
        Assert.Equal(SoundId.Tap, played[1].Id);
        Assert.Equal(1f, played[1].Pitch, 4);
        Assert.Equal(0.5f * SoundSynth.BaseVolume(SoundId.Tap), played[1].Volume, 4);
    }

    [Fact]
    public void The_master_switch_drops_plays_and_silences_what_sounds()
    {
        var (host, audio) = Make();
        using var _ = host;
        var device = new RecordingAudioBackend();
        Assert.True(audio.OpenDevice(() => device));
        audio.Play(SoundId.Hit);
        audio.Enabled = false;
        audio.Play(SoundId.Hit);
        audio.Play(SoundId.Win);
        Assert.Equal(1, audio.Recording.TotalPlayed);
        Assert.Equal(1, device.TotalPlayed);
        Assert.Equal(1, device.StopAllCalls);
        audio.Enabled = true;
        audio.Play(SoundId.Win);
        Assert.Equal(2, device.TotalPlayed);
    }

    [Fact]
    public void A_volley_starts_an_effect_only_a_few_times_per_frame()
    {
        var (host, audio) = Make();
        using var _ = host;
        for (int i = 0; i < 40; i++) audio.Play(SoundId.Multiply);
        audio.Play(SoundId.Hit);
        Assert.Equal(AudioSystem.MaxStartsPerFrame, audio.Recording.CountOf(SoundId.Multiply));
        Assert.Equal(1, audio.Recording.CountOf(SoundId.Hit));
        host.Step();
        audio.Play(SoundId.Multiply);
        Assert.Equal(AudioSystem.MaxStartsPerFrame + 1, audio.Recording.CountOf(SoundId.Multiply));
    }

    [Fact]
    public void Without_a_device_play_goes_on_in_silence_and_says_so_once()
    {
        var (host, audio) = Make();
        using var _ = host;
        Assert.False(audio.OpenDevice(() => throw new InvalidOperationException("no card")));
        Assert.False(audio.OpenDevice(() => null));
        audio.Play(SoundId.BigHit);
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
        audio.Play(SoundId.Death);
        Assert.False(audio.HasDevice);
        audio.Play(SoundId.Death);
        Assert.Equal(2, audio.Recording.CountOf(SoundId.Death));
    }

    [Fact]
    public void Each_engine_has_its_own_audio()
    {
        using var a = new HeadlessHost();
        AudioSystem first = AudioSystem.Of(a.Engine);
        first.Enabled = false;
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
        audio.OpenDeviceInBackground(() => { ready.Wait(); return device; });
        audio.Play(SoundId.Tap);                        // while it opens: recorded, not heard, no throw
        Assert.False(audio.HasDevice);
        ready.Set();
        Assert.True(SpinWait.SpinUntil(() => audio.HasDevice, 5000));
        host.Step();
        audio.Play(SoundId.Win);
        Assert.Equal(2, audio.Recording.TotalPlayed);
        Assert.Equal(1, device.TotalPlayed);
        Assert.Equal(SoundId.Win, device.Last!.Value.Id);
        Assert.Contains(Log.Recent(), l => l.Contains("1 effects played before it was ready were not heard"));
    }

    [Fact]
    public void Closing_while_the_device_still_opens_closes_it_when_it_is_ready()
    {
        var (host, audio) = Make();
        using var _ = host;
        var device = new DisposableBackend();
        audio.OpenDeviceInBackground(() => { Thread.Sleep(50); return device; });
        audio.CloseDevice();
        Assert.True(device.Disposed);
        Assert.False(audio.HasDevice);
        audio.Play(SoundId.Hit);
        Assert.Equal(0, device.TotalPlayed);
    }

    sealed class DisposableBackend : IAudioBackend
    {
        readonly RecordingAudioBackend inner = new();
        public bool Disposed;
        public int TotalPlayed => inner.TotalPlayed;
        public PlayedSound? Last => inner.Last;
        public void Play(SoundId id, float pitch, float volume) => inner.Play(id, pitch, volume);
        public void StopAll() => inner.StopAll();
        public void Dispose() => Disposed = true;
    }

    sealed class ThrowingBackend : IAudioBackend
    {
        public void Play(SoundId id, float pitch, float volume) => throw new InvalidOperationException("device gone");
        public void StopAll() { }
        public void Dispose() { }
    }
}
