using System.Numerics;
using Skyhauler.Engine.Physics;

namespace Skyhauler.Game.Tests.Session;

/// <summary>Once flight is armed the truck travels by its pace alone; hits and landings must still count.</summary>
[Collection("Statics")]
public class ArmedFlightTests
{
    static SessionGame Armed(Vector3 at)
    {
        var g = new SessionGame();
        g.ClearCity();
        g.Host.Press("Wings");
        g.Fly(at, new Vector3(0, 0, SessionGame.MetresPerSecond(50)));
        g.Host.Step();
        Assert.True(g.Host.StepUntil(() => g.Drive.IsTriger, 300), "flight never armed");
        g.Host.StepSeconds(0.3f);
        return g;
    }

    [Fact]
    public void FlyingIntoABuilding_IsAHardHit_AndLands()
    {
        using var g = Armed(new Vector3(0, 20, 0));
        var nose = g.TruckObject.Transform.Position + g.TruckObject.Transform.Forward * 6f;
        var wall = g.Solid("CITY", nose + new Vector3(0, g.Hull.Center.Y, 0), new Vector3(30, 30, 1));
        Assert.True(g.Host.StepUntil(() => wall.Count > 0, 120), "the truck never reached the wall");
        g.Host.Step();
        Assert.Equal(1, g.Drive.collisionCount);
        Assert.Equal(0.8f, g.Screen.Fill_Bar!.FillAmount, 3);
        Assert.False(DriveMeFlying(g));
    }

    [Fact]
    public void ComingDownOnTheWheels_OntoARoad_Lands()
    {
        using var g = Armed(new Vector3(0, 4, 0));
        g.Solid("Road", new Vector3(0, -0.5f, 40), new Vector3(60, 1, 120));
        // Nose down: the pace brings the truck down onto the road, wheels first.
        g.TruckObject.Transform.Rotation = Engine.Core.MathX.Euler(12, 0, 0);
        Assert.True(g.Host.StepUntil(() => !DriveMeFlying(g), 240), "the truck never landed");
        Assert.Equal(0, g.Store.ReadInt("plane"));
        Assert.True(g.Body.UseGravity);
        Assert.Equal(0, g.Drive.collisionCount);
        Assert.Contains(g.Runtime.Log.Lines, l => l == "landed on Road");
    }

    static bool DriveMeFlying(SessionGame g) => Skyhauler.Game.Session.DriveMe.IsFlyCar;
}
