namespace Skyhauler.Game.Shell;

/// <summary>The set-up the menu runs at every start: the first-run wipe and the sound default.</summary>
public static class FirstRun
{
    public const int StartingCoins = 3000;
    public const int Marker = 12345;

    /// <summary>On a store without the first-run marker: wipe everything, own truck 0 and paint colour 0, 3000 coins.</summary>
    public static void First_Check(SaveStore store)
    {
        if (store.ReadInt(Keys.First_Time) != 0) return;
        store.WipeAll();
        store.WriteInt(Keys.TruckStatus(0), 1);
        store.WriteInt(Keys.Total_Coin, StartingCoins);
        store.WriteInt(Keys.First_Time, Marker);
        store.WriteInt(Keys.Item(Keys.Color_paint, 0), 3);
    }

    /// <summary>Sound on for a fresh install (or a store that lost its marker); a later "off" survives.</summary>
    public static void SoundDefault(SaveStore store)
    {
        if (store.ReadInt(Keys.Zombie) != 0) return;
        store.WriteInt(Keys.Flying_Game_Sound, 1);
        store.WriteInt(Keys.Zombie, 100);
    }
}
