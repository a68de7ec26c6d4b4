using Skyhauler.Engine.Core;
using Skyhauler.Game.Catalogue;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;
using Skyhauler.Game.Tests.Garage;
using Button = Skyhauler.Engine.UI.Button;

namespace Skyhauler.Game.Tests.Catalogue;

/// <summary>The garage with its paint-shop lists, headless, with what a player does to reach each list.</summary>
public sealed class CatalogueGame : IDisposable
{
    public CatalogueGame(Action<SaveStore>? before = null, bool internet = true, string? folder = null, bool keepFolder = false)
    {
        Game = new GarageGame(before, internet, folder, keepFolder);
    }

    /// <summary>
    /// Opens the paint shop on a list: its tab (through the sticker bar for a sticker list); a colour list shows in
    /// paint mode, entered with the first brush (paint colours) or the first text (sticker colours).
    /// </summary>
    public void Open(ItemCategory cat)
    {
        var h = Game.Host;
        if (Garage.Custom_Canvas?.ActiveSelf != true) h.Press("CustomButton");
        if (Garage.Cusmization_Obj[4]?.ActiveSelf == true) h.Press("PaintBack");
        if (!cat.OnStickerBar && Garage.StickerButtons?.ActiveSelf == true) h.Press("StickersBack");
        if (cat.IsColour)
        {
            Open(cat == Categories.PaintColour ? Categories.Brush : Categories.Text);
            h.Press((cat == Categories.PaintColour ? Categories.Brush : Categories.Text).ItemName(0));
            h.Press("PaintButton");
        }
        else
        {
            if (cat.OnStickerBar && Garage.StickerButtons?.ActiveSelf != true) h.Press("Tab_Stickers");
            h.Press("Tab_" + cat.Name);
        }
        h.Step(); // the buttons now on show start, and load their pictures
    }

    public GarageGame Game { get; }
    public choosecar Garage => Game.Garage;
    public SaveStore Store => Game.Store;
    public Runtime Runtime => Game.Runtime;

    public SceneObject Item(ItemCategory cat, int i) => cat.Container(Garage.Catalogue)!.GetChild(i);

    /// <summary>Which of the item's three tags shows, and its label: "price 250", "video 1/2", "share 0/2" or "none".</summary>
    public string TagOf(ItemCategory cat, int i)
    {
        var item = Item(cat, i);
        if (item.GetChild(ItemButton.PriceTag).ActiveSelf) return "price " + ItemButton.PriceLabel(item)!.Value;
        if (item.GetChild(ItemButton.VideoTag).ActiveSelf) return "video " + ItemButton.VideoLabel(item)!.Value;
        if (item.GetChild(ItemButton.ShareTag).ActiveSelf) return "share " + ItemButton.ShareLabel(item)!.Value;
        return "none";
    }

    /// <summary>The one action the list offers for its selected item: "paint", "buy", "watch", "share" (or "buy" for a colour).</summary>
    public string ActionOf(ItemCategory cat)
    {
        var g = Garage;
        if (cat.IsColour) return g.Buy_btn_color[cat.Slot]!.ActiveSelf ? "buy" : "none";
        var (paint, buy, share, watch) = Actions(cat);
        var shown = new List<string>();
        if (paint[cat.Slot]!.ActiveSelf) shown.Add("paint");
        if (buy[cat.Slot]!.ActiveSelf) shown.Add("buy");
        if (share[cat.Slot]!.ActiveSelf) shown.Add("share");
        if (watch[cat.Slot]!.ActiveSelf) shown.Add("watch");
        return string.Join("+", shown);
    }

    (SceneObject?[] paint, SceneObject?[] buy, SceneObject?[] share, SceneObject?[] watch) Actions(ItemCategory cat) => cat.OnStickerBar
        ? (Garage.Paint_btn_Sticker, Garage.Buy_btn_Sticker, Garage.ShareNow_btn_Sticker, Garage.WatchNow_btn_Sticker)
        : (Garage.Paint_btn, Garage.Buy_btn, Garage.ShareNow_btn, Garage.WatchNow_btn);

    /// <summary>Clicks the list's own action button ("paint", "buy", "share", "watch"), which must be on show.</summary>
    public void PressAction(ItemCategory cat, string action)
    {
        var g = Garage;
        var (paint, buy, share, watch) = Actions(cat);
        var o = cat.IsColour ? g.Buy_btn_color[cat.Slot] : action switch
        {
            "paint" => paint[cat.Slot], "buy" => buy[cat.Slot], "share" => share[cat.Slot], _ => watch[cat.Slot],
        };
        Assert.True(o!.ActiveInHierarchy, $"{cat} shows no {action} button");
        o.GetComponent<Button>()!.Click();
    }

    /// <summary>The items whose selection frame shows.</summary>
    public int[] Framed(ItemCategory cat)
    {
        var c = cat.Container(Garage.Catalogue)!;
        return Enumerable.Range(0, c.ChildCount).Where(i => c.GetChild(i).GetChild(ItemButton.Frame).ActiveSelf).ToArray();
    }

    public int State(ItemCategory cat, int i) => Store.ReadInt(cat.StateOf(i));

    /// <summary>
    /// A finished rewarded video as the ad manager pays it: 100 coins when "Ad_Coin" is 1 (then cleared),
    /// otherwise the garage's claim.
    /// </summary>
    public void FinishVideo()
    {
        if (Store.ReadInt(Keys.Ad_Coin) == 1)
        {
            Store.WriteInt(Keys.Total_Coin, Store.ReadInt(Keys.Total_Coin) + 100);
            Store.WriteInt(Keys.Ad_Coin, 0);
            choosecar.instans?.coin_Check();
        }
        else choosecar.instans?.Watch_Video_Claim();
    }

    public void Dispose() => Game.Dispose();
}
