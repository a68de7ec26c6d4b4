using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Garage;
using Skyhauler.Game.PaintShop;

namespace Skyhauler.Game.UI;

/// <summary>
/// A column of image tiles scrolled by the mouse wheel, one tile a wheel step, with three indicators that grow
/// while the left, right or middle mouse button is held. It publishes the selected tile (counted from the last),
/// its texture and its decal size.
/// <para>Vertical positions here count upwards, as the wheel does: the column's vertical position is minus the y
/// of its anchored position (design y grows downwards). Lay the column out with its pivot at its middle and its
/// anchor at the bottom of the slot that shows the chosen tile, half its height below its middle; then the last
/// tile starts in the slot and each step up brings the tile above it in.</para>
/// </summary>
public sealed class UIScaller : Component
{
    public Widget? LeftClick, RightClick, ScrollClick;
    public Widget? Container;

    // The selection is the running game's: one per game, whichever list published it last.
    sealed class Shared
    {
        public Texture2D? current;
        public int selected;
        public float DecalSize = 2f;
        public static Shared Of => Runtime.Current.State<Shared>();
    }

    /// <summary>Texture of the selected tile; null when that tile shows no texture.</summary>
    public static Texture2D? current { get => Shared.Of.current; set => Shared.Of.current = value; }
    /// <summary>Index of the selected tile, counted from the last tile.</summary>
    public static int selected { get => Shared.Of.selected; set => Shared.Of.selected = value; }
    /// <summary>Decal size of the selected tile.</summary>
    public static float DecalSize { get => Shared.Of.DecalSize; set => Shared.Of.DecalSize = value; }

    int lastSelected;
    float height;
    List<Graphic> images = new();
    float minY;

    /// <summary>Puts the class-wide selection back as the game starts with it.</summary>
    public static void ResetShared()
    {
        current = null;
        selected = 0;
        DecalSize = 2f;
    }

    protected override void Awake() => images = Tiles();

    /// <summary>The image widgets in the column and below it, in hierarchy order.</summary>
    List<Graphic> Tiles()
    {
        var list = new List<Graphic>();
        if (Container == null) return list;
        foreach (var t in Container.Object.Transform.Descendants())
            foreach (var g in t.Object.GetComponents<Graphic>())
                if (g is Image or RawImage) { list.Add(g); break; }
        return list;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var input = Runtime.Input;
        Grow(LeftClick, input.MouseHeld(0), dt);
        Grow(RightClick, input.MouseHeld(1), dt);
        Grow(ScrollClick, input.MouseHeld(2), dt);
        if (Container == null || images.Count == 0) return;

        height = images[^1].GetComponent<Widget>()?.Size.Y ?? 0f;
        if (height <= 0) return;
        if (minY == 0) minY = Vertical;
        float columnHeight = Container.Size.Y;
        float y = Vertical - input.ScrollWheel * height;
        y = Math.Clamp(y, MathF.Min(minY, minY - columnHeight + height), minY);
        Vertical = y;

        int sel = (int)((columnHeight - Vertical - minY) / height + 0.1f);
        selected = sel;
        if (sel < 0 || sel >= images.Count) return;
        var tile = images[images.Count - sel - 1];
        current = tile switch { Image im => im.Texture, RawImage raw => raw.Texture, _ => null };
        if (sel != lastSelected)
        {
            lastSelected = sel;
            DecalSize = tile.GetComponent<DecalProperties>()?.size ?? DecalSize;
        }
    }

    float Vertical
    {
        get => -Container!.AnchoredPosition.Y;
        set => Container!.AnchoredPosition = Container.AnchoredPosition with { Y = -value };
    }

    static void Grow(Widget? w, bool held, float dt)
    {
        if (w == null) return;
        var target = held ? new Vector2(1.5f) : Vector2.One;
        w.Scale = Vector2.Lerp(w.Scale, target, Math.Clamp(dt * (held ? 10f : 5f), 0f, 1f));
    }
}
