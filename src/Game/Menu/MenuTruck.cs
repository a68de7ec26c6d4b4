using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Game.Content;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;
using Skyhauler.Game.PaintShop;

namespace Skyhauler.Game.Menu;

/// <summary>
/// The player's truck flying beside the camera over the menu's city, in its saved paint, wings out and fans
/// turning, with a slow bob and bank. It rides on the camera, so it stays in the open half of the screen while the
/// city turns below. Before the first run's setup, or when the truck last chosen is not owned, it is the first truck.
/// </summary>
public sealed class MenuTruck : Component
{
    public Vector3 Offset = new(4.6f, -1.3f, 13f);
    public float Heading = -132f;
    float _t;

    public static void Build(Runtime rt, SceneObject camera)
    {
        var holder = rt.Create("MenuTruck", camera);
        var store = rt.Get<SaveStore>();
        int index = store == null ? 0 : Shown(store);
        var truck = TruckFactory.Build(rt, index, holder);
        truck.Root.Tag = "Untagged"; // a picture, not a player's truck
        // The paint the player saved, read off the main thread; until it is read (or if it does not), the factory look.
        if (store != null) LiveryFiles.DressFromFile(rt, store, rt.Device.DataFolder, index, truck.BodyRenderer);
        // Wings out: the pose at the end of the fold-out clip.
        var clip = truck.Animator.Clips.GetValueOrDefault(TruckFactory.WingsClip);
        if (clip != null) truck.Animator.Sample(TruckFactory.WingsClip, clip.Length);
        // Posed from the start, so the menu's first frame shows it.
        holder.Add<MenuTruck>().Pose();
    }

    /// <summary>The truck the player last chose, when the store has been set up and that truck is owned; else truck 0.</summary>
    public static int Shown(SaveStore store)
    {
        if (store.ReadInt(Keys.First_Time) == 0) return 0; // the first run's setup is about to wipe the store
        int chosen = store.ReadInt(Keys.selectedCar);
        return chosen > 0 && chosen < TruckFactory.Count && store.OwnsTruck(chosen) ? chosen : 0;
    }

    protected override void Start() => Pose();

    protected override void Update()
    {
        _t += Time.DeltaTime;
        Pose();
    }

    void Pose()
    {
        float bob = MathF.Sin(_t * 1.3f) * 0.25f, sway = MathF.Sin(_t * 0.7f) * 0.3f;
        Transform.LocalPosition = Offset + new Vector3(sway, bob, 0);
        Transform.LocalRotation = MathX.Euler(-4f + MathF.Sin(_t * 1.3f + 0.8f) * 2f, Heading, 7f + MathF.Sin(_t * 0.7f) * 4f);
    }
}
