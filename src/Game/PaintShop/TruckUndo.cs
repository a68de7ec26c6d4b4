using Skyhauler.Engine.Core;
using Skyhauler.Engine.Painting;
using Skyhauler.Game.Garage;

namespace Skyhauler.Game.PaintShop;

/// <summary>
/// Each truck keeps its own undo history for one garage visit: the painter records into the history of the truck on
/// show, so painting truck 0, then truck 1, then coming back to truck 0, Undo steps back through truck 0's strokes
/// only. The histories live with this component and go with the garage scene.
/// </summary>
public sealed class TruckUndo : Component
{
    public IShowroom? Garage;
    public DecalPainter? Decals;

    readonly Dictionary<int, PaintHistory> _byTruck = new();
    int _shown = -1;

    /// <summary>The history of truck <paramref name="truck"/> (made on first use).</summary>
    public PaintHistory For(int truck)
    {
        if (!_byTruck.TryGetValue(truck, out var h))
        {
            // The first truck takes the history the painter started with.
            h = _byTruck.Count == 0 && Decals != null ? Decals.History : new PaintHistory();
            _byTruck[truck] = h;
        }
        return h;
    }

    protected override void Update() => Follow();

    /// <summary>Hands the painter the history of the truck on show.</summary>
    public void Follow()
    {
        if (Garage == null || Decals == null) return;
        int c = Garage.TruckOnShow;
        if (c == _shown) return;
        // A stroke open on the truck left behind closes there.
        while (Decals.History.InStep) Decals.History.EndStep();
        Decals.History = For(c);
        _shown = c;
    }
}
