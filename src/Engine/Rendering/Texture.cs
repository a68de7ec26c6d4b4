namespace Skyhauler.Engine.Rendering;

/// <summary>
/// A texture that keeps its pixels on the CPU (row 0 is the top row, RGBA). The drawing backend uploads it again
/// when <see cref="Version"/> changes. A render target is a texture that drawing writes into.
/// </summary>
public class Texture2D
{
    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height; Name = name;
        Pixels = new Color32[width * height];
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public Color32[] Pixels { get; private set; }
    public int Version { get; private set; }
    public bool Repeat { get; set; } = true;
    public bool Smooth { get; set; } = true;

    public Color32 this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    /// <summary>Marks the pixels changed so they are uploaded before the next draw.</summary>
    public void Apply() => Version++;

    /// <summary>Takes another image's size and pixels (loading a file into a texture).</summary>
    public void Replace(int width, int height, Color32[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size");
        Width = width; Height = height; Pixels = pixels;
        Apply();
    }

    public Texture2D Copy(string? name = null)
    {
        var t = new Texture2D(Width, Height, name ?? Name) { Repeat = Repeat, Smooth = Smooth };
        Array.Copy(Pixels, t.Pixels, Pixels.Length);
        return t;
    }

    public void Fill(Color32 c) { Array.Fill(Pixels, c); Apply(); }
}

/// <summary>A texture that drawing writes into (the painted body of a truck).</summary>
public sealed class RenderTarget : Texture2D
{
    public RenderTarget(int width, int height, string name = "render target") : base(width, height, name) { }
}
