using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.UI;

/// <summary>
/// Draws a line of text in the interface's font into a picture: white where the glyphs cover, clear elsewhere. The
/// window's drawing backend provides it as a runtime service; without a window there is none.
/// </summary>
public interface ITextPictures
{
    /// <summary>Whether the font has a glyph of its own for the character.</summary>
    bool Covers(char c);

    /// <summary>The text's picture, its glyphs <paramref name="height"/> pixels tall; null for an empty text.</summary>
    Texture2D? Draw(string text, int height);
}
