using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Audio;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Session;

/// <summary>On a wheel: while it slides sideways it lays a strip of mark quads on the ground and asks for the skid sound.</summary>
public sealed class cskid : GameBehaviour
{
    public float currentFrictionValue;
    public float skidAt = 1.5f;
    public float markWidth = 0.2f;
    int skidding;
    readonly Vector3[] lastPos = new Vector3[2];
    public Material? skidMaterial;
    readonly int[] triangles = { 0, 1, 2, 2, 3, 0 };
    WheelHit hit;
    SceneObject? foo;
    BGSound? sn;

    /// <summary>True while this wheel is in a run of marking frames.</summary>
    public bool Skidding => skidding == 1;

    protected override void Awake()
    {
        foo = Runtime.Find(SceneNames.ForSound);
        sn = foo?.GetComponent<BGSound>();
    }

    WheelCollider? Wheel => Object.GetComponent<WheelCollider>();

    protected override void Update()
    {
        var wheel = Wheel;
        if (wheel == null) return;
        bool grounded = wheel.GetGroundHit(out hit);
        currentFrictionValue = grounded ? MathF.Abs(hit.SidewaysSlip) : 0f;
        if (grounded && currentFrictionValue >= skidAt)
        {
            sn?.SkidmarkAsk(true);
            SkidMesh();
        }
        else
        {
            sn?.SkidmarkAsk(false);
            skidding = 0;
        }
    }

    void SkidMesh()
    {
        var wheel = Wheel!;
        if (!wheel.GetGroundHit(out hit)) return;
        var p = hit.Point;
        var r = MathX.Euler(Transform.EulerAngles);
        var eMinus = p + Vector3.Transform(new Vector3(-markWidth, 0.01f, 0), r);
        var ePlus = p + Vector3.Transform(new Vector3(markWidth, 0.01f, 0), r);
        var mark = Runtime.Create("Mark");
        var filter = mark.Add<MeshFilter>();
        var renderer = mark.Add<MeshRenderer>();
        var mesh = new Mesh { Name = "skid" };
        var v = new Vector3[4];
        if (skidding == 1)
        {
            v[0] = lastPos[1]; v[1] = lastPos[0]; v[2] = eMinus; v[3] = ePlus;
        }
        else
        {
            v[0] = ePlus; v[1] = eMinus; v[2] = eMinus; v[3] = ePlus;
            skidding = 1;
        }
        lastPos[0] = v[2]; lastPos[1] = v[3];
        mesh.Vertices = v;
        mesh.Triangles = (int[])triangles.Clone();
        mesh.RecalculateNormals();
        mesh.UV = new[] { new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1) };
        mesh.RecalculateBounds();
        filter.Mesh = mesh;
        if (skidMaterial != null) renderer.SharedMaterial = skidMaterial;
        mark.Add<destroytimeskid>();
    }
}

/// <summary>Removes a skid-mark quad about three seconds after it was laid.</summary>
public sealed class destroytimeskid : GameBehaviour
{
    public float destryAfter;
    float timer;
    bool asked;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        // The first request decides; later ones change nothing.
        if (timer >= destryAfter && !asked)
        {
            asked = true;
            Runtime.Destroy(Object, 3f);
        }
    }
}
