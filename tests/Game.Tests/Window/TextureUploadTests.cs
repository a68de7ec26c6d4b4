using Skyhauler.Backends;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.Tests.Window;

/// <summary>The CPU side of a texture's upload: its smaller levels and whether it has see-through texels.</summary>
public class TextureUploadTests
{
    static Texture2D Noise(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var t = new Texture2D(w, h, "noise");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t[x, y] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
        // Full channels in a corner: the sums that would spill from one channel into the next.
        t[0, 0] = t[Math.Min(1, w - 1), 0] = t[0, Math.Min(1, h - 1)] = t[Math.Min(1, w - 1), Math.Min(1, h - 1)] = new Color32(255, 255, 255, 255);
        return t;
    }

    [Theory]
    [InlineData(64, 64)]
    [InlineData(37, 5)] // odd sides: the last row and column are repeated
    [InlineData(1, 9)]
    public void EveryLevel_IsTheRoundedMeanOfTheFourTexelsAbove(int w, int h)
    {
        var t = Noise(w, h, w * 31 + h);
        var mips = new TextureMips(t);
        var above = t.Pixels;
        int pw = w, ph = h;
        for (int k = 1; k < mips.Levels; k++)
        {
            int lw = mips.LevelWidth(k), lh = mips.LevelHeight(k);
            var level = mips.Level(k);
            for (int y = 0; y < lh; y++)
                for (int x = 0; x < lw; x++)
                {
                    int x0 = Math.Min(2 * x, pw - 1), x1 = Math.Min(2 * x + 1, pw - 1), y0 = Math.Min(2 * y, ph - 1), y1 = Math.Min(2 * y + 1, ph - 1);
                    Color32 a = above[y0 * pw + x0], b = above[y0 * pw + x1], c = above[y1 * pw + x0], d = above[y1 * pw + x1];
                    var want = new Color32((byte)((a.R + b.R + c.R + d.R + 2) >> 2), (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                        (byte)((a.B + b.B + c.B + d.B + 2) >> 2), (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
                    Assert.True(want == level[y * lw + x], $"level {k} ({x}, {y}): {level[y * lw + x]}, not {want}");
                }
            above = level; pw = lw; ph = lh;
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]   // the first texel
    [InlineData(1000, true)] // inside the wide part
    [InlineData(1036, true)] // the last texel, past any whole vector
    public void Holes_AreFoundWhereverTheyAre(int at, bool cut)
    {
        var pixels = Enumerable.Repeat(new Color32(10, 20, 30, 128), 1037).ToArray();
        if (cut) pixels[at == 1 ? 0 : at] = new Color32(255, 255, 255, 127);
        Assert.Equal(cut, GpuCache.HasHoles(pixels));
        Assert.False(GpuCache.HasHoles(ReadOnlySpan<Color32>.Empty));
    }
}
