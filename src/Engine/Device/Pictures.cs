using System.Buffers.Binary;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.Device;

/// <summary>The picture files the game takes from the player.</summary>
public enum PictureFormat { Png, Jpeg, Bmp, Tga }

/// <summary>Decodes a picture file of a known format into RGBA pixels, row 0 at the top; safe on any thread.</summary>
public interface IPictureDecoder
{
    /// <returns>false when the bytes do not decode.</returns>
    bool TryDecode(byte[] data, PictureFormat format, out int width, out int height, out Color32[] pixels);
}

/// <summary>
/// What a picture file is and how large it says it is, read from its first bytes, before a decoder sees it: a file
/// that claims more than <see cref="MaxSide"/> a side is refused without a pixel decoded.
/// </summary>
public static class PictureHeader
{
    public const int MaxSide = 8192;
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The file names the picture list shows.</summary>
    public static bool HasPictureName(string path) => Path.GetExtension(path).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga";

    /// <returns>null when the header is sound (format and size set), else why the file is no usable picture.</returns>
    /// <param name="name">the file's name: a TGA file has no signature and is known by its name alone</param>
    public static string? Check(ReadOnlySpan<byte> d, string name, out PictureFormat format, out int width, out int height)
    {
        format = PictureFormat.Png; width = height = 0;
        if (d.Length > MaxFileBytes) return $"it is larger than {MaxFileBytes / (1024 * 1024)} MiB";
        bool sized;
        if (d.Length >= 8 && d[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }))
        {
            format = PictureFormat.Png;
            sized = d.Length >= 24 && d[12..16].SequenceEqual("IHDR"u8) && Size(BinaryPrimitives.ReadUInt32BigEndian(d[16..]), BinaryPrimitives.ReadUInt32BigEndian(d[20..]), out width, out height);
        }
        else if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF)
        {
            format = PictureFormat.Jpeg;
            sized = JpegSize(d, out width, out height);
        }
        else if (d.Length >= 26 && d[0] == 'B' && d[1] == 'M')
        {
            format = PictureFormat.Bmp;
            int dib = BinaryPrimitives.ReadInt32LittleEndian(d[14..]);
            sized = dib == 12
                ? Size(BinaryPrimitives.ReadUInt16LittleEndian(d[18..]), BinaryPrimitives.ReadUInt16LittleEndian(d[20..]), out width, out height)
                : dib >= 40 && Size((uint)BinaryPrimitives.ReadInt32LittleEndian(d[18..]), (uint)Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(d[22..])), out width, out height);
        }
        else if (Path.GetExtension(name).Equals(".tga", StringComparison.OrdinalIgnoreCase))
        {
            format = PictureFormat.Tga;
            sized = d.Length >= 18 && d[2] is 1 or 2 or 3 or 9 or 10 or 11
                && Size(BinaryPrimitives.ReadUInt16LittleEndian(d[12..]), BinaryPrimitives.ReadUInt16LittleEndian(d[14..]), out width, out height);
        }
        else return "it is not a picture (PNG, JPEG, BMP or TGA)";
        if (!sized) return width > MaxSide || height > MaxSide
            ? $"it is {width} x {height}, larger than {MaxSide} a side"
            : $"it is damaged (its {format.ToString().ToUpperInvariant()} header does not read)";
        return null;
    }

    /// <summary>A size within 1 to <see cref="MaxSide"/> a side; the size is kept either way, for the message.</summary>
    static bool Size(uint w, uint h, out int width, out int height)
    {
        width = (int)Math.Min(w, int.MaxValue); height = (int)Math.Min(h, int.MaxValue);
        return w >= 1 && h >= 1 && w <= MaxSide && h <= MaxSide;
    }

    /// <summary>The size from the first start-of-frame marker.</summary>
    static bool JpegSize(ReadOnlySpan<byte> d, out int width, out int height)
    {
        width = height = 0;
        int i = 2;
        while (i + 4 <= d.Length)
        {
            if (d[i] != 0xFF) return false;
            byte marker = d[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 2)..]);
            if (length < 2) return false;
            bool frame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (frame)
            {
                if (i + 9 > d.Length) return false;
                return Size(BinaryPrimitives.ReadUInt16BigEndian(d[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(d[(i + 5)..]), out width, out height);
            }
            if (marker is 0xD9 or 0xDA) return false; // image data before any frame header
            i += 2 + length;
        }
        return false;
    }
}

/// <summary>TGA files (true colour or grey, plain or run-length packed, 8, 24 or 32 bits a texel).</summary>
public static class TgaDecoder
{
    public static bool TryDecode(ReadOnlySpan<byte> d, out int width, out int height, out Color32[] pixels)
    {
        width = height = 0; pixels = Array.Empty<Color32>();
        if (d.Length < 18) return false;
        int idLength = d[0], mapType = d[1], type = d[2], bpp = d[16], descriptor = d[17];
        width = BinaryPrimitives.ReadUInt16LittleEndian(d[12..]);
        height = BinaryPrimitives.ReadUInt16LittleEndian(d[14..]);
        bool grey = type is 3 or 11, packed = type is 9 or 10 or 11;
        if (mapType != 0 || type is not (2 or 3 or 10 or 11) || width == 0 || height == 0) return false;
        if (grey ? bpp != 8 : bpp is not (24 or 32)) return false;
        int bytes = bpp / 8, pos = 18 + idLength, count = width * height;
        var px = new Color32[count];
        Color32 Read(ReadOnlySpan<byte> s) => grey ? new Color32(s[0], s[0], s[0], 255)
            : new Color32(s[2], s[1], s[0], bytes == 4 ? s[3] : (byte)255);
        for (int n = 0; n < count;)
        {
            if (!packed)
            {
                if (pos + bytes > d.Length) return false;
                px[n++] = Read(d[pos..]); pos += bytes;
                continue;
            }
            if (pos >= d.Length) return false;
            int head = d[pos++], run = (head & 0x7F) + 1;
            if (n + run > count) return false;
            if ((head & 0x80) != 0)
            {
                if (pos + bytes > d.Length) return false;
                var c = Read(d[pos..]); pos += bytes;
                for (int k = 0; k < run; k++) px[n++] = c;
            }
            else
                for (int k = 0; k < run; k++)
                {
                    if (pos + bytes > d.Length) return false;
                    px[n++] = Read(d[pos..]); pos += bytes;
                }
        }
        // Rows are stored from the bottom up unless the descriptor says the origin is at the top.
        if ((descriptor & 0x20) == 0)
            for (int y = 0; y < height / 2; y++)
            {
                var a = px.AsSpan(y * width, width); var b = px.AsSpan((height - 1 - y) * width, width);
                for (int x = 0; x < width; x++) (a[x], b[x]) = (b[x], a[x]);
            }
        pixels = px;
        return true;
    }
}

/// <summary>Pictures brought to another size: each texel the average of the source texels it covers, weighted by
/// their alpha, so transparent edges do not darken.</summary>
public static class PictureScale
{
    /// <summary>The size that fits <paramref name="w"/> x <paramref name="h"/> within <paramref name="longest"/> on the longer side
    /// (the same size when it already fits).</summary>
    public static (int W, int H) Fit(int w, int h, int longest)
    {
        if (w <= longest && h <= longest) return (w, h);
        return w >= h ? (longest, Math.Max(1, (int)Math.Round((double)h * longest / w))) : (Math.Max(1, (int)Math.Round((double)w * longest / h)), longest);
    }

    public static Color32[] Resize(Color32[] src, int sw, int sh, int dw, int dh)
    {
        if (sw == dw && sh == dh) return (Color32[])src.Clone();
        var dst = new Color32[dw * dh];
        for (int y = 0; y < dh; y++)
        {
            int y0 = (int)((long)y * sh / dh), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * sh / dh));
            for (int x = 0; x < dw; x++)
            {
                int x0 = (int)((long)x * sw / dw), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * sw / dw));
                long r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int yy = y0; yy < y1; yy++)
                {
                    int row = yy * sw;
                    for (int xx = x0; xx < x1; xx++)
                    {
                        var c = src[row + xx];
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A; n++;
                    }
                }
                dst[y * dw + x] = a == 0 ? default
                    : new Color32((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)((a + n / 2) / n));
            }
        }
        return dst;
    }
}
