namespace Skyhauler.Game.Shell;

/// <summary>Reading the scene's per-truck and per-slot arrays, which a scene may leave shorter than the game expects.</summary>
public static class Slots
{
    /// <summary>Element <paramref name="i"/>, or null when the array has no such element.</summary>
    public static T? At<T>(T?[] array, int i) where T : class => i >= 0 && i < array.Length ? array[i] : null;
}
