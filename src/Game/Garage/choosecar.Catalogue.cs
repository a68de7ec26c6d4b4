/*
 * Gives the garage controller its scene fields and button operations for the item catalogue, while
 * the data and the rules stay in the ItemCatalogue built by the constructor. The fields are
 * ref-returning properties, so a write through the garage lands in the catalogue's own storage and
 * no second copy can drift. The named operations fix a category and pass it on; the general ones
 * near the end take the category as an argument. A refresh or a select passes an item index, while
 * buying, watching, sharing and painting pass the category alone. Results come back to the garage
 * through ICatalogueHost, which opens its panels, rewrites the coin texts and enters paint mode.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Catalogue;

namespace Skyhauler.Game.Garage;

/// <summary>
/// The garage's entry points into the catalogue: each field the scene sets and each operation a button calls is one
/// line over the category table, handed on to <see cref="ItemCatalogue"/>.
/// </summary>
public sealed partial class choosecar
{
    /// <summary>The lock state that means owned.</summary>
    public const int OwnedState = ItemCatalogue.OwnedState;
    /// <summary>The price codes that choose the video and share routes; any other non-zero code is a coin price.</summary>
    public const int VideoCode = ItemCatalogue.VideoCode, ShareCode = ItemCatalogue.ShareCode;

    /// <summary>
    /// A ref return lets the scene assign through the garage name although there is no setter:
    /// Brush_Obj = x stores x in the catalogue itself. Turning one of these into a plain getter
    /// would break such assignments.
    /// </summary>
    public ref SceneObject? Brush_Obj => ref Catalogue.Brush_Obj;
    public ref SceneObject? Text_MainObj => ref Catalogue.Text_MainObj;
    public ref SceneObject? Flag_MainObj => ref Catalogue.Flag_MainObj;
    public ref SceneObject? Striker_Shape => ref Catalogue.Striker_Shape;
    public ref SceneObject? Striker_Garrif => ref Catalogue.Striker_Garrif;
    public ref SceneObject? Stiker_Food => ref Catalogue.Stiker_Food;
    public ref SceneObject? Stiker_Toon => ref Catalogue.Stiker_Toon;
    public ref SceneObject? Paint_MainObj => ref Catalogue.Paint_MainObj;
    public ref SceneObject? Paint_MainObj_Sticker => ref Catalogue.Paint_MainObj_Sticker;
    /// <summary>
    /// The ref is to the array variable, not just to its elements. Price_Brush[2] = 500 changes one
    /// entry, and Price_Brush = other replaces the whole table; the catalogue sees both.
    /// </summary>
    public ref int[] Price_Brush => ref Catalogue.Price_Brush;
    public ref int[] FbCount => ref Catalogue.FbCount;
    public ref int[] Price_Color => ref Catalogue.Price_Color;
    public ref int[] FbCount_Color => ref Catalogue.FbCount_Color;
    /// <summary>
    /// Assigning a selection here only changes the number. No code in this class runs on the write,
    /// so nothing is redrawn by it; SelectItem is the call to use when the catalogue should act on
    /// the choice.
    /// </summary>
    public ref int selected_brush => ref Catalogue.selected_brush;
    public ref int selected_Text => ref Catalogue.selected_Text;
    public ref int selected_Flag => ref Catalogue.selected_Flag;
    public ref int selected_Shape => ref Catalogue.selected_Shape;
    public ref int selected_Graffiti => ref Catalogue.selected_Graffiti;
    public ref int selected_Food => ref Catalogue.selected_Food;
    public ref int selected_Toon => ref Catalogue.selected_Toon;
    public ref int selected_Color => ref Catalogue.selected_Color;
    public ref int selected_Color_Sticker => ref Catalogue.selected_Color_Sticker;
    /// <summary>
    /// Two parallel sets of button arrays follow, one plain and one ending in _Sticker, each with
    /// paint, buy, share and watch buttons. Keep a new button kind present in both.
    /// </summary>
    public ref SceneObject?[] Paint_btn => ref Catalogue.Paint_btn;
    public ref SceneObject?[] Buy_btn => ref Catalogue.Buy_btn;
    public ref SceneObject?[] ShareNow_btn => ref Catalogue.ShareNow_btn;
    public ref SceneObject?[] WatchNow_btn => ref Catalogue.WatchNow_btn;
    public ref SceneObject?[] Paint_btn_Sticker => ref Catalogue.Paint_btn_Sticker;
    public ref SceneObject?[] Buy_btn_Sticker => ref Catalogue.Buy_btn_Sticker;
    public ref SceneObject?[] ShareNow_btn_Sticker => ref Catalogue.ShareNow_btn_Sticker;
    public ref SceneObject?[] WatchNow_btn_Sticker => ref Catalogue.WatchNow_btn_Sticker;
    /// <summary>
    /// Colours have a single button array here, in line with their named operations, which only
    /// start a share or unlock.
    /// </summary>
    public ref SceneObject?[] Buy_btn_color => ref Catalogue.Buy_btn_color;
    public ref Texture2D?[] Select_RawImg => ref Catalogue.Select_RawImg;
    /// <summary>
    /// Paint colours and sticker colours keep separate tables, matching the separate PaintColour
    /// and StickerColour categories, so an edit to one leaves the other as it was.
    /// </summary>
    public ref Vector4[] Code_Color => ref Catalogue.Code_Color;
    public ref Vector4[] Code_Color_Sticker => ref Catalogue.Code_Color_Sticker;
    public ref RawImage? Paint_Brush => ref Catalogue.Paint_Brush;
    /// <summary>
    /// The garage also lists this panel in IShowroom.Notices, paired with ShareCancel as its
    /// closing action, so closing it that way goes through the catalogue instead of merely hiding
    /// the object.
    /// </summary>
    public ref SceneObject? Item_Share => ref Catalogue.Item_Share;

    // ---- refresh ---------------------------------------------------------------------------------

    public void Bruch_Check(int m) => Catalogue.RefreshList(Categories.Brush, m);
    /// <summary>
    /// The parameter names differ from method to method, but each value is handed on as the same
    /// second argument of RefreshList. Start calls all nine refreshes with 0 before the first
    /// coin_Check.
    /// </summary>
    public void Text_Main_Check(int U) => Catalogue.RefreshList(Categories.Text, U);
    public void Flag_Main_Check(int U) => Catalogue.RefreshList(Categories.Flag, U);
    public void Shape_SteckerCheck(int t) => Catalogue.RefreshList(Categories.Shape, t);
    public void Garrif_SteckerCheck(int U) => Catalogue.RefreshList(Categories.Graffiti, U);
    public void Food_SteckerCheck(int O) => Catalogue.RefreshList(Categories.Food, O);
    public void Toon_SteckerCheck(int n) => Catalogue.RefreshList(Categories.Toon, n);
    /// <summary>
    /// The two colour lists go through the same RefreshList as the items, told apart only by their
    /// category.
    /// </summary>
    public void Paint_color_Check(int m) => Catalogue.RefreshList(Categories.PaintColour, m);
    public void Paint_sticker_color_Check(int m) => Catalogue.RefreshList(Categories.StickerColour, m);

    // ---- select ----------------------------------------------------------------------------------

    public void Buy_Brush_Select(int m) => Catalogue.SelectItem(Categories.Brush, m);
    /// <summary>
    /// Despite the Buy_ prefix, this selects and does not call BuyItem. Buy_Text_Sticker(3) becomes
    /// SelectItem(Categories.Text, 3); the coin purchase is the separate BuyText.
    /// </summary>
    public void Buy_Text_Sticker(int n) => Catalogue.SelectItem(Categories.Text, n);
    public void Buy_Flag_Sticker(int n) => Catalogue.SelectItem(Categories.Flag, n);
    public void Buy_Sheped_Sticker(int D) => Catalogue.SelectItem(Categories.Shape, D);
    public void Buy_Garrife_Stricker(int b) => Catalogue.SelectItem(Categories.Graffiti, b);
    public void Buy_Food_Stricker(int b) => Catalogue.SelectItem(Categories.Food, b);
    public void Buy_Toon_Sticker(int n) => Catalogue.SelectItem(Categories.Toon, n);
    /// <summary>
    /// Colours are selected like items, but they have no named coin purchase below; BuyColors and
    /// FbBuyColor serve them instead.
    /// </summary>
    public void Buy_Paint_Color(int n) => Catalogue.SelectItem(Categories.PaintColour, n);
    public void Buy_Paint_Color_Sticker(int n) => Catalogue.SelectItem(Categories.StickerColour, n);

    // ---- buy with coins --------------------------------------------------------------------------

    public void BuyNowBrush() => Catalogue.BuyItem(Categories.Brush);
    /// <summary>
    /// No index is passed, so the item must already be known to the catalogue, and a selection has
    /// to come first. The host's ShowNoCoins opens the same panel that a truck too dear to buy
    /// does, and CoinsChanged rewrites the coin texts without waiting for the timed refresh.
    /// </summary>
    public void BuyText() => Catalogue.BuyItem(Categories.Text);
    public void BuyFlag() => Catalogue.BuyItem(Categories.Flag);
    public void BuyShapes() => Catalogue.BuyItem(Categories.Shape);
    public void BuyGraffiti() => Catalogue.BuyItem(Categories.Graffiti);
    public void BuyFood() => Catalogue.BuyItem(Categories.Food);
    public void BuyToon() => Catalogue.BuyItem(Categories.Toon);

    // ---- videos and shares -----------------------------------------------------------------------

    public void BuyBrushVideo() => Catalogue.WatchItem(Categories.Brush);
    /// <summary>
    /// As with coins, only the category is passed. The host offers ShowNoInternet for this route,
    /// which opens the panel that Nointer_Back closes.
    /// </summary>
    public void BuyTextVideo() => Catalogue.WatchItem(Categories.Text);
    public void BuyFlagVideo() => Catalogue.WatchItem(Categories.Flag);
    public void BuyShapeVideo() => Catalogue.WatchItem(Categories.Shape);
    public void BuyGraffitiVideo() => Catalogue.WatchItem(Categories.Graffiti);
    public void BuyFoodVideo() => Catalogue.WatchItem(Categories.Food);
    public void BuyToonVideo() => Catalogue.WatchItem(Categories.Toon);

    /// <summary>
    /// The Fb names call StartShare, not ShareItem; the two are separate catalogue operations, and
    /// swapping them would change which step of a share a button triggers.
    /// </summary>
    public void BuyBrushFb() => Catalogue.StartShare(Categories.Brush);
    public void BuyTextFb() => Catalogue.StartShare(Categories.Text);
    public void BuyFlagFb() => Catalogue.StartShare(Categories.Flag);
    public void BuyShapeFb() => Catalogue.StartShare(Categories.Shape);
    public void BuyGraffitiFb() => Catalogue.StartShare(Categories.Graffiti);
    public void BuyFoodFb() => Catalogue.StartShare(Categories.Food);
    public void BuyToonFb() => Catalogue.StartShare(Categories.Toon);

    /// <summary>
    /// This pair identifies its target by a number and a string instead of an ItemCategory. Both
    /// arguments pass through unchecked, so the caller must supply a name the catalogue
    /// understands.
    /// </summary>
    public void Watch_Check(int D, string name) => Catalogue.Watch_Check(D, name);
    public void FB_ShareCheck(int D, string name) => Catalogue.FB_ShareCheck(D, name);
    /// <summary>
    /// Neither claim nor count takes an argument, so what they apply to comes from state the
    /// catalogue already holds.
    /// </summary>
    public void Watch_Video_Claim() => Catalogue.Watch_Video_Claim();
    public void Fb_Count_Plus() => Catalogue.Fb_Count_Plus();

    // ---- colours ---------------------------------------------------------------------------------

    public void BuyColors() => Catalogue.ColourShareStarted(Categories.PaintColour);
    /// <summary>
    /// The name says buy, but this only reports that a colour share has started; the unlock is a
    /// separate call, FbBuyColorSticker.
    /// </summary>
    public void BuyColorsSticker() => Catalogue.ColourShareStarted(Categories.StickerColour);
    public void FbBuyColor() => Catalogue.UnlockColour(Categories.PaintColour);
    public void FbBuyColorSticker() => Catalogue.UnlockColour(Categories.StickerColour);

    // ---- paint -----------------------------------------------------------------------------------

    public void PaintNowBrush() => Catalogue.PaintItem(Categories.Brush);
    /// <summary>
    /// Painting reaches the screens through the host: ICatalogueHost.EnterPaintMode hands the
    /// category to Screens, so the catalogue needs no reference to them.
    /// </summary>
    public void PaintTextNow() => Catalogue.PaintItem(Categories.Text);
    public void PaintFlagNow() => Catalogue.PaintItem(Categories.Flag);
    public void PaintShapeNow() => Catalogue.PaintItem(Categories.Shape);
    public void PaintGraffitiNow() => Catalogue.PaintItem(Categories.Graffiti);
    public void PaintFoodNow() => Catalogue.PaintItem(Categories.Food);
    public void PaintToonNow() => Catalogue.PaintItem(Categories.Toon);

    // ---- the work, by category -------------------------------------------------------------------

    public void RefreshList(ItemCategory cat, int from) => Catalogue.RefreshList(cat, from);
    /// <summary>
    /// From here the caller chooses the category, which suits code that loops over categories.
    /// Buy_Food_Stricker(2) and SelectItem(Categories.Food, 2) make the same catalogue call.
    /// </summary>
    public void SelectItem(ItemCategory cat, int m) => Catalogue.SelectItem(cat, m);
    public void BuyItem(ItemCategory cat) => Catalogue.BuyItem(cat);
    public void WatchItem(ItemCategory cat) => Catalogue.WatchItem(cat);
    public void StartShare(ItemCategory cat) => Catalogue.StartShare(cat);
    /// <summary>
    /// ShareItem and ShareColour have no per-category names above, so callers reach them only with
    /// an explicit category.
    /// </summary>
    public void ShareItem(ItemCategory cat) => Catalogue.ShareItem(cat);
    public void ShareColour(ItemCategory cat) => Catalogue.ShareColour(cat);
    public void PaintItem(ItemCategory cat) => Catalogue.PaintItem(cat);
    public void ShareDone() => Catalogue.ShareDone();
    public void ShareCancel() => Catalogue.ShareCancel();
    public int ItemCount(ItemCategory cat) => Catalogue.ItemCount(cat);
    /// <summary>
    /// Compare the result with OwnedState rather than with a literal, so that the meaning of owned
    /// stays defined in the catalogue alone.
    /// </summary>
    public int StateOf(ItemCategory cat, int i) => Catalogue.StateOf(cat, i);
    /// <summary>
    /// Test for VideoCode and ShareCode before treating the result as coins, since only other
    /// non-zero codes are prices.
    /// </summary>
    public int PriceCodeOf(ItemCategory cat, int i) => Catalogue.PriceCodeOf(cat, i);
    public int RequiredOf(ItemCategory cat, int i) => Catalogue.RequiredOf(cat, i);
}
