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

    readonly GpuCache _cache;
    readonly Shader _shader;
    readonly int _locSize, _locUvRect, _locRadius, _locOutline, _locOutlineColor, _locFill, _locAmount;
    readonly Font _regular, _bold;
    readonly bool _ownRegular, _ownBold;
    readonly PictureAtlas _atlas = new();
    readonly PictureCache<LabelKey> _labels;
    readonly PictureCache<ImageKey> _images;
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, TextLayout> _layouts = new();

    public UiRenderer(GpuCache cache, Log log)
    {
        _cache = cache;
        _shader = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.UiFragment);
        int L(string n) => Raylib.GetShaderLocation(_shader, n);
        _locSize = L("rectSize"); _locUvRect = L("uvRect"); _locRadius = L("radius"); _locOutline = L("outline");
        _locOutlineColor = L("outlineColor"); _locFill = L("fillMethod"); _locAmount = L("fillAmount");
        // Made on a worker while the window opened, when the start asked for that; else made here.
        var made = UiFonts.TakeAhead() ?? (UiFonts.Make(UiFonts.Regular), UiFonts.Make(UiFonts.Bold));
        _ownRegular = UiFonts.Upload(made.Regular, out _regular);
        _ownBold = UiFonts.Upload(made.Bold, out _bold);
        if (!_ownBold && _ownRegular) _bold = _regular;
        if (!_ownRegular) log.Write("ui: DejaVu Sans not found; using the built-in font");
        _labels = new PictureCache<LabelKey>(_atlas, LabelSize, key => DrawLine(FontOf(key.Bold), key, new Vector2(LabelPad(key), LabelPad(key))));
        _images = new PictureCache<ImageKey>(_atlas, ImageSize, PaintImage);
        _atlas.WarmUp(() =>
        {
            var sample = new Color32(240, 200, 60, 220);
            DrawLine(_bold, new LabelKey("Ag", true, 24, 0.6f, 2, SceneRenderer.ToColor(sample), RlColor.Black), new Vector2(2, 2));
            DrawLine(_regular, new LabelKey("Ag", false, 16, 0.4f, 0, RlColor.White, RlColor.Black), new Vector2(40, 2));
            PaintImage(new Rectangle(0, 34, 24, 24), new ImageKey(null, 0, 24, 24, 0, 0, 8, 2, sample, Color32.Black, ImageFill.Simple, 1));
            PaintImage(new Rectangle(28, 34, 24, 24), new ImageKey(null, 0, 24, 24, 0, 0, 8, 2, sample, Color32.Black, ImageFill.Horizontal, 0.5f));
            var icon = new Skyhauler.Engine.Rendering.Texture2D(16, 16, "warm-up icon");
            PaintImage(new Rectangle(56, 34, 12, 12), new ImageKey(icon, icon.Version, 12, 12, 0, 0, 0, 0, sample, Color32.Clear, ImageFill.Simple, 1));
        });
    }

    /// <summary>Interface pictures made so far, for the frame figures.</summary>
    public int PicturesPainted => _labels.Painted + _images.Painted;

    Font FontOf(bool bold) => bold ? _bold : _regular;

    /// <summary>The interface's bold font, for pictures of text drawn elsewhere.</summary>
    internal Font BoldFont => _bold;

    long _prepared = -1, _drawn;

    /// <summary>
    /// Makes the pictures of what stood still, before the frame draws anything else: reading a picture back then
    /// waits for nothing (later it would wait for the whole 3D view to be drawn).
    /// </summary>
    public void PrepareFrame()
    {
        if (_prepared == _drawn) return;
        _prepared = _drawn;
        _labels.BeginFrame();
        _images.BeginFrame();
        _atlas.Flush();
    }

    public void Draw(Runtime rt, Vector2 window)
    {
        PrepareFrame();
        _drawn++;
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
        if (rt.Get<UiSystem>()?.Focus.Shown?.GetComponent<Widget>() is { } focused) DrawFocusRing(focused.ComputeRect(window), scale);
        // Sent now rather than at the buffer swap, so the frame figures count the interface's drawing as its own.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The keyboard's focus: a gold ring with a dark edge a little outside the button, in design units.</summary>
    static void DrawFocusRing(Rect r, float scale)
    {
        const float Gap = 5f, Ring = 4f, Edge = 2f, Corner = 16f;
        foreach (var (grow, thick, color) in new[] { (Gap + Ring + Edge, Ring + 2 * Edge, new RlColor(12, 16, 28, 230)), (Gap + Ring, Ring, new RlColor(255, 200, 61, 255)) })
        {
            var px = new Rectangle((r.X - grow) * scale, (r.Y - grow) * scale, (r.Width + 2 * grow) * scale, (r.Height + 2 * grow) * scale);
            float small = MathF.Min(px.Width, px.Height);
            if (small <= 0) continue;
            float roundness = Math.Clamp(2f * (Corner + grow) * scale / small, 0f, 1f);
            Raylib.DrawRectangleRoundedLinesEx(px, roundness, 12, thick * scale, color);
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
        bool whole = img.FillMethod == ImageFill.Simple || img.FillAmount >= 1f;
        if (!whole && img.FillAmount <= 0f) return;
        if (img.CornerRadius <= 0 && img.Outline <= 0 && whole && img.Texture == null)
        {
            // A flat rectangle takes its white from the interface's sheet, in the same batch as the panels round it.
            Raylib.DrawTexturePro(_atlas.Texture, PictureAtlas.WhiteSource, px, Vector2.Zero, 0, SceneRenderer.ToColor(color));
            return;
        }
        if (img.PreserveAspect && img.Texture != null) px = Fit(px, img.Texture.Width / (float)img.Texture.Height);
        var key = new ImageKey(img.Texture, img.Texture?.Version ?? 0, px.Width, px.Height, px.X - MathF.Floor(px.X), px.Y - MathF.Floor(px.Y),
            MathF.Max(0, img.CornerRadius * scale), MathF.Max(0, img.Outline * scale), color, img.OutlineColor,
            whole ? ImageFill.Simple : img.FillMethod, whole ? 1f : img.FillAmount);
        // Anything but a flat rectangle is a kept picture once it stands still: one quad of the sheet, in the
        // common batch, instead of its triangles, its texture or a shader of its own.
        if (!_images.Draw(key, new Vector2(MathF.Floor(px.X) - 1, MathF.Floor(px.Y) - 1))) PaintImage(px, key);
    }

    /// <summary>An interface image as drawn: its texture, size, place inside a pixel, corners, outline, colours and fill.</summary>
    readonly record struct ImageKey(Skyhauler.Engine.Rendering.Texture2D? Texture, int Version, float Width, float Height, float FracX, float FracY,
        float Radius, float Outline, Color32 Color, Color32 OutlineColor, ImageFill Fill, float Amount);

    /// <summary>An image's picture: its pixels and one more all round for the fading fringe of its edge.</summary>
    static (int, int) ImageSize(ImageKey k) => ((int)MathF.Ceiling(k.FracX + k.Width) + 2, (int)MathF.Ceiling(k.FracY + k.Height) + 2);

    void PaintImage(ImageKey k) => PaintImage(new Rectangle(1 + k.FracX, 1 + k.FracY, k.Width, k.Height), k);

    void PaintImage(Rectangle px, ImageKey k)
    {
        var tex = _cache.Texture(k.Texture);
        var source = new Rectangle(0, 0, tex.Width, tex.Height);
        if (k.Radius <= 0 && k.Outline <= 0 && k.Fill == ImageFill.Simple)
        {
            Raylib.DrawTexturePro(tex, source, px, Vector2.Zero, 0, SceneRenderer.ToColor(k.Color));
            return;
        }
        if (k.Texture == null && k.Fill == ImageFill.Simple)
        {
            // Flat rounded panels and buttons: triangles in the common batch, no shader change and no flush.
            if (k.Outline > 0 && k.OutlineColor.A > 0)
            {
                RoundedRect(px, k.Radius, k.OutlineColor);
                if (k.Color.A > 0) RoundedRect(Inset(px, k.Outline), MathF.Max(0, k.Radius - k.Outline), k.Color);
            }
            else if (k.Color.A > 0) RoundedRect(px, k.Radius, k.Color);
            return;
        }
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _locSize, new Vector2(px.Width, px.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locUvRect, new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locRadius, k.Radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locOutline, k.Outline, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locOutlineColor, k.OutlineColor.ToVector4(), ShaderUniformDataType.Vec4);
        int fill = k.Fill == ImageFill.Simple ? 0 : (int)k.Fill;
        Raylib.SetShaderValue(_shader, _locFill, fill, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locAmount, k.Amount, ShaderUniformDataType.Float);
        Raylib.DrawTexturePro(tex, source, px, Vector2.Zero, 0, SceneRenderer.ToColor(k.Color));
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
        for (int corner = 0; corner < 4; corner++)
        {
            var c = corner switch
            {
                0 => new Vector2(px.X + px.Width - r, px.Y + r),
                1 => new Vector2(px.X + px.Width - r, px.Y + px.Height - r),
                2 => new Vector2(px.X + r, px.Y + px.Height - r),
                _ => new Vector2(px.X + r, px.Y + r),
            };
            float start = (corner - 1) * MathF.PI / 2;
            for (int i = 0; i <= seg; i++)
            {
                float a = start + MathF.PI / 2 * i / seg;
                var normal = new Vector2(MathF.Cos(a), MathF.Sin(a));
                _ring.Add((c + normal * r, normal));
            }
        }
        var center = new Vector2(px.X + px.Width / 2, px.Y + px.Height / 2);
        Rlgl.SetTexture(_atlas.Texture.Id);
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
        Rlgl.TexCoord2f(PictureAtlas.WhiteUv.X, PictureAtlas.WhiteUv.Y);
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

    /// <summary>How a text's lines fall for one value, size and width; worked out again only when one changes.</summary>
    sealed class TextLayout
    {
        public string Value = "";
        public bool Bold;
        public float AskedSize = -1, Width = -1;
        /// <summary>The size drawn (smaller than asked when a long word had to fit) and its letter spacing.</summary>
        public float Size, Spacing;
        public readonly List<string> Lines = new();
        public readonly List<float> Widths = new();
    }

    TextLayout Layout(Text text, Font font, float size, float width)
    {
        var l = _layouts.GetValue(text, _ => new TextLayout());
        if (l.AskedSize == size && l.Width == width && l.Bold == text.Bold && string.Equals(l.Value, text.Value, StringComparison.Ordinal)) return l;
        l.Value = text.Value; l.Bold = text.Bold; l.AskedSize = size; l.Width = width;
        float spacing = size / 40f;
        WrapLines(font, text.Value, size, spacing, width, l.Lines);
        // A word longer than the rectangle (a web address) cannot wrap: the text shrinks until its widest line fits.
        float widest = 0;
        foreach (var line in l.Lines) widest = MathF.Max(widest, Raylib.MeasureTextEx(font, line, size, spacing).X);
        if (widest > width && width >= 1)
        {
            size = MathF.Max(1f, size * width / widest);
            spacing = size / 40f;
            WrapLines(font, text.Value, size, spacing, width, l.Lines);
        }
        l.Widths.Clear();
        foreach (var line in l.Lines) l.Widths.Add(Raylib.MeasureTextEx(font, line, size, spacing).X);
        l.Size = size; l.Spacing = spacing;
        return l;
    }

    void DrawText(Text text, Rectangle px, float scale)
    {
        if (string.IsNullOrEmpty(text.Value) || text.Color.A == 0) return;
        var font = FontOf(text.Bold);
        var layout = Layout(text, font, MathF.Max(1f, text.FontSize * scale), px.Width);
        float size = layout.Size, spacing = layout.Spacing;
        float lineHeight = size * 1.18f;
        float blockHeight = layout.Lines.Count * lineHeight - (lineHeight - size);
        float y = text.VerticalCenter ? px.Y + (px.Height - blockHeight) / 2 : px.Y;
        float outline = text.OutlineWidth * scale;
        bool outlined = outline > 0.05f && text.OutlineColor.A > 0;
        var outlineColor = SceneRenderer.ToColor(text.OutlineColor with { A = (byte)(text.OutlineColor.A * text.Color.A / 255) });
        var color = SceneRenderer.ToColor(text.Color);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            string line = layout.Lines[i];
            float w = layout.Widths[i];
            float x = text.Align switch
            {
                TextAlign.Left => px.X,
                TextAlign.Right => px.X + px.Width - w,
                _ => px.X + (px.Width - w) / 2,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            var key = new LabelKey(line, text.Bold, size, spacing, outlined ? outline : 0f, color, outlineColor);
            // A line is its glyphs from the font (nine passes of them when outlined): once it stands still, it is one
            // picture of the sheet instead, in the same batch as the panels under it.
            if (!_labels.Draw(key, at - new Vector2(LabelPad(key)))) DrawLine(font, key, at);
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

    /// <summary>Room round a line's picture for its outline.</summary>
    static int LabelPad(LabelKey key) => (int)MathF.Ceiling(key.Outline) + 2;

    (int, int) LabelSize(LabelKey key)
    {
        int pad = LabelPad(key);
        var size = Raylib.MeasureTextEx(FontOf(key.Bold), key.Line, key.Size, key.Spacing);
        return ((int)MathF.Ceiling(size.X) + 2 * pad, (int)MathF.Ceiling(MathF.Max(size.Y, key.Size)) + 2 * pad);
    }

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

    /// <summary>Splits at line breaks, then wraps words that run past the rectangle's width.</summary>
    static void WrapLines(Font font, string value, float size, float spacing, float width, List<string> lines)
    {
        lines.Clear();
        foreach (var raw in value.Replace("\r\n", "\n").Split('\n'))
        {
            if (Raylib.MeasureTextEx(font, raw, size, spacing).X <= width || !raw.Contains(' ')) { lines.Add(raw); continue; }
            string current = "";
            foreach (var word in raw.Split(' '))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
    }

    public void Dispose()
    {
        _atlas.Dispose();
        Raylib.UnloadShader(_shader);
        if (_ownBold && _bold.Texture.Id != _regular.Texture.Id) Raylib.UnloadFont(_bold);
        if (_ownRegular) Raylib.UnloadFont(_regular);
    }
}
