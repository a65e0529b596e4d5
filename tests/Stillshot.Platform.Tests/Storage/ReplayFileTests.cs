/*
 * Runs replay files through their whole life: recording, reading, playback, excerpts and pruning.
 * `Record` writes real files with `ReplayRecorder` from the frames `FrameAt` computes, and the
 * tests read them back through `ReplayFile`. Damage is made by editing the recorded bytes at
 * places found with `HeaderLength`, so those helpers depend on the file layout. Chunks matter
 * throughout: a run that stopped early, or an excerpt, is readable in whole chunks of 40 frames.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Storage;

/// <summary>Replay files: what is written reads back bit for bit, and a damaged or foreign file is refused in words, never a crash.</summary>
public class ReplayFileTests : IDisposable
{
    const string Version = "1.2.3";
    readonly string dir = Path.Combine(Path.GetTempPath(), "stillshot-replay-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static ReplayHeader Header(string version = Version) => new()
    {
        GameVersion = version,
        Seed = 42,
        Width = 540,
        Height = 960,
        StartUtcTicks = new DateTime(2026, 12, 24, 20, 0, 0, DateTimeKind.Utc).Ticks,
        Preferences = "{\"ints\":{\"Coin\":7}}"u8.ToArray(),
        Settings = { ["debugKeys"] = "0" },
    };

    /// <summary>
    /// The frame depends on `i` alone, so a test can compute the expected frame again instead of
    /// keeping it. The different periods (5, 7, 11, 13) make the fields change on different frames,
    /// and the width changes at frame 50, inside the second chunk.
    /// </summary>
    static ReplayFrame FrameAt(int i) => new()
    {
        // Window frames vary in length; the exact bits must come back.
        RealDelta = i % 7 == 0 ? 0.0171234f : 1f / 60f,
        Width = i < 50 ? 540 : 720,
        Height = 960,
        Flags = (uint)(i % 5 == 0 ? 1 : 0),
        Pointer = new Vector2(i * 0.37f, -0f + i),
        Stick = i % 11 == 0 ? new Vector2(0.3f, -0.99f) : Vector2.Zero,
        KeysHeld = i % 13 == 0 ? 1UL << (int)Key.Space | 1UL << 47 : 0,
        KeysDown = i % 13 == 0 ? 1UL << (int)Key.Space : 0,
        Device = (byte)(i % 3),
    };

    /// <summary>A file of <paramref name="chunks"/> chunks of 40 frames, each closed by a mark; finished or not.</summary>
    string Record(int chunks, bool finish, string version = Version)
    {
        // The random name lets one test record several runs side by side in the same folder.
        string path = Path.Combine(dir, $"run-{Guid.NewGuid():N}.replay");
        // `Start` also has to create the folder, as nothing before it does.
        ReplayRecorder recorder = ReplayRecorder.Start(path, Header(version))!;
        for (int c = 0; c < chunks; c++)
        {
            for (int i = 0; i < 40; i++) recorder.Capture(FrameAt(c * 40 + i));
            recorder.Mark($"end {c}", flush: true);
            // Waiting here puts the 40 frames and their mark on disk as one chunk before more
            // frames are captured; the excerpt and cut tests count on these borders.
            recorder.FlushAndWait();
        }
        // `Finish` adds the last mark and the closing piece. `Dispose` alone leaves a file with no
        // end, like a run that was stopped.
        if (finish) recorder.Finish("final");
        else recorder.Dispose();
        return path;
    }

    [Fact]
    public void Frames_and_marks_read_back_exactly()
    {
        string path = Record(chunks: 3, finish: true);
        ReplayFile file = ReplayFile.Read(path, Version);
        Assert.True(file.Finished);
        Assert.Equal(120, file.FrameCount);
        Assert.Equal(42, file.Header.Seed);
        Assert.Equal("{\"ints\":{\"Coin\":7}}"u8.ToArray(), file.Header.Preferences);
        // A mark carries the number of frames captured before it, so "end 0" sits at 40, and
        // "final" shares 120 with "end 2" because no frame came between them.
        Assert.Equal(new[] { new ReplayMark(40, "end 0"), new ReplayMark(80, "end 1"), new ReplayMark(120, "end 2"), new ReplayMark(120, "final") }, file.Marks);

        // Played into an engine, each frame sets the size and the input as recorded.
        var engine = new Engine(new EngineOptions { Seed = 1 });
        var playback = new ReplayPlayback(file);
        engine.Playback = playback;
        for (int i = 0; i < 120; i++)
        {
            // The one-second step passed here must give way to the recorded delta, which the check
            // on `unscaledDeltaTime` shows.
            engine.Frame(1f);
            ReplayFrame expected = FrameAt(i);
            Assert.Equal(expected.Width, engine.ScreenWidth);
            // Comparing the bits demands the exact recorded value, with no tolerance for rounding.
            Assert.Equal(BitConverter.SingleToInt32Bits(expected.RealDelta), BitConverter.SingleToInt32Bits(engine.Time.unscaledDeltaTime));
            Assert.Equal(expected.Pointer, engine.InputState.PointerPosition);
            Assert.Equal(expected.KeysHeld != 0, engine.InputState.KeysHeld[(int)Key.Space]);
            Assert.Equal(expected.KeysDown != 0, Input.GetKeyDown(Key.Space));
            Assert.Equal((InputDevice)expected.Device, engine.InputState.LastDevice);
        }
        Assert.True(playback.Ended);
        // Both marks at 120 are reported after the last frame, in the order they were written.
        Assert.Equal(new[] { "end 2", "final" }, playback.MarksAfterFrame);
        engine.Dispose();
    }

    [Fact]
    public void A_file_from_another_version_is_refused_naming_both()
    {
        string path = Record(chunks: 1, finish: true, version: "0.9.0");
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(path, Version));
        Assert.Contains("0.9.0", e.Message);
        // The message must hold the file's version and the running one, so the player can tell
        // which game the replay needs.
        Assert.Contains(Version, e.Message);
    }

    [Fact]
    public void A_run_stopped_between_flushes_plays_up_to_its_last_chunk()
    {
        string path = Record(chunks: 2, finish: false);
        byte[] whole = File.ReadAllBytes(path);
        ReplayFile file = ReplayFile.Read(path, Version);
        Assert.False(file.Finished);
        // The file ends exactly on a chunk border, so it is unfinished but not cut short.
        Assert.Null(file.CutShort);
        Assert.Equal(80, file.FrameCount);

        // A kill in the middle of writing the third chunk leaves a piece of it.
        byte[] third = File.ReadAllBytes(Record(chunks: 3, finish: false));
        // Losing five bytes spoils the whole third chunk: 80 frames remain, not 120, and
        // `CutShort` is set.
        File.WriteAllBytes(path, third[..(third.Length - 5)]);
        file = ReplayFile.Read(path, Version);
        Assert.Equal(80, file.FrameCount);
        Assert.NotNull(file.CutShort);
        Assert.True(whole.Length > 0);
    }

    /// <summary>
    /// Each row gives a name, a change to a good file and words the refusal must contain. Offsets
    /// count from the end of the header: 5 bytes in lies the chunk's length, 20 bytes in is inside
    /// the first chunk. A cut in that chunk is refused because no whole chunk is left to play,
    /// whereas a cut in a later one is tolerated.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "empty", _ => [], "not a replay" },
        { "another file", _ => "{\"format\":1}"u8.ToArray(), "not a replay" },
        { "cut inside the magic", b => b[..4], "not a replay" },
        { "cut inside the header", b => b[..30], "cut short inside its header" },
        { "a header byte changed", b => Flip(b, 40), "header is damaged" },
        { "cut inside the first chunk", b => b[..(HeaderLength(b) + 20)], "no frames" },
        { "a chunk byte changed", b => Flip(b, HeaderLength(b) + 20), "checksum" },
        { "a chunk of absurd length", b => SetInt(b, HeaderLength(b) + 5, int.MaxValue), "damaged" },
        { "garbage after the header", b => [.. b[..HeaderLength(b)], 0x77, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13], "damaged" },
        { "data after the end", b => [.. b, .. b[HeaderLength(b)..]], "after its end" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_with_a_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        byte[] good = File.ReadAllBytes(Record(chunks: 2, finish: true));
        string path = Path.Combine(dir, "damaged.replay");
        File.WriteAllBytes(path, damage(good));
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(path, Version));
        // `what` names the row in the failure text, next to the message that was really given.
        Assert.True(e.Message.Contains(reason, StringComparison.OrdinalIgnoreCase), $"{what}: {e.Message}");
    }

    [Fact]
    public void Random_damage_is_refused_or_read_never_thrown_otherwise()
    {
        byte[] good = File.ReadAllBytes(Record(chunks: 3, finish: true));
        // The fixed seed repeats the same 400 damaged files on each run, so a failure can be
        // reproduced.
        var random = new Random(5);
        for (int round = 0; round < 400; round++)
        {
            byte[] bad = (byte[])good.Clone();
            int changes = random.Next(1, 4);
            for (int i = 0; i < changes; i++) bad[random.Next(bad.Length)] = (byte)random.Next(256);
            // About a third of the rounds also cut the file, possibly down to zero bytes.
            if (random.Next(3) == 0) bad = bad[..random.Next(bad.Length)];
            // A changed byte may land on its old value, so a clean parse is allowed. Any exception
            // other than `ReplayFormatException` fails the test.
            try { ReplayFile.Parse(bad, Version); }
            catch (ReplayFormatException) { }
        }
    }

    // An excerpt keeps whole chunks up to the one holding its last frame; the source may still be written, or cut.
    [Theory]
    [InlineData(40, false, 40, false)]
    [InlineData(41, false, 80, false)]
    [InlineData(120, false, 120, false)]
    [InlineData(1000, false, 120, true)]    // past the run's end: its closing piece comes too
    [InlineData(1000, true, 80, false)]     // the source's last chunk cut short by a kill
    public void An_excerpt_plays_up_to_the_chunk_holding_its_last_frame(long to, bool cut, long frames, bool finished)
    {
        string source = Record(chunks: 3, finish: true);
        if (cut)
        {
            // The source is replaced by an unfinished run whose third chunk is incomplete, so only
            // 80 of its 120 frames can be copied.
            byte[] open = File.ReadAllBytes(Record(chunks: 3, finish: false));
            File.WriteAllBytes(source, open[..(open.Length - 5)]);
        }
        string excerpt = Path.Combine(dir, "excerpt.replay");
        // Frame 30 is where watching starts, but copying still begins at frame 0, since playback
        // needs all the input before it. An end of 40 fits the first chunk; 41 needs the second,
        // which gives 80 frames.
        ReplayFile.WriteExcerpt(source, excerpt, 30, to, Version);
        ReplayFile part = ReplayFile.Read(excerpt, Version);
        Assert.Equal(frames, part.FrameCount);
        Assert.Equal(finished, part.Finished);
        Assert.Equal(30, part.Header.WatchFrom);
        Assert.Equal("1", part.Header.Settings[ReplayFile.ExcerptSetting]);
        Assert.Equal(42, part.Header.Seed);
        // The excerpt's stream must be an exact leading part of the source's, not a new encoding
        // of the same frames.
        Assert.Equal(ReplayFile.Read(source, Version).Stream.AsSpan(0, part.Stream.Length).ToArray(), part.Stream);
    }

    [Fact]
    public void An_excerpt_of_a_folder_or_a_foreign_run_is_refused_in_words()
    {
        string foreign = Record(chunks: 1, finish: true, version: "0.9.0");
        string excerpt = Path.Combine(dir, "excerpt.replay");
        Assert.Contains("folder", Assert.Throws<ReplayFormatException>(() => ReplayFile.WriteExcerpt(dir, excerpt, 0, 10, Version)).Message);
        Assert.Throws<ReplayFormatException>(() => ReplayFile.WriteExcerpt(foreign, excerpt, 0, 10, Version));
        // A refusal must come before the output is created, so no partial excerpt stays behind.
        Assert.False(File.Exists(excerpt));
    }

    [Fact]
    public void Only_the_newest_twenty_runs_stay_unless_kept()
    {
        string folder = ReplayLibrary.Folder(dir);
        Directory.CreateDirectory(folder);
        var start = new DateTime(2026, 1, 1, 12, 0, 0);
        var made = new List<string>();
        for (int i = 0; i < 25; i++)
        {
            // Integer division gives pairs of runs the same time (0, 0, 1, 1, ...), so `NewPath`
            // must still find each a different name.
            string path = ReplayLibrary.NewPath(dir, start.AddMinutes(i / 2)); // two runs a minute: same-second names too
            File.WriteAllText(path, "");
            made.Add(path);
        }
        ReplayLibrary.SetKept(made[0], true);
        // One of the 25 runs is kept, leaving 24 that count towards the limit of 20, so the four
        // oldest of those, `made[1]` to `made[4]`, are deleted.
        Assert.Equal(4, ReplayLibrary.Prune(dir));
        List<string> left = ReplayLibrary.Runs(dir);
        Assert.Equal(21, left.Count);
        // `Runs` lists the newest first; 21 remain because the kept run comes on top of the
        // twenty.
        Assert.Equal(made[^1], left[0]);
        Assert.Contains(made[0], left);
        Assert.DoesNotContain(made[1], left);
        Assert.Contains(made[5], left);
    }

    [Fact]
    public void A_callback_that_throws_names_the_replay_of_the_run()
    {
        string path = Path.Combine(dir, "run-throw.replay");
        using var host = new HeadlessHost(seed: 1);
        ReplayRecorder recorder = ReplayRecorder.Start(path, Header())!;
        host.Engine.Recorder = recorder;
        // The log is shared, so lines from earlier tests are cleared before the faulty component
        // is loaded.
        Log.ClearRecent();
        host.Load(() => new GameObject("Faulty").AddComponent<Tests.Scene.Thrower>());
        host.Step(3);
        Assert.Contains(Log.Recent(), l => l.Contains(path) && l.Contains("--replay"));
        // The recorder is still open, so the captured frames must be forced to disk before the
        // file is read.
        recorder.FlushAndWait();
        Assert.True(ReplayFile.Read(path, Version).FrameCount >= 1);
        recorder.Dispose();
    }

    /// <summary>
    /// The content's length is stored at offset 10, after 8 + 2 bytes, and takes 4 bytes itself; 4
    /// more bytes follow the content. A content of 200 bytes gives 218, the offset of the first
    /// chunk.
    /// </summary>
    static int HeaderLength(byte[] b) => 8 + 2 + 4 + BitConverter.ToInt32(b, 10) + 4;

    /// <summary>
    /// XOR with a nonzero mask changes the byte whatever it held, so the damage is certain. The
    /// copy leaves the caller's array as it was.
    /// </summary>
    static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x5A;
        return c;
    }

    /// <summary>
    /// Overwrites the four bytes from `at` in a copy, in the machine's own byte order.
    /// </summary>
    static byte[] SetInt(byte[] b, int at, int value)
    {
        var c = (byte[])b.Clone();
        BitConverter.TryWriteBytes(c.AsSpan(at), value);
        return c;
    }
}
