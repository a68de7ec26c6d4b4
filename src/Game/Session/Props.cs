using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Session;

/// <summary>A piece that rests for a second, then falls, with a "TirePop" puff.</summary>
public sealed class Anim : GameBehaviour
{
    protected override void Awake()
    {
        var body = Object.GetComponent<RigidBody>();
        if (body != null) body.Velocity = Vector3.Zero;
        StartSequence(nameof(GravityAplyer), GravityAplyer());
        var fx = Runtime.Instantiate("TirePop", Transform.Position, Quaternion.Identity);
        if (fx != null) Runtime.Destroy(fx, 10f);
    }

    IEnumerator<Wait?> GravityAplyer()
    {
        yield return Wait.Seconds(1f);
        var body = Object.GetComponent<RigidBody>();
        if (body != null) { body.UseGravity = true; body.IsKinematic = false; }
    }
}

/// <summary>A piece that jumps up when it is created.</summary>
public sealed class Blast : GameBehaviour
{
    protected override void Awake() => Object.GetComponent<RigidBody>()?.AddImpulse(new Vector3(0, 5, 0));
}

/// <summary>An effect that removes itself two seconds after it is created.</summary>
public sealed class DestroyBom : GameBehaviour
{
    protected override void Awake() => Runtime.Destroy(Object, 2f);
}

/// <summary>A part that swaps itself for its broken copy.</summary>
public sealed class ChildDestroy : GameBehaviour
{
    public Func<Runtime, SceneObject>? replacement;

    public void ItsMe()
    {
        if (replacement != null) Runtime.Instantiate(replacement, Transform.Position, Transform.Rotation);
        Runtime.Destroy(Object);
    }
}

/// <summary>An object with two doors on hinges that swing free, and parts that break off, when it is hit hard.</summary>
public sealed class HeadParent : GameBehaviour
{
    public const float HardContact = 10f;
    public SceneObject? DoorLeft, DoorRight;
    public bool IsMotionFree;

    protected override void Awake()
    {
        IsMotionFree = false;
        DoorLeft?.GetComponent<HingeJoint>()?.LockRotation();
        DoorRight?.GetComponent<HingeJoint>()?.LockRotation();
    }

    protected override void OnContact(Contact contact)
    {
        ChildDestroy? part = null;
        if (contact.Points.Count > 0) part = contact.First.ThisCollider.Object.GetComponentInChildren<ChildDestroy>();
        if (contact.RelativeVelocity.Length() <= HardContact) return;
        part?.ItsMe();
        if (!IsMotionFree)
        {
            DoorLeft?.GetComponent<HingeJoint>()?.FreeRotation();
            DoorRight?.GetComponent<HingeJoint>()?.FreeRotation();
            IsMotionFree = true;
        }
    }
}

/// <summary>
/// A car parked at the kerb, held by its handbrake until the player's truck hits it: then it sparks, and it is
/// shoved off as a free body, taking its share of the truck's momentum (the truck drives on, slowed, instead of
/// stopping dead against it). Every later knock is the physics' own, with sparks again. The knock's sound is the
/// truck's (<see cref="DriveMe"/>), as loud as the hit is hard.
/// </summary>
public sealed class ParkedCar : GameBehaviour
{
    /// <summary>Closing speed, m/s, below which a touch is only a touch.</summary>
    public const float Knock = 2f;
    /// <summary>How much the two bounce apart: 0 sticks together, 1 bounces like billiard balls.</summary>
    public const float Bounce = 0.2f;
    public float mass = 900f;
    public bool IsLoose { get; private set; }

    protected override void OnContact(Contact contact)
    {
        if (contact.Other.Tag != "Player" || contact.Points.Count == 0) return;
        var truck = contact.Other.GetComponent<RigidBody>();
        var mine = Object.GetComponent<RigidBody>();
        // The normal points from the truck into this car.
        var n = contact.First.Normal;
        var vTruck = truck?.VelocityBeforeStep ?? Vector3.Zero;
        var vMine = mine?.VelocityBeforeStep ?? Vector3.Zero;
        float closing = Vector3.Dot(vTruck - vMine, n);
        if (closing < Knock) return;

        var fx = Runtime.Instantiate("Collide 1", contact.First.Point, Quaternion.Identity);
        if (fx != null) Runtime.Destroy(fx, 0.5f);
        if (IsLoose || truck == null) return;

        // The handbrake gives: from here on the car is a body like any other. The physics step that brought the
        // contact met it as an immovable thing, so the first push is worked out here, as two bodies meeting.
        mine = LetGo();
        float impulse = closing * (1f + Bounce) / (1f / MathF.Max(1f, truck.Mass) + 1f / MathF.Max(1f, mine.Mass));
        mine.Velocity = vMine + n * (impulse / mine.Mass);
        truck.Velocity = vTruck - n * (impulse / truck.Mass);
        Runtime.Log.Write($"parked car shoved at {closing * 3.6f:0} km/h");
    }

    /// <summary>The car stops being a fixed thing: it becomes a body that the truck (and its own weight) moves.</summary>
    public RigidBody LetGo()
    {
        IsLoose = true;
        StaticBatcher.Release(Object);
        var body = Object.GetComponent<RigidBody>();
        if (body == null)
        {
            body = new RigidBody { Mass = mass };
            Object.Add(body);
        }
        body.IsKinematic = false;
        body.UseGravity = true;
        return body;
    }
}

/// <summary>A mouse orbit pivot: right-drag turns and tilts it, the wheel slides its camera sideways in steps.</summary>
public sealed class Rotate2 : GameBehaviour
{
    public float speed = 1f;
    public SceneObject? camera;
    Vector3 previous;
    float differenceX, differenceZ;
    float xEuler, yEuler;
    float smoothY, smoothZ;
    int i;

    public int ScrollStep => i;

    protected override void Awake()
    {
        var e = Transform.EulerAngles;
        yEuler = e.Y; xEuler = e.X;
        i = 0;
    }

    protected override void FixedUpdate()
    {
        var input = Runtime.Input;
        float wheel = input.ScrollWheel;
        if (wheel < 0 && i > 0) { camera?.Transform.Translate(Transform.Right * 0.25f); i--; }
        else if (wheel > 0 && i <= 7) { camera?.Transform.Translate(-Transform.Right * 0.25f); i++; }
        var pointer = new Vector3(input.MousePosition, 0);
        if (input.MouseDown(1))
        {
            previous = pointer;
            xEuler -= differenceZ;
            yEuler += differenceX;
        }
        if (input.MouseHeld(1))
        {
            differenceX = (pointer.X - previous.X) / 5f;
            differenceZ = (pointer.Y - previous.Y) / 5f;
        }
        float f = Engine.Core.Clock.FixedStep * speed;
        smoothY = MathX.LerpUnclamped(smoothY, yEuler + differenceX, MathX.Clamp01(f));
        smoothZ = MathX.LerpUnclamped(smoothZ, xEuler - differenceZ, MathX.Clamp01(f));
        Transform.LocalEulerAngles = new Vector3(0, smoothY, Math.Clamp(smoothZ, 15f, 40f));
    }
}

/// <summary>A wheel model that follows its wheel collider: steer from the collider, spin from its rpm.</summary>
public sealed class WheelAlignment : GameBehaviour
{
    public WheelCollider? correspondingCollider;
    public float rotationValue;

    protected override void Update()
    {
        if (correspondingCollider == null) return;
        Transform.Rotation = correspondingCollider.Transform.Rotation * MathX.Euler(rotationValue, correspondingCollider.SteerAngle, 0);
        rotationValue += correspondingCollider.Rpm * 6f * Time.DeltaTime;
    }
}

/// <summary>Dents the object's meshes where it is hit, and can restore them.</summary>
public sealed class CarDamage2 : GameBehaviour
{
    public float maxMoveDelta = 1.0f;
    public float maxCollisionStrength = 50.0f;
    public float YforceDamp = 0.1f;
    public float demolutionRange = 0.5f;
    public float impactDirManipulator;
    public List<MeshFilter> optionalMeshList = new();
    public List<Mesh> OriginalMesh = new();
    List<MeshFilter> meshfilters = new();
    float sqrDemRange;

    public IReadOnlyList<MeshFilter> MeshParts => meshfilters;

    protected override void Awake()
    {
        meshfilters = optionalMeshList.Count == 0
            ? Object.GetComponentsInChildren<MeshFilter>()
            : new List<MeshFilter>(optionalMeshList);
        sqrDemRange = demolutionRange * demolutionRange;
    }

    protected override void OnContact(Contact contact)
    {
        if (contact.Points.Count == 0) return;
        var v = contact.RelativeVelocity;
        v.Y *= YforceDamp;
        var p = contact.First.Point;
        var n = contact.First.Normal;
        var toCentre = Transform.Position - p;
        var d = toCentre.LengthSquared() > 1e-12f ? Vector3.Normalize(toCentre) : Vector3.Zero;
        float strength = v.Length() * Vector3.Dot(n, d);
        float force = MathX.Clamp01(strength / maxCollisionStrength);
        OnMeshForce(p, force);
    }

    public void OnMeshForce(Vector4 originPosAndForce) =>
        OnMeshForce(new Vector3(originPosAndForce.X, originPosAndForce.Y, originPosAndForce.Z), originPosAndForce.W);

    public void OnMeshForce(Vector3 originPos, float force)
    {
        force = MathX.Clamp01(force);
        var scale = Transform.LocalScale;
        var invRot = Quaternion.Inverse(Transform.Rotation);
        foreach (var part in meshfilters)
        {
            var mesh = part.Mesh;
            if (mesh == null) continue;
            var verts = (Vector3[])mesh.Vertices.Clone();
            var partPos = part.Transform.Position; var partRot = part.Transform.Rotation;
            for (int k = 0; k < verts.Length; k++)
            {
                var s = verts[k] * scale;
                var w = partPos + Vector3.Transform(s, partRot);
                var a = w - originPos;
                var c = Transform.Position - w; c.Y = 0;
                float sq = a.LengthSquared();
                if (sq < sqrDemRange)
                {
                    float falloff = 1f - MathX.Clamp01(sq / sqrDemRange);
                    float delta = maxMoveDelta * force * falloff;
                    var dir = MathX.Slerp(a, c, impactDirManipulator);
                    if (dir.LengthSquared() > 1e-12f) dir = Vector3.Normalize(dir);
                    verts[k] += Vector3.Transform(dir * delta, invRot);
                }
            }
            mesh.Vertices = verts;
            mesh.RecalculateBounds();
        }
    }

    public void RepairCAR()
    {
        if (!Object.ActiveInHierarchy) return;
        for (int j = 0; j < meshfilters.Count && j < OriginalMesh.Count; j++)
        {
            var mesh = meshfilters[j].Mesh;
            if (mesh == null) continue;
            mesh.Vertices = (Vector3[])OriginalMesh[j].Vertices.Clone();
            mesh.MarkChanged();
        }
    }
}
