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
    public Vector3 Center = new(0, 0, 0);
    public float Radius = 120f, Height = 52f, DegreesPerSecond = 2.5f;
    /// <summary>How far down the camera looks, in degrees.</summary>
    public float Pitch = 11f;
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
        // Look across the middle of the city, turned a little to the left so the tall towers stand in the
        // half of the screen the menu leaves open.
        float heading = MathF.Atan2(Center.X - pos.X, Center.Z - pos.Z) / MathX.Deg2Rad - 14f;
        Transform.Rotation = MathX.Euler(Pitch, heading, 0);
    }

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var env = scene.Environment;
        env.Sky = new SkyMaterial
        {
            Name = "menu evening",
            Top = Color32.Hex(0x4a428f), Horizon = Color32.Hex(0xffb68c), Bottom = Color32.Hex(0x5b4a5e),
            SunColor = Color32.Hex(0xffd7a8),
        };
        env.ClearColor = Color32.Hex(0x4a428f);
        env.FogEnabled = true;
        env.FogColor = new Vector4(0.96f, 0.70f, 0.56f, 1f);
        env.FogStart = 90f; env.FogEnd = 330f;
        env.SunDirection = Vector3.Normalize(new Vector3(0.6f, -0.45f, 0.5f));
        env.SunColor = Color32.Hex(0xffd2a0);
        env.Ambient = Color32.Hex(0x6d6a88);

        var cam = rt.Create(SceneNames.MainCamera);
        cam.Add<Camera>().FieldOfView = 50f;
        cam.Add<MenuBackdrop>();
        MenuTruck.Build(rt, cam);

        BuildCity(scene);
    }

    /// <summary>The city block the camera circles (made with the content module's mesh builder).</summary>
    static partial void BuildCity(Scene scene);
}
