/*
 * Exposes the customization screens' fields and actions under the garage controller's names, with
 * the state held by the CustomizeScreens object in Screens. The constructor creates the catalogue
 * first and then passes it to the screens along with the garage, so that order must stay. Writes
 * through the ref properties reach the screens' own storage, and the methods pass their arguments
 * and results on unchanged. The screens see the garage as an IShowroom, which tells them the truck
 * on show, its bodies and wings, and the notices that can be closed.
 */
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.PaintShop;

namespace Skyhauler.Game.Garage;

/// <summary>
/// The garage's entry points into the paint shop: each field the scene sets and each operation the buttons and keys
/// call hands on to <see cref="CustomizeScreens"/>, which does the work.
/// </summary>
public sealed partial class choosecar
{
    /// <summary>The animator parameters of the customization screens.</summary>
    public const string IsCustomize = CustomizeScreens.IsCustomize, IsSticker = CustomizeScreens.IsSticker, IsPaint = CustomizeScreens.IsPaint;

    /// <summary>The side of the brush-size indicator at each step, in interface units.</summary>
    public static float[] IconSides => CustomizeScreens.IconSides;

    /// <summary>
    /// Start switches this painter off when it is set, and the catalogue's chosen picture and
    /// colour are sent to it through ICatalogueHost. Assigning another painter here redirects both;
    /// with null they are skipped.
    /// </summary>
    public ref Painter? Paint => ref Screens.Paint;
    /// <summary>
    /// For the arrays, the ref covers the variable as well as the elements, so the scene can fill
    /// single slots or assign a whole new array.
    /// </summary>
    public ref SaveTexture?[] saveT => ref Screens.saveT;
    public ref SceneObject? Main_canvas => ref Screens.Main_canvas;
    public ref SceneObject? Custom_Canvas => ref Screens.Custom_Canvas;
    public ref SceneObject? CustomizeButtons => ref Screens.CustomizeButtons;
    public ref SceneObject? StickerButtons => ref Screens.StickerButtons;
    public ref SceneObject?[] Cusmization_Obj => ref Screens.Cusmization_Obj;
    public ref SceneObject?[] Stiker_Obj => ref Screens.Stiker_Obj;
    public ref RawImage?[] Main_bursh_ => ref Screens.Main_bursh_;
    public ref Text?[] Custome_item_Text => ref Screens.Custome_item_Text;
    public ref RawImage?[] Stik_Main => ref Screens.Stik_Main;
    public ref Text?[] Stik_text => ref Screens.Stik_text;
    public ref Texture2D? Select_Img => ref Screens.Select_Img;
    public ref Texture2D? Un_Select => ref Screens.Un_Select;
    public ref RawImage?[] catagory_RawImages => ref Screens.catagory_RawImages;
    public ref RawImage?[] sticker_RawImages => ref Screens.sticker_RawImages;
    public ref Texture2D?[] Default_catag_img => ref Screens.Default_catag_img;
    public ref Texture2D?[] Selected_catag_img => ref Screens.Selected_catag_img;
    public ref SceneObject? Simple_Color_Scroll => ref Screens.Simple_Color_Scroll;
    public ref SceneObject? Sticker_Color_Scroll => ref Screens.Sticker_Color_Scroll;
    public ref SceneObject? Save_Alert => ref Screens.Save_Alert;
    public ref SceneObject? Reset_Alert => ref Screens.Reset_Alert;
    public ref Text? Save_Error => ref Screens.Save_Error;
    /// <summary>
    /// The parameter names this animator is driven by are the constants above, so renaming one in
    /// the animator means changing it in CustomizeScreens.
    /// </summary>
    public ref Animator? MyAnimator => ref Screens.MyAnimator;
    public ref SceneObject? InfoButton => ref Screens.InfoButton;
    public ref SceneObject? Info_Canvas => ref Screens.Info_Canvas;
    /// <summary>
    /// Writing this number does not update the size display. Start shows the needed order: it sets
    /// 0 and then calls ChangeSelectedIconSize.
    /// </summary>
    public ref int selected_icon => ref Screens.selected_icon;
    public ref Widget? Selected_icon_size => ref Screens.Selected_icon_size;
    public ref Text? iconSizeText => ref Screens.iconSizeText;
    public ref string[] sizeString => ref Screens.sizeString;
    /// <summary>
    /// The item bar and the sticker bar each remember their own category, so changing one number
    /// leaves the other alone.
    /// </summary>
    public ref int selected_catagory => ref Screens.selected_catagory;
    public ref int selected_catagory_sticker => ref Screens.selected_catagory_sticker;
    public ref bool fromSticker => ref Screens.fromSticker;
    public ref float Time_S => ref Screens.Time_S;
    public ref float Time_T => ref Screens.Time_T;
    public ref SceneObject? Mirror_On => ref Screens.Mirror_On;

    /// <summary>
    /// These can be called as soon as the controller is constructed, because Screens is set in the
    /// constructor and has no setter, so it is not replaced later.
    /// </summary>
    public void Main_Custom_Click() => Screens.Main_Custom_Click();
    public void Main_Custom_Back() => Screens.Main_Custom_Back();
    public void Custom_Back_Click() => Screens.Custom_Back_Click();
    public void Save_Cancel() => Screens.Save_Cancel();
    public void Sticker_Back_Click() => Screens.Sticker_Back_Click();
    public void Paint_Back() => Screens.Paint_Back();
    public void Paint_Click() => Screens.Paint_Click();
    public void Undo_Click() => Screens.Undo_Click();
    public void Redo_Click() => Screens.Redo_Click();
    public void Mirror_Click() => Screens.Mirror_Click();
    public void White_Click() => Screens.White_Click();
    public void Random_Color_Click() => Screens.Random_Color_Click();
    /// <summary>
    /// Call this after setting selected_icon directly, as Start does.
    /// </summary>
    public void ChangeSelectedIconSize() => Screens.ChangeSelectedIconSize();
    public void IncreaseIconSize() => Screens.IncreaseIconSize();
    public void CheckFirstTimeInfo() => Screens.CheckFirstTimeInfo();
    public void OpenInfo() => Screens.OpenInfo();
    public void CloseInfo() => Screens.CloseInfo();
    public void Save_Back() => Screens.Save_Back();
    public void Paint_No() => Screens.Paint_No();
    /// <summary>
    /// The reset prompt has separate entries for asking, accepting and declining, and Reset below
    /// is a further entry of its own; wire a button to the step it stands for.
    /// </summary>
    public void Reset_Click() => Screens.Reset_Click();
    public void Reset_Yes() => Screens.Reset_Yes();
    public void Reset_No() => Screens.Reset_No();
    public void Reset() => Screens.Reset();
    public void Score_Convert_Print(int n) => Screens.Score_Convert_Print(n);
    /// <summary>
    /// The index goes on without a range check here, and the item bar and sticker bar have separate
    /// methods, so a button must call the one for its own bar.
    /// </summary>
    public void Custon_Click_Button(int m) => Screens.Custon_Click_Button(m);
    public void Sticker_Click_Button(int m) => Screens.Sticker_Click_Button(m);
    /// <summary>
    /// Callers need to look at the returned bool, since the reason for a failure is kept apart in
    /// SaveProblem. That text concerns the latest save, so read it before saving again.
    /// </summary>
    public bool save_Texture() => Screens.save_Texture();
    /// <summary>Why the last <see cref="save_Texture"/> failed, in the player's words.</summary>
    public string? SaveProblem => Screens.SaveProblem;
}
