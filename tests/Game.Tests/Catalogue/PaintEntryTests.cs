/*
 * These tests cover the way into paint mode and back, the colours picked there, and the item a
 * list shows when its tab opens again. They press the same buttons as a player through the game's
 * host, then read the result from the garage object: its painter, its animator flags and the
 * panels it shows or hides. A list's category decides what is expected, since brush lists paint
 * from one colour table and sticker lists from another, and each returns to its own bar.
 */
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Catalogue;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests.Catalogue;

/// <summary>Entering paint mode from a list, and a list's last purchase coming back when its tab opens.</summary>
public class PaintEntryTests
{
    [Theory]
    [InlineData("Brush", true)]
    [InlineData("Text", false)]
    [InlineData("Flag", false)]
    [InlineData("Shape", false)]
    [InlineData("Toon", false)]
    public void Paint_PutsTheSelectedPictureInThePainter_InPaintColour0(string name, bool brush)
    {
        var cat = Categories.All.Single(c => c.Name == name);
        using var game = new CatalogueGame();
        var g = game.Garage;
        game.Open(cat);
        game.Game.Host.Press(cat.ItemName(1));
        // Colour 7 is chosen first so that the check on Code_Color[0] below means something:
        // entering paint mode has to put the colour back to 0, not merely leave it there.
        g.Buy_Paint_Color(6); // a colour chosen earlier
        game.Game.Host.Press("PaintButton");

        var paint = g.Paint!;
        Assert.True(paint.Enabled);
        Assert.Equal(brush, paint.isBrush);
        Assert.Equal(cat.PictureOf(1), paint.Decal?.Name);
        Assert.Same(paint.Decal, g.Paint_Brush!.Texture);
        Assert.Equal(g.Code_Color[0], paint.current);
        Assert.Equal(brush, g.Simple_Color_Scroll!.ActiveSelf);
        Assert.Equal(!brush, g.Sticker_Color_Scroll!.ActiveSelf);
        Assert.True(g.Cusmization_Obj[4]!.ActiveSelf);
        // Only the bar the list sits on has to be hidden; fromSticker then remembers which one,
        // for the way back.
        Assert.False((cat.OnStickerBar ? g.StickerButtons : g.CustomizeButtons)!.ActiveSelf);
        Assert.Equal(cat.OnStickerBar, g.fromSticker);
        Assert.True(g.MyAnimator!.GetBool(choosecar.IsPaint));
        Assert.False(g.MyAnimator.GetBool(cat.OnStickerBar ? choosecar.IsSticker : choosecar.IsCustomize));
        Assert.Equal(3, g.selected_icon);

        // Back from paint mode lands on the list it came from.
        game.Game.Host.Press("PaintBack");
        Assert.True(game.Game.Host.IsShown(cat.ItemName(0)));
        Assert.False(g.Paint!.Enabled);
    }

    [Theory]
    [InlineData("Brush", "PaintColor_3")]
    [InlineData("Shape", "StickerColor_6")]
    public void PickingAColourInPaintMode_PaintsWithIt_AndTheSwatchShowsIt(string name, string colour)
    {
        var cat = Categories.All.Single(c => c.Name == name);
        using var game = new CatalogueGame();
        var g = game.Garage;
        game.Open(cat);
        game.Game.Host.Press("PaintButton");
        game.Game.Host.Press(colour);

        // Button names count from 1 and the colour tables from 0, so "PaintColor_3" gives index 2
        // and "StickerColor_6" gives index 5.
        int index = int.Parse(colour[(colour.IndexOf('_') + 1)..]) - 1;
        var expected = (cat.PaintsWithBrush ? g.Code_Color : g.Code_Color_Sticker)[index];
        // Paint mode starts on colour 0, so a picked colour equal to it would let the next checks
        // pass even if the press did nothing.
        Assert.NotEqual(g.Code_Color[0], expected);
        Assert.Equal(expected, g.Paint!.current);
        Assert.Equal(Color32.FromVector4(expected), g.Paint.selectedShow!.Color);

        // White and random frame the colour they paint with, and random draws only colours the player owns.
        var colours = cat.PaintsWithBrush ? Categories.PaintColour : Categories.StickerColour;
        var codes = cat.PaintsWithBrush ? g.Code_Color : g.Code_Color_Sticker;
        game.Game.Host.Press("ColorWhite");
        Assert.Equal(new[] { 0 }, game.Framed(colours));
        Assert.Equal(codes[0], g.Paint.current);
        var drawn = new HashSet<int>();
        // The draw is random, so it is repeated: every draw must frame one owned colour and paint
        // with it, and more than two different ones must turn up in 40.
        for (int i = 0; i < 40; i++)
        {
            game.Game.Host.Press("Palette");
            int framed = Assert.Single(game.Framed(colours));
            Assert.Equal(choosecar.OwnedState, g.StateOf(colours, framed));
            Assert.Equal(codes[framed], g.Paint.current);
            Assert.Equal(Color32.FromVector4(codes[framed]), g.Paint.selectedShow!.Color);
            drawn.Add(framed);
        }
        Assert.True(drawn.Count > 2, "random keeps drawing the same colour");
    }

    [Theory]
    [InlineData("Brush")]
    [InlineData("Text")]
    [InlineData("Graffiti")]
    [InlineData("Food")]
    public void OpeningATab_ReselectsTheLastItemBought(string name)
    {
        var cat = Categories.All.Single(c => c.Name == name);
        using var game = new CatalogueGame(s => s.WriteInt(Keys.Total_Coin, 2000));
        game.Open(cat);
        game.Game.Host.Press(cat.ItemName(3)); // 250 coins
        game.PressAction(cat, "buy");
        // Items 2 and 7 are only looked at after item 3 is bought. The frame is then on 7, so
        // finding it on 3 later shows that the purchase, not the last press, is what comes back.
        game.Game.Host.Press(cat.ItemName(2));
        game.Game.Host.Press(cat.ItemName(7));
        Assert.Equal(new[] { 7 }, game.Framed(cat));

        game.Open(cat.OnStickerBar ? Categories.Text : Categories.Flag);
        game.Open(cat);
        Assert.Equal(new[] { 3 }, game.Framed(cat));
        Assert.Equal(3, cat.Selected(game.Garage.Catalogue));
        Assert.Equal("paint", game.ActionOf(cat));
        Assert.Equal(cat.PictureOf(3), game.Garage.Paint!.Decal?.Name);
    }
}
