/*
 * Pins the exact text of the indexed keys, where the number appears as plain digits without
 * padding or separators of its own.
 */
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests.Shell;

public class KeysTests
{
    [Theory]
    [InlineData("Brush_Buy12", "Brush_Buy", 12)]
    [InlineData("Stiker_FoodC0", "Stiker_FoodC", 0)]
    [InlineData("WatchStiker_ShapeC7", null, 7)]
    [InlineData("FbFlag_Main3", null, 3)]
    public void IndexedKeys_AreThePrefixFollowedByThePlainDigits(string expected, string? prefix, int i)
    {
        // A null prefix marks the rows for Watch and Fb, told apart by the expected text:
        // WatchStiker_ShapeC7 goes through Keys.Watch with index 7.
        string built = prefix != null ? Keys.Item(prefix, i)
            : expected.StartsWith("Watch") ? Keys.Watch(Keys.Stiker_ShapeC, i) : Keys.Fb(Keys.Flag_Main, i);
        Assert.Equal(expected, built);
    }

    [Fact]
    public void TruckAndLiveryKeys_CarryTheirIndex()
    {
        Assert.Equal("TRUCK_2_STATUS", Keys.TruckStatus(2));
        Assert.Equal("pain_car4", Keys.PainCar(4));
        Assert.Equal("Show_Car1", Keys.ShowCar(1));
    }
}
