using Skyhauler.Engine.UI;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Session;

/// <summary>Shows the active truck's speed in whole km/h on the HUD.</summary>
public sealed class SpeedReadout : GameBehaviour
{
    public Text? Label;
    int _shown = -1;

    protected override void Update()
    {
        var dm = PlayArea.Instance?.DM;
        int kmh = dm == null || !dm.Object.ActiveInHierarchy ? 0 : (int)MathF.Floor(dm.TravelSpeed + 1e-3f);
        if (kmh == _shown || Label == null) return;
        _shown = kmh;
        Label.Value = kmh + " km/h";
    }
}
