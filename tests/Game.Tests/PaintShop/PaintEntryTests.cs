/*
 * Checks that paint mode opens with the first colour selected, even when other colours were chosen
 * before, and that the visible colour list frames it. Brushes use one list and colour table, texts
 * and shapes another, so each case picks the matching pair before comparing.
 */
using Skyhauler.Game.Catalogue;
using Skyhauler.Game.Tests.Garage;

namespace Skyhauler.Game.Tests.PaintShop;

/// <summary>What paint mode shows as it opens.</summary>
public class PaintEntryTests
{
    /// <summary>
    /// Returns the positions, counted from 0, of all items whose frame is active, so a missing or
    /// second frame shows up as a wrong count.
    /// </summary>
    static int[] Framed(GarageGame game, ItemCategory cat)
    {
        var c = cat.Container(game.Garage.Catalogue)!;
        return Enumerable.Range(0, c.ChildCount).Where(i => c.GetChild(i).GetChild(ItemButton.Frame).ActiveSelf).ToArray();
    }

    [Theory]
    [InlineData("brush")]
    [InlineData("text")]
    [InlineData("shape")]
    public void OnEntering_TheColourListShownFramesTheColourTheNextStrokeUses(string item)
    {
        using var game = new GarageGame();
        var g = game.Garage;
        game.Host.Press("CustomButton");
        // Another colour chosen on an earlier visit, in both lists.
        g.Buy_Paint_Color(3);
        g.Buy_Paint_Color_Sticker(2);
        switch (item)
        {
            case "brush": g.PaintNowBrush(); break;
            case "text": game.Host.Press("Tab_Text"); g.PaintTextNow(); break;
            default: game.Host.Press("Tab_Stickers"); g.PaintShapeNow(); break;
        }
        var list = item == "brush" ? Categories.PaintColour : Categories.StickerColour;
        var colours = item == "brush" ? g.Code_Color : g.Code_Color_Sticker;
        Assert.Equal(g.Code_Color[0], g.Paint!.current);
        var framed = Framed(game, list);
        Assert.Single(framed);
        Assert.Equal(g.Paint.current, colours[framed[0]]);
        // A colour picked in paint mode is framed at once, and paints.
        var pick = item == "brush" ? "PaintColor_3" : "StickerColor_3";
        game.Host.Press(pick);
        // Button names count from 1, so PaintColor_3 is position 2.
        Assert.Equal(new[] { 2 }, Framed(game, list));
        Assert.Equal(colours[2], g.Paint.current);
    }
}
