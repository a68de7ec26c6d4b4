using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Content;
using Skyhauler.Game.Shell;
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

    public SceneObject? ListArea(ItemCategory cat) => cat.ListArea(this);
    public SceneObject? ActionArea(ItemCategory cat) => cat.ActionArea(this);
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
    public static readonly int[] ItemPrices = { 0, 0, 100, 250, ItemCatalogue.VideoCode, 500, ItemCatalogue.ShareCode, 800, ItemCatalogue.VideoCode, 1200, 1500, 2000 };
    /// <summary>Videos or shares that unlock item i (1 to 3: the state 3 is owned, whatever the count).</summary>
    public static readonly int[] ItemCounts = { 1, 1, 1, 1, 2, 1, 2, 1, 1, 1, 1, 1 };

    /// <summary>The drawing colours, white first so a sticker keeps its own colours until another is picked.</summary>
    public static readonly Color32[] Colours =
    {
        Color32.Hex(0xffffff), Color32.Hex(0x1c1f26), Color32.Hex(0xe5484d), Color32.Hex(0xff8f1f), Color32.Hex(0xffc83d),
        Color32.Hex(0x3ccf5a), Color32.Hex(0x23b5a8), Color32.Hex(0x3b7bff), Color32.Hex(0x9b5cff), Color32.Hex(0xff6fb5),
    };
    /// <summary>Colour price codes: the first seven are free, the last three are unlocked by a share.</summary>
    public static readonly int[] ColourPrices = { 0, 0, 0, 0, 0, 0, 0, ItemCatalogue.ShareCode, ItemCatalogue.ShareCode, ItemCatalogue.ShareCode };
    public static readonly int[] ColourCounts = { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 };

    /// <summary>
    /// Builds the nine item lists (item buttons with the five-child layout, image loaders, tags) and the action buttons
    /// into the given areas, and fills the catalogue's fields (containers, price lists, button arrays, colours).
    /// </summary>
    public static void Build(ItemCatalogue catalogue, CataloguePanels panels)
    {
        catalogue.Price_Brush = (int[])ItemPrices.Clone();
        catalogue.FbCount = (int[])ItemCounts.Clone();
        catalogue.Price_Color = (int[])ColourPrices.Clone();
        catalogue.FbCount_Color = (int[])ColourCounts.Clone();
        catalogue.Code_Color = Colours.Select(c => c.ToVector4()).ToArray();
        catalogue.Code_Color_Sticker = Colours.Select(c => c.ToVector4()).ToArray();
        catalogue.Select_RawImg = new Texture2D?[] { ItemLook.LockedFrame, ItemLook.OwnedFrame };

        BuildSharePanel(catalogue);
        foreach (var cat in Categories.All)
        {
            var area = panels.ListArea(cat);
            if (area != null) BuildList(catalogue, cat, area);
            var actions = panels.ActionArea(cat);
            if (actions != null) BuildActions(catalogue, cat, actions);
        }
    }

    /// <summary>The share panel: the game's page is on the clipboard, Done counts the share.</summary>
    static void BuildSharePanel(ItemCatalogue catalogue)
    {
        var rt = catalogue.Runtime;
        var settings = rt.Get<GameSettings>() ?? GameSettings.Default;
        var (panel, card) = UiKit.Panel(rt, "Item_Share", new(560, 330), "Share to unlock", Icons.Share);
        UiKit.Paragraph(card, "ItemShareText", "The game's page is copied to your clipboard. Paste it to a friend, then press Done.", 130, 56);
        UiKit.Paragraph(card, "ItemShareLink", settings.StorePageUrl, 192, 34, Palette.Gold);
        UiKit.Button(card, "ShareDone", UiKit.BottomCenter, new(0, -24), new(190, 58), Palette.Secondary, catalogue.ShareDone,
            caption: "DONE", pivot: new(0.5f, 1));
        UiKit.CloseButton(card, "ItemShareClose", catalogue.ShareCancel);
        panel.SetActive(false);
        catalogue.Item_Share = panel;
    }

    /// <summary>The side of an item tile and the gap between tiles, in design units.</summary>
    public const float Tile = 84, Gap = 10;

    /// <summary>The list of a category: a grid of item buttons filling the area's width, scrolled by the wheel.</summary>
    static void BuildList(ItemCatalogue catalogue, ItemCategory cat, SceneObject area)
    {
        var areaRect = (area.GetComponent<Widget>() ?? area.Add<Widget>()).ComputeRect(new Vector2(DesignScreen.Width, DesignScreen.Height));
        int count = cat.IsColour ? Colours.Length : ItemPictures.Count(cat.Folder!);
        float tile = cat.IsColour ? Tile * 0.72f : Tile;
        int columns = Math.Max(1, (int)((areaRect.Width + Gap) / (tile + Gap)));
        int rows = (count + columns - 1) / columns;
        float width = columns * (tile + Gap) - Gap;
        var list = UiKit.Node(area, cat.Name + "List", UiKit.TopCenter, Vector2.Zero, new(width, rows * (tile + Gap) - Gap), new(0.5f, 0));
        var scroll = area.Add<ItemListScroll>();
        scroll.List = list.GetComponent<Widget>();
        scroll.Step = tile + Gap;
        cat.Container(catalogue) = list;
        for (int i = 0; i < count; i++)
        {
            int index = i;
            var pos = new Vector2(i % columns * (tile + Gap), i / columns * (tile + Gap));
            ItemTile(list, cat, i, pos, tile, () => catalogue.SelectItem(cat, index));
        }
    }

    /// <summary>
    /// One item button: the picture (0), the price tag (1), the selection frame (2), the share tag (3), the video
    /// tag (4); the tags start hidden and the refresh shows the one that applies.
    /// </summary>
    static SceneObject ItemTile(SceneObject list, ItemCategory cat, int index, Vector2 pos, float tile, Action onClick)
    {
        var item = UiKit.Node(list, cat.ItemName(index), UiKit.TopLeft, pos, new(tile, tile), UiKit.TopLeft);
        var bg = item.Add<Image>();
        bg.Color = cat.IsColour ? Palette.Night.WithAlpha(200) : Color32.Hex(0x2c3a5c);
        bg.CornerRadius = tile * 0.2f; bg.Outline = 2; bg.OutlineColor = Palette.CardEdge;
        var button = item.Add<Button>();
        button.HoverColor = new Color32(225, 235, 255);
        button.AddListener(onClick);

        // 0: the picture (a colour swatch for the colour lists).
        var picture = UiKit.Node(item, "Picture", UiKit.Center, cat.IsColour ? Vector2.Zero : new(0, -8), new(tile - 22, tile - 22));
        var raw = picture.Add<RawImage>();
        raw.RaycastTarget = false;
        if (cat.IsColour) { raw.Texture = ItemLook.Swatch; raw.Color = Colours[index]; }
        else PictureLoader.AddTo(item, cat);

        // 1: the price tag, a coin and the price (the label is child 1 of its child 0).
        var price = Tag(item, "PriceTag", tile, Palette.Night.WithAlpha(235), Palette.Gold);
        var priceRow = price.GetChild(0);
        UiKit.Icon(priceRow, "Coin", Icons.Coin, new(0, 0.5f), new(11, 0), 16, Color32.White);
        TagText(priceRow, "Price", Palette.Gold, left: 22, right: 4);

        // 2: the selection frame, over the whole tile.
        var frame = UiKit.Node(item, "Frame", UiKit.Center, Vector2.Zero, new(tile + 6, tile + 6));
        var frameImage = frame.Add<RawImage>();
        frameImage.RaycastTarget = false;
        frameImage.Texture = ItemLook.LockedFrame; // what a locked video or share item shows when selected
        frame.SetActive(false);

        // 3: the share tag and 4: the video tag, the progress ("1/2") and an icon (the label is child 0 of child 0).
        foreach (var (name, color, icon) in new[] { ("ShareTag", Palette.Secondary, Icons.Share), ("VideoTag", Color32.Hex(0x9b5cff), GarageIcons.Video) })
        {
            var t = Tag(item, name, tile, color.WithAlpha(240), Color32.White.WithAlpha(160));
            var row = t.GetChild(0);
            TagText(row, "Progress", Palette.Text, left: 4, right: 22);
            UiKit.Icon(row, "Icon", icon, new(1, 0.5f), new(-12, 0), 15, Palette.Text);
        }
        price.SetActive(false);
        item.GetChild(ItemButton.ShareTag).SetActive(false);
        item.GetChild(ItemButton.VideoTag).SetActive(false);
        return item;
    }

    /// <summary>A small pill at the foot of a tile with a row inside it for its icon and label.</summary>
    static SceneObject Tag(SceneObject item, string name, float tile, Color32 fill, Color32 rim)
    {
        float w = tile - 10, h = 22;
        var tag = UiKit.Node(item, name, UiKit.BottomCenter, new(0, -5), new(w, h), new(0.5f, 1));
        var img = tag.Add<Image>();
        img.Color = fill; img.CornerRadius = h / 2; img.Outline = 1.5f; img.OutlineColor = rim; img.RaycastTarget = false;
        var row = tag.Runtime.Create("Row", tag);
        UiKit.Stretch(row.Add<Widget>());
        return tag;
    }

    /// <summary>A tag's label, centred in the room its icon leaves (<paramref name="left"/> and <paramref name="right"/>).</summary>
    static Text TagText(SceneObject row, string name, Color32 color, float left, float right)
    {
        var w = row.Parent!.GetComponent<Widget>()!.Size;
        return UiKit.Label(row, name, "", FontScale.Caption, new(0, 0.5f), new(left, 0), new(w.X - left - right, w.Y), color, bold: true,
            align: TextAlign.Center, pivot: new(0, 0.5f));
    }

    /// <summary>
    /// The actions of a list's selected item, all at one spot (the refresh shows the one that applies): Buy, Watch,
    /// Share and Paint for a picture list, one Buy (a share unlock) for a colour list.
    /// </summary>
    static void BuildActions(ItemCatalogue g, ItemCategory cat, SceneObject area)
    {
        var room = area.GetComponent<Widget>()?.Size ?? new Vector2(176, 58);
        var size = new Vector2(MathF.Min(176, room.X), MathF.Min(58, room.Y));
        // A narrow slot (the colour strip's) takes the caption alone.
        bool narrow = size.X < 150;
        SceneObject Action(string name, Color32 color, Action onClick, Texture2D icon, string caption) =>
            UiKit.Button(area, name, UiKit.Center, Vector2.Zero, size, color, onClick, narrow ? null : icon, caption,
                narrow ? FontScale.Body : FontScale.Label).Object;

        if (cat.IsColour)
        {
            var buy = Action("BuyColor", Palette.Secondary, () => g.ShareColour(cat), Icons.Share, "UNLOCK");
            buy.SetActive(false);
            g.Buy_btn_color[cat.Slot] = buy;
            return;
        }
        var buyItem = Action("BuyItem", Palette.Gold, () => g.BuyItem(cat), GarageIcons.Cart, "BUY");
        UiKit.DarkLabel(buyItem, Palette.Night);
        var watch = Action("WatchItem", Color32.Hex(0x9b5cff), () => g.WatchItem(cat), GarageIcons.Video, "WATCH");
        var share = Action("ShareItem", Palette.Secondary, () => g.ShareItem(cat), Icons.Share, "SHARE");
        var paint = Action("PaintButton", Palette.Primary, () => g.PaintItem(cat), GarageIcons.Brush, "PAINT");
        foreach (var b in new[] { buyItem, watch, share, paint }) b.SetActive(false);
        var (paints, buys, shares, watches) = cat.OnStickerBar
            ? (g.Paint_btn_Sticker, g.Buy_btn_Sticker, g.ShareNow_btn_Sticker, g.WatchNow_btn_Sticker)
            : (g.Paint_btn, g.Buy_btn, g.ShareNow_btn, g.WatchNow_btn);
        paints[cat.Slot] = paint; buys[cat.Slot] = buyItem; shares[cat.Slot] = share; watches[cat.Slot] = watch;
    }
}
