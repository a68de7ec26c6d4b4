namespace Skyhauler.Engine.Device;

/// <summary>Where the game puts the player's screenshots: a "Skyhauler" folder in the pictures folder.</summary>
public static class PicturesFolder
{
    /// <summary>
    /// <c>$XDG_PICTURES_DIR/Skyhauler</c> when that is set to an absolute path, else <c>~/Pictures/Skyhauler</c>
    /// (on Windows the user's Pictures folder).
    /// </summary>
    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable);

    public static string Resolve(Func<string, string?> getEnv)
    {
        string? xdg = getEnv("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, DataFolder.AppName);
        if (OperatingSystem.IsWindows())
        {
            string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (!string.IsNullOrEmpty(pictures)) return Path.Combine(pictures, DataFolder.AppName);
        }
        string? home = getEnv("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, "Pictures", DataFolder.AppName);
    }

    /// <summary>A fresh file name for a screenshot taken now, never one already there.</summary>
    public static string NewScreenshotPath(string folder) => NewPath(folder, "Skyhauler-");

    /// <summary>A fresh file name made now: <paramref name="prefix"/>, the local time (yyyyMMdd-HHmmss), and a count when that is taken.</summary>
    public static string NewPath(string folder, string prefix, string extension = ".png")
    {
        var when = DateTime.Now;
        string stem = Path.Combine(folder, $"{prefix}{when:yyyyMMdd-HHmmss}");
        string path = stem + extension;
        for (int i = 2; File.Exists(path); i++) path = $"{stem}-{i}{extension}";
        return path;
    }
}
