using System.Globalization;
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Shell;
using static Skyhauler.Game.Shell.Slots;
using AdSteps = Skyhauler.Game.Ads.Ads;

namespace Skyhauler.Game.Catalogue;

/// <summary>What the catalogue asks of the screen it sits in: its notices, the coin texts, and the painter.</summary>
public interface ICatalogueHost
{
    Runtime Runtime { get; }
    /// <summary>The click of the screen's buttons.</summary>
    void ButtonSound();
    /// <summary>Opens the not-enough-coins notice.</summary>
    void ShowNoCoins();
    /// <summary>Opens the no-internet notice.</summary>
    void ShowNoInternet();
    /// <summary>The balance changed: the coin texts show it again.</summary>
    void CoinsChanged();
    /// <summary>An owned picture was selected: the painter draws it from now on.</summary>
    void ShowPicture(Texture2D? picture);
    /// <summary>An owned colour was selected: the painter and its swatch take it.</summary>
    void ShowColour(Vector4 colour);
    /// <summary>Enters paint mode with a list's selected item.</summary>
    void EnterPaintMode(ItemCategory cat);
}

/// <summary>
/// The paint shop's catalogue: the nine item lists, every item's lock state, selecting, buying with coins, the video
/// and share routes and their credits, and the colour unlocks. Every operation works on one category record
/// (<see cref="Categories"/>); the garage's named entry points are one line each over these.
/// </summary>
public sealed class ItemCatalogue
{
    readonly ICatalogueHost _host;

    public ItemCatalogue(ICatalogueHost host) => _host = host;

    public Runtime Runtime => _host.Runtime;
    SaveStore Store => Runtime.Require<SaveStore>();

    /// <summary>The lock state that means owned.</summary>
    public const int OwnedState = 3;
    /// <summary>The price codes that choose the video and share routes; any other non-zero code is a coin price.</summary>
    public const int VideoCode = 10, ShareCode = 50;

    // Containers: the children of each are its item buttons, in list order.
    public SceneObject? Brush_Obj, Text_MainObj, Flag_MainObj, Striker_Shape, Striker_Garrif, Stiker_Food, Stiker_Toon;
    public SceneObject? Paint_MainObj, Paint_MainObj_Sticker;

    /// <summary>Price code of item i of all seven picture lists: 0 free, 10 videos, 50 shares, else coins.</summary>
    public int[] Price_Brush = Array.Empty<int>();
    /// <summary>Videos or shares that unlock item i of the picture lists.</summary>
    public int[] FbCount = Array.Empty<int>();
    /// <summary>Price code and required count of colour i of both colour lists.</summary>
    public int[] Price_Color = Array.Empty<int>();
    public int[] FbCount_Color = Array.Empty<int>();

    // Selected item of each list (0 when the garage opens; the stored keys keep theirs).
    public int selected_brush, selected_Text, selected_Flag, selected_Shape, selected_Graffiti, selected_Food, selected_Toon;
    public int selected_Color, selected_Color_Sticker;

    // Action buttons of the selected item: customize bar slots 0 brush, 2 text, 3 flag; sticker bar slots 0-3.
    public SceneObject?[] Paint_btn = new SceneObject?[4], Buy_btn = new SceneObject?[4],
        ShareNow_btn = new SceneObject?[4], WatchNow_btn = new SceneObject?[4];
    public SceneObject?[] Paint_btn_Sticker = new SceneObject?[4], Buy_btn_Sticker = new SceneObject?[4],
        ShareNow_btn_Sticker = new SceneObject?[4], WatchNow_btn_Sticker = new SceneObject?[4];
    /// <summary>The Buy button of each colour list: 0 paint colours, 1 sticker colours.</summary>
    public SceneObject?[] Buy_btn_color = new SceneObject?[2];

    /// <summary>The selection frame's image: 0 for a selected locked item, 1 for a selected owned one.</summary>
    public Texture2D?[] Select_RawImg = new Texture2D?[2];
    /// <summary>The drawing colours of the two colour lists, by colour index.</summary>
    public Vector4[] Code_Color = Array.Empty<Vector4>(), Code_Color_Sticker = Array.Empty<Vector4>();
    /// <summary>The preview of the image the painter will draw.</summary>
    public RawImage? Paint_Brush;

    /// <summary>
    /// Starts the video route for item <paramref name="D"/> of the list whose state key is <paramref name="name"/>:
    /// it alone of its list waits for a video, and the ad manager is asked for one.
    /// </summary>
    public void Watch_Check(int D, string name) => StartRoute(D, "Watch" + name, video: true);

    /// <summary>Starts the share route for item <paramref name="D"/> of the list whose state key is <paramref name="name"/>.</summary>
    public void FB_ShareCheck(int D, string name) => StartRoute(D, "Fb" + name, video: false);

    /// <summary>A finished video that was not for coins: credits one waiting item per item index.</summary>
    public void Watch_Video_Claim() => Credit(Categories.VideoClaimOrder, video: true);

    /// <summary>A share carried out: credits one waiting item per item index.</summary>
    public void Fb_Count_Plus() => Credit(Categories.ShareClaimOrder, video: false);

    /// <summary>The share of a locked colour is under way (its id: 10 the paint colours, 20 the sticker colours).</summary>
    public void ColourShareStarted(ItemCategory cat)
    {
        Store.WriteInt(Keys.Fb_Buy, 1);
        Store.WriteInt(Keys.FbBuyId, cat == Categories.StickerColour ? 20 : 10);
    }

    // ---- the desktop share ------------------------------------------------------------------------

    /// <summary>The share panel of the paint shop: the game's page is on the clipboard; Done counts the share.</summary>
    public SceneObject? Item_Share;
    Action? _shareDone;

    /// <summary>
    /// Share for the list's selected item: the item waits for a share, the game's page address goes on the clipboard
    /// and the share panel says so; its Done credits the share. Offline the no-internet panel opens instead.
    /// </summary>
    public void ShareItem(ItemCategory cat)
    {
        StartShare(cat);
        string? flag = cat.ShareFlagOf(cat.Selected(this));
        if (flag != null && Store.ReadInt(flag) == 1) OfferShare(Fb_Count_Plus);
    }

    /// <summary>The locked colour's unlock: share the game's page, and Done owns the colour at once.</summary>
    public void ShareColour(ItemCategory cat)
    {
        if (!Runtime.Device.InternetReachable) { _host.ShowNoInternet(); return; }
        ColourShareStarted(cat);
        OfferShare(() => UnlockColour(cat));
    }

    void OfferShare(Action done)
    {
        Runtime.Device.SetClipboardText((Runtime.Get<GameSettings>() ?? GameSettings.Default).StorePageUrl);
        _shareDone = done;
        Item_Share?.SetActive(true);
    }

    /// <summary>Done on the share panel: the share is made.</summary>
    public void ShareDone()
    {
        _host.ButtonSound();
        Item_Share?.SetActive(false);
        var done = _shareDone;
        _shareDone = null;
        done?.Invoke();
    }

    /// <summary>Closing the share panel without Done: nothing is credited; the item keeps waiting for its share.</summary>
    public void ShareCancel()
    {
        _host.ButtonSound();
        Item_Share?.SetActive(false);
        _shareDone = null;
    }

    // ---- the work, once for every list -----------------------------------------------------------

    /// <summary>Starts the video route for the list's selected item.</summary>
    public void WatchItem(ItemCategory cat) => StartRoute(cat.Selected(this), cat.VideoFlag, video: true);

    /// <summary>Starts the share route for the list's selected item.</summary>
    public void StartShare(ItemCategory cat) => StartRoute(cat.Selected(this), cat.ShareFlag ?? "Fb" + cat.StateKey, video: false);

    /// <summary>How many items the list holds (its container's children).</summary>
    public int ItemCount(ItemCategory cat) => cat.Container(this)?.ChildCount ?? 0;

    /// <summary>
    /// The lock state of item i: 0 to 3. A value a damaged save holds (negative, or above 3) counts as locked with
    /// nothing credited, so it can never unlock anything.
    /// </summary>
    public int StateOf(ItemCategory cat, int i)
    {
        int v = Store.ReadInt(cat.StateOf(i));
        if (v is >= 0 and <= OwnedState) return v;
        ReportOnce($"catalogue: {cat.Name} item {i} has the unknown lock state {v}; it stays locked");
        return 0;
    }

    /// <summary>The price code of item i; a list too short for it reads as out of reach, never as free.</summary>
    public int PriceCodeOf(ItemCategory cat, int i)
    {
        var list = cat.IsColour ? Price_Color : Price_Brush;
        return i >= 0 && i < list.Length ? list[i] : int.MaxValue;
    }

    /// <summary>The videos or shares item i needs.</summary>
    public int RequiredOf(ItemCategory cat, int i)
    {
        var list = cat.IsColour ? FbCount_Color : FbCount;
        return i >= 0 && i < list.Length ? list[i] : OwnedState;
    }

    readonly HashSet<string> _reported = new();

    /// <summary>A damaged save is said once a garage visit, not at every redraw.</summary>
    void ReportOnce(string line)
    {
        if (_reported.Add(line)) Runtime.Log.Write(line);
    }

    /// <summary>An index that fits the list, else item 0 (a damaged save or a stale key).</summary>
    int FitIndex(ItemCategory cat, int i)
    {
        int n = ItemCount(cat);
        if (i >= 0 && (i < n || n == 0)) return i;
        ReportOnce($"catalogue: {cat.Name} has no item {i}; item 0 is selected instead");
        return 0;
    }

    /// <summary>Redraws a list from item <paramref name="from"/> on: tags, the selection frame and the action buttons.</summary>
    public void RefreshList(ItemCategory cat, int from)
    {
        var container = cat.Container(this);
        if (container == null) return;
        int n = container.ChildCount;
        // The colours 0 to 4 and every free item are owned: written as one change (a garage's first visit would
        // otherwise commit each of them to disk on its own, one after another in the same frame).
        var owned = new List<(string, int)>();
        if (cat.IsColour)
            for (int i = Math.Max(0, from); i <= 4; i++) owned.Add((cat.StateOf(i), OwnedState));
        for (int i = Math.Max(0, from); i < n; i++)
            if (PriceCodeOf(cat, i) == 0) owned.Add((cat.StateOf(i), OwnedState));
        if (owned.Count > 0) Store.WriteInts(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(owned));
        for (int i = Math.Max(0, from); i < n; i++)
        {
            var item = container.GetChild(i);
            int code = PriceCodeOf(cat, i);
            int state = StateOf(cat, i);
            var price = Child(item, ItemButton.PriceTag);
            var share = Child(item, ItemButton.ShareTag);
            var video = Child(item, ItemButton.VideoTag);
            var shown = state == OwnedState ? null : code switch { VideoCode => video, ShareCode => share, _ => price };
            price?.SetActive(shown == price && shown != null);
            share?.SetActive(shown == share && shown != null);
            video?.SetActive(shown == video && shown != null);
            if (shown != null)
            {
                var label = shown == price ? ItemButton.PriceLabel(item) : ItemButton.TagLabel(shown);
                if (label != null)
                {
                    label.Value = shown == price ? Decimal(code) : Decimal(state) + "/" + Decimal(RequiredOf(cat, i));
                    if (!cat.IsColour && shown != share) label.OutlineWidth = 0;
                }
            }
            Child(item, ItemButton.Frame)?.SetActive(false);
        }

        int s = cat.RefreshReadsField ? cat.Selected(this) : Store.ReadInt(cat.SelectKey);
        if (s < 0 || s >= n)
        {
            if (n > 0) ReportOnce($"catalogue: {cat.Name} has no item {s} to show as selected; showing item 0");
            s = 0;
        }
        if (n == 0) return;
        var frameObj = Child(container.GetChild(s), ItemButton.Frame);
        frameObj?.SetActive(true);
        var frame = frameObj?.GetComponent<RawImage>();
        int st = StateOf(cat, s), pc = PriceCodeOf(cat, s);
        if (cat.IsColour)
        {
            SetFrame(frame, st == OwnedState ? 1 : 0);
            At(Buy_btn_color, cat.Slot)?.SetActive(st != OwnedState);
            return;
        }
        var (paint, buy, shareBtn, watch) = ActionsOf(cat);
        string show = st == OwnedState ? "paint" : pc switch { VideoCode => "watch", ShareCode => "share", _ => "buy" };
        if (show == "paint") SetFrame(frame, 1);
        else if (show == "buy") SetFrame(frame, 0);
        paint?.SetActive(show == "paint");
        buy?.SetActive(show == "buy");
        shareBtn?.SetActive(show == "share");
        watch?.SetActive(show == "watch");
    }

    void SetFrame(RawImage? frame, int look)
    {
        if (frame != null && look < Select_RawImg.Length) frame.Texture = Select_RawImg[look];
    }

    /// <summary>The list's four action buttons: Paint, Buy, Share, Watch.</summary>
    (SceneObject? paint, SceneObject? buy, SceneObject? share, SceneObject? watch) ActionsOf(ItemCategory cat) => cat.OnStickerBar
        ? (At(Paint_btn_Sticker, cat.Slot), At(Buy_btn_Sticker, cat.Slot), At(ShareNow_btn_Sticker, cat.Slot), At(WatchNow_btn_Sticker, cat.Slot))
        : (At(Paint_btn, cat.Slot), At(Buy_btn, cat.Slot), At(ShareNow_btn, cat.Slot), At(WatchNow_btn, cat.Slot));

    /// <summary>Selects item m of a list; an owned picture goes to the painter, an owned colour becomes the drawing colour.</summary>
    public void SelectItem(ItemCategory cat, int m)
    {
        m = FitIndex(cat, m);
        Store.WriteInt(cat.SelectKey, m);
        cat.Container(this)?.Parent?.GetComponent<ItemListScroll>()?.ShowItem(m);
        if (cat.IsColour)
        {
            var colours = cat.Colours!(this);
            // The swatch of paint mode follows, so it never shows another colour than the one that paints.
            if (StateOf(cat, m) == OwnedState && m < colours.Length) _host.ShowColour(colours[m]);
            // Selected before the refresh, so the list frames the colour just chosen (the other way round it framed
            // the one before, and paint mode opened with the frame on a colour the brush does not paint).
            cat.Selected(this) = m;
            RefreshList(cat, 0);
            return;
        }
        if (StateOf(cat, m) == OwnedState)
        {
            var picture = Runtime.Resources.Load<Texture2D>(cat.PictureOf(m)!);
            if (picture == null) ReportOnce($"catalogue: no picture \"{cat.PictureOf(m)}\"; the painter has no image");
            _host.ShowPicture(picture);
            if (Paint_Brush != null) Paint_Brush.Texture = picture;
        }
        cat.Selected(this) = m;
        RefreshList(cat, 0);
    }

    /// <summary>Buys the list's selected item with coins, or opens the not-enough-coins panel.</summary>
    public void BuyItem(ItemCategory cat)
    {
        int s = cat.Selected(this);
        int price = PriceCodeOf(cat, s);
        bool bought = s >= 0 && s < Math.Max(1, ItemCount(cat)) && (cat.LastKey == null
            ? Store.Spend(price, (cat.StateOf(s), OwnedState))
            : Store.Spend(price, (cat.StateOf(s), OwnedState), (cat.LastKey, s)));
        if (!bought) { _host.ShowNoCoins(); return; }
        SelectItem(cat, s);
        RefreshList(cat, 0);
        _host.CoinsChanged();
    }

    void StartRoute(int D, string flagPrefix, bool video)
    {
        int n = Brush_Obj?.ChildCount ?? 0;
        for (int k = 0; k < n; k++) Store.WriteInt(flagPrefix + k, 0);
        Store.WriteInt(flagPrefix + D, 1);
        if (!Runtime.Device.InternetReachable)
        {
            Store.WriteInt(flagPrefix + D, 0);
            _host.ShowNoInternet();
            return;
        }
        if (!video) { Store.WriteInt(Keys.Fb_Buy, 1); return; }
        // A coin video closed before its reward leaves "Ad_Coin" at 1; this video is for an item, so its reward must
        // credit the item and not pay coins.
        Store.WriteInt(Keys.Ad_Coin, 0);
        AdSteps.Show_R(Runtime);
    }

    void Credit(IReadOnlyList<ItemCategory> order, bool video)
    {
        int n = Brush_Obj?.ChildCount ?? 0;
        for (int i = 0; i < n; i++)
            foreach (var cat in order)
            {
                string? flag = video ? cat.VideoFlagOf(i) : cat.ShareFlagOf(i);
                if (flag == null || Store.ReadInt(flag) != 1) continue;
                int state = StateOf(cat, i) + 1;
                // Counting stops at the required count; an item owned already stays owned.
                if (state >= OwnedState || state == RequiredOf(cat, i)) state = OwnedState;
                // The pending flag goes with the credit it gives, in one write: a crash never loses the one or
                // hands out the other twice.
                Store.WriteInts((flag, 0), (cat.StateOf(i), state));
                SelectItem(cat, i);
                break;
            }
    }

    /// <summary>The colour list's selected colour is owned from now on (its share was made).</summary>
    public void UnlockColour(ItemCategory cat)
    {
        int s = cat.Selected(this);
        Store.WriteInt(cat.StateOf(s), OwnedState);
        SelectItem(cat, s);
    }

    /// <summary>Paint mode with the list's selected item in the painter, in paint colour 0.</summary>
    public void PaintItem(ItemCategory cat) => _host.EnterPaintMode(cat);

    static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    static SceneObject? Child(SceneObject o, int i) => i < o.ChildCount ? o.GetChild(i) : null;
}
