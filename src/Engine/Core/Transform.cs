using System.Numerics;

namespace Skyhauler.Engine.Core;

/// <summary>Position, rotation and scale of a scene object, relative to its parent; children are ordered.</summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) { Object = owner; }

    public SceneObject Object { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped whenever this transform or an ancestor changes; lets physics and drawing notice moves.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    public Vector3 LocalEulerAngles { get => MathX.ToEuler(_localRotation); set => LocalRotation = MathX.Euler(value); }

    /// <summary>
    /// Vectors are rows here, so the leftmost matrix acts first: scale, then rotation, then
    /// translation. With scale 2, a quarter turn about Y and translation (5,0,0), the point (1,0,0)
    /// becomes (2,0,0), then (0,0,-2), then (5,0,-2).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>
    /// The placement in the world, kept from the last ask until this transform or an ancestor changes (the
    /// <see cref="Version"/> says so): the renderer asks it of every drawn thing each frame, most of which never move.
    /// </summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            int version = Version;
            if (_worldKnown && _worldVersion == version) return _world;
            _world = Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
            _worldVersion = version;
            _worldKnown = true;
            return _world;
        }
    }

    Matrix4x4 _world;
    int _worldVersion;
    bool _worldKnown;

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
                // Undoes the parent's whole matrix, scale included: under an unrotated parent at x
                // = 10 with scale 2, world x = 14 is stored as local x = 2.
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        // Quaternion products act right to left, the reverse of the matrices above: the local turn
        // comes first, then the parent's.
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Scale of the object in the world, ignoring rotation skew.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }
    /// <summary>
    /// Only rotation is applied, so a direction keeps its length whatever the scale; TransformPoint
    /// applies scale and position too.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Moves along world axes.</summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Turns in the object's own frame by Euler angles in degrees.</summary>
    public void RotateSelf(float x, float y, float z) => LocalRotation = _localRotation * MathX.Euler(x, y, z);

    /// <summary>Turns about an axis through a world point by degrees (both position and rotation change).</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        // Multiplying on the left turns about the world axis; RotateSelf multiplies on the right
        // to turn in the object's own frame.
        Rotation = Quaternion.Normalize(q * Rotation);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up) => Rotation = MathX.LookRotation(target - Position, up);

    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (parent == Parent) return;
        // Checked before any link changes, so a rejected parent leaves the tree as it was.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        // Read while the old parent is still linked. Only position and rotation can be kept; the
        // local scale stays, so the world scale may change.
        Vector3 wp = Position; Quaternion wr = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorld) { Position = wp; Rotation = wr; }
        // Needed even without keepWorld: the local values stay the same, but the world pose now
        // follows another parent.
        Touch();
        Object.OnParentChanged();
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.Object.Name == name) return c;
        return null;
    }

    /// <summary>
    /// Walks depth first, each parent before its children, and lazily: relinking a visited branch
    /// during the walk breaks the enumeration, so callers that change the tree copy the result
    /// first.
    /// </summary>
    public IEnumerable<Transform> Descendants()
    {
        foreach (var c in _children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    void Touch()
    {
        // Compare versions only for a difference, since one operation may raise them more than
        // once, as RotateAround does.
        Version++;
        for (int i = 0; i < _children.Count; i++) _children[i].Touch();
    }

    /// <summary>
    /// Leaves Parent set and raises no version or active change; the runtime calls it on the top of
    /// a removed tree after the removal hooks have run.
    /// </summary>
    internal void DetachFromParentList() => Parent?._children.Remove(this);
}
