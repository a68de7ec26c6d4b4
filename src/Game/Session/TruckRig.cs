using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.Vehicles;
using Skyhauler.Game.Content;

namespace Skyhauler.Game.Session;

/// <summary>Turns a built truck into the player's truck of a run: body, wheels, drive, controller, fans, marks and dents.</summary>
public static class TruckRig
{
    /// <summary>Every truck drives with the same heavy-truck feel, whatever it looks like.</summary>
    public const float Mass = 1500f;
    public const float SuspensionTravel = 0.3f;

    public static DriveMe Equip(Runtime rt, TruckParts parts, SessionHud hud, Material skidMaterial)
    {
        var root = parts.Root;
        var body = root.Add<RigidBody>();
        body.Mass = Mass;
        body.CenterOfMass = new Vector3(0, parts.BoxCenter.Y - parts.BoxSize.Y * 0.45f, 0);
        body.AngularDrag = 0.4f;
        var box = root.Add<BoxCollider>();
        box.Center = parts.BoxCenter;
        box.Size = parts.BoxSize;

        var drive = root.Add<DriveMe>();
        root.Add<TruckRescue>().button = hud.ResetButton;
        foreach (var fan in parts.Fans)
        {
            var col = fan.Add<BoxCollider>();
            col.Size = parts.FanColliderSize;
            var f = fan.Add<Fan>();
            f.DM = drive;
            f.Imain = fan == parts.MainFan ? 1 : 0;
        }

        float springPerWheel = Mass * 9.81f / 4f / (SuspensionTravel * 0.35f);
        foreach (var model in parts.WheelModels)
        {
            // The suspension top sits above the wheel's centre so that at rest the tyre is where the model is drawn.
            var top = model.LocalPosition + new Vector3(0, SuspensionTravel * 0.65f, 0);
            var w = rt.Create("Collider " + model.Object.Name, root, top);
            var wc = w.Add<WheelCollider>();
            wc.Radius = model.Radius;
            wc.SuspensionDistance = SuspensionTravel;
            wc.Spring = springPerWheel;
            wc.Damper = springPerWheel * 0.11f;
            var skid = w.Add<cskid>();
            skid.skidMaterial = skidMaterial;
            model.Object.Add<WheelAlignment>().correspondingCollider = wc;
        }
        root.Add<VehiclePhysics>();

        var damage = root.Add<CarDamage2>();
        // The hull box's corners, where hits land first, sit up to 1.5 m from the nearest body vertex.
        damage.demolutionRange = 1.6f;
        damage.maxMoveDelta = 0.8f;
        foreach (var part in new[] { parts.Body, parts.Body2 })
        {
            var filter = part?.GetComponent<MeshFilter>();
            if (filter?.Mesh == null) continue;
            damage.optionalMeshList.Add(filter);
            damage.OriginalMesh.Add(filter.Mesh.Clone());
        }

        drive.booster1 = parts.Booster1;
        drive.booster2 = parts.Booster2;
        drive.PS = parts.PS;
        drive.PS1 = parts.PS1;
        drive.planeimg = hud.WingsIcon;
        drive.planegreen = HudIcons.PlaneGreen;
        drive.planered = HudIcons.PlaneRed;
        drive.mainCanvas = hud.MainCanvas;
        drive.joystick = hud.Joystick;
        return drive;
    }
}
