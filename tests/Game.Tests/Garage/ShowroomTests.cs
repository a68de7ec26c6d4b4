/*
 * Runs the garage scene headless and holds what the player sees against what the save stores: the
 * truck carousel, buying, the coin texts, the panels and the ways out of the scene. A test builds
 * its own GarageGame, seeding the store through the constructor's callback where it needs coins or
 * an owned truck. It then works the scene through Host by button name or key, and compares the
 * screen, the choosecar object and the store. Total_Coin, TruckStatus(n) and selectedCar are the
 * keys that tie these together, with a status of 1 meaning owned.
 */
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Input;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Tests.Garage;

public class ShowroomTests
{
    [Fact]
    public void Opening_ShowsTruck0Alone_Owned_WithPlay_AndTheBalance()
    {
        using var game = new GarageGame(s => s.WriteInt(Keys.Total_Coin, 2750));
        Assert.Equal(new[] { 0 }, game.VisibleTrucks());
        Assert.True(game.Host.CanPress("Play"));
        Assert.True(game.Host.IsShown("CustomButton"));
        Assert.False(game.Host.IsShown("Buy_Button"));
        Assert.False(game.Host.IsShown("Price_Tag"));
        Assert.False(game.Host.IsShown("Share"));
        Assert.Equal("2750", game.Host.Text("Main_coin"));
        Assert.Equal(1f, game.Runtime.Clock.TimeScale);
        // The garage publishes itself in this static on opening; the Play test below checks that
        // leaving the scene clears it.
        Assert.Same(game.Garage, choosecar.instans);
    }

    /// <summary>
    /// There are five trucks, 0 to 4, and the garage opens on 0. Six presses make a full round and
    /// one more, so the wrap is crossed in either direction: Left goes from 0 straight to 4, Right
    /// from 4 to 0.
    /// </summary>
    [Theory]
    [InlineData("Left", new[] { 4, 3, 2, 1, 0, 4 })]
    [InlineData("Right", new[] { 1, 2, 3, 4, 0, 1 })]
    public void Arrows_WrapRoundBothEnds_AndStoreEachTruckAsSelected(string arrow, int[] expected)
    {
        using var game = new GarageGame();
        foreach (int truck in expected)
        {
            game.Host.Press(arrow);
            game.Host.Step();
            Assert.Equal(new[] { truck }, game.VisibleTrucks());
            Assert.Equal(truck, game.Garage._currentID);
            // Owned or not, the arrow stores the truck it lands on.
            Assert.Equal(truck, game.Store.ReadInt(Keys.selectedCar));
        }
    }

    /// <summary>
    /// 5000 coins would pay for truck 2 at 3000, so what locks it here is its missing status and
    /// not a lack of money.
    /// </summary>
    [Fact]
    public void LockedTruck_ShowsItsPrice_AndPlayOnlyHidesTheBanner()
    {
        using var game = new GarageGame(s => s.WriteInt(Keys.Total_Coin, 5000));
        game.Host.Press("Right");
        game.Host.Press("Right");
        game.Host.Step();
        Assert.Equal("3000", game.Host.Text("Car_Price_text"));
        Assert.True(game.Host.IsShown("Buy_Button"));
        Assert.False(game.Host.IsShown("CustomButton"));
        Assert.False(game.Host.CanPress("Play"));
        Assert.Equal(2, game.Store.ReadInt(Keys.selectedCar));

        // Even called directly (as the Enter key would, were it not refused), Play does not drive a locked truck.
        game.Garage.getPlayHit();
        // Five frames leave time for a scene load to show, had either call started one.
        game.Host.TapKey(Key.Enter);
        game.Host.Step(5);
        Assert.Equal(SceneNames.ChooseCar, game.Host.SceneName);
        Assert.Equal(0, game.Store.ReadInt(Keys.TruckStatus(2)));
    }

    /// <summary>
    /// Truck 1 costs 1500, so the two rows sit on either side of the limit: 1500 buys and leaves 0,
    /// 1499 is refused.
    /// </summary>
    [Theory]
    [InlineData(1500, true)]
    [InlineData(1499, false)]
    public void Buying_AnExactBalanceIsEnough_OneCoinShortOpensThePanel(int balance, bool buys)
    {
        using var game = new GarageGame(s => s.WriteInt(Keys.Total_Coin, balance));
        game.Host.Press("Right");
        game.Host.Press("Buy_Button");
        game.Host.Step();
        if (buys)
        {
            Assert.Equal(0, game.Store.ReadInt(Keys.Total_Coin));
            Assert.Equal(1, game.Store.ReadInt(Keys.TruckStatus(1)));
            Assert.Equal(1, game.Store.ReadInt(Keys.selectedCar));
            Assert.True(game.Host.CanPress("Play"));
            Assert.False(game.Host.IsShown("Buy_Button"));
            Assert.False(game.Host.IsShown("No_CoinC"));
        }
        else
        {
            Assert.True(game.Host.IsShown("No_CoinC"));
            // A refused purchase must leave both halves alone, the coins at 1499 and the status at
            // 0.
            Assert.Equal(balance, game.Store.ReadInt(Keys.Total_Coin));
            Assert.Equal(0, game.Store.ReadInt(Keys.TruckStatus(1)));
            Assert.False(game.Host.CanPress("Play"));
            game.Host.Press("NoCoinClose");
            game.Host.Step();
            Assert.False(game.Host.IsShown("No_CoinC"));
        }
    }

    [Fact]
    public void ANegativeBalanceInTheSave_IsDamage_ReadAsNoCoins_AndSaidInTheLog()
    {
        string folder = Directory.CreateTempSubdirectory("skyhauler-coins-").FullName;
        // This store is opened without the value ranges, so it accepts -1500. Its block ends
        // before the game starts, so the writer is disposed by the time the game opens the same
        // folder.
        using (var old = new KeyValueStore(folder, _ => { }))
            old.WriteInts(("Total_Coin", -1500), ("TRUCK_0_STATUS", 1), ("First_Time", 12345));
        using var game = new GarageGame(folder: folder);
        Assert.Equal("0", game.Host.Text("Main_coin"));
        // The bad value is dropped, not clamped: the key is gone, and the text shows the 0 that a
        // missing balance reads as.
        Assert.False(game.Store.HasKey(Keys.Total_Coin));
        Assert.Contains("save: the value of \"Total_Coin\" cannot be used (-1500 is out of range); reading it as missing and keeping the rest of the save",
            game.Runtime.Log.Lines);
        // A truck is not to be had for it.
        game.Host.Press("Right");
        game.Host.Press("Buy_Button");
        Assert.True(game.Host.IsShown("No_CoinC"));
        Assert.Equal(0, game.Store.ReadInt(Keys.TruckStatus(1)));
    }

    [Fact]
    public void AfterAPurchase_TheCoinTextsCatchUpWithin08Seconds()
    {
        using var game = new GarageGame(s => s.WriteInt(Keys.Total_Coin, 4000));
        game.Host.StepSeconds(1.05f); // past the first refresh
        game.Host.Press("Right");
        game.Host.Press("Buy_Button");
        // The purchase itself does not touch the coin texts. They are redrawn on a timer, so right
        // after buying they still show 4000 and turn to 2500 (4000 - 1500) at the next refresh.
        Assert.Equal("4000", game.Host.Text("Main_coin"));
        Assert.Equal("4000", game.Host.TextOfAny("Coin_Text"));
        int frames = 0;
        // The limit of 200 frames only ends the loop if the text never changes; the assertion
        // after it then fails.
        while (game.Host.Text("Main_coin") != "2500" && frames < 200) { game.Host.Step(); frames++; }
        Assert.Equal("2500", game.Host.Text("Main_coin"));
        Assert.Equal("2500", game.Host.TextOfAny("Coin_Text"));
        // The extra 0.02 s covers a refresh that falls due between two frames.
        Assert.InRange(frames * game.Host.FrameTime, 0f, choosecar.CoinRefreshSeconds + 0.02f);
    }

    [Fact]
    public void Play_OnAnOwnedTruck_GoesThroughLoadingToMain_WithThatTruckSelected()
    {
        using var game = new GarageGame(s => s.WriteInt(Keys.TruckStatus(3), 1));
        // Two steps left from truck 0 go to 4 and then 3, the truck seeded as owned.
        game.Host.Press("Left");
        game.Host.Press("Left");
        game.Host.Press("Play");
        Assert.Equal(SceneNames.ChooseCar, game.Host.SceneName); // the load waits for the end of the frame
        var scenes = new List<string?>();
        // The scene is noted after each frame because Loading passes by on the way to Main. It may
        // last more than one frame, hence the Distinct below.
        for (int i = 0; i < 5 && game.Host.SceneName != SceneNames.Main; i++) { game.Host.Step(); scenes.Add(game.Host.SceneName); }
        Assert.Equal(new[] { SceneNames.Loading, SceneNames.Main }, scenes.Distinct().ToArray());
        Assert.Equal(3, game.Store.ReadInt(Keys.selectedCar));
        Assert.Null(choosecar.instans);
    }

    /// <summary>
    /// Opening the garage puts the carousel back on truck 0 and writes that to the store, so a
    /// choice of truck 3 lasts only until the garage is opened again, even though the truck is
    /// owned.
    /// </summary>
    [Fact]
    public void Reopening_AfterChoosingTruck3_ShowsTruck0_AndSelects0()
    {
        using var game = new GarageGame(s => s.WriteInt(Keys.TruckStatus(3), 1));
        game.Host.Press("Left");
        game.Host.Press("Left");
        Assert.Equal(3, game.Store.ReadInt(Keys.selectedCar));
        game.Host.Press("Back");
        game.Host.Step();
        Assert.Equal(SceneNames.Splash, game.Host.SceneName);
        game.Host.LoadScene(SceneNames.ChooseCar);
        game.Host.Step();
        Assert.Equal(new[] { 0 }, game.VisibleTrucks());
        Assert.Equal(0, game.Store.ReadInt(Keys.selectedCar));
    }

    /// <summary>
    /// TapKey needs no Step after it here. Right goes from 0 to 1, and two Lefts go through 0 round
    /// to 4.
    /// </summary>
    [Fact]
    public void Keyboard_MovesTheCarousel_ClosesPanels_AndGoesBack()
    {
        using var game = new GarageGame();
        game.Host.TapKey(Key.Right);
        Assert.Equal(1, game.Garage._currentID);
        game.Host.TapKey(Key.Left);
        game.Host.TapKey(Key.Left);
        Assert.Equal(4, game.Garage._currentID);
        game.Host.Press("ShareButton");
        game.Host.Step();
        Assert.True(game.Host.IsShown("Share"));
        // The panel's link is on the clipboard, ready to paste.
        Assert.Equal(new[] { GameSettings.Default.StorePageUrl }, game.Device.ClipboardTexts);
        // Escape does one thing per press: the first closes the open panel and stays in the
        // garage, the second leaves for the menu.
        game.Host.TapKey(Key.Escape);
        Assert.False(game.Host.IsShown("Share"));
        Assert.Equal(SceneNames.ChooseCar, game.Host.SceneName);
        game.Host.TapKey(Key.Escape);
        Assert.Equal(SceneNames.Splash, game.Host.SceneName);
    }

    [Fact]
    public void Video_WithoutInternet_OpensThePanel_AndSetsNoAdCoin()
    {
        using var game = new GarageGame(internet: false);
        game.Host.Press("WatchVideo");
        game.Host.Step();
        Assert.True(game.Host.IsShown("no_InternetC"));
        Assert.Equal(0, game.Store.ReadInt(Keys.Ad_Coin));
        // The panel has to be closed here, or the last assertion could not tell whether the second
        // press had opened it.
        game.Host.Press("NoInternetClose");
        game.Host.Step();
        Assert.False(game.Host.IsShown("no_InternetC"));

        // Online but with no ad manager in the game yet, the video is skipped before anything is stored.
        game.Device.InternetReachable = true;
        game.Host.Press("WatchVideo");
        Assert.Equal(0, game.Store.ReadInt(Keys.Ad_Coin));
        Assert.False(game.Host.IsShown("no_InternetC"));
    }

    [Fact]
    public void LockOverlay_IsAlwaysSwitchedOnByShowCar()
    {
        using var game = new GarageGame();
        Assert.False(game.Host.IsShown("lockCanvas"));
        // 7 lies past the last truck, so the overlay must come on even for a number the carousel
        // does not hold.
        game.Garage.show_Car(7);
        Assert.True(game.Host.IsShown("lockCanvas"));
    }

    /// <summary>
    /// There are four sizes, and selected_icon is the index into Brush_Size. The step after 3
    /// returns to 0, and myDecalSize has to follow it back to the first entry.
    /// </summary>
    [Fact]
    public void BrushSizeStep_CyclesFrom3BackTo0()
    {
        using var game = new GarageGame();
        var g = game.Garage;
        Assert.Equal(0, g.selected_icon);
        Assert.Equal(g.Paint!.Brush_Size[0], g.Paint.myDecalSize);
        Assert.False(g.Paint.Enabled);
        var sizes = new List<int>();
        for (int i = 0; i < 4; i++) { g.IncreaseIconSize(); sizes.Add(g.selected_icon); }
        Assert.Equal(new[] { 1, 2, 3, 0 }, sizes);
        Assert.Equal(g.Paint.Brush_Size[0], g.Paint.myDecalSize);
    }
}
