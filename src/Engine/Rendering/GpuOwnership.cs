using Skyhauler.Engine.Core;
using Skyhauler.Engine.UI;

namespace Skyhauler.Engine.Rendering;

/// <summary>The graphics side's copies of meshes, textures and layer sets, as their owners see them. Main thread only.</summary>
public interface IGpuCopies
{
    /// <summary>Whether a mesh, texture or layer set has a copy on the graphics side.</summary>
    bool Has(object content);
    /// <summary>Frees the copy of a mesh, texture or layer set; drawing it again uploads it again.</summary>
    void Release(object content);
}

/// <summary>
/// Who owns the graphics copies. A copy is claimed when it is uploaded, by the scene open then; when the next
/// scene has been built, it claims every copy of what it holds (its objects and those kept across scenes, shown
/// or switched off), and then the scene before lets go of its claims: a copy no one claims any more is freed
/// there and then. So what a scene made goes with it, content several scenes show (a truck mesh, an icon, a
/// texture made ahead) stays up while one of them is open, and graphics memory never waits for the collector.
/// Longer-lived owners (the renderer's own dot and sky meshes) <see cref="Hold"/> what they keep.
/// </summary>
public sealed class GpuOwnership : IEngineSystem
{
    readonly Runtime _runtime;
    readonly IGpuCopies _copies;
    /// <summary>How many owners claim each piece of content.</summary>
    readonly Dictionary<object, int> _owners = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<object, HashSet<object>> _claims = new(ReferenceEqualityComparer.Instance);

    public GpuOwnership(Runtime runtime, IGpuCopies copies)
    {
        _runtime = runtime;
        _copies = copies;
        runtime.AddSystem(this);
    }

    /// <summary>Content with at least one owner (for the memory figures and tests).</summary>
    public int Owned => _owners.Count;

    /// <summary>The graphics side has just uploaded <paramref name="content"/>: the open scene owns it.</summary>
    public void Uploaded(object content) => Claim((object?)_runtime.ActiveScene ?? this, content);

    /// <summary><paramref name="owner"/> keeps <paramref name="content"/> up until it lets go (<see cref="LetGo"/>).</summary>
    public T Hold<T>(object owner, T content) where T : class
    {
        Claim(owner, content);
        return content;
    }

    /// <summary>
    /// Claims for <paramref name="owner"/>; claiming what it claims already changes nothing. Claims are strong: what
    /// an owner claims stays up however soon the game drops it, until the owner lets go.
    /// </summary>
    public void Claim(object owner, object content)
    {
        if (!_claims.TryGetValue(owner, out var set)) _claims[owner] = set = new HashSet<object>(ReferenceEqualityComparer.Instance);
        if (set.Add(content)) _owners[content] = _owners.GetValueOrDefault(content) + 1;
    }

    /// <summary>Ends every claim of <paramref name="owner"/>; what no one claims any more is freed now.</summary>
    public void LetGo(object owner)
    {
        if (!_claims.Remove(owner, out var set)) return;
        foreach (var content in set)
        {
            int left = _owners[content] - 1;
            if (left > 0) { _owners[content] = left; continue; }
            _owners.Remove(content);
            _copies.Release(content);
        }
    }

    /// <summary>Whether anyone claims <paramref name="content"/>.</summary>
    public bool IsOwned(object content) => _owners.ContainsKey(content);

    void IEngineSystem.SceneBuilt(Runtime runtime, Scene scene)
    {
        void Keep(object content) { if (_copies.Has(content)) Claim(scene, content); }
        SceneContent.Visit(runtime, (content, _) => Keep(content));
        if (scene.Environment.Sky?.Faces is { } faces) foreach (var face in faces) if (face != null) Keep(face);
        foreach (var owner in _claims.Keys.Where(o => o is Scene && o != scene).ToList()) LetGo(owner);
    }
}

/// <summary>What the objects of a runtime draw with: meshes, far meshes, textures and layer sets, and the interface's pictures.</summary>
public static class SceneContent
{
    /// <summary>
    /// Visits each drawable thing every object holds, shown or switched off, with whether its holder is shown now;
    /// a renderer that a merged mesh draws for is never drawn itself, and is left out.
    /// </summary>
    public static void Visit(Runtime rt, Action<object, bool> visit)
    {
        foreach (var renderer in rt.FindComponents<MeshRenderer>(includeInactive: true)) Visit(renderer, renderer.IsActiveAndEnabled, visit);
        foreach (var image in rt.FindComponents<Image>(includeInactive: true)) Visit(image, image.IsActiveAndEnabled, visit);
        foreach (var raw in rt.FindComponents<RawImage>(includeInactive: true)) Visit(raw, raw.IsActiveAndEnabled, visit);
    }

    /// <summary>
    /// The same for the trees under <paramref name="roots"/>, with whether each holder will be shown once its
    /// roots are (a scene being built behind the open one, its roots under a switched-off holder).
    /// </summary>
    public static void Visit(IEnumerable<SceneObject> roots, Action<object, bool> visit)
    {
        foreach (var root in roots) Walk(root, true);

        void Walk(SceneObject o, bool shown)
        {
            if (o.IsRemoved) return;
            shown &= o.ActiveSelf;
            foreach (var c in o.Components)
                if (!c.Removed) Visit(c, shown && c.Enabled, visit);
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i), shown);
        }
    }

    static void Visit(Component c, bool shown, Action<object, bool> visit)
    {
        switch (c)
        {
            case MeshRenderer renderer:
                if (!renderer.Visible) return;
                var filter = renderer.Object.GetComponent<MeshFilter>();
                var mesh = filter?.SharedMesh;
                if (mesh == null || mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3) return;
                visit(mesh, shown);
                if (filter!.FarMesh is { Triangles.Length: >= 3 } far) visit(far, shown);
                if (renderer.SharedMaterial.MainTexture is { } texture) visit(texture, shown);
                if (renderer.SharedMaterial.Layers is { } layers) visit(layers, shown);
                break;
            case Image { Texture: { } picture }: visit(picture, shown); break;
            case RawImage { Texture: { } raw }: visit(raw, shown); break;
        }
    }
}
