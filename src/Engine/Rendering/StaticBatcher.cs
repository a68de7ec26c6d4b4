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
    /// </summary>
    public static int BatchTrees(Runtime rt, SceneObject holder, IEnumerable<SceneObject> trees, Func<SceneObject, bool>? keepApart = null,
        float maxDrawDistance = 0f)
    {
        Matrix4x4.Invert(holder.Transform.WorldMatrix, out var toRoot);
        var groups = new Dictionary<Material, List<(Mesh mesh, Matrix4x4 m, MeshRenderer r)>>();
        var merged = new List<MeshRenderer>();
        foreach (var tree in trees) Collect(tree, tree, keepApart, toRoot, groups, merged);
        var root = holder;
        int n = 0;
        foreach (var (material, parts) in groups)
        {
            if (parts.Count < 2) continue;
            int start = 0;
            while (start < parts.Count)
            {
                var verts = new List<Vector3>(); var normals = new List<Vector3>(); var uvs = new List<Vector2>();
                var colors = new List<Color32>(); var tris = new List<int>();
                var slots = new List<(MeshRenderer part, int first, int count)>();
                bool anyColors = false;
                int i = start;
                for (; i < parts.Count; i++)
                {
                    var (mesh, m, part) = parts[i];
                    if (verts.Count > 0 && verts.Count + mesh.Vertices.Length > MaxVertices) break;
                    int baseIndex = verts.Count;
                    slots.Add((part, tris.Count, mesh.Triangles.Length));
                    for (int k = 0; k < mesh.Vertices.Length; k++)
                    {
                        verts.Add(Vector3.Transform(mesh.Vertices[k], m));
                        normals.Add(k < mesh.Normals.Length ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[k], m)) : Vector3.UnitY);
                        uvs.Add(k < mesh.UV.Length ? mesh.UV[k] : Vector2.Zero);
                        if (mesh.Colors != null) anyColors = true;
                        colors.Add(mesh.Colors != null && k < mesh.Colors.Length ? mesh.Colors[k] : Color32.White);
                    }
                    foreach (var t in mesh.Triangles) tris.Add(baseIndex + t);
                }
                var batch = new Mesh
                {
                    Name = $"{root.Name} {material.Name} batch", Vertices = verts.ToArray(), Normals = normals.ToArray(),
                    UV = uvs.ToArray(), Colors = anyColors ? colors.ToArray() : null, Triangles = tris.ToArray(),
                };
                batch.RecalculateBounds();
                foreach (var (part, first, count) in slots) part.Batched = new BatchSlot(batch, first, count);
                var o = rt.Create($"Batch {material.Name}", root);
                o.Add<MeshFilter>().SharedMesh = batch;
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
            // Its triangles in the merged mesh fold to nothing.
            Array.Clear(slot.Mesh.Triangles, slot.First, slot.Count);
            slot.Mesh.MarkChanged();
            r.Batched = null;
            r.Visible = true;
            any = true;
        }
        return any;
    }

    static void Collect(SceneObject o, SceneObject root, Func<SceneObject, bool>? keepApart, Matrix4x4 toRoot,
        Dictionary<Material, List<(Mesh, Matrix4x4, MeshRenderer)>> groups, List<MeshRenderer> merged)
    {
        if (!o.ActiveSelf || (o != root && keepApart != null && keepApart(o))) return;
        var r = o.GetComponent<MeshRenderer>();
        var mesh = o.GetComponent<MeshFilter>()?.SharedMesh;
        if (r != null && r.Visible && mesh != null && mesh.Vertices.Length > 0 && mesh.Vertices.Length < MaxVertices)
        {
            if (!groups.TryGetValue(r.SharedMaterial, out var list)) groups[r.SharedMaterial] = list = new();
            list.Add((mesh, o.Transform.WorldMatrix * toRoot, r));
            merged.Add(r);
        }
        foreach (var c in o.Transform.Children) Collect(c.Object, root, keepApart, toRoot, groups, merged);
    }
}

/// <summary>Where a renderer's triangles sit in the merged mesh that draws it.</summary>
internal readonly record struct BatchSlot(Mesh Mesh, int First, int Count);
