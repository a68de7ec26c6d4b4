using Skyhauler.Engine.Device;

namespace Skyhauler.Game.Shell;

/// <summary>
/// The game's saved state: text keys to integers. Every write is on disk before it returns; reads come from memory.
/// One store lives for the whole run of the game and outlasts every scene.
/// </summary>
public sealed class SaveStore : IDisposable
{
    readonly KeyValueStore _store;

    public SaveStore(KeyValueStore store) { _store = store; }

    public int ReadInt(string key, int @default = 0) => _store.ReadInt(key, @default);
    public void WriteInt(string key, int value) => _store.WriteInt(key, value);
    public void WipeAll() => _store.WipeAll();
    /// <summary>Whether truck <paramref name="truck"/> has been bought (or is the first truck, owned from the start).</summary>
    public bool OwnsTruck(int truck) => ReadInt(Keys.TruckStatus(truck)) == 1;
    public bool HasKey(string key) => _store.Snapshot().ContainsKey(key);
    public IReadOnlyDictionary<string, int> Snapshot() => _store.Snapshot();
    /// <summary>False while changes only live in memory because the save file cannot be written.</summary>
    public bool IsPersisting => _store.IsPersisting;
    /// <summary>Where the save file is, or would be.</summary>
    public string FilePath => _store.FilePath;

    public void Dispose() => _store.Dispose();
}
