using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Menu;

/// <summary>
/// The world behind the menu: a warm evening sky over a small city block, seen from a camera that circles it
/// slowly. A handful of merged meshes, so it costs next to nothing to draw.
/// </summary>
public sealed partial class MenuBackdrop : Component
{
    public Vector3 Center = new(0, 10, 0);
    public float Radius = 78f, Height = 30f, DegreesPerSecond = 3.5f;
    float _angle = 200f;

    protected override void Start() => Place();

    protected override void Update()
    {
        _angle = (_angle + DegreesPerSecond * Time.DeltaTime) % 360f;
        Place();
    }

    void Place()
    {
        float a = _angle * MathX.Deg2Rad;
        var pos = Center + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.Position = pos;
        // Look a little right of the block, so the city fills the half of the screen the menu leaves open.
        var target = Center + new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)) * -18f;
        Transform.Rotation = MathX.LookRotation(target - pos, Vector3.UnitY);
    }

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var env = scene.Environment;
        env.Sky = new SkyMaterial
        {
            Name = "menu evening",
            Top = Color32.Hex(0x24417a), Horizon = Color32.Hex(0xf4b88a), Bottom = Color32.Hex(0x5b4a5e),
            SunColor = Color32.Hex(0xffd7a8),
        };
        env.ClearColor = Color32.Hex(0x24417a);
        env.FogEnabled = true;
        env.FogColor = new Vector4(0.93f, 0.72f, 0.58f, 1f);
        env.FogStart = 90f; env.FogEnd = 330f;
        env.SunDirection = Vector3.Normalize(new Vector3(0.6f, -0.45f, 0.5f));
        env.SunColor = Color32.Hex(0xffd2a0);
        env.Ambient = Color32.Hex(0x6d6a88);

        var cam = rt.Create(SceneNames.MainCamera);
        cam.Add<Camera>().FieldOfView = 50f;
        cam.Add<MenuBackdrop>();

        BuildCity(scene);
    }

    /// <summary>The city block the camera circles (made with the content module's mesh builder).</summary>
    static partial void BuildCity(Scene scene);
}
