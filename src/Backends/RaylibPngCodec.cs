using Raylib_cs;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Backends;

/// <summary>PNG files written by the game's own writer and read through raylib's image codec; neither needs a window.</summary>
public sealed unsafe class RaylibPngCodec : IPngCodec, IPictureDecoder
{
    public byte[] Encode(int width, int height, Color32[] pixels) => PngWriter.Encode(width, height, pixels);

    public bool TryDecode(byte[] png, out int width, out int height, out Color32[] pixels) =>
        Decode(png, ".png", out width, out height, out pixels);

    /// <summary>PNG, JPEG and BMP through raylib's codec; TGA (which its build leaves out) through our own reader.</summary>
    public bool TryDecode(byte[] data, PictureFormat format, out int width, out int height, out Color32[] pixels) => format switch
    {
        PictureFormat.Png => Decode(data, ".png", out width, out height, out pixels),
        PictureFormat.Jpeg => Decode(data, ".jpg", out width, out height, out pixels),
        PictureFormat.Bmp => Decode(data, ".bmp", out width, out height, out pixels),
        _ => TgaDecoder.TryDecode(data, out width, out height, out pixels),
    };

    static bool Decode(byte[] png, string type, out int width, out int height, out Color32[] pixels)
    {
        width = height = 0; pixels = Array.Empty<Color32>();
        if (png.Length == 0) return false;
        Image img;
        fixed (byte* d = png) img = Raylib.LoadImageFromMemory(type.ToUtf8(), d, png.Length);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return false;
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            width = img.Width; height = img.Height;
            pixels = new Color32[width * height];
            new ReadOnlySpan<Color32>(img.Data, pixels.Length).CopyTo(pixels);
            return true;
        }
        finally { Raylib.UnloadImage(img); }
    }
}

unsafe static class Utf8Ext
{
    static readonly sbyte* PngExt = Alloc(".png"), JpgExt = Alloc(".jpg"), BmpExt = Alloc(".bmp");

    /// <summary>The file-type strings raylib's codec wants, kept in native memory for the whole run.</summary>
    public static sbyte* ToUtf8(this string s) => s switch
    {
        ".png" => PngExt, ".jpg" => JpgExt, ".bmp" => BmpExt, _ => throw new ArgumentException(s),
    };

    static sbyte* Alloc(string s)
    {
        // Native code finds the end of the string by its zero byte, so ".png" takes 5 bytes.
        var bytes = System.Text.Encoding.ASCII.GetBytes(s + "\0");
        var p = (sbyte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes.Length);
        for (int i = 0; i < bytes.Length; i++) p[i] = (sbyte)bytes[i];
        return p;
    }
}
