using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Stillshot.Platform;

/// <summary>What a replay starts from: the run's version, seed, window and clock, and the whole store as it was.</summary>
public sealed class ReplayHeader
{
    public string GameVersion = "";
    public int Seed;
    public int Width, Height;
    public bool Headless;
    /// <summary>The wall clock when the run began (UTC ticks); the run's wall clock is this plus its real time.</summary>
    public long StartUtcTicks;
    /// <summary>The preferences file as it was at the start.</summary>
    public byte[] Preferences = [];
    /// <summary>How the game was started (its own switches), kept as text the game reads back.</summary>
    public Dictionary<string, string> Settings = new(StringComparer.Ordinal);
    /// <summary>Frames to run unseen before watching begins (a "watch again" of one level); 0 for the whole run.</summary>
    public long WatchFrom;
}

/// <summary>A mark in the frame stream: text the game wrote after <see cref="Frame"/> frames had run.</summary>
public readonly record struct ReplayMark(long Frame, string Text);

/// <summary>
/// A replay file: a header (magic, format, then JSON), then chunks, each a run of frames compressed on its own with a
/// checksum. Chunks are appended as the run goes, so a run killed mid-way leaves every chunk written before; a
/// chunk cut short at the end is what a kill during its write leaves, and the replay plays up to it.
/// </summary>
public sealed class ReplayFile
{
    public const string Extension = ".replay";
    /// <summary>Set in the header of a part cut from a longer run (it ends where it was cut, not where the run did).</summary>
    public const string ExcerptSetting = "excerpt";
    static ReadOnlySpan<byte> Magic => "STSHRPLY"u8;
    const int Format = 1;
    internal const byte ChunkTag = (byte)'C', EndTag = (byte)'E';
    internal const int ChunkHeaderBytes = 1 + 4 + 4 + 4;
    /// <summary>The largest raw chunk a reader accepts (the recorder writes far smaller ones).</summary>
    const int MaxRawChunk = 16 << 20;

    public required ReplayHeader Header { get; init; }
    /// <summary>The frame stream, every chunk's content in order.</summary>
    public required byte[] Stream { get; init; }
    public required long FrameCount { get; init; }
    public required IReadOnlyList<ReplayMark> Marks { get; init; }
    /// <summary>The run ended normally (not killed, not crashed).</summary>
    public required bool Finished { get; init; }
    /// <summary>Why the file ends early, when a last chunk was cut short; null otherwise.</summary>
    public string? CutShort { get; init; }

    double[] secondsAt = [0];

    /// <summary>The game's picture size at the first frame, in pixels (the window may have been resized later).</summary>
    public (int Width, int Height) FirstSize { get; private init; }

    /// <summary>Real seconds the run had lived after <paramref name="frame"/> frames (its recorded time steps added up).</summary>
    public double SecondsAt(long frame) => secondsAt[Math.Clamp(frame, 0, secondsAt.Length - 1)];

    // ---- writing ----

    /// <summary>The header as the file begins with it (the chunks follow).</summary>
    public static byte[] EncodeHeader(ReplayHeader h)
    {
        using var json = new MemoryStream();
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteString("game", h.GameVersion);
            w.WriteNumber("seed", h.Seed);
            w.WriteNumber("width", h.Width);
            w.WriteNumber("height", h.Height);
            w.WriteBoolean("headless", h.Headless);
            w.WriteNumber("startUtcTicks", h.StartUtcTicks);
            w.WriteNumber("watchFrom", h.WatchFrom);
            w.WriteStartObject("settings");
            foreach (var kv in h.Settings.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteBase64String("preferences", h.Preferences);
            w.WriteEndObject();
        }
        byte[] body = json.ToArray();
        var out_ = new byte[Magic.Length + 2 + 4 + body.Length + 4];
        Magic.CopyTo(out_);
        int n = Magic.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(out_.AsSpan(n), Format); n += 2;
        BinaryPrimitives.WriteInt32LittleEndian(out_.AsSpan(n), body.Length); n += 4;
        body.CopyTo(out_, n); n += body.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(out_.AsSpan(n), Crc32.Of(body));
        return out_;
    }

    // ---- reading ----

    /// <summary>Far beyond a day of play; a larger file is refused unread.</summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;

    /// <summary>
    /// Reads and checks a whole replay. Throws <see cref="ReplayFormatException"/> with a message for the player when
    /// the file is not a replay, is damaged, or was made by another version of the game.
    /// </summary>
    public static ReplayFile Read(string path, string expectedVersion)
    {
        // Only a regular file is read: a pipe would hang the game, a device never ends.
        byte[]? bytes;
        try { bytes = SafeFile.TryReadBytes(path, MaxFileBytes, out _, out string problem) ?? throw new ReplayFormatException($"cannot read it: {problem}"); }
        catch (ArgumentException e) { throw new ReplayFormatException($"cannot read it: {e.Message}"); }
        return Parse(bytes, expectedVersion);
    }

    public static ReplayFile Parse(ReadOnlySpan<byte> bytes, string expectedVersion)
    {
        ReplayHeader header = ParseHeader(bytes, out int offset);
        if (header.GameVersion != expectedVersion)
            throw new ReplayFormatException($"it was recorded by version {header.GameVersion} of the game and this is {expectedVersion}; a replay plays only in the version that made it");

        var stream = new MemoryStream();
        bool finished = false;
        string? cut = null;
        while (offset < bytes.Length)
        {
            if (finished) throw new ReplayFormatException("it holds data after its end");
            ReadOnlySpan<byte> rest = bytes[offset..];
            byte tag = rest[0];
            if (tag != ChunkTag && tag != EndTag) throw new ReplayFormatException($"it is damaged at byte {offset}");
            if (rest.Length < ChunkHeaderBytes) { cut = "its last piece was cut short"; break; }
            int packed = BinaryPrimitives.ReadInt32LittleEndian(rest[1..]);
            int raw = BinaryPrimitives.ReadInt32LittleEndian(rest[5..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(rest[9..]);
            if (packed < 0 || raw < 0 || raw > MaxRawChunk) throw new ReplayFormatException($"it is damaged at byte {offset}");
            if (rest.Length < ChunkHeaderBytes + packed) { cut = "its last piece was cut short"; break; }
            ReadOnlySpan<byte> data = rest.Slice(ChunkHeaderBytes, packed);
            if (Crc32.Of(data) != crc) throw new ReplayFormatException($"it is damaged at byte {offset} (a checksum does not match)");
            var unpacked = new byte[raw];
            if (!BrotliDecoder.TryDecompress(data, unpacked, out int written) || written != raw)
                throw new ReplayFormatException($"it is damaged at byte {offset} (a piece does not unpack)");
            stream.Write(unpacked);
            offset += ChunkHeaderBytes + packed;
            if (tag == EndTag) finished = true;
        }

        byte[] all = stream.ToArray();
        var marks = new List<ReplayMark>();
        var times = new List<double> { 0 };
        long frames = 0;
        double seconds = 0;
        (int, int) firstSize = (header.Width, header.Height);
        var frame = default(ReplayFrame);
        for (int i = 0; i < all.Length;)
        {
            i += ReplayCodec.Read(all.AsSpan(i), ref frame, out string? mark);
            if (mark != null) marks.Add(new ReplayMark(frames, mark));
            else
            {
                if (frames == 0) firstSize = (frame.Width, frame.Height);
                frames++;
                if (frame.RealDelta > 0 && float.IsFinite(frame.RealDelta)) seconds += frame.RealDelta;
                times.Add(seconds);
            }
        }
        if (frames == 0) throw new ReplayFormatException(cut != null ? "it holds no frames (the run stopped before anything was saved)" : "it holds no frames");
        return new ReplayFile { Header = header, Stream = all, FrameCount = frames, Marks = marks, Finished = finished, CutShort = cut, secondsAt = times.ToArray(), FirstSize = firstSize };
    }

    /// <summary>Reads the header alone (for listing runs); throws <see cref="ReplayFormatException"/> as <see cref="Read"/> does.</summary>
    public static ReplayHeader ReadHeader(string path)
    {
        using FileStream fs = OpenRegular(path);
        try { return ParseHeader(fs); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"cannot read it: {e.Message}");
        }
    }

    // Reads the header and no more, leaving the stream at the first chunk.
    static ReplayHeader ParseHeader(Stream s)
    {
        int prefix = Magic.Length + 6;
        var start = new byte[prefix];
        int got = s.ReadAtLeast(start, prefix, throwOnEndOfStream: false);
        int length = got == prefix ? BinaryPrimitives.ReadInt32LittleEndian(start.AsSpan(Magic.Length + 2)) : -1;
        // A prefix that is not a replay's, or a length the file cannot hold, is refused by the parse in words.
        if (length < 0 || length > s.Length - s.Position - 4) return ParseHeader(start.AsSpan(0, got), out _);
        var bytes = new byte[prefix + length + 4];
        start.CopyTo(bytes, 0);
        s.ReadExactly(bytes, prefix, length + 4);
        return ParseHeader(bytes, out _);
    }

    static ReplayHeader ParseHeader(ReadOnlySpan<byte> bytes, out int offset)
    {
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic)) throw new ReplayFormatException("it is not a replay file");
        if (bytes.Length < Magic.Length + 6) throw new ReplayFormatException("it is cut short inside its header");
        int format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[Magic.Length..]);
        if (format != Format) throw new ReplayFormatException($"it is in replay format {format}, which this version does not read");
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes[(Magic.Length + 2)..]);
        int bodyAt = Magic.Length + 6;
        if (length < 0 || bytes.Length < bodyAt + length + 4) throw new ReplayFormatException("it is cut short inside its header");
        ReadOnlySpan<byte> body = bytes.Slice(bodyAt, length);
        if (Crc32.Of(body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[(bodyAt + length)..]))
            throw new ReplayFormatException("its header is damaged (a checksum does not match)");
        offset = bodyAt + length + 4;
        try
        {
            var r = new Utf8JsonReader(body);
            using JsonDocument doc = JsonDocument.ParseValue(ref r);
            JsonElement root = doc.RootElement;
            var h = new ReplayHeader
            {
                GameVersion = root.GetProperty("game").GetString() ?? "",
                Seed = root.GetProperty("seed").GetInt32(),
                Width = root.GetProperty("width").GetInt32(),
                Height = root.GetProperty("height").GetInt32(),
                Headless = root.GetProperty("headless").GetBoolean(),
                StartUtcTicks = root.GetProperty("startUtcTicks").GetInt64(),
                WatchFrom = root.GetProperty("watchFrom").GetInt64(),
                Preferences = root.GetProperty("preferences").GetBytesFromBase64(),
            };
            foreach (JsonProperty p in root.GetProperty("settings").EnumerateObject()) h.Settings[p.Name] = p.Value.GetString() ?? "";
            if (h.StartUtcTicks < DateTime.MinValue.Ticks || h.StartUtcTicks > DateTime.MaxValue.Ticks) throw new FormatException("start time out of range");
            return h;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new ReplayFormatException($"its header does not read: {e.Message}");
        }
    }

    /// <summary>
    /// Writes a copy of the replay at <paramref name="source"/> that plays only up to the chunk holding frame
    /// <paramref name="toFrame"/> and is watched from <paramref name="fromFrame"/> (the frames before run unseen).
    /// The chunks are copied byte for byte, read one at a time: the rest of a long run is never read.
    /// </summary>
    public static void WriteExcerpt(string source, string target, long fromFrame, long toFrame, string expectedVersion)
    {
        using FileStream input = OpenRegular(source);
        ReplayHeader header = ParseHeader(input);
        if (header.GameVersion != expectedVersion) throw new ReplayFormatException("it was recorded by another version of the game");
        header.WatchFrom = fromFrame;
        header.Settings[ExcerptSetting] = "1";
        using var output = new MemoryStream();
        output.Write(EncodeHeader(header));
        long frames = 0;
        var frame = default(ReplayFrame);
        var chunkHeader = new byte[ChunkHeaderBytes];
        byte[] packedBytes = [], unpacked = [];
        while (frames < toFrame && input.ReadAtLeast(chunkHeader, ChunkHeaderBytes, throwOnEndOfStream: false) == ChunkHeaderBytes)
        {
            int packed = BinaryPrimitives.ReadInt32LittleEndian(chunkHeader.AsSpan(1));
            int raw = BinaryPrimitives.ReadInt32LittleEndian(chunkHeader.AsSpan(5));
            if (packed < 0 || raw < 0 || raw > MaxRawChunk || packed > input.Length - input.Position) break;
            if (packedBytes.Length < packed) packedBytes = new byte[packed];
            if (unpacked.Length < raw) unpacked = new byte[raw];
            input.ReadExactly(packedBytes, 0, packed);
            if (!BrotliDecoder.TryDecompress(packedBytes.AsSpan(0, packed), unpacked.AsSpan(0, raw), out _)) break;
            for (int i = 0; i < raw;)
            {
                i += ReplayCodec.Read(unpacked.AsSpan(i, raw - i), ref frame, out string? mark);
                if (mark == null) frames++;
            }
            output.Write(chunkHeader);
            output.Write(packedBytes, 0, packed);
        }
        SafeFile.WriteAtomically(target, output.GetBuffer().AsSpan(0, (int)output.Length));
    }

    // Only a regular file is opened: a pipe would hang the game, a device never ends. The recorder may still be
    // appending to it.
    static FileStream OpenRegular(string path)
    {
        FileKind kind = SafeFile.KindOf(path);
        if (kind != FileKind.Regular) throw new ReplayFormatException($"cannot read it: it is {SafeFile.Describe(kind)}");
        try { return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"cannot read it: {e.Message}");
        }
    }
}

/// <summary>CRC-32 (the zip polynomial), for the replay's chunks.</summary>
static class Crc32
{
    static readonly uint[] table = Build();

    static uint[] Build()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }
}
