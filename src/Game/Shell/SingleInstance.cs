using Skyhauler.Engine.Core;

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
