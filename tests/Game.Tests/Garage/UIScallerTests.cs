using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Garage;
using Skyhauler.Game.UI;
using Skyhauler.Game.PaintShop;

namespace Skyhauler.Game.Tests.Garage;

/// <summary>The wheel-driven picker: a column of four 50-unit tiles laid out so that the last tile starts in view.</summary>
public class UIScallerTests
{
    sealed class Picker
    {
        public required Widget Column;
        public required Texture2D[] Textures;
        public required Widget Left;
    }

    static Picker Build(GarageGame game)
    {
        var rt = game.Runtime;
        var textures = Enumerable.Range(0, 4).Select(i => new Texture2D(2, 2, "tile " + i)).ToArray();
        return rt.Build(() =>
        {
            var root = UiKit.Canvas(rt, "PickerCanvas");
            var column = UiKit.Node(root, "Column", UiKit.TopLeft, new(100, -100), new(50, 200), UiKit.Center);
            for (int i = 0; i < 4; i++)
            {
                var tile = UiKit.Node(column, "Tile" + i, UiKit.TopLeft, new(0, i * 50), new(50, 50), UiKit.TopLeft);
                tile.Add<Image>().Texture = textures[i];
                tile.Add<DecalProperties>().size = 1 + i;
            }
            var left = UiKit.Node(root, "Left", UiKit.TopLeft, Vector2.Zero, new(10, 10));
            var s = root.Add<UIScaller>();
            s.Container = column.GetComponent<Widget>();
            s.LeftClick = left.GetComponent<Widget>();
            return new Picker { Column = s.Container!, Textures = textures, Left = s.LeftClick! };
        });
    }

    [Fact]
    public void WheelSteps_MoveOneTile_WithinTheColumn_AndPublishTheSelection()
    {
        using var game = new GarageGame();
        UIScaller.ResetShared();
        var p = Build(game);
        game.Host.Step();
        // At the start the last tile is selected; the decal size is the starting one until the selection changes.
        Assert.Equal(0, UIScaller.selected);
        Assert.Same(p.Textures[3], UIScaller.current);
        Assert.Equal(2f, UIScaller.DecalSize);
        float start = p.Column.AnchoredPosition.Y;

        // Already at the top of the range: a step down does not move it.
        game.Host.Scroll(-1);
        game.Host.Step();
        Assert.Equal(start, p.Column.AnchoredPosition.Y);

        foreach (var (sel, size) in new[] { (1, 3f), (2, 2f), (3, 1f) })
        {
            game.Host.Scroll(1);
            game.Host.Step();
            Assert.Equal(start + 50 * sel, p.Column.AnchoredPosition.Y, 3);
            Assert.Equal(sel, UIScaller.selected);
            Assert.Same(p.Textures[3 - sel], UIScaller.current);
            Assert.Equal(size, UIScaller.DecalSize);
        }
        // At the lower end a step up does not move it.
        game.Host.Scroll(1);
        game.Host.Step();
        Assert.Equal(start + 150, p.Column.AnchoredPosition.Y, 3);
        Assert.Equal(3, UIScaller.selected);
    }

    [Fact]
    public void ASelectionOutsideTheTiles_LeavesTheTextureAndSizeAlone()
    {
        using var game = new GarageGame();
        UIScaller.ResetShared();
        var p = Build(game);
        game.Host.Scroll(1);
        game.Host.Step();
        Assert.Equal(3f, UIScaller.DecalSize);
        var shown = UIScaller.current;
        // The column grows: the formula now counts past the last tile.
        p.Column.Size = new Vector2(50, 600);
        game.Host.Step();
        Assert.True(UIScaller.selected >= 4);
        Assert.Same(shown, UIScaller.current);
        Assert.Equal(3f, UIScaller.DecalSize);
    }

    [Fact]
    public void Indicators_GrowWhileTheirButtonIsHeld_AndShrinkBack()
    {
        using var game = new GarageGame();
        var p = Build(game);
        game.Host.MoveFinger(new Vector2(300, 300)); // on nothing: a release over a button would press it
        game.Host.FingerDown();
        game.Host.Step(30);
        Assert.True(p.Left.Scale.X > 1.45f);
        game.Host.FingerUp();
        game.Host.Step(60);
        Assert.True(p.Left.Scale.X < 1.05f);
    }
}
