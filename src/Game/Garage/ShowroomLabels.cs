using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Shell;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.Garage;

/// <summary>
/// Names the truck on show and marks its place among the five with a row of dots; a locked truck's name carries
/// a "LOCKED" line below it.
/// </summary>
public sealed class ShowroomLabels : GameBehaviour
{
    public choosecar? Garage;
    public Text? Name, Status;
    public Image[] Dots = Array.Empty<Image>();
    public string[] Names = Array.Empty<string>();

    int _shown = -1;
    bool _shownOwned;

    protected override void LateUpdate()
    {
        if (Garage == null) return;
        int id = Garage._currentID;
        bool owned = Store.OwnsTruck(id);
        if (id == _shown && owned == _shownOwned) return;
        _shown = id; _shownOwned = owned;
        if (Name != null) Name.Value = id >= 0 && id < Names.Length ? Names[id] : "";
        if (Status != null)
        {
            Status.Value = owned ? "IN YOUR GARAGE" : "LOCKED";
            Status.Color = owned ? Palette.Secondary : Palette.TextDim;
        }
        for (int i = 0; i < Dots.Length; i++)
        {
            bool on = i == id;
            Dots[i].Color = on ? Palette.Gold : Palette.Text.WithAlpha(110);
            var w = Dots[i].GetComponent<Widget>();
            if (w != null) w.Size = on ? new Vector2(30, 12) : new Vector2(12, 12);
        }
    }
}
