/*
 * Keeps two registries keyed by exact, case-sensitive path: templates, which the runtime's
 * Instantiate runs anew for each copy, and assets, whose maker runs at the first Load and whose
 * result is then shared from the cache.
 */
namespace Skyhauler.Engine.Core;

/// <summary>Templates and assets loaded by path ("Collide 1", "Brush/3"). A missing path gives null.</summary>
public sealed class Resources
{
    readonly Runtime _runtime;
    readonly Dictionary<string, Func<Runtime, SceneObject>> _templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<object?>> _assets = new(StringComparer.Ordinal);
    readonly Dictionary<string, object?> _cache = new(StringComparer.Ordinal);

    internal Resources(Runtime runtime) { _runtime = runtime; }

    public void RegisterTemplate(string path, Func<Runtime, SceneObject> template) => _templates[path] = template;
    public Func<Runtime, SceneObject>? Template(string path) => _templates.TryGetValue(path, out var t) ? t : null;
    public bool HasTemplate(string path) => _templates.ContainsKey(path);

    /// <summary>Registers an asset made on first use and kept.</summary>
    public void RegisterAsset(string path, Func<object?> make) { _assets[path] = make; _cache.Remove(path); }

    public T? Load<T>(string path) where T : class
    {
        if (_cache.TryGetValue(path, out var hit)) return hit as T;
        if (!_assets.TryGetValue(path, out var make)) return null;
        object? made;
        try { made = make(); }
        catch (Exception e) { _runtime.Log.Error($"resource {path} could not be made: {e.Message}"); made = null; }
        // A failed make is cached as null too, so later loads give null without running the maker
        // or logging again until RegisterAsset clears the entry. A result that is not a T stays
        // cached as well.
        _cache[path] = made;
        return made as T;
    }
}
