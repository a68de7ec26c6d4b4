/*
 * Checks the on-screen cues of a run by causing an event in a real session and reading the
 * resulting HUD objects. The checkpoint tests move the truck or the rings, step the game, and
 * compare the arrow, its distance text and the coin pop with values worked out here. The hit tests
 * crash the truck and read the camera's screen shift, the pip colours and the bar colour. Waiting
 * times come from the cue classes' own constants, so the checks follow if those change.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Game.Session;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests.Session;

public class CheckpointPointerTests
{
    /// <summary>
    /// Single throws unless the session holds exactly one pointer.
    /// </summary>
    static CheckpointPointer Pointer(SessionGame g) => g.Runtime.FindComponents<CheckpointPointer>().Single();

    [Fact]
    public void TheArrow_PointsAtTheNearestRingAhead_WithItsDistance_AndTurnsWithIt()
    {
        using var g = new SessionGame();
        g.Host.StepSeconds(0.5f);
        var pointer = Pointer(g);
        var truck = g.TruckObject.Transform.Position;
        var view = g.Camera.Transform.Forward;
        // Works out the expected ring separately: the view is flattened so the camera's tilt does
        // not affect what counts as ahead, then the nearest ring by full 3D distance wins.
        var ahead = g.Runtime.FindComponents<CheckPointScript>().Select(c => c.Object)
            .Where(o => Vector3.Dot(o.Transform.Position - truck, new Vector3(view.X, 0, view.Z)) > 0)
            .OrderBy(o => Vector3.Distance(o.Transform.Position, truck)).First();
        Assert.Same(ahead, pointer.Target);
        Assert.True(g.Host.IsShown("CheckpointArrow"));
        float metres = Vector3.Distance(ahead.Transform.Position, truck);
        // Whole metres below 100 and tens from there on: 87.4 reads "87 m" and 234 reads "230 m".
        Assert.Equal($"{(metres < 100 ? MathF.Round(metres) : MathF.Round(metres / 10) * 10):0} m", g.Host.Text("CheckpointDistance"));

        // Parked high over the middle of the tile, camera and truck facing +z: a ring put due right shows the arrow
        // turned a quarter round clockwise, one behind a half.
        g.Park(new Vector3(7.5f, 60f, -40f));
        g.Host.StepSeconds(3f);
        foreach (var r in g.Runtime.FindComponents<CheckPointScript>()) r.Object.SetActive(false);
        // The rings were all just switched off, so the search has to include inactive ones.
        var ring = g.Runtime.FindComponents<CheckPointScript>(includeInactive: true).First().Object;
        // Steps run clockwise, 32 to a full turn, so 8 is right, 16 behind and 24 left. The last
        // case also shows that a ring behind is still pointed at when no other is left.
        foreach (var (offset, steps) in new[] { (new Vector3(20, 0, 0), 8), (new Vector3(0, 0, 20), 0), (new Vector3(-20, 0, 0), 24), (new Vector3(0, 0, -20), 16) })
        {
            // Placed from where the truck is now, so the distance stays 20 in each direction.
            ring.Transform.Position = g.TruckObject.Transform.Position + offset;
            ring.SetActive(true);
            g.Host.StepSeconds(0.25f);
            Assert.Same(ring, pointer.Target);
            Assert.Same(CheckpointPointer.ArrowTexture(steps), g.Runtime.Find("CheckpointArrow")!.GetComponent<Engine.UI.Image>()!.Texture);
            Assert.Equal("20 m", g.Host.Text("CheckpointDistance"));
        }
        ring.SetActive(false);
        g.Host.StepSeconds(0.25f);
        Assert.False(g.Host.IsShown("CheckpointArrow"));
        Assert.False(g.Host.IsShown("CheckpointDistance"));
    }

    [Fact]
    public void ARingCollected_PopsPlus10AtTheCoinCounter_ForAMoment()
    {
        using var g = new SessionGame();
        Assert.False(g.Host.IsShown("CoinPop"));
        var ring = g.Runtime.FindComponents<CheckPointScript>().Select(c => c.Object)
            .OrderBy(o => Vector3.Distance(o.Transform.Position, g.TruckObject.Transform.Position)).First();
        g.Fly(ring.Transform.Position, Vector3.Zero);
        g.Host.Step(2);
        g.Park(new Vector3(7.5f, 30f, -40f));
        // Read after the truck was moved away, so 1 also shows that the move collected nothing
        // more.
        Assert.Equal(1, g.Screen.Check_Point_Count);
        Assert.True(g.Host.IsShown("CoinPop"));
        Assert.Equal("+10", g.Host.Text("CoinPop"));
        g.Host.StepSeconds(CheckpointPointer.PopSeconds + 0.1f);
        Assert.False(g.Host.IsShown("CoinPop"));
    }
}

public class HitFeelTests
{
    static HitFeel Feel(SessionGame g) => g.Runtime.FindComponents<HitFeel>().Single();

    [Fact]
    public void AHardHit_ShakesThePictureByItsStrength_NotTheCamera_AndOffInTheSettingsItIsStill()
    {
        using var on = new SessionGame();
        // The setting is changed before the run begins. Both sessions then take the same 35 km/h
        // hit, which lets their camera positions be compared exactly.
        using var off = new SessionGame(beforeRun: g => g.Runtime.Require<PlayerSettings>().SetCameraShake(false));
        float strongest = 0f;
        foreach (var (g, kmh) in new[] { (on, 35f), (off, 35f) })
        {
            g.Hit("CITY", kmh);
            Assert.Equal(1, g.Drive.collisionCount);
        }
        Assert.NotEqual(Vector2.Zero, on.Camera.ScreenShift);
        Assert.Equal(Vector2.Zero, off.Camera.ScreenShift);
        Assert.Equal(0f, Feel(off).LastStrength);
        // The camera stands where it would without the shake.
        Assert.Equal(off.Camera.Transform.Position, on.Camera.Transform.Position);
        // Kept before the second hit, which replaces LastStrength.
        float weak = Feel(on).LastStrength;
        on.Host.StepSeconds(HitFeel.ShakeSeconds);
        Assert.Equal(Vector2.Zero, on.Camera.ScreenShift);
        on.Hit("CITY", 80f);
        strongest = Feel(on).LastStrength;
        // 80 is about 2.3 times 35, so a strength in plain proportion to speed would just pass.
        Assert.True(strongest > weak * 2, $"a hit at 80 km/h shook {strongest}, one at 35 {weak}");
    }

    [Fact]
    public void ThePips_CountTheHitsLeft_AndTheBarFlashesAtEachHit()
    {
        using var g = new SessionGame();
        var pips = Enumerable.Range(1, 5).Select(i => g.Runtime.Find("HitPip" + i)!.GetComponent<Engine.UI.Image>()!).ToList();
        Assert.True(g.Host.IsShown("HitPips"));
        // The colour of an unspent pip, taken before any hit; a pip counts as left while it still
        // matches.
        var left = pips[0].Color;
        Assert.All(pips, p => Assert.Equal(left, p.Color));
        var bar = g.Runtime.Find("Fill_Bar")!.GetComponent<Engine.UI.Image>()!;
        var normal = bar.Color;
        g.Hit("CITY", 40f);
        g.Hit("CITY", 40f);
        Assert.NotEqual(normal, bar.Color);
        Assert.Equal(3, pips.Count(p => p.Color == left));
        // The order matters as well as the count: hits use up the pips from the highest number
        // down.
        Assert.Equal(new[] { true, true, true, false, false }, pips.Select(p => p.Color == left));
        g.Host.StepSeconds(HitFeel.FlashSeconds);
        Assert.Equal(normal, bar.Color);
    }
}
