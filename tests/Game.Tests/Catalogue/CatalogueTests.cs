/*
 * Plays through the paint shop by pressing its buttons and checks that the tags, selection frames,
 * offered action, painter and save store agree after each press. CatalogueGame opens a list and
 * reads its tags and actions, and a callback given to its constructor writes saved values before
 * the garage is built. A stored item state of 3 means owned. The last class tests list scrolling
 * on a small list of its own, with sizes chosen so that the offsets can be worked out by hand.
 */
using System.Numerics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Catalogue;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests.Catalogue;

/// <summary>
/// The paint shop's lists as the player meets them: tags, selection, buying, videos, shares, colours and
/// their saves. Picture lists (scene prices): item 0 and 1 free, 3 costs 250, 5 costs 500, 4 needs two videos, 6 two
/// shares, 8 one video. Colour lists: colours 0-6 free, 7-9 one share each.
/// </summary>
public class CatalogueTests
{
    public static readonly TheoryData<string> Pictures = new() { "Brush", "Text", "Flag", "Shape", "Graffiti", "Food", "Toon" };

    /// <summary>
    /// Throws if the name matches no category or more than one, so a mistyped test row fails at
    /// once.
    /// </summary>
    static ItemCategory Cat(string name) => Categories.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Opening_ShowsEachItemsRoute_AndTheSelectedItemsAction(string name)
    {
        var cat = Cat(name);
        // One video is already counted for item 4, which is why its tag below reads 1/2 and not
        // 0/2.
        using var game = new CatalogueGame(s => s.WriteInt(cat.StateOf(4), 1));
        game.Open(cat);
        Assert.Equal(12, game.Garage.ItemCount(cat));
        // Each button shows the picture of its place, numbered from 1.
        Assert.Equal(cat.Folder + "1", Picture(game, cat, 0)?.Name);
        Assert.Equal(cat.Folder + "12", Picture(game, cat, 11)?.Name);
        // Free items are owned by the first refresh and show no tag.
        Assert.Equal(3, game.State(cat, 0));
        Assert.Equal("none", game.TagOf(cat, 0));
        Assert.Equal("price 250", game.TagOf(cat, 3));
        Assert.Equal("video 1/2", game.TagOf(cat, 4));
        Assert.Equal("share 0/2", game.TagOf(cat, 6));
        Assert.Equal("video 0/1", game.TagOf(cat, 8));
        Assert.Equal(0, ItemButton.PriceLabel(game.Item(cat, 3))!.OutlineWidth);

        // Item 0 is selected when nothing is stored: the frame is the owned look and Paint is offered.
        Assert.Equal(new[] { 0 }, game.Framed(cat));
        Assert.Equal("paint", game.ActionOf(cat));
        // Entry 1 of Select_RawImg is the frame for an owned item and entry 0 the one for a locked
        // item.
        Assert.Same(game.Garage.Select_RawImg[1], FrameImage(game, cat, 0));

        // The frame look counts only for the buy and paint rows; the loop skips that check for
        // watch and share.
        var expected = new (int item, string action, int frameLook)[] { (3, "buy", 0), (4, "watch", 0), (6, "share", 0), (1, "paint", 1) };
        foreach (var (item, action, look) in expected)
        {
            game.Game.Host.Step();
            game.Game.Host.Press(cat.ItemName(item));
            Assert.Equal(new[] { item }, game.Framed(cat));
            Assert.Equal(action, game.ActionOf(cat));
            // The choice must reach both the save store and the value the category reports for the
            // open garage.
            Assert.Equal(item, game.Store.ReadInt(cat.SelectKey));
            Assert.Equal(item, cat.Selected(game.Garage.Catalogue));
            if (action != "watch" && action != "share") Assert.Same(game.Garage.Select_RawImg[look], FrameImage(game, cat, item));
        }
        // A locked video or share item keeps its frame's look: the locked one it is made with.
        game.Game.Host.Press(cat.ItemName(6));
        Assert.Same(game.Garage.Select_RawImg[0], FrameImage(game, cat, 6));
    }

    static Texture2D? Picture(CatalogueGame game, ItemCategory cat, int i) =>
        game.Item(cat, i).GetChild(ItemButton.Picture).GetComponent<Engine.UI.RawImage>()!.Texture;

    static Texture2D? FrameImage(CatalogueGame game, ItemCategory cat, int i) =>
        game.Item(cat, i).GetChild(ItemButton.Frame).GetComponent<Engine.UI.RawImage>()!.Texture;

    [Theory]
    [InlineData("PaintColor")]
    [InlineData("StickerColor")]
    public void ColourLists_OwnColours0To4_AndOfferOnlyUnlockForALockedOne(string name)
    {
        var cat = Cat(name);
        // A colour with a price code of its own still only offers the unlock button.
        using var game = new CatalogueGame(s => s.WriteInt(cat.StateOf(9), 0));
        game.Open(cat);
        for (int i = 0; i < 5; i++) Assert.Equal(3, game.State(cat, i));
        Assert.Equal("share 0/1", game.TagOf(cat, 7));
        game.Game.Host.Press(cat.ItemName(7));
        Assert.Equal("buy", game.ActionOf(cat));
        // While a locked colour is selected the painter's colour is white; only the owned colour
        // pressed next is handed to it.
        Assert.Equal(Vector4.One, game.Garage.Paint!.current);
        game.Game.Host.Press(cat.ItemName(2));
        Assert.Equal("none", game.ActionOf(cat));
        Assert.Equal(CatalogueUi.Colours[2].ToVector4(), game.Garage.Paint.current);
    }

    /// <summary>
    /// Item 5 costs 500, so 500 coins must be enough and leave 0, while 499 must change nothing.
    /// </summary>
    [Theory]
    [InlineData("Brush", 500, true)]
    [InlineData("Brush", 499, false)]
    [InlineData("Text", 500, true)]
    [InlineData("Flag", 499, false)]
    [InlineData("Shape", 500, true)]
    [InlineData("Graffiti", 499, false)]
    [InlineData("Food", 500, true)]
    [InlineData("Toon", 500, true)]
    public void BuyingAt500_TakesExactBalance_OneShortShowsNoCoins(string name, int coins, bool buys)
    {
        var cat = Cat(name);
        using var game = new CatalogueGame(s => s.WriteInt(Keys.Total_Coin, coins));
        game.Open(cat);
        game.Game.Host.Press(cat.ItemName(5));
        game.PressAction(cat, "buy");
        if (buys)
        {
            Assert.Equal(0, game.Store.ReadInt(Keys.Total_Coin));
            Assert.Equal(3, game.State(cat, 5));
            // Buying also records the item under LastKey and puts its picture on the painter, with
            // no further press of Paint.
            Assert.Equal(5, game.Store.ReadInt(cat.LastKey!));
            Assert.Equal("none", game.TagOf(cat, 5));
            Assert.Equal("paint", game.ActionOf(cat));
            Assert.Equal(cat.PictureOf(5), game.Garage.Paint!.Decal?.Name);
            Assert.Equal("0", game.Game.Host.Text("Custom_coin"));
            Assert.False(game.Garage.No_CoinC!.ActiveSelf);
        }
        else
        {
            Assert.True(game.Garage.No_CoinC!.ActiveSelf);
            // The failing rows all start with 499 coins, so a failing row with another balance
            // would need this number changed.
            Assert.Equal(499, game.Store.ReadInt(Keys.Total_Coin));
            Assert.Equal(0, game.State(cat, 5));
            Assert.Equal(0, game.Store.ReadInt(cat.LastKey!));
            Assert.Equal("price 500", game.TagOf(cat, 5));
            // The item could not be paid for, so the painter keeps the picture of item 0, selected
            // when the list opened.
            Assert.Equal(cat.PictureOf(0), game.Garage.Paint!.Decal?.Name);
        }
    }
}

/// <summary>
/// Tests ItemListScroll on five rows in a window that holds two, so clamping and row hiding can
/// both be seen.
/// </summary>
public class ItemListScrollTests
{
    [Fact]
    public void TheWheelOverALongerList_ScrollsARowAStep_WithinItsEnds_AndShowsOnlyTheRowsInside()
    {
        using var game = new CatalogueGame();
        var h = game.Game.Host;
        var ui = UI.UiKit.Canvas(game.Runtime, "ScrollProbe", sortOrder: 20);
        var area = UI.UiKit.Node(ui, "Area", UI.UiKit.TopLeft, new(100, 100), new(100, 200), UI.UiKit.TopLeft);
        // Five rows 100 apart and 90 high end at 490. With 200 visible, the largest offset is 490
        // - 200 = 290.
        var list = UI.UiKit.Node(area, "List", UI.UiKit.TopCenter, System.Numerics.Vector2.Zero, new(100, 490), new(0.5f, 0));
        for (int i = 0; i < 5; i++) UI.UiKit.Node(list, "Row" + i, UI.UiKit.TopLeft, new(0, i * 100), new(90, 90), UI.UiKit.TopLeft);
        var scroll = area.Add<ItemListScroll>();
        scroll.List = list.GetComponent<Engine.UI.Widget>();
        scroll.Step = 100;
        h.Step();
        bool[] Shown() => Enumerable.Range(0, 5).Select(i => list.GetChild(i).ActiveSelf).ToArray();
        Assert.Equal(new[] { true, true, false, false, false }, Shown());

        h.MoveFinger(new(150, 150));
        // The rows continue from one another, and a negative wheel moves down: -5 from 100 would
        // reach 600 and stops at 290, then 2 goes back to 90. At 90 the window spans 90 to 290, so
        // row 0, which ends at 90, is hidden and rows 1 and 2 fit.
        foreach (var (wheel, offset, shown) in new[]
        {
            (1f, 0f, new[] { true, true, false, false, false }),    // at the top already
            (-1f, 100f, new[] { false, true, true, false, false }),
            (-5f, 290f, new[] { false, false, false, true, true }),   // no further than the end
            (2f, 90f, new[] { false, true, true, false, false }),
        })
        {
            h.Scroll(wheel);
            h.Step();
            // Resets the wheel after the step, so one turn is not counted again in a later frame.
            h.Scroll(0);
            Assert.Equal(offset, scroll.Offset);
            Assert.Equal(shown, Shown());
        }
        // Away from the list the wheel leaves it alone.
        h.MoveFinger(new(700, 500));
        h.Scroll(-1);
        h.Step();
        Assert.Equal(90f, scroll.Offset);
    }
}
