using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Game.Content;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Catalogue;

/// <summary>The catalogue field that holds a category's selected index.</summary>
public delegate ref int SelectedField(ItemCatalogue catalogue);

/// <summary>The catalogue field that holds a category's container.</summary>
public delegate ref SceneObject? ContainerField(ItemCatalogue catalogue);

/// <summary>
/// One list of the paint shop: where its items sit, its keys in the saved state, its pictures and its action
/// buttons. The nine lists differ only in these entries; one refresh, select, buy, video, share and paint serve them all.
/// </summary>
public sealed class ItemCategory
{
    /// <summary>The list's name: its item buttons are this name, "_" and the number from 1 ("Brush_1").</summary>
    public required string Name { get; init; }
    /// <summary>The lock state of item i is this key followed by i (3 = owned).</summary>
    public required string StateKey { get; init; }
    /// <summary>The stored selected index.</summary>
    public required string SelectKey { get; init; }
    /// <summary>The index of the item last bought with coins; none for the colour lists.</summary>
    public string? LastKey { get; init; }
    /// <summary>The folder of the item pictures ("Brush/"); none for the colour lists.</summary>
    public string? Folder { get; init; }
    /// <summary>The video pending flag of item i is this prefix followed by i.</summary>
    public required string VideoFlag { get; init; }
    /// <summary>The share pending flag of item i is this prefix followed by i; none for the colour lists.</summary>
    public string? ShareFlag { get; init; }
    /// <summary>A list of drawing colours: colours 0 to 4 are always owned and a locked one offers only Buy.</summary>
    public bool IsColour { get; init; }
    /// <summary>Its action buttons sit in the sticker bar's arrays (else the customize bar's).</summary>
    public bool OnStickerBar { get; init; }
    /// <summary>Its slot in the action button arrays.</summary>
    public required int Slot { get; init; }
    /// <summary>Paint mode paints it with the brush (the painter's brush mode) in the paint-colour list; the other
    /// picture lists stamp in the sticker-colour list.</summary>
    public bool PaintsWithBrush { get; init; }
    /// <summary>The refresh takes the selected index from the garage field instead of the stored key.</summary>
    public bool RefreshReadsField { get; init; }
    /// <summary>The container whose children are the item buttons, in list order.</summary>
    public required ContainerField Container { get; init; }
    /// <summary>The catalogue field of the selected index.</summary>
    public required SelectedField Selected { get; init; }
    /// <summary>The drawing colour of each colour index (colour lists only).</summary>
    public Func<ItemCatalogue, Vector4[]>? Colours { get; init; }
    /// <summary>Where the customization interface wants the list.</summary>
    public required Func<CataloguePanels, SceneObject?> ListArea { get; init; }
    /// <summary>Where the customization interface wants the list's action buttons.</summary>
    public required Func<CataloguePanels, SceneObject?> ActionArea { get; init; }

    public string StateOf(int i) => StateKey + i;
    public string VideoFlagOf(int i) => VideoFlag + i;
    public string? ShareFlagOf(int i) => ShareFlag == null ? null : ShareFlag + i;
    /// <summary>The picture of item i: the folder and the number from 1.</summary>
    public string? PictureOf(int i) => Folder == null ? null : Folder + (i + 1);
    /// <summary>The object name of item button i.</summary>
    public string ItemName(int i) => Name + "_" + (i + 1);

    public override string ToString() => Name;
}

/// <summary>The nine lists of the paint shop.</summary>
public static class Categories
{
    public static readonly ItemCategory Brush = new()
    {
        Name = "Brush", StateKey = Keys.Brush_Buy, SelectKey = Keys.Select_Bursh, LastKey = Keys.Last_Brush, Folder = ItemPictures.Brush,
        VideoFlag = "Watch" + Keys.Brush_Buy, ShareFlag = "Fb" + Keys.Brush_Buy, Slot = 0, PaintsWithBrush = true,
        Container = g => ref g.Brush_Obj, Selected = g => ref g.selected_brush,
        ListArea = p => p.Brush, ActionArea = p => p.BrushActions,
    };

    public static readonly ItemCategory Text = new()
    {
        Name = "Text", StateKey = Keys.Text_Main, SelectKey = Keys.Select_Text, LastKey = Keys.Last_Text, Folder = ItemPictures.Texts,
        VideoFlag = "Watch" + Keys.Text_Main, ShareFlag = "Fb" + Keys.Text_Main, Slot = 2, RefreshReadsField = true,
        Container = g => ref g.Text_MainObj, Selected = g => ref g.selected_Text,
        ListArea = p => p.Text, ActionArea = p => p.TextActions,
    };

    public static readonly ItemCategory Flag = new()
    {
        Name = "Flag", StateKey = Keys.Flag_Main, SelectKey = Keys.Select_Flag, LastKey = Keys.Last_Flag, Folder = ItemPictures.Flag,
        VideoFlag = "Watch" + Keys.Flag_Main, ShareFlag = "Fb" + Keys.Flag_Main, Slot = 3,
        Container = g => ref g.Flag_MainObj, Selected = g => ref g.selected_Flag,
        ListArea = p => p.Flag, ActionArea = p => p.FlagActions,
    };

    public static readonly ItemCategory Shape = new()
    {
        Name = "Shape", StateKey = Keys.Stiker_ShapeC, SelectKey = Keys.Select_Shape, LastKey = Keys.Last_Shape, Folder = ItemPictures.Shapes,
        VideoFlag = "Watch" + Keys.Stiker_ShapeC, ShareFlag = "Fb" + Keys.Stiker_ShapeC, OnStickerBar = true, Slot = 0,
        Container = g => ref g.Striker_Shape, Selected = g => ref g.selected_Shape,
        ListArea = p => p.Shape, ActionArea = p => p.ShapeActions,
    };

    public static readonly ItemCategory Graffiti = new()
    {
        Name = "Graffiti", StateKey = Keys.Stiker_Garrif, SelectKey = Keys.Select_Garrif, LastKey = Keys.Last_Garrif, Folder = ItemPictures.Graffiti,
        VideoFlag = "Watch" + Keys.Stiker_Garrif, ShareFlag = "Fb" + Keys.Stiker_Garrif, OnStickerBar = true, Slot = 1,
        Container = g => ref g.Striker_Garrif, Selected = g => ref g.selected_Graffiti,
        ListArea = p => p.Graffiti, ActionArea = p => p.GraffitiActions,
    };

    public static readonly ItemCategory Food = new()
    {
        Name = "Food", StateKey = Keys.Stiker_FoodC, SelectKey = Keys.Select_Food, LastKey = Keys.Last_Food, Folder = ItemPictures.Food,
        VideoFlag = "Watch" + Keys.Stiker_FoodC, ShareFlag = "Fb" + Keys.Stiker_FoodC, OnStickerBar = true, Slot = 2,
        Container = g => ref g.Stiker_Food, Selected = g => ref g.selected_Food,
        ListArea = p => p.Food, ActionArea = p => p.FoodActions,
    };

    public static readonly ItemCategory Toon = new()
    {
        Name = "Toon", StateKey = Keys.Sticker_Toon, SelectKey = Keys.Select_Toon, LastKey = Keys.Last_Toon, Folder = ItemPictures.Toon,
        VideoFlag = "Watch" + Keys.Sticker_Toon, ShareFlag = "Fb" + Keys.Sticker_Toon, OnStickerBar = true, Slot = 3,
        Container = g => ref g.Stiker_Toon, Selected = g => ref g.selected_Toon,
        ListArea = p => p.Toon, ActionArea = p => p.ToonActions,
    };

    public static readonly ItemCategory PaintColour = new()
    {
        Name = "PaintColor", StateKey = Keys.Color_paint, SelectKey = Keys.Select_Color, VideoFlag = "WatchColor_paint",
        IsColour = true, Slot = 0,
        Container = g => ref g.Paint_MainObj, Selected = g => ref g.selected_Color, Colours = g => g.Code_Color,
        ListArea = p => p.PaintColors, ActionArea = p => p.PaintColorActions,
    };

    public static readonly ItemCategory StickerColour = new()
    {
        Name = "StickerColor", StateKey = Keys.Color_paint_sticker, SelectKey = Keys.Select_Color_Sticker, VideoFlag = "WatchColorSticker_paint",
        IsColour = true, Slot = 1,
        Container = g => ref g.Paint_MainObj_Sticker, Selected = g => ref g.selected_Color_Sticker, Colours = g => g.Code_Color_Sticker,
        ListArea = p => p.StickerColors, ActionArea = p => p.StickerColorActions,
    };

    /// <summary>The seven picture lists, in the order of their folders.</summary>
    public static readonly IReadOnlyList<ItemCategory> Images = new[] { Brush, Text, Flag, Shape, Graffiti, Food, Toon };

    /// <summary>All nine lists.</summary>
    public static readonly IReadOnlyList<ItemCategory> All = new[] { Brush, Text, Flag, Shape, Graffiti, Food, Toon, PaintColour, StickerColour };

    /// <summary>The order in which one finished video looks for a waiting item at each index.</summary>
    public static readonly IReadOnlyList<ItemCategory> VideoClaimOrder = new[] { Brush, Shape, Toon, Text, Graffiti, Food, Flag, PaintColour, StickerColour };

    /// <summary>The order in which one share looks for a waiting item at each index (no colours).</summary>
    public static readonly IReadOnlyList<ItemCategory> ShareClaimOrder = new[] { Brush, Shape, Toon, Text, Graffiti, Food, Flag };
}
