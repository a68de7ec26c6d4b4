using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;

namespace Skyhauler.Game.Shell;

/// <summary>
/// The game's saved state: text keys to integers. Every write is on disk before it returns; reads come from memory.
/// One store lives for the whole run of the game and outlasts every scene. It is the main thread's: a write from
/// any other thread fails at once (hand it over with <see cref="Runtime.Post"/>).
/// </summary>
public sealed class SaveStore : IDisposable
{
    readonly KeyValueStore _store;
    readonly Runtime? _owner;

    /// <param name="owner">the game whose main thread alone may write; null for a store of no game (tools)</param>
    public SaveStore(KeyValueStore store, Runtime? owner = null) { _store = store; _owner = owner; }

    public int ReadInt(string key, int @default = 0) => _store.ReadInt(key, @default);
    public void WriteInt(string key, int value) { _owner?.AssertMainThread("a store write"); _store.WriteInt(key, value); }
    public void WipeAll() { _owner?.AssertMainThread("a store write"); _store.WipeAll(); }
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
