using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Garage;

/// <summary>
/// Orbits the showroom camera round the truck: a one-finger drag sets the orbit step (degrees a frame), a resting
/// finger keeps it, and with no finger (or two) it eases back to a slow drift. Dragging narrows the main camera's
/// field of view towards 50 degrees; letting go widens it back to 60.
/// </summary>
public sealed class Cam_Rotet : GameBehaviour
{
    public float cameraRotateSpeed = 5f;
    public SceneObject? vehicleRoot;
    public float x;

    Camera? MainCamera => Runtime.Find(SceneNames.MainCamera)?.GetComponent<Camera>() ?? Object.GetComponent<Camera>();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var cam = MainCamera;
        var touches = Runtime.Input.Touches;
        if (touches.Count == 1)
        {
            var t = touches[0];
            if (t.Phase == TouchPhase.Moved)
            {
                x = MathX.Lerp(x, Math.Clamp(t.DeltaPosition.X, -2f, 2f) * cameraRotateSpeed, 3f * dt);
                if (cam != null)
                {
                    cam.FieldOfView = Math.Clamp(cam.FieldOfView, 50f, 60f);
                    cam.FieldOfView = MathX.Lerp(cam.FieldOfView, 50f, dt);
                }
            }
        }
        else
        {
            x = MathX.Lerp(x, cameraRotateSpeed * 0.02f, 3f * dt);
            if (cam != null) cam.FieldOfView = MathX.Lerp(cam.FieldOfView, 60f, dt);
        }
        var centre = vehicleRoot?.Transform.Position ?? Transform.Position;
        Transform.RotateAround(centre, Vector3.UnitY, x);
    }
}

/// <summary>A turntable: spins its object about its own up axis.</summary>
public sealed class CarRotation : GameBehaviour
{
    public float rotationDegreesAmount = 20f;
    public bool rotate1 = true;

    protected override void Start() => Time.TimeScale = 1;

    protected override void Update()
    {
        if (!rotate1) return;
        var q = Quaternion.CreateFromAxisAngle(Transform.Up, Time.DeltaTime * rotationDegreesAmount * MathX.Deg2Rad);
        Transform.Rotation = Quaternion.Normalize(q * Transform.Rotation);
    }
}
