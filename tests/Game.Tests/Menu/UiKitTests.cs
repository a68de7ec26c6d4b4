/*
 * Checks in a running menu that a scaled widget and a settings card get the right size, and checks
 * the icons' pixels. The sizing tests change a reference widget or the window, step the host and
 * then read Widget.Size. The step has to stand between change and check, because BTScale follows
 * its reference in the next frame.
 */
using System.Numerics;
using Skyhauler.Engine.UI;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.Tests.Menu;

public class UiKitTests
{
    /// <summary>
    /// The factor is the smaller of refW / 1032 and refH / 600, applied to the 300 by 120 design
    /// size. For 1032 by 150 that is min(1, 0.25), so 75 by 30; for 2064 by 1500 it is min(2, 2.5),
    /// so 600 by 240.
    /// </summary>
    [Theory]
    // reference width and height, expected factor
    [InlineData(2064, 600, 1f)]   // the height limits
    [InlineData(1032, 1200, 1f)]  // the width limits
    [InlineData(516, 300, 0.5f)]
    [InlineData(2064, 1500, 2f)]
    [InlineData(1032, 150, 0.25f)]
    public void BTScale_KeepsTheDesignSize_ScaledByTheTighterAxisOfItsReference(float refW, float refH, float f)
    {
        using var game = new MenuGame();
        var rt = game.Runtime;
        var reference = rt.Create("Reference");
        var refWidget = UiKit.Rect(reference, Vector2.Zero, Vector2.Zero, new Vector2(refW, refH));
        var target = rt.Create("Scaled", reference);
        var widget = UiKit.Rect(target, UiKit.Center, Vector2.Zero, new Vector2(10, 10));
        var fit = target.Add<BTScale>();
        fit.parentsize = refWidget; fit.realwidth = 300; fit.realheight = 120;
        game.Host.Step();
        Assert.Equal(new Vector2(300 * f, 120 * f), widget.Size);

        refWidget.Size = new Vector2(1032, 600); // follows a change of the reference in the next frame
        game.Host.Step();
        Assert.Equal(new Vector2(300, 120), widget.Size);
    }

    [Fact]
    public void PanelCards_KeepTheirDesignSize_OnWideAndTallWindows()
    {
        using var game = new MenuGame();
        game.Host.Press("Settings");
        var card = game.Runtime.Find("Setting_Canvas_Card")!.GetComponent<Widget>()!;
        var design = card.Size;
        foreach (var window in new[] { new Vector2(2064, 600), new Vector2(1032, 1200), new Vector2(1920, 1080) })
        {
            game.Runtime.Input.ScreenSize = window;
            game.Host.Step();
            Assert.Equal(design, card.Size);
        }
    }

    [Fact]
    public void EveryIcon_HasInk_ClearCorners_AndTheSoundIconsDiffer()
    {
        foreach (var (name, icon) in Icons.All())
        {
            Assert.Equal(Icons.Size, icon.Width);
            // Only texels more than about half opaque count as ink, so a faint haze can't make an
            // empty icon pass.
            int ink = icon.Pixels.Count(p => p.A > 128);
            Assert.True(ink > icon.Pixels.Length / 20, $"{name} is nearly empty");
            Assert.True(ink < icon.Pixels.Length * 3 / 4, $"{name} is nearly solid");
            Assert.Equal(0, icon[0, 0].A);
            Assert.Equal(0, icon[Icons.Size - 1, Icons.Size - 1].A);
        }
        Assert.NotEqual(Icons.SoundOn.Pixels, Icons.SoundOff.Pixels);
    }
}
