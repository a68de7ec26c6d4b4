using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Audio;
using Skyhauler.Game.Shell;

namespace Skyhauler.Game.Session;

/// <summary>
/// On a wheel: while it slides sideways it lays a strip of mark quads on the ground and asks for the skid sound.
/// The wheel's quads live in one mesh of its own, a ring of <see cref="MaxQuads"/> slots in world space ("Marks"),
/// each quad going <see cref="MarkLife"/> seconds after it was laid: a slide costs one draw and no new objects.
/// </summary>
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

    /// <summary>Seconds of game time a quad of mark stays on the ground.</summary>
    public const float MarkLife = 3f;
    /// <summary>Quads one wheel keeps: three seconds of marks at 120 frames a second (faster, the oldest go early).</summary>
    public const int MaxQuads = 360;
    SceneObject? marks;
    Mesh? ring;
    MeshRenderer? ringRenderer;
    readonly double[] laidAt = new double[MaxQuads];
    int oldest, live;

    /// <summary>The four corners of each quad on the ground, oldest first.</summary>
    public IEnumerable<Vector3[]> Quads()
    {
        for (int k = 0; k < live; k++)
        {
            int slot = (oldest + k) % MaxQuads;
            yield return ring!.Vertices.AsSpan(slot * 4, 4).ToArray();
        }
    }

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
        Expire();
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
        Lay(v);
    }

    /// <summary>The ring mesh, made with the first mark: every slot's triangles and texture coordinates set once.</summary>
    Mesh Ring()
    {
        if (ring != null) return ring;
        marks = Runtime.Create("Marks");
        ring = new Mesh
        {
            Name = "skid marks", Vertices = new Vector3[MaxQuads * 4], Normals = new Vector3[MaxQuads * 4],
            UV = new Vector2[MaxQuads * 4], Triangles = new int[MaxQuads * 6],
        };
        for (int q = 0; q < MaxQuads; q++)
        {
            for (int k = 0; k < 6; k++) ring.Triangles[q * 6 + k] = q * 4 + triangles[k];
            ring.UV[q * 4] = new Vector2(1, 0); ring.UV[q * 4 + 1] = new Vector2(0, 0);
            ring.UV[q * 4 + 2] = new Vector2(0, 1); ring.UV[q * 4 + 3] = new Vector2(1, 1);
        }
        marks.Add<MeshFilter>().SharedMesh = ring;
        ringRenderer = marks.Add<MeshRenderer>();
        if (skidMaterial != null) ringRenderer.SharedMaterial = skidMaterial;
        return ring;
    }

    /// <summary>Writes a quad into the next slot (over the oldest when the ring is full).</summary>
    void Lay(Vector3[] v)
    {
        var mesh = Ring();
        if (live == MaxQuads) { oldest = (oldest + 1) % MaxQuads; live--; }
        int slot = (oldest + live) % MaxQuads;
        live++;
        laidAt[slot] = Time.GameTime;
        // The quad's normal as the mesh's own normals would work it out from its two triangles.
        var n = Vector3.Cross(v[1] - v[0], v[2] - v[0]) + Vector3.Cross(v[3] - v[2], v[0] - v[2]);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        for (int k = 0; k < 4; k++) { mesh.Vertices[slot * 4 + k] = v[k]; mesh.Normals[slot * 4 + k] = n; }
        Changed();
    }

    /// <summary>Quads older than <see cref="MarkLife"/> leave the ground.</summary>
    void Expire()
    {
        if (live == 0) return;
        int before = live;
        while (live > 0 && Time.GameTime - laidAt[oldest] >= MarkLife - 1e-6) { oldest = (oldest + 1) % MaxQuads; live--; }
        if (live != before) Changed();
    }

    /// <summary>Folds the empty slots onto the newest mark (nothing to draw there) and shows the ring only when it holds marks.</summary>
    void Changed()
    {
        var mesh = ring!;
        var at = live > 0 ? mesh.Vertices[((oldest + live - 1) % MaxQuads) * 4] : Vector3.Zero;
        for (int k = live; k < MaxQuads; k++)
        {
            int slot = (oldest + k) % MaxQuads;
            for (int c = 0; c < 4; c++) { mesh.Vertices[slot * 4 + c] = at; mesh.Normals[slot * 4 + c] = Vector3.UnitY; }
        }
        mesh.RecalculateBounds();
        ringRenderer!.Visible = live > 0;
    }

    protected override void OnRemove()
    {
        if (marks != null && !marks.IsRemoved) Runtime.Destroy(marks);
    }
}

/// <summary>Removes an object (a mark left at run time) about three seconds after it started.</summary>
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
