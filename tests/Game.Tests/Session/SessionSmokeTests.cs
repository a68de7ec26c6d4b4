/*
 * Starts a headless run per listed truck and checks that a lone player truck is bound to the play
 * area and, with gas held, gains speed while its fill bar stays full.
 */
using Skyhauler.Game.Session;

namespace Skyhauler.Game.Tests.Session;

public class SessionSmokeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    public void Run_StartsWithTheSelectedTruckAlone_AndItDrivesForward(int truck)
    {
        using var g = new SessionGame(truck);
        Assert.Single(g.Runtime.FindAllWithTag("Player"));
        Assert.Same(g.Truck, g.Screen.car);
        Assert.NotNull(g.Screen.DM);
        g.Host.HoldKey(Engine.Input.Key.W);
        g.Host.StepSeconds(4);
        Assert.InRange(g.Vehicle.Speed, 15f, 61f);
        Assert.Equal(1f, g.Screen.Fill_Bar!.FillAmount);
    }
}
