using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Catalogue;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Scenes;
using Skyhauler.Game.Shell;
using Skyhauler.Game.Tests.Garage;
using Skyhauler.Game.UI;
using Button = Skyhauler.Engine.UI.Button;

namespace Skyhauler.Game.Tests.Catalogue;

/// <summary>
/// The garage with its paint-shop lists, headless. Where the garage scene has no customization interface to hold
/// the lists, a bare one is built with every list and action area on show at once.
/// </summary>
public sealed class CatalogueGame : IDisposable
{
    public CatalogueGame(Action<SaveStore>? before = null, bool internet = true, string? folder = null, bool keepFolder = false)
    {
        Game = new GarageGame(before, internet, folder, keepFolder, setup: rt => rt.RegisterScene(SceneNames.ChooseCar, scene =>
        {
            ChooseCarScene.Build(scene);
            var garage = rt.Find("Garage")!.GetComponent<choosecar>()!;
            if (garage.Brush_Obj == null) BareInterface(rt, garage);
            else ShowEveryList(garage);
        }));
    }

    /// <summary>The paint shop's own cards and colour strips, every one on show at once over the showroom.</summary>
    static void ShowEveryList(choosecar garage)
    {
        garage.Custom_Canvas?.SetActive(true);
        foreach (var o in garage.Cusmization_Obj.Concat(garage.Stiker_Obj)) o?.SetActive(true);
        garage.Simple_Color_Scroll?.SetActive(true);
        garage.Sticker_Color_Scroll?.SetActive(true);
    }

    static void BareInterface(Runtime rt, choosecar garage)
    {
        var ui = UiKit.Canvas(rt, "Bare Paint Shop");
        SceneObject Area(string name, int i, float height) =>
            UiKit.Node(ui, name, UiKit.TopLeft, new(i % 6 * 170, i / 6 * 300), new(300, height), UiKit.TopLeft);
        var p = new CataloguePanels();
        int n = 0;
        p.Brush = Area("BrushArea", n++, 400); p.Text = Area("TextArea", n++, 400); p.Flag = Area("FlagArea", n++, 400);
        p.Shape = Area("ShapeArea", n++, 400); p.Graffiti = Area("GraffitiArea", n++, 400); p.Food = Area("FoodArea", n++, 400);
        p.Toon = Area("ToonArea", n++, 400); p.PaintColors = Area("PaintColorArea", n++, 400); p.StickerColors = Area("StickerColorArea", n++, 400);
        p.BrushActions = Area("BrushActions", n++, 60); p.TextActions = Area("TextActions", n++, 60); p.FlagActions = Area("FlagActions", n++, 60);
        p.ShapeActions = Area("ShapeActions", n++, 60); p.GraffitiActions = Area("GraffitiActions", n++, 60);
        p.FoodActions = Area("FoodActions", n++, 60); p.ToonActions = Area("ToonActions", n++, 60);
        p.PaintColorActions = Area("PaintColorActions", n++, 60); p.StickerColorActions = Area("StickerColorActions", n++, 60);
        CatalogueUi.Build(garage, p);
    }

    public GarageGame Game { get; }
    public choosecar Garage => Game.Garage;
    public SaveStore Store => Game.Store;
    public Runtime Runtime => Game.Runtime;

    public SceneObject Item(ItemCategory cat, int i) => cat.Container(Garage)!.GetChild(i);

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
        var c = cat.Container(Garage)!;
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
