using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Skyhauler.Engine.Device;

/// <summary>How a file of the data folder is opened for writing.</summary>
public enum WriteMode
{
    /// <summary>Emptied first (the log, a file about to be renamed into place).</summary>
    Truncate,
    /// <summary>Written at its end (analytics).</summary>
    Append,
    /// <summary>Read and written as it is, and locked for this process alone (the folder's lock file).</summary>
    LockExclusive,
}

/// <summary>
/// Writes the files of the data folder only under their own names: a name that is a symbolic link (to a file
/// anywhere else), a pipe, a device or a folder is refused without a byte written, and never followed or waited
/// on. A file that does not exist yet is made readable and writable by the player alone, and a folder made for
/// the data is the player's alone too, whatever the umask.
/// </summary>
public static class PrivateFile
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <exception cref="IOException">the name is not a regular file, another process holds the lock (HResult 11),
    /// or the OS refused</exception>
    /// <exception cref="UnauthorizedAccessException">the folder or the file cannot be written</exception>
    public static FileStream Open(string path, WriteMode mode)
    {
        var fs = OperatingSystem.IsLinux() ? OpenLinux(path, mode) : OpenElsewhere(path, mode);
        try
        {
            if (mode == WriteMode.Truncate) fs.SetLength(0);
            else if (mode == WriteMode.Append) fs.Seek(0, SeekOrigin.End);
            return fs;
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    /// <summary>Writes the whole of <paramref name="bytes"/> to a fresh or emptied file and flushes it to the disk.</summary>
    public static void WriteAll(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = Open(path, WriteMode.Truncate);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Makes a folder (and those above it) when missing; each one this call makes is the player's alone.</summary>
    public static void CreateFolder(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(path); return; }
        // Those above it that are missing too are made the same way (mkdir -p would leave them open to all).
        string? parent = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(parent)) CreateFolder(parent);
        Directory.CreateDirectory(path, FolderMode);
        // mkdir takes the umask off the mode: a umask such as 0277 must not leave the folder unwritable.
        File.SetUnixFileMode(path, FolderMode);
    }

    /// <summary>
    /// Writes the bytes to the path so that a crash leaves either the old file or the new one: written whole beside it
    /// (<see cref="TempOf"/>), flushed, renamed over it, and the folder flushed. The temporary file is never written
    /// through a link, and the rename replaces a link at the path rather than what it points at.
    /// </summary>
    /// <param name="log">where a folder that cannot be flushed to disk after the rename is said</param>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, Action<string>? log = null)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        CreateFolder(dir);
        string temp = TempOf(path);
        WriteAll(temp, bytes);
        File.Move(temp, path, overwrite: true);
        KeyValueStore.SyncFolder(dir, log);
    }

    /// <summary>Where <see cref="WriteAtomically"/> writes a file before renaming it into place.</summary>
    public static string TempOf(string path) => path + ".tmp";

    /// <summary>
    /// Opens and locks a lock file (<see cref="WriteMode.LockExclusive"/>), asking again for up to
    /// <paramref name="patience"/> while it is held: a copy that is just closing, or a program this process is starting
    /// at that moment (a started program holds a copy of every open file until it has begun), holds it only briefly.
    /// </summary>
    /// <exception cref="IOException">still held after that (<see cref="IsHeldElsewhere"/>), or as <see cref="Open"/></exception>
    public static FileStream Lock(string path, TimeSpan patience)
    {
        var asked = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try { return Open(path, WriteMode.LockExclusive); }
            catch (IOException e) when (IsHeldElsewhere(e) && asked.Elapsed < patience) { Thread.Sleep(20); }
        }
    }

    /// <summary>The sharing violation the OS reports for a locked file (the same code on every platform .NET runs on).</summary>
    public static bool IsHeldElsewhere(IOException e) => (e.HResult & 0xFFFF) == 32 || e.HResult == 11 /* EWOULDBLOCK */;

    static FileStream OpenLinux(string path, WriteMode mode)
    {
        int access = mode == WriteMode.LockExclusive ? Posix.O_RDWR : Posix.O_WRONLY;
        int flags = access | Posix.O_NOFOLLOW | Posix.O_NONBLOCK | Posix.O_CLOEXEC | (mode == WriteMode.Append ? Posix.O_APPEND : 0);
        const int Private = 0x180; // 0600
        int fd = -1, errno = 0;
        bool created = false;
        // Create it new, or open what is there; O_EXCL never follows a link, O_NOFOLLOW refuses one.
        for (int attempt = 0; attempt < 3 && fd < 0; attempt++)
        {
            fd = Posix.open(path, flags | Posix.O_CREAT | Posix.O_EXCL, Private);
            if (fd >= 0) { created = true; break; }
            errno = Marshal.GetLastPInvokeError();
            if (errno != Posix.EEXIST) break;
            fd = Posix.open(path, flags, 0);
            if (fd >= 0) break;
            errno = Marshal.GetLastPInvokeError();
            if (errno != Posix.ENOENT) break; // removed in between: make it again
        }
        if (fd < 0)
        {
            // A pipe with no reader and a folder fail to open for writing; say what they are rather than the errno.
            string why = errno == Posix.ELOOP ? RegularFile.IsALink : RegularFile.Inspect(path, out _) ?? Posix.Message(errno);
            if (errno is 13 /* EACCES */ or 1 /* EPERM */ or 30 /* EROFS */) throw new UnauthorizedAccessException(why);
            throw new IOException(why, errno);
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            string? why;
            try
            {
                int rc = Posix.Stat(fd, null, out int type, out _);
                why = rc != 0 ? Posix.Message(rc) : RegularFile.NotRegular(type);
            }
            catch (EntryPointNotFoundException) { why = null; /* a libc without statx: O_NOFOLLOW still kept links out */ }
            if (why != null) throw new IOException(why);
            if (created && Posix.fchmod(fd, Private) != 0)
                throw new IOException(Posix.Message(Marshal.GetLastPInvokeError()));
            if (mode == WriteMode.LockExclusive && Posix.flock(fd, Posix.LOCK_EX | Posix.LOCK_NB) != 0)
            {
                int e = Marshal.GetLastPInvokeError();
                throw new IOException(Posix.Message(e), e);
            }
            return new FileStream(handle, mode == WriteMode.LockExclusive ? FileAccess.ReadWrite : FileAccess.Write, bufferSize: mode == WriteMode.LockExclusive ? 1 : 4096);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // Without the Linux calls: refuse a link by asking first (not race-free, but no platform we ship on lands here).
    static FileStream OpenElsewhere(string path, WriteMode mode)
    {
        string? why = RegularFile.Inspect(path, out _);
        if (why != null) throw new IOException(why);
        var options = new FileStreamOptions
        {
            Mode = mode == WriteMode.Append ? System.IO.FileMode.Append : System.IO.FileMode.OpenOrCreate,
            Access = mode == WriteMode.LockExclusive ? FileAccess.ReadWrite : FileAccess.Write,
            Share = mode == WriteMode.LockExclusive ? FileShare.None : FileShare.Read,
            BufferSize = mode == WriteMode.LockExclusive ? 1 : 4096,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return new FileStream(path, options);
    }
}
