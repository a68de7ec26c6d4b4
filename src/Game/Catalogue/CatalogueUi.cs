using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Content;
using Skyhauler.Game.Garage;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.Catalogue;

/// <summary>Where the customization interface wants each list: the paint-shop side creates these panels, the catalogue fills them.</summary>
public sealed class CataloguePanels
{
    public SceneObject? Brush, Text, Flag;               // list areas inside Cusmization_Obj[0], [2], [3]
    public SceneObject? Shape, Graffiti, Food, Toon;      // list areas inside Stiker_Obj[0..3]
    public SceneObject? PaintColors, StickerColors;      // list areas inside Simple_Color_Scroll, Sticker_Color_Scroll
    public SceneObject? BrushActions, TextActions, FlagActions, ShapeActions, GraffitiActions, FoodActions, ToonActions; // where each category's Buy/Watch/Share/Paint buttons sit
    public SceneObject? PaintColorActions, StickerColorActions; // where each colour list's Buy button sits

    public SceneObject? ListArea(ItemCategory cat) => cat.Name switch
    {
        "Brush" => Brush, "Text" => Text, "Flag" => Flag, "Shape" => Shape, "Graffiti" => Graffiti, "Food" => Food, "Toon" => Toon,
        "PaintColor" => PaintColors, _ => StickerColors,
    };

    public SceneObject? ActionArea(ItemCategory cat) => cat.Name switch
    {
        "Brush" => BrushActions, "Text" => TextActions, "Flag" => FlagActions, "Shape" => ShapeActions, "Graffiti" => GraffitiActions,
        "Food" => FoodActions, "Toon" => ToonActions, "PaintColor" => PaintColorActions, _ => StickerColorActions,
    };
}

/// <summary>
/// The paint shop's prices and colours, and the builder of its nine item lists and their action buttons.
/// </summary>
public static class CatalogueUi
{
    /// <summary>
    /// Price code of item i of every picture list: two free, most for coins (what a few runs pay at 10 coins a
    /// checkpoint), two by video, one by share.
    /// </summary>
    public static readonly int[] ItemPrices = { 0, 0, 100, 250, choosecar.VideoCode, 500, choosecar.ShareCode, 800, choosecar.VideoCode, 1200, 1500, 2000 };
    /// <summary>Videos or shares that unlock item i (1 to 3: the state 3 is owned, whatever the count).</summary>
    public static readonly int[] ItemCounts = { 1, 1, 1, 1, 2, 1, 2, 1, 1, 1, 1, 1 };

    /// <summary>The drawing colours, white first so a sticker keeps its own colours until another is picked.</summary>
    public static readonly Color32[] Colours =
    {
        Color32.Hex(0xffffff), Color32.Hex(0x1c1f26), Color32.Hex(0xe5484d), Color32.Hex(0xff8f1f), Color32.Hex(0xffc83d),
        Color32.Hex(0x3ccf5a), Color32.Hex(0x23b5a8), Color32.Hex(0x3b7bff), Color32.Hex(0x9b5cff), Color32.Hex(0xff6fb5),
    };
    /// <summary>Colour price codes: the first seven are free, the last three are unlocked by a share.</summary>
    public static readonly int[] ColourPrices = { 0, 0, 0, 0, 0, 0, 0, choosecar.ShareCode, choosecar.ShareCode, choosecar.ShareCode };
    public static readonly int[] ColourCounts = { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 };

    /// <summary>
    /// Builds the nine item lists (item buttons with the five-child layout, image loaders, tags) and the action buttons
    /// into the given areas, and fills the catalogue fields of the garage (containers, price lists, button arrays, colours).
    /// </summary>
    public static void Build(choosecar garage, CataloguePanels panels)
    {
        garage.Price_Brush = (int[])ItemPrices.Clone();
        garage.FbCount = (int[])ItemCounts.Clone();
        garage.Price_Color = (int[])ColourPrices.Clone();
        garage.FbCount_Color = (int[])ColourCounts.Clone();
        garage.Code_Color = Colours.Select(c => c.ToVector4()).ToArray();
        garage.Code_Color_Sticker = Colours.Select(c => c.ToVector4()).ToArray();
        garage.Select_RawImg = new Texture2D?[] { ItemLook.LockedFrame, ItemLook.OwnedFrame };
    }
}
