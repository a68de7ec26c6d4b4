using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.Testing;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;
using Skyhauler.Game.PaintShop;

namespace Skyhauler.Game.Tests.Garage;

/// <summary>
/// The game opened straight on the garage, headless, on a fresh data folder of its own. <see cref="Before"/>
/// runs on the saves before the garage's first frame (owning trucks, coins, livery flags); <c>setup</c> on the runtime
/// before the garage is built.
/// </summary>
public sealed class GarageGame : TestGame
{
    readonly Action<SaveStore>? _before;
    readonly Action<Runtime>? _setup;

    public GarageGame(Action<SaveStore>? before = null, bool internet = true, string? folder = null, bool keepFolder = false,
        Action<Runtime>? setup = null) : base("garage", folder, internet, keepFolder: keepFolder)
    {
        _before = before;
        _setup = setup;
        Directory.CreateDirectory(Folder);
        Launch();
    }

    protected override void Launch()
    {
        Host = NewHost(new GameOptions { FirstScene = SceneNames.ChooseCar });
        _setup?.Invoke(Host.Runtime);
        // Truck 0 is owned from the first run.
        Store.WriteInt(Keys.TruckStatus(0), 1);
        _before?.Invoke(Store);
        Host.Step(); // the scene loads at the end of the first frame
        Host.Step(); // and the garage starts in the next
    }

    public choosecar Garage => choosecar.instans ?? throw new InvalidOperationException("the garage is not loaded");

    /// <summary>The truck models that are switched on.</summary>
    public int[] VisibleTrucks() =>
        Garage.GOList.Select((o, i) => (o, i)).Where(p => p.o != null && p.o.ActiveInHierarchy).Select(p => p.i).ToArray();

    public Texture2D? BodyTexture(int truck) => Garage.Car_BodyM[truck]!.Material.MainTexture;

    /// <summary>The renderers of a truck's own left and right wing panels.</summary>
    public List<MeshRenderer> WingRenderers(int truck) => new[] { Garage.Car_Wings_Left[truck]!, Garage.Car_Wings_Right[truck]! }
        .SelectMany(grp => Enumerable.Range(0, grp.ChildCount).Select(i => grp.GetChild(i).GetComponent<MeshRenderer>()!)).ToList();

    /// <summary>The renderers of the extra wing groups (the tail fins): the first child of each of their children.</summary>
    public List<MeshRenderer> TailFinRenderers() => new[] { Garage.Car_WingsL_Truck1!, Garage.Car_WingsR_Truck1! }
        .SelectMany(grp => Enumerable.Range(0, grp.ChildCount).Select(j => grp.GetChild(j).GetChild(0).GetComponent<MeshRenderer>()!)).ToList();

    /// <summary>Lets the livery reads in flight finish and dress their trucks, as the next frames would.</summary>
    public void SettleLiveries() => LiveryFiles.Loads(Runtime).Settle(Runtime);
}
