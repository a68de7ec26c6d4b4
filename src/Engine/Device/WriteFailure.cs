namespace Skyhauler.Engine.Device;

/// <summary>Why writing a file failed, in the player's words: read-only, full, a folder in the way, or what the system said.</summary>
public static class WriteFailure
{
    /// <param name="path">the file that was being written, to tell a folder standing in its way</param>
    public static string Cause(Exception e, string? path = null)
    {
        if (path != null && Directory.Exists(path)) return $"a folder named {Path.GetFileName(path)} is in the way of the file";
        return e switch
        {
            UnauthorizedAccessException => "the game's data folder cannot be written (it is read-only)",
            DirectoryNotFoundException => "the game's data folder is gone",
            IOException io when DiskFull(io) => "the disk is full",
            _ => e.Message.TrimEnd('.'),
        };
    }

    /// <summary>No space left (or the user's quota reached): errno on Unix, the Win32 code on Windows.</summary>
    static bool DiskFull(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        return OperatingSystem.IsWindows() ? code is 39 or 112 : code is 28 or 122;
    }
}
