/*
 * Builds the garage's paint shop as a canvas that ends up hidden, and hooks its buttons, labels
 * and images to the choosecar object, the Painter and one shared Animator. Stages is the way in:
 * an iterator that runs the private builders in a fixed order and yields between them, so the
 * caller spreads the work over frames. The order matters because builders pass results on through
 * fields of garage, so a later one reads what an earlier one stored there. CataloguePanels travels
 * along with them and gathers the empty list and action nodes, which CatalogueUi.Build receives
 * once they are set. The tab and mark textures are cached in static fields and shared by the tabs
 * that show them.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Painting;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Catalogue;
using Skyhauler.Game.Content;
using Skyhauler.Game.Garage;
using Skyhauler.Game.UI;
using Skyhauler.Game.PaintShop;

namespace Skyhauler.Game.Scenes;

/// <summary>
/// The garage's paint shop: the customization canvas with the customize bar (brush, stickers, text, flag) and the
/// sticker bar (shape, graffiti, food, toon), a card for each category with the room the catalogue fills with its
/// items, paint mode's tools round the truck (brush, eraser, size, zoom, mirror, undo, redo, colours, back), the
/// save prompt and the first-time hint; the brush painter on the paint camera and the colliders it paints on.
/// </summary>
public static class CustomizeInterface
{
    /// <summary>Brush sizes in metres by step (the decal's side), and the painter's zoom steps.</summary>
    public static readonly float[] BrushSizes = { 0.16f, 0.3f, 0.46f, 0.7f };
    public static readonly float[] ZoomSteps = { 1f, 1.5f, 2.2f };
    /// <summary>
    /// The eraser has one size where the brush has four steps; 0.5 lies between the third step
    /// (0.46) and the fourth (0.7).
    /// </summary>
    public const float EraserSize = 0.5f;

    /// <summary>
    /// The position in this array is the tab's index: it is what a click passes to
    /// Custon_Click_Button, and BuildCustomizeBar puts the matching cards into Cusmization_Obj in
    /// the same order (0 brush, 1 stickers, 2 text, 3 flag). The labels and the glyphs run parallel
    /// to it, so reorder them together.
    /// </summary>
    static readonly string[] CustomizeTabs = { "Tab_Brush", "Tab_Stickers", "Tab_Text", "Tab_Flag" };
    static readonly string[] CustomizeLabels = { "BRUSH", "STICKERS", "TEXT", "FLAG" };
    /// <summary>
    /// Parallel arrays again, here in the order of garage.Stiker_Obj: 0 shape, 1 graffiti, 2 food,
    /// 3 toon. The index goes to Sticker_Click_Button.
    /// </summary>
    static readonly string[] StickerTabs = { "Tab_Shape", "Tab_Graffiti", "Tab_Food", "Tab_Toon" };
    static readonly string[] StickerLabels = { "SHAPES", "GRAFFITI", "FOOD", "TOONS" };

    /// <summary>The paint shop in stages of a few milliseconds each, built with the garage.</summary>
    public static IEnumerable<object?> Stages(Runtime rt, choosecar garage, SceneObject mainCanvas, SceneObject cameraObject, Cam_Rotet orbit,
        CarRotation turntable)
    {
        garage.Main_canvas = mainCanvas;
        // A truck without a body renderer has a null entry here and gets no colliders.
        foreach (var r in garage.Car_BodyM) if (r != null) AddBodyColliders(r.Object);

        // Made before the builders below because the paint camera and every sliding panel take
        // this same animator; the panels differ only in which flag they follow (IsCustomize,
        // IsSticker or IsPaint).
        var animator = rt.Create("GarageAnimator").Add<Animator>();
        garage.MyAnimator = animator;
        BuildPainter(rt, garage, cameraObject, animator, orbit, turntable);
        yield return null;

        var ui = UiKit.Canvas(rt, "Custom_Canvas", sortOrder: 1);
        garage.Custom_Canvas = ui;
        var panels = new CataloguePanels();
        // The tab textures must be set before the bars are built: Tabs is handed garage.Un_Select
        // as a value, so setting it later would leave the tabs without a background.
        garage.Select_Img = TabTexture(selected: true);
        garage.Un_Select = TabTexture(selected: false);
        // Repeat puts the same cached texture into all four slots, so drawing into one of them
        // would change the mark of every tab.
        garage.Default_catag_img = Enumerable.Repeat(MarkTexture(false), 4).ToArray<Texture2D?>();
        garage.Selected_catag_img = Enumerable.Repeat(MarkTexture(true), 4).ToArray<Texture2D?>();

        // Over every state: the coins and the factory-look reset.
        var coins = UiKit.CoinPill(ui, "CustomCoins", "Custom_coin", UiKit.TopCenter, new(0, 22), 190);
        // CoinPill returns the Text with the number, so the node to place is its parent. Pivot x
        // 0.5 centres it on the top-centre anchor, and y 0 hangs it by its top edge, as y grows
        // downwards in these layouts.
        coins.Object.Parent!.GetComponent<Widget>()!.Pivot = new(0.5f, 0);
        // Adds the paint shop's coin label to the labels that show the balance. The showroom's
        // interface must have filled the array first, since Append throws on null; the result is a
        // new array with the showroom's label, the one in the not-enough-coins panel and this one.
        garage.Coin_Text_All = garage.Coin_Text_All.Append(coins).ToArray();
        UiKit.Button(ui, "Reset", UiKit.TopRight, new(-24, 22), new(58, 58), Palette.Danger, garage.Reset_Click, GarageIcons.Reset);

        // Must run before the paint panel and the player's own words: it allocates
        // Cusmization_Obj, in which they fill or read a slot.
        BuildCustomizeBar(rt, ui, garage, panels, animator);
        yield return null;
        BuildStickerBar(rt, ui, garage, panels, animator);
        yield return null;
        BuildPaintPanel(rt, ui, garage, panels, animator);
        yield return null;
        // Needs the nodes from both earlier builders: the category cards' lists from
        // BuildCustomizeBar and the two colour strips from BuildPaintPanel.
        CatalogueUi.Build(garage.Catalogue, panels);
        yield return null;

        // The prompts and the hint are built from the runtime and not under Custom_Canvas, so each
        // builder switches its own panel off instead of relying on the canvas being hidden.
        BuildSavePrompt(rt, garage);
        BuildResetPrompt(rt, garage);
        BuildHint(rt, garage);
        // Slot 4 is the paint panel; it is null until BuildPaintPanel has run.
        BuildPadPointer(garage.Cusmization_Obj[4]!);
        yield return null;
        // Own pictures, drafts, livery files and each truck's undo.
        PaintShopUi.Build(rt, garage, ui, animator);
        yield return null;

        var keys = ui.Add<CustomizeKeys>();
        keys.Garage = garage;
        keys.OwnWords = BuildOwnWords(ui, garage);
        // Reached only when the caller runs the iterator to its end; until then the canvas stays
        // active.
        ui.SetActive(false);
    }

    /// <summary>
    /// The body parts carry mesh colliders of their own meshes, which the paint ray looks for by name. They are on only
    /// in paint mode (the paint camera switches them), as a turning truck would move every triangle each frame.
    /// </summary>
    static void AddBodyColliders(SceneObject body)
    {
        // Works from the truck's root, not just the renderer it was given, because a truck may
        // have a second painted part beside the first.
        var truck = body.Parent;
        foreach (var name in new[] { "Body", "Body2" })
        {
            // Looks the part up by name under the truck. If it is not found there, for instance
            // because the body has no parent, the body itself is used, but only for the name it
            // really bears: a lone "Body2" gives nothing in the first round and itself in the
            // second.
            var part = truck?.Transform.Find(name)?.Object ?? (name == body.Name ? body : null);
            var mesh = part?.GetComponent<MeshFilter>()?.SharedMesh;
            // Skips a truck without this part, a part without a mesh, and a part that already has
            // a collider, so calling this twice on a truck adds nothing the second time.
            if (part == null || mesh == null || part.GetComponent<MeshCollider>() != null) continue;
            var collider = part.Add<MeshCollider>();
            collider.Mesh = mesh;
            collider.Enabled = false;
        }
    }

    /// <summary>
    /// Puts the Painter under the showroom camera and the zoom and PaintCamera on the camera object
    /// itself. The camera object must already have its Camera, and garage.Paint is set here for
    /// BuildPaintPanel, which wires its buttons to it.
    /// </summary>
    static void BuildPainter(Runtime rt, choosecar garage, SceneObject cameraObject, Animator animator, Cam_Rotet orbit, CarRotation turntable)
    {
        // On the camera, so each decal projects along the view.
        var o = rt.Create("Painter", cameraObject);
        o.Add<DecalPainter>();
        var paint = o.Add<Painter>();
        o.Add<PaintShop.StampPreview>().painter = paint;
        paint.paintCamera = cameraObject.GetComponent<Camera>();
        var zoom = cameraObject.Add<PinchZoom>();
        // Leaves room above the largest of ZoomSteps (2.2); raising a step past 3 means raising
        // this too.
        zoom.MaxZoom = 3f;
        zoom.ModifiedWheelIsOthers = true; // Ctrl+wheel sizes the stamp, Shift+wheel turns it
        // Starts disabled, as the showroom comes first; the PaintCamera below is handed this same
        // component.
        zoom.Enabled = false;
        paint.pinchZoom = zoom;
        // Copies, because readonly protects only the reference: a painter writing into the shared
        // array would change the sizes for every later garage.
        paint.Brush_Size = (float[])BrushSizes.Clone();
        paint.ZoomSize = (float[])ZoomSteps.Clone();
        paint.eraserSize = EraserSize;
        // The painter starts on the first step, 0.16. The size button in BuildPaintPanel starts
        // with the letter "S" and a small dot to match, so change the three together.
        paint.myDecalSize = BrushSizes[0];
        paint.Decal2 = GarageIcons.Dot;
        // Keeps the order of CatalogueUi.Colours, so an index into one list means the same colour
        // in the other.
        paint.MyColors = CatalogueUi.Colours.Select(c => c.ToVector4()).ToArray();
        garage.Paint = paint;

        // Gets the other things that move the view, the orbit, the turntable and the zoom, along
        // with the animator and the garage.
        var rig = cameraObject.Add<PaintCamera>();
        rig.animator = animator;
        rig.garage = garage;
        rig.orbit = orbit;
        rig.turntable = turntable;
        rig.zoom = zoom;
    }

    // ---- the bars ----------------------------------------------------------------------------------

    static void BuildCustomizeBar(Runtime rt, SceneObject ui, choosecar garage, CataloguePanels panels, Animator animator)
    {
        var bar = UiKit.Node(ui, "CustomizeButtons", UiKit.TopLeft, Vector2.Zero, Vector2.Zero);
        // The node is created with no size, which would put every corner anchor at the same point;
        // stretched over the canvas, its children's TopLeft and BottomLeft are the canvas's own
        // corners.
        UiKit.Stretch(bar.GetComponent<Widget>()!);
        garage.CustomizeButtons = bar;
        UiKit.Button(bar, "CustomBack", UiKit.TopLeft, new(24, 22), new(58, 58), Palette.Neutral, garage.Custom_Back_Click, Icons.Back);
        UiKit.Label(bar, "CustomTitle", "PAINT SHOP", FontScale.Heading, UiKit.TopLeft, new(96, 26), new(300, 50), bold: true,
            align: TextAlign.Left);
        var icons = new Texture2D[] { GarageIcons.Brush, GarageIcons.Sticker, GarageIcons.Letter, GarageIcons.Flag };
        // Tabs writes its backgrounds, labels and marks into these three garage arrays, so they
        // must already exist with at least four slots.
        Tabs(bar, CustomizeTabs, CustomizeLabels, icons, garage.Main_bursh_, garage.Custome_item_Text, garage.catagory_RawImages,
            garage.Un_Select, garage.Custon_Click_Button);
        // The tabs take up 22 + 64 = 86 units from the bottom edge, so a shift of 120 downwards
        // clears it.
        bar.Add<PanelSlide>().Set(animator, choosecar.IsCustomize, new Vector2(0, 120));

        // One card per category; the stickers' card holds the four sticker cards.
        garage.Cusmization_Obj = new SceneObject?[5];
        var (brush, brushList, brushActions) = Card(ui, "Cusmization_Brush", "BRUSHES");
        var stickers = UiKit.Node(ui, "Cusmization_Stickers", UiKit.TopLeft, Vector2.Zero, Vector2.Zero);
        UiKit.Stretch(stickers.GetComponent<Widget>()!);
        var (text, textList, textActions) = Card(ui, "Cusmization_Text", "TEXTS");
        var (flag, flagList, flagActions) = Card(ui, "Cusmization_Flag", "FLAGS");
        garage.Cusmization_Obj[0] = brush; garage.Cusmization_Obj[1] = stickers; garage.Cusmization_Obj[2] = text; garage.Cusmization_Obj[3] = flag;
        panels.Brush = brushList; panels.BrushActions = brushActions;
        panels.Text = textList; panels.TextActions = textActions;
        panels.Flag = flagList; panels.FlagActions = flagActions;
        // 460 is more than the card's width plus its margin (404 + 24 = 428), so the shift takes a
        // card past the right edge. The stickers node is left out: it is only a container, and the
        // four cards in it get their own slide, following IsSticker.
        foreach (var card in new[] { brush, text, flag }) card.Add<PanelSlide>().Set(animator, choosecar.IsCustomize, new Vector2(460, 0));

        garage.Stiker_Obj = new SceneObject?[4];
        var names = new[] { "Stiker_Shape", "Stiker_Graffiti", "Stiker_Food", "Stiker_Toon" };
        var titles = new[] { "SHAPES", "GRAFFITI", "FOOD", "TOONS" };
        var lists = new SceneObject[4];
        var actions = new SceneObject[4];
        for (int k = 0; k < 4; k++)
        {
            var (card, list, act) = Card(stickers, names[k], titles[k]);
            card.Add<PanelSlide>().Set(animator, choosecar.IsSticker, new Vector2(460, 0));
            garage.Stiker_Obj[k] = card; lists[k] = list; actions[k] = act;
            // Switched off one by one, besides the container below: a sticker card shows only when
            // both the container and that card are active.
            card.SetActive(false);
        }
        panels.Shape = lists[0]; panels.ShapeActions = actions[0];
        panels.Graffiti = lists[1]; panels.GraffitiActions = actions[1];
        panels.Food = lists[2]; panels.FoodActions = actions[2];
        panels.Toon = lists[3]; panels.ToonActions = actions[3];
        // Slot 4 is still null at this point, hence the null check; BuildPaintPanel switches its
        // panel off itself.
        foreach (var p in garage.Cusmization_Obj) p?.SetActive(false);
    }

    /// <summary>
    /// Makes only the row of tabs with its title and back button. The sticker cards it chooses
    /// between were made by BuildCustomizeBar, in the same order.
    /// </summary>
    static void BuildStickerBar(Runtime rt, SceneObject ui, choosecar garage, CataloguePanels panels, Animator animator)
    {
        var bar = UiKit.Node(ui, "StickerButtons", UiKit.TopLeft, Vector2.Zero, Vector2.Zero);
        UiKit.Stretch(bar.GetComponent<Widget>()!);
        garage.StickerButtons = bar;
        UiKit.Button(bar, "StickersBack", UiKit.TopLeft, new(24, 22), new(58, 58), Palette.Neutral, garage.Sticker_Back_Click, Icons.Back);
        UiKit.Label(bar, "StickerTitle", "STICKERS", FontScale.Heading, UiKit.TopLeft, new(96, 26), new(300, 50), bold: true,
            align: TextAlign.Left);
        var icons = new[] { GarageIcons.Star, GarageIcons.Spray, GarageIcons.Food, GarageIcons.Toon };
        Tabs(bar, StickerTabs, StickerLabels, icons, garage.Stik_Main, garage.Stik_text, garage.sticker_RawImages,
            garage.Un_Select, garage.Sticker_Click_Button);
        bar.Add<PanelSlide>().Set(animator, choosecar.IsSticker, new Vector2(0, 120));
        // Off from the start, unlike the customize bar: both put a back button at (24, 22), a
        // title at (96, 26) and their tabs in the same places, so they would cover each other.
        bar.SetActive(false);
    }

    /// <summary>A row of four tabs along the bottom left: a background, a category glyph, a label and a selection mark.</summary>
    static void Tabs(SceneObject bar, string[] names, string[] labels, Texture2D[] glyphs, RawImage?[] backgrounds, Text?[] texts,
        RawImage?[] marks, Texture2D? unselected, Action<int> select)
    {
        var size = new Vector2(132, 64);
        var buttons = new List<Button>();
        for (int k = 0; k < names.Length; k++)
        {
            // A copy for the click handler. The loop variable is shared by every lambda made in a
            // for loop, so without the copy each tab would call select with 4, the value k ends
            // on.
            int index = k;
            // With a width of 132 and a gap of 10 the tabs start at x 24, 166, 308 and 450, and
            // the last one ends at 582.
            var tab = UiKit.Node(bar, names[k], UiKit.BottomLeft, new(24 + k * (size.X + 10), -22), size, new(0, 1));
            var hit = tab.Add<Image>();
            // Fully transparent: this image is there to take the click for the whole tab, while
            // the background and the mark on top have RaycastTarget off so that they do not catch
            // it.
            hit.Color = Color32.White.WithAlpha(0); hit.CornerRadius = 18;
            var button = tab.Add<Button>();
            button.AddListener(() => select(index));
            buttons.Add(button);
            var bgObj = UiKit.Node(tab, names[k] + "_Bg", UiKit.Center, Vector2.Zero, size);
            var bg = bgObj.Add<RawImage>();
            bg.Texture = unselected; bg.RaycastTarget = false;
            backgrounds[k] = bg;
            UiKit.Icon(tab, names[k] + "_Glyph", glyphs[k], new(0, 0.5f), new(26, -2), 28, Palette.Secondary);
            texts[k] = UiKit.Label(tab, names[k] + "_Label", labels[k], FontScale.Caption, new(0, 0.5f), new(45, -2), new(84, 30),
                bold: true, align: TextAlign.Left, pivot: new(0, 0.5f));
            texts[k]!.OutlineWidth = 0;
            var markObj = UiKit.Node(tab, names[k] + "_Mark", UiKit.BottomCenter, new(0, -6), new(44, 6), new(0.5f, 1));
            var mark = markObj.Add<RawImage>();
            // All four tabs start with the blank mark and the unselected background; picking the
            // first one is left to the garage.
            mark.Texture = MarkTexture(false); mark.RaycastTarget = false;
            marks[k] = mark;
        }
        // The gamepad's shoulder buttons step through the tabs.
        bar.Add<FocusTabs>().Set(buttons);
    }

    /// <summary>
    /// Paint mode by gamepad: the right stick moves a pointer and the south button paints where it points. The arrows
    /// turn the camera there, so the d-pad and Tab reach the buttons.
    /// </summary>
    static void BuildPadPointer(SceneObject paintPanel)
    {
        var claims = paintPanel.Add<FocusClaims>();
        claims.Keys = k => k is Key.Left or Key.Right or Key.Up or Key.Down;
        // The corner radii are half the sizes (17 of 34, 3 of 6), which makes both shapes round.
        // Neither takes raycasts, so the pointer cannot block the button or the truck it points
        // at.
        var look = UiKit.Node(paintPanel, "PadPointerLook", UiKit.TopLeft, Vector2.Zero, new(34, 34));
        var ring = look.Add<Image>();
        ring.Color = Color32.White.WithAlpha(70); ring.CornerRadius = 17; ring.Outline = 4; ring.OutlineColor = Palette.Gold;
        ring.RaycastTarget = false;
        var dot = UiKit.Node(look, "PadPointerDot", UiKit.Center, Vector2.Zero, new(6, 6)).Add<Image>();
        dot.Color = Palette.Night; dot.CornerRadius = 3; dot.RaycastTarget = false;
        look.SetActive(false);
        paintPanel.Add<PadPointer>().Look = look.GetComponent<Widget>();
    }

    /// <summary>A category card on the right: its title, the room for the item list and, under it, for the item's actions.</summary>
    static (SceneObject card, SceneObject list, SceneObject actions) Card(SceneObject parent, string name, string title)
    {
        // Pivot (1, 0) hangs the card by its top-right corner, 24 from the right edge and 94 from
        // the top, below the row of round buttons that ends at 22 + 58 = 80.
        var card = UiKit.Node(parent, name, UiKit.TopRight, new(-24, 94), new(404, 420), new(1, 0));
        var img = card.Add<Image>();
        img.Color = Palette.Card.WithAlpha(235); img.CornerRadius = 24; img.Outline = 3; img.OutlineColor = Palette.CardEdge;
        UiKit.Label(card, name + "_Title", title, FontScale.Label, UiKit.TopLeft, new(24, 14), new(300, 36), bold: true, align: TextAlign.Left);
        // The heights have to add up within 420: the title ends at 50, the list runs from 54 to
        // 334, and the actions, 64 high and 16 above the bottom, from 340 to 404.
        var list = UiKit.Node(card, name + "_List", UiKit.TopCenter, new(0, 54), new(372, 280), new(0.5f, 0));
        var actions = UiKit.Node(card, name + "_Actions", UiKit.BottomCenter, new(0, -16), new(372, 64), new(0.5f, 1));
        return (card, list, actions);
    }

    /// <summary>
    /// The player's own words on the text card: "Text_Own" beside the list (a child of the card, not of the list),
    /// and the field "Text_Own_Field" over the list with its line "Text_Own_Text" and "Text_Own_Paint".
    /// </summary>
    static PaintShop.OwnWords BuildOwnWords(SceneObject ui, choosecar garage)
    {
        // The component sits on the canvas and not on the text card, which is switched on and off
        // with its tab. It needs slot 2 of Cusmization_Obj, and it is returned so that
        // CustomizeKeys can reach it.
        var own = ui.Add<PaintShop.OwnWords>();
        own.garage = garage;
        var card = garage.Cusmization_Obj[2]!;
        UiKit.Button(card, "Text_Own", UiKit.TopRight, new(-18, 10), new(150, 38), Palette.Secondary, own.Open,
            caption: "YOUR WORDS", fontSize: FontScale.Caption, pivot: new(1, 0));
        // Same place and size as the list made in Card, so it covers exactly that and leaves the
        // title and the action row free. If the list there moves, move this with it.
        var field = UiKit.Node(card, "Text_Own_Field", UiKit.TopCenter, new(0, 54), new(372, 280), new(0.5f, 0));
        var bg = field.Add<Image>();
        bg.Color = Palette.Night.WithAlpha(245); bg.CornerRadius = 18; bg.Outline = 2; bg.OutlineColor = Palette.CardEdge;
        // The 24 is only wording; the limit is not set here, so keep the two in step.
        UiKit.Label(field, "Text_Own_Title", "Type your words (up to 24)", FontScale.Caption, UiKit.TopCenter, new(0, 16), new(340, 28),
            Palette.TextDim, bold: true, pivot: new(0.5f, 0));
        var box = UiKit.Node(field, "Text_Own_Box", UiKit.TopCenter, new(0, 56), new(340, 64), new(0.5f, 0));
        var boxImg = box.Add<Image>();
        boxImg.Color = Palette.Card; boxImg.CornerRadius = 12; boxImg.Outline = 2; boxImg.OutlineColor = Palette.Secondary;
        own.Shown = UiKit.Label(box, "Text_Own_Text", "", FontScale.Label, UiKit.Center, Vector2.Zero, new(320, 56), bold: true);
        UiKit.Label(field, "Text_Own_Hint", "Enter paints them, free", FontScale.Caption, UiKit.TopCenter, new(0, 132), new(340, 28),
            Palette.TextDim, pivot: new(0.5f, 0));
        UiKit.Button(field, "Text_Own_Paint", UiKit.BottomCenter, new(0, -18), new(190, 58), Palette.Primary, own.PaintWords,
            GarageIcons.Brush, "PAINT", FontScale.Label, pivot: new(0.5f, 1));
        field.SetActive(false);
        own.Field = field;
        return own;
    }

    // ---- paint mode --------------------------------------------------------------------------------

    static void BuildPaintPanel(Runtime rt, SceneObject ui, choosecar garage, CataloguePanels panels, Animator animator)
    {
        // Set by BuildPainter, which must have run: the eraser and zoom buttons below bind
        // straight to this painter's methods.
        var paint = garage.Paint!;
        var panel = UiKit.Node(ui, "Cusmization_Paint", UiKit.TopLeft, Vector2.Zero, Vector2.Zero);
        UiKit.Stretch(panel.GetComponent<Widget>()!);
        garage.Cusmization_Obj[4] = panel;

        // Top left: back, undo, redo.
        UiKit.Button(panel, "PaintBack", UiKit.TopLeft, new(24, 22), new(58, 58), Palette.Neutral, garage.Paint_Back, Icons.Back);
        UiKit.Caption(UiKit.Button(panel, "Undo", UiKit.TopLeft, new(104, 22), new(58, 58), Palette.Neutral, garage.Undo_Click, GarageIcons.Undo).Object, "UNDO");
        UiKit.Caption(UiKit.Button(panel, "Redo", UiKit.TopLeft, new(172, 22), new(58, 58), Palette.Neutral, garage.Redo_Click, GarageIcons.Redo).Object, "REDO");

        // The tool column on the left.
        var tools = UiKit.Node(panel, "PaintTools", UiKit.TopLeft, new(0, 0), new(120, 600));
        // The tools stand 82 apart (118, 200, 282, 364, 446): 58 for the button and 24 for its
        // caption. The right-hand column and the stamp tools use the same rows.
        var brush = UiKit.Button(tools, "Paint", UiKit.TopLeft, new(24, 118), new(58, 58), Palette.Primary, garage.Paint_Click, GarageIcons.Brush);
        UiKit.Caption(brush.Object, "BRUSH");
        var eraser = UiKit.Button(tools, "Eraser", UiKit.TopLeft, new(24, 200), new(58, 58), Palette.Neutral, paint.ToggleEraser, GarageIcons.Eraser);
        UiKit.Caption(eraser.Object, "ERASER");
        paint.Erase_On = Badge(eraser.Object, "Erase_On", Palette.Gold);
        // A node without an image, so it shows nothing: an eraser that is off is simply one
        // without its gold badge. It fills the painter's Erase_Off, the counterpart of Erase_On.
        paint.Erase_Off = UiKit.Node(eraser.Object, "Erase_Off", UiKit.TopRight, Vector2.Zero, Vector2.One);
        paint.Erase_On.SetActive(false);

        var size = UiKit.Button(tools, "BrushSize", UiKit.TopLeft, new(24, 282), new(58, 58), Palette.Neutral, garage.IncreaseIconSize);
        UiKit.Caption(size.Object, "SIZE");
        var dot = UiKit.Node(size.Object, "Selected_icon_size", UiKit.Center, Vector2.Zero, new(30, 30));
        var dotImg = dot.Add<Image>();
        dotImg.Texture = GarageIcons.Dot; dotImg.Color = Palette.Text; dotImg.RaycastTarget = false;
        // The dot's look for the smallest brush, the step the painter starts on.
        dot.GetComponent<Widget>()!.Scale = new Vector2(0.8f);
        garage.Selected_icon_size = dot.GetComponent<Widget>();
        garage.iconSizeText = UiKit.Label(size.Object, "iconSizeText", "S", FontScale.Caption, UiKit.BottomRight, new(-3, -2), new(64, 18),
            Palette.Gold, bold: true, align: TextAlign.Right, pivot: new(1, 1));
        // The painter and the garage hold the same label, so what either writes is what shows.
        paint.display_size = garage.iconSizeText;

        UiKit.Caption(UiKit.Button(tools, "Zoom", UiKit.TopLeft, new(24, 364), new(58, 58), Palette.Neutral, paint.ChangeZoom, GarageIcons.Zoom).Object, "ZOOM");
        var mirror = UiKit.Button(tools, "Mirror", UiKit.TopLeft, new(24, 446), new(58, 58), Palette.Neutral, garage.Mirror_Click, GarageIcons.Mirror);
        UiKit.Caption(mirror.Object, "MIRROR");
        garage.Mirror_On = Badge(mirror.Object, "Mirror_On", Palette.Gold);
        garage.Mirror_On.SetActive(false);

        // The right column: the image that paints, the colour swatch with the palette, white.
        var preview = UiKit.Node(panel, "PaintPreview", UiKit.TopRight, new(-96, 22), new(58, 58), new(1, 0));
        var pbg = preview.Add<Image>();
        pbg.Color = Palette.Night.WithAlpha(220); pbg.CornerRadius = 14; pbg.Outline = 2; pbg.OutlineColor = Palette.CardEdge; pbg.RaycastTarget = false;
        var previewImg = UiKit.Node(preview, "Paint_Brush", UiKit.Center, Vector2.Zero, new(46, 46)).Add<RawImage>();
        previewImg.RaycastTarget = false;
        garage.Paint_Brush = previewImg;

        // Despite its name and icon this button opens no palette: it calls Random_Color_Click. The
        // colours to choose from are in the strips along the bottom.
        var palette = UiKit.Button(panel, "Palette", UiKit.TopRight, new(-24, 118), new(58, 58), Palette.Neutral, garage.Random_Color_Click, GarageIcons.Palette);
        UiKit.Caption(palette.Object, "RANDOM");
        var swatch = UiKit.Node(panel, "ColorSwatch", UiKit.TopRight, new(-24, 200), new(58, 58), new(1, 0));
        var ring = swatch.Add<Image>();
        ring.Color = Palette.Night.WithAlpha(230); ring.CornerRadius = 29; ring.Outline = 3; ring.OutlineColor = Palette.Text; ring.RaycastTarget = false;
        var fill = UiKit.Node(swatch, "selectedShow", UiKit.Center, Vector2.Zero, new(40, 40)).Add<RawImage>();
        // No colour is set here; the image goes to the painter as selectedShow.
        fill.Texture = GarageIcons.Dot; fill.RaycastTarget = false;
        paint.selectedShow = fill;
        UiKit.Caption(swatch, "COLOUR");
        UiKit.Caption(UiKit.Button(panel, "ColorWhite", UiKit.TopRight, new(-24, 282), new(58, 58), Palette.Neutral, garage.White_Click, GarageIcons.Dot).Object, "WHITE");

        // Beside them: the stamp's turn and flip.
        var stampTools = new (string name, string caption, Action act, Texture2D icon)[]
        {
            ("RotateLeft", "TURN", () => PaintShop.StampControls.RotateLeft(garage.Screens), GarageIcons.Undo),
            ("RotateRight", "TURN", () => PaintShop.StampControls.RotateRight(garage.Screens), GarageIcons.Redo),
            ("Flip", "FLIP", () => PaintShop.StampControls.Flip(garage.Screens), GarageIcons.Mirror),
        };
        // The actions above are lambdas, so garage.Screens is read when a button is pressed and
        // need not be set while the panel is built.
        for (int k = 0; k < stampTools.Length; k++)
        {
            var (name, caption, act, icon) = stampTools[k];
            // Gives the rows 118, 200 and 282, level with the column to the right; -106 is that
            // column's margin and width plus a gap (24 + 58 + 24).
            UiKit.Caption(UiKit.Button(panel, name, UiKit.TopRight, new(-106, 118 + 82 * k), new(58, 58), Palette.Neutral, act, icon).Object, caption);
        }

        // The hint button, offered on the first visit.
        var info = UiKit.Button(panel, "InfoButton", UiKit.TopRight, new(-24, 364), new(58, 58), Palette.Secondary, garage.OpenInfo, Icons.Info);
        UiKit.Caption(info.Object, "HOW TO");
        garage.InfoButton = info.Object;

        // The two colour lists along the bottom; paint mode shows one.
        garage.Simple_Color_Scroll = ColourStrip(panel, "Simple_Color_Scroll", out var pList, out var pAct);
        garage.Sticker_Color_Scroll = ColourStrip(panel, "Sticker_Color_Scroll", out var sList, out var sAct);
        panels.PaintColors = pList; panels.PaintColorActions = pAct;
        panels.StickerColors = sList; panels.StickerColorActions = sAct;
        // Both strips lie in the same place, so one has to be off; paint mode starts with the
        // simple colours.
        garage.Sticker_Color_Scroll.SetActive(false);

        // Which mouse button does what; each mark grows while its button is held.
        var hint = UiKit.Node(panel, "MouseHint", UiKit.TopCenter, new(0, 94), new(150, 64), new(0.5f, 0));
        var hbg = hint.Add<Image>();
        hbg.Color = Palette.Night.WithAlpha(190); hbg.CornerRadius = 16; hbg.RaycastTarget = false;
        var scaller = hint.Add<UIScaller>();
        scaller.LeftClick = MouseMark(hint, "LeftClick", 0, "PAINT");
        scaller.RightClick = MouseMark(hint, "RightClick", 1, "TURN");
        scaller.ScrollClick = MouseMark(hint, "ScrollClick", 2, "ZOOM");

        // The tool column ends at 24 + 58 = 82 from the left, so a shift of 140 to the left takes
        // it off the screen.
        panel.Add<PanelSlide>().Set(animator, choosecar.IsPaint, new Vector2(-140, 0));
        panel.SetActive(false);
    }

    /// <summary>
    /// Builds one strip and returns its two empty rooms for the catalogue to fill. Within the 856
    /// the list covers 14 to 724 and the actions 732 to 844, so widening one means narrowing the
    /// other.
    /// </summary>
    static SceneObject ColourStrip(SceneObject panel, string name, out SceneObject list, out SceneObject actions)
    {
        var strip = UiKit.Node(panel, name, UiKit.BottomCenter, new(0, -20), new(856, 84), new(0.5f, 1));
        var bg = strip.Add<Image>();
        bg.Color = Palette.Card.WithAlpha(225); bg.CornerRadius = 26; bg.Outline = 3; bg.OutlineColor = Palette.CardEdge;
        list = UiKit.Node(strip, name + "_List", new(0, 0.5f), new(14, 0), new(710, 64), new(0, 0.5f));
        actions = UiKit.Node(strip, name + "_Actions", new(1, 0.5f), new(-12, 0), new(112, 60), new(1, 0.5f));
        return strip;
    }

    /// <summary>
    /// The index sets both the place (x 26, 75 or 124 in the 150-wide hint) and the colour. The
    /// caption is a child of the hint and not of the mark, so it keeps its size when the returned
    /// widget is scaled.
    /// </summary>
    static Widget MouseMark(SceneObject hint, string name, int index, string caption)
    {
        var o = UiKit.Node(hint, name, new(0, 0.5f), new(26 + index * 49, -9), new(20, 28));
        var img = o.Add<Image>();
        img.Texture = GarageIcons.MouseButton; img.Color = index == 0 ? Palette.Primary : index == 1 ? Palette.Secondary : Palette.Gold;
        img.RaycastTarget = false;
        UiKit.Label(hint, name + "_Caption", caption, 12f, new(0, 0.5f), new(26 + index * 49, 18), new(48, 16), Palette.TextDim, bold: true);
        return o.GetComponent<Widget>()!;
    }

    /// <summary>A small dot on a button's corner that shows a tool is on.</summary>
    static SceneObject Badge(SceneObject button, string name, Color32 color)
    {
        // Offset (4, -4) lets the badge stick out 4 past the button's top-right corner. It takes
        // no raycasts, so a click on it still reaches the button.
        var o = UiKit.Node(button, name, UiKit.TopRight, new(4, -4), new(18, 18), new(1, 0));
        var img = o.Add<Image>();
        img.Color = color; img.CornerRadius = 9; img.Outline = 2; img.OutlineColor = Palette.Night; img.RaycastTarget = false;
        return o;
    }

    // ---- the save prompt and the hint --------------------------------------------------------------

    static void BuildSavePrompt(Runtime rt, choosecar garage)
    {
        var (alert, card) = UiKit.Panel(rt, "Save_Alert", new(560, 340), "Keep your paint job?", GarageIcons.Save);
        UiKit.Paragraph(card, "SaveText", "Save it and the truck wears it on every run. Discard puts the factory look back.", 130, 56);
        // An empty, hidden line between the text and the buttons; the garage keeps the reference
        // so that it can fill and show it when a save goes wrong.
        var error = UiKit.Paragraph(card, "Save_Error", "", 190, 48, Palette.Danger);
        error.FontSize = FontScale.Caption + 2;
        error.Object.SetActive(false);
        garage.Save_Error = error;
        UiKit.Button(card, "SaveNo", UiKit.BottomCenter, new(-110, -26), new(190, 62), Palette.Neutral, garage.Paint_No,
            Icons.Close, "DISCARD", FontScale.Label, pivot: new(0.5f, 1));
        // Takes the default focus, so confirming without choosing first keeps the paint instead of
        // discarding it. The close button is a third way out, with its own handler, Save_Cancel.
        UiKit.Button(card, "SaveYes", UiKit.BottomCenter, new(110, -26), new(190, 62), Palette.Primary, garage.Save_Back,
            GarageIcons.Save, "SAVE", FontScale.Label, pivot: new(0.5f, 1)).Object.Add<FocusDefault>();
        UiKit.CloseButton(card, "SaveCancel", garage.Save_Cancel);
        alert.SetActive(false);
        garage.Save_Alert = alert;
    }

    /// <summary>
    /// Built like the save prompt, but neither button is marked as the default focus, so the choice
    /// that loses the paint is not preselected.
    /// </summary>
    static void BuildResetPrompt(Runtime rt, choosecar garage)
    {
        var (alert, card) = UiKit.Panel(rt, "Reset_Alert", new(560, 320), "Back to the factory look?", GarageIcons.Reset);
        UiKit.Paragraph(card, "ResetText", "The truck loses all its paint, saved or not.", 130, 56);
        UiKit.Button(card, "ResetNo", UiKit.BottomCenter, new(-110, -26), new(190, 62), Palette.Neutral, garage.Reset_No,
            Icons.Close, "KEEP", FontScale.Label, pivot: new(0.5f, 1));
        UiKit.Button(card, "ResetYes", UiKit.BottomCenter, new(110, -26), new(190, 62), Palette.Danger, garage.Reset_Yes,
            GarageIcons.Reset, "RESET", FontScale.Label, pivot: new(0.5f, 1));
        alert.SetActive(false);
        garage.Reset_Alert = alert;
    }

    /// <summary>
    /// Opened from the HOW TO button through garage.OpenInfo. The lines describe controls that are
    /// handled elsewhere, so a change to the mouse buttons or keys has to be repeated here.
    /// </summary>
    static void BuildHint(Runtime rt, choosecar garage)
    {
        var (panel, card) = UiKit.Panel(rt, "Info_Canvas", new(640, 380), "How to paint", Icons.Info);
        UiKit.Paragraph(card, "InfoText1", "Drag on the truck with the left button to paint.", 128, 34);
        UiKit.Paragraph(card, "InfoText2", "Right-drag, WASD or the arrows turn; the wheel zooms.", 166, 34);
        UiKit.Paragraph(card, "InfoText3", "Ctrl+Z undoes, Ctrl+Y redoes; Mirror paints both sides.", 204, 34);
        UiKit.Button(card, "InfoClose", UiKit.BottomCenter, new(0, -24), new(170, 56), Palette.Secondary, garage.CloseInfo,
            caption: "GOT IT", pivot: new(0.5f, 1));
        panel.SetActive(false);
        garage.Info_Canvas = panel;
    }

    // ---- looks ---------------------------------------------------------------------------------------

    static Texture2D? _tabOn, _tabOff, _markOn, _markOff;

    /// <summary>The background of a tab: light for the selected tab (its label turns black), dark for the others.</summary>
    static Texture2D TabTexture(bool selected)
    {
        // A ref local stands for the static field itself, so the assignment at the end fills the
        // cache; a plain local would leave the field null and draw the texture again on each call.
        // There is no lock, so call this from one thread only.
        ref var cached = ref selected ? ref _tabOn : ref _tabOff;
        if (cached != null) return cached;
        var c = new PixelCanvas(136, 64);
        if (selected)
        {
            // The border comes from two filled shapes: the inner one is 3 smaller on each side and
            // its radius is 3 less (15 for 18), which keeps the border equally wide round the
            // corners.
            c.Rect(1, 1, 135, 63, Palette.Gold, radius: 18);
            c.Rect(4, 4, 132, 60, Color32.Hex(0xfff4d6), radius: 15);
        }
        else
        {
            c.Rect(1, 1, 135, 63, Palette.CardEdge, radius: 18);
            c.Rect(4, 4, 132, 60, Palette.Card.WithAlpha(240), radius: 15);
        }
        return cached = c.ToTexture(selected ? "tab selected" : "tab", repeat: false);
    }

    /// <summary>The mark under a tab's label: a bright bar for a chosen category, nothing for the others.</summary>
    static Texture2D MarkTexture(bool selected)
    {
        // Cached in the same way as the tab backgrounds. Tabs asks for the blank mark once per
        // tab, eight times for the two bars, and gets one texture.
        ref var cached = ref selected ? ref _markOn : ref _markOff;
        if (cached != null) return cached;
        var c = new PixelCanvas(44, 6);
        // The unselected mark is a canvas left undrawn, so a tab is marked or unmarked by swapping
        // textures, without switching its node on and off.
        if (selected) c.Rect(0, 0, 44, 6, Palette.Secondary, radius: 3);
        return cached = c.ToTexture(selected ? "tab mark" : "tab no mark", repeat: false);
    }
}
