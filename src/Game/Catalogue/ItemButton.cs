using Skyhauler.Engine.Core;
using Skyhauler.Engine.UI;

namespace Skyhauler.Game.Catalogue;

/// <summary>
/// The children of an item button, by position: the picture, the price tag (its label is child 1 of its child 0),
/// the selection frame, the share tag and the video tag (their labels are child 0 of their child 0).
/// </summary>
public static class ItemButton
{
    public const int Picture = 0, PriceTag = 1, Frame = 2, ShareTag = 3, VideoTag = 4;

    /// <summary>The price tag's label: child 1 of child 0 of the tag.</summary>
    public static Text? PriceLabel(SceneObject item) => Label(item, PriceTag, 1);

    /// <summary>The share or video tag's label: child 0 of child 0 of the tag.</summary>
    public static Text? TagLabel(SceneObject tag) => tag.ChildCount > 0 && tag.GetChild(0).ChildCount > 0
        ? tag.GetChild(0).GetChild(0).GetComponent<Text>() : null;

    public static Text? ShareLabel(SceneObject item) => item.ChildCount > ShareTag ? TagLabel(item.GetChild(ShareTag)) : null;
    public static Text? VideoLabel(SceneObject item) => item.ChildCount > VideoTag ? TagLabel(item.GetChild(VideoTag)) : null;

    static Text? Label(SceneObject item, int tag, int labelIndex)
    {
        if (item.ChildCount <= tag) return null;
        var t = item.GetChild(tag);
        if (t.ChildCount == 0 || t.GetChild(0).ChildCount <= labelIndex) return null;
        return t.GetChild(0).GetChild(labelIndex).GetComponent<Text>();
    }
}
