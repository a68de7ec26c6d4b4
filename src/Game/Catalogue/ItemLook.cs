using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Content;
using Sdf = Skyhauler.Game.Content.Sdf;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.Catalogue;

/// <summary>The textures of the item lists, drawn by code once: the two selection frames and the colour swatch.</summary>
public static class ItemLook
{
    const int Size = 96;
    static Texture2D? _locked, _owned, _swatch;

    /// <summary>The frame of a selected item that is still locked: a gold rim.</summary>
    public static Texture2D LockedFrame => _locked ??= Frame("locked frame", Palette.Gold);

    /// <summary>The frame of a selected owned item: a bright teal rim.</summary>
    public static Texture2D OwnedFrame => _owned ??= Frame("owned frame", Color32.Hex(0x4cf0d8));

    /// <summary>A white rounded square with a soft rim, tinted by the swatch's colour.</summary>
    public static Texture2D Swatch => _swatch ??= MakeSwatch();

    static Texture2D Frame(string name, Color32 c)
    {
        var p = new PixelCanvas(Size, Size);
        const float r = 20, w = 5;
        p.Shape(0, 0, Size, Size, (x, y) => MathF.Abs(Sdf.RoundRect(x, y, 2, 2, Size - 2, Size - 2, r) + w / 2) - w / 2, c);
        return p.ToTexture(name, repeat: false);
    }

    static Texture2D MakeSwatch()
    {
        var p = new PixelCanvas(Size, Size);
        p.Shape(0, 0, Size, Size, (x, y) => Sdf.RoundRect(x, y, 8, 8, Size - 8, Size - 8, 18), Color32.White);
        p.Shape(0, 0, Size, Size, (x, y) => MathF.Abs(Sdf.RoundRect(x, y, 8, 8, Size - 8, Size - 8, 18) + 1.5f) - 1.5f, new Color32(0, 0, 0, 70));
        return p.ToTexture("colour swatch", repeat: false);
    }
}
