using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;

namespace Skyhauler.Game.Shell;

/// <summary>
/// The survival rule of the service objects: the first one registers and is kept across scene loads; a copy
/// that arrives with a reloaded scene removes its whole object at once.
/// </summary>
public static class SingleInstance
{
    /// <returns>true when <paramref name="self"/> is the live instance; false when it removed itself.</returns>
    public static bool Claim<T>(ref T? instance, T self) where T : Component
    {
        if (instance != null && instance != self && !instance.Object.IsRemoved && instance.Runtime == self.Runtime)
        {
            self.Runtime.Destroy(self.Object);
            return false;
        }
        instance = self;
        self.Runtime.KeepAcrossScenes(self.Object);
        return true;
    }
}

/// <summary>A second copy of the game found another one running on the same data folder.</summary>
public sealed class AlreadyRunningException(string dataFolder)
    : Exception($"Skyhauler is already running on that folder ({dataFolder}); close it first, or give this copy another --data-dir")
{
    public string DataFolder { get; } = dataFolder;
}

/// <summary>
/// One game per data folder: each copy keeps "skyhauler.lock" in the folder open and locked by the OS for as long
/// as it runs, so two copies never each keep their own idea of the save. The OS lets go of the lock when the
/// process ends however it ends, so a crashed copy never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "skyhauler.lock";
    readonly FileStream _file;

    DataFolderLock(FileStream file) { _file = file; }

    /// <returns>the lock, held until disposed; or null when the folder cannot hold a lock file (it cannot be
    /// written), with <paramref name="why"/> set: the game then runs unlocked.</returns>
    /// <exception cref="AlreadyRunningException">another copy holds the lock; nothing was written</exception>
    public static DataFolderLock? Take(string dataFolder, out string? why)
    {
        why = null;
        string path = Path.Combine(dataFolder, FileName);
        try
        {
            return new DataFolderLock(PrivateFile.Lock(path, HeldFor));
        }
        catch (IOException e) when (PrivateFile.IsHeldElsewhere(e)) { throw new AlreadyRunningException(dataFolder); }
        catch (Exception e)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>How long a held lock is asked again before the folder counts as another copy's.</summary>
    public static readonly TimeSpan HeldFor = TimeSpan.FromMilliseconds(500);

    public void Dispose() => _file.Dispose();
}
