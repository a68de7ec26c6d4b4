using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Catalogue;

/// <summary>
/// Shows an item button's picture: when the button first starts, it finds its own place among its container's
/// children and loads the folder's picture of that number (from 1) onto its child 0. A missing picture leaves it empty.
/// </summary>
public abstract class PictureLoader : GameBehaviour
{
    /// <summary>The list whose pictures it shows.</summary>
    protected abstract ItemCategory Category { get; }

    /// <summary>Puts the list's loader on an item button.</summary>
    public static void AddTo(SceneObject item, ItemCategory cat)
    {
        switch (cat.Name)
        {
            case "Brush": item.Add<TempAssiagn>(); break;
            case "Text": item.Add<AssinTEXT>(); break;
            case "Flag": item.Add<AssineFlag>(); break;
            case "Shape": item.Add<TempAssiagnStickerShape>(); break;
            case "Graffiti": item.Add<TempAssiagnStickerGarrifed>(); break;
            case "Food": item.Add<TempAssiagnStickerFood>(); break;
            case "Toon": item.Add<TempAssiagnStickerToon>(); break;
        }
    }

    protected override void Start()
    {
        var list = Object.Parent;
        if (list == null || Object.ChildCount == 0) return;
        var slot = Object.GetChild(0).GetComponent<RawImage>();
        if (slot == null) return;
        for (int p = 0; p < list.ChildCount; p++)
        {
            if (list.GetChild(p) != Object) continue;
            string path = Category.PictureOf(p)!;
            var picture = Runtime.Resources.Load<Texture2D>(path);
            if (picture == null) Runtime.Log.Write($"catalogue: no picture \"{path}\"; the item shows none");
            slot.Texture = picture;
            return;
        }
    }
}

public sealed class TempAssiagn : PictureLoader { protected override ItemCategory Category => Categories.Brush; }
public sealed class AssinTEXT : PictureLoader { protected override ItemCategory Category => Categories.Text; }
public sealed class AssineFlag : PictureLoader { protected override ItemCategory Category => Categories.Flag; }
public sealed class TempAssiagnStickerShape : PictureLoader { protected override ItemCategory Category => Categories.Shape; }
public sealed class TempAssiagnStickerGarrifed : PictureLoader { protected override ItemCategory Category => Categories.Graffiti; }
public sealed class TempAssiagnStickerFood : PictureLoader { protected override ItemCategory Category => Categories.Food; }
public sealed class TempAssiagnStickerToon : PictureLoader { protected override ItemCategory Category => Categories.Toon; }
