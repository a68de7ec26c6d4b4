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

    /// <summary>
    /// Keys the game never writes outside a range: the balance only ever goes down by a price it covers, so a
    /// negative one in the save is damage and reads as missing (with a line in the log).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (int Min, int Max)> Ranges =
        new Dictionary<string, (int Min, int Max)>(StringComparer.Ordinal) { [Keys.Total_Coin] = (0, int.MaxValue) };

    public int ReadInt(string key, int @default = 0) => _store.ReadInt(key, @default);
    public void WriteInt(string key, int value) { _owner?.AssertMainThread("a store write"); _store.WriteInt(key, value); }
    /// <summary>Writes every pair as one change: after a crash the save holds all of them or none.</summary>
    public void WriteInts(params ReadOnlySpan<(string Key, int Value)> values)
    {
        _owner?.AssertMainThread("a store write");
        _store.WriteInts(values);
    }

    public int Coins => ReadInt(Keys.Total_Coin);

    /// <summary>
    /// Pays <paramref name="amount"/> coins, together with <paramref name="alongside"/> in the same write. The balance
    /// stops at the largest the save keeps instead of wrapping round to a negative one. Returns the new balance.
    /// </summary>
    public int AddCoins(int amount, params ReadOnlySpan<(string Key, int Value)> alongside)
    {
        int balance = (int)Math.Clamp((long)Coins + amount, 0, int.MaxValue);
        Write(balance, alongside);
        return balance;
    }

    /// <summary>
    /// A purchase: when the balance covers <paramref name="price"/>, takes it and stores what it bought in the same
    /// write, so a crash at any moment leaves both or neither. False (nothing written) when the coins are short or
    /// the price is negative.
    /// </summary>
    public bool Spend(int price, params ReadOnlySpan<(string Key, int Value)> bought)
    {
        int balance = Coins;
        if (price < 0 || balance < price) return false;
        Write(balance - price, bought);
        return true;
    }

    void Write(int balance, ReadOnlySpan<(string Key, int Value)> with)
    {
        var all = new (string Key, int Value)[with.Length + 1];
        all[0] = (Keys.Total_Coin, balance);
        with.CopyTo(all.AsSpan(1));
        WriteInts(all);
    }

    /// <summary>Changes until the scope ends go to disk as one commit when it ends (see <see cref="KeyValueStore.HoldWrites"/>).</summary>
    public IDisposable HoldWrites() { _owner?.AssertMainThread("a store write"); return _store.HoldWrites(); }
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
