using Skyhauler.Game.Catalogue;
using Skyhauler.Game.Shell;
using Skyhauler.Game.Tests.Ads;

namespace Skyhauler.Game.Tests.Catalogue;

/// <summary>Item videos through the ad manager and the simulated ad network (videos of 5 s).</summary>
public class ItemVideoTests
{
    [Fact]
    public void ACoinVideoClosedEarly_ThenAnItemVideoWatched_CreditsTheItem_NotCoins()
    {
        using var g = new AdsGame(AdsGame.Quick with { RewardedLength = 5f });
        g.Open(SceneNames.ChooseCar);
        g.Settle();
        g.Host.Press("WatchVideo");          // the coin video
        g.WatchAndClose(2f);                 // closed before its end: it leaves "Ad_Coin" at 1
        g.Host.StepSeconds(1.05f);
        g.Settle();

        var brush = Categories.Brush;
        g.Host.Press("CustomButton");
        g.Host.Step();
        g.Host.Press(brush.ItemName(8));     // one video unlocks it
        g.Host.Press("WatchItem");
        Assert.Equal(0, g.Store.ReadInt(Keys.Ad_Coin));
        g.WatchAndClose(5.05f);

        Assert.Equal(3, g.Store.ReadInt(brush.StateOf(8)));
        Assert.Equal(3000, g.Store.ReadInt(Keys.Total_Coin));
        Assert.Equal(brush.PictureOf(8), Skyhauler.Game.Garage.choosecar.instans!.Paint!.Decal?.Name);
        Assert.True(g.Host.IsShown("PaintButton"));
    }
}
