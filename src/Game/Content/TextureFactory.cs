using System.Numerics;
using Skyhauler.Engine.Painting;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.Content;

/// <summary>How a truck's factory body is painted: colours and where the stripes, seams and the door number go.</summary>
public sealed record TruckLivery(
    Color32 Base, Color32 Stripe, Color32 Accent, int Number,
    float StripeLow, float StripeHigh, float[] SeamsZ, Vector2 RoundelZY, float RoundelRadius,
    bool TopStripes = false, bool Flames = false);

/// <summary>Generated textures: facades, road, sidewalk, grass, tyres, skid marks, wing fabric and truck bodies.</summary>
public static class TextureFactory
{
    /// <summary>Metres one facade texture spans across and up (8 windows of 3.5 m, 8 floors of 3.2 m).</summary>
    public const float FacadeTileU = 28f, FacadeTileV = 25.6f;
    /// <summary>Metres one road texture spans: across exactly one road, and the same along it.</summary>
    public const float RoadWidth = 12f;

    /// <summary>Wall and window colours of the facade palettes.</summary>
    public static readonly (Color32 wall, Color32 trim, Color32 glass)[] FacadePalettes =
    {
        (Color32.Hex(0xa4553c), Color32.Hex(0xd9c7a8), Color32.Hex(0x2c3e55)), // brick
        (Color32.Hex(0x8e949b), Color32.Hex(0x5d636b), Color32.Hex(0x24344a)), // concrete
        (Color32.Hex(0xd8c29a), Color32.Hex(0xf2ead8), Color32.Hex(0x3a4b63)), // sandstone
        (Color32.Hex(0x3b6f9e), Color32.Hex(0x9fc3df), Color32.Hex(0x7fb2dd)), // blue glass tower
        (Color32.Hex(0xe9e6df), Color32.Hex(0x6f7780), Color32.Hex(0x2a3340)), // white modern
        (Color32.Hex(0x2f5d5a), Color32.Hex(0xc8d8cf), Color32.Hex(0x1f2e38)), // teal
    };

    public static int FacadePaletteCount => FacadePalettes.Length;

    public static Texture2D Facade(int palette, int seed)
    {
        var (wall, trim, glass) = FacadePalettes[((palette % FacadePalettes.Length) + FacadePalettes.Length) % FacadePalettes.Length];
        const int size = 256, cols = 8, rows = 8;
        var c = new PixelCanvas(size, size);
        bool tower = palette % FacadePalettes.Length == 3;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = Noise.Fbm(x / 16f, y / 16f, seed, 3, 16) * 0.16f - 0.08f;
                c[x, y] = wall.Scale(1f + n);
            }
        float cw = size / (float)cols, ch = size / (float)rows;
        for (int r = 0; r < rows; r++)
        {
            // A ledge under each floor.
            c.Rect(0, r * ch + ch - 3, size, r * ch + ch, trim.Scale(0.9f), 0, 0.6f);
            for (int k = 0; k < cols; k++)
            {
                float x0 = k * cw + (tower ? 2 : 6), x1 = (k + 1) * cw - (tower ? 2 : 6);
                float y0 = r * ch + (tower ? 3 : 7), y1 = (r + 1) * ch - (tower ? 4 : 8);
                c.Rect(x0 - 2, y0 - 2, x1 + 2, y1 + 2, trim, 1.5f);
                float h = Noise.Hash(k, r, seed);
                bool lit = h > 0.8f;
                var g = lit ? Color32.Hex(0xf6d98a) : glass.Scale(0.8f + 0.4f * Noise.Hash(k + 17, r, seed));
                c.Rect(x0, y0, x1, y1, g, 1f);
                // Sky reflection: a light diagonal across the upper part of the pane.
                if (!lit)
                    c.Shape(x0, y0, x1, y1, (px, py) =>
                    {
                        float inside = Sdf.RoundRect(px, py, x0, y0, x1, y1, 1f);
                        float band = MathF.Abs((px - x0) + (py - y0) - (x1 - x0) * 0.7f) - 3f;
                        return MathF.Max(inside, band);
                    }, Color32.White.WithAlpha(50));
                if (!tower) c.Rect((x0 + x1) / 2 - 1, y0, (x0 + x1) / 2 + 1, y1, trim, 0, 0.6f);
            }
        }
        return c.ToTexture($"facade {palette}");
    }

    /// <summary>
    /// A shipping container's corrugated steel, near white so the paint of the mesh shows through: ribs across u
    /// (eight to a repeat) and a dark rail along the top and bottom.
    /// </summary>
    public static Texture2D Corrugated()
    {
        var c = new PixelCanvas(32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float rib = 0.86f + 0.14f * MathF.Cos(x / 4f * MathF.Tau);
                if (y < 2 || y > 29) rib *= 0.6f;
                c[x, y] = new Color32(255, 255, 255, 255).Scale(rib);
            }
        return c.ToTexture("corrugated");
    }

    public static Texture2D Roof(int seed)
    {
        var c = new PixelCanvas(128, 128);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                float n = Noise.Fbm(x / 8f, y / 8f, seed, 3, 16);
                c[x, y] = Color32.Hex(0x55575a).Scale(0.8f + 0.4f * n + 0.15f * (Noise.Hash(x, y, seed) - 0.5f));
            }
        return c.ToTexture("roof");
    }

    /// <summary>Asphalt across one road (u 0..1 is the road's width), with edge lines and a dashed centre line when marked.</summary>
    public static Texture2D Asphalt(int seed, bool markings = true) =>
        AsphaltCanvas(seed, markings).ToTexture(markings ? "asphalt" : "asphalt plain");

    /// <summary>A crossing of two roads (one road width square): plain asphalt with a zebra crossing on each side.</summary>
    public static Texture2D Crossing(int seed)
    {
        var c = AsphaltCanvas(seed, false);
        var white = Color32.Hex(0xe8e6de, 225);
        for (float x = 46; x + 10 <= 212; x += 21)
        {
            c.Rect(x, 6, x + 10, 40, white, 1, 0.8f);
            c.Rect(x, 216, x + 10, 250, white, 1, 0.8f);
        }
        for (float y = 46; y + 10 <= 212; y += 21)
        {
            c.Rect(6, y, 40, y + 10, white, 1, 0.8f);
            c.Rect(216, y, 250, y + 10, white, 1, 0.8f);
        }
        return c.ToTexture("crossing");
    }

    static PixelCanvas AsphaltCanvas(int seed, bool markings)
    {
        const int size = 256;
        var c = new PixelCanvas(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = Noise.Fbm(x / 12f, y / 12f, seed, 4, 21);
                float grit = Noise.Hash(x, y, seed + 7) - 0.5f;
                c[x, y] = Color32.Hex(0x3b3d40).Scale(0.82f + 0.3f * n + 0.12f * grit);
            }
        if (markings)
        {
            var white = Color32.Hex(0xe8e6de, 235);
            c.Rect(size * 0.055f, 0, size * 0.075f, size, white, 0, 0.8f);
            c.Rect(size * 0.925f, 0, size * 0.945f, size, white, 0, 0.8f);
            // Two dashes of 3 m in each 12 m of road.
            var yellow = Color32.Hex(0xf0c23a, 240);
            for (int k = 0; k < 2; k++)
                c.Rect(size * 0.49f, k * size / 2f + size * 0.06f, size * 0.51f, k * size / 2f + size * 0.31f, yellow, 1, 0.8f);
        }
        // Patches and oil stains.
        for (int k = 0; k < 6; k++)
        {
            float px = Noise.Hash(k, 1, seed) * size, py = Noise.Hash(k, 2, seed) * size;
            c.SoftDot(px, py, 6 + 14 * Noise.Hash(k, 3, seed), Color32.Black.WithAlpha(40), 0.2f);
        }
        return c;
    }

    /// <summary>Paving slabs of 2 m, four to a texture that spans 4 m.</summary>
    public static Texture2D Sidewalk(int seed)
    {
        const int size = 128;
        var c = new PixelCanvas(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int slab = (x / 64) + (y / 64) * 2;
                float tone = 0.92f + 0.12f * Noise.Hash(slab, 0, seed) + 0.08f * (Noise.Fbm(x / 8f, y / 8f, seed, 3, 16) - 0.5f);
                c[x, y] = Color32.Hex(0xb9b4aa).Scale(tone);
            }
        var joint = Color32.Hex(0x77726a);
        foreach (float g in new[] { 0f, 64f, 128f })
        {
            c.Rect(g - 1, 0, g + 1, size, joint, 0, 0.7f);
            c.Rect(0, g - 1, size, g + 1, joint, 0, 0.7f);
        }
        return c.ToTexture("sidewalk");
    }

    public static Texture2D Grass(int seed)
    {
        const int size = 128;
        var c = new PixelCanvas(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = Noise.Fbm(x / 10f, y / 10f, seed, 4, 13);
                float blade = Noise.Hash(x, y, seed + 3);
                c[x, y] = Color32.Lerp(Color32.Hex(0x3f7a2c), Color32.Hex(0x7fae45), n * 0.9f + blade * 0.2f);
            }
        return c.ToTexture("grass");
    }

    /// <summary>
    /// A tyre: chunky tread blocks over the top half (v 0..0.5, u round the tyre), the sidewall at v 0.5..0.75,
    /// the metal of the rim at v 0.75..1 (the layout <see cref="MeshBuilder.Wheel"/> maps to).
    /// </summary>
    public static Texture2D Tread(int seed, Color32 rim)
    {
        const int w = 512, h = 256;
        var c = new PixelCanvas(w, h, Color32.Hex(0x1c1c1e));
        for (int y = 0; y < h / 2; y++)
            for (int x = 0; x < w; x++)
                c[x, y] = Color32.Hex(0x202022).Scale(0.85f + 0.3f * Noise.Hash(x, y, seed));
        // Chevron blocks: 24 round the tyre, a left and a right half offset.
        const int blocks = 24;
        float bw = w / (float)blocks;
        for (int k = 0; k < blocks; k++)
        {
            float x0 = k * bw;
            var block = Color32.Hex(0x2e2e31);
            c.Polygon(new[] { new Vector2(x0 + 2, 6), new Vector2(x0 + bw * 0.7f, 6), new Vector2(x0 + bw * 0.95f, 60), new Vector2(x0 + bw * 0.25f, 60) }, block);
            c.Polygon(new[] { new Vector2(x0 + bw * 0.25f, 68), new Vector2(x0 + bw * 0.95f, 68), new Vector2(x0 + bw * 0.7f, 122), new Vector2(x0 + 2, 122) }, block);
        }
        for (int y = h / 2; y < h * 3 / 4; y++)
            for (int x = 0; x < w; x++)
                c[x, y] = Color32.Hex(0x262628).Scale(0.9f + 0.2f * Noise.Value(x / 6f, y / 6f, seed, 0));
        c.Rect(0, h * 0.6f, w, h * 0.61f + 1, Color32.Hex(0x4a4a4e), 0, 0.7f);
        for (int y = h * 3 / 4; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float t = (y - h * 0.75f) / (h * 0.25f);
                c[x, y] = rim.Scale(0.75f + 0.45f * MathF.Abs(MathF.Sin(x / (float)w * MathF.Tau * 6)) * (1 - 0.3f * t));
            }
        return c.ToTexture("tyre");
    }

    /// <summary>A skid mark strip: dark rubber, soft both edges (u across), a light streaky grain along (v).</summary>
    public static Texture2D SkidMark()
    {
        const int w = 64, h = 128;
        var c = new PixelCanvas(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w;
                float edge = MathF.Min(u, 1 - u) / 0.25f;
                float a = MathF.Min(1f, edge);
                a = a * a * (3 - 2 * a);
                float streak = 0.75f + 0.25f * Noise.Value(x / 3f, y / 24f, 5, 0);
                c[x, y] = new Color32(18, 18, 18, (byte)(a * streak * 200));
            }
        return c.ToTexture("skid mark");
    }

    /// <summary>Wing fabric: light canvas between ribs, with a coloured tip band in the truck's colour.</summary>
    public static Texture2D WingFabric(Color32 accent, int seed)
    {
        const int size = 256;
        var c = new PixelCanvas(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float weave = ((x / 2 + y / 2) % 2 == 0 ? 0.03f : -0.03f) + 0.06f * (Noise.Fbm(x / 16f, y / 16f, seed, 3, 16) - 0.5f);
                c[x, y] = Color32.Hex(0xe9e5da).Scale(0.95f + weave);
            }
        for (int k = 0; k <= 8; k++)
        {
            float x = k * size / 8f;
            c.Rect(x - 2, 0, x + 2, size, Color32.Hex(0x9a958b), 0, 0.8f);
        }
        c.Rect(size * 0.82f, 0, size, size, accent, 0, 1f);
        c.Rect(size * 0.78f, 0, size * 0.8f, size, Color32.White, 0, 1f);
        return c.ToTexture("wing fabric");
    }

    /// <summary>
    /// A truck's factory body texture, painted in the body's own space: every texel of every face island takes
    /// the colour of the point of the body it stands for, so stripes, seams and the door roundel run across faces.
    /// </summary>
    public static Texture2D TruckBody(IReadOnlyList<Mesh> bodyMeshes, TruckLivery livery, int size = 1024)
    {
        var tex = new Texture2D(size, size, "truck body");
        Array.Fill(tex.Pixels, livery.Base);
        foreach (var m in bodyMeshes)
            TexelRaster.ForEachTexel(m, size, size, (x, y, p, n) => tex[x, y] = BodyColour(livery, p, n, size));
        tex.Apply();
        return tex;
    }

    static Color32 BodyColour(TruckLivery l, Vector3 p, Vector3 n, int size)
    {
        var col = l.Base;
        // A touch darker low down, brighter up top: a factory gloss gradient.
        col = col.Scale(0.86f + 0.1f * Math.Clamp(p.Y / 2.5f, 0, 1.4f));
        bool side = MathF.Abs(n.X) > 0.6f, top = n.Y > 0.6f;
        if (side && p.Y >= l.StripeLow && p.Y <= l.StripeHigh)
        {
            float mid = (l.StripeLow + l.StripeHigh) / 2, half = (l.StripeHigh - l.StripeLow) / 2;
            col = MathF.Abs(p.Y - mid) > half * 0.72f ? l.Accent : l.Stripe;
        }
        if (side && l.Flames)
        {
            // Flames licking back from the front along the lower sides.
            float z = p.Z, y = p.Y;
            float wave = 0.18f * MathF.Sin(z * 5.5f) + 0.1f * MathF.Sin(z * 13f);
            float edge = l.StripeHigh + 0.15f + wave - (1.8f - z) * 0.12f;
            if (z > -0.4f && y < edge && y > l.StripeLow - 0.25f) col = y < edge - 0.12f ? l.Accent : l.Stripe;
        }
        if (top && l.TopStripes && MathF.Abs(MathF.Abs(p.X) - 0.22f) < 0.1f) col = l.Stripe;
        // Door number roundel on both sides.
        if (side)
        {
            var d = new Vector2(p.Z, p.Y) - l.RoundelZY;
            float r = d.Length();
            if (r < l.RoundelRadius)
            {
                col = r > l.RoundelRadius * 0.88f ? l.Accent : Color32.White;
                // The digit, read from outside on either side.
                float u = p.Z * (n.X < 0 ? -1 : 1) - l.RoundelZY.X * (n.X < 0 ? -1 : 1);
                float cell = l.RoundelRadius * 1.1f / BlockFont.Rows;
                string s = l.Number.ToString();
                float w = BlockFont.Width(s) * cell;
                int cx = (int)MathF.Floor((u + w / 2) / cell), cy = (int)MathF.Floor((l.RoundelZY.Y + BlockFont.Rows * cell / 2 - p.Y) / cell);
                int g = cx / (BlockFont.Cols + 1), gc = cx % (BlockFont.Cols + 1);
                if (cx >= 0 && g < s.Length && BlockFont.Cell(s[g], gc, cy)) col = Color32.Hex(0x141414);
            }
        }
        // Panel seams: thin dark lines round the body at the given lengths.
        foreach (var z in l.SeamsZ)
            if (!top && MathF.Abs(p.Z - z) < 0.012f) col = col.Scale(0.45f);
        if (side && MathF.Abs(p.Y - (l.StripeLow - 0.05f)) < 0.01f) col = col.Scale(0.55f);
        return col;
    }
}
