using System.Globalization;

namespace Skyhauler.Engine.Device;

/// <summary>Files of the data folder that could not be read, kept for a look rather than overwritten.</summary>
public static class FileAside
{
    /// <summary>Renames a file to <c>name.kind-yyyyMMdd-HHmmss</c> (with a counter when that is taken).</summary>
    /// <returns>the new path</returns>
    public static string Move(string path, string kind)
    {
        string stem = $"{path}.{kind}-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        string target = stem;
        for (int n = 2; File.Exists(target); n++) target = $"{stem}-{n}";
        File.Move(path, target, overwrite: false);
        return target;
    }
}
