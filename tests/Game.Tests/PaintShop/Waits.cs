using Skyhauler.Game.Tests.Garage;

namespace Skyhauler.Game.Tests.PaintShop;

/// <summary>Waiting for work the paint shop hands to other threads: frames step on, in real time, until it is in.</summary>
public static class Waits
{
    /// <summary>Steps frames (with a breath between them, so a busy machine's workers get on) until the condition holds.</summary>
    public static bool Until(this GarageGame game, Func<bool> condition, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            game.Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}
