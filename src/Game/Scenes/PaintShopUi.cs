/*
 * Adds picture stickers, paint drafts and livery import and export to a garage screen that already
 * exists. Build hangs the working components on the garage's own object and hands them references
 * to one another, then creates the prompts, panel and tab whose buttons call into them. The new
 * tab joins the garage by extending its sticker arrays at MinePictures.TabIndex, so the garage's
 * own tab click reaches it by index. Prompts, card and picture list are built hidden. MineShown
 * reports when the card is enabled, and PaintShopKeys polls the keyboard to answer whichever
 * prompt is up.
 */
using Skyhauler.Game.PaintShop;
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Painting;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Catalogue;
using Skyhauler.Game.Garage;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.Scenes;

/// <summary>
/// The paint shop's own pictures, drafts and livery files in the scene: the sticker bar's "My pictures" tab and card,
/// the picture list, paint mode's export and import buttons, the draft and import prompts, and the components that
/// keep a truck's undo history, its drafts and the kept pictures.
/// </summary>
public static class PaintShopUi
{
    /// <summary>
    /// Call this once the garage's sticker bar, customization panels and tab arrays are filled in,
    /// since they are read here and not looked up again. The components are created in dependency
    /// order: drafts and picker come before the transfer that holds both, and the transfer before
    /// the pictures that hold it.
    /// </summary>
    public static void Build(Runtime rt, choosecar garage, SceneObject ui, Animator animator)
    {
        var host = garage.Object;
        var undo = host.Add<TruckUndo>();
        undo.Garage = garage;
        // With no painter on the garage, or no DecalPainter on its object, this stays null and the
        // undo history is left without a decal source.
        undo.Decals = garage.Paint?.GetComponent<DecalPainter>();

        var drafts = host.Add<PaintDrafts>();
        drafts.Garage = garage;
        // The prompt's buttons are bound to this very instance, so the component has to exist
        // before its prompt is built.
        drafts.Draft_Alert = DraftPrompt(rt, drafts);

        var picker = host.Add<PictureList>();
        PictureListPanel(rt, picker);

        var transfer = host.Add<LiveryTransfer>();
        transfer.Garage = garage; transfer.Picker = picker; transfer.Drafts = drafts;
        transfer.Import_Alert = ImportPrompt(rt, transfer);

        var mine = host.Add<MinePictures>();
        mine.Garage = garage; mine.Picker = picker; mine.Transfer = transfer;
        MineTab(rt, garage, mine, animator);

        // The export and import buttons live on the panel in slot 4. If the array is shorter or
        // the slot is empty they are left out, while the components above still exist.
        if (garage.Cusmization_Obj.Length > 4 && garage.Cusmization_Obj[4] is { } paint)
        {
            UiKit.Caption(UiKit.Button(paint, "ImportLivery", UiKit.TopRight, new(-240, 22), new(58, 58), Palette.Neutral, transfer.Import,
                Icons.Tiles).Object, "IMPORT");
            UiKit.Caption(UiKit.Button(paint, "ExportLivery", UiKit.TopRight, new(-168, 22), new(58, 58), Palette.Neutral, transfer.Export,
                GarageIcons.Save).Object, "EXPORT");
        }

        var keys = ui.Add<PaintShopKeys>();
        keys.Drafts = drafts; keys.Transfer = transfer; keys.Picker = picker;
    }

    /// <summary>The sticker bar's fifth tab and its card, which the sticker bar switches like the other four.</summary>
    static void MineTab(Runtime rt, choosecar garage, MinePictures mine, Animator animator)
    {
        // One index serves for the tab's place in the row, the value its click sends and its slot
        // in the garage's arrays, so the three can't drift apart.
        const int k = MinePictures.TabIndex;
        var bar = garage.StickerButtons;
        var stickers = garage.Cusmization_Obj.Length > 1 ? garage.Cusmization_Obj[1] : null;
        // Without a bar or a sticker panel there is nowhere to put the tab. Leaving here also
        // means the arrays are not grown and mine gets no List, RemoveButton or PaintButton.
        if (bar == null || stickers == null) return;

        var size = new Vector2(132, 64);
        // Tabs are 132 wide with a gap of 10, so each starts 142 further right: at index 4 the
        // left edge is 24 + 4 * 142 = 592.
        var tab = UiKit.Node(bar, "Tab_Mine", UiKit.BottomLeft, new(24 + k * (size.X + 10), -22), size, new(0, 1));
        var hit = tab.Add<Image>();
        // Alpha 0 keeps this image unseen while it still gives the button its full area to hit;
        // the background and the mark opt out of raycasts so that they don't take the click.
        hit.Color = Color32.White.WithAlpha(0); hit.CornerRadius = 18;
        tab.Add<Button>().AddListener(() => garage.Sticker_Click_Button(k));
        var bg = UiKit.Node(tab, "Tab_Mine_Bg", UiKit.Center, Vector2.Zero, size).Add<RawImage>();
        bg.Texture = garage.Un_Select; bg.RaycastTarget = false;
        UiKit.Icon(tab, "Tab_Mine_Glyph", GarageIcons.Star, new(0, 0.5f), new(26, -2), 28, Palette.Gold);
        var label = UiKit.Label(tab, "Tab_Mine_Label", "MY PICTURES", FontScale.Caption - 2, new(0, 0.5f), new(45, -2), new(84, 30),
            bold: true, align: TextAlign.Left, pivot: new(0, 0.5f));
        label.OutlineWidth = 0;
        var mark = UiKit.Node(tab, "Tab_Mine_Mark", UiKit.BottomCenter, new(0, -6), new(44, 6), new(0.5f, 1)).Add<RawImage>();
        mark.Texture = At(garage.Default_catag_img, 0); mark.RaycastTarget = false;

        var card = UiKit.Node(stickers, "Stiker_Mine", UiKit.TopRight, new(-24, 94), new(404, 420), new(1, 0));
        var img = card.Add<Image>();
        img.Color = Palette.Card.WithAlpha(235); img.CornerRadius = 24; img.Outline = 3; img.OutlineColor = Palette.CardEdge;
        UiKit.Label(card, "Stiker_Mine_Title", "MY PICTURES", FontScale.Label, UiKit.TopLeft, new(24, 14), new(300, 36), bold: true, align: TextAlign.Left);
        UiKit.Label(card, "MineHint", "Drop a picture on the window, or pick one with ADD", FontScale.Caption, UiKit.TopCenter, new(0, 48), new(372, 20),
            Palette.TextDim, pivot: new(0.5f, 0));
        var area = UiKit.Node(card, "Stiker_Mine_List", UiKit.TopCenter, new(0, 74), new(372, 260), new(0.5f, 0));
        var list = UiKit.Node(area, "MineList", UiKit.TopCenter, Vector2.Zero, new(372, 0), new(0.5f, 0));
        var scroll = area.Add<ItemListScroll>();
        // One scroll step is a tile plus its gap, so the list moves by whole rows.
        scroll.List = list.GetComponent<Widget>(); scroll.Step = CatalogueUi.Tile + CatalogueUi.Gap;
        // The component is given the outer scrolling area, not the inner MineList node that the
        // scroll moves.
        mine.List = area;
        var actions = UiKit.Node(card, "Stiker_Mine_Actions", UiKit.BottomCenter, new(0, -16), new(372, 64), new(0.5f, 1));
        // Three buttons 118 wide at -127, 0 and 127 leave gaps of 9 and end at 127 + 59 = 186,
        // exactly half of the 372 wide row.
        var bw = new Vector2(118, 58);
        // The picker is read at the click, not now, and a null one makes the button do nothing.
        // AddFile is passed as the callback for the chosen file.
        UiKit.Button(actions, "PickPicture", UiKit.Center, new(-127, 0), bw, Palette.Secondary,
            () => mine.Picker?.Open(forLivery: false, mine.AddFile), GarageIcons.Star, "ADD", FontScale.Body);
        mine.RemoveButton = UiKit.Button(actions, "RemovePicture", UiKit.Center, Vector2.Zero, bw, Palette.Danger, mine.RemoveSelected,
            Icons.Close, "REMOVE", FontScale.Body).Object;
        mine.PaintButton = UiKit.Button(actions, "PaintButton", UiKit.Center, new(127, 0), bw, Palette.Primary, mine.PaintSelected,
            GarageIcons.Brush, "PAINT", FontScale.Body).Object;
        mine.RemoveButton.SetActive(false);
        mine.PaintButton.SetActive(false);
        // The 460 offset is larger than the card's width plus its margin, 404 + 24 = 428.
        card.Add<PanelSlide>().Set(animator, choosecar.IsSticker, new Vector2(460, 0));
        card.Add<MineShown>().Mine = mine;
        card.SetActive(false);

        // The sticker bar's arrays take the fifth kind: its tab, label, mark and card.
        garage.Stiker_Obj = Grow(garage.Stiker_Obj, card);
        // These arrays are parallel: each needs this tab's entry at TabIndex, the number the tab's
        // click passes to the garage. Extending one without the others would break that match.
        garage.Stik_Main = Grow(garage.Stik_Main, bg);
        garage.Stik_text = Grow(garage.Stik_text, label);
        garage.sticker_RawImages = Grow(garage.sticker_RawImages, mark);
        // The new tab has no mark images of its own and borrows those of slot 0, or null if that
        // array is empty.
        garage.Default_catag_img = Grow(garage.Default_catag_img, At(garage.Default_catag_img, 0));
        garage.Selected_catag_img = Grow(garage.Selected_catag_img, At(garage.Selected_catag_img, 0));
    }

    /// <summary>
    /// Returns a new array with the item at TabIndex, so the caller must assign the result back;
    /// the array passed in is unchanged.
    /// </summary>
    static T?[] Grow<T>(T?[] array, T? item) where T : class
    {
        // Long enough for TabIndex even when the source is short: with 3 entries and a TabIndex of
        // 4 the length is 5, slots 0 to 2 are copied, slot 3 stays null and slot 4 takes the item.
        var a = new T?[Math.Max(array.Length, MinePictures.TabIndex) + 1];
        Array.Copy(array, a, Math.Min(array.Length, MinePictures.TabIndex));
        a[MinePictures.TabIndex] = item;
        return a;
    }

    /// <summary>
    /// Reads a slot, giving null instead of throwing when the index is out of range.
    /// </summary>
    static T? At<T>(T?[] a, int i) where T : class => i >= 0 && i < a.Length ? a[i] : null;

    /// <summary>
    /// A picture tile: a rounded button with the picture (child 0) and the selection frame (child 1, hidden).
    /// </summary>
    static SceneObject DraftPrompt(Runtime rt, PaintDrafts drafts) => Prompt(rt, "Draft_Alert", new(800, 350),
        "Bring back the paint job you did not save?", GarageIcons.Undo,
        "The game closed before this truck's paint was saved. Bring it back, or throw it away.",
        ("DraftDiscard", "DISCARD", drafts.Discard), ("DraftRestore", "RESTORE", drafts.Restore));

    static SceneObject ImportPrompt(Runtime rt, LiveryTransfer transfer) => Prompt(rt, "Import_Alert", new(560, 320),
        "Replace this paint job?", GarageIcons.Palette, "The picture becomes the truck's paint. Undo takes it back.",
        ("ImportNo", "KEEP", transfer.ImportNo), ("ImportYes", "REPLACE", transfer.ImportYes));

    /// <summary>A question with a no (left) and a yes (right), hidden until asked.</summary>
    static SceneObject Prompt(Runtime rt, string name, Vector2 size, string title, Texture2D icon, string text,
        (string Name, string Caption, Action Act) no, (string Name, string Caption, Action Act) yes)
    {
        var (alert, card) = UiKit.Panel(rt, name, size, title, icon);
        UiKit.Paragraph(card, name + "_Text", text, 140, 56);
        // Buttons are 210 wide unless the card is too narrow: both prompts here, 800 and 560 wide,
        // get 210, while a 400 wide one would get 150. Centred at w / 2 + 10 either side, they
        // keep 20 between them.
        float w = MathF.Min(210, size.X / 2 - 50);
        UiKit.Button(card, no.Name, UiKit.BottomCenter, new(-w / 2 - 10, -26), new(w, 62), Palette.Neutral, no.Act,
            Icons.Close, no.Caption, FontScale.Label, pivot: new(0.5f, 1));
        UiKit.Button(card, yes.Name, UiKit.BottomCenter, new(w / 2 + 10, -26), new(w, 62), Palette.Primary, yes.Act,
            icon, yes.Caption, FontScale.Label, pivot: new(0.5f, 1));
        alert.SetActive(false);
        return alert;
    }

    /// <summary>
    /// Fills in the picker's Status, List and Panel, and leaves the panel hidden.
    /// </summary>
    static void PictureListPanel(Runtime rt, PictureList picker)
    {
        var (panel, card) = UiKit.Panel(rt, "Pick_Canvas", new(760, 540), "Pick a picture");
        picker.Status = UiKit.Paragraph(card, "PickStatus", "", 74, 26);
        picker.Status.FontSize = FontScale.Caption;
        var area = UiKit.Node(card, "Pick_List", UiKit.TopCenter, new(0, 108), new(700, 404), new(0.5f, 0));
        var list = UiKit.Node(area, "PickList", UiKit.TopCenter, Vector2.Zero, new(652, 0), new(0.5f, 0));
        var scroll = area.Add<ItemListScroll>();
        scroll.List = list.GetComponent<Widget>(); scroll.Step = CatalogueUi.Tile + CatalogueUi.Gap;
        UiKit.CloseButton(card, "PickClose", picker.Close);
        picker.List = area;
        picker.Panel = panel;
        panel.SetActive(false);
    }
}

/// <summary>Tells "My pictures" when its card shows, so its selected picture goes to the painter as a tab's item does.</summary>
public sealed class MineShown : Component
{
    public MinePictures? Mine;
    /// <summary>
    /// Runs whenever the card is enabled. Should that happen before Mine is assigned, the call is
    /// skipped.
    /// </summary>
    protected override void OnEnable() => Mine?.Shown();
}

/// <summary>
/// The paint shop's own prompts from the keyboard, before the screens' keys see the press: Enter answers yes (bring
/// the draft back, replace with the import), Escape closes (the draft is offered again next time; the paint stays).
/// </summary>
public sealed class PaintShopKeys : Component
{
    public PaintDrafts? Drafts;
    public LiveryTransfer? Transfer;
    public PictureList? Picker;

    /// <summary>
    /// The branches set a priority: draft prompt, then import prompt, then picture list. A visible
    /// prompt keeps the later ones from being tested even if no key is pressed, so one Escape can't
    /// close two things. Keys are taken only while something here is open to answer them.
    /// </summary>
    protected override void Update()
    {
        var input = Runtime.Input;
        if (Drafts?.Draft_Alert is { ActiveInHierarchy: true } draft)
        {
            // Escape below only hides the prompt and does not call Discard, unlike the DISCARD
            // button.
            if (input.TakeKeyPress(Key.Enter)) Drafts.Restore();
            else if (input.TakeKeyPress(Key.Escape)) draft.SetActive(false);
        }
        else if (Transfer?.Import_Alert is { ActiveInHierarchy: true })
        {
            // Both keys call the same methods as the prompt's REPLACE and KEEP buttons, so a
            // change there covers mouse and keyboard alike.
            if (input.TakeKeyPress(Key.Enter)) Transfer.ImportYes();
            else if (input.TakeKeyPress(Key.Escape)) Transfer.ImportNo();
        }
        else if (Picker is { IsOpen: true } && input.TakeKeyPress(Key.Escape)) Picker.Close();
    }
}
