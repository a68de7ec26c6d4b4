/*
 * Drives the truck through checkpoint rings and checks the coins paid, the ring's return, the
 * sound and the wreck's score. PassThrough does the collecting: it sets the truck in a ring, steps
 * two frames and parks it far off. Balances are checked both in the running game's store and,
 * through StoredCoins, in a second store opened on the same folder.
 */
using System.Numerics;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Core;
using Skyhauler.Game.Session;

namespace Skyhauler.Game.Tests.Session;

public class CheckpointTests
{
    static SceneObject NearestRing(SessionGame g) =>
        g.Runtime.FindComponents<CheckPointScript>().Select(c => c.Object)
            .OrderBy(o => Vector3.Distance(o.Transform.Position, g.TruckObject.Transform.Position)).First();

    /// <summary>Puts the truck in the ring, then out of the way high above the road.</summary>
    static void PassThrough(SessionGame g, SceneObject ring)
    {
        g.Fly(ring.Transform.Position, Vector3.Zero);
        g.Host.Step(2);
        // Parked clear of the ring, or the truck would collect it again the moment it came back
        // and spoil the counts.
        g.Park(new Vector3(7.5f, 30f, -40f));
    }

    static int StoredCoins(SessionGame g)
    {
        // A fresh store has to load from the folder, so this sees coins only once the game has
        // written them out, not while they are just in its memory.
        using var reopened = new KeyValueStore(g.Folder, _ => { });
        return reopened.ReadInt("Total_Coin");
    }

    [Fact]
    public void Checkpoint_PaysTenCoinsAtOnce_Stored_AndComesBackAfterTenSecondsOfPlayNotOfPause()
    {
        using var g = new SessionGame();
        int coins = g.Store.ReadInt("Total_Coin");
        int chimes = g.Sound.CheckPoint!.PlayCount;
        var ring = NearestRing(g);
        PassThrough(g, ring);
        Assert.False(ring.ActiveSelf);
        Assert.Equal(coins + 10, g.Store.ReadInt("Total_Coin"));
        Assert.Equal(coins + 10, StoredCoins(g));
        Assert.Equal((coins + 10).ToString(), g.Host.Text("Coin_Text"));
        Assert.Equal(1, g.Screen.Check_Point_Count);
        Assert.Equal(chimes + 1, g.Sound.CheckPoint.PlayCount);

        g.Host.StepSeconds(5f);
        Assert.False(ring.ActiveSelf);
        g.Host.Press("Pause");
        g.Host.StepSeconds(60f);
        Assert.False(ring.ActiveSelf);
        g.Host.Press("Resume");
        // Play time so far is 5 + 4.8 = 9.8 seconds plus the two frames of the pass, just short of
        // ten; the next 0.4 takes it over. Had the 60 paused seconds counted, the ring would
        // already be back.
        g.Host.StepSeconds(4.8f);
        Assert.False(ring.ActiveSelf);
        g.Host.StepSeconds(0.4f);
        Assert.True(ring.ActiveSelf);

        PassThrough(g, ring);
        Assert.Equal(coins + 20, StoredCoins(g));
        Assert.Equal(2, g.Screen.Check_Point_Count);
    }

    [Fact]
    public void AtTheLargestBalance_CheckpointsKeepItThere_NeverWrappingToNegative()
    {
        // Four below the top, so the first ring's 10 coins would overflow an int; the balance must
        // stop at 2147483647. The second pass then pays onto a balance already full, and still
        // counts as a checkpoint.
        using var g = new SessionGame(beforeRun: s => s.Store.WriteInt("Total_Coin", int.MaxValue - 4));
        var ring = NearestRing(g);
        PassThrough(g, ring);
        Assert.Equal(int.MaxValue, StoredCoins(g));
        g.Host.StepSeconds(10.2f);
        Assert.True(ring.ActiveSelf);
        PassThrough(g, ring);
        Assert.Equal(2, g.Screen.Check_Point_Count);
        Assert.Equal(int.MaxValue, g.Store.ReadInt("Total_Coin"));
        Assert.Equal(int.MaxValue, StoredCoins(g));
        Assert.Equal("2147483647", g.Host.Text("Coin_Text"));
    }

    [Fact]
    public void WithSoundOff_TheCheckpointIsCollectedSilently()
    {
        using var g = new SessionGame(sound: false);
        int coins = g.Store.ReadInt("Total_Coin");
        var ring = NearestRing(g);
        PassThrough(g, ring);
        Assert.False(ring.ActiveSelf);
        Assert.Equal(coins + 10, g.Store.ReadInt("Total_Coin"));
        // The coins above show the ring was really collected, so a count of zero means silence and
        // not a missed ring.
        Assert.Equal(0, g.Sound.CheckPoint!.PlayCount);
    }

    [Fact]
    public void TheWreck_ShowsTheCheckpointsTimesTen()
    {
        using var g = new SessionGame();
        int coins = g.Store.ReadInt("Total_Coin");
        // Three different rings, because a collected one stays away for ten seconds and could not
        // be passed again at once.
        var rings = g.Runtime.FindComponents<CheckPointScript>().Select(c => c.Object).Take(3).ToList();
        foreach (var ring in rings) PassThrough(g, ring);
        Assert.Equal(3, g.Screen.Check_Point_Count);
        for (int i = 0; i < 5; i++) g.Hit("CITY", 35f, new Vector3(7.5f, 30f, -40f));
        // The panel's texts are read about two seconds after the last hit, not in the same frame.
        g.Host.StepSeconds(2.1f);
        Assert.Equal("3X10 =", g.Host.Text("MultiPlay_text"));
        Assert.Equal("30", g.Host.Text("Total_text"));
        // The score is display only: the coins were paid at each checkpoint.
        Assert.Equal(coins + 30, StoredCoins(g));
    }
}
