using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Session;
using Skyhauler.Game.Shell;
using AdSteps = Skyhauler.Game.Ads.Ads;

namespace Skyhauler.Game.Garage;

/// <summary>
/// The customization screens of the garage: the customize bar (brush, stickers, text, flag), the sticker bar
/// (shape, graffiti, food, toon), paint mode and the save prompt; the brush-size indicator, the first-time hint,
/// resetting the livery, undo and redo, mirror painting, and the record of the time spent customizing.
/// </summary>
public sealed partial class choosecar
{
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
        Time_S = Time.Time;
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
        Time_T = Time.Time - Time_S;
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
    public void Score_Convert_Print(int n) => DurationText.Report(Analytics, "Custom_Pain", n);

    // ---- categories ------------------------------------------------------------------------------------

    /// <summary>Selects customize category <paramref name="m"/> (1 opens the sticker bar).</summary>
    public void Custon_Click_Button(int m)
    {
        MarkTabs(Main_bursh_, Custome_item_Text, m);
        foreach (var p in Cusmization_Obj) p?.SetActive(false);
        for (int k = 0; k < Paint_btn.Length; k++)
        {
            Paint_btn[k]?.SetActive(false);
            At(Buy_btn, k)?.SetActive(false);
        }
        switch (m)
        {
            case 0: Buy_Brush_Select(Store.ReadInt(Keys.Last_Brush)); Bruch_Check(0); break;
            case 1:
                Sticker_Click_Button(0);
                CustomizeButtons?.SetActive(false);
                StickerButtons?.SetActive(true);
                SetParam(IsCustomize, false);
                SetParam(IsSticker, true);
                break;
            case 2: Buy_Text_Sticker(Store.ReadInt(Keys.Last_Text)); Text_Main_Check(0); break;
            case 3: Buy_Flag_Sticker(Store.ReadInt(Keys.Last_Flag)); Flag_Main_Check(0); break;
        }
        At(Cusmization_Obj, m)?.SetActive(true);
        // The mark follows the tab's background: only the open tab shows as open, not every category visited.
        for (int k = 0; k < catagory_RawImages.Length; k++)
            if (catagory_RawImages[k] is { } mark) mark.Texture = At(Default_catag_img, k);
        if (At(catagory_RawImages, m) is { } icon) icon.Texture = At(Selected_catag_img, m);
        // Paint mode returns to the brush category, not to the sticker bar.
        selected_catagory = m == 1 ? 0 : m;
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
            case 0: Buy_Sheped_Sticker(Store.ReadInt(Keys.Last_Shape)); break;
            case 1: Buy_Garrife_Stricker(Store.ReadInt(Keys.Last_Garrif)); break;
            case 2: Buy_Food_Stricker(Store.ReadInt(Keys.Last_Food)); break;
            case 3: Buy_Toon_Sticker(Store.ReadInt(Keys.Last_Toon)); break;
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
    public void Undo_Click() => Paint?.Undo();

    public void Redo_Click() => Paint?.Redo();

    /// <summary>Mirror painting on or off.</summary>
    public void Mirror_Click()
    {
        if (Paint == null) return;
        Paint.Mirror = !Paint.Mirror;
        Mirror_On?.SetActive(Paint.Mirror);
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
        AsUndoStep(() => DressFactory(_currentID, extraWings: false));
        Store.WriteInt(Keys.PainCar(_currentID), 0);
        SetParam(IsCustomize, false);
        AdSteps.ShowBannerAdsTop(Runtime);
    }

    /// <summary>
    /// The reset button: with paint on the truck on show (saved, or painted since) it asks first, as the saved paint
    /// job comes off the truck; on a factory-fresh truck it resets at once.
    /// </summary>
    public void Reset_Click()
    {
        bool painted = Store.ReadInt(Keys.PainCar(_currentID)) == 1 || Paint is { checkPainted: true };
        if (painted && Reset_Alert != null) Reset_Alert.SetActive(true);
        else Reset();
    }

    public void Reset_Yes()
    {
        Reset_Alert?.SetActive(false);
        Reset();
    }

    public void Reset_No() => Reset_Alert?.SetActive(false);

    public void Reset()
    {
        AsUndoStep(() => DressFactory(_currentID, extraWings: true));
        Store.WriteInt(Keys.PainCar(_currentID), 0);
        if (Paint != null) Paint.checkPainted = false;
        SetMatirial();
    }

    /// <summary>A swap of the body's texture as one step of the paint history, so it can be taken back.</summary>
    void AsUndoStep(Action swap)
    {
        var history = Paint?.History;
        var material = At(Car_BodyM, _currentID)?.Material;
        if (history == null || material == null) { swap(); return; }
        var before = material.MainTexture;
        swap();
        history.RecordTexture(material, before);
    }
}
