/*
 * Plays a short run to its wreck and checks what the game-over panel says about the best run and
 * what is left in the records file. Each case seeds that file through the session's callback
 * before the run begins, or leaves it out. RunAndWreck then earns 10 coins and a few metres, and
 * the test compares the panel's text with the records read back from the same folder.
 */
using System.Numerics;
using Skyhauler.Game.Session;

namespace Skyhauler.Game.Tests.Session;

public class BestRunTests
{
    /// <summary>
    /// Out of reach of the short run in all three figures; 52000 metres is what the panel prints as
    /// 52.0 km.
    /// </summary>
    const string Great = "{ \"file\": \"Skyhauler records\", \"version\": 1, \"coins\": 990, \"distance\": 52000, \"flown\": 900 }";
    const string Small = "{ \"file\": \"Skyhauler records\", \"version\": 1, \"coins\": 0, \"distance\": 1, \"flown\": 0 }";

    /// <summary>A run with one ring collected and a little driving, wrecked by five hard hits.</summary>
    static void RunAndWreck(SessionGame g)
    {
        var ring = g.Runtime.FindComponents<CheckPointScript>().Select(c => c.Object)
            .OrderBy(o => Vector3.Distance(o.Transform.Position, g.TruckObject.Transform.Position)).First();
        g.Fly(ring.Transform.Position, new Vector3(0, 0, 8f));
        g.Host.StepSeconds(1f);
        // A hard hit takes a fifth of the health bar, so the fifth one empties it.
        for (int i = 0; i < 5; i++) g.Hit("CITY", 40f);
        g.Host.StepSeconds(2.2f);
        Assert.True(g.Host.IsShown("LevelFail"));
    }

    [Theory]
    [InlineData(null, "NEW BEST COINS, DISTANCE!", true)]
    [InlineData(Small, "NEW BEST COINS, DISTANCE!", true)]
    [InlineData(Great, "Best run: 990 coins, 52.0 km, 900 s flown", false)]
    [InlineData("not records at all", "NEW BEST COINS, DISTANCE!", true)]
    public void TheGameOverPanel_SaysWhatTheRunBeat_AndTheRecordIsKept(string? before, string says, bool beaten)
    {
        using var g = new SessionGame(beforeRun: x =>
        {
            if (before != null) File.WriteAllText(BestRunFile.PathIn(x.Folder), before);
        });
        RunAndWreck(g);
        string text = g.Host.Text("BestRun_text")!;
        Assert.StartsWith(says, text);
        var kept = BestRunFile.Read(g.Folder, _ => { });
        if (beaten)
        {
            Assert.Contains("10 coins", text);
            Assert.Equal(10, kept.Coins);
            // Only a lower bound, since the way covered comes out of the physics.
            Assert.True(kept.Distance > 5f, $"the way {kept.Distance}");
        }
        else Assert.Equal(File.ReadAllText(BestRunFile.PathIn(g.Folder)), Great);
        if (before == "not records at all")
        {
            Assert.Contains(g.Host.Log.Lines, l => l.StartsWith("records:") && l.Contains("moved aside"));
            Assert.Single(Directory.GetFiles(g.Folder, BestRunFile.FileName + ".bad-*"));
        }
    }
}
