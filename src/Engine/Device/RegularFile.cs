using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Skyhauler.Engine.Device;

/// <summary>
/// Reads files the player can put anything in (paintings, scripts) without trusting their names: only a regular
/// file is read, whatever a link points at, its size is taken from what was opened, and never more than the limit
/// is read. A pipe, a device such as /dev/zero, a socket or a folder is refused before a byte is read; a pipe is
/// not even waited on.
/// </summary>
public static class RegularFile
{
    /// <returns>the file's bytes, or null with <paramref name="why"/> saying what is wrong (missing, not a
    /// regular file, larger than <paramref name="maxBytes"/>, unreadable).</returns>
    public static byte[]? Read(string path, long maxBytes, out string? why)
    {
        why = null;
        try
        {
            if (Directory.Exists(path)) { why = "it is a folder, not a file"; return null; }
            using var stream = Open(path, out long length, out why);
            if (stream == null) return null;
            if (length > maxBytes) { why = $"it is {length} bytes, more than the {maxBytes} allowed"; return null; }
            // Read at most what the file said it holds, and one byte more to notice it growing meanwhile.
            var buffer = new byte[length + 1];
            int got = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (got > length) { why = "it changed while it was being read"; return null; }
            return buffer[..got];
        }
        catch (Exception e)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>The file opened for reading when it is a regular file, with its size as the opened file says.</summary>
    internal static FileStream? Open(string path, out long length, out string? why)
    {
        length = 0;
        why = null;
        if (OperatingSystem.IsLinux())
        {
            var opened = TryOpenLinux(path, out length, out why, out bool supported);
            if (supported) return opened;
        }

        // Elsewhere (and on a libc without statx) the stream itself tells a device from a file: devices don't seek.
        var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        if (!fs.CanSeek) { fs.Dispose(); why = "it is not a regular file"; return null; }
        length = fs.Length;
        return fs;
    }

    /// <param name="supported">false when this libc cannot answer (no statx): the caller falls back.</param>
    static FileStream? TryOpenLinux(string path, out long length, out string? why, out bool supported)
    {
        length = 0;
        why = null;
        supported = true;
        // Non-blocking, so that opening a pipe with no writer returns at once instead of waiting for ever.
        int fd = Posix.open(path, Posix.O_RDONLY | Posix.O_NONBLOCK | Posix.O_CLOEXEC, 0);
        if (fd < 0)
        {
            why = Posix.Message(Marshal.GetLastPInvokeError());
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            int rc;
            try { rc = Posix.Stat(fd, null, out int type, out length); if (rc == 0) why = NotRegular(type); }
            catch (EntryPointNotFoundException) { supported = false; handle.Dispose(); return null; }
            if (rc != 0) why = Posix.Message(rc);
            if (why != null) { handle.Dispose(); return null; }
            return new FileStream(handle, FileAccess.Read, bufferSize: 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>What <see cref="Inspect"/> says of a symbolic link.</summary>
    public const string IsALink = "it is a symbolic link, and the game writes its files only under their own names";

    /// <summary>What is wrong with a file of this type (S_IFMT bits) for reading or writing it as a file; null for a regular file.</summary>
    internal static string? NotRegular(int type) => type switch
    {
        Posix.S_IFREG => null,
        Posix.S_IFIFO => "it is a pipe, not a file",
        Posix.S_IFCHR or Posix.S_IFBLK => "it is a device, not a file",
        Posix.S_IFDIR => "it is a folder, not a file",
        Posix.S_IFSOCK => "it is a socket, not a file",
        Posix.S_IFLNK => IsALink,
        _ => "it is not a regular file",
    };

    /// <summary>
    /// What a name in the data folder is, without opening it and without following a link: null when it is a regular
    /// file or missing (<paramref name="exists"/> tells which), else what it is instead.
    /// </summary>
    public static string? Inspect(string path, out bool exists)
    {
        exists = false;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                int rc = Posix.Stat(-1, path, out int type, out _);
                if (rc == Posix.ENOENT || rc == 20 /* ENOTDIR */) return null;
                exists = true;
                return rc != 0 ? Posix.Message(rc) : NotRegular(type);
            }
            catch (EntryPointNotFoundException) { /* no statx: ask .NET below */ }
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null) { exists = true; return NotRegular(Posix.S_IFLNK); }
        if (Directory.Exists(path)) { exists = true; return NotRegular(Posix.S_IFDIR); }
        exists = info.Exists;
        return null;
    }
}
