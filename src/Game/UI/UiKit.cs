using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;

namespace Skyhauler.Game.UI;

/// <summary>The interface's one palette.</summary>
public static class Palette
{
    public static readonly Color32 Night = Color32.Hex(0x141a2a);
    public static readonly Color32 Card = Color32.Hex(0x222d47);
    public static readonly Color32 CardEdge = Color32.Hex(0x3d4d73);
    public static readonly Color32 Primary = Color32.Hex(0xff8f1f);   // play, confirm
    public static readonly Color32 Secondary = Color32.Hex(0x23b5a8); // friendly actions
    public static readonly Color32 Neutral = Color32.Hex(0x3a4868);   // icon buttons, "later"
    public static readonly Color32 Danger = Color32.Hex(0xe5484d);    // exit, close
    public static readonly Color32 Gold = Color32.Hex(0xffc83d);
    public static readonly Color32 Text = Color32.Hex(0xf6f7fb);
    public static readonly Color32 TextDim = Color32.Hex(0xb4bfd8);
    public static readonly Color32 Outline = new(12, 16, 28, 220);
    /// <summary>What a panel lays over the screen behind it.</summary>
    public static readonly Color32 Dim = new(8, 10, 18, 165);
}

/// <summary>The interface's one scale of font sizes, in design units.</summary>
public static class FontScale
{
    public const float Caption = 15f;
    public const float Body = 21f;
    public const float Label = 26f;
    public const float Heading = 34f;
    public const float Title = 52f;
    public const float Display = 86f;
}

/// <summary>
/// Builds the game's widgets the same way on every screen: rounded buttons with icons, outlined text,
/// panels that dim what is behind them. Positions are in the 1032 × 600 design screen (y down).
/// </summary>
public static class UiKit
{
    /// <summary>Where a screen's top row starts: below the room kept for the full-width top banner.</summary>
    public static readonly float TopRow = Engine.Ads.AdSize.FullWidthBanner.Height + 12;
    /// <summary>How far right of the left edge a panel beside the 300 × 250 rectangle banner starts.</summary>
    public static readonly float BesideRectangle = Engine.Ads.AdSize.MediumRectangle.Width + 12;

    /// <summary>
    /// How far to move a centred card of this width to the right so that it stays clear of the rectangle banner in
    /// the top-left corner, on the narrowest design screen (wider windows only add room).
    /// </summary>
    public static float ClearOfRectangle(float cardWidth) => MathF.Max(0, BesideRectangle + cardWidth / 2 - DesignScreen.Width / 2);

    public static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), BottomLeft = new(0, 1),
        BottomRight = new(1, 1), Center = new(0.5f, 0.5f), TopCenter = new(0.5f, 0), BottomCenter = new(0.5f, 1);

    /// <summary>A screen-wide canvas root, drawn in sort order.</summary>
    public static SceneObject Canvas(Runtime rt, string name, int sortOrder = 0)
    {
        var o = rt.Create(name);
        o.Add<Canvas>().SortOrder = sortOrder;
        Stretch(o.Add<Widget>());
        return o;
    }

    public static void Stretch(Widget w)
    {
        w.AnchorMin = Vector2.Zero; w.AnchorMax = Vector2.One; w.SizeDelta = Vector2.Zero; w.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A rectangle anchored (and pivoted) at one point of its parent, offset by <paramref name="pos"/>.</summary>
    public static Widget Rect(SceneObject o, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var w = o.GetComponent<Widget>() ?? o.Add<Widget>();
        w.AnchorMin = anchor; w.AnchorMax = anchor; w.Pivot = pivot ?? anchor;
        w.AnchoredPosition = pos; w.Size = size;
        return w;
    }

    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.Runtime.Create(name, parent);
        Rect(o, anchor, pos, size, pivot);
        return o;
    }

    /// <summary>Outlined text in the game's font.</summary>
    public static Text Label(SceneObject parent, string name, string value, float fontSize, Vector2 anchor, Vector2 pos,
        Vector2 size, Color32? color = null, bool bold = false, TextAlign align = TextAlign.Center, Vector2? pivot = null)
    {
        var o = Node(parent, name, anchor, pos, size, pivot);
        var t = o.Add<Text>();
        t.Value = value; t.FontSize = fontSize; t.Bold = bold; t.Align = align;
        t.Color = color ?? Palette.Text;
        t.OutlineColor = Palette.Outline;
        t.OutlineWidth = fontSize >= FontScale.Title ? 3f : fontSize >= FontScale.Label ? 2f : 1.5f;
        return t;
    }

    /// <summary>A tinted icon that does not catch clicks, centred on <paramref name="pos"/> from its anchor.</summary>
    public static Image Icon(SceneObject parent, string name, Texture2D texture, Vector2 anchor, Vector2 pos, float size, Color32? tint = null)
    {
        var o = Node(parent, name, anchor, pos, new Vector2(size, size), Center);
        var img = o.Add<Image>();
        img.Texture = texture; img.Color = tint ?? Palette.Text; img.RaycastTarget = false; img.PreserveAspect = true;
        return img;
    }

    /// <summary>
    /// A rounded button with an optional icon and caption. With both, the icon sits left of the caption
    /// (wide buttons) or above it (square buttons).
    /// </summary>
    public static Button Button(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color32 color,
        Action onClick, Texture2D? icon = null, string? caption = null, float fontSize = FontScale.Label, Vector2? pivot = null)
    {
        var o = Node(parent, name, anchor, pos, size, pivot);
        var bg = o.Add<Image>();
        bg.Color = color;
        bg.CornerRadius = MathF.Min(size.X, size.Y) * 0.32f;
        bg.Outline = 3f;
        bg.OutlineColor = Color32.Lerp(color, Color32.Black, 0.35f).WithAlpha(230);
        var b = o.Add<Button>();
        b.NormalColor = Color32.White;
        b.HoverColor = new Color32(255, 240, 215);
        b.PressedColor = new Color32(190, 190, 200);
        b.AddListener(onClick);
        bool wide = size.X > size.Y * 1.6f;
        if (icon != null && caption != null)
        {
            if (wide)
            {
                float s = size.Y * 0.55f;
                Icon(o, name + "_Icon", icon, new(0, 0.5f), new(size.Y * 0.62f, 0), s);
                Label(o, name + "_Label", caption, fontSize, new(0.5f, 0.5f), new(size.Y * 0.3f, 0), new(size.X - size.Y, size.Y), bold: true);
            }
            else
            {
                float s = size.Y * 0.5f;
                Icon(o, name + "_Icon", icon, new(0.5f, 0), new(0, size.Y * 0.38f), s);
                Label(o, name + "_Label", caption, fontSize, new(0.5f, 1), new(0, -size.Y * 0.17f), new(size.X, size.Y * 0.3f), bold: true);
            }
        }
        else if (icon != null) Icon(o, name + "_Icon", icon, Center, Vector2.Zero, MathF.Min(size.X, size.Y) * 0.58f);
        else if (caption != null) Label(o, name + "_Label", caption, fontSize, Center, Vector2.Zero, size, bold: true);
        return b;
    }

    /// <summary>
    /// The coin balance as every screen shows it: a dark pill with a gold rim, the coin and the amount. Returns the
    /// amount's text widget (object <paramref name="textName"/>).
    /// </summary>
    public static Text CoinPill(SceneObject parent, string name, string textName, Vector2 anchor, Vector2 pos, float width = 214)
    {
        var coins = Node(parent, name, anchor, pos, new(width, 58));
        var pill = coins.Add<Image>();
        pill.Color = Palette.Night.WithAlpha(215); pill.CornerRadius = 29; pill.Outline = 2.5f; pill.OutlineColor = Palette.Gold.WithAlpha(200);
        pill.RaycastTarget = false;
        Icon(coins, name + "_Coin", Icons.Coin, new(0, 0.5f), new(30, 0), 44, Color32.White);
        return Label(coins, textName, "0", FontScale.Label, new(0, 0.5f), new(62, 0), new(width - 74, 50),
            Palette.Gold, bold: true, align: TextAlign.Left, pivot: new(0, 0.5f));
    }

    /// <summary>A small captioned label under a round icon button, for rows of actions.</summary>
    public static Text Caption(SceneObject button, string text)
    {
        var w = button.GetComponent<Widget>()!;
        return Label(button, button.Name + "_Caption", text, FontScale.Caption, new(0.5f, 1), new(0, 5), new(w.Size.X + 58, 22),
            Palette.TextDim, bold: true, pivot: new(0.5f, 0));
    }

    /// <summary>
    /// A panel: its own canvas over everything, a dimmed screen that catches every click behind it, and a rounded
    /// card in the middle. Returns the panel (the object to show and hide) and the card to fill.
    /// </summary>
    public static (SceneObject panel, SceneObject card) Panel(Runtime rt, string name, Vector2 cardSize, string title, Texture2D? icon = null)
    {
        var panel = Canvas(rt, name, sortOrder: 10);
        var dim = panel.Add<Image>();
        dim.Color = Palette.Dim;
        var card = Node(panel, name + "_Card", Center, Vector2.Zero, cardSize);
        var img = card.Add<Image>();
        img.Color = Palette.Card; img.CornerRadius = 26; img.Outline = 3; img.OutlineColor = Palette.CardEdge;
        var fit = card.Add<BTScale>();
        fit.parentsize = panel.GetComponent<Widget>();
        fit.realwidth = cardSize.X; fit.realheight = cardSize.Y;
        if (icon != null) Icon(card, name + "_TitleIcon", icon, TopCenter, new(0, 46), 54, Palette.Gold);
        Label(card, name + "_Title", title, FontScale.Heading, TopCenter, new(0, icon != null ? TitleWithIcon - 52 : 24),
            new(cardSize.X - 60, 48), bold: true);
        return (panel, card);
    }

    /// <summary>Where a card's content may start below a title with an icon.</summary>
    public const float TitleWithIcon = 130f;

    /// <summary>A round close button in the card's top-right corner.</summary>
    public static Button CloseButton(SceneObject card, string name, Action onClick) =>
        Button(card, name, TopRight, new(-16, 16), new(50, 50), Palette.Danger, onClick, Icons.Close);

    /// <summary>Dark text and icons on a light button.</summary>
    public static void DarkLabel(SceneObject button, Color32 color)
    {
        foreach (var t in button.GetComponentsInChildren<Text>(includeInactive: true)) { t.Color = color; t.OutlineWidth = 0; }
        foreach (var img in button.GetComponentsInChildren<Image>(includeInactive: true))
            if (img.Object != button) img.Color = color;
    }

    /// <summary>A body paragraph inside a card.</summary>
    public static Text Paragraph(SceneObject card, string name, string value, float top, float height, Color32? color = null)
    {
        var w = card.GetComponent<Widget>()!;
        return Label(card, name, value, FontScale.Body, TopCenter, new(0, top), new(w.Size.X - 70, height), color ?? Palette.TextDim);
    }
}
