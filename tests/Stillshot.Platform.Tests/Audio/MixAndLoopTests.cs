/*
 * Checks how the audio system limits its mix settings and runs its loop, by setting values on the
 * system taken from a headless host's engine and reading back what its Recording received. Each
 * test builds and disposes its own host, so no volume, switch or loop count carries over.
 */
namespace Stillshot.Platform.Tests.Audio;

public class MixAndLoopTests
{
    [Theory]
    [InlineData(650f, 650f)]
    [InlineData(0f, 0f)]              // open
    [InlineData(-5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(5f, 20f)]             // below hearing: the lowest cutoff we keep
    [InlineData(90000f, 20000f)]
    public void The_low_pass_cutoff_is_kept_in_the_audible_range(float asked, float kept)
    {
        using var host = new HeadlessHost();
        AudioSystem audio = AudioSystem.Of(host.Engine);
        audio.LowPassHz = asked;
        Assert.Equal(kept, audio.LowPassHz);
        // A gain of 3 arrives as 1, so the value is capped before Recording sees it.
        audio.MixGain = 3f;
        Assert.Equal(1f, audio.Recording.MixGain);
    }

    [Fact]
    public void The_loop_plays_until_stopped_and_the_switch_turns_it_off()
    {
        using var host = new HeadlessHost();
        AudioSystem audio = AudioSystem.Of(host.Engine);
        short[] track = new short[100];
        audio.PlayLoop(track, 22050, 0.5f, 1f);
        Assert.True(audio.LoopPlaying);
        Assert.Equal(100, audio.Recording.LoopLength);
        audio.SetLoop(0.4f, 0.8f);
        Assert.Equal((0.4f, 0.8f), (audio.Recording.LoopVolume, audio.Recording.LoopPitch));

        audio.Enabled = false;
        Assert.False(audio.LoopPlaying);
        Assert.Equal(0, audio.Recording.LoopLength);
        audio.PlayLoop(track, 22050, 0.5f);                // dropped while off
        Assert.False(audio.LoopPlaying);
        // The count staying at 1 shows that the second PlayLoop never reached Recording.
        Assert.Equal(1, audio.Recording.LoopsStarted);
    }
}
