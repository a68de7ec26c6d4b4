/*
 * Renders a string with a raylib font into an engine texture, going through a temporary native
 * image; Covers tells whether the font has a glyph for a character.
 */
using Raylib_cs;
using Skyhauler.Engine.UI;
using EngineColor = Skyhauler.Engine.Rendering.Color32;
using EngineTexture = Skyhauler.Engine.Rendering.Texture2D;

namespace Skyhauler.Backends;

/// <summary>Pictures of text in the interface's bold font, drawn on the CPU from the font's own glyph images.</summary>
sealed unsafe class RaylibTextPictures(Font font) : ITextPictures
{
    public bool Covers(char c)
    {
        // raylib's lookup falls back to another glyph when the character is missing, so the found
        // glyph's own value must be compared.
        if (font.GlyphCount == 0 || font.Glyphs == null) return false;
        int i = Raylib.GetGlyphIndex(font, c);
        return i >= 0 && i < font.GlyphCount && font.Glyphs[i].Value == c;
    }

    public EngineTexture? Draw(string text, int height)
    {
        if (string.IsNullOrEmpty(text) || height <= 0) return null;
        // Letter spacing grows with the height: 32 pixels gives 2.
        var image = Raylib.ImageTextEx(font, text, height, height / 16f, Color.White);
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return null;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var tex = new EngineTexture(image.Width, image.Height, "text picture") { Repeat = false };
            var px = (byte*)image.Data;
            // Four bytes per pixel, as ImageFormat ensured, copied before the image is freed.
            for (int i = 0; i < tex.Pixels.Length; i++)
                tex.Pixels[i] = new EngineColor(px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]);
            return tex;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
