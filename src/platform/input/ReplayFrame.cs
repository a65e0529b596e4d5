using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Stillshot.Platform;

/// <summary>
/// Everything a frame of logic takes from outside the engine: the real time step, the window's size, the
/// application pause, and the input state exactly as the game read it (after the built-in player and the desktop
/// controls had their say). Replaying these, frame by frame, from the same starting store and seed repeats the run.
/// </summary>
public struct ReplayFrame
{
    public float RealDelta;
    public int Width, Height;
    public uint Flags;
    public Vector2 Pointer, Stick, Move;
    public ulong KeysHeld, KeysDown, KeysUp;
    public byte Device;

    // Flags bits.
    const uint PointerHeld = 1, PointerDown = 2, PointerUp = 4, FingerHeld = 8, FingerDown = 16, FingerUp = 32,
        FingerMerged = 64, GamepadFinger = 128, FocusLost = 256, Paused = 512;

    public readonly bool IsPaused => (Flags & Paused) != 0;

    /// <summary>Takes the frame as the engine is about to run it.</summary>
    public static ReplayFrame Capture(Engine engine, float realDelta)
    {
        InputState s = engine.InputState;
        uint f = 0;
        if (s.PointerHeld) f |= PointerHeld;
        if (s.PointerDown) f |= PointerDown;
        if (s.PointerUp) f |= PointerUp;
        if (s.FingerHeld) f |= FingerHeld;
        if (s.FingerDown) f |= FingerDown;
        if (s.FingerUp) f |= FingerUp;
        if (s.FingerMerged) f |= FingerMerged;
        if (s.GamepadFinger) f |= GamepadFinger;
        if (s.FocusLost) f |= FocusLost;
        if (engine.ApplicationPaused) f |= Paused;
        return new ReplayFrame
        {
            RealDelta = realDelta,
            Width = engine.ScreenWidth,
            Height = engine.ScreenHeight,
            Flags = f,
            Pointer = s.PointerPosition,
            Stick = s.GamepadStick,
            Move = s.MoveInput,
            KeysHeld = Bits(s.KeysHeld),
            KeysDown = Bits(s.KeysDown),
            KeysUp = Bits(s.KeysUp),
            Device = (byte)s.LastDevice,
        };
    }

    /// <summary>Writes the input back into the state the game reads (the screen size and pause are the engine's to set).</summary>
    public readonly void ApplyTo(InputState s)
    {
        s.PointerHeld = (Flags & PointerHeld) != 0;
        s.PointerDown = (Flags & PointerDown) != 0;
        s.PointerUp = (Flags & PointerUp) != 0;
        s.FingerHeld = (Flags & FingerHeld) != 0;
        s.FingerDown = (Flags & FingerDown) != 0;
        s.FingerUp = (Flags & FingerUp) != 0;
        s.FingerMerged = (Flags & FingerMerged) != 0;
        s.GamepadFinger = (Flags & GamepadFinger) != 0;
        s.FocusLost = (Flags & FocusLost) != 0;
        s.PointerPosition = Pointer;
        s.GamepadStick = Stick;
        s.MoveInput = Move;
        s.LastDevice = (InputDevice)Device;
        Unpack(KeysHeld, s.KeysHeld);
        Unpack(KeysDown, s.KeysDown);
        Unpack(KeysUp, s.KeysUp);
    }

    static ulong Bits(bool[] keys)
    {
        ulong b = 0;
        for (int i = 0; i < keys.Length && i < 64; i++) if (keys[i]) b |= 1UL << i;
        return b;
    }

    static void Unpack(ulong bits, bool[] keys)
    {
        for (int i = 0; i < keys.Length && i < 64; i++) keys[i] = (bits & (1UL << i)) != 0;
    }
}

/// <summary>
/// The frame stream: each frame is written as a mask of the fields that changed since the previous frame, then
/// those fields (most frames of steady play are a byte or two). Marks (a level's start or end, with the game's
/// state then) sit between frames. Floats are kept bit for bit: a rounded time step would be a different run.
/// </summary>
public static class ReplayCodec
{
    const int DeltaBit = 1, SizeBit = 2, FlagsBit = 4, PointerBit = 8, HeldBit = 16, DownBit = 32, UpBit = 64,
        StickBit = 128, MoveBit = 256, DeviceBit = 512;
    const int MarkRecord = 1 << 14;
    /// <summary>The most one frame can take.</summary>
    public const int MaxFrameBytes = 3 + 4 + 10 + 5 + 8 + 3 * 10 + 8 + 8 + 1;
    public const int MaxMarkChars = 512;

    public static int WriteFrame(Span<byte> to, in ReplayFrame f, in ReplayFrame previous)
    {
        int mask = 0;
        if (BitConverter.SingleToInt32Bits(f.RealDelta) != BitConverter.SingleToInt32Bits(previous.RealDelta)) mask |= DeltaBit;
        if (f.Width != previous.Width || f.Height != previous.Height) mask |= SizeBit;
        if (f.Flags != previous.Flags) mask |= FlagsBit;
        if (!SameBits(f.Pointer, previous.Pointer)) mask |= PointerBit;
        if (f.KeysHeld != previous.KeysHeld) mask |= HeldBit;
        if (f.KeysDown != previous.KeysDown) mask |= DownBit;
        if (f.KeysUp != previous.KeysUp) mask |= UpBit;
        if (!SameBits(f.Stick, previous.Stick)) mask |= StickBit;
        if (!SameBits(f.Move, previous.Move)) mask |= MoveBit;
        if (f.Device != previous.Device) mask |= DeviceBit;

        int n = WriteVar(to, (ulong)mask);
        if ((mask & DeltaBit) != 0) n += WriteFloat(to[n..], f.RealDelta);
        if ((mask & SizeBit) != 0) { n += WriteVar(to[n..], (ulong)f.Width); n += WriteVar(to[n..], (ulong)f.Height); }
        if ((mask & FlagsBit) != 0) n += WriteVar(to[n..], f.Flags);
        if ((mask & PointerBit) != 0) { n += WriteFloat(to[n..], f.Pointer.X); n += WriteFloat(to[n..], f.Pointer.Y); }
        if ((mask & HeldBit) != 0) n += WriteVar(to[n..], f.KeysHeld);
        if ((mask & DownBit) != 0) n += WriteVar(to[n..], f.KeysDown);
        if ((mask & UpBit) != 0) n += WriteVar(to[n..], f.KeysUp);
        if ((mask & StickBit) != 0) { n += WriteFloat(to[n..], f.Stick.X); n += WriteFloat(to[n..], f.Stick.Y); }
        if ((mask & MoveBit) != 0) { n += WriteFloat(to[n..], f.Move.X); n += WriteFloat(to[n..], f.Move.Y); }
        if ((mask & DeviceBit) != 0) to[n++] = f.Device;
        return n;
    }

    /// <summary>Room a mark of this text needs at most.</summary>
    public static int MarkBytes(string text) => 3 + 3 + Encoding.UTF8.GetMaxByteCount(Math.Min(text.Length, MaxMarkChars));

    public static int WriteMark(Span<byte> to, string text)
    {
        ReadOnlySpan<char> chars = text.AsSpan(0, Math.Min(text.Length, MaxMarkChars));
        int n = WriteVar(to, MarkRecord);
        int length = Encoding.UTF8.GetByteCount(chars);
        n += WriteVar(to[n..], (ulong)length);
        n += Encoding.UTF8.GetBytes(chars, to[n..]);
        return n;
    }

    /// <summary>
    /// Reads one record: a frame (into <paramref name="frame"/>, starting from the previous frame's values) or a
    /// mark. Returns the bytes read; throws <see cref="ReplayFormatException"/> on a record that does not parse.
    /// </summary>
    public static int Read(ReadOnlySpan<byte> from, ref ReplayFrame frame, out string? mark)
    {
        mark = null;
        int n = ReadVar(from, out ulong maskValue);
        if (maskValue == MarkRecord)
        {
            n += ReadVar(from[n..], out ulong length);
            if (length > (ulong)(from.Length - n) || length > MaxMarkChars * 4) throw new ReplayFormatException("a mark runs past its chunk");
            mark = Encoding.UTF8.GetString(from.Slice(n, (int)length));
            return n + (int)length;
        }
        if (maskValue >= 1024) throw new ReplayFormatException($"unknown frame fields {maskValue}");
        int mask = (int)maskValue;
        if ((mask & DeltaBit) != 0) n += ReadFloat(from[n..], out frame.RealDelta);
        if ((mask & SizeBit) != 0)
        {
            n += ReadVar(from[n..], out ulong w);
            n += ReadVar(from[n..], out ulong h);
            if (w > 100_000 || h > 100_000) throw new ReplayFormatException("a window size out of range");
            frame.Width = (int)w;
            frame.Height = (int)h;
        }
        if ((mask & FlagsBit) != 0) { n += ReadVar(from[n..], out ulong flags); frame.Flags = (uint)flags; }
        if ((mask & PointerBit) != 0) { n += ReadFloat(from[n..], out frame.Pointer.X); n += ReadFloat(from[n..], out frame.Pointer.Y); }
        if ((mask & HeldBit) != 0) n += ReadVar(from[n..], out frame.KeysHeld);
        if ((mask & DownBit) != 0) n += ReadVar(from[n..], out frame.KeysDown);
        if ((mask & UpBit) != 0) n += ReadVar(from[n..], out frame.KeysUp);
        if ((mask & StickBit) != 0) { n += ReadFloat(from[n..], out frame.Stick.X); n += ReadFloat(from[n..], out frame.Stick.Y); }
        if ((mask & MoveBit) != 0) { n += ReadFloat(from[n..], out frame.Move.X); n += ReadFloat(from[n..], out frame.Move.Y); }
        if ((mask & DeviceBit) != 0)
        {
            if (n >= from.Length) throw new ReplayFormatException("a frame runs past its chunk");
            frame.Device = from[n++];
        }
        return n;
    }

    static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    static int WriteFloat(Span<byte> to, float v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(to, BitConverter.SingleToInt32Bits(v));
        return 4;
    }

    static int ReadFloat(ReadOnlySpan<byte> from, out float v)
    {
        if (from.Length < 4) throw new ReplayFormatException("a frame runs past its chunk");
        v = BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(from));
        return 4;
    }

    internal static int WriteVar(Span<byte> to, ulong v)
    {
        int n = 0;
        while (v >= 0x80)
        {
            to[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        to[n++] = (byte)v;
        return n;
    }

    internal static int ReadVar(ReadOnlySpan<byte> from, out ulong v)
    {
        v = 0;
        for (int i = 0, shift = 0; i < 10; i++, shift += 7)
        {
            if (i >= from.Length) throw new ReplayFormatException("a frame runs past its chunk");
            byte b = from[i];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return i + 1;
        }
        throw new ReplayFormatException("a number too long");
    }
}

/// <summary>A replay file that cannot be played: the message says why, in words for the player.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
