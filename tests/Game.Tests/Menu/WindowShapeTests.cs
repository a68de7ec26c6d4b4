using Skyhauler.Engine.Testing;
using System.Numerics;
using Skyhauler.Backends;
using Skyhauler.Engine.Ads;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.Tests.Menu;

/// <summary>
/// Every screen at every window shape, headless: the truck (or the body to paint) in view, and the notices clear
/// of every button and touch control and of each other.
/// </summary>
public class WindowShapeTests
{
    const string LongNotice = "No browser could be started. The address is on your clipboard: https://skyhauler.game/store/developer?id=Skyhauler+Games";

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(800, 600)]
    [InlineData(1032, 600)]
    [InlineData(1920, 1080)]
    [InlineData(3440, 1440)]
    public void EveryScreen_KeepsItsTruckInView_AndItsNoticesClearOfItsButtons(int width, int height)
    {
        using var game = new MenuGame();
        game.Device.BrowserAvailable = false;
        var host = game.Host;
        var rt = game.Runtime;
        var window = new Vector2(width, height);
        rt.Input.ScreenSize = window;
        host.Step();

        // The link's notice, and where a video can be watched the ad network's notice beside it.
        void Notices(string screen, bool video = true)
        {
            Toast.Show(rt, LongNotice, 10f);
            if (video) rt.Require<AdsSdk>().ShowNotice("The video was closed before its end, so there is no reward this time.");
            host.Step(2);
            AssertNoticesClear(rt, screen);
        }

        // The menu: the notice of a link that opens no browser, as the player gets it.
        host.Press("Privacy");
        host.Step(2);
        Assert.StartsWith("No browser could be started", Toast.Current(rt));
        AssertNoticesClear(rt, "menu");
        AssertInView(rt, rt.Find("MenuTruck"), window, "menu", shareOnScreen: 0.6f);

        host.Press("Play");
        Assert.True(host.StepUntil(() => host.SceneName == SceneNames.ChooseCar, 60));
        host.StepSeconds(1f);
        Notices("garage");
        AssertInView(rt, TruckOnShow(), window, "garage", shareOnScreen: 1f);

        host.Press("CustomButton");
        host.StepSeconds(1f);
        Notices("paint shop");
        AssertInView(rt, TruckOnShow(), window, "paint shop", shareOnScreen: 1f);

        host.Press("Brush_1");
        host.Press("PaintButton");
        host.StepSeconds(1.5f);
        Notices("paint mode");
        // The body fills the middle of the window, whatever its shape: all of it in view, its middle near the window's.
        var body = AssertInView(rt, choosecar.instans!.Car_BodyM[choosecar.instans._currentID]!.Object, window, "paint mode", shareOnScreen: 1f);
        Assert.InRange(body.Center.X, width * 0.4f, width * 0.6f);
        Assert.InRange(body.Center.Y, height * 0.35f, height * 0.65f);

        host.Press("PaintBack");
        host.Press("CustomBack");
        host.StepSeconds(0.5f);
        host.Press("Play");
        Assert.True(host.StepUntil(() => host.SceneName == SceneNames.Main, 120));
        host.StepSeconds(2f);
        Notices("run");
        AssertInView(rt, rt.FindWithTag("Player"), window, "run", shareOnScreen: 1f);

        host.StepSeconds(3.5f); // the ad network's notice is gone
        host.Press("Pause");
        host.Step(2);
        Notices("pause", video: false);
    }

    static Engine.Core.SceneObject? TruckOnShow() => choosecar.instans!.Car_BodyM[choosecar.instans._currentID]!.Object.Parent;

    /// <summary>The object's box on screen, asserting that at least this share of it lies in the window.</summary>
    static Rect AssertInView(Engine.Core.Runtime rt, Engine.Core.SceneObject? obj, Vector2 window, string screen, float shareOnScreen)
    {
        Assert.True(obj != null, $"{screen}: no subject");
        string name = obj!.Name;
        var box = ScriptRunner.ScreenRect(rt, obj);
        Assert.True(box != null, $"{screen}: {name} is not in front of the camera");
        var b = box!.Value;
        float w = MathF.Min(b.X + b.Width, window.X) - MathF.Max(b.X, 0), h = MathF.Min(b.Y + b.Height, window.Y) - MathF.Max(b.Y, 0);
        float shown = w > 0 && h > 0 ? w * h / (b.Width * b.Height) : 0;
        Assert.True(shown >= shareOnScreen - 0.01f, $"{screen} at {window.X}x{window.Y}: only {shown:P0} of {name} ({b}) is in the window");
        return b;
    }

    static void AssertNoticesClear(Engine.Core.Runtime rt, string screen)
    {
        var window = rt.Input.ScreenSize;
        var design = DesignScreen.RectFor(window);
        var notices = rt.FindComponents<ClearOfButtons>().Where(n => n.IsActiveAndEnabled)
            .Select(n => (n.Object.Name, Rect: n.GetComponent<Widget>()!.ComputeRect(window))).ToList();
        Assert.NotEmpty(notices);
        var controls = FocusNavigator.Pressable(rt).Select(p => (p.button.Object.Name, Rect: p.rect))
            .Concat(rt.FindComponents<KeepClear>().Where(k => k.IsActiveAndEnabled).Select(k => (k.Object.Name, Rect: k.GetComponent<Widget>()!.ComputeRect(window))))
            .ToList();
        Assert.Contains(controls, c => c.Name is "Privacy" or "Back" or "CustomBack" or "PaintBack" or "Pause" or "Resume");
        foreach (var (name, r) in notices)
        {
            Assert.True(r.X >= design.X && r.Y >= design.Y && r.X + r.Width <= design.X + design.Width && r.Y + r.Height <= design.Y + design.Height,
                $"{screen} at {window.X}x{window.Y}: {name} {r} leaves the window {design}");
            foreach (var (other, o) in controls.Concat(notices.Where(n => n.Name != name)))
                Assert.False(Meets(r, o), $"{screen} at {window.X}x{window.Y}: {name} {r} covers {other} {o}");
        }
    }

    static bool Meets(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void ANoticeWithNoRoomAnywhere_StandsWhereItCoversLeast_AndOneWiderThanTheWindow_StandsInItsMiddle()
    {
        var screen = new Rect(0, 0, 1032, 600);
        var home = new Rect(136, 366, 760, 84);
        // Clear at home: it stays.
        Assert.Equal(home, ClearOfButtons.Best(home, screen, new[] { new Rect(0, 0, 100, 100) }, 8));
        // A button under it: the nearest clear place, up or down before sideways.
        var moved = ClearOfButtons.Best(home, screen, new[] { new Rect(60, 325, 300, 95) }, 8);
        Assert.Equal((136f, 428f), (moved.X, moved.Y));
        // Buttons everywhere but one thin gap: it covers the least it can.
        var rows = Enumerable.Range(0, 6).Select(i => new Rect(0, i * 100, 1032, 90)).ToArray();
        var least = ClearOfButtons.Best(home, screen, rows, 0);
        Assert.Equal(760f * (84 - 10), rows.Sum(r => Overlap(least, r)), 0);
        // Wider than the window: centred across it.
        var wide = ClearOfButtons.Best(new Rect(0, 100, 1200, 84), screen, Array.Empty<Rect>(), 8);
        Assert.Equal(-84f, wide.X);
    }

    static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
