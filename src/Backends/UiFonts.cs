using Raylib_cs;

namespace Skyhauler.Backends;

/// <summary>
/// The interface's two TrueType fonts. Making one is processor work (its glyphs drawn and packed into an atlas,
/// the atlas's smaller mipmap levels filtered down) and then one texture upload; the work needs no window, so a
/// start does it on a worker while the window opens (<see cref="LoadAhead"/>), and the window only uploads. The
/// levels are made here rather than by the GL: a software rasteriser's first mipmap build costs some 60 ms.
/// </summary>
static unsafe class UiFonts
{
    public const int AtlasSize = 64;
    /// <summary>Space round each glyph in the atlas, as the drawing library's own loader leaves.</summary>
    const int Padding = 4;
    static readonly string[] Folders = { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF" };
    public const string Regular = "DejaVuSans.ttf", Bold = "DejaVuSans-Bold.ttf";

    /// <summary>A font's glyphs and its atlas with every mipmap level, not yet on the GPU.</summary>
    public sealed class Made
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Image Atlas;
    }

    static Task<(Made? Regular, Made? Bold)>? _ahead;

    /// <summary>Starts making both fonts on a worker; the next window to open takes them.</summary>
    public static void LoadAhead() => _ahead ??= Task.Run(() => (Make(Regular), Make(Bold)));

    /// <summary>The fonts made ahead (waiting for them if need be), once; null when none were started.</summary>
    public static (Made? Regular, Made? Bold)? TakeAhead()
    {
        var ahead = Interlocked.Exchange(ref _ahead, null);
        if (ahead == null) return null;
        try { return ahead.GetAwaiter().GetResult(); }
        catch (Exception) { return null; }
    }

    /// <summary>Draws the font's glyphs into an atlas with its mipmap levels; null when the file is missing or unreadable.</summary>
    public static Made? Make(string file)
    {
        string? path = Folders.Select(d => Path.Combine(d, file)).FirstOrDefault(File.Exists);
        if (path == null) return null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        int[] codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
            .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713 })
            .ToArray();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, AtlasSize, cp, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        int count = codepoints.Length;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, AtlasSize, Padding, 0);
        // As the library's own loader: each glyph's picture becomes its piece of the atlas (text drawn into images uses them).
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        AddMipmaps(ref atlas);
        return new Made { Glyphs = glyphs, Recs = recs, Count = count, Atlas = atlas };
    }

    /// <summary>Puts the font on the GPU: the atlas with its levels, filtered trilinearly. Main thread, window open.</summary>
    public static bool Upload(Made? made, out Font font)
    {
        font = Raylib.GetFontDefault();
        if (made == null) return false;
        var texture = Raylib.LoadTextureFromImage(made.Atlas);
        Raylib.UnloadImage(made.Atlas);
        if (texture.Id == 0 || made.Count == 0)
        {
            Free(made);
            return false;
        }
        if (texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font = new Font { BaseSize = AtlasSize, GlyphCount = made.Count, GlyphPadding = Padding, Texture = texture, Recs = made.Recs, Glyphs = made.Glyphs };
        return true;
    }

    /// <summary>Gives back what a font made ahead holds, when it is never uploaded.</summary>
    public static void Free(Made? made)
    {
        if (made == null) return;
        for (int i = 0; i < made.Count; i++) Raylib.UnloadImage(made.Glyphs[i].Image);
        Raylib.MemFree(made.Glyphs);
        Raylib.MemFree(made.Recs);
    }

    /// <summary>
    /// Appends the image's smaller levels, each a 2 x 2 box filter of the one above as the GL's own mipmaps, down
    /// to 1 x 1 (the sizes the library uploads them at). Only 8-bit channels; another format is left as it is.
    /// </summary>
    public static void AddMipmaps(ref Image image)
    {
        int channels = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8 => 3,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (channels == 0 || image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Mipmaps > 1) return;
        int levels = 1;
        long total = (long)image.Width * image.Height * channels;
        for (int w = image.Width, h = image.Height; w != 1 || h != 1; levels++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            total += (long)w * h * channels;
        }
        byte* all = (byte*)Raylib.MemAlloc((uint)total);
        if (all == null) return;
        long baseSize = (long)image.Width * image.Height * channels;
        Buffer.MemoryCopy(image.Data, all, total, baseSize);
        byte* above = all, level = all + baseSize;
        for (int lw = image.Width, lh = image.Height; lw != 1 || lh != 1;)
        {
            int w = Math.Max(1, lw / 2), h = Math.Max(1, lh / 2);
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(2 * y, lh - 1), y1 = Math.Min(2 * y + 1, lh - 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, lw - 1), x1 = Math.Min(2 * x + 1, lw - 1);
                    for (int c = 0; c < channels; c++)
                    {
                        int sum = above[(y0 * lw + x0) * channels + c] + above[(y0 * lw + x1) * channels + c]
                                + above[(y1 * lw + x0) * channels + c] + above[(y1 * lw + x1) * channels + c];
                        level[(y * w + x) * channels + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            above = level;
            level += (long)w * h * channels;
            lw = w; lh = h;
        }
        Raylib.MemFree(image.Data);
        image.Data = all;
        image.Mipmaps = levels;
    }
}
