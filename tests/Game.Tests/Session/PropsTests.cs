using System.Numerics;
using System.Reflection;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;
using Skyhauler.Game.Session;

namespace Skyhauler.Game.Tests.Session;

public class PropsTests
{
    /// <summary>A parked car like the city's lively ones: a held body, two hinged doors, and a mirror that breaks off.</summary>
    static (HeadParent head, HingeJoint left, HingeJoint right) ParkedCar(SessionGame g, Vector3 at, bool withPart)
    {
        var rt = g.Runtime;
        return rt.Build(() =>
        {
            var root = rt.Create("Parked car");
            root.Transform.Position = at;
            var body = root.Add<RigidBody>();
            body.Mass = 1200; body.IsKinematic = true;
            root.Add<BoxCollider>().Size = new Vector3(2, 1.4f, 4);
            var head = root.Add<HeadParent>();
            HingeJoint Door(string name, float x)
            {
                var d = rt.Create(name, root, new Vector3(x, 0, 0.5f));
                var b = d.Add<RigidBody>(); b.Mass = 25; b.UseGravity = false;
                var c = d.Add<BoxCollider>(); c.Center = new Vector3(0, 0, -0.5f); c.Size = new Vector3(0.08f, 0.8f, 1f);
                var h = d.Add<HingeJoint>(); h.ConnectedBody = body; h.Axis = Vector3.UnitY; h.MinAngle = -70; h.MaxAngle = 70;
                return h;
            }
            var left = Door("Door left", -1.1f);
            var right = Door("Door right", 1.1f);
            head.DoorLeft = left.Object; head.DoorRight = right.Object;
            if (withPart)
            {
                var mirror = rt.Create("Mirror", root, new Vector3(1.1f, 0.4f, 0.9f));
                mirror.Add<ChildDestroy>().replacement = r => r.Create("Broken mirror");
            }
            return (head, left, right);
        });
    }

    [Theory]
    [InlineData(10f, true, false)]
    [InlineData(10.01f, true, true)]
    [InlineData(10.01f, false, true)]
    public void ParkedCar_FreesItsDoorsAndLosesAPart_OnlyAbove10(float speed, bool withPart, bool hard)
    {
        using var g = new SessionGame();
        g.ClearCity();
        var at = new Vector3(0, 20, 0);
        float front = g.Hull.Center.Z + g.Hull.Size.Z / 2;
        g.Fly(at, new Vector3(0, 0, speed));
        // The car overlaps the truck's nose by 2 cm: the contact comes in the next physics step.
        var (head, left, right) = ParkedCar(g, at + new Vector3(0, g.Hull.Center.Y, front + 2f - 0.02f), withPart);
        var probe = head.Object.Add<ContactProbe>();
        Assert.True(left.IsLocked && right.IsLocked);
        Assert.True(g.Host.StepUntil(() => probe.Count > 0, 10));
        Assert.Equal(speed, probe.Last!.RelativeVelocity.Length());
        Assert.Equal(hard, head.IsMotionFree);
        Assert.Equal(!hard, left.IsLocked);
        Assert.Equal(!hard, right.IsLocked);
        if (withPart)
        {
            Assert.Equal(hard, g.Runtime.FindAny("Mirror") == null);
            Assert.Equal(hard, g.Runtime.FindAny("Broken mirror") != null);
        }
    }

    static readonly MethodInfo ContactHook = typeof(CarDamage2).GetMethod("OnContact", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>A plate of vertices along x, its object at the origin, dented by a contact at (1, 0, 0).</summary>
    static (CarDamage2 damage, Mesh mesh) Plate(SessionGame g)
    {
        var rt = g.Runtime;
        return rt.Build(() =>
        {
            var o = rt.Create("Plate");
            var filter = o.Add<MeshFilter>();
            filter.Mesh = new Mesh { Vertices = new[] { new Vector3(1.25f, 0, 0), new Vector3(1.5f, 0, 0), new Vector3(1f, 0.3f, 0), new Vector3(-1, 0, 0) } };
            var damage = o.Add<CarDamage2>();
            damage.OriginalMesh.Add(filter.Mesh.Clone());
            return (damage, filter.Mesh);
        });
    }

    static void Touch(CarDamage2 d, Vector3 normal, Vector3 relativeVelocity) =>
        ContactHook.Invoke(d, new object[] { new Contact(d.Object, new[] { new ContactPoint(new Vector3(1, 0, 0), normal, null!, null!) }, relativeVelocity) });

    [Theory]
    // normal, relative velocity → how far the vertex a quarter unit from the hit moves (0.75 of the force)
    [InlineData(1f, 0f, 0f, -40f, 0f, 0f, 0f)]      // the normal points away from the centre
    [InlineData(0f, 1f, 0f, -40f, 0f, 0f, 0f)]      // square to it
    [InlineData(-1f, 0f, 0f, -40f, 0f, 0f, 0.6f)]   // 40 of 50: force 0.8
    [InlineData(-1f, 0f, 0f, -50f, 0f, 0f, 0.75f)]  // full strength
    [InlineData(-1f, 0f, 0f, -90f, 0f, 0f, 0.75f)]  // no deeper than full
    [InlineData(-1f, 0f, 0f, 0f, -100f, 0f, 0.15f)] // a drop counts a tenth: 10 of 50
    public void Dent_DependsOnHowHardAndHowSquarely(float nx, float ny, float nz, float vx, float vy, float vz, float moved)
    {
        using var g = new SessionGame();
        var (damage, mesh) = Plate(g);
        var before = (Vector3[])mesh.Vertices.Clone();
        Touch(damage, new Vector3(nx, ny, nz), new Vector3(vx, vy, vz));
        var after = mesh.Vertices;
        Assert.Equal(before[0].X + moved, after[0].X, 4);
        Assert.Equal(before[0].Y, after[0].Y, 5);
        Assert.Equal(before[1], after[1]); // exactly at the range
        Assert.Equal(before[3], after[3]); // far away
        if (moved == 0f) Assert.Equal(before, after);
    }

    [Fact]
    public void RepairCAR_RestoresTheShape_ButNotOnAnInactiveObject()
    {
        using var g = new SessionGame();
        var (damage, mesh) = Plate(g);
        var original = (Vector3[])mesh.Vertices.Clone();
        damage.OnMeshForce(new Vector4(1, 0, 0, 1));
        var dented = (Vector3[])mesh.Vertices.Clone();
        Assert.NotEqual(original, dented);
        damage.Object.SetActive(false);
        damage.RepairCAR();
        Assert.Equal(dented, mesh.Vertices);
        damage.Object.SetActive(true);
        damage.RepairCAR();
        Assert.Equal(original, mesh.Vertices);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void AHeadOnHitIntoAWall_DentsTheTrucksBody(int truck)
    {
        using var g = new SessionGame(truck);
        g.ClearCity();
        var damage = g.TruckObject.GetComponent<CarDamage2>()!;
        var before = damage.MeshParts.Select(p => (Vector3[])p.Mesh!.Vertices.Clone()).ToList();
        g.Hit("CITY", 40f);
        Assert.Contains(damage.MeshParts.Select((p, i) => !p.Mesh!.Vertices.SequenceEqual(before[i])), changed => changed);
    }
}

public class ParkedCarTests
{
    [Fact]
    public void ATruckAt79_ShovesAParkedCar_WithSparksAndACrunch_AndDrivesOn()
    {
        using var g = new SessionGame();
        // One of the city's own cars, drawn in its block's merged meshes like most of them.
        var cars = g.Runtime.FindComponents<ParkedCar>().ToList();
        var car = cars.First(c => c.Object.GetComponent<RigidBody>() == null
            && cars.All(o => o == c || Vector3.Distance(o.Transform.Position, c.Transform.Position) > 12f));
        var renderers = car.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.All(renderers, r => Assert.False(r.Visible));
        var t = car.Transform;
        var parkedAt = t.Position;
        Assert.True(BatchedTrianglesAt(g, parkedAt, far: false) > 0 && BatchedTrianglesAt(g, parkedAt, far: true) > 0);
        var forward = t.Forward;
        float heading = t.EulerAngles.Y;
        float nose = g.Hull.Center.Z + g.Hull.Size.Z / 2;
        // Lined up behind the car, its nose half a metre from the car's tail, at 79 km/h.
        var at = t.Position - t.Forward * (2.15f + 0.5f + nose);
        int crunches = g.Sound.AccidentSound!.PlayCount, knocks = g.Sound.ImpactSound!.PlayCount;
        g.TruckObject.Transform.Position = at;
        g.TruckObject.Transform.Rotation = MathX.Euler(0, heading, 0);
        g.Body.Velocity = t.Forward * (79f / 3.6f);
        g.Body.AngularVelocity = Vector3.Zero;
        Assert.True(g.Host.StepUntil(() => car.IsLoose, 30), "the truck never reached the car");
        g.Host.Step();
        var body = car.Object.GetComponent<RigidBody>();
        Assert.NotNull(body);
        Assert.False(body!.IsKinematic);
        Assert.True(Vector3.Dot(body.Velocity, forward) > 5f, $"the car was only pushed to {body.Velocity}");
        Assert.True(Vector3.Dot(g.Body.Velocity, forward) * 3.6f > 20f, $"the truck stopped dead: {g.Body.Velocity}");
        Assert.InRange(g.Count("Collide 1"), 1, 3);
        // A knock of its own, loud for a hit this hard; the crash is the buildings' sound.
        Assert.True(g.Sound.ImpactSound.PlayCount > knocks);
        Assert.True(g.Sound.ImpactSound.Volume >= Skyhauler.Game.Audio.BGSound.ImpactVolume(30f), $"a knock at 79 km/h played at {g.Sound.ImpactSound.Volume}");
        Assert.Equal(crunches, g.Sound.AccidentSound.PlayCount);
        Assert.All(renderers, r => Assert.True(r.Visible));
        // Nothing of it stays behind in the block's merged meshes, near or far: no ghost car where it stood.
        Assert.Equal(0, BatchedTrianglesAt(g, parkedAt, far: false));
        Assert.Equal(0, BatchedTrianglesAt(g, parkedAt, far: true));
        // A parked car is not a building: no hard hit.
        Assert.Equal(0, g.Drive.collisionCount);
    }

    /// <summary>Triangles of the props' merged meshes (or their far versions) with a corner within 2 m of a point.</summary>
    static int BatchedTrianglesAt(SessionGame g, Vector3 at, bool far)
    {
        int n = 0;
        foreach (var batch in g.Runtime.FindComponents<MeshFilter>().Where(f => f.Object.Name == "Batch props"))
        {
            var mesh = far ? batch.FarMesh : batch.SharedMesh;
            if (mesh == null) continue;
            var world = batch.Transform.WorldMatrix;
            var tri = mesh.Triangles;
            for (int i = 0; i < tri.Length; i += 3)
            {
                if (tri[i] == tri[i + 1] && tri[i] == tri[i + 2]) continue;
                if (Enumerable.Range(i, 3).Any(k => Vector3.Distance(Vector3.Transform(mesh.Vertices[tri[k]], world), at) < 2f)) n++;
            }
        }
        return n;
    }

    [Fact]
    public void KerbProps_GoPlainOnlyWellIntoTheFog_AndCostAFractionOfTheirTrianglesThere()
    {
        using var g = new SessionGame();
        float fogStart = g.Runtime.ActiveScene!.Environment.FogStart;
        var batches = g.Runtime.FindComponents<MeshFilter>().Where(f => f.Object.Name == "Batch props").ToList();
        Assert.NotEmpty(batches);
        int near = 0, far = 0;
        foreach (var b in batches)
        {
            Assert.NotNull(b.FarMesh);
            var mesh = b.SharedMesh!;
            // The swap goes by the distance to the middle of the batch: its farthest prop is then still this far off.
            float reach = mesh.Vertices.Max(v => Vector3.Distance(v, mesh.Bounds.Center));
            Assert.True(b.FarFrom - reach >= fogStart + 10f, $"a prop {b.FarFrom - reach:0} m off would be drawn plain");
            near += mesh.Triangles.Length / 3;
            far += b.FarMesh!.Triangles.Length / 3;
        }
        Assert.True(far * 3 < near, $"far off the props still cost {far} of {near} triangles");
    }
}
