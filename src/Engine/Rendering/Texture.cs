namespace Skyhauler.Engine.Rendering;

/// <summary>
/// A texture that keeps its pixels on the CPU (row 0 is the top row, RGBA). The drawing backend uploads it again
/// when <see cref="Version"/> changes: the whole texture after <see cref="Apply"/>, only the changed rectangle after
/// <see cref="MarkChanged"/>. A render target is a texture that drawing writes into.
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

    /// <summary>
    /// What changed since the backend last took the changes: the union of every <see cref="MarkChanged"/> (the whole
    /// texture after <see cref="Apply"/>), or null when nothing did.
    /// </summary>
    public TextureRect? ChangedRect
    {
        get
        {
            if (_wholeChanged) return new TextureRect(0, 0, Width, Height);
            if (_changed.Count == 0) return null;
            var u = _changed[0];
            foreach (var r in _changed) u = u.Union(r);
            return u;
        }
    }

    /// <summary>The changed rectangles apart (a stamp across a seam changes two islands far apart in the texture): at most this many.</summary>
    public const int MaxChangedRects = 8;
    readonly List<TextureRect> _changed = new();
    bool _wholeChanged = true;

    /// <summary>Marks all pixels changed so the whole texture is uploaded before the next draw.</summary>
    public void Apply() { _wholeChanged = true; _changed.Clear(); Version++; }

    /// <summary>
    /// Marks a rectangle of pixels changed (clipped to the texture); only the changed rectangles are uploaded. Rectangles
    /// that overlap or lie close are kept as one, and there are never more than <see cref="MaxChangedRects"/>.
    /// </summary>
    public void MarkChanged(TextureRect rect)
    {
        var r = rect.Intersect(new TextureRect(0, 0, Width, Height));
        if (r.IsEmpty) return;
        Version++;
        if (_wholeChanged) return;
        for (int i = 0; i < _changed.Count; i++)
        {
            var u = _changed[i].Union(r);
            if (u.Area <= (_changed[i].Area + r.Area) * 5 / 4 + 64)
            {
                r = u;
                _changed.RemoveAt(i);
                i = -1; // the bigger rectangle may now reach others
            }
        }
        _changed.Add(r);
        while (_changed.Count > MaxChangedRects)
        {
            // Join the two whose union wastes least.
            int bi = 0, bj = 1; long best = long.MaxValue;
            for (int i = 0; i < _changed.Count; i++)
                for (int j = i + 1; j < _changed.Count; j++)
                {
                    long waste = (long)_changed[i].Union(_changed[j]).Area - _changed[i].Area - _changed[j].Area;
                    if (waste < best) { best = waste; bi = i; bj = j; }
                }
            _changed[bi] = _changed[bi].Union(_changed[bj]);
            _changed.RemoveAt(bj);
        }
    }

    /// <summary>
    /// Hands the changes to whoever uploads the texture and forgets them: fills <paramref name="rects"/> with the
    /// rectangles to upload, or returns true when the whole texture must go up (after <see cref="Apply"/>, a new size,
    /// or on first upload).
    /// </summary>
    public bool TakeChanges(List<TextureRect>? rects = null)
    {
        bool whole = _wholeChanged;
        rects?.Clear();
        if (!whole) rects?.AddRange(_changed);
        _wholeChanged = false; _changed.Clear();
        return whole;
    }

    /// <summary>Takes another image's size and pixels (loading a file into a texture).</summary>
    public void Replace(int width, int height, Color32[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size");
        Width = width; Height = height; Pixels = pixels;
        Apply();
    }

    /// <summary>Copies a rectangle of pixels into <paramref name="into"/> (row by row, width × height long).</summary>
    public void Read(TextureRect r, Span<Color32> into)
    {
        for (int y = 0; y < r.Height; y++)
            Pixels.AsSpan((r.Y + y) * Width + r.X, r.Width).CopyTo(into.Slice(y * r.Width, r.Width));
    }

    /// <summary>Writes a rectangle of pixels (row by row) and marks it changed.</summary>
    public void Write(TextureRect r, ReadOnlySpan<Color32> from)
    {
        for (int y = 0; y < r.Height; y++)
            from.Slice(y * r.Width, r.Width).CopyTo(Pixels.AsSpan((r.Y + y) * Width + r.X, r.Width));
        MarkChanged(r);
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

/// <summary>A rectangle of texels: left, top, width, height.</summary>
public readonly record struct TextureRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public int Area => IsEmpty ? 0 : Width * Height;

    public static TextureRect FromEdges(int left, int top, int right, int bottom) => new(left, top, right - left, bottom - top);

    public TextureRect Union(TextureRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : FromEdges(Math.Min(X, o.X), Math.Min(Y, o.Y), Math.Max(Right, o.Right), Math.Max(Bottom, o.Bottom));

    public TextureRect Intersect(TextureRect o)
    {
        var r = FromEdges(Math.Max(X, o.X), Math.Max(Y, o.Y), Math.Min(Right, o.Right), Math.Min(Bottom, o.Bottom));
        return r.IsEmpty ? default : r;
    }
}
