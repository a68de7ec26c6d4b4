using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Game.Content;

namespace Skyhauler.Game.Menu;

/// <summary>
/// The first truck flying beside the camera over the menu's city, wings out and fans turning, with a slow bob
/// and bank. It rides on the camera, so it stays in the open half of the screen while the city turns below.
/// </summary>
public sealed class MenuTruck : Component
{
    public Vector3 Offset = new(4.6f, -1.3f, 13f);
    public float Heading = -132f;
    float _t;

    public static void Build(Runtime rt, SceneObject camera)
    {
        var holder = rt.Create("MenuTruck", camera);
        var truck = TruckFactory.Build(rt, 0, holder);
        truck.Root.Tag = "Untagged"; // a picture, not a player's truck
        // Wings out: the pose at the end of the fold-out clip.
        var clip = truck.Animator.Clips.GetValueOrDefault(TruckFactory.WingsClip);
        if (clip != null) truck.Animator.Sample(TruckFactory.WingsClip, clip.Length);
        holder.Add<MenuTruck>();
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
