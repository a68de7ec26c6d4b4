using Skyhauler.Engine.Testing;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;

namespace Skyhauler.Backends;

/// <summary>
/// PNG pictures of the window. The frame's pixels are read where it is drawn (the only part that needs the GL);
/// turning them into a PNG and writing the file is plain work on the CPU, done on a worker for a player's F12 so
/// the frame it is pressed in costs no more than its neighbours.
/// </summary>
public static unsafe class Screenshot
{
    const int GL_BGRA = 0x80E1, GL_UNSIGNED_BYTE = 0x1401, GL_PACK_ALIGNMENT = 0x0D05;
    static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels =
        (delegate* unmanaged<int, int, int, int, int, int, void*, void>)GlFlush.Find("glReadPixels");
    static readonly delegate* unmanaged<int, int, void> PixelStore =
        (delegate* unmanaged<int, int, void>)GlFlush.Find("glPixelStorei");

    /// <summary>The window's pixels as drawn so far: blue, green, red, alpha, bottom row first, as the GL keeps them.</summary>
    public readonly record struct Pixels(int Width, int Height, byte[] Rgba);

    /// <summary>
    /// A buffer for the next picture that has been written to before. Memory the process touches for the first time
    /// costs a page fault each 4 KiB: reading a 1280 x 720 window into fresh memory takes some 2 ms, into this
    /// 0.3 ms. <see cref="Prepare"/> makes it on a worker; each picture hands its buffer back once written.
    /// </summary>
    static byte[]? _spare;

    /// <summary>Makes the buffer the next picture of a window this size is read into, on a worker.</summary>
    public static void Prepare(int width, int height)
    {
        int bytes = Math.Max(1, width) * Math.Max(1, height) * 4;
        if (_spare?.Length == bytes) return;
        // The first read of the window sets up the GL's copy (a software rasteriser compiles it): a pixel now.
        if (ReadPixels != null) { uint one; ReadPixels(0, 0, 1, 1, GL_BGRA, GL_UNSIGNED_BYTE, &one); }
        Task.Run(() =>
        {
            // A picture's name carries the local time: the first one read and written out loads the time zone and
            // the culture's date formats, some 2 ms, here rather than in the frame F12 is pressed in.
            _ = $"{DateTime.Now:yyyyMMdd-HHmmss}";
            var buffer = new byte[bytes];
            for (int i = 0; i < buffer.Length; i += 4096) buffer[i] = 1;
            _spare = buffer;
        });
    }

    /// <summary>Writes the frame drawn so far to a PNG file now (relative paths from the working folder).</summary>
    /// <returns>null, or why it failed</returns>
    public static string? Save(string path)
    {
        if (Check(path, out string full) is string why) return why;
        return Write(Read(), full, path);
    }

    /// <summary>
    /// Reads the frame drawn so far and hands encoding and writing the file to a worker; <paramref name="done"/>
    /// is called there with null or why it failed (a problem with the path is said at once, on this thread).
    /// </summary>
    public static Task SaveLater(string path, Action<string?> done)
    {
        if (Check(path, out string full) is string why) { done(why); return Task.CompletedTask; }
        var pixels = Read();
        return Task.Run(() =>
        {
            string? why = Write(pixels, full, path);
            _spare = pixels.Rgba;
            done(why);
        });
    }

    /// <returns>why the path cannot take a screenshot, or null with its full form</returns>
    static string? Check(string path, out string full)
    {
        full = "";
        try
        {
            full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) { return $"cannot write a screenshot to {path}: {e.Message}"; }
        return full.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? null : $"a screenshot must be a .png file: {path}";
    }

    /// <summary>
    /// The window's pixels, straight from the GL into managed memory: in the order a software rasteriser keeps
    /// them (blue first), which it copies without converting each pixel; flipping and reordering are the worker's.
    /// </summary>
    public static Pixels Read()
    {
        Rlgl.DrawRenderBatchActive();
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        var rgba = Interlocked.Exchange(ref _spare, null);
        if (rgba?.Length != w * h * 4) rgba = new byte[w * h * 4];
        if (ReadPixels == null) throw new InvalidOperationException("the GL has no glReadPixels");
        if (PixelStore != null) PixelStore(GL_PACK_ALIGNMENT, 4);
        fixed (byte* p = rgba) ReadPixels(0, 0, w, h, GL_BGRA, GL_UNSIGNED_BYTE, p);
        return new Pixels(w, h, rgba);
    }

    /// <summary>Top row first, red first and opaque, as a PNG, into a temporary file that then takes the name: a picture
    /// never shows half written.</summary>
    static string? Write(Pixels shot, string full, string path)
    {
        try
        {
            int w = shot.Width, h = shot.Height, row = w * 4;
            var upright = GC.AllocateUninitializedArray<Skyhauler.Engine.Rendering.Color32>(w * h);
            var bytes = MemoryMarshal.AsBytes(upright.AsSpan());
            for (int y = 0; y < h; y++) shot.Rgba.AsSpan((h - 1 - y) * row, row).CopyTo(bytes.Slice(y * row, row));
            for (int i = 0; i < bytes.Length; i += 4) { (bytes[i], bytes[i + 2]) = (bytes[i + 2], bytes[i]); bytes[i + 3] = 255; }
            byte[] png = PngWriter.Encode(w, h, upright);
            string temp = full + ".part";
            File.WriteAllBytes(temp, png);
            File.Move(temp, full, overwrite: true);
            return null;
        }
        catch (Exception e) { return $"cannot write a screenshot to {path}: {e.Message}"; }
    }
}
