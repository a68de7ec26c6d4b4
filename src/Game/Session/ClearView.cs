using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Physics;
using Skyhauler.Engine.Rendering;

namespace Skyhauler.Game.Session;

/// <summary>
/// Keeps the truck in sight of the chase camera, which stays where it is: whatever stands between the camera and the
/// truck (a building the camera has backed into, a lamp post, a tree, a car) is cut away by drawing from just past
/// it, for as long as it stands there. Each frame it looks along the lines from the camera to a few points of the
/// truck; the nearest plane the camera may draw from is put just beyond the farthest thing met on them (never as
/// far as the truck itself), and back at its own distance when nothing is in the way. What stands by the truck, too
/// near it to cut away (a post, a tree, a car, a stack of containers), is not drawn while it is in the way.
/// </summary>
public sealed class ClearView : Shell.GameBehaviour
{
    /// <summary>Roof parapets, plant rooms and tanks stand this far over a building's solid box.</summary>
    public const float RoofTop = 3.8f;
    /// <summary>Kept clear of what is cut away, and of the truck.</summary>
    const float Margin = 0.4f;

    public CamHandle? chase;
    public Camera? view;
    /// <summary>The cars of the traffic, looked at wherever they are.</summary>
    public City.TrafficDriver? traffic;
    /// <summary>Where the camera draws from when nothing is in the way.</summary>
    public float near = 0.1f;

    readonly Vector3[] _points = new Vector3[15];
    static readonly float[] Signs = { -1f, 1f };
    HashSet<SceneObject> _hidden = new(), _hide = new();
    readonly List<BoxCollider> _props = new();
    bool _gathered;
    float _gatheredAt;

    protected override void Start()
    {
        if (view != null) near = view.Near;
    }

    protected override void LateUpdate()
    {
        if (view == null) return;
        var truck = chase?.car;
        if (truck == null || truck.IsRemoved || !truck.ActiveInHierarchy) { view.Near = near; return; }
        view.Near = NearFor(truck, view.Transform.Position, view.Transform.Forward);
    }

    /// <summary>The nearest distance the camera at <paramref name="eye"/> looking along <paramref name="forward"/> must draw from to see the truck.</summary>
    public float NearFor(SceneObject truck, Vector3 eye, Vector3 forward)
    {
        Gather();
        var hull = truck.GetComponent<BoxCollider>();
        var m = truck.Transform.WorldMatrix;
        var c = hull?.Center ?? new Vector3(0, 1, 0);
        var h = (hull?.Size ?? new Vector3(2, 2, 5)) / 2;
        // The truck's middle, the middles of its faces and its corners.
        int n = 0;
        _points[n++] = c;
        for (int k = 0; k < 3; k++)
            foreach (float sign in Signs)
            {
                var f = Vector3.Zero;
                if (k == 0) f.X = sign * h.X; else if (k == 1) f.Y = sign * h.Y; else f.Z = sign * h.Z;
                _points[n++] = c + f * 0.95f;
            }
        foreach (float i in Signs) foreach (float j in Signs) foreach (float k in Signs) _points[n++] = c + h * new Vector3(i, j, k) * 0.95f;
        float cut = near, closest = float.PositiveInfinity;
        for (int i = 0; i < _points.Length; i++) _points[i] = Vector3.Transform(_points[i], m);
        // The hull's nearest corner: a wall the truck has backed up to is cut away up to there.
        foreach (float i in Signs) foreach (float j in Signs) foreach (float k in Signs)
            closest = MathF.Min(closest, Vector3.Dot(Vector3.Transform(c + h * new Vector3(i, j, k), m) - eye, forward));
        // Never cut into the truck's body.
        float most = closest - 0.02f;
        _hide.Clear();
        var lo = Vector3.Min(eye, _points[0]);
        var hi = Vector3.Max(eye, _points[0]);
        foreach (var p in _points) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        foreach (var box in Near(lo - Vector3.One, hi + Vector3.One))
        {
            var o = box.Object;
            if (o.IsRemoved || !box.Enabled || !o.ActiveInHierarchy || Carried(o, truck)) continue;
            // Once for the box: what it draws, and the lines' ends in its own frame.
            var (blo, bhi) = Extent(box);
            var toBox = o.Transform.WorldMatrix;
            var mid = Vector3.Transform((blo + bhi) / 2, toBox);
            float reach = ((bhi - blo) / 2).Length();
            Matrix4x4.Invert(toBox, out var fromWorld);
            var a = Vector3.Transform(eye, fromWorld);
            foreach (var p in _points)
            {
                // A quick look first: the line's reach against the box's (rotation-proof by its half diagonal).
                var seg = p - eye;
                float along = Math.Clamp(Vector3.Dot(mid - eye, seg) / MathF.Max(1e-6f, seg.LengthSquared()), 0, 1);
                if (Vector3.DistanceSquared(eye + seg * along, mid) > reach * reach) continue;
                if (!Crosses(blo, bhi, a, Vector3.Transform(p, fromWorld), out float leave)) continue;
                float depth = Vector3.Dot((p - eye) * leave, forward) + Margin;
                // A prop or a container stack by the truck, too near it to cut away, is not drawn while it is in the way.
                if (depth > most && (o.Tag == "Prop" || o.GetComponent<MeshRenderer>() != null)) { _hide.Add(o); break; }
                cut = MathF.Max(cut, depth);
            }
        }
        foreach (var o in _hidden)
            if (!_hide.Contains(o) && !o.IsRemoved) Show(o, true);
        foreach (var o in _hide)
            if (!_hidden.Contains(o)) Show(o, false);
        (_hidden, _hide) = (_hide, _hidden);
        return MathF.Max(near, MathF.Min(cut, most));
    }

    /// <summary>Shows or hides a thing's own meshes (taken out of the merged mesh that drew it first, for good).</summary>
    static void Show(SceneObject prop, bool on)
    {
        if (!on) StaticBatcher.Release(prop);
        foreach (var r in prop.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Visible = on;
    }

    /// <summary>The props hidden now because they stand between the camera and the truck.</summary>
    public IReadOnlyCollection<SceneObject> Hidden => _hidden;

    static bool Carried(SceneObject o, SceneObject truck)
    {
        for (var p = o; p != null; p = p.Parent) if (p == truck) return true;
        return false;
    }

    /// <summary>A tile's solids and props, filed by where they stand on it in squares of <see cref="Cell"/> metres.</summary>
    sealed class TileBoxes
    {
        public required SceneObject Tile;
        public readonly Dictionary<(int, int), List<BoxCollider>> Cells = new();
    }

    const float Cell = 16f;
    readonly List<TileBoxes> _tiles = new();
    /// <summary>Boxes on no tile, or that have come loose from theirs (the traffic, shoved cars, toppled posts): looked at every frame.</summary>
    readonly List<BoxCollider> _loose = new();
    readonly HashSet<BoxCollider> _met = new();
    readonly List<BoxCollider> _near = new();

    /// <summary>The boxes that may stand in the world box from <paramref name="lo"/> to <paramref name="hi"/>.</summary>
    List<BoxCollider> Near(Vector3 lo, Vector3 hi)
    {
        _near.Clear();
        _met.Clear();
        foreach (var t in _tiles)
        {
            if (t.Tile.IsRemoved || !t.Tile.ActiveInHierarchy) continue;
            var at = t.Tile.Transform.Position;
            int x0 = (int)MathF.Floor((lo.X - at.X) / Cell), x1 = (int)MathF.Floor((hi.X - at.X) / Cell);
            int z0 = (int)MathF.Floor((lo.Z - at.Z) / Cell), z1 = (int)MathF.Floor((hi.Z - at.Z) / Cell);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    if (t.Cells.TryGetValue((x, z), out var list))
                        foreach (var b in list)
                            if (_met.Add(b)) _near.Add(b);
        }
        foreach (var b in _loose)
            if (_met.Add(b)) _near.Add(b);
        if (traffic != null)
        {
            foreach (var o in traffic.Objects.Values)
                if (o.GetComponent<BoxCollider>() is { } b && _met.Add(b)) _near.Add(b);
            foreach (var o in traffic.Wrecks)
                if (!o.IsRemoved && o.GetComponent<BoxCollider>() is { } b && _met.Add(b)) _near.Add(b);
        }
        return _near;
    }


    /// <summary>
    /// The city's solids and props, filed by tile once (the tiles keep what they hold; a district not shown has its
    /// boxes switched off); each second the props knocked loose move to the list looked at every frame.
    /// </summary>
    void Gather()
    {
        if (_gathered && Time.Time - _gatheredAt < 1f) return;
        _gatheredAt = Time.Time;
        if (!_gathered)
        {
            _gathered = true;
            var byTile = new Dictionary<SceneObject, TileBoxes>();
            foreach (var b in Runtime.FindComponents<BoxCollider>(includeInactive: true))
            {
                if (b.Object.Tag is not ("CITY" or "Prop") || b.IsTrigger) continue;
                var tile = b.Object.GetComponentInParent<MapSet>()?.Object;
                if (tile == null) continue;
                if (b.Object.Tag == "Prop") _props.Add(b);
                if (!byTile.TryGetValue(tile, out var t)) { byTile[tile] = t = new TileBoxes { Tile = tile }; _tiles.Add(t); }
                var (lo, hi) = Extent(b);
                var centre = b.Transform.TransformPoint((lo + hi) / 2) - tile.Transform.Position;
                float reach = ((hi - lo) / 2).Length();
                for (int x = (int)MathF.Floor((centre.X - reach) / Cell); x <= (int)MathF.Floor((centre.X + reach) / Cell); x++)
                    for (int z = (int)MathF.Floor((centre.Z - reach) / Cell); z <= (int)MathF.Floor((centre.Z + reach) / Cell); z++)
                    {
                        if (!t.Cells.TryGetValue((x, z), out var list)) t.Cells[(x, z)] = list = new();
                        list.Add(b);
                    }
            }
        }
        // A body that moves on its own (a car knocked loose, a post that gave way) may leave its square.
        _loose.Clear();
        foreach (var b in _props)
            if (!b.Object.IsRemoved && b.Object.GetComponent<RigidBody>() is { IsKinematic: false }) _loose.Add(b);
    }

    /// <summary>What a collider's object draws, in its own frame: its box, with a building's roof clutter or a prop's whole mesh.</summary>
    static (Vector3 lo, Vector3 hi) Extent(BoxCollider box)
    {
        var lo = box.Center - box.Size / 2;
        var hi = box.Center + box.Size / 2;
        if (box.Object.Tag == "CITY" && box.Object.Name.StartsWith("Building")) hi.Y += RoofTop;
        if (box.Object.GetComponent<MeshFilter>()?.SharedMesh is { Vertices.Length: > 0 } mesh)
        {
            lo = Vector3.Min(lo, mesh.Bounds.Min);
            hi = Vector3.Max(hi, mesh.Bounds.Max);
        }
        return (lo, hi);
    }

    /// <summary>Whether the line from <paramref name="a"/> to <paramref name="b"/> (in a box's frame) passes through the box, and where along it (0 to 1) it comes out.</summary>
    static bool Crosses(Vector3 lo, Vector3 hi, Vector3 a, Vector3 b, out float leave)
    {
        leave = 0;
        var d = b - a;
        float t0 = 0, t1 = 1;
        for (int k = 0; k < 3; k++)
        {
            float ak = k == 0 ? a.X : k == 1 ? a.Y : a.Z, dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float lk = k == 0 ? lo.X : k == 1 ? lo.Y : lo.Z, hk = k == 0 ? hi.X : k == 1 ? hi.Y : hi.Z;
            if (MathF.Abs(dk) < 1e-7f) { if (ak < lk || ak > hk) return false; continue; }
            float u = (lk - ak) / dk, v = (hk - ak) / dk;
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u); t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        leave = t1;
        return true;
    }
}
