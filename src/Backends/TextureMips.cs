using System.Runtime.InteropServices;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Backends;

/// <summary>
/// The CPU copies of a texture's smaller mipmap levels, so that when a rectangle of it changes (a paint stroke) only
/// that rectangle is filtered down and sent, level by level, instead of the GL rebuilding every level of the whole
/// texture (several milliseconds for a 1024 x 1024 body on a software rasteriser). Each level halves the one above
/// with a 2 x 2 box filter, as the GL's own mipmaps do.
/// </summary>
sealed unsafe class TextureMips
{
    const int Texture2DTarget = 0x0DE1, Rgba = 0x1908, Rgba8 = 0x8058, UnsignedByte = 0x1401;
    static readonly delegate* unmanaged<int, uint, void> BindTexture;
    static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexSubImage2D;
    static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D;

    static TextureMips()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (string name in names)
            if (NativeLibrary.TryLoad(name, out var lib)
                && NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(lib, "glTexSubImage2D", out var sub))
            {
                BindTexture = (delegate* unmanaged<int, uint, void>)bind;
                TexSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)sub;
                if (NativeLibrary.TryGetExport(lib, "glTexImage2D", out var image))
                    TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)image;
                return;
            }
    }

    /// <summary>Whether levels can be sent one by one here (else the caller rebuilds them all).</summary>
    public static bool Available => BindTexture != null && TexSubImage2D != null;

    readonly int[] _w, _h;
    readonly Color32[][] _levels; // level 1 and smaller; level 0 is the texture's own pixels
    Color32[] _scratch = Array.Empty<Color32>();

    /// <summary>Filters all levels from the texture's pixels (the GL already holds its own copy of them).</summary>
    public TextureMips(Texture2D texture)
    {
        int n = 1 + (int)Math.Floor(Math.Log2(Math.Max(texture.Width, texture.Height)));
        _w = new int[n]; _h = new int[n]; _levels = new Color32[n][];
        _w[0] = texture.Width; _h[0] = texture.Height;
        for (int k = 1; k < n; k++)
        {
            _w[k] = Math.Max(1, _w[k - 1] >> 1); _h[k] = Math.Max(1, _h[k - 1] >> 1);
            _levels[k] = new Color32[_w[k] * _h[k]];
            Filter(k, k == 1 ? texture.Pixels : _levels[k - 1], new TextureRect(0, 0, _w[k], _h[k]));
        }
    }

    /// <summary>Whether a new texture's smaller levels can be made here and sent (else the GL makes them).</summary>
    public static bool CanMake => Available && TexImage2D != null;

    /// <summary>How many levels the texture has, its own included.</summary>
    public int Levels => _levels.Length;

    /// <summary>
    /// Gives a texture whose level 0 was just sent all its smaller levels. Made here, on the CPU, rather than by the
    /// GL: a software rasteriser makes them by drawing, and waits for the frame's drawing so far to finish first.
    /// </summary>
    public void SendAll(uint textureId)
    {
        BindTexture(Texture2DTarget, textureId);
        for (int k = 1; k < _levels.Length; k++)
            fixed (Color32* p = _levels[k])
                TexImage2D(Texture2DTarget, k, Rgba8, _w[k], _h[k], 0, Rgba, UnsignedByte, p);
        BindTexture(Texture2DTarget, 0);
    }

    public int Width => _w[0];
    public int Height => _h[0];

    /// <summary>The texels of level <paramref name="k"/> (1 or smaller; level 0 is the texture's own pixels), row by row.</summary>
    public Color32[] Level(int k) => _levels[k];
    public int LevelWidth(int k) => _w[k];
    public int LevelHeight(int k) => _h[k];

    readonly List<TextureRect> _rects = new(), _next = new();

    /// <summary>
    /// After level 0's <paramref name="changed"/> rectangles were sent: filters the texels under them on every smaller
    /// level and sends them. Levels where the rectangles have shrunk close together go as one rectangle, so a stamp
    /// costs a few calls a level at the top and one a level further down.
    /// </summary>
    public void Update(uint textureId, Color32[] pixels, IReadOnlyList<TextureRect> changed)
    {
        BindTexture(Texture2DTarget, textureId);
        _rects.Clear(); _rects.AddRange(changed);
        for (int k = 1; k < _levels.Length && _rects.Count > 0; k++)
        {
            var bounds = new TextureRect(0, 0, _w[k], _h[k]);
            _next.Clear();
            long sum = 0;
            TextureRect union = default;
            foreach (var r in _rects)
            {
                var h = TextureRect.FromEdges(r.X >> 1, r.Y >> 1, ((r.Right - 1) >> 1) + 1, ((r.Bottom - 1) >> 1) + 1).Intersect(bounds);
                if (h.IsEmpty) continue;
                _next.Add(h); sum += h.Area; union = union.Union(h);
            }
            if (_next.Count > 1 && union.Area <= sum * 3 / 2 + 1024) { _next.Clear(); _next.Add(union); }
            _rects.Clear(); _rects.AddRange(_next);
            foreach (var rect in _rects)
            {
                Filter(k, k == 1 ? pixels : _levels[k - 1], rect);
                if (_scratch.Length < rect.Area) _scratch = new Color32[Math.Max(rect.Area, 256)];
                var level = _levels[k];
                for (int y = 0; y < rect.Height; y++)
                    level.AsSpan((rect.Y + y) * _w[k] + rect.X, rect.Width).CopyTo(_scratch.AsSpan(y * rect.Width, rect.Width));
                fixed (Color32* p = _scratch)
                    TexSubImage2D(Texture2DTarget, k, rect.X, rect.Y, rect.Width, rect.Height, Rgba, UnsignedByte, p);
            }
        }
        BindTexture(Texture2DTarget, 0);
    }

    void Filter(int k, Color32[] above, TextureRect rect)
    {
        int pw = _w[k - 1], ph = _h[k - 1], w = _w[k];
        // Whole texels at a time: two channels in one word's two halves and the other two in another's (whichever
        // way round the machine stores them), each channel's sum of four (at most 1020) fitting its 16 bits. The same
        // rounding as channel by channel.
        var src = MemoryMarshal.Cast<Color32, uint>(above.AsSpan());
        var dst = MemoryMarshal.Cast<Color32, uint>(_levels[k].AsSpan());
        for (int y = rect.Y; y < rect.Bottom; y++)
        {
            int y0 = Math.Min(2 * y, ph - 1) * pw, y1 = Math.Min(2 * y + 1, ph - 1) * pw;
            for (int x = rect.X; x < rect.Right; x++)
            {
                int x0 = Math.Min(2 * x, pw - 1), x1 = Math.Min(2 * x + 1, pw - 1);
                uint a = src[y0 + x0], b = src[y0 + x1], c = src[y1 + x0], d = src[y1 + x1];
                uint rb = (a & 0x00FF00FFu) + (b & 0x00FF00FFu) + (c & 0x00FF00FFu) + (d & 0x00FF00FFu) + 0x00020002u;
                uint ga = ((a >> 8) & 0x00FF00FFu) + ((b >> 8) & 0x00FF00FFu) + ((c >> 8) & 0x00FF00FFu) + ((d >> 8) & 0x00FF00FFu) + 0x00020002u;
                dst[y * w + x] = ((rb >> 2) & 0x00FF00FFu) | (((ga >> 2) & 0x00FF00FFu) << 8);
            }
        }
    }
}
