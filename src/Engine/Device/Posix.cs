using System.Runtime.InteropServices;

namespace Skyhauler.Engine.Device;

/// <summary>
/// The few Linux file calls the data folder needs and .NET does not offer: opening without following a link or
/// waiting on a pipe, asking what a name is without opening it, and making a file private whatever the umask.
/// </summary>
internal static unsafe class Posix
{
    // The same on every Linux architecture .NET runs on, but for O_NOFOLLOW, which ARM and POWER number differently.
    public const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_EXCL = 0x80, O_APPEND = 0x400;
    public const int O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    public static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture
        is Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le ? 0x8000 : 0x20000;

    public const int EEXIST = 17, ENOENT = 2, ELOOP = 40, EWOULDBLOCK = 11;
    public const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
    public const int LOCK_EX = 2, LOCK_NB = 4;

    const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
    const int StatxModeOffset = 28, StatxSizeOffset = 40, StatxBufferSize = 256; // struct statx is laid out alike everywhere

    /// <summary>The file type bits (S_IFMT) and size of an open file or of a name (its link itself, not followed).</summary>
    /// <returns>0, or the errno</returns>
    /// <exception cref="EntryPointNotFoundException">a libc without statx</exception>
    public static int Stat(int fd, string? path, out int type, out long size)
    {
        byte* buf = stackalloc byte[StatxBufferSize];
        int rc = path == null
            ? statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, buf)
            : statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE | STATX_SIZE, buf);
        if (rc != 0) { type = 0; size = 0; return Marshal.GetLastPInvokeError(); }
        type = *(ushort*)(buf + StatxModeOffset) & 0xF000;
        size = (long)*(ulong*)(buf + StatxSizeOffset);
        return 0;
    }

    public const int S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFDIR = 0x4000, S_IFBLK = 0x6000, S_IFREG = 0x8000, S_IFLNK = 0xA000, S_IFSOCK = 0xC000;

    public static string Message(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] public static extern int fchmod(int fd, int mode);
    [DllImport("libc", SetLastError = true)] public static extern int flock(int fd, int operation);
    [DllImport("libc", SetLastError = true)] static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);
}
