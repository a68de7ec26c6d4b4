/*
 * Items are unlocked here by finished videos and by shares, and the tests follow each wait from
 * the press that starts it to the credit that ends it. A press on "watch" sets a flag in the store
 * for that item, and a finished video looks for such flags, raises the item's state and clears the
 * flag; a share is credited by the Done button of its panel. State 3 means owned, and lower values
 * count the credits so far. As the flags and states live in the save, some tests write them before
 * the game starts and another reads them back after a restart.
 */
using Skyhauler.Game.Catalogue;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests.Catalogue;

/// <summary>
/// Videos and shares that unlock items (item 4 of the picture lists needs two videos, item 8 one video, item 6 two
/// shares), the claim order at one index, the offline start, the coin video left unfinished, restarts and a damaged save.
/// </summary>
public class UnlockRouteTests
{
    /// <summary>
    /// Single throws when a name is missing or used twice, so a misspelt test case fails at once
    /// instead of testing another list.
    /// </summary>
    static ItemCategory Cat(string name) => Categories.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(CatalogueTests.Pictures), MemberType = typeof(CatalogueTests))]
    public void TwoFinishedVideos_UnlockAnItemNeedingTwo_SelectingItEachTime(string name)
    {
        var cat = Cat(name);
        using var game = new CatalogueGame();
        game.Open(cat);
        game.Game.Host.Press(cat.ItemName(4));
        game.PressAction(cat, "watch");
        Assert.Equal(1, game.Store.ReadInt(cat.VideoFlagOf(4)));
        // The selection moves to item 2 so that finding 4 selected after the video proves that the
        // credit selects its own item.
        game.Game.Host.Press(cat.ItemName(2)); // the player looks at another item while the video plays

        game.FinishVideo();
        // One credit of two: the state goes from 0 to 1, the tag follows it, and the flag is
        // cleared so that a further video would not count for this item without a new press.
        Assert.Equal("video 1/2", game.TagOf(cat, 4));
        Assert.Equal(1, game.State(cat, 4));
        Assert.Equal(4, cat.Selected(game.Garage.Catalogue));
        Assert.Equal(0, game.Store.ReadInt(cat.VideoFlagOf(4)));
        Assert.Equal(cat.PictureOf(0), game.Garage.Paint!.Decal?.Name); // still locked: the painter keeps its picture

        // No item is pressed before this, because the first credit has already selected item 4
        // again; the action button works on the selected item.
        game.PressAction(cat, "watch");
        game.FinishVideo();
        Assert.Equal(3, game.State(cat, 4));
        Assert.Equal("none", game.TagOf(cat, 4));
        Assert.Equal("paint", game.ActionOf(cat));
        Assert.Equal(cat.PictureOf(4), game.Garage.Paint.Decal?.Name);
    }

    [Theory]
    [InlineData("Brush", "Brush", new[] { 8 })]          // a later start in the same list drops the earlier wait
    [InlineData("Brush", "Toon", new[] { 4, 8 })]        // in another list both are credited
    public void AVideoClosedEarly_ThenAnotherFinished(string first, string second, int[] credited)
    {
        var a = Cat(first);
        var b = Cat(second);
        using var game = new CatalogueGame();
        game.Open(a);
        game.Game.Host.Press(a.ItemName(4));
        game.PressAction(a, "watch"); // closed before its reward: nothing arrives
        game.Open(b);
        game.Game.Host.Press(b.ItemName(8));
        game.PressAction(b, "watch");
        game.FinishVideo();
        Assert.Equal(3, game.State(b, 8));
        // Item 8 is owned in both cases, so only item 4 differs. Brush then Brush leaves it at 0,
        // as its wait was replaced; Brush then Toon brings it to 1, as the single video pays the
        // waits at two different indexes.
        Assert.Equal(credited.Contains(4) ? 1 : 0, game.State(a, 4));
    }

    [Fact]
    public void TwoItemsWaitingAtOneIndex_OneVideoEach_InTheClaimOrder()
    {
        var brush = Categories.Brush;
        var text = Categories.Text;
        // Both flags are written into the save directly, which sets up two lists waiting at index
        // 4 without playing any video.
        using var game = new CatalogueGame(s => { s.WriteInt(brush.VideoFlagOf(4), 1); s.WriteInt(text.VideoFlagOf(4), 1); });
        game.FinishVideo();
        // At the same index a video pays just one list. Brush is claimed first, and the text item
        // keeps its flag, so the second video goes to it.
        Assert.Equal(1, game.State(brush, 4));
        Assert.Equal(0, game.State(text, 4));
        Assert.Equal(1, game.Store.ReadInt(text.VideoFlagOf(4)));
        game.FinishVideo();
        Assert.Equal(1, game.State(text, 4));
        Assert.Equal(0, game.Store.ReadInt(text.VideoFlagOf(4)));
        Assert.Equal("video 1/2", game.TagOf(text, 4));
    }

    [Theory]
    [InlineData("Brush")]
    [InlineData("Food")]
    public void Shares_CopyThePage_AndDoneCounts(string name)
    {
        var cat = Cat(name);
        using var game = new CatalogueGame();
        game.Open(cat);
        game.Game.Host.Press(cat.ItemName(6));
        game.PressAction(cat, "share");
        // The list must hold exactly one text, so the page address is copied once by this press
        // and nothing else has been put on the clipboard.
        Assert.Equal(new[] { GameSettings.Default.StorePageUrl }, game.Game.Device.ClipboardTexts);
        Assert.True(game.Game.Host.IsShown("Item_Share"));
        Assert.Equal(1, game.Store.ReadInt(Keys.Fb_Buy));
        game.Game.Host.Press("ShareDone");
        Assert.False(game.Game.Host.IsShown("Item_Share"));
        Assert.Equal("share 1/2", game.TagOf(cat, 6));

        // Closing the panel without Done credits nothing; the item still waits for its share.
        game.PressAction(cat, "share");
        // The state stays at the 1 earned by the first Done. The next share therefore completes
        // the two that item 6 needs, and takes it to 3.
        game.Game.Host.Press("ItemShareClose");
        Assert.Equal(1, game.State(cat, 6));
        game.PressAction(cat, "share");
        game.Game.Host.Press("ShareDone");
        Assert.Equal(3, game.State(cat, 6));
        Assert.Equal("paint", game.ActionOf(cat));
    }

    [Theory]
    [InlineData("PaintColor", 10)]
    [InlineData("StickerColor", 20)]
    public void ALockedColour_IsUnlockedByAShare_AndBecomesTheDrawingColour(string name, int marker)
    {
        var cat = Cat(name);
        using var game = new CatalogueGame();
        game.Open(cat);
        game.Game.Host.Press(cat.ItemName(8));
        // For a colour the "buy" action starts a share, and FbBuyId records which colour list is
        // waiting: 10 for paint colours, 20 for sticker colours. A single Done is enough to own
        // it.
        game.PressAction(cat, "buy");
        Assert.Equal(marker, game.Store.ReadInt(Keys.FbBuyId));
        Assert.Single(game.Game.Device.ClipboardTexts);
        game.Game.Host.Press("ShareDone");
        Assert.Equal(3, game.State(cat, 8));
        Assert.Equal("none", game.ActionOf(cat));
        Assert.Equal(CatalogueUi.Colours[8].ToVector4(), game.Garage.Paint!.current);
    }

    [Theory]
    [InlineData("Brush", "watch")]
    [InlineData("Toon", "watch")]
    [InlineData("Flag", "share")]
    [InlineData("PaintColor", "buy")]
    public void StartingOffline_ShowsNoInternet_AndLeavesNothingWaiting(string name, string action)
    {
        var cat = Cat(name);
        using var game = new CatalogueGame(internet: false);
        // Each case needs an item whose route matches its action: item 4 for videos, item 6 for
        // shares, and item 8 for colours, which are locked behind a share.
        int item = cat.IsColour ? 8 : action == "watch" ? 4 : 6;
        game.Open(cat);
        game.Game.Host.Press(cat.ItemName(item));
        game.PressAction(cat, action);
        Assert.True(game.Garage.no_InternetC!.ActiveSelf);
        Assert.False(game.Game.Host.IsShown("Item_Share"));
        Assert.Empty(game.Game.Device.ClipboardTexts);
        Assert.Equal(0, game.Store.ReadInt(cat.VideoFlagOf(item)));
        // Lists without a share flag are skipped here, as they have no key to read.
        if (cat.ShareFlag != null) Assert.Equal(0, game.Store.ReadInt(cat.ShareFlagOf(item)!));
        Assert.Equal(0, game.Store.ReadInt(Keys.Fb_Buy));
    }

    [Fact]
    public void Restart_KeepsOwnedItems_Progress_Selections_LastBought_AndWaits()
    {
        // A fresh name for each run keeps an old or parallel run's save out of this one. The
        // folder is deleted at the end even if a check fails, and an error in deleting it is
        // ignored so that it can't hide the test's own result.
        string folder = Path.Combine(Path.GetTempPath(), "skyhauler-catalogue-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder has to outlive this first game, because the second one loads its save;
            // keepFolder stops the disposal from removing it.
            using (var game = new CatalogueGame(s => s.WriteInt(Keys.Total_Coin, 1000), folder: folder, keepFolder: true))
            {
                game.Open(Categories.Shape);
                // Button names count from 1, so "Shape_6" is item 5, which is why Last_Shape is
                // expected to be 5 below. In the same way "StickerColor_4" is item 3, and "Toon_5"
                // and "Brush_5" are item 4.
                game.Game.Host.Press("Shape_6");
                game.PressAction(Categories.Shape, "buy");       // 500 coins
                game.Open(Categories.StickerColour);
                game.Game.Host.Press("StickerColor_4");
                game.Open(Categories.Toon);
                game.Game.Host.Press("Toon_5");
                game.PressAction(Categories.Toon, "watch");        // closed early: toon 4 waits
                game.Open(Categories.Brush);
                game.Game.Host.Press("Brush_5");
                game.PressAction(Categories.Brush, "watch");
                game.FinishVideo();                                // brush 4 at 1/2; the toon at that index waits on
            }
            using (var game = new CatalogueGame(folder: folder))
            {
                // The 1000 coins less the 500 paid for the shape; neither the videos nor the
                // colour cost anything.
                Assert.Equal(500, game.Store.ReadInt(Keys.Total_Coin));
                Assert.Equal("none", game.TagOf(Categories.Shape, 5));
                Assert.Equal(5, game.Store.ReadInt(Keys.Last_Shape));
                Assert.Equal("video 1/2", game.TagOf(Categories.Brush, 4));
                Assert.Equal(new[] { 4 }, game.Framed(Categories.Brush));
                Assert.Equal(new[] { 3 }, game.Framed(Categories.StickerColour));
                Assert.Equal(1, game.Store.ReadInt(Categories.Toon.VideoFlagOf(4)));
                Assert.Equal(0, game.State(Categories.Toon, 4));
                game.FinishVideo();                                // the wait from the last run is credited
                Assert.Equal("video 1/2", game.TagOf(Categories.Toon, 4));
            }
        }
        finally { try { Directory.Delete(folder, true); } catch { } }
    }

    [Fact]
    public void ADamagedSave_NeitherCrashesNorUnlocks_AndSelectionFallsBackToItem0()
    {
        using var game = new CatalogueGame(s =>
        {
            // Selections are set beyond both ends of their lists, states to values outside 0 to 3,
            // and the coins below the price of 250, so each later check has its own damaged or
            // short value to meet.
            s.WriteInt(Keys.Select_Bursh, 99);
            s.WriteInt(Keys.Select_Shape, -3);
            s.WriteInt(Keys.Select_Color, 40);
            s.WriteInt(Keys.Last_Flag, 57);
            s.WriteInt(Categories.Brush.StateOf(3), 7);
            s.WriteInt(Categories.Brush.StateOf(4), -2);
            s.WriteInt(Categories.Toon.StateOf(8), 7);
            s.WriteInt(Categories.Toon.VideoFlagOf(8), 1);
            s.WriteInt(Keys.Total_Coin, 100);
        });
        Assert.Equal(new[] { 0 }, game.Framed(Categories.Brush));
        Assert.Equal(new[] { 0 }, game.Framed(Categories.Shape));
        Assert.Equal(new[] { 0 }, game.Framed(Categories.PaintColour));
        // An unknown state counts as locked with no progress: 7 on a priced item shows the full
        // price, and -2 on a video item shows 0 of 2.
        Assert.Equal("price 250", game.TagOf(Categories.Brush, 3));
        Assert.Equal("video 0/2", game.TagOf(Categories.Brush, 4));
        Assert.Equal("video 0/1", game.TagOf(Categories.Toon, 8));
        game.Open(Categories.Brush); // redraws the list: the damage is still said only once
        Assert.Single(game.Runtime.Log.Lines, l => l.Contains("Brush item 3 has the unknown lock state 7"));

        // A stale last-bought index re-selects item 0, and nothing is bought from a damaged state.
        game.Garage.Buy_Flag_Sticker(game.Store.ReadInt(Keys.Last_Flag));
        Assert.Equal(0, game.Garage.selected_Flag);
        // "Brush_4" is item 3, the one with state 7. It is still for sale at 250 coins, so with
        // 100 the buy must show the no-coins panel and take nothing.
        game.Game.Host.Press("Brush_4");
        game.PressAction(Categories.Brush, "buy");
        Assert.True(game.Garage.No_CoinC!.ActiveSelf);
        Assert.Equal(100, game.Store.ReadInt(Keys.Total_Coin));

        // A credit counts from nothing, not from the damaged value.
        game.FinishVideo();
        // Toon item 8 needs one video. Counting from 0, this credit completes it and stores 3;
        // counting on from the damaged 7 would give 8.
        Assert.Equal(3, game.State(Categories.Toon, 8));
    }

    [Fact]
    public void ACreditToAnOwnedItem_LeavesItOwned()
    {
        var cat = Categories.Brush;
        // The item is owned and yet still has a flag waiting, so the credit arrives with nothing
        // left to unlock and must not move the state away from 3.
        using var game = new CatalogueGame(s => { s.WriteInt(cat.StateOf(8), 3); s.WriteInt(cat.VideoFlagOf(8), 1); });
        game.FinishVideo();
        Assert.Equal(3, game.State(cat, 8));
        Assert.Equal("none", game.TagOf(cat, 8));
    }
}
