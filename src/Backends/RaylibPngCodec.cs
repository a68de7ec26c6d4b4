using Raylib_cs;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Backends;

/// <summary>PNG files written by the game's own writer and read through raylib's image codec; neither needs a window.</summary>
public sealed unsafe class RaylibPngCodec : IPngCodec
{
    public byte[] Encode(int width, int height, Color32[] pixels) => PngWriter.Encode(width, height, pixels);

    public bool TryDecode(byte[] png, out int width, out int height, out Color32[] pixels)
    {
        width = height = 0; pixels = Array.Empty<Color32>();
        Image img;
        fixed (byte* d = png) img = Raylib.LoadImageFromMemory(".png".ToUtf8(), d, png.Length);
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
    static readonly sbyte* PngExt = Alloc(".png");

    /// <summary>The file-type strings raylib's codec wants, kept in native memory for the whole run.</summary>
    public static sbyte* ToUtf8(this string s) => s == ".png" ? PngExt : throw new ArgumentException(s);

    static sbyte* Alloc(string s)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(s + "\0");
        var p = (sbyte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes.Length);
        for (int i = 0; i < bytes.Length; i++) p[i] = (sbyte)bytes[i];
        return p;
    }
}
