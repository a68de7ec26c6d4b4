/*
 * Follows the banners, the interstitial offers and the link buttons from screen to screen, through
 * what is shown and what the log says. Most tests first put a banner into the opposite state, or
 * check just before and just after a moment, so that a change can only come from the screen under
 * test. AdsGame starts in the menu and serves the menu and garage tests, while SessionGame starts
 * in a run.
 */
using System.Numerics;
using Skyhauler.Engine.Ads;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Session;
using Skyhauler.Game.Shell;
using Skyhauler.Game.Tests.Session;
using Skyhauler.Game.UI;
using AdSteps = Skyhauler.Game.Ads.Ads;

namespace Skyhauler.Game.Tests.Ads;

/// <summary>What each screen asks of the ad manager, seen as the player sees it: banners, interstitial offers, links.</summary>
public class ScreenAdTests
{
    const string Top = "Banner_Top", Square = "Banner_Square", Offer = "SHOW INTERSTITIAL!";

    /// <summary>
    /// Steps on the game clock up to a time counted from the given start; the tolerance keeps
    /// rounding from adding a frame.
    /// </summary>
    static void StepTo(AdsGame g, double from, double seconds)
    {
        while (g.Runtime.Clock.GameTime < from + seconds - 1e-6) g.Host.Step();
    }

    [Fact]
    public void TheMenu_HidesTheRectangleAt0_8s_AndShowsTheTopBanner0_3sLater()
    {
        using var g = new AdsGame(AdsGame.Quick with { LoadLatency = 0.1f });
        g.Settle();
        // Top hidden and rectangle shown is how a paused session leaves the banners, and it makes
        // both of the menu's changes visible.
        AdSteps.HideBannerTop(g.Runtime);
        AdSteps.ShowBanner_Sqer(g.Runtime);
        g.Open(SceneNames.Splash); // back to the menu, as from the session's pause
        double opened = g.Runtime.Clock.GameTime; // the menu started in that frame
        // Each change is checked 0.02 s before and after it is due: the rectangle goes at 0.8 s,
        // and the top banner comes at 0.8 + 0.3 = 1.1 s.
        var checks = new (double at, bool top, bool square)[] { (0.78, false, true), (0.82, false, false), (1.08, false, false), (1.12, true, false) };
        foreach (var (at, top, square) in checks)
        {
            StepTo(g, opened, at);
            Assert.True((top, square) == (g.Shown(Top), g.Shown(Square)), $"at {at} s: top {g.Shown(Top)}, rectangle {g.Shown(Square)}");
        }
    }

    [Fact]
    public void TheGarage_ShowsTheTopBanner_PlayHidesIt_BackOffersAnInterstitial_AndTheBannerHideNeedsABottomBanner()
    {
        using var g = new AdsGame();
        g.Settle();
        // Hidden first, so that seeing it afterwards shows that the garage asked for it.
        AdSteps.HideBannerTop(g.Runtime);
        g.Open(SceneNames.ChooseCar);
        Assert.True(g.Shown(Top));

        // Start-up does not build the bottom banner, so AD_Hide would have nothing to hide without
        // this request.
        g.Manager.RequestBanner();
        g.Settle();
        Assert.False(g.Shown("Banner_Bottom")); // a banner shows only when asked to
        g.Manager.ShowBannerAds();
        Assert.True(g.Shown("Banner_Bottom"));
        Skyhauler.Game.Garage.choosecar.instans!.AD_Hide();
        Assert.False(g.Shown("Banner_Bottom"));

        g.Host.Press("Back");
        // The offer is in the log straight after the press, before the frames that bring the menu.
        Assert.Equal(1, g.Lines(Offer));
        g.Host.Step(2);
        Assert.Equal(SceneNames.Splash, g.Host.SceneName);

        g.Open(SceneNames.ChooseCar);
        g.Host.Press("Play");
        Assert.False(g.Shown(Top));
    }

    [Fact]
    public void TheSession_MovesTheBannersWithPauseResumeAndHome()
    {
        using var g = new SessionGame(ads: AdsGame.Quick);
        g.Host.StepSeconds(0.2f);
        Assert.True(g.Host.IsShown(Top));
        g.Host.Press("Pause");
        Assert.Equal((false, true), (g.Host.IsShown(Top), g.Host.IsShown(Square)));
        g.Host.Press("Resume");
        Assert.Equal((true, false), (g.Host.IsShown(Top), g.Host.IsShown(Square)));
        // Home is on the pause panel, so the rectangle is showing just before the press and has to
        // be hidden along with the top banner.
        g.Host.Press("Pause");
        g.Host.Press("Home");
        Assert.Equal((false, false), (g.Host.IsShown(Top), g.Host.IsShown(Square)));
        Assert.Contains(g.Runtime.Log.Lines, l => l.Contains(Offer));
    }

    /// <summary>
    /// Restart leaves the pause panel as Home does, but makes no interstitial offer.
    /// </summary>
    [Fact]
    public void TheSession_RestartHidesBothBanners()
    {
        using var g = new SessionGame(ads: AdsGame.Quick);
        g.Host.Press("Pause");
        g.Host.Press("Restart");
        Assert.Equal((false, false), (g.Host.IsShown(Top), g.Host.IsShown(Square)));
        Assert.DoesNotContain(g.Runtime.Log.Lines, l => l.Contains(Offer));
    }

    [Fact]
    public void TheWreck_OffersAnInterstitialAfter1_5s_AndSwapsTheBannersWithTheGameOverPanelAt2s()
    {
        // The ad can be closed after 0.1 s, which gets it off the screen before the panel is due
        // at 2 s.
        using var g = new SessionGame(ads: AdsGame.Quick with { InterstitialCloseAfter = 0.1f });
        g.ClearCity();
        for (int i = 0; i < 5; i++) g.Hit("CITY", 35f);
        double wrecked = g.Runtime.Clock.GameTime;
        // The offer is due at 1.5 s, so the log is checked at 1.45 s and again at 1.55 s.
        StepWhile(g, wrecked + 1.45);
        Assert.DoesNotContain(g.Runtime.Log.Lines, l => l.Contains(Offer));
        StepWhile(g, wrecked + 1.55);
        Assert.Contains(g.Runtime.Log.Lines, l => l.Contains(Offer));
        // This reaches about 1.7 s, so the top banner must still be up after the close; the swap
        // comes with the panel at 2 s and not with the ad.
        g.Host.StepSeconds(0.15f);
        g.Host.Press("AdClose");
        Assert.True(g.Host.IsShown(Top));
        StepWhile(g, wrecked + 2.05);
        Assert.True(g.Host.IsShown("LevelFail"));
        Assert.Equal((false, true), (g.Host.IsShown(Top), g.Host.IsShown(Square)));
    }

    static void StepWhile(SessionGame g, double until)
    {
        while (g.Runtime.Clock.GameTime < until) g.Host.Step();
    }

    [Theory]
    [InlineData("menu", "MoreGames", true)]
    [InlineData("menu", "Rate", true)]
    [InlineData("menu", "Privacy", false)]
    [InlineData("pause", "MoreGames", false)]
    public void ALink_OpensItsPage_AndSaysWhatHappened(string screen, string button, bool browser)
    {
        using var g = new AdsGame(browser: browser);
        if (screen == "pause")
        {
            // The session is opened without going through the garage, so the car is chosen in the
            // saves.
            g.Store.WriteInt(Keys.selectedCar, 0);
            g.Open(SceneNames.Main);
            g.Host.Press("Pause");
        }
        g.Host.Press(button);
        var settings = GameSettings.Default;
        string url = button switch { "MoreGames" => settings.DeveloperPageUrl, "Rate" => settings.StorePageUrl, _ => settings.PrivacyPolicyUrl };
        Assert.Equal(new[] { url }, g.Device.OpenedUrls);
        // With a browser the notice only confirms the opening. Without one the address is put on
        // the clipboard and shown in the notice, so the player can still reach the page.
        if (browser)
        {
            Assert.Equal(Links.Opened, Toast.Current(g.Runtime));
            Assert.Empty(g.Device.ClipboardTexts);
        }
        else
        {
            Assert.Contains(url, Toast.Current(g.Runtime));
            Assert.Equal(new[] { url }, g.Device.ClipboardTexts);
        }
        g.Runtime.Clock.TimeScale = 0; // the notice goes on real time, also over a paused game
        g.Host.StepSeconds(11f);
        Assert.Null(Toast.Current(g.Runtime));
    }
}

/// <summary>
/// The top banner stays hidden from entering the customization screens until the garage is back,
/// whichever way the player leaves.
/// </summary>
public class CustomizationBannerTests
{
    [Theory]
    [InlineData(null)]      // nothing painted: straight back
    [InlineData("SaveYes")] // painted: the prompt, then save
    [InlineData("SaveNo")]  // painted: the prompt, then drop the painting
    public void TheCustomizationScreens_HideTheTopBanner_AndEveryWayBackShowsItAgain(string? answer)
    {
        using var g = new AdsGame();
        g.Open(SceneNames.ChooseCar);
        g.Settle();
        g.Host.Press("CustomButton");
        g.Host.Step();
        Assert.False(g.Shown("Banner_Top"));
        // Setting the flag stands for having painted: Back then opens the save prompt, while
        // without it Back returns straight to the garage.
        if (answer != null) Skyhauler.Game.Garage.choosecar.instans!.Paint!.checkPainted = true;
        g.Host.Press("CustomBack");
        g.Host.Step();
        if (answer != null)
        {
            Assert.False(g.Shown("Banner_Top")); // the save prompt is still part of the customization screens
            g.Host.Press(answer);
            g.Host.Step();
        }
        Assert.True(g.Shown("Banner_Top"));
    }
}
