using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.Tests.Pictures;

public class PictureFitTests
{
    static Color32[] Blank(int w, int h) => new Color32[w * h];

    [Fact]
    public void The_square_centres_on_what_is_drawn_and_an_empty_picture_has_none()
    {
        var px = Blank(100, 60);
        // A 40 x 10 bar from (10, 20): the square is 40 wide plus the margin, centred on the bar.
        for (int y = 20; y < 30; y++)
            for (int x = 10; x < 50; x++) px[y * 100 + x] = new Color32(200, 100, 50);
        var sq = PictureFit.SquareAround(px, 100, 60, margin: 0.1f)!.Value;
        Assert.Equal(48f, sq.Side, 3);
        Assert.Equal(30f, sq.X + sq.Side / 2, 3);
        Assert.Equal(25f, sq.Y + sq.Side / 2, 3);
        Assert.Null(PictureFit.SquareAround(Blank(8, 8), 8, 8));
    }

    [Fact]
    public void Shrinking_averages_by_coverage_so_edges_keep_their_colour_and_fractions_count_by_share()
    {
        // Left half opaque orange, right half clear black: one pixel of it is orange at half cover, not a dark brown.
        var px = Blank(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 2; x++) px[y * 4 + x] = new Color32(240, 120, 30);
        var one = PictureFit.Shrink(px, 4, 4, 0, 0, 4, 1);
        Assert.Equal(new Color32(240, 120, 30, 128), one[0]);

        // A 3 x 3 square into 2 x 2: the middle column and row are split between the two sides.
        var grid = Blank(3, 3);
        grid[0] = new Color32(255, 255, 255);
        var two = PictureFit.Shrink(grid, 3, 3, 0, 0, 3, 2);
        Assert.Equal(new Color32(255, 255, 255, (byte)MathF.Round(255f / 2.25f)), two[0]);
        Assert.Equal(Color32.Clear, two[3]);

        // Outside the picture counts as clear: the square may reach past its edge.
        var solid = Enumerable.Repeat(new Color32(10, 20, 30), 4).ToArray();
        Assert.Equal(new Color32(10, 20, 30, 64), PictureFit.Shrink(solid, 2, 2, -2, -2, 4, 1)[0]);
    }
}
