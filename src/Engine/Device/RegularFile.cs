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
    static FileStream? Open(string path, out long length, out string? why)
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

    const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000; // the same on every Linux architecture .NET runs on
    const int AT_EMPTY_PATH = 0x1000;
    const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
    const int StatxModeOffset = 28, StatxSizeOffset = 40, StatxBufferSize = 256; // struct statx is laid out alike everywhere

    /// <param name="supported">false when this libc cannot answer (no statx): the caller falls back.</param>
    static unsafe FileStream? TryOpenLinux(string path, out long length, out string? why, out bool supported)
    {
        length = 0;
        why = null;
        supported = true;
        // Non-blocking, so that opening a pipe with no writer returns at once instead of waiting for ever.
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            why = Marshal.GetPInvokeErrorMessage(errno);
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            byte* buf = stackalloc byte[StatxBufferSize];
            int rc;
            try { rc = statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, buf); }
            catch (EntryPointNotFoundException) { supported = false; handle.Dispose(); return null; }
            if (rc != 0) { why = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()); handle.Dispose(); return null; }
            int type = *(ushort*)(buf + StatxModeOffset) & 0xF000;
            if (type != 0x8000)
            {
                why = type switch
                {
                    0x1000 => "it is a pipe, not a file",
                    0x2000 or 0x6000 => "it is a device, not a file",
                    0x4000 => "it is a folder, not a file",
                    0xC000 => "it is a socket, not a file",
                    _ => "it is not a regular file",
                };
                handle.Dispose();
                return null;
            }
            length = (long)*(ulong*)(buf + StatxSizeOffset);
            return new FileStream(handle, FileAccess.Read, bufferSize: 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);
}
