/*
 * Builds one clickable square tile: a rounded background that carries the button, with a picture
 * child and a larger frame child laid over it. Callers reach those two by child position, not by
 * name.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Painting;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Catalogue;
using Skyhauler.Game.Garage;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.PaintShop;

/// <summary>The square picture buttons of My pictures and the picture list.</summary>
public static class PictureTiles
{
    public static SceneObject Tile(SceneObject list, string name, Vector2 pos, float tile, Texture2D? picture, Action onClick)
    {
        var item = UiKit.Node(list, name, UiKit.TopLeft, pos, new(tile, tile), UiKit.TopLeft);
        var bg = item.Add<Image>();
        bg.Color = Color32.Hex(0x2c3a5c); bg.CornerRadius = tile * 0.2f; bg.Outline = 2; bg.OutlineColor = Palette.CardEdge;
        var button = item.Add<Button>();
        button.HoverColor = new Color32(225, 235, 255);
        button.AddListener(onClick);
        // Must stay child 0: PictureList passes a null picture and later sets this texture there,
        // once the thumbnail is made.
        var raw = UiKit.Node(item, "Picture", UiKit.Center, Vector2.Zero, new(tile - 18, tile - 18)).Add<RawImage>();
        raw.Texture = picture; raw.RaycastTarget = false;
        // Must stay child 1; at tile + 6 it reaches 3 units past each edge, and it starts hidden.
        var frame = UiKit.Node(item, "Frame", UiKit.Center, Vector2.Zero, new(tile + 6, tile + 6)).Add<RawImage>();
        frame.Texture = ItemLook.OwnedFrame; frame.RaycastTarget = false;
        frame.Object.SetActive(false);
        return item;
    }
}
