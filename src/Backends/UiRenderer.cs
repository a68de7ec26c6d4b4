using System.Numerics;
using Raylib_cs;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Image = Skyhauler.Engine.UI.Image;
using RlColor = Raylib_cs.Color;

namespace Skyhauler.Backends;

/// <summary>
/// Draws every active canvas over the 3D view, by sort order, each widget tree in hierarchy order. Rectangles are
/// in design units, scaled to the window; a button tints its image by its look (normal, hover, pressed, disabled).
/// </summary>
sealed unsafe class UiRenderer : IDisposable
{
    const int FontAtlasSize = 64;
    static readonly string[] FontFolders = { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF" };

    readonly GpuCache _cache;
    readonly Shader _shader;
    readonly int _locSize, _locUvRect, _locRadius, _locOutline, _locOutlineColor, _locFill, _locAmount;
    readonly Font _regular, _bold;
    readonly bool _ownRegular, _ownBold;
    readonly List<string> _lines = new();
    readonly List<float> _widths = new();

    public UiRenderer(GpuCache cache, Log log)
    {
        _cache = cache;
        _shader = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.UiFragment);
        int L(string n) => Raylib.GetShaderLocation(_shader, n);
        _locSize = L("rectSize"); _locUvRect = L("uvRect"); _locRadius = L("radius"); _locOutline = L("outline");
        _locOutlineColor = L("outlineColor"); _locFill = L("fillMethod"); _locAmount = L("fillAmount");
        _ownRegular = LoadFont("DejaVuSans.ttf", out _regular);
        _ownBold = LoadFont("DejaVuSans-Bold.ttf", out _bold);
        if (!_ownBold && _ownRegular) _bold = _regular;
        if (!_ownRegular) log.Write("ui: DejaVu Sans not found; using the built-in font");
    }

    /// <summary>Loads a TrueType font at a large size with smooth filtering, or falls back to the built-in one.</summary>
    static bool LoadFont(string file, out Font font)
    {
        font = Raylib.GetFontDefault();
        string? path = FontFolders.Select(d => Path.Combine(d, file)).FirstOrDefault(File.Exists);
        if (path == null) return false;
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
            .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713 })
            .ToArray();
        var f = Raylib.LoadFontEx(path, FontAtlasSize, codepoints, codepoints.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0) return false;
        var tex = f.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        f.Texture = tex;
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        font = f;
        return true;
    }

    public void Draw(Runtime rt, Vector2 window)
    {
        _frame++;
        PrepareLabels();
        float scale = DesignScreen.ScaleFor(window);
        foreach (var (obj, widget) in UiSystem.DrawOrder(rt))
        {
            var r = widget.ComputeRect(window);
            var px = new Rectangle(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
            if (px.Width <= 0 || px.Height <= 0) continue;
            Button? button = null;
            foreach (var c in obj.Components)
            {
                if (c is Button b && b.Enabled) { button = b; break; }
            }
            foreach (var c in obj.Components)
            {
                if (!c.Enabled) continue;
                switch (c)
                {
                    case Image img: DrawImage(img, px, scale, button); break;
                    case RawImage raw: DrawRaw(raw, px); break;
                    case Text text: DrawText(text, px, scale); break;
                }
            }
        }
    }

    public static Color32 ButtonTint(Button b) =>
        !b.Interactable ? b.DisabledColor : b.Pressed ? b.PressedColor : b.Hovered ? b.HoverColor : b.NormalColor;

    static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    void DrawImage(Image img, Rectangle px, float scale, Button? button)
    {
        var color = img.Color;
        if (button != null) color = Multiply(color, ButtonTint(button));
        if (color.A == 0 && (img.Outline <= 0 || img.OutlineColor.A == 0)) return;
        var tex = _cache.Texture(img.Texture);
        if (img.PreserveAspect && img.Texture != null) px = Fit(px, img.Texture.Width / (float)img.Texture.Height);
        var source = new Rectangle(0, 0, tex.Width, tex.Height);
        bool plain = img.CornerRadius <= 0 && img.Outline <= 0 && (img.FillMethod == ImageFill.Simple || img.FillAmount >= 1f);
        if (plain)
        {
            Raylib.DrawTexturePro(tex, source, px, Vector2.Zero, 0, SceneRenderer.ToColor(color));
            return;
        }
        if (img.FillMethod != ImageFill.Simple && img.FillAmount <= 0f) return;
        bool whole = img.FillMethod == ImageFill.Simple || img.FillAmount >= 1f;
        if (img.Texture == null && whole)
        {
            // Flat rounded panels and buttons are geometry in the common batch: no shader change, no flush.
            float r = MathF.Max(0, img.CornerRadius * scale), o = MathF.Max(0, img.Outline * scale);
            if (o > 0 && img.OutlineColor.A > 0)
            {
                RoundedRect(px, r, img.OutlineColor);
                if (color.A > 0) RoundedRect(Inset(px, o), MathF.Max(0, r - o), color);
            }
            else if (color.A > 0) RoundedRect(px, r, color);
            return;
        }
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _locSize, new Vector2(px.Width, px.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locUvRect, new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locRadius, MathF.Max(0, img.CornerRadius * scale), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locOutline, MathF.Max(0, img.Outline * scale), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locOutlineColor, img.OutlineColor.ToVector4(), ShaderUniformDataType.Vec4);
        int fill = img.FillAmount >= 1f ? 0 : (int)img.FillMethod;
        Raylib.SetShaderValue(_shader, _locFill, fill, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locAmount, img.FillAmount, ShaderUniformDataType.Float);
        Raylib.DrawTexturePro(tex, source, px, Vector2.Zero, 0, SceneRenderer.ToColor(color));
        Raylib.EndShaderMode();
    }

    void DrawRaw(RawImage raw, Rectangle px)
    {
        if (raw.Color.A == 0) return;
        var tex = _cache.Texture(raw.Texture);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), px, Vector2.Zero, 0, SceneRenderer.ToColor(raw.Color));
    }

    static Rectangle Inset(Rectangle r, float by) =>
        new(r.X + by, r.Y + by, MathF.Max(0, r.Width - 2 * by), MathF.Max(0, r.Height - 2 * by));

    readonly List<(Vector2 at, Vector2 normal)> _ring = new();

    /// <summary>
    /// A filled rounded rectangle as triangles, with a one-pixel fringe that fades to clear, so its curved edges
    /// come out smooth without multisampling.
    /// </summary>
    void RoundedRect(Rectangle px, float radius, Color32 color)
    {
        if (px.Width <= 0 || px.Height <= 0) return;
        float r = MathF.Min(radius, 0.5f * MathF.Min(px.Width, px.Height));
        // The ring of the shape's edge, clockwise on screen, each corner an arc.
        _ring.Clear();
        int seg = r <= 0.5f ? 1 : Math.Clamp((int)MathF.Ceiling(r / 2.5f), 2, 16);
        var corners = new[]
        {
            (new Vector2(px.X + px.Width - r, px.Y + r), -MathF.PI / 2),
            (new Vector2(px.X + px.Width - r, px.Y + px.Height - r), 0f),
            (new Vector2(px.X + r, px.Y + px.Height - r), MathF.PI / 2),
            (new Vector2(px.X + r, px.Y + r), MathF.PI),
        };
        foreach (var (c, start) in corners)
            for (int i = 0; i <= seg; i++)
            {
                float a = start + MathF.PI / 2 * i / seg;
                var normal = new Vector2(MathF.Cos(a), MathF.Sin(a));
                _ring.Add((c + normal * r, normal));
            }
        var center = new Vector2(px.X + px.Width / 2, px.Y + px.Height / 2);
        Rlgl.SetTexture(_cache.White.Id);
        Rlgl.Begin(DrawMode.Triangles);
        int n = _ring.Count;
        for (int i = 0; i < n; i++)
        {
            var (a, na) = _ring[i]; var (b, nb) = _ring[(i + 1) % n];
            // Half a pixel in for the solid part, half a pixel out for the fading fringe.
            var ai = a - na * 0.5f; var bi = b - nb * 0.5f;
            var ao = a + na * 0.5f; var bo = b + nb * 0.5f;
            Vertex(center, color); Vertex(bi, color); Vertex(ai, color);
            var clear = color with { A = 0 };
            Vertex(ai, color); Vertex(bi, color); Vertex(bo, clear);
            Vertex(ai, color); Vertex(bo, clear); Vertex(ao, clear);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 p, Color32 c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>The largest rectangle of the given aspect centred inside <paramref name="r"/>.</summary>
    public static Rectangle Fit(Rectangle r, float aspect)
    {
        if (aspect <= 0 || !float.IsFinite(aspect)) return r;
        float w = r.Width, h = w / aspect;
        if (h > r.Height) { h = r.Height; w = h * aspect; }
        return new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    void DrawText(Text text, Rectangle px, float scale)
    {
        if (string.IsNullOrEmpty(text.Value) || text.Color.A == 0) return;
        var font = text.Bold ? _bold : _regular;
        float size = MathF.Max(1f, text.FontSize * scale);
        float spacing = size / 40f;
        WrapLines(font, text.Value, size, spacing, px.Width);
        // A word longer than the rectangle (a web address) cannot wrap: the text shrinks until its widest line fits.
        _widths.Clear();
        float widest = 0;
        foreach (var line in _lines) { float lw = Raylib.MeasureTextEx(font, line, size, spacing).X; _widths.Add(lw); widest = MathF.Max(widest, lw); }
        if (widest > px.Width && px.Width >= 1)
        {
            size = MathF.Max(1f, size * px.Width / widest);
            spacing = size / 40f;
            WrapLines(font, text.Value, size, spacing, px.Width);
            _widths.Clear();
            foreach (var line in _lines) _widths.Add(Raylib.MeasureTextEx(font, line, size, spacing).X);
        }
        float lineHeight = size * 1.18f;
        float blockHeight = _lines.Count * lineHeight - (lineHeight - size);
        float y = text.VerticalCenter ? px.Y + (px.Height - blockHeight) / 2 : px.Y;
        float outline = text.OutlineWidth * scale;
        bool outlined = outline > 0.05f && text.OutlineColor.A > 0;
        var outlineColor = SceneRenderer.ToColor(text.OutlineColor with { A = (byte)(text.OutlineColor.A * text.Color.A / 255) });
        var color = SceneRenderer.ToColor(text.Color);
        for (int i = 0; i < _lines.Count; i++)
        {
            string line = _lines[i];
            float w = _widths[i];
            float x = text.Align switch
            {
                TextAlign.Left => px.X,
                TextAlign.Right => px.X + px.Width - w,
                _ => px.X + (px.Width - w) / 2,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            var key = new LabelKey(line, text.Bold, size, spacing, outlined ? outline : 0f, color, outlineColor);
            if (!outlined || !DrawCached(key, at)) DrawLine(font, key, at);
            y += lineHeight;
        }
    }

    /// <summary>A short line on a dark rounded card at the bottom middle of the window (a screenshot's note).</summary>
    public void DrawNote(string note, Vector2 window)
    {
        float scale = window.Y / 600f;
        float size = MathF.Max(10f, 20f * scale), spacing = size / 40f;
        float w = Raylib.MeasureTextEx(_regular, note, size, spacing).X;
        var card = new Rectangle((window.X - w) / 2 - 16 * scale, window.Y - 92 * scale, w + 32 * scale, size + 20 * scale);
        RoundedRect(card, 12 * scale, new Color32(16, 20, 30, 215));
        Raylib.DrawTextEx(_regular, note, new Vector2(MathF.Round(card.X + 16 * scale), MathF.Round(card.Y + 10 * scale)), size, spacing,
            SceneRenderer.ToColor(new Color32(240, 244, 250, 255)));
    }

    // ---- outlined labels kept as pictures ------------------------------------------------------------

    /// <summary>One line of text as drawn: its characters, font, size and colours.</summary>
    readonly record struct LabelKey(string Line, bool Bold, float Size, float Spacing, float Outline, RlColor Color, RlColor OutlineColor);

    sealed class Label
    {
        public Raylib_cs.Texture2D Picture;
        public int Pad;
        public long LastSeen;
        public int Steady;
        public bool Queued;
    }

    readonly Dictionary<LabelKey, Label> _labels = new();
    readonly List<LabelKey> _toDraw = new();
    long _frame;
    /// <summary>A label shown unchanged this many frames in a row is drawn once into a picture of its own.</summary>
    const int SteadyFrames = 10;
    /// <summary>A picture not shown for this many frames is let go.</summary>
    const int KeepFrames = 300;

    /// <summary>An outlined line: eight copies in the outline colour round it, then the line itself.</summary>
    void DrawLine(Font font, LabelKey key, Vector2 at)
    {
        if (key.Outline > 0)
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                Raylib.DrawTextEx(font, key.Line, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * key.Outline, key.Size, key.Spacing, key.OutlineColor);
            }
        Raylib.DrawTextEx(font, key.Line, at, key.Size, key.Spacing, key.Color);
    }

    /// <summary>
    /// Draws the line's picture when it has one (one quad instead of nine passes of its glyphs); a line that has
    /// stood still long enough gets one at the start of the next frame.
    /// </summary>
    bool DrawCached(LabelKey key, Vector2 at)
    {
        if (!_labels.TryGetValue(key, out var label)) _labels[key] = label = new Label();
        if (label.LastSeen != _frame) label.Steady = label.LastSeen == _frame - 1 ? label.Steady + 1 : 1;
        label.LastSeen = _frame;
        if (label.Picture.Id == 0)
        {
            if (label.Steady >= SteadyFrames && !label.Queued) { label.Queued = true; _toDraw.Add(key); }
            return false;
        }
        var t = label.Picture;
        // The picture holds colours already multiplied by their coverage: it goes over the screen as it went in.
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(at.X - label.Pad, at.Y - label.Pad, t.Width, t.Height),
            Vector2.Zero, 0f, RlColor.White);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        return true;
    }

    /// <summary>Before any widget is drawn: pictures for the lines that have stood still, and letting go of old ones.</summary>
    void PrepareLabels()
    {
        foreach (var key in _toDraw)
        {
            if (!_labels.TryGetValue(key, out var label)) continue;
            label.Queued = false;
            var font = key.Bold ? _bold : _regular;
            int pad = (int)MathF.Ceiling(key.Outline) + 2;
            var size = Raylib.MeasureTextEx(font, key.Line, key.Size, key.Spacing);
            int w = (int)MathF.Ceiling(size.X) + 2 * pad, h = (int)MathF.Ceiling(MathF.Max(size.Y, key.Size)) + 2 * pad;
            if (w > 4096 || h > 4096) continue;
            var target = Raylib.LoadRenderTexture(w, h);
            if (target.Id == 0) continue;
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            // Colour as over the screen, coverage added up: the picture keeps its colours multiplied by coverage.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            DrawLine(font, key, new Vector2(pad, pad));
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Raylib.EndTextureMode();
            // Copied into a plain texture: a software rasteriser waits for the whole frame so far before it samples
            // a texture that is still some framebuffer's target.
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.UnloadRenderTexture(target);
            var picture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (picture.Id == 0) continue;
            label.Picture = picture;
            label.Pad = pad;
        }
        _toDraw.Clear();
        if (_frame % 60 != 0) return;
        foreach (var (key, label) in _labels.Where(p => _frame - p.Value.LastSeen > KeepFrames).ToList())
        {
            if (label.Picture.Id != 0) Raylib.UnloadTexture(label.Picture);
            _labels.Remove(key);
        }
    }

    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Splits at line breaks, then wraps words that run past the rectangle's width.</summary>
    void WrapLines(Font font, string value, float size, float spacing, float width)
    {
        _lines.Clear();
        foreach (var raw in value.Replace("\r\n", "\n").Split('\n'))
        {
            if (Raylib.MeasureTextEx(font, raw, size, spacing).X <= width || !raw.Contains(' ')) { _lines.Add(raw); continue; }
            string current = "";
            foreach (var word in raw.Split(' '))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > width)
                {
                    _lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            _lines.Add(current);
        }
    }

    public void Dispose()
    {
        foreach (var label in _labels.Values) if (label.Picture.Id != 0) Raylib.UnloadTexture(label.Picture);
        _labels.Clear();
        Raylib.UnloadShader(_shader);
        if (_ownBold && _bold.Texture.Id != _regular.Texture.Id) Raylib.UnloadFont(_bold);
        if (_ownRegular) Raylib.UnloadFont(_regular);
    }
}
