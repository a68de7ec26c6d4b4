using System.Numerics;
using Skyhauler.Engine.Physics;

namespace Skyhauler.Game.Tests.Session;

/// <summary>Once flight is armed the truck travels by its pace alone; hits and landings must still count.</summary>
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

    /// <summary>A finger rests on the stick a hair off centre: the nose stays where it is put, nothing levels it.</summary>
    static void RestFingerOnTheStick(SessionGame g)
    {
        var stick = g.Runtime.Find("joystick")!.GetComponent<Engine.Vehicles.VirtualJoystick>()!;
        var centre = stick.Object.GetComponent<Engine.UI.Widget>()!.ComputeRect().Center;
        g.Host.MoveFingerPixels(centre + new Vector2(0.5f, 0));
        g.Host.FingerDown();
    }

    [Fact]
    public void FlyingIntoABuildingAt40_IsAHardHit_AndLands()
    {
        using var g = Armed(new Vector3(0, 20, 0));
        // The flight pace is 36 km/h; the body adds the rest.
        g.Body.Velocity = g.TruckObject.Transform.Forward * (40f / 3.6f - Skyhauler.Game.Session.DriveMe.FlightPace);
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
        RestFingerOnTheStick(g);
        Assert.True(g.Host.StepUntil(() => !DriveMeFlying(g), 240), "the truck never landed");
        Assert.Equal(0, g.Store.ReadInt("plane"));
        Assert.True(g.Body.UseGravity);
        Assert.Equal(0, g.Drive.collisionCount);
        Assert.Contains(g.Runtime.Log.Lines, l => l == "landed on Road");
    }

    /// <summary>
    /// Glides down onto a roof at the flight pace, the nose held <paramref name="pitchDown"/> degrees below the
    /// horizon: up to 30 degrees the truck comes down slower than 5 m/s and lands; a steeper dive is a crash.
    /// </summary>
    [Theory]
    [InlineData(8f, 0)]
    [InlineData(25f, 0)]
    [InlineData(40f, 1)]
    public void ComingDownOnARoofAtFlightPace_IsALanding_UnlessItDives(float pitchDown, int hits)
    {
        using var g = Armed(new Vector3(0, 20, 0));
        g.TruckObject.Transform.Position = new Vector3(0, 20, 0);
        g.TruckObject.Transform.Rotation = Engine.Core.MathX.Euler(pitchDown, 0, 0);
        g.Body.Velocity = Vector3.Zero;
        RestFingerOnTheStick(g);
        var roof = g.Solid("CITY", new Vector3(0, 16.5f, 40), new Vector3(12, 1, 80));
        Assert.True(g.Host.StepUntil(() => roof.Count > 0 || !DriveMeFlying(g), 600), "the truck never came down");
        g.Host.FingerUp();
        g.Host.StepSeconds(1f);
        Assert.False(DriveMeFlying(g));
        Assert.False(g.Drive.IsFan);
        Assert.Equal(hits, g.Drive.collisionCount);
        Assert.Equal(1f - 0.2f * hits, g.Screen.Fill_Bar!.FillAmount, 4);
        if (hits == 0)
            // It rolls on at about the pace it flew, rather than stopping dead.
            Assert.True(g.Vehicle.Speed > 15f, $"the truck slowed to {g.Vehicle.Speed} km/h on landing");
    }

    static bool DriveMeFlying(SessionGame g) => Skyhauler.Game.Session.DriveMe.IsFlyCar;
}
