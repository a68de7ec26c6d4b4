using System.Numerics;
using Skyhauler.Engine.Core;

namespace Skyhauler.Engine.Rendering;

/// <summary>
/// Merges the meshes under a root that never move against it into one mesh per material, so a city block
/// costs a handful of draw calls instead of hundreds. The merged meshes hang under the root (they move with it);
/// the original renderers stay, hidden, with their objects, colliders and components.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Most vertices in one merged mesh (the drawing backend indexes with 16 bits).</summary>
    public const int MaxVertices = 60000;

    /// <returns>how many renderers were merged.</returns>
    public static int Batch(Runtime rt, SceneObject root, Func<SceneObject, bool>? keepApart = null, float maxDrawDistance = 0f) =>
        BatchTrees(rt, root, new[] { root }, keepApart, maxDrawDistance);

    /// <summary>
    /// Merges the trees under <paramref name="trees"/> into meshes hung under <paramref name="holder"/>, which must
    /// move together with them. A draw distance above 0 leaves the merged meshes out beyond it (small props).
    /// A far distance above 0 gives each merged mesh a plainer twin, drawn from that far off (measured to the middle
    /// of the merged mesh), made of the parts' own far meshes (<see cref="MeshFilter.FarMesh"/>; a part without one
    /// goes in as itself, one whose far mesh is empty is left out).
    /// </summary>
    public static int BatchTrees(Runtime rt, SceneObject holder, IEnumerable<SceneObject> trees, Func<SceneObject, bool>? keepApart = null,
        float maxDrawDistance = 0f, float farFrom = 0f)
    {
        Matrix4x4.Invert(holder.Transform.WorldMatrix, out var toRoot);
        var groups = new Dictionary<Material, List<Part>>();
        var merged = new List<MeshRenderer>();
        foreach (var tree in trees) Collect(tree, tree, keepApart, toRoot, groups, merged);
        var root = holder;
        int n = 0;
        foreach (var (material, parts) in groups)
        {
            if (parts.Count < 2) continue;
            bool far = farFrom > 0 && parts.Any(p => p.Far != null);
            int start = 0;
            while (start < parts.Count)
            {
                var near = new Merger();
                var plain = far ? new Merger() : null;
                var slots = new List<(MeshRenderer part, int first, int count, int farFirst, int farCount)>();
                int i = start;
                for (; i < parts.Count; i++)
                {
                    var part = parts[i];
                    var farPart = part.Far ?? part.Mesh;
                    if (near.Vertices > 0 && (near.Vertices + part.Mesh.Vertices.Length > MaxVertices
                                              || plain != null && plain.Vertices + farPart.Vertices.Length > MaxVertices)) break;
                    var (first, count) = near.Add(part.Mesh, part.Placement);
                    var (farFirst, farCount) = plain?.Add(farPart, part.Placement) ?? (0, 0);
                    slots.Add((part.Renderer, first, count, farFirst, farCount));
                }
                var batch = near.ToMesh($"{root.Name} {material.Name} batch");
                var farBatch = plain?.ToMesh($"{root.Name} {material.Name} far batch");
                foreach (var (part, first, count, farFirst, farCount) in slots)
                    part.Batched = new BatchSlot(batch, first, count, farBatch, farFirst, farCount);
                var o = rt.Create($"Batch {material.Name}", root);
                var filter = o.Add<MeshFilter>();
                filter.SharedMesh = batch;
                if (farBatch != null) { filter.FarMesh = farBatch; filter.FarFrom = farFrom; }
                var renderer = o.Add<MeshRenderer>();
                renderer.SharedMaterial = material;
                renderer.MaxDrawDistance = maxDrawDistance;
                start = i;
            }
            n += parts.Count;
        }
        foreach (var r in merged)
            if (groups.TryGetValue(r.SharedMaterial, out var list) && list.Count >= 2) r.Visible = false;
        return n;
    }

    readonly record struct Part(Mesh Mesh, Mesh? Far, Matrix4x4 Placement, MeshRenderer Renderer);

    /// <summary>One merged mesh as it grows, part by part, in the holder's frame.</summary>
    sealed class Merger
    {
        readonly List<Vector3> _verts = new(), _normals = new();
        readonly List<Vector2> _uvs = new(), _uv2s = new();
        readonly List<Color32> _colors = new();
        readonly List<int> _tris = new();
        bool _anyColors, _anyUv2;

        public int Vertices => _verts.Count;

        /// <returns>where the part's triangle indices sit in the merged mesh</returns>
        public (int first, int count) Add(Mesh mesh, Matrix4x4 m)
        {
            int baseIndex = _verts.Count, first = _tris.Count;
            for (int k = 0; k < mesh.Vertices.Length; k++)
            {
                _verts.Add(Vector3.Transform(mesh.Vertices[k], m));
                _normals.Add(k < mesh.Normals.Length ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[k], m)) : Vector3.UnitY);
                _uvs.Add(k < mesh.UV.Length ? mesh.UV[k] : Vector2.Zero);
                // The layer each part is drawn from, where a layered material draws the merged mesh.
                if (mesh.UV2 != null) _anyUv2 = true;
                _uv2s.Add(mesh.UV2 != null && k < mesh.UV2.Length ? mesh.UV2[k] : Vector2.Zero);
                if (mesh.Colors != null) _anyColors = true;
                _colors.Add(mesh.Colors != null && k < mesh.Colors.Length ? mesh.Colors[k] : Color32.White);
            }
            foreach (var t in mesh.Triangles) _tris.Add(baseIndex + t);
            return (first, mesh.Triangles.Length);
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh
            {
                Name = name, Vertices = _verts.ToArray(), Normals = _normals.ToArray(), UV = _uvs.ToArray(),
                Colors = _anyColors ? _colors.ToArray() : null, UV2 = _anyUv2 ? _uv2s.ToArray() : null, Triangles = _tris.ToArray(),
            };
            mesh.RecalculateBounds();
            return mesh;
        }
    }

    /// <summary>
    /// Takes the meshes under <paramref name="tree"/> back out of the merged meshes they were drawn in and shows
    /// their own renderers again, so the tree can move on its own (a parked car shoved by a truck).
    /// </summary>
    /// <returns>whether anything under the tree had been merged</returns>
    public static bool Release(SceneObject tree)
    {
        bool any = false;
        foreach (var r in tree.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Batched is not { } slot) continue;
            // Its triangles in the merged mesh, and in the plain one drawn far off, fold to nothing.
            Array.Clear(slot.Mesh.Triangles, slot.First, slot.Count);
            slot.Mesh.MarkChanged();
            if (slot.Far is { } far)
            {
                Array.Clear(far.Triangles, slot.FarFirst, slot.FarCount);
                far.MarkChanged();
            }
            r.Batched = null;
            r.Visible = true;
            any = true;
        }
        return any;
    }

    static void Collect(SceneObject o, SceneObject root, Func<SceneObject, bool>? keepApart, Matrix4x4 toRoot,
        Dictionary<Material, List<Part>> groups, List<MeshRenderer> merged)
    {
        if (!o.ActiveSelf || (o != root && keepApart != null && keepApart(o))) return;
        var r = o.GetComponent<MeshRenderer>();
        var filter = o.GetComponent<MeshFilter>();
        var mesh = filter?.SharedMesh;
        if (r != null && r.Visible && mesh != null && mesh.Vertices.Length > 0 && mesh.Vertices.Length < MaxVertices)
        {
            if (!groups.TryGetValue(r.SharedMaterial, out var list)) groups[r.SharedMaterial] = list = new();
            var far = filter!.FarMesh is { } f && f.Vertices.Length < MaxVertices ? f : null;
            list.Add(new Part(mesh, far, o.Transform.WorldMatrix * toRoot, r));
            merged.Add(r);
        }
        foreach (var c in o.Transform.Children) Collect(c.Object, root, keepApart, toRoot, groups, merged);
    }
}

/// <summary>Where a renderer's triangles sit in the merged mesh that draws it, and in that mesh's far twin if it has one.</summary>
internal readonly record struct BatchSlot(Mesh Mesh, int First, int Count, Mesh? Far = null, int FarFirst = 0, int FarCount = 0);
