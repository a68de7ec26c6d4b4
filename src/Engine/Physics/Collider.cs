using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Engine.Physics;

/// <summary>
/// Base of every collider. A collider is a shape of the body of the nearest object above it (itself included)
/// that carries an enabled <see cref="RigidBody"/>; without one it is static, and a static collider whose object
/// moves is moved in the physics world too. A trigger reports entries and pushes nothing.
/// </summary>
public abstract class Collider : PhysicsPart
{
    bool _isTrigger;
    Vector3 _center;

    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; Changed(); } }

    /// <summary>Centre of the shape in the object's own frame.</summary>
    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; Changed(); } }

    /// <summary>The body this collider is a shape of, or null while it is static or out of the world.</summary>
    public RigidBody? AttachedRigidBody => Record?.Owner.Component;

    internal ShapeRecord? Record;

    /// <summary>The shapes in the object's own frame, sizes already multiplied by <paramref name="scale"/>.</summary>
    internal abstract List<RigidBodyShape> CreateShapes(Vector3 scale);

    /// <summary>True for shapes that only a static body may carry (triangle meshes).</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>Tells the physics world that the shape must be built again.</summary>
    protected void Changed()
    {
        if (Record != null) Record.Stale = true;
        World?.MarkDirty();
    }


    /// <summary>A box shape centred at <paramref name="center"/> in the object's frame.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 center) =>
        center == Vector3.Zero ? shape : new TransformedShape(shape, center.ToJ());
}

/// <summary>A component whose being on or off changes what is in the physics world.</summary>
public abstract class PhysicsPart : Component
{
    private protected PhysicsWorld? World => Object == null ? null : Runtime.Get<PhysicsWorld>();
    protected internal override void OnEnable() => World?.MarkDirty();
    protected internal override void OnDisable() => World?.MarkDirty();
    protected internal override void OnRemove() => World?.MarkDirty();
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { if (_size == value) return; _size = value; Changed(); } }

    internal override List<RigidBodyShape> CreateShapes(Vector3 scale)
    {
        var s = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(0.001f));
        return new() { Place(new BoxShape(s.X, s.Y, s.Z), Center * scale) };
    }
}

/// <summary>A ball of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;
    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; Changed(); } }

    internal override List<RigidBodyShape> CreateShapes(Vector3 scale)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return new() { Place(new SphereShape(MathF.Max(0.001f, _radius * s)), Center * scale) };
    }
}

/// <summary>The convex hull of a mesh's vertices (or of the given points); works on moving bodies.</summary>
public sealed class ConvexMeshCollider : Collider
{
    Mesh? _mesh;
    public Mesh? Mesh { get => _mesh; set { _mesh = value; Changed(); } }

    internal override List<RigidBodyShape> CreateShapes(Vector3 scale)
    {
        var verts = _mesh?.Vertices ?? Array.Empty<Vector3>();
        if (verts.Length < 4)
        {
            Runtime.Log.Write($"warning: ConvexMeshCollider on {Object.Name} has no mesh with at least four vertices; it is left out");
            return new();
        }
        var points = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) points[i] = ((verts[i] + Center) * scale).ToJ();
        try { return new() { new PointCloudShape(points) }; }
        catch (Exception e)
        {
            Runtime.Log.Write($"warning: ConvexMeshCollider on {Object.Name} could not be built ({e.Message}); it is left out");
            return new();
        }
    }
}

/// <summary>A static triangle mesh (ground, buildings). On a moving body it is left out with a warning.</summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    public Mesh? Mesh { get => _mesh; set { _mesh = value; Changed(); } }

    internal override bool StaticOnly => true;

    /// <summary>
    /// Builds a small mesh's shapes on a static body of a world of its own, once, on any thread: the code that
    /// builds and places triangle shapes is then made before the first mesh collider is switched on in play (the
    /// paint shop's body), which otherwise waited on it for two long frames. Nothing of the game's world is touched.
    /// </summary>
    public static void WarmUp()
    {
        var verts = new[] { new JVector(0, 0, 0), new JVector(1, 0, 0), new JVector(0, 1, 0), new JVector(0, 0, 1) };
        var mesh = new TriangleMesh(verts, new[] { 0, 1, 2, 0, 2, 3, 0, 3, 1, 1, 3, 2 }, true);
        var world = new Jitter2.World();
        var body = world.CreateRigidBody();
        body.MotionType = Jitter2.Dynamics.MotionType.Static;
        body.AddShapes(TriangleShape.CreateAllShapes(mesh), Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        world.Remove(body);
    }

    internal override List<RigidBodyShape> CreateShapes(Vector3 scale)
    {
        var list = new List<RigidBodyShape>();
        if (_mesh == null || _mesh.Triangles.Length < 3) return list;
        var verts = new JVector[_mesh.Vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = ((_mesh.Vertices[i] + Center) * scale).ToJ();
        try
        {
            var tm = new TriangleMesh(verts, _mesh.Triangles, true);
            list.AddRange(TriangleShape.CreateAllShapes(tm));
        }
        catch (Exception e)
        {
            Runtime.Log.Write($"warning: MeshCollider on {Object.Name} could not be built ({e.Message}); it is left out");
        }
        return list;
    }
}
