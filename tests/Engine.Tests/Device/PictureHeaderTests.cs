using Skyhauler.Engine.Device;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.Tests.Device;

/// <summary>The header checks a picture file passes before a decoder sees it, the TGA reader and the scaler.</summary>
public class PictureHeaderTests
{
    static byte[] Jpeg(int w, int h) => new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC0, 0, 11, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 3, 0, 0, 0 };

    static byte[] Bmp(int w, int h)
    {
        var b = new byte[54];
        b[0] = (byte)'B'; b[1] = (byte)'M'; b[14] = 40;
        BitConverter.GetBytes(w).CopyTo(b, 18); BitConverter.GetBytes(h).CopyTo(b, 22);
        return b;
    }

    static byte[] Tga(int w, int h, int type = 2) { var b = new byte[18]; b[2] = (byte)type; b[12] = (byte)w; b[13] = (byte)(w >> 8); b[14] = (byte)h; b[15] = (byte)(h >> 8); b[16] = 32; return b; }

    public static TheoryData<byte[], string, string?, int, int> Headers => new()
    {
        { PngWriter.Encode(3, 2, new Color32[6]), "a.png", null, 3, 2 },
        { Jpeg(4000, 3000), "photo.jpg", null, 4000, 3000 },
        { Bmp(640, -480), "scan.bmp", null, 640, 480 },     // rows from the top: the height is negative
        { Tga(16, 8), "art.tga", null, 16, 8 },
        { Jpeg(20000, 20000), "big.jpg", "20000 x 20000, larger than 8192 a side", 0, 0 },
        { Bmp(9000, 10), "wide.bmp", "larger than 8192 a side", 0, 0 },
        { Jpeg(0, 10), "empty.jpg", "it is damaged", 0, 0 },
        { new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 }, "cut.png", "it is damaged", 0, 0 },
        { "hello"u8.ToArray(), "notes.png", "it is not a picture", 0, 0 },
        { Tga(16, 8), "art.png", "it is not a picture", 0, 0 }, // a TGA has no signature: only its name says what it is
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void TheHeader_SaysTheSize_OrWhyTheFileIsNoPicture(byte[] data, string name, string? why, int w, int h)
    {
        string? problem = PictureHeader.Check(data, name, out _, out int width, out int height);
        if (why == null) { Assert.Null(problem); Assert.Equal((w, h), (width, height)); }
        else Assert.Contains(why, problem);
    }

    [Fact]
    public void ATga_PackedOrNot_ReadsBottomUpRowsAndAlpha()
    {
        // 2 x 2, bottom row first: blue, green / red (half transparent), white. The packed one repeats a texel with a run.
        var plain = Tga(2, 2).Concat(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 128, 255, 255, 255, 255 }).ToArray();
        var packed = Tga(2, 2, type: 10).Concat(new byte[] { 0x81, 255, 0, 0, 255, 0x01, 0, 0, 255, 128, 255, 255, 255, 255 }).ToArray();
        Assert.True(TgaDecoder.TryDecode(plain, out int w, out int h, out var px));
        Assert.Equal((2, 2), (w, h));
        Assert.Equal(new[] { new Color32(255, 0, 0, 128), new Color32(255, 255, 255), new Color32(0, 0, 255), new Color32(0, 255, 0) }, px);
        Assert.True(TgaDecoder.TryDecode(packed, out _, out _, out var px2));
        Assert.Equal(new[] { new Color32(255, 0, 0, 128), new Color32(255, 255, 255), new Color32(0, 0, 255), new Color32(0, 0, 255) }, px2);
        Assert.False(TgaDecoder.TryDecode(plain[..^3], out _, out _, out _)); // cut short
    }

    [Fact]
    public void Scaling_KeepsTheAspect_AndTransparentTexelsDoNotDarkenTheEdge()
    {
        Assert.Equal((512, 384), PictureScale.Fit(4000, 3000, 512));
        Assert.Equal((256, 512), PictureScale.Fit(600, 1200, 512));
        Assert.Equal((100, 50), PictureScale.Fit(100, 50, 512));
        // Red beside fully transparent black: the average is red at half alpha, not a dark red.
        var px = new[] { new Color32(255, 0, 0), new Color32(0, 0, 0, 0) };
        Assert.Equal(new Color32(255, 0, 0, 128), PictureScale.Resize(px, 2, 1, 1, 1)[0]);
    }
}
