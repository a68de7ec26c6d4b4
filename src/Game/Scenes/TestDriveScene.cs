/*
 * Builds a drivable test scene in code: sky and fog, ground, kerb, crates, truck, camera and HUD.
 * Build makes the truck before the camera and HUD, because FollowTruck needs its object, while
 * SpeedReadout and DrivingControls need its VehiclePhysics. BoxMesh and Show give the objects
 * their geometry and material. Once the scene runs, SpeedReadout refreshes its text in Update, and
 * WheelTravel and FollowTruck place the wheel models and camera in LateUpdate.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Engine.Vehicles;
using Skyhauler.Game.Content;
using Skyhauler.Game.Menu;
using Skyhauler.Game.Session;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.Scenes;

/// <summary>
/// A test track for the truck's handling: a wide flat ground, a box truck on four wheels, a few loose crates and
/// a kerb to climb, a chase camera, the speed in whole km/h and the on-screen driving controls.
/// </summary>
public static class TestDriveScene
{
    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        ServiceObjects.EnsureForSound(rt);
        if (rt.Get<PhysicsWorld>() == null) rt.Set(new PhysicsWorld());

        var env = scene.Environment;
        env.Sky = new SkyMaterial { Name = "test drive", Top = Color32.Hex(0x3f7fd0), Horizon = Color32.Hex(0xcfe4f4), Bottom = Color32.Hex(0x8a9aa6) };
        env.FogEnabled = true;
        env.FogColor = new Vector4(0.81f, 0.89f, 0.96f, 1f);
        env.FogStart = 120f; env.FogEnd = 600f;
        env.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f));

        // The ground: one wide slab, asphalt on top.
        var ground = rt.Create("Ground");
        ground.Tag = "Road";
        // The slab is 1 thick and centred at -0.5, so its top lies at y = 0. The visible plane is
        // raised by 0.5 to meet that surface, and the kerb and crate heights count from it.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add<BoxCollider>().Size = new Vector3(1000, 1, 1000);
        var plane = new MeshBuilder().With(UvMapping.World(10, 10));
        plane.Plane(new Vector3(0, 0.5f, 0), 1000, 1000);
        Show(ground, plane.ToMesh("ground"), Color32.White, TrackTexture());

        // A kerb to climb, and crates to push about.
        var kerb = rt.Create("Kerb");
        kerb.Tag = "Road";
        kerb.Transform.Position = new Vector3(-14, 0.1f, 40);
        kerb.Add<BoxCollider>().Size = new Vector3(12, 0.2f, 30);
        Show(kerb, BoxMesh("kerb", new Vector3(12, 0.2f, 30)), Color32.Hex(0xb8bcc4));
        var crate = BoxMesh("crate", new Vector3(1, 1, 1));
        for (int i = 0; i < 6; i++)
        {
            var c = rt.Create("Crate " + (i + 1));
            // Three columns and two rows, the row coming from integer division: i = 4 gives column
            // 1, row 1, so x = 7.3 and y = 1.55. The upper unit boxes start 0.05 above the lower
            // ones, without overlap.
            c.Transform.Position = new Vector3(6 + (i % 3) * 1.3f, 0.5f + (i / 3) * 1.05f, 30);
            var rb = c.Add<RigidBody>();
            rb.Mass = 40;
            c.Add<BoxCollider>();
            Show(c, crate, Color32.Hex(0xc98b45));
        }

        var truck = BuildTruck(rt);
        var vehicle = truck.GetComponent<VehiclePhysics>()!;

        var cam = rt.Create("Main Camera");
        cam.Transform.Position = new Vector3(0, 4, -9);
        cam.Add<Camera>().FieldOfView = 60;
        cam.Add<AudioListenerMarker>();
        cam.Add<FollowTruck>().Target = truck;

        // The HUD: speed at the top, the driving controls along the bottom.
        var hud = UiKit.Canvas(rt, "HUD");
        var speedPanel = UiKit.Node(hud, "SpeedPanel", UiKit.TopCenter, new Vector2(0, 18), new Vector2(220, 64), new Vector2(0.5f, 0));
        var pill = speedPanel.Add<Image>();
        pill.Color = Palette.Night.WithAlpha(200); pill.CornerRadius = 32; pill.RaycastTarget = false;
        var speed = UiKit.Label(speedPanel, "Speed", "0 km/h", FontScale.Heading, UiKit.Center, Vector2.Zero, new Vector2(220, 64), Palette.Text, bold: true);
        hud.Add<SpeedReadout>().Init(vehicle, speed);
        hud.Add<DrivingControls>().Vehicle = vehicle;
    }

    static SceneObject BuildTruck(Runtime rt)
    {
        var truck = VehicleRig.Build(rt, "Truck", new Vector3(0, 0.7f, 0));
        truck.Tag = "Player";
        var paint = Color32.Hex(0x1e6fe0);
        Show(truck, BoxMesh("chassis", VehicleRig.ChassisSize, VehicleRig.ChassisCenter), Color32.Hex(0x2a2e36));
        Show(truck.FindChild("Cab")!, BoxMesh("cab", VehicleRig.CabSize), paint);
        Show(truck.FindChild("Cargo")!, BoxMesh("cargo", VehicleRig.CargoSize), Color32.Hex(0xf2f2f0));
        var glass = rt.Create("Windscreen", truck.FindChild("Cab"), new Vector3(0, 0.12f, VehicleRig.CabSize.Z / 2 + 0.01f));
        Show(glass, BoxMesh("glass", new Vector3(1.6f, 0.45f, 0.02f)), Color32.Hex(0x27364a));
        var wheel = new MeshBuilder();
        wheel.Wheel(Vector3.Zero, VehicleRig.WheelRadius, 0.35f);
        var wheelMesh = wheel.ToMesh("wheel");
        foreach (var name in VehicleRig.WheelNames)
        {
            // This relies on VehicleRig giving the truck a child with a WheelCollider for each
            // wheel name. The model hangs from the truck, not from that child, so the two
            // components below must tie it to the collider.
            var collider = truck.FindChild(name)!.GetComponent<WheelCollider>()!;
            var model = rt.Create(name + " Model", truck);
            Show(model, wheelMesh, Color32.Hex(0x1c1c1c));
            model.Add<WheelAlignment>().correspondingCollider = collider;
            model.Add<WheelTravel>().Collider = collider;
        }
        return truck;
    }

    /// <summary>A light test-track surface with a line every 10 m, so speed and turns show against it.</summary>
    static Texture2D TrackTexture()
    {
        const int size = 128;
        var tex = new Texture2D(size, size, "test track");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Marking only the low edge of each axis gives a single line per repeat when the
                // texture tiles. Over 10 m its width is 3 / 128 * 10, about 0.23 m.
                bool line = x < 3 || y < 3;
                bool half = (x >= 63 && x < 65) || (y >= 63 && y < 65);
                // The mask keeps the low three bits, so the grain is 0 to 7 even where a product
                // overflows, and the brightest channel stays at 167 or less, inside a byte. At
                // (10, 10) it is 2 ^ 6 = 4, giving the colour 154, 158, 164.
                int grain = ((x * 73856093) ^ (y * 19349663)) & 7;
                tex[x, y] = line ? Color32.Hex(0xf2f2ee) : half ? Color32.Hex(0xb9bcc2) : new Color32((byte)(150 + grain), (byte)(154 + grain), (byte)(160 + grain));
            }
        tex.Apply();
        return tex;
    }

    static Mesh BoxMesh(string name, Vector3 size, Vector3? center = null)
    {
        var b = new MeshBuilder().With(UvMapping.World(1, 1));
        // The third argument is a fifth of the shortest side, capped at 0.06, so that it suits
        // thin boxes too: 0.004 for the 0.02 glass, 0.04 for the kerb, 0.06 for a crate.
        b.Box(center ?? Vector3.Zero, size, MathF.Min(0.06f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.2f));
        return b.ToMesh(name);
    }

    static void Show(SceneObject o, Mesh mesh, Color32 color, Texture2D? texture = null)
    {
        o.Add<MeshFilter>().SharedMesh = mesh;
        var r = o.Add<MeshRenderer>();
        r.Material = new Material { Name = mesh.Name, Color = color, MainTexture = texture };
        r.CastsShadow = true;
    }

    /// <summary>Keeps a wheel model at its collider's wheel centre, so it rides the suspension (its turn is WheelAlignment's).</summary>
    sealed class WheelTravel : Component
    {
        public WheelCollider? Collider;

        protected override void LateUpdate()
        {
            if (Collider != null) Transform.Position = Collider.WheelCenter;
        }
    }

    /// <summary>A plain chase camera: behind and above the truck, looking at it.</summary>
    sealed class FollowTruck : Component
    {
        public SceneObject? Target;

        protected override void LateUpdate()
        {
            if (Target == null || !Target.ActiveInHierarchy) return;
            var back = Target.Transform.Forward with { Y = 0 };
            // With the nose almost straight up or down, hardly any horizontal direction is left,
            // and normalising a zero vector would give NaN, so world +Z is used instead.
            back = back.LengthSquared() > 1e-4f ? Vector3.Normalize(back) : Vector3.UnitZ;
            var wanted = Target.Transform.Position - back * 9f + Vector3.UnitY * 3.8f;
            // Each frame closes a share of the gap, about 8% at 60 frames a second. The clamp
            // stops a frame longer than 0.2 s from overshooting the wanted place.
            Transform.Position = Vector3.Lerp(Transform.Position, wanted, MathX.Clamp01(Time.DeltaTime * 5f));
            Transform.LookAt(Target.Transform.Position + Vector3.UnitY * 1.2f);
        }
    }

    /// <summary>Shows the truck's speed in whole km/h.</summary>
    sealed class SpeedReadout : Component
    {
        VehiclePhysics? _vehicle;
        Text? _text;

        public void Init(VehiclePhysics vehicle, Text text) { _vehicle = vehicle; _text = text; }

        protected override void Update()
        {
            // The cast drops the fraction rather than rounding, so 59.9 shows as 59.
            if (_vehicle != null && _text != null) _text.Value = $"{(int)_vehicle.Speed} km/h";
        }
    }
}
