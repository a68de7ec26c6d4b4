/*
 * Checks that a session puts a saved painting on the selected truck's body only when the saved
 * flag is 1. Each case writes the PNG and the flag before the session runs, settles the loads,
 * then compares the body texture.
 */
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Garage;
using Skyhauler.Game.PaintShop;

namespace Skyhauler.Game.Tests.Session;

public class TruckDressingTests
{
    static readonly Color32 Paint = new(200, 20, 180, 255);

    static void PaintedFile(SessionGame g, int truck, int flag)
    {
        var codec = g.Runtime.Require<IPngCodec>();
        var pixels = Enumerable.Repeat(Paint, 8 * 8).ToArray();
        File.WriteAllBytes(LiveryFiles.PathFor(g.Device.DataFolder, truck), codec.Encode(8, 8, pixels));
        g.Store.WriteInt(SessionGame.PainCar(truck), flag);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void TheSelectedTruck_WearsItsPaintingOnlyWhenItsFlagIs1(int flag, bool painted)
    {
        using var g = new SessionGame(truck: 2, beforeRun: s => PaintedFile(s, 2, flag));
        Assert.Same(g.Chase.CarList[2], g.Truck);
        Assert.Single(g.Runtime.FindAllWithTag("Player"));
        // The painting arrives through a load that must finish first; read earlier, the texture
        // could still be the stock one.
        LiveryFiles.Loads(g.Runtime).Settle(g.Runtime);
        var texture = g.Chase.Car_BodyM[2]!.Material.MainTexture!;
        if (painted)
        {
            Assert.Equal(8, texture.Width);
            Assert.Equal(Paint, texture[3, 3]);
        }
        else Assert.Same(g.Chase.Car_Bodyt[2], texture);
    }
}
