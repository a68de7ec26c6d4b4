namespace Skyhauler.Engine.Device;

/// <summary>
/// Where the game keeps its save, settings and log on this machine.
/// </summary>
public static class DataFolder
{
    public const string AppName = "Skyhauler";

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> made absolute when given (the --data command line
    /// option and the tests use it), otherwise the usual per-user place for the platform. The folder is
    /// created when possible (the player's alone); when it cannot be, the path is returned all the same and the store and the
    /// log report the trouble when they try to write there.
    /// </summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable);

    internal static string Resolve(string? overrideDir, Func<string, string?> getEnv)
    {
        string path;
        try
        {
            path = !string.IsNullOrWhiteSpace(overrideDir)
                ? Path.GetFullPath(overrideDir)
                : DefaultFor(getEnv);
        }
        catch (Exception)
        {
            // A path the OS refuses to even parse: fall back to the platform default rather than crash at start.
            path = DefaultFor(getEnv);
        }

        try { PrivateFile.CreateFolder(path); }
        catch (Exception) { /* the store and the log say so when they fail to write */ }
        return path;
    }

    static string DefaultFor(Func<string, string?> getEnv)
    {
        if (OperatingSystem.IsWindows())
            return Under(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
        if (OperatingSystem.IsMacOS())
            return Under(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

        // Linux and the other Unixes follow the XDG base directory rules: XDG_DATA_HOME only counts when absolute.
        string? xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.Combine(xdg, AppName);

        string? home = getEnv("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Under(string.IsNullOrEmpty(home) ? "" : Path.Combine(home, ".local", "share"));
    }

    // With no home at all (a stripped-down service account) the temp folder is the last place left.
    static string Under(string root) =>
        Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, AppName);
}
