namespace Stillshot.Platform;

/// <summary>
/// One process at a time in a data folder: an exclusive OS lock on a file in it, held for the life of the process
/// and let go by the OS on any exit, a crash or a kill included. Two games writing one save would undo each other's
/// progress.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "stillshot.lock";

    public enum Outcome { Held, InUse, Unavailable }

    readonly FileStream? stream;

    DataFolderLock(FileStream? stream) { this.stream = stream; }

    /// <summary>
    /// Takes the lock on <paramref name="dataDir"/>. <see cref="Outcome.InUse"/>: another process holds it.
    /// <see cref="Outcome.Unavailable"/>: the folder cannot hold a lock file (it cannot be created, the disk is
    /// read-only); the game then runs unlocked and its saves fail as they would anyway.
    /// </summary>
    public static Outcome TryAcquire(string dataDir, out DataFolderLock? held, out string problem)
    {
        held = null;
        problem = "";
        string path = Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            // The lock file is never written; one that is not a plain file is replaced by one that is.
            if (SafeFile.KindOf(path, followLinks: false) is FileKind.Link or FileKind.Other) File.Delete(path);
            // FileShare.None takes an exclusive advisory lock (flock) on Unix and a sharing lock on Windows.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(stream);
            return Outcome.Held;
        }
        catch (IOException e) when (IsInUse(e))
        {
            problem = e.Message;
            return Outcome.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }
    }

    // The lock is held elsewhere: EWOULDBLOCK from flock (Linux 11, macOS 35), or a sharing or lock violation on Windows.
    static bool IsInUse(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 0x20 or 0x21 : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose() => stream?.Dispose();
}
