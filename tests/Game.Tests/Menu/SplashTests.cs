/*
 * Drives the menu headless through MenuGame and checks it against the save: first-run values,
 * start counters, prompts, the sound switch, the coin text, the panels and the button layout.
 * Tests write to the store and then call Restart, which runs the game anew on the same saves, or
 * ReopenMenu, which loads the menu again in the running game; the counters take both as a start.
 * Restart replaces the host, so Host, Runtime and Sound have to be read from the game again after
 * it. SplashLayoutTests presses nothing and only measures rectangles at several window sizes.
 */
using System.Numerics;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Shell;
using Skyhauler.Game.PaintShop;

namespace Skyhauler.Game.Tests.Menu;

public class SplashTests
{
    /// <summary>
    /// The whole snapshot is compared, so a key too many fails as surely as one missing, and any
    /// new first-run key must be added here. Locked trucks get no key at all: TRUCK_4_STATUS reads
    /// 0 because it is absent.
    /// </summary>
    [Fact]
    public void FreshInstall_FirstStart_LeavesExactlyTheFirstRunKeys_AndShows3000Coins()
    {
        using var game = new MenuGame();
        var expected = new Dictionary<string, int>
        {
            ["TRUCK_0_STATUS"] = 1, ["Total_Coin"] = 3000, ["First_Time"] = 12345, ["Color_paint0"] = 3,
            ["Flying_Game_Sound"] = 1, ["Zombie"] = 100, ["RateUs"] = 1, ["Check_internet"] = 1,
        };
        Assert.Equal(expected, game.Store.Snapshot().OrderBy(kv => kv.Key).ToDictionary());
        Assert.Equal("3000", game.Host.Text("CoinS_T"));
        Assert.Equal(0, game.Store.ReadInt("TRUCK_4_STATUS"));
        Assert.Equal(1f, game.Runtime.Clock.TimeScale);
    }

    [Theory]
    [InlineData(2, true, true, 2)]   // an owned, painted truck flies in its paint
    [InlineData(3, true, false, 3)]  // an owned truck never painted, in its factory look
    [InlineData(4, false, false, 0)] // last looked at in the garage but not bought: the first truck
    public void TheMenusTruck_IsTheTruckLastChosen_InItsSavedPaint(int chosen, bool owned, bool painted, int shown)
    {
        using var game = new MenuGame();
        // Red is the low byte of the index and blue the index divided by 16, so no two of the 4096
        // pixels are alike: pixel 300 is (44, 90, 18). A flipped or shifted picture would
        // therefore not pass for the saved one.
        var px = Enumerable.Range(0, 64 * 64).Select(i => new Color32((byte)i, 90, (byte)(i >> 4), 255)).ToArray();
        var codec = new Skyhauler.Backends.RaylibPngCodec();
        // The picture and the three keys are put in place before Restart, because the menu picks
        // its truck and paint when it starts.
        if (painted) File.WriteAllBytes(Path.Combine(game.Folder, $"tesxture{chosen}.png"), codec.Encode(64, 64, px));
        game.Store.WriteInt(Keys.selectedCar, chosen);
        game.Store.WriteInt(Keys.TruckStatus(chosen), owned ? 1 : 0);
        game.Store.WriteInt(Keys.PainCar(chosen), painted ? 1 : 0);
        game.Restart();
        // The paint is loaded apart from the menu's own start. Without waiting for the load, the
        // body could still wear its factory texture when it is compared.
        LiveryFiles.Loads(game.Runtime).Settle(game.Runtime);

        var holder = game.Runtime.Find("MenuTruck")!;
        // Exactly one truck may hang under the holder, so a second one left beside it fails here.
        var root = Assert.Single(holder.Transform.Children).Object;
        Assert.Equal(Skyhauler.Game.Content.TruckFactory.RootName(shown), root.Name);
        var body = root.Transform.Find("Body")!.Object.GetComponent<MeshRenderer>()!.Material.MainTexture!;
        // This works both ways: a painted truck must show exactly these pixels, and an unpainted
        // one must not.
        Assert.Equal(painted, body.Width == 64 && body.Pixels.AsSpan().SequenceEqual(px));
    }

    /// <summary>
    /// The first start reports 1, but the first-run setup then wipes the counter, so the second
    /// start reports 1 again. From there it runs on: 2 at the next relaunch, 3 when the menu is
    /// reopened.
    /// </summary>
    [Fact]
    public void LaunchCounter_ReportsCount1_ThenCount1_ThenCount2_AcrossRelaunches()
    {
        using var game = new MenuGame();
        var counts = new List<long?>(game.StartCounts());
        Assert.False(game.Store.HasKey("Game_Splash")); // wiped by the first-run setup
        game.Restart();
        counts.AddRange(game.StartCounts());
        game.Restart();
        counts.AddRange(game.StartCounts());
        game.ReopenMenu();
        // StartCounts covers the current run only, and this run's 2 is already in the list;
        // Skip(1) leaves just the 3 that reopening added.
        counts.AddRange(game.StartCounts().Skip(1));
        Assert.Equal(new long?[] { 1, 1, 2, 3 }, counts);
        Assert.Equal(3, game.Store.ReadInt("Game_Splash"));
        // The events also reach the analytics file.
        game.Close();
        var lines = File.ReadAllLines(Path.Combine(game.Folder, "analytics.jsonl"));
        Assert.Contains(lines, l => l.Contains("\"Game Start_Splash\"") && l.Contains("\"Count\":3"));
    }

    /// <summary>
    /// First_Time tells a first start from a later one. While it holds 12345 the save is kept; with
    /// any progress beside it, a value of 0 makes the next start clear the store and write the
    /// first-run values again.
    /// </summary>
    [Fact]
    public void SecondStart_KeepsProgress_ButALostFirstRunMarker_WipesEverything()
    {
        using var game = new MenuGame();
        game.Store.WriteInt("Total_Coin", 120);
        game.Store.WriteInt("TRUCK_2_STATUS", 1);
        game.Store.WriteInt("Brush_Buy12", 3);
        game.Store.WriteInt("Flying_Game_Sound", 0);
        game.Restart();
        Assert.Equal("120", game.Host.Text("CoinS_T"));
        Assert.Equal(1, game.Store.ReadInt("TRUCK_2_STATUS"));
        Assert.Equal(0, game.Store.ReadInt("Flying_Game_Sound")); // the player's "off" survives

        game.Store.WriteInt("First_Time", 0); // the marker is lost
        game.Restart();
        Assert.Equal("3000", game.Host.Text("CoinS_T"));
        // Asking for the key, not the value, shows that the entry was removed and not merely set
        // to 0.
        Assert.False(game.Store.HasKey("TRUCK_2_STATUS"));
        Assert.False(game.Store.HasKey("Brush_Buy12"));
        Assert.Equal(1, game.Store.ReadInt("TRUCK_0_STATUS"));
        Assert.Equal(1, game.Store.ReadInt("Flying_Game_Sound")); // the sound default ran again
        Assert.Equal(12345, game.Store.ReadInt("First_Time"));
    }

    /// <summary>
    /// RateUs counts menu starts. It stands at 1 after the first and 9 after the ninth; the tenth
    /// shows the prompt and sets it back to 0, so the eleventh leaves 1 and the twentieth shows it
    /// again.
    /// </summary>
    [Fact]
    public void RatePrompt_ShowsOnTheTenthAndTwentiethStart_LaterOnlyCloses_NeverStopsItForGood()
    {
        using var game = new MenuGame();
        var shownOn = new List<int>();
        for (int start = 1; start <= 20; start++)
        {
            if (start > 1) game.ReopenMenu();
            if (game.Shown("RateUsCanvas"))
            {
                shownOn.Add(start);
                // The count is back at 0 as soon as the prompt is up, so Later has nothing to
                // store and the next prompt is ten starts away.
                Assert.Equal(0, game.Store.ReadInt("RateUs"));
                game.Host.Press("Later");
                Assert.False(game.Shown("RateUsCanvas"));
                Assert.Equal(0, game.Store.ReadInt("RateUs"));
            }
            else if (start == 11) Assert.Equal(1, game.Store.ReadInt("RateUs"));
        }
        Assert.Equal(new[] { 10, 20 }, shownOn);

        game.Store.WriteInt("RateUs", 9); // the next start is the thirtieth
        game.ReopenMenu();
        Assert.True(game.Shown("RateUsCanvas"));
        game.Host.Press("Never");
        Assert.False(game.Shown("RateUsCanvas"));
        // Never moves the counter to 1234, past the point where the prompt appears, and from there
        // it simply keeps counting.
        Assert.Equal(1234, game.Store.ReadInt("RateUs"));
        game.Restart();
        // Twelve rounds are longer than the usual ten-start cycle, so a prompt that was still
        // alive would turn up.
        for (int start = 0; start < 12; start++)
        {
            Assert.False(game.Shown("RateUsCanvas"));
            game.ReopenMenu();
        }
        // Thirteen starts since Never: the Restart and the twelve reopenings.
        Assert.Equal(1234 + 13, game.Store.ReadInt("RateUs"));
    }

    [Fact]
    public void RateNow_OpensTheStorePage_AndClosesThePrompt_WithAClick()
    {
        using var game = new MenuGame();
        // The launch was the first start, so nine reopenings reach the tenth, where the prompt
        // appears.
        for (int start = 2; start <= 10; start++) game.ReopenMenu();
        Assert.True(game.Shown("RateUsCanvas"));
        int clicks = game.Sound.BTSound!.PlayCount;
        game.Host.Press("RateNow");
        Assert.Equal(new[] { GameSettings.Default.StorePageUrl }, game.Device.OpenedUrls);
        Assert.False(game.Shown("RateUsCanvas"));
        Assert.Equal(clicks + 1, game.Sound.BTSound.PlayCount);
        Assert.Equal(0, game.Store.ReadInt("RateUs")); // the counter runs on as after "later"

        game.Host.Press("Rate"); // the menu's own star button does the same
        // Here the same page counts twice in a row, unlike on the desktop device in LinkTests,
        // which holds back a quick repeat.
        Assert.Equal(2, game.Device.OpenedUrls.Count);
    }

    /// <summary>
    /// Check_internet stands at 1 after the first start and goes up by one each time. The fifth
    /// start makes the check and sets it back to 1, not 0, so the next ones come four starts later:
    /// 5, 9, 13. With a connection the same starts show nothing.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 5, 9, 13 })]
    [InlineData(true, new int[0])]
    public void ConnectivityCheck_RunsOnTheFifthStart_ThenEveryFourth(bool internet, int[] expectedNotices)
    {
        using var game = new MenuGame(internet);
        var notices = new List<int>();
        for (int start = 1; start <= 14; start++)
        {
            if (start > 1) game.Restart();
            if (game.Shown("no_InternetC"))
            {
                notices.Add(start);
                Assert.Equal(1, game.Store.ReadInt("Check_internet"));
                // 120 frames would be enough for a notice that closes on a timer to disappear.
                game.Host.Step(120); // the notice stays until closed
                Assert.True(game.Shown("no_InternetC"));
                game.Host.Press("NoInternetClose");
                Assert.False(game.Shown("no_InternetC"));
            }
        }
        Assert.Equal(expectedNotices, notices);
        Assert.True(game.Store.ReadInt("Check_internet") is >= 1 and <= 5);
    }

    /// <summary>
    /// The label is OFF only for 0 among these values, while the music plays only for 1. A stored 2
    /// falls between: it reads ON without music, and a press changes nothing, since only 1 and 0
    /// are swapped.
    /// </summary>
    [Theory]
    // stored at start, label and music after start, stored / label / music after one press of the sound button
    [InlineData(1, "ON", true, 0, "OFF", false)]
    [InlineData(0, "OFF", false, 1, "ON", true)]
    [InlineData(2, "ON", false, 2, "ON", false)]
    public void SoundSwitch_FollowsTheStoredValue_AndOnePressFlipsIt(int stored, string label, bool music,
        int storedAfter, string labelAfter, bool musicAfter)
    {
        using var game = new MenuGame();
        game.Store.WriteInt("Flying_Game_Sound", stored);
        // The menu reads the sound value when it starts, so the stored value takes effect through
        // a restart.
        game.Restart();
        var icon = game.Runtime.Find("Sound_Icon")!.GetComponent<Image>()!;
        Assert.Equal(label, game.Host.Text("Sound_text"));
        Assert.Equal(label == "ON" ? UI.Icons.SoundOn : UI.Icons.SoundOff, icon.Texture);
        Assert.Equal(music, game.Sound.playAreaMusic1!.IsPlaying);

        int clicks = game.Sound.BTSound!.PlayCount;
        game.Host.Press("Sound");
        game.Host.Step();
        Assert.Equal(storedAfter, game.Store.ReadInt("Flying_Game_Sound"));
        Assert.Equal(labelAfter, game.Host.Text("Sound_text"));
        Assert.Equal(labelAfter == "ON" ? UI.Icons.SoundOn : UI.Icons.SoundOff, icon.Texture);
        Assert.Equal(musicAfter, game.Sound.playAreaMusic1.IsPlaying);
        Assert.Equal(clicks, game.Sound.BTSound.PlayCount); // the sound button makes no click
    }

    [Fact]
    public void CoinText_CatchesUpWithin0_8Seconds_WhileTheMenuIsOpen()
    {
        using var game = new MenuGame();
        var host = game.Host;
        host.StepSeconds(0.3f);
        game.Store.WriteInt("Total_Coin", 3100); // before the first refresh at 0.5 s
        Assert.Equal("3000", host.Text("CoinS_T"));
        // At 0.3 s the first refresh is 0.2 s away, so twenty frames are plenty.
        Assert.True(host.StepUntil(() => host.Text("CoinS_T") == "3100", maxFrames: 20));

        foreach (int coins in new[] { 3210, 3320, 99999 })
        {
            game.Store.WriteInt("Total_Coin", coins);
            int frames = 0;
            // After the first refresh the text is redrawn every 0.8 s, which is 48 frames at 60 a
            // second; the 49th allows for rounding.
            Assert.True(host.StepUntil(() => { frames++; return host.Text("CoinS_T") == coins.ToString(); }, maxFrames: 49));
            Assert.True(frames <= 49, $"took {frames} frames");
        }
    }

    public static TheoryData<string, string, bool> PanelButtons => new()
    {
        // button that opens, panel, whether opening and closing click
        { "Share", "Share_Alert_Canvas", true },
        { "Settings", "Setting_Canvas", false },
    };

    [Theory]
    [MemberData(nameof(PanelButtons))]
    public void Panels_OpenAndClose_AndCatchEveryClickBehindThem(string open, string panel, bool clicks)
    {
        using var game = new MenuGame();
        string close = panel == "Share_Alert_Canvas" ? "ShareClose" : "SettingsClose";
        var host = game.Host;
        Assert.False(game.Shown(panel));
        // Clicks are counted from here, because the sound object may have played some before the
        // panel opens.
        int before = game.Sound.BTSound!.PlayCount;
        host.Press(open);
        Assert.True(game.Shown(panel));
        // Sharing puts the game's page on the clipboard, as the panel says; the settings copy nothing.
        Assert.Equal(panel == "Share_Alert_Canvas" ? new[] { GameSettings.Default.StorePageUrl } : Array.Empty<string>(), game.Device.ClipboardTexts);

        // A tap on the play button through the dimmed screen does nothing.
        var play = game.Runtime.Find("Play")!.GetComponent<Widget>()!.ComputeRect().Center;
        // Tap goes by position on the screen, so it meets whatever lies on top, where Press would
        // name the button. The two frames give a scene load time to show if the tap did get
        // through.
        host.Tap(play);
        host.Step(2);
        Assert.Equal(SceneNames.Splash, host.SceneName);

        // The close button is pressed the way a player does, by tapping it.
        var closeAt = game.Runtime.Find(close)!.GetComponent<Widget>()!.ComputeRect().Center;
        host.Tap(closeAt);
        Assert.False(game.Shown(panel));
        // Opening and closing click once each, hence 2 for the share panel and 0 for the settings.
        Assert.Equal(before + (clicks ? 2 : 0), game.Sound.BTSound.PlayCount);
    }

    /// <summary>
    /// An open panel takes the key before the menu does, and one press does one thing: the Enter
    /// that closes the share panel must not start the game as well.
    /// </summary>
    [Fact]
    public void Escape_ClosesTheOpenPanel_AndEnterPlays_OnlyWithNoPanelOpen()
    {
        using var game = new MenuGame();
        var host = game.Host;
        host.Press("Settings");
        host.TapKey(Key.Enter);
        Assert.Equal(SceneNames.Splash, host.SceneName); // a panel is open: no play
        host.TapKey(Key.Escape);
        Assert.False(game.Shown("Setting_Canvas"));
        host.Press("Share");
        host.TapKey(Key.Escape);
        Assert.False(game.Shown("Share_Alert_Canvas"));
        // Enter closes a notice, as in the garage, and plays only on the next press.
        host.Press("Share");
        host.TapKey(Key.Enter);
        Assert.False(game.Shown("Share_Alert_Canvas"));
        Assert.Equal(SceneNames.Splash, host.SceneName);
        host.TapKey(Key.Enter);
        Assert.Equal(SceneNames.ChooseCar, host.SceneName);
    }

    [Fact]
    public void Play_OpensTheGarage_Exit_QuitsWithTheSavesIntact_PrivacyOpensThePolicy()
    {
        using var game = new MenuGame();
        var host = game.Host;
        host.Press("Privacy");
        Assert.Equal(new[] { GameSettings.Default.PrivacyPolicyUrl }, game.Device.OpenedUrls);
        int clicks = game.Sound.BTSound!.PlayCount;
        host.Press("MoreGames"); // no ad manager yet: only the click
        Assert.Equal(clicks + 1, game.Sound.BTSound.PlayCount);

        host.Press("Play");
        Assert.Equal(SceneNames.Splash, host.SceneName); // the garage opens after this frame
        host.Step();
        Assert.Equal(SceneNames.ChooseCar, host.SceneName);

        // Coming back from the garage and writing the balance just before Exit shows that the last
        // change reaches the save.
        game.ReopenMenu();
        game.Store.WriteInt("Total_Coin", 4242);
        host = game.Host;
        host.Press("Exit");
        Assert.True(game.Runtime.QuitRequested);
        game.Restart();
        // The first-run marker is in the save as well, so this start keeps the 4242 instead of
        // writing 3000.
        Assert.Equal("4242", game.Host.Text("CoinS_T"));
    }

    /// <summary>
    /// The sound and ad objects are looked up by name, and the menu has to get by when a lookup
    /// finds nothing. Both are destroyed after the menu has opened, so its buttons meet the gap
    /// while in use.
    /// </summary>
    [Fact]
    public void Menu_Works_WithoutItsServiceObjects()
    {
        using var game = new MenuGame();
        var host = game.Host;
        game.Runtime.Destroy(game.Runtime.Find(SceneNames.ForSound)!);
        game.Runtime.Destroy(game.Runtime.Find(SceneNames.ForAdd)!);
        // Sound is pressed twice, ON to OFF and back to ON, which is why the label must read ON at
        // the end.
        foreach (var b in new[] { "Sound", "Share", "ShareClose", "MoreGames", "Sound" }) host.Press(b);
        host.StepSeconds(2f); // the banner sequence finds no "ForAdd" and ends
        Assert.Equal("ON", host.Text("Sound_text"));
        Assert.DoesNotContain(game.Runtime.Log.Lines, l => l.StartsWith("error:"));
        host.Press("Play");
        host.Step();
        Assert.Equal(SceneNames.ChooseCar, host.SceneName);
    }

    /// <summary>
    /// A time scale of 0 left behind by another scene would also stop the coin text's timer. So the
    /// test checks the scale and then that the text really refreshes.
    /// </summary>
    [Fact]
    public void MenuOpensAtNormalSpeed_AfterAFrozenScene()
    {
        using var game = new MenuGame();
        game.Runtime.Clock.TimeScale = 0f;
        game.ReopenMenu();
        Assert.Equal(1f, game.Runtime.Clock.TimeScale);
        game.Store.WriteInt("Total_Coin", 10);
        Assert.True(game.Host.StepUntil(() => game.Host.Text("CoinS_T") == "10", 60));
    }
}

/// <summary>
/// Measures where the menu's widgets land, without opening any panel.
/// </summary>
public class SplashLayoutTests
{
    /// <summary>
    /// The sizes differ in shape as well as in pixels, from 4:3 (1024 x 768) to about 2.37:1 (2560
    /// x 1080), since a layout that fits one shape may run off the edge in another.
    /// </summary>
    [Theory]
    [InlineData(1032, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void EveryButton_IsOnScreen_AndNoTwoOverlap_OnTheMenuAndInEachPanel(int width, int height)
    {
        using var game = new MenuGame();
        var rt = game.Runtime;
        rt.Input.ScreenSize = new Vector2(width, height);
        // The widgets are held against the area RectFor gives for this window, not against the raw
        // pixel size.
        var screen = DesignScreen.RectFor(rt.Input.ScreenSize);
        string[] menu = { "Play", "Sound", "Settings", "Share", "Rate", "MoreGames", "Privacy", "Exit", "CoinPanel", "Title" };
        var panels = new (string panel, string[] buttons)[]
        {
            ("RateUsCanvas", new[] { "RateNow", "Later", "Never" }),
            ("Share_Alert_Canvas", new[] { "ShareClose" }),
            ("no_InternetC", new[] { "NoInternetClose" }),
            ("Setting_Canvas", new[] { "SettingsClose" }),
        };
        AssertLaidOut(menu.Select(n => rt.FindAny(n)!.GetComponent<Widget>()!.ComputeRect()).ToArray(), screen, menu);
        foreach (var (panel, buttons) in panels)
        {
            // The panels stay closed here, so their parts are fetched with FindAny.
            var card = rt.FindAny(panel + "_Card")!.GetComponent<Widget>()!.ComputeRect();
            Assert.True(Inside(card, screen), $"{panel} is off screen");
            // A panel's buttons must fit inside its card, which is stricter than the screen. They
            // are compared only with each other, as the menu's buttons may well lie behind the
            // card.
            AssertLaidOut(buttons.Select(n => rt.FindAny(n)!.GetComponent<Widget>()!.ComputeRect()).ToArray(), card, buttons);
        }
    }

    /// <summary>
    /// The 0.01 forgives rounding for a widget that sits exactly on an edge.
    /// </summary>
    static bool Inside(Rect r, Rect area) =>
        r.X >= area.X - 0.01f && r.Y >= area.Y - 0.01f && r.Max.X <= area.Max.X + 0.01f && r.Max.Y <= area.Max.Y + 0.01f;

    /// <summary>
    /// The names run parallel to the rectangles and serve only the failure messages. Each pair is
    /// compared once, because j starts after i.
    /// </summary>
    static void AssertLaidOut(Rect[] rects, Rect area, string[] names)
    {
        for (int i = 0; i < rects.Length; i++)
        {
            Assert.True(Inside(rects[i], area), $"{names[i]} at {rects[i]} leaves {area}");
            for (int j = i + 1; j < rects.Length; j++)
            {
                var a = rects[i]; var b = rects[j];
                // The comparisons are strict, so widgets that merely touch do not overlap: with
                // one from 0 to 50 and the next from 50 to 100, 50 < 50 is false.
                bool overlap = a.X < b.Max.X && b.X < a.Max.X && a.Y < b.Max.Y && b.Y < a.Max.Y;
                Assert.False(overlap, $"{names[i]} overlaps {names[j]}");
            }
        }
    }
}
