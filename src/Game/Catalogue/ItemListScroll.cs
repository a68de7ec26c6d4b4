using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.UI;

namespace Skyhauler.Game.Catalogue;

/// <summary>
/// Scrolls an item list inside its area with the mouse wheel while the pointer is over the area, a row a wheel step,
/// and shows only the items that lie inside the area.
/// </summary>
public sealed class ItemListScroll : Component, IFocusScroll
{
    SceneObject? IFocusScroll.ItemsParent => List?.Object;

    void IFocusScroll.Reveal(SceneObject item)
    {
        for (int i = 0; i < (List?.Object.ChildCount ?? 0); i++)
            if (List!.Object.GetChild(i) == item) { ShowItem(i); return; }
    }

    /// <summary>The list, anchored at the top of this area; its children are the items.</summary>
    public Widget? List;
    /// <summary>How far one wheel step moves the list (a row), in design units.</summary>
    public float Step = 94;

    /// <summary>How far the list is scrolled down from its top, in design units.</summary>
    public float Offset { get; private set; }

    protected override void Update()
    {
        var area = Object.GetComponent<Widget>();
        if (List == null || area == null) return;
        var input = Runtime.Input;
        var rect = area.ComputeRect(input.ScreenSize);
        float overflow = MathF.Max(0, List.Size.Y - rect.Height);
        float wheel = input.ScrollWheel;
        if (wheel != 0 && rect.Contains(DesignScreen.ToDesign(input.MousePosition, input.ScreenSize)))
            Offset = Math.Clamp(Offset - wheel * Step, 0, overflow);
        else Offset = Math.Clamp(Offset, 0, overflow);
        List.AnchoredPosition = new Vector2(List.AnchoredPosition.X, -Offset);

        for (int i = 0; i < List.Object.ChildCount; i++)
        {
            var item = List.Object.GetChild(i);
            var w = item.GetComponent<Widget>();
            if (w == null) continue;
            var r = w.ComputeRect(input.ScreenSize);
            bool inside = r.Y >= rect.Y - 1 && r.Y + r.Height <= rect.Y + rect.Height + 1;
            if (item.ActiveSelf != inside) item.SetActive(inside);
        }
    }

    /// <summary>Scrolls so that the row of item i shows.</summary>
    public void ShowItem(int i)
    {
        var area = Object.GetComponent<Widget>();
        if (List == null || area == null || i < 0 || i >= List.Object.ChildCount) return;
        var item = List.Object.GetChild(i).GetComponent<Widget>();
        if (item == null) return;
        float top = item.AnchoredPosition.Y, height = area.ComputeRect(Runtime.Input.ScreenSize).Height;
        if (top < Offset) Offset = top;
        else if (top + item.Size.Y > Offset + height) Offset = top + item.Size.Y - height;
    }
}
