using System.Numerics;
using Skyhauler.Engine.Analytics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Catalogue;
using Skyhauler.Game.Session;
using Skyhauler.Game.Shell;
using static Skyhauler.Game.Shell.Slots;
using AdSteps = Skyhauler.Game.Ads.Ads;

namespace Skyhauler.Game.PaintShop;

/// <summary>What the paint shop asks of the showroom it opens from: the truck on show and its dressing.</summary>
public interface IShowroom
{
    Runtime Runtime { get; }
    /// <summary>The index of the truck on show.</summary>
    int TruckOnShow { get; }
    /// <summary>The body renderer of each truck.</summary>
    MeshRenderer?[] Bodies { get; }
    /// <summary>The factory body and wing textures on a truck; with <paramref name="extraWings"/> the extra wing groups too.</summary>
    void DressFactory(int truck, bool extraWings);
    /// <summary>Dresses the truck on show from its saved livery, else in its factory look.</summary>
    void DressTruckOnShow();
    /// <summary>The notices that can cover the screens (not enough coins, no internet, the share to unlock) and their closes.</summary>
    IEnumerable<(SceneObject? Panel, Action Close)> Notices { get; }
    /// <summary>The click of the garage's buttons.</summary>
    void ButtonSound();
    /// <summary>The customization screens the showroom opens.</summary>
    CustomizeScreens Screens { get; }
    /// <summary>The unsaved paint kept against a crash, when the garage has it.</summary>
    PaintDrafts? Drafts { get; }
    /// <summary>The wing groups of a truck (the folded wings lie against its bed's side).</summary>
    IEnumerable<SceneObject?> WingsOf(int truck);
}

/// <summary>
/// The customization screens of the garage: the customize bar (brush, stickers, text, flag), the sticker bar
/// (shape, graffiti, food, toon), paint mode and the save prompt; the brush-size indicator, the first-time hint,
/// saving and resetting the livery, undo and redo, mirror painting, and the record of the time spent customizing.
/// </summary>
public sealed class CustomizeScreens
{
    readonly IShowroom _showroom;
    readonly ItemCatalogue _catalogue;

    /// <summary>The catalogue whose items these screens paint with.</summary>
    public ItemCatalogue Catalogue => _catalogue;

    public CustomizeScreens(IShowroom showroom, ItemCatalogue catalogue)
    {
        _showroom = showroom;
        _catalogue = catalogue;
    }

    Runtime Runtime => _showroom.Runtime;
    SaveStore Store => Runtime.Require<SaveStore>();
    int TruckOnShow => _showroom.TruckOnShow;

    /// <summary>The painter of paint mode.</summary>
    public Painter? Paint;
    /// <summary>The livery saver of each truck's body.</summary>
    public SaveTexture?[] saveT = new SaveTexture?[5];

    /// <summary>The animator parameters of the customization screens.</summary>
    public const string IsCustomize = "isCustomize", IsSticker = "isSticker", IsPaint = "isPaint";

    public SceneObject? Main_canvas, Custom_Canvas;
    public SceneObject? CustomizeButtons, StickerButtons;
    public SceneObject?[] Cusmization_Obj = new SceneObject?[5];
    public SceneObject?[] Stiker_Obj = new SceneObject?[4];
    public RawImage?[] Main_bursh_ = new RawImage?[4];
    public Text?[] Custome_item_Text = new Text?[4];
    public RawImage?[] Stik_Main = new RawImage?[4];
    public Text?[] Stik_text = new Text?[4];
    public Texture2D? Select_Img, Un_Select;
    public RawImage?[] catagory_RawImages = new RawImage?[4];
    public RawImage?[] sticker_RawImages = new RawImage?[4];
    public Texture2D?[] Default_catag_img = new Texture2D?[4];
    public Texture2D?[] Selected_catag_img = new Texture2D?[4];
    public SceneObject? Simple_Color_Scroll, Sticker_Color_Scroll;
    public SceneObject? Save_Alert;
    /// <summary>The prompt that asks before the factory look goes back over a paint job.</summary>
    public SceneObject? Reset_Alert;
    /// <summary>The save prompt's line that says a save could not be written.</summary>
    public Text? Save_Error;
    public Animator? MyAnimator;
    public SceneObject? InfoButton, Info_Canvas;

    // Brush-size indicator.
    public int selected_icon;
    public Widget? Selected_icon_size;
    public Text? iconSizeText;
    public string[] sizeString = { "S", "M", "L", "XL" };

    public int selected_catagory;
    public int selected_catagory_sticker;
    public bool fromSticker;
    public float Time_S, Time_T;

    /// <summary>The look of the mirror toggle while it is on.</summary>
    public SceneObject? Mirror_On;

    /// <summary>The side of the brush-size indicator at each step, in interface units.</summary>
    public static readonly float[] IconSides = { 30, 35, 40, 50 };

    void SetParam(string name, bool value) => MyAnimator?.SetBool(name, value);

    // ---- opening and leaving --------------------------------------------------------------------------

    /// <summary>Opens the customize bar on the brush category.</summary>
    public void Main_Custom_Click()
    {
        Time_S = Runtime.Clock.Time;
        Main_canvas?.SetActive(false);
        Custom_Canvas?.SetActive(true);
        // The customization screens always open on the customize bar, even when they were last left from the sticker bar.
        StickerButtons?.SetActive(false);
        SetParam(IsSticker, false);
        At(Cusmization_Obj, 0)?.SetActive(true);
        Custon_Click_Button(0);
        CustomizeButtons?.SetActive(true);
        SetParam(IsCustomize, true);
        AdSteps.HideBannerTop(Runtime);
    }

    /// <summary>Back to the showroom, without a prompt or a time record.</summary>
    public void Main_Custom_Back()
    {
        Main_canvas?.SetActive(true);
        Custom_Canvas?.SetActive(false);
        CustomizeButtons?.SetActive(false);
        // The showroom is the state with "isCustomize" false; left set, the camera would stay in the bar's place.
        SetParam(IsCustomize, false);
        AdSteps.ShowBannerAdsTop(Runtime);
    }

    /// <summary>Back to the showroom, through the save prompt while there is unsaved painting; records the time spent.</summary>
    public void Custom_Back_Click()
    {
        Time_T = Runtime.Clock.Time - Time_S;
        if (Paint != null && Paint.checkPainted) ShowSavePrompt();
        else ToShowroom();
        Score_Convert_Print((int)MathF.Floor(Time_T));
    }

    void ShowSavePrompt()
    {
        if (Save_Error != null) { Save_Error.Value = ""; Save_Error.Object.SetActive(false); }
        Save_Alert?.SetActive(true);
    }

    void ToShowroom()
    {
        Main_canvas?.SetActive(true);
        Custom_Canvas?.SetActive(false);
        SetParam(IsCustomize, false);
        // Every way back to the showroom brings its top banner back, as the customize bar's own back does.
        AdSteps.ShowBannerAdsTop(Runtime);
    }

    /// <summary>Closes the save prompt and stays in the customization screens (its close button).</summary>
    public void Save_Cancel() => Save_Alert?.SetActive(false);

    /// <summary>Reports how long the customization screens stayed open, as "Custom_Pain"; nothing for under a second.</summary>
    public void Score_Convert_Print(int n) => DurationText.Report(Runtime.Get<AnalyticsClient>(), "Custom_Pain", n);

    // ---- categories ------------------------------------------------------------------------------------

    /// <summary>Selects customize category <paramref name="m"/> (1 opens the sticker bar).</summary>
    public void Custon_Click_Button(int m)
    {
        MarkTabs(Main_bursh_, Custome_item_Text, m);
        foreach (var p in Cusmization_Obj) p?.SetActive(false);
        for (int k = 0; k < _catalogue.Paint_btn.Length; k++)
        {
            _catalogue.Paint_btn[k]?.SetActive(false);
            At(_catalogue.Buy_btn, k)?.SetActive(false);
        }
        switch (m)
        {
            case 0: ShowList(Categories.Brush, Keys.Last_Brush); break;
            case 1:
                Sticker_Click_Button(0);
                CustomizeButtons?.SetActive(false);
                StickerButtons?.SetActive(true);
                SetParam(IsCustomize, false);
                SetParam(IsSticker, true);
                break;
            case 2: ShowList(Categories.Text, Keys.Last_Text); break;
            case 3: ShowList(Categories.Flag, Keys.Last_Flag); break;
        }
        At(Cusmization_Obj, m)?.SetActive(true);
        // The mark follows the tab's background: only the open tab shows as open, not every category visited.
        for (int k = 0; k < catagory_RawImages.Length; k++)
            if (catagory_RawImages[k] is { } mark) mark.Texture = At(Default_catag_img, k);
        if (At(catagory_RawImages, m) is { } icon) icon.Texture = At(Selected_catag_img, m);
        // Paint mode returns to the brush category, not to the sticker bar.
        selected_catagory = m == 1 ? 0 : m;
    }

    /// <summary>A customize-bar list on the item last bought in it, redrawn from the top.</summary>
    void ShowList(ItemCategory cat, string lastKey)
    {
        _catalogue.SelectItem(cat, Store.ReadInt(lastKey));
        _catalogue.RefreshList(cat, 0);
    }

    /// <summary>Selects sticker category <paramref name="m"/>.</summary>
    public void Sticker_Click_Button(int m)
    {
        MarkTabs(Stik_Main, Stik_text, m);
        foreach (var p in Stiker_Obj) p?.SetActive(false);
        for (int k = 0; k < sticker_RawImages.Length; k++)
            if (sticker_RawImages[k] is { } img) img.Texture = At(Default_catag_img, k);
        switch (m)
        {
            case 0: _catalogue.SelectItem(Categories.Shape, Store.ReadInt(Keys.Last_Shape)); break;
            case 1: _catalogue.SelectItem(Categories.Graffiti, Store.ReadInt(Keys.Last_Garrif)); break;
            case 2: _catalogue.SelectItem(Categories.Food, Store.ReadInt(Keys.Last_Food)); break;
            case 3: _catalogue.SelectItem(Categories.Toon, Store.ReadInt(Keys.Last_Toon)); break;
        }
        At(Stiker_Obj, m)?.SetActive(true);
        if (At(sticker_RawImages, m) is { } icon) icon.Texture = At(Selected_catag_img, m);
        selected_catagory_sticker = m;
    }

    /// <summary>From the sticker bar back to the customize bar, on the category paint mode would return to.</summary>
    public void Sticker_Back_Click()
    {
        StickerButtons?.SetActive(false);
        CustomizeButtons?.SetActive(true);
        Custon_Click_Button(selected_catagory);
        SetParam(IsSticker, false);
        SetParam(IsCustomize, true);
    }

    void MarkTabs(RawImage?[] backgrounds, Text?[] labels, int m)
    {
        for (int k = 0; k < backgrounds.Length; k++)
            if (backgrounds[k] is { } bg) bg.Texture = Un_Select;
        foreach (var t in labels) if (t != null) t.Color = Color32.White;
        if (At(backgrounds, m) is { } sel) sel.Texture = Select_Img;
        if (At(labels, m) is { } label) label.Color = Color32.Black;
    }

    // ---- paint mode ------------------------------------------------------------------------------------

    /// <summary>Leaves paint mode for the bar it was entered from; the painter goes off.</summary>
    public void Paint_Back()
    {
        SetParam(IsPaint, false);
        // Paint mode's tools go with it (the customize branch's category switch would do it; the sticker branch does not).
        At(Cusmization_Obj, 4)?.SetActive(false);
        if (fromSticker)
        {
            fromSticker = false;
            StickerButtons?.SetActive(true);
            CustomizeButtons?.SetActive(false);
            At(Cusmization_Obj, 1)?.SetActive(true);
            At(Stiker_Obj, selected_catagory_sticker)?.SetActive(true);
            Sticker_Click_Button(selected_catagory_sticker);
            SetParam(IsSticker, true);
            Runtime.Log.Write("sticker");
        }
        else
        {
            CustomizeButtons?.SetActive(true);
            StickerButtons?.SetActive(false);
            At(Cusmization_Obj, selected_catagory)?.SetActive(true);
            Custon_Click_Button(selected_catagory);
            SetParam(IsSticker, false);
            SetParam(IsCustomize, true);
            Runtime.Log.Write("customize");
        }
        if (Paint != null)
        {
            Paint.Enabled = false;
            Paint.isBrush = false;
            Paint.TurnEraseOnOff(0);
        }
    }

    /// <summary>The brush again, with the eraser off.</summary>
    public void Paint_Click()
    {
        if (Paint == null) return;
        Paint.Enabled = true;
        Paint.isBrush = true;
        Paint.TurnEraseOnOff(0);
    }

    /// <summary>Takes back the last stroke, erase or reset.</summary>
    public void Undo_Click() { _showroom.ButtonSound(); Paint?.Undo(); }

    public void Redo_Click() { _showroom.ButtonSound(); Paint?.Redo(); }

    /// <summary>Mirror painting on or off.</summary>
    public void Mirror_Click()
    {
        _showroom.ButtonSound();
        if (Paint == null) return;
        Paint.Mirror = !Paint.Mirror;
        Mirror_On?.SetActive(Paint.Mirror);
    }

    /// <summary>Paint mode with the list's selected item in the painter, in paint colour 0.</summary>
    public void EnterPaintMode(ItemCategory cat)
    {
        if (cat.OnStickerBar) fromSticker = true;
        if (Paint != null)
        {
            Paint.Enabled = true;
            Paint.isBrush = cat.PaintsWithBrush;
            Paint.ReadableMirror = cat == Categories.Text || cat == Categories.Flag;
            Paint.TurnEraseOnOff(0);
        }
        _catalogue.SelectItem(Categories.PaintColour, 0);
        // The sticker-colour list shown for stamps frames the colour the stamp paints: its first, the same as paint colour 0.
        if (!cat.PaintsWithBrush) _catalogue.SelectItem(Categories.StickerColour, 0);
        Custom_Canvas?.SetActive(true);
        (cat.OnStickerBar ? StickerButtons : CustomizeButtons)?.SetActive(false);
        At(Cusmization_Obj, 4)?.SetActive(true);
        var panel = cat.OnStickerBar ? At(Stiker_Obj, selected_catagory_sticker)
            : At(Cusmization_Obj, cat.PaintsWithBrush ? 0 : selected_catagory);
        panel?.SetActive(false);
        Simple_Color_Scroll?.SetActive(cat.PaintsWithBrush);
        Sticker_Color_Scroll?.SetActive(!cat.PaintsWithBrush);
        SetParam(cat.OnStickerBar ? IsSticker : IsCustomize, false);
        SetParam(IsPaint, true);
        CheckFirstTimeInfo();
        selected_icon = 3;
        ChangeSelectedIconSize();
    }

    /// <summary>The colour list paint mode shows: the sticker colours for a stamp, the paint colours for the brush.</summary>
    ItemCategory OpenColours => Sticker_Color_Scroll is { ActiveInHierarchy: true } ? Categories.StickerColour : Categories.PaintColour;

    /// <summary>Paint mode's white button: the open colour list's white (its first colour), framed like a pick.</summary>
    public void White_Click()
    {
        _catalogue.SelectItem(OpenColours, 0);
        Paint?.ColorDefault();
    }

    /// <summary>
    /// Paint mode's random button: one of the open list's colours the player owns, drawn evenly and framed like a
    /// pick, so a locked colour is never handed out and the frame never marks another colour than the one that paints.
    /// </summary>
    public void Random_Color_Click()
    {
        var cat = OpenColours;
        var owned = Enumerable.Range(0, cat.Colours!(_catalogue).Length).Where(i => _catalogue.StateOf(cat, i) == ItemCatalogue.OwnedState).ToArray();
        if (owned.Length == 0) { Paint?.ColorChange(); return; }
        _catalogue.SelectItem(cat, owned[Runtime.Random.Next(owned.Length)]);
    }

    // ---- brush size ------------------------------------------------------------------------------------

    /// <summary>Applies the brush-size step: the indicator's square side, the painter's decal size and the label.</summary>
    public void ChangeSelectedIconSize()
    {
        float side = IconSides[Math.Clamp(selected_icon, 0, IconSides.Length - 1)];
        if (Selected_icon_size != null) Selected_icon_size.Size = new Vector2(side, side);
        if (Paint != null && selected_icon >= 0 && selected_icon < Paint.Brush_Size.Length) Paint.myDecalSize = Paint.Brush_Size[selected_icon];
        if (iconSizeText != null && selected_icon >= 0 && selected_icon < sizeString.Length) iconSizeText.Value = sizeString[selected_icon];
        Skyhauler.Game.PaintShop.StampControls.StepChanged(this);
    }

    /// <summary>The next brush-size step: 0, 1, 2, 3, then 0 again.</summary>
    public void IncreaseIconSize()
    {
        selected_icon = (selected_icon + 1) % 4;
        ChangeSelectedIconSize();
    }

    // ---- the hint --------------------------------------------------------------------------------------

    /// <summary>Offers the hint button on the first entry into paint mode only, across runs of the game.</summary>
    public void CheckFirstTimeInfo()
    {
        if (Store.ReadInt(Keys.FirstTimeInfo) != 0) { InfoButton?.SetActive(false); return; }
        InfoButton?.SetActive(true);
        Store.WriteInt(Keys.FirstTimeInfo, 1);
    }

    public void OpenInfo()
    {
        Info_Canvas?.SetActive(true);
        InfoButton?.SetActive(false);
        Store.WriteInt(Keys.FirstTimeInfo, 1);
    }

    public void CloseInfo() => Info_Canvas?.SetActive(false);

    // ---- the save prompt and the livery ---------------------------------------------------------------

    /// <summary>
    /// Saves the body of the truck on show into its livery file and remembers that the garage saved.
    /// </summary>
    /// <returns>false when the file could not be written (the truck keeps its painting, nothing is marked saved).</returns>
    public bool save_Texture()
    {
        var saver = At(saveT, TruckOnShow);
        SaveProblem = saver == null ? "this truck has no painting to save" : null;
        if (saver == null) return false;
        if (!saver.SaveToDevice(TruckOnShow)) { SaveProblem = saver.Problem; return false; }
        Store.WriteInt(Keys.Save_paint, 1);
        return true;
    }

    /// <summary>Why the last <see cref="save_Texture"/> failed, in the player's words.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>
    /// Saves the painted body and goes back to the showroom. A save that cannot be written says so on the prompt,
    /// which stays open with the painting still on the truck and still counted as unsaved.
    /// </summary>
    public void Save_Back()
    {
        if (Paint != null) Paint.z = 0;
        if (!save_Texture())
        {
            if (Save_Error != null)
            {
                Save_Error.Value = $"Could not save: {SaveProblem ?? "the painting could not be written"}.";
                Save_Error.Object.SetActive(true);
            }
            Save_Alert?.SetActive(true);
            return;
        }
        if (Paint != null) Paint.checkPainted = false;
        // Saved: the truck's undo history and its draft go.
        Paint?.History?.Clear();
        _showroom.Drafts?.Settled(TruckOnShow);
        Save_Alert?.SetActive(false);
        ToShowroom();
    }

    /// <summary>Drops the painting and the saved livery of the truck on show: the factory look comes back.</summary>
    public void Paint_No()
    {
        if (Paint != null)
        {
            Paint.z = 0;
            Paint.checkPainted = false;
        }
        Save_Alert?.SetActive(false);
        Main_canvas?.SetActive(true);
        Custom_Canvas?.SetActive(false);
        if (Paint != null)
        {
            Paint.isBrush = false;
            Paint.TurnEraseOnOff(0);
        }
        AsUndoStep(() => _showroom.DressFactory(TruckOnShow, extraWings: false));
        Store.WriteInt(Keys.PainCar(TruckOnShow), 0);
        _showroom.Drafts?.Settled(TruckOnShow);
        SetParam(IsCustomize, false);
        AdSteps.ShowBannerAdsTop(Runtime);
    }

    /// <summary>
    /// The reset button: with paint on the truck on show (saved, or painted since) it asks first, as the saved paint
    /// job comes off the truck; on a factory-fresh truck it resets at once.
    /// </summary>
    public void Reset_Click()
    {
        _showroom.ButtonSound();
        bool painted = Store.ReadInt(Keys.PainCar(TruckOnShow)) == 1 || Paint is { checkPainted: true };
        if (painted && Reset_Alert != null) Reset_Alert.SetActive(true);
        else Reset();
    }

    public void Reset_Yes()
    {
        _showroom.ButtonSound();
        Reset_Alert?.SetActive(false);
        Reset();
    }

    public void Reset_No() { _showroom.ButtonSound(); Reset_Alert?.SetActive(false); }

    public void Reset()
    {
        AsUndoStep(() => _showroom.DressFactory(TruckOnShow, extraWings: true));
        Store.WriteInt(Keys.PainCar(TruckOnShow), 0);
        _showroom.Drafts?.Settled(TruckOnShow);
        if (Paint != null) Paint.checkPainted = false;
        _showroom.DressTruckOnShow();
    }

    /// <summary>A swap of the body's texture as one step of the paint history, so it can be taken back.</summary>
    void AsUndoStep(Action swap)
    {
        var history = Paint?.History;
        var material = At(_showroom.Bodies, TruckOnShow)?.Material;
        if (history == null || material == null) { swap(); return; }
        // The truck's history starts again from here: the reset or discard is its one step.
        history.Clear();
        var before = material.MainTexture;
        swap();
        history.RecordTexture(material, before);
    }
}
