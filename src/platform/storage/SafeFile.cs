using System.Runtime.InteropServices;

namespace Stillshot.Platform;

/// <summary>What a path names, looked at without opening it.</summary>
public enum FileKind { Missing, Regular, Directory, Link, Other }

/// <summary>Why a read gave no content.</summary>
public enum ReadFailure { None, Missing, NotAFile, TooLarge, Unreadable }

/// <summary>
/// Reading and writing files a player (or anyone with access to the folder) may have replaced: a FIFO would block
/// the open, a device such as /dev/zero never ends, and a link would send a write somewhere else. Reads take only
/// regular files and stop at a size cap; writes never go through a link.
/// </summary>
public static class SafeFile
{
    /// <summary>What <paramref name="path"/> is; with <paramref name="followLinks"/> a link is judged by what it points at.</summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        if (string.IsNullOrEmpty(path)) return FileKind.Missing;
        if (!OperatingSystem.IsWindows() && UnixKind(path, followLinks) is FileKind kind) return kind;
        var info = new FileInfo(path);
        if (!info.Exists) return Directory.Exists(path) ? FileKind.Directory : (!followLinks && info.LinkTarget != null ? FileKind.Link : FileKind.Missing);
        if (!followLinks && info.LinkTarget != null) return FileKind.Link;
        return FileKind.Regular;
    }

    /// <summary>
    /// The whole content of the regular file at <paramref name="path"/> if it holds at most <paramref name="maxBytes"/>;
    /// otherwise null with the reason and a message fit for a log line.
    /// </summary>
    public static byte[]? TryReadBytes(string path, long maxBytes, out ReadFailure failure, out string problem, bool followLinks = true)
    {
        FileKind kind = KindOf(path, followLinks);
        switch (kind)
        {
            case FileKind.Missing: failure = ReadFailure.Missing; problem = "no such file"; return null;
            case FileKind.Link: failure = ReadFailure.NotAFile; problem = "it is a link, which is not followed here"; return null;
            case FileKind.Directory: failure = ReadFailure.NotAFile; problem = "it is a folder"; return null;
            case FileKind.Other: failure = ReadFailure.NotAFile; problem = "it is not a regular file (a device, pipe or socket)"; return null;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            // Read one byte past the cap, so that a file that grew (or lied about its length) is still caught.
            long length = fs.CanSeek ? fs.Length : 0;
            if (length > maxBytes) { failure = ReadFailure.TooLarge; problem = $"it holds {length / 1024} KB, more than the {maxBytes / 1024} KB a file here may hold"; return null; }
            var buffer = new byte[Math.Min(maxBytes + 1, Math.Max(length + 1, 4096))];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) { failure = ReadFailure.TooLarge; problem = $"it holds more than the {maxBytes / 1024} KB a file here may hold"; return null; }
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, buffer.Length * 2L));
                }
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n <= 0) break;
                total += n;
            }
            if (total > maxBytes) { failure = ReadFailure.TooLarge; problem = $"it holds more than the {maxBytes / 1024} KB a file here may hold"; return null; }
            Array.Resize(ref buffer, total);
            failure = ReadFailure.None;
            problem = "";
            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            failure = e is FileNotFoundException or DirectoryNotFoundException ? ReadFailure.Missing : ReadFailure.Unreadable;
            problem = e.Message;
            return null;
        }
    }

    /// <summary>As <see cref="TryReadBytes"/>, decoded as UTF-8 (a byte-order mark dropped).</summary>
    public static string? TryReadText(string path, long maxBytes, out ReadFailure failure, out string problem, bool followLinks = true)
    {
        byte[]? bytes = TryReadBytes(path, maxBytes, out failure, out problem, followLinks);
        if (bytes == null) return null;
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// Replaces <paramref name="target"/> with <paramref name="content"/>: a temporary file beside it, created fresh
    /// (a stale one or a link in its place is removed first, never written through), flushed to disk, then renamed
    /// over the target. A target that is a link or not a regular file is refused.
    /// </summary>
    public static void WriteAtomically(string target, ReadOnlySpan<byte> content)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(target))!;
        Directory.CreateDirectory(dir);
        FileKind kind = KindOf(target, followLinks: false);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new IOException($"{target} is {Describe(kind)}; it is not replaced");
        string temp = target + ".tmp";
        // A crash may leave a temporary file behind, and anyone may plant a link there: either is removed, not written.
        FileKind stale = KindOf(temp, followLinks: false);
        if (stale is FileKind.Regular or FileKind.Link) File.Delete(temp);
        else if (stale != FileKind.Missing) throw new IOException($"{temp} is {Describe(stale)}; nothing is saved");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { if (KindOf(temp, followLinks: false) == FileKind.Regular) File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending, unless it is a link or anything but a regular file (then
    /// throws <see cref="IOException"/>): logs and event files never write outside their folder.
    /// </summary>
    public static FileStream OpenAppend(string path, FileShare share)
    {
        FileKind kind = KindOf(path, followLinks: false);
        if (kind is not (FileKind.Missing or FileKind.Regular)) throw new IOException($"{path} is {Describe(kind)}; nothing is written to it");
        return new FileStream(path, FileMode.Append, FileAccess.Write, share);
    }

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Link => "a link",
        FileKind.Directory => "a folder",
        FileKind.Other => "not a regular file",
        FileKind.Missing => "missing",
        _ => "a file",
    };

    // The runtime's own native helper reports the file type in a layout it defines the same on every Unix.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
    static extern int NativeLStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

    static bool nativeUnavailable;

    static FileKind? UnixKind(string path, bool followLinks)
    {
        if (nativeUnavailable) return null;
        // The status record starts with two 32-bit fields, flags and mode; the record is well under 256 bytes.
        var status = new byte[256];
        int rc;
        try { rc = followLinks ? NativeStat(path, status) : NativeLStat(path, status); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeUnavailable = true;
            return null;
        }
        if (rc != 0) return FileKind.Missing;   // no such file, or a link to nothing
        int mode = BitConverter.ToInt32(status, 4);
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            _ => FileKind.Other,
        };
    }
}
