using System.Buffers.Binary;
using System.IO.Compression;

namespace Stillshot.Platform;

/// <summary>
/// Records a run into a replay file. The frame path only encodes the frame into a buffer made at start; a writer
/// thread compresses full buffers and appends them as chunks, so a frame never waits on the disk and allocates
/// nothing. A flush (asked at each level end, and whenever the buffer is half full) hands the buffer over, so a
/// run killed later still leaves everything up to it.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    const int BufferBytes = 256 * 1024;
    const int FlushAt = BufferBytes / 2;

    readonly FileStream file;
    readonly Thread writer;
    readonly object gate = new();
    byte[] filling = new byte[BufferBytes];
    int filled;
    // The buffer handed to the writer, its length (−1 while none is waiting) and its tag.
    byte[] handed = new byte[BufferBytes];
    int handedLength = -1;
    byte handedTag;
    // A chunk as written: its header, then the compressed frames.
    readonly byte[] packed = new byte[ReplayFile.ChunkHeaderBytes + BrotliEncoder.GetMaxCompressedLength(BufferBytes)];
    ReplayFrame previous;
    bool closing, closed, failed, flushWanted;

    public string FilePath { get; }
    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    ReplayRecorder(string path, FileStream file, byte[] header)
    {
        FilePath = path;
        this.file = file;
        file.Write(header);
        file.Flush(flushToDisk: true);
        writer = new Thread(WriterLoop) { IsBackground = true, Name = "replay writer" };
        writer.Start();
    }

    /// <summary>Starts a replay file at <paramref name="path"/>; null, with a log line, if it cannot be made (the run plays on unrecorded).</summary>
    public static ReplayRecorder? Start(string path, ReplayHeader header)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete);
            return new ReplayRecorder(path, fs, ReplayFile.EncodeHeader(header));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"replay: cannot record into {path} ({e.Message}); this run is not recorded");
            return null;
        }
    }

    /// <summary>Adds a frame (the engine calls this as each frame begins, once its input is known).</summary>
    public void Capture(in ReplayFrame frame)
    {
        if (closed) return;
        Reserve(ReplayCodec.MaxFrameBytes);
        filled += ReplayCodec.WriteFrame(filling.AsSpan(filled), frame, previous);
        previous = frame;
        Frames++;
        if (flushWanted || filled >= FlushAt) HandOver(ReplayFile.ChunkTag, wait: false);
    }

    /// <summary>Writes a mark after the frames so far; with <paramref name="flush"/> the chunk goes to the disk now.</summary>
    public void Mark(string text, bool flush)
    {
        if (closed) return;
        Reserve(ReplayCodec.MarkBytes(text));
        filled += ReplayCodec.WriteMark(filling.AsSpan(filled), text);
        if (flush) HandOver(ReplayFile.ChunkTag, wait: false);
    }

    /// <summary>Hands the frames so far to the writer without waiting for it.</summary>
    public void Flush()
    {
        if (!closed && filled > 0) HandOver(ReplayFile.ChunkTag, wait: false);
    }

    /// <summary>Everything recorded so far is on the disk when this returns.</summary>
    public void FlushAndWait()
    {
        if (closed) return;
        if (filled > 0) HandOver(ReplayFile.ChunkTag, wait: true);
        WaitForWriter();
    }

    /// <summary>Ends the file: a last mark, the closing chunk, and the writer stops.</summary>
    public void Finish(string? endText)
    {
        if (closed) return;
        if (endText != null) Mark(endText, flush: false);
        HandOver(ReplayFile.EndTag, wait: true);
        WaitForWriter();
        Close();
    }

    void Reserve(int bytes)
    {
        if (filled + bytes > filling.Length) HandOver(ReplayFile.ChunkTag, wait: true);
    }

    void HandOver(byte tag, bool wait)
    {
        lock (gate)
        {
            if (handedLength >= 0)
            {
                // The writer is still busy with the previous buffer: only wait when there is no room left.
                if (!wait && filled + ReplayCodec.MaxFrameBytes * 4 < filling.Length)
                {
                    flushWanted = true;
                    return;
                }
                while (handedLength >= 0 && !failed) Monitor.Wait(gate);
            }
            (filling, handed) = (handed, filling);
            handedLength = filled;
            handedTag = tag;
            filled = 0;
            flushWanted = false;
            Monitor.PulseAll(gate);
        }
    }

    void WaitForWriter()
    {
        lock (gate)
        {
            while (handedLength >= 0 && !failed) Monitor.Wait(gate);
        }
    }

    void WriterLoop()
    {
        while (true)
        {
            byte[] buffer;
            int length;
            byte tag;
            lock (gate)
            {
                while (handedLength < 0 && !closing) Monitor.Wait(gate);
                if (handedLength < 0) return;
                buffer = handed;
                length = handedLength;
                tag = handedTag;
            }
            if (!failed) WriteChunk(tag, buffer.AsSpan(0, length));
            lock (gate)
            {
                handedLength = -1;
                Monitor.PulseAll(gate);
            }
        }
    }

    void WriteChunk(byte tag, ReadOnlySpan<byte> raw)
    {
        try
        {
            const int At = ReplayFile.ChunkHeaderBytes;
            if (!BrotliEncoder.TryCompress(raw, packed.AsSpan(At), out int written, quality: 5, window: 22))
                throw new IOException("compression failed");
            packed[0] = tag;
            BinaryPrimitives.WriteInt32LittleEndian(packed.AsSpan(1), written);
            BinaryPrimitives.WriteInt32LittleEndian(packed.AsSpan(5), raw.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(packed.AsSpan(9), Crc32.Of(packed.AsSpan(At, written)));
            // One write for the whole chunk, so a kill leaves either all of it or a piece the reader knows for a cut.
            file.Write(packed, 0, At + written);
            file.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            failed = true;
            Log.Warn($"replay: writing {FilePath} failed ({e.Message}); the rest of this run is not recorded");
        }
    }

    void Close()
    {
        if (closed) return;
        closed = true;
        lock (gate)
        {
            closing = true;
            Monitor.PulseAll(gate);
        }
        writer.Join();
        try { file.Dispose(); }
        catch (IOException) { }
    }

    /// <summary>Stops without the closing chunk (a run that did not end normally reads as cut off).</summary>
    public void Dispose()
    {
        if (closed) return;
        if (filled > 0) HandOver(ReplayFile.ChunkTag, wait: true);
        WaitForWriter();
        Close();
    }
}
