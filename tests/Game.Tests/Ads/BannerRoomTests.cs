/*
 * Opens each screen at several window sizes and checks that the banners showing there overlap no
 * active button and none of the listed displays. The test walks one game through session, pause,
 * game over, garage and menu, and calls AssertClear once the banner of that screen is up. The
 * rectangles are computed for the current window size, so the size is set again after each scene
 * load.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Session;
using Skyhauler.Game.Shell;
using Skyhauler.Game.Tests.Session;

namespace Skyhauler.Game.Tests.Ads;

/// <summary>The banners have their own room: on no screen and at no window size do they cover a control or a display.</summary>
public class BannerRoomTests
{
    public static readonly TheoryData<int, int> Sizes = new() { { 960, 540 }, { 1280, 720 }, { 1032, 600 }, { 1280, 1024 }, { 1920, 1080 }, { 2560, 1080 }, { 1024, 768 } };

    /// <summary>The coin, speed and health displays of the screens, by object name.</summary>
    static readonly string[] Displays = { "CoinPanel", "CoinCard", "HealthBar", "Speed" };

    static void AssertClear(Runtime rt, string screen, params string[] banners)
    {
        var window = rt.Input.ScreenSize;
        var shown = banners.Select(rt.Find).Where(o => o != null).ToList();
        // A banner that is not showing would overlap nothing and let the test pass, so this is
        // checked first.
        Assert.True(shown.Count == banners.Length, $"{screen}: not every banner of {string.Join(", ", banners)} is showing");
        // Leaves out the banners themselves and whatever sits under the ads' own canvas.
        var guarded = rt.FindComponents<Button>().Select(b => b.Object)
            .Concat(Displays.Select(rt.Find).OfType<SceneObject>())
            .Where(o => o.ActiveInHierarchy && !banners.Contains(o.Name) && RootOf(o).Name != "Ads Canvas");
        foreach (var b in shown)
        {
            var br = b!.GetComponent<Widget>()!.ComputeRect(window);
            foreach (var o in guarded)
            {
                var r = o.GetComponent<Widget>()!.ComputeRect(window);
                // The comparisons are strict, so edges may touch: a banner ending at 50 and a
                // button starting at 50 do not overlap.
                bool overlap = br.X < r.X + r.Width && r.X < br.X + br.Width && br.Y < r.Y + r.Height && r.Y < br.Y + br.Height;
                Assert.False(overlap, $"{screen} at {window.X}x{window.Y}: {b.Name} {br} covers {o.Name} {r}");
            }
        }
    }

    static SceneObject RootOf(SceneObject o) { while (o.Parent != null) o = o.Parent; return o; }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void MenuGarageAndSession_KeepTheirControlsAndDisplaysClearOfTheBanners(int width, int height)
    {
        using var g = new SessionGame(ads: AdsGame.Quick, beforeRun: s => s.Runtime.Input.ScreenSize = new Vector2(width, height));
        g.Runtime.Input.ScreenSize = new Vector2(width, height);
        AssertClear(g.Runtime, "session", "Banner_Top");
        g.Host.Press("Pause");
        AssertClear(g.Runtime, "pause panel", "Banner_Square");
        g.Host.Press("Resume");
        g.Screen.StartSequence(nameof(PlayArea.callGameOver), g.Screen.callGameOver());
        // The game-over panel and its rectangle come 2 s into the sequence.
        g.Host.StepSeconds(2.05f);
        AssertClear(g.Runtime, "game over", "Banner_Square");

        g.Host.LoadScene(SceneNames.ChooseCar);
        g.Host.Step();
        g.Runtime.Input.ScreenSize = new Vector2(width, height);
        AssertClear(g.Runtime, "garage", "Banner_Top");

        g.Host.LoadScene(SceneNames.Splash);
        // The menu brings up its top banner after about 1.1 s.
        g.Host.StepSeconds(1.2f);
        g.Runtime.Input.ScreenSize = new Vector2(width, height);
        AssertClear(g.Runtime, "menu", "Banner_Top");
    }
}
