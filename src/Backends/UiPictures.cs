using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Skyhauler.Backends;

/// <summary>Where kept pictures go: room on a sheet, drawing into it, and drawing from it.</summary>
interface IPictureSheet
{
    /// <summary>Counts the times the sheet was let go: a picture placed in an earlier generation is gone.</summary>
    int Generation { get; }
    /// <summary>
    /// Finds room for a picture of this size (letting go of the whole sheet when it is full, not too often) and
    /// takes <paramref name="paint"/> to draw into it, in the picture's own pixels (origin top left), at the next
    /// <see cref="Flush"/>; it can be shown once <see cref="Ready"/> reaches <paramref name="batch"/>. False when
    /// there is no room, or no more this frame.
    /// </summary>
    bool TryPaint(int w, int h, long frame, Action paint, out Rectangle at, out long batch);
    /// <summary>The last batch of pictures that is on the sheet.</summary>
    long Ready { get; }
    /// <summary>At a frame's start: puts the last frame's batch on the sheet and draws the pictures taken since.</summary>
    void Flush();
    /// <summary>Draws the picture in <paramref name="source"/> one texel to a pixel, its top left at <paramref name="at"/>.</summary>
    void Blit(Rectangle source, Vector2 at);
}

/// <summary>
/// Rows of pictures on a sheet of a fixed size, with a corner kept free: when a new picture does not fit, the
/// whole sheet is let go at once (its generation moves on) and fills again with what is on screen now, but not
/// more often than every <see cref="ClearFrames"/> frames (a screen with more than fits keeps drawing the rest
/// as they are).
/// </summary>
sealed class SheetSpace(int width, int height, int corner, int gap = 1)
{
    public const int ClearFrames = 600;
    /// <summary>The biggest side worth keeping: bigger pictures would crowd out the many small ones.</summary>
    public const int MaxSide = 512;

    int _x = corner + 1, _y, _rowHeight = corner + 1;
    long _clearedAt = long.MinValue / 2;

    public int Generation { get; private set; }

    public bool Fits(int w, int h) => w > 0 && h > 0 && w <= Math.Min(MaxSide, width - gap) && h <= Math.Min(MaxSide, height - gap);

    public bool TryPlace(int w, int h, long frame, out Rectangle at)
    {
        if (TryPlace(w, h, out at)) return true;
        if (!Fits(w, h) || frame - _clearedAt < ClearFrames) return false;
        _clearedAt = frame;
        Clear();
        return TryPlace(w, h, out at);
    }

    /// <summary>Room in the current generation, with clear texels right of and below the picture.</summary>
    public bool TryPlace(int w, int h, out Rectangle at)
    {
        at = default;
        if (!Fits(w, h)) return false;
        if (_x + w + gap > width) { _y += _rowHeight; _x = 0; _rowHeight = 0; }
        if (_y + h + gap > height) return false;
        at = new Rectangle(_x, _y, w, h);
        _x += w + gap;
        _rowHeight = Math.Max(_rowHeight, h + gap);
        return true;
    }

    /// <summary>Lets go of every picture: the next ones start from the top again, in a new generation.</summary>
    public void Clear()
    {
        Generation++;
        _x = corner + 1; _y = 0; _rowHeight = corner + 1;
    }
}

/// <summary>
/// One texture that the interface's kept pictures share, with a white corner for flat shapes: whatever the
/// interface draws from it (panels, buttons, outlined labels) goes into the common batch as quads and triangles of
/// one texture, with no texture switch or flush between them. Pictures are packed in rows; when a new one does not
/// fit, the whole sheet is let go at once (its <see cref="Generation"/> moves on) and fills again with what is on
/// screen now.
/// </summary>
sealed unsafe class PictureAtlas : IPictureSheet, IDisposable
{
    public const int Width = 2048, Height = 1024;
    /// <summary>The white corner: texels 0..3 of the first row and column.</summary>
    const int WhiteSide = 4;

    readonly SheetSpace _space = new(Width, Height, WhiteSide);

    public PictureAtlas()
    {
        var image = Raylib.GenImageColor(Width, Height, new RlColor(0, 0, 0, 0));
        Raylib.ImageDrawRectangle(ref image, 0, 0, WhiteSide, WhiteSide, RlColor.White);
        Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Pictures are drawn one texel to one pixel; the white corner is sampled in its middle.
        Raylib.SetTextureFilter(Texture, TextureFilter.Point);
        Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
        // Made now, with the window: its first use would otherwise be a hitch in some frame of play.
        _scratch = ReadPixels == null ? default : Raylib.LoadRenderTexture(ScratchWidth, ScratchHeight);
    }

    public Texture2D Texture { get; }
    public int Generation => _space.Generation;
    /// <summary>A source rectangle of white texels, for flat colour.</summary>
    public static Rectangle WhiteSource => new(1, 1, 2, 2);
    /// <summary>Texture coordinates in the middle of the white corner.</summary>
    public static Vector2 WhiteUv => new(2f / Width, 2f / Height);

    public void Blit(Rectangle source, Vector2 at) =>
        Raylib.DrawTexturePro(Texture, source, new Rectangle(at.X, at.Y, source.Width, source.Height), Vector2.Zero, 0f, RlColor.White);

    /// <summary>Where the pictures of one frame are drawn together before they are read back in one go.</summary>
    const int ScratchWidth = 1024, ScratchHeight = SheetSpace.MaxSide + 8;
    /// <summary>Rows of the scratch one frame fills at most (unless its first picture is taller): reading back costs
    /// by the row, so a screen's many new pictures are made over a few frames rather than in one long one.</summary>
    const int RowsPerFrame = 160;
    readonly RenderTexture2D _scratch;
    int _scratchRows;
    const int GlRgba = 0x1908, GlUnsignedByte = 0x1401;
    static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels =
        (delegate* unmanaged<int, int, int, int, int, int, void*, void>)GlFlush.Find("glReadPixels");
    byte[] _rows = Array.Empty<byte>();
    /// <summary>Wide gaps on the scratch: a glyph that reaches past its line's box is cut off, not drawn into its neighbour.</summary>
    readonly SheetSpace _scratchSpace = new(ScratchWidth, ScratchHeight, 0, gap: 4);
    readonly List<(Rectangle at, Rectangle scratch, Action paint)> _pending = new();
    /// <summary>The batch drawn onto the scratch at the last flush, to be read back at the next: by then the
    /// rasteriser has long finished it, and the read costs a copy instead of a wait.</summary>
    readonly List<(Rectangle at, Rectangle scratch, Action paint)> _drawn = new();
    int _drawnRows, _drawnGeneration;
    long _nextBatch = 1;
    byte[] _copy = Array.Empty<byte>();

    public long Ready { get; private set; }

    public bool TryPaint(int w, int h, long frame, Action paint, out Rectangle at, out long batch)
    {
        at = default;
        batch = _nextBatch;
        // Room on this frame's scratch first: a picture that must wait a frame takes no room on the sheet yet.
        if (_scratch.Id == 0 || !_scratchSpace.TryPlace(w, h, out var scratch)) return false;
        if (_pending.Count > 0 && scratch.Y + h > RowsPerFrame) return false;
        _scratchRows = Math.Max(_scratchRows, (int)scratch.Y + h);
        int generation = _space.Generation;
        if (!_space.TryPlace(w, h, frame, out at)) return false;
        // The sheet was let go for this one: what was waiting to be drawn for the old sheet is gone with it.
        if (_space.Generation != generation) _pending.Clear();
        _pending.Add((at, scratch, paint));
        return true;
    }

    /// <summary>
    /// Draws the white corner through the whole way a picture goes (the scratch, its blend, the read-back, the copy
    /// onto the sheet), with <paramref name="paint"/> drawing beside it whatever else pictures are made of: the
    /// software rasteriser builds its code for each new kind of drawing the first time, which would otherwise be a
    /// long frame when the first screen's pictures are made.
    /// </summary>
    public void WarmUp(Action paint)
    {
        if (_scratch.Id == 0 || !_scratchSpace.TryPlace(WhiteSide, 64, out var scratch)) return;
        _scratchRows = Math.Max(_scratchRows, 64);
        _pending.Add((new Rectangle(0, 0, WhiteSide, WhiteSide), scratch, () =>
        {
            Raylib.DrawTexturePro(Texture, WhiteSource, new Rectangle(0, 0, WhiteSide, WhiteSide), Vector2.Zero, 0f, RlColor.White);
            Rlgl.PushMatrix();
            Rlgl.Translatef(WhiteSide + 4, 0, 0);
            paint();
            Rlgl.PopMatrix();
        }));
        Flush();
        Flush();
    }

    public void Flush()
    {
        try
        {
            if (_drawn.Count > 0) ReadBack();
        }
        finally { _drawn.Clear(); }
        if (_pending.Count > 0)
        {
            PaintPending();
            _drawn.AddRange(_pending);
            _drawnRows = _scratchRows;
            _drawnGeneration = _space.Generation;
            _nextBatch++;
        }
        _pending.Clear(); _scratchSpace.Clear(); _scratchRows = 0;
    }

    /// <summary>Draws the waiting pictures onto the scratch in one pass; the paint goes over clear the way it would
    /// go over the screen.</summary>
    void PaintPending()
    {
        Raylib.BeginTextureMode(_scratch);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour as over the screen, coverage added up: the scratch holds colours multiplied by coverage.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        foreach (var (_, scratch, paint) in _pending)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(scratch.X, scratch.Y, 0);
            paint();
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Copies the last flush's pictures from the scratch into their rooms on the sheet, as straight colours (what a
    /// texture drawn with the ordinary blend wants). Read back rather than sampled where they are (a software
    /// rasteriser waits for the whole frame so far before it samples a texture that is still some framebuffer's
    /// target), and only the rows used; the target's rows run bottom up: the top rows drawn are its last.
    /// </summary>
    void ReadBack()
    {
        // The sheet was let go since: the rooms these were to fill belong to others now.
        if (_drawnGeneration != _space.Generation) return;
        int rows = Math.Min(_drawnRows, ScratchHeight), stride = ScratchWidth * 4;
        if (_rows.Length < rows * stride) _rows = new byte[rows * stride];
        Raylib.BeginTextureMode(_scratch);
        fixed (byte* p = _rows) ReadPixels(0, ScratchHeight - rows, ScratchWidth, rows, GlRgba, GlUnsignedByte, p);
        Raylib.EndTextureMode();
        foreach (var (at, scratch, _) in _drawn)
        {
            int w = (int)at.Width, h = (int)at.Height, row = w * 4;
            if (_copy.Length < row * h) _copy = new byte[Math.Max(row * h, _copy.Length * 2)];
            for (int y = 0; y < h; y++)
            {
                int from = (rows - 1 - ((int)scratch.Y + y)) * stride + (int)scratch.X * 4;
                _rows.AsSpan(from, row).CopyTo(_copy.AsSpan(y * row, row));
            }
            Unpremultiply(_copy.AsSpan(0, row * h));
            fixed (byte* p = _copy) Raylib.UpdateTextureRec(Texture, at, p);
        }
        Ready = _nextBatch - 1;
    }

    /// <summary>Colours multiplied by their coverage back to straight colours (what the ordinary blend multiplies).</summary>
    public static void Unpremultiply(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 0 || a == 255) continue;
            for (int c = 0; c < 3; c++) rgba[i + c] = (byte)Math.Min(255, (rgba[i + c] * 255 + a / 2) / a);
        }
    }

    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    public void Dispose()
    {
        if (_scratch.Id != 0) Raylib.UnloadRenderTexture(_scratch);
        Raylib.UnloadTexture(Texture);
    }
}

/// <summary>
/// Things the interface draws the same way frame after frame, kept as pictures on the shared sheet: something
/// shown unchanged for <see cref="SteadyFrames"/> frames in a row is drawn once, between frames, and from then on
/// is one quad. Anything that differs in the slightest (a new text, a new size after the window is resized, a
/// button's hover tint) is a new key and is drawn as itself until it too stands still.
/// </summary>
sealed class PictureCache<TKey> where TKey : notnull
{
    sealed class Entry
    {
        public Rectangle Source;
        public int Generation = -1;
        public long Batch;
        public long LastSeen;
        public int Steady;
        public bool Queued;
    }

    /// <summary>
    /// A thing shown unchanged this many frames in a row gets a picture. Two: a panel that opens is drawn as itself
    /// for only a frame or two (dozens of outlined lines cost several milliseconds a frame that way), while what
    /// changes every frame, a speed or a sliding panel, never gets one.
    /// </summary>
    public const int SteadyFrames = 2;
    /// <summary>A picture not shown for this many frames is let go.</summary>
    const int KeepFrames = 300;
    readonly IPictureSheet _atlas;
    readonly Func<TKey, (int w, int h)> _size;
    readonly Action<TKey> _paint;
    readonly Dictionary<TKey, Entry> _entries = new();
    readonly List<TKey> _toPaint = new();
    long _frame;

    /// <param name="size">the picture's size in pixels</param>
    /// <param name="paint">draws the thing into a picture of that size, its origin at the top left</param>
    public PictureCache(IPictureSheet atlas, Func<TKey, (int w, int h)> size, Action<TKey> paint)
    {
        _atlas = atlas; _size = size; _paint = paint;
        // The sweep's code for this kind of key is made now: made at the first sweep that lets something go, it
        // was a long frame some seconds into a screen.
        _entries.Remove(default!);
        Sweep();
    }

    public int Count => _entries.Count;
    /// <summary>Pictures drawn so far (for the frame figures and the tests).</summary>
    public int Painted { get; private set; }

    /// <summary>
    /// Draws the thing's picture with its top left at <paramref name="at"/> when it has one and returns true; else
    /// notes that it was shown (a thing that stood still long enough gets its picture at the next frame's start)
    /// and returns false, and the caller draws it as itself.
    /// </summary>
    public bool Draw(in TKey key, Vector2 at)
    {
        if (!_entries.TryGetValue(key, out var e)) _entries[key] = e = new Entry();
        if (e.LastSeen != _frame) e.Steady = e.LastSeen == _frame - 1 ? e.Steady + 1 : 1;
        e.LastSeen = _frame;
        if (e.Generation != _atlas.Generation)
        {
            if (e.Steady >= SteadyFrames && !e.Queued) { e.Queued = true; _toPaint.Add(key); }
            return false;
        }
        // Taken, but not on the sheet before the next frame.
        if (e.Batch > _atlas.Ready) return false;
        _atlas.Blit(e.Source, at);
        return true;
    }

    /// <summary>At a frame's start, before anything of the interface is drawn: pictures for what stood still (drawn
    /// at the sheet's next flush), and letting go of those not shown for a while.</summary>
    public void BeginFrame()
    {
        _frame++;
        foreach (var key in _toPaint)
        {
            if (!_entries.TryGetValue(key, out var e)) continue;
            e.Queued = false;
            var (w, h) = _size(key);
            var k = key;
            if (!_atlas.TryPaint(w, h, _frame, () => _paint(k), out var at, out long batch)) continue;
            Painted++;
            e.Batch = batch;
            e.Source = at;
            e.Generation = _atlas.Generation;
        }
        _toPaint.Clear();
        if (_frame % 60 == 0) Sweep();
    }

    readonly List<TKey> _stale = new();

    /// <summary>Lets go of the pictures not shown for a while.</summary>
    void Sweep()
    {
        foreach (var (key, e) in _entries)
            if (_frame - e.LastSeen > KeepFrames) _stale.Add(key);
        foreach (var key in _stale) _entries.Remove(key);
        _stale.Clear();
    }
}
