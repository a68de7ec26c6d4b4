/*
 * Picks the truck for a session and moves the camera that watches it. In CamHandle, Start settles
 * which truck is followed, FixedUpdate turns its velocity into a wanted heading and field of view,
 * and LateUpdate eases the camera toward that heading. FolowCam is a separate rig that takes its
 * target from its own field. Both rigs hold still while their truck is null or removed.
 */
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Garage;
using Skyhauler.Game.Shell;
using Skyhauler.Game.PaintShop;

namespace Skyhauler.Game.Session;

/// <summary>
/// The session's chase camera: it activates the selected truck, dresses it with its saved painting, and follows it
/// behind and above, swinging round while the truck reverses and widening its view with speed.
/// </summary>
public sealed class CamHandle : GameBehaviour
{
    public SceneObject? car;
    /// <summary>
    /// Shares its index, the saved truck number, with Car_Bodyt and Car_BodyM, so the three arrays
    /// must keep the same order and length.
    /// </summary>
    public SceneObject?[] CarList = new SceneObject?[5];
    public float distance = 6.4f;
    public float height = 1.4f;
    public float rotationDamping = 2f;
    public float heightDamping = 2f;
    /// <summary>
    /// Only Y is used: the wanted heading in degrees, written by FixedUpdate and read by
    /// LateUpdate.
    /// </summary>
    public Vector3 rotationVector;
    public float zoomRacio = 0.5f;
    public float DefaultFOV = 60f;
    public Texture2D?[] Car_Bodyt = new Texture2D?[5];
    public MeshRenderer?[] Car_BodyM = new MeshRenderer?[5];
    public int tempCar;
    public string filePath = "";

    protected override void Awake() => filePath = Runtime.Device.DataFolder;

    protected override void Start()
    {
        tempCar = Store.ReadInt(Keys.selectedCar);
        // Returning here leaves car as it was; if that is null, both update methods skip their
        // work.
        if (tempCar < 0 || tempCar >= CarList.Length || CarList[tempCar] == null)
        {
            Runtime.Log.Write($"session: no truck {tempCar} in this scene");
            return;
        }
        CarList[tempCar]!.SetActive(true);
        car = CarList[tempCar];
        SetMatirial();
    }

    public void SetMatirial()
    {
        var renderer = tempCar >= 0 && tempCar < Car_BodyM.Length ? Car_BodyM[tempCar] : null;
        if (renderer == null) return;
        // The garage dresses its trucks by the same rule: a file that does not decode keeps the paint it wears.
        if (LiveryFiles.DressFromFile(Runtime, Store, filePath, tempCar, renderer)) return;
        // Reached only when no saved painting was applied; an empty slot leaves the material's
        // texture alone.
        if (Car_Bodyt[tempCar] != null) renderer.Material.MainTexture = Car_Bodyt[tempCar];
    }

    protected override void FixedUpdate()
    {
        if (car == null || car.IsRemoved) return;
        var v = car.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero;
        float vz = Vector3.Dot(v, car.Transform.Forward);
        float heading = car.Transform.EulerAngles.Y;
        // The signed speed along the truck's nose decides: at -2 a heading of 30 becomes 170,
        // while a slow roll back at -0.2 keeps 30.
        rotationVector.Y = vz < -0.3f ? heading + 140f : heading;
        var cam = Object.GetComponent<Camera>();
        // Total speed counts, sideways and falling included: with the defaults, 20 gives 60 + 20 *
        // 0.5 = 70.
        if (cam != null) cam.FieldOfView = DefaultFOV + v.Length() * zoomRacio;
    }

    protected override void LateUpdate()
    {
        if (car == null || car.IsRemoved) return;
        float dt = Time.DeltaTime;
        float wantedHeading = rotationVector.Y;
        var target = car.Transform.Position;
        float wantedHeight = target.Y + height;
        float heading = Transform.EulerAngles.Y;
        float currentHeight = Transform.Position.Y;
        // At 60 frames a second a damping of 2 closes about 1/30 of the remaining gap each frame.
        heading = MathX.LerpAngle(heading, wantedHeading, rotationDamping * dt);
        currentHeight = MathX.Lerp(currentHeight, wantedHeight, heightDamping * dt);
        var back = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, heading, 0));
        var pos = target - back * distance;
        // Height comes from its own easing, so pos.Y is dropped.
        Transform.Position = new Vector3(pos.X, currentHeight, pos.Z);
        Transform.LookAt(target);
    }
}

/// <summary>A simple follow rig that trails an object at a fixed offset in that object's frame.</summary>
public sealed class FolowCam : GameBehaviour
{
    public SceneObject? car;
    public Vector3 distance;
    /// <summary>
    /// Zero damping leaves the rig where it is, so both values must be set.
    /// </summary>
    public float positiondamping;
    public float rotationdamping;

    protected override void LateUpdate()
    {
        if (car == null || car.IsRemoved) return;
        float dt = Time.DeltaTime;
        var wanted = car.Transform.Position + Vector3.Transform(distance, car.Transform.Rotation);
        Transform.Position = MathX.Lerp(Transform.Position, wanted, positiondamping * dt);
        // Aims from the position just set above, so the move must come first.
        var wantedRot = MathX.LookRotation(car.Transform.Position - Transform.Position, car.Transform.Up);
        Transform.Rotation = MathX.Slerp(Transform.Rotation, wantedRot, dt * rotationdamping);
    }
}
